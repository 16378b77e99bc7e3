/*
 * Tests the dashboard on a car bound through PlayerRig, from its layout to its live state. Bound
 * creates the rig, binds it and returns the CarStateUI; a test then drives or damages the car and
 * reads icons, colours and text back from the UI. Wheel colours are read straight after the
 * damage, while body part colours and the gear are read after a scene step. Each test that makes a
 * rig also disposes of it.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Zarvex.Tests.Player;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Hud;

/// <summary>The dashboard: rev states and colours, the gear shown, the damage diagram and its colours.</summary>
public sealed class CarStateUITests
{
    /// <summary>
    /// With the limiter at 6500 the thresholds are 6200 and 5000, and both are strict: exactly 6200
    /// is still Medium and exactly 5000 is still Low.
    /// </summary>
    [Theory]
    [InlineData(6300f, CarStateUI.RpmState.High)]
    [InlineData(6200f, CarStateUI.RpmState.Medium)]
    [InlineData(5100f, CarStateUI.RpmState.Medium)]
    [InlineData(5000f, CarStateUI.RpmState.Low)]
    public void Rev_state_warns_within_1500_and_300_rpm_of_the_limiter(float rpm, CarStateUI.RpmState expected) =>
        Assert.Equal(expected, CarStateUI.StateFor(rpm, 6500f));

    /// <summary>
    /// The caller takes over the rig and has to dispose of it. It is not disposed of here because
    /// the returned UI lives in its scene.
    /// </summary>
    private static (PlayerRig Rig, CarStateUI Ui) Bound()
    {
        var rig = new PlayerRig();
        var ui = PlayerRig.Part<CarStateUI>(rig.Bind());
        return (rig, ui);
    }

    [Fact]
    public void The_dashboard_parts_sit_apart_inside_the_cluster_at_1280_by_720()
    {
        var (rig, ui) = Bound();
        using var _ = rig;
        var screen = new Vector2(1280, 720);
        string[] parts =
        {
            "RevDial", "GearRing", "RevBarBack", "RevCaption", "Turbo", "TurboCaption", "Boost", "BoostCaption",
            "HandbrakeLampPlate", "ABSLampPlate", "TCSLampPlate", "Wheels", "DamageCaption",
        };
        var cluster = Rect(ui.Transform, "Cluster", screen);
        var rects = parts.Select(name => (name, rect: Rect(ui.Transform, name, screen))).ToArray();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= cluster.X && r.Y >= cluster.Y && r.XMax <= cluster.XMax && r.YMax <= cluster.YMax,
                $"{name} {r} reaches out of the cluster {cluster}");
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].rect, rects[j].rect);
                // Two rectangles are apart when one ends before the other begins on at least one
                // axis. Using <= lets neighbours share an edge.
                bool apart = a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;
                Assert.True(apart, $"{rects[i].name} {a} overlaps {rects[j].name} {b}");
            }
    }

    /// <summary>
    /// A missing name throws with that name in the message, so a renamed part is easy to tell from
    /// a layout failure.
    /// </summary>
    private static Kerbly.Platform.Rendering.Rect Rect(Transform root, string name, Vector2 screen)
    {
        var t = FindDeep(root, name) ?? throw new InvalidOperationException($"no {name} in the dashboard");
        return Kerbly.Platform.UI.UILayout.ScreenRect(t.GameObject.GetComponent<Kerbly.Platform.UI.UIElement>()!, screen);
    }

    /// <summary>
    /// Searches depth first, including the starting transform, and returns the first match in child
    /// order. A measured name should therefore be unique under the dashboard, or another element
    /// may be checked in its place.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (FindDeep(c, name) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void Wheel_icons_are_laid_out_like_the_wheels_seen_from_above()
    {
        var (rig, ui) = Bound();
        using var _ = rig;
        // Test car wheels at (±0.75, 0.4, ±1.25): the outermost sits MaxLocalDistanceBetweenWheels from the centre.
        float r = new Vector3(0.75f, 0.4f, 1.25f).Length();
        // The length includes the wheel's height, so r is about 1.51 and not the 1.46 seen from
        // above. Leaving out the height would make k too large and every expected position wrong.
        float k = ui.MaxLocalDistanceBetweenWheels / r;
        Assert.Equal(4, ui.WheelIcons.Count);
        for (int i = 0; i < 4; i++)
        {
            var p = rig.Car.Wheels[i].LocalPositionOnAwake;
            var icon = ui.WheelIcons[i];
            Assert.Equal(p.X * k, icon.AnchoredPosition.X, 3);
            // The car's forward axis Z becomes the icon's Y, so the front of the car points up on
            // the dashboard.
            Assert.Equal(p.Z * k, icon.AnchoredPosition.Y, 3);
            Assert.True(icon.IsShown);
            Assert.EndsWith("_" + i, icon.GameObject.Name);
        }
        Assert.False(ui.WheelImageRef!.GameObject.ActiveSelf, "the template itself is hidden");
        Assert.False(ui.EngineImage!.GameObject.ActiveSelf, "a car without an engine part shows no engine icon");
    }

    [Fact]
    public void Wheel_icons_take_the_colour_of_their_wheel_s_health()
    {
        var (rig, ui) = Bound();
        using var _ = rig;
        var wheel = rig.Car.Wheels[1];
        Assert.Equal(ui.FullHPPartColor, ui.WheelIcons[1].Color);
        wheel.SetDamage(wheel.InitHealth * 0.5f);
        // Between full and dead the colour blends from low to high by the share of health left,
        // here one half. Untouched and dead wheels have colours of their own outside that blend.
        Assert.Equal(Color.Lerp(ui.LowHPPartColor, ui.HightHPPartColor, 0.5f), ui.WheelIcons[1].Color);
        // This asks for the full health again although half is already gone, so damage beyond what
        // is left still has to end in the dead colour.
        wheel.SetDamage(wheel.InitHealth);
        Assert.Equal(ui.DeadPartColor, ui.WheelIcons[1].Color);
        Assert.Equal(ui.FullHPPartColor, ui.WheelIcons[0].Color);
    }

    [Fact]
    public void Body_part_icons_sit_where_the_parts_are_and_show_their_health()
    {
        // The door and windscreen are added in the rig's car callback so that they exist before
        // Bind creates the icons. Bound offers no such hook, so this test binds by itself.
        var rig = new PlayerRig(car =>
        {
            var door = new GameObject("Door L");
            door.Transform.SetParent(car.Transform, false);
            door.Transform.LocalPosition = new Vector3(-0.9f, 0.7f, 0.3f);
            door.AddComponent<DetachableObject>(d => d.LooseForce = 10f);
            var screen = new GameObject("Windscreen");
            screen.Transform.SetParent(car.Transform, false);
            screen.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.9f);
            screen.AddComponent<MeshRenderer>();
            screen.AddComponent<GlassDO>(g => g.Health = 40f);
        });
        using var _ = rig;
        var ui = PlayerRig.Part<CarStateUI>(rig.Bind());
        rig.Scene.Step();
        var door = rig.Car.GetComponentInChildren<DetachableObject>()!;
        var glass = rig.Car.GetComponentInChildren<GlassDO>()!;
        Assert.Equal(2, ui.PartIcons.Count);
        var (doorIcon, glassIcon) = (ui.PartIcons[0], ui.PartIcons[1]);
        Assert.True(doorIcon.AnchoredPosition.X < -5f, "the left door shows on the left");
        Assert.True(glassIcon.AnchoredPosition.Y > doorIcon.AnchoredPosition.Y, "the windscreen ahead of the door");
        Assert.False(ui.PartImageRef!.GameObject.ActiveSelf);
        Assert.All(ui.PartIcons, i => Assert.Equal(ui.FullHPPartColor, i.Color));

        // The door has taken 5 of its 10 loose force, so half is left; the glass has lost 30 of 40
        // health, so a quarter is left. Those are the two blend factors expected below.
        door.SetDamageForce(5f);
        glass.SetDamage(30f);
        rig.Scene.Step();
        Assert.Equal(Color.Lerp(ui.LowHPPartColor, ui.HightHPPartColor, 0.5f), doorIcon.Color);
        Assert.Equal(Color.Lerp(ui.LowHPPartColor, ui.HightHPPartColor, 0.25f), glassIcon.Color);
        // The force adds up: this second 5 reaches the limit of 10 and the door counts as dead.
        door.SetDamageForce(5f);
        glass.Kill();
        rig.Scene.Step();
        Assert.Equal(ui.DeadPartColor, doorIcon.Color);
        Assert.Equal(ui.DeadPartColor, glassIcon.Color);
    }

    [Fact]
    public void Unbinding_removes_the_icons_and_their_health_subscriptions()
    {
        var (rig, ui) = Bound();
        using var _ = rig;
        // Copied because unbinding empties WheelIcons, and the old icons are still needed to check
        // that they were destroyed.
        var icons = ui.WheelIcons.ToArray();
        PlayerController.Instance!.Uninitialize();
        rig.Scene.Step();
        Assert.Empty(ui.WheelIcons);
        Assert.All(icons, i => Assert.True(i.IsDestroyed));
        rig.Car.Wheels[0].SetDamage(10f); // no handler left to reach a destroyed icon
        Assert.False(ui.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_gear_shows_N_during_a_change_then_the_new_gear_and_the_rev_colour_blends_in()
    {
        var (rig, ui) = Bound();
        using var _ = rig;
        rig.Pedals(1f);
        var shown = new List<string>();
        var states = new HashSet<CarStateUI.RpmState>();
        // The cap of 700 steps makes a car that never shifts fail on the sequence below instead of
        // looping for ever.
        for (int i = 0; i < 700 && shown.Count < 4; i++)
        {
            rig.Scene.Step();
            states.Add(ui.ShownRpmState);
            // Adds the text only when it differs from the last one, so a gear held for many steps
            // is listed once. The count is tested first because an empty list has no last item.
            if (shown.Count == 0 || shown[^1] != ui.CurrentGearText!.Text) shown.Add(ui.CurrentGearText!.Text);
        }
        Assert.Equal(new[] { "N", "1", "N", "2" }, shown);
        // The first shift comes near the limiter, so the warning colours were shown on the way.
        Assert.Contains(CarStateUI.RpmState.Medium, states);
        // The colour blends over time, so the pedals are released and half a second passes before
        // the exact comparison. The expected colour is picked after the wait because the rev state
        // can change as the engine slows.
        rig.Pedals(0f);
        rig.Scene.Seconds(0.5f);
        var expected = ui.ShownRpmState switch
        {
            CarStateUI.RpmState.High => ui.HighRpmColor,
            CarStateUI.RpmState.Medium => ui.MediumRpmColor,
            _ => ui.LowRpmColor,
        };
        Assert.Equal(expected, ui.CurrentGearText!.Color);
        Assert.Equal(expected, ui.GearCircleImage!.Color);
        Assert.Equal(expected, ui.ArrowImage!.Color);
    }
}
