using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Zarvex;

/// <summary>
/// The desktop dashboard, built in code: a dark cluster in the lower right corner with a large speed figure and
/// its unit inside the rev dial, the gear in a ring beside it, a rev bar along the bottom that turns amber and red
/// near the limiter, turbo and boost gauges, three warning lamps and the damage diagram seen from above.
/// </summary>
public static class CarStateUILayout
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.78f);
    public static readonly Color Dim = new(0.2f, 0.22f, 0.26f, 1f);
    public static readonly Color Low = new(0.92f, 0.96f, 1f, 1f);
    public static readonly Color Medium = new(1f, 0.72f, 0.15f, 1f);
    public static readonly Color High = new(1f, 0.22f, 0.18f, 1f);

    /// <summary>Builds the dashboard under <paramref name="parent"/> (call inside a build scope) and returns it.</summary>
    public static CarStateUI Build(GameObject parent)
    {
        var root = Child(parent, "Dashboard");
        root.AddComponent<Canvas>(c => c.SortOrder = 1);

        // Every position below is relative to the centre of the element it sits in.
        var cluster = Child(root, "Cluster");
        Image(cluster, new Vector2(-250, 130), new Vector2(470, 230), Panel, 18, new Vector2(1, 0));

        // Rev dial with the speed figure inside: the needle is a short bar near the rim that sweeps round the
        // dial's centre, clear of the figure.
        var dial = Child(cluster, "RevDial");
        Image(dial, new Vector2(-140, 15), new Vector2(170, 170), Dim, 85);
        // Scale marks round the rim over the needle's sweep, the last two in the warning red.
        const int Marks = 11;
        for (int m = 0; m < Marks; m++)
        {
            float angle = 130f - 260f * m / (Marks - 1);
            var holder = Child(dial, "Mark" + m);
            holder.Transform.LocalRotation = QuaternionMath.AngleAxis(angle, Vector3.UnitZ);
            var mark = Image(Child(holder, "MarkBar"), Vector2.Zero, new Vector2(3, 9), m >= Marks - 2 ? High : new Color(0.55f, 0.6f, 0.66f, 1f), 0);
            mark.Pivot = new Vector2(0.5f, -74f / 9f);
        }
        var needlePivot = Child(dial, "NeedlePivot");
        var needle = Image(Child(needlePivot, "Needle"), Vector2.Zero, new Vector2(6, 26), Low, 2);
        needle.Pivot = new Vector2(0.5f, -56f / 26f);
        var speed = Label(dial, "Speed", "0", 60, new Vector2(0, 10), new Vector2(160, 70));
        var units = Label(dial, "Units", "kmh", 22, new Vector2(0, -37), new Vector2(120, 28));
        units.Color = new Color(0.7f, 0.75f, 0.8f, 1f);

        // Gear in a ring.
        var gearRing = Image(Child(cluster, "GearRing"), new Vector2(0, 50), new Vector2(84, 84), Low, 42);
        Image(Child(gearRing.GameObject, "GearInner"), Vector2.Zero, new Vector2(72, 72), Panel, 36);
        var gear = Label(cluster, "Gear", "N", 48, new Vector2(0, 50), new Vector2(80, 70));

        // Rev bar along the bottom of the cluster.
        Image(Child(cluster, "RevBarBack"), new Vector2(22, -95), new Vector2(396, 16), Dim, 5);
        var revBar = Image(Child(cluster, "RevBar"), new Vector2(22, -95), new Vector2(396, 16), Low, 5);
        revBar.Fill = ImageFill.Horizontal;
        revBar.FillAmount = 0f;
        Label(cluster, "RevCaption", "RPM", 16, new Vector2(-202, -95), new Vector2(44, 20)).Color = new Color(0.7f, 0.75f, 0.8f, 1f);

        // Turbo gauge and boost bar.
        var turbo = Child(cluster, "Turbo");
        Image(turbo, new Vector2(105, 58), new Vector2(60, 60), Dim, 30);
        var turboPivot = Child(turbo, "TurboPivot");
        Image(Child(turboPivot, "TurboNeedle"), Vector2.Zero, new Vector2(4, 26), Medium, 2).Pivot = new Vector2(0.5f, 0f);
        Label(turbo, "TurboCaption", "TURBO", 14, new Vector2(0, -40), new Vector2(70, 18));
        var boost = Child(cluster, "Boost");
        Image(boost, new Vector2(105, -5), new Vector2(80, 12), Dim, 4);
        var boostBar = Image(Child(boost, "BoostBar"), Vector2.Zero, new Vector2(80, 12), new Color(0.3f, 0.75f, 1f, 1f), 4);
        boostBar.Fill = ImageFill.Horizontal;
        Label(boost, "BoostCaption", "BOOST", 14, new Vector2(0, -16), new Vector2(70, 18));

        // Warning lamps: a dim plate always there, the lit lamp fading over it.
        // A row under the gear and the turbo, clear of the dial on the left and the rev bar below.
        var handbrake = Lamp(cluster, "HandbrakeLamp", "P", new Vector2(0, -58), High);
        var abs = Lamp(cluster, "ABSLamp", "ABS", new Vector2(52, -58), Medium);
        var tcs = Lamp(cluster, "TCSLamp", "TCS", new Vector2(104, -58), Medium);

        // Damage diagram: the car from above, wheel icons placed like the wheels, the engine at the front.
        var diagram = Child(cluster, "Damage");
        Image(diagram, new Vector2(188, 12), new Vector2(30, 66), Dim, 8);
        var wheelLayer = Child(diagram, "Wheels");
        Image(wheelLayer, Vector2.Zero, new Vector2(60, 80), Color.Clear, 0);
        var wheelIcon = Image(Child(wheelLayer, "WheelIcon"), Vector2.Zero, new Vector2(10, 18), Low, 3);
        var partIcon = Image(Child(wheelLayer, "PartIcon"), Vector2.Zero, new Vector2(6, 6), Low, 2);
        var engineIcon = Image(Child(diagram, "EngineIcon"), new Vector2(0, 20), new Vector2(16, 14), Low, 3);
        Label(diagram, "DamageCaption", "CAR", 14, new Vector2(0, -50), new Vector2(60, 18));

        return root.AddComponent<CarStateUI>(ui =>
        {
            ui.CurrentSpeedText = speed;
            ui.CurrentGearText = gear;
            ui.MeasurementUnits = units;
            ui.GearCircleImage = gearRing;
            ui.ArrowImage = needle;
            ui.ArrowRotateTransform = needlePivot.Transform;
            ui.ZeroRpmArrowAngle = 130f;
            ui.MaxRpmArrowAnle = -130f;
            ui.FillTachometrImage = revBar;
            ui.ZeroRpmFill = 0f;
            ui.MaxRpmFill = 1f;
            ui.LowRpmColor = Low;
            ui.MediumRpmColor = Medium;
            ui.HighRpmColor = High;
            ui.TurboStateGO = turbo;
            ui.TurboArrowTransform = turboPivot.Transform;
            ui.ZeroTurboAngle = 90f;
            ui.MaxTurboAngle = -90f;
            ui.BoostStateGO = boost;
            ui.BoostFillImage = boostBar;
            ui.HandbrakeIcon = handbrake;
            ui.ABSIcon = abs;
            ui.TCSIcon = tcs;
            ui.WheelImageRef = wheelIcon;
            ui.EngineImage = engineIcon;
            ui.PartImageRef = partIcon;
            ui.FullHPPartColor = new Color(0.35f, 0.9f, 0.45f, 1f);
            ui.HightHPPartColor = new Color(0.95f, 0.85f, 0.25f, 1f);
            ui.LowHPPartColor = new Color(1f, 0.35f, 0.1f, 1f);
            ui.DeadPartColor = new Color(0.3f, 0.3f, 0.32f, 1f);
            ui.MaxLocalDistanceBetweenWheels = 26f;
        });
    }

    private static Image Lamp(GameObject parent, string name, string caption, Vector2 position, Color lit)
    {
        var plate = Child(parent, name + "Plate");
        Image(plate, position, new Vector2(44, 26), Dim, 5);
        var lamp = Image(Child(plate, name), Vector2.Zero, new Vector2(44, 26), lit, 5);
        Label(plate, name + "Caption", caption, 16, Vector2.Zero, new Vector2(44, 26)).Color = new Color(0.05f, 0.05f, 0.05f, 1f);
        return lamp;
    }
}
