/*
 * Supplies the lighting tests with a car whose lamps, driver and event log they can reach
 * directly. The constructor builds the car, then the lamps and the lighting in one build scope,
 * then subscribes to the events and, unless told otherwise, steps one frame. Tests act through
 * Lighting, Driver or ShiftTo, let time pass with Seconds, and judge the result with Shows or
 * AllShow. Disposing the rig disposes its scene.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Lights;

/// <summary>
/// The test car on flat ground with a lamp set like a real car's: two head lamps (hard, with spot lights), two brake
/// lamps (soft, with lights), two reverse lamps (hard), four indicators (soft) and the car's <see cref="CarLighting"/>.
/// </summary>
internal sealed class LightsRig : IDisposable
{
    public VehicleScene Scene { get; } = new();
    public ScriptedDriver Driver { get; } = new();
    public CarController Car { get; }
    public CarLighting Lighting { get; }
    /// <summary>
    /// One material shared by the lamps of this rig, so a test can recognise a broken lens by
    /// reference.
    /// </summary>
    public Material BrokenLens { get; } = new("Standard") { Name = "broken lens" };
    /// <summary>
    /// Filled in the order the lighting announces its switches, which lets tests compare whole
    /// sequences.
    /// </summary>
    public List<(CarLightType Type, bool Value)> Events { get; } = new();

    /// <summary>
    /// With start false the scene is left unstepped, for tests that need a lighting before its
    /// first frame. The gearbox is manual by default so that ShiftTo decides the gear.
    /// </summary>
    public LightsRig(bool manualGearbox = true, bool start = true)
    {
        Scene.Ground();
        Car = Scene.Car(new Vector3(0, 0.05f, 0), Quaternion.Identity, c =>
        {
            c.StartEngineInAwake = true;
            c.Gearbox.AutomaticGearBox = !manualGearbox;
        }, Driver);
        using (Scene.Engine.BeginBuild())
        {
            var root = Car.GameObject;
            foreach (var side in new[] { "L", "R" })
            {
                float x = side == "L" ? -0.6f : 0.6f;
                Lamp(root, "Head " + side, CarLightType.Main, soft: false, new Vector3(x, 0.7f, 2f), Light(root, LightType.Spot, new Vector3(x, 0.7f, 2.05f)));
                Lamp(root, "Brake " + side, CarLightType.Brake, soft: true, new Vector3(x, 0.8f, -2f), Light(root, LightType.Point, new Vector3(x, 0.7f, -2.3f)));
                Lamp(root, "Reverse " + side, CarLightType.Reverse, soft: false, new Vector3(x * 0.6f, 0.7f, -2f), null);
                var turn = side == "L" ? CarLightType.TurnLeft : CarLightType.TurnRight;
                Lamp(root, "Indicator F" + side, turn, soft: true, new Vector3(x * 1.3f, 0.7f, 2f), null);
                Lamp(root, "Indicator R" + side, turn, soft: true, new Vector3(x * 1.3f, 0.8f, -2f), null);
            }
            // Kept from playing by itself, so that its play count holds only ticks of the relay.
            var tick = root.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            Lighting = root.AddComponent<CarLighting>(c => { c.TickSource = tick; c.TickClip = new AudioClip("tick", new float[64], 1, 44100); });
        }
        // Subscribed once the build scope has closed, so anything announced inside it is not in
        // the log.
        Lighting.OnSetActiveLight += (t, v) => Events.Add((t, v));
        if (start) Scene.Step();
    }

    private LightObject Lamp(GameObject root, string name, CarLightType type, bool soft, Vector3 at, Light? light)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        // Every lamp gets its own pair of materials, and only the lit one is given an emission
        // colour here. Shows depends on being able to tell the two apart.
        var unlit = new Material("Standard") { Name = name + " unlit" };
        var lit = new Material("Standard") { Name = name + " lit" };
        lit.SetColor(LightObject.EmissionColorName, new Color(1f, 0.2f, 0.1f));
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = unlit);
        return go.AddComponent<LightObject>(l =>
        {
            l.CarLightType = type;
            l.IsSoftSwitch = soft;
            l.OnLightMaterial = lit;
            l.LightGO = light;
            l.Health = 10f;
            l.BrokenGlassMaterial = BrokenLens;
            if (type is CarLightType.TurnLeft or CarLightType.TurnRight)
            {
                // Signal bulbs die down fast, so each blink reads dark (the default half-second fade would not).
                l.OnSwitchSpeed = 25f;
                l.OffSwitchSpeed = 9f;
            }
        });
    }

    private static Light Light(GameObject root, LightType type, Vector3 at)
    {
        var go = new GameObject(type + " light");
        // The light hangs on the car and not on its lamp, so its position is given relative to the
        // car.
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>(x => x.Type = type);
        // Starts inactive, so an active light object in a test means that the lamp switched it on.
        go.SetActive(false);
        return l;
    }

    public float Dt => Scene.Dt;

    public void Seconds(float s) => Scene.Seconds(s);

    /// <summary>Shifts the manual gearbox to <paramref name="gear"/>, waiting out each change.</summary>
    public void ShiftTo(int gear)
    {
        // Asks for one gear at a time and steps the scene until CurrentGear matches. Scene time
        // passes meanwhile, and a box that never gets there fails the assertion after 400 frames
        // instead of hanging.
        for (int guard = 0; guard < 400 && Car.CurrentGear != gear; guard++)
        {
            if (!Car.InChangeGear)
            {
                if (Car.CurrentGear < gear) Car.NextGear();
                else Car.PrevGear();
            }
            Scene.Step();
        }
        Assert.Equal(gear, Car.CurrentGear);
    }

    /// <summary>A lamp is seen lit: a hard lamp shows its lit material, a soft one glows.</summary>
    public static bool Shows(LightObject lamp)
    {
        var r = lamp.GetComponent<MeshRenderer>()!;
        if (lamp.IsSoftSwitch)
        {
            r.PropertyBlock!.TryGetColor(LightObject.EmissionColorName, out var e);
            // The lit emission colour adds up to 1.3, so the limit of 0.05 treats the last 4
            // percent or so of a fade as dark.
            return e.R + e.G + e.B > 0.05f;
        }
        // Compared by reference, so a copy of the lit material would not count as lit.
        return ReferenceEquals(r.SharedMaterial, lamp.OnLightMaterial);
    }

    public static bool AllShow(List<LightObject> lamps, bool lit)
    {
        // Stops at the first lamp that differs; an empty list passes for either value of lit.
        foreach (var l in lamps)
            if (Shows(l) != lit) return false;
        return true;
    }

    public void Dispose() => Scene.Dispose();
}
