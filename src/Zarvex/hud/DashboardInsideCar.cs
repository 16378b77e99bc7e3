using System.Globalization;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// The needle gauges of the cockpit inside a car: a speedometer and a rev counter on the car's own dashboard, with
/// the gear and the speed figure in small displays. A damageable part itself: once dead its needles stay where
/// they were. Outside any car it logs an error and removes itself.
/// </summary>
public class DashboardInsideCar : DamageableObject
{
    /// <summary>Name of the object on a cabin's dashboard that the gauges are built on (its forward axis points into the dash).</summary>
    public const string AnchorName = "Dashboard Anchor";

    public const string MissingCarError = "Car in parent not found";

    /// <summary>Speed needle pivot.</summary>
    public Transform? SpeedArrow;

    /// <summary>Speed at full needle deflection, m/s.</summary>
    public float MaxSpeed = 280f;
    public float MinSpeedAngle = 30f;
    public float MaxSpeedAngle = 240f;

    /// <summary>Rev needle pivot.</summary>
    public Transform? RPMArrow;
    public float MinRPMAngle = 30f;
    public float MaxRPMAngle = 240f;

    /// <summary>Gear display ("R", "N" or the gear number), optional; written only when the gear shown changes.</summary>
    public WorldText? GearText;

    /// <summary>Speed figure in the car's unit setting, optional; written only when the whole number changes.</summary>
    public WorldText? SpeedText;

    /// <summary>Unit of <see cref="SpeedText"/> ("km/h" or "mph" by the unit setting), optional; written at the start.</summary>
    public WorldText? UnitsText;

    private CarController? Car;
    // World texts are drawn without culling: the dial figures show only in the player's own car.
    private WorldText[] texts = Array.Empty<WorldText>();
    private bool textsShown = true;
    private int shownGear = int.MinValue;
    private int shownSpeed = int.MinValue;

    /// <summary>The car the gauges belong to, once found.</summary>
    public CarController? BoundCar => Car;

    protected override void Start()
    {
        Car = GetComponentInParent<CarController>();
        if (Car == null)
        {
            Log.Error(MissingCarError);
            Destroy(GameObject);
            return;
        }
        texts = GetComponentsInChildren<WorldText>(includeInactive: true);
        if (UnitsText != null) UnitsText!.Text = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile ? "mph" : "km/h";
    }

    protected override void Update()
    {
        if (!Car.IsAlive()) return;
        var car = Car!;
        if (car.IsPlayerVehicle != textsShown)
        {
            textsShown = car.IsPlayerVehicle;
            for (int i = 0; i < texts.Length; i++)
                if (texts[i] != null) texts[i].Enabled = textsShown;
        }
        if (IsDead) return;
        if (SpeedArrow != null)
        {
            float f = MaxSpeed > 0f ? Mathx.Clamp01(car.CurrentSpeed / MaxSpeed) : 0f;
            SpeedArrow!.LocalRotation = QuaternionMath.AngleAxis(MinSpeedAngle + (MaxSpeedAngle - MinSpeedAngle) * f, Vector3.UnitZ);
        }
        if (RPMArrow != null)
        {
            float max = car.Engine.MaxRPM;
            float f = max > 0f ? Mathx.Clamp01(car.EngineRPM / max) : 0f;
            RPMArrow!.LocalRotation = QuaternionMath.AngleAxis(MinRPMAngle + (MaxRPMAngle - MinRPMAngle) * f, Vector3.UnitZ);
        }
        if (GearText != null)
        {
            // Between gears the box is in neutral, as the dashboard overlay shows it.
            int gear = car.InChangeGear ? 0 : car.CurrentGear;
            if (gear != shownGear)
            {
                shownGear = gear;
                GearText!.Text = GearLabel(gear);
            }
        }
        if (SpeedText != null)
        {
            int speed = Math.Max(0, car.SpeedInHour.ToInt());
            if (speed != shownSpeed)
            {
                shownSpeed = speed;
                SpeedText!.Text = Number(speed);
            }
        }
    }

    protected override void OnDisable()
    {
        if (SpeedArrow != null) SpeedArrow!.LocalRotation = QuaternionMath.AngleAxis(MinSpeedAngle, Vector3.UnitZ);
        if (RPMArrow != null) RPMArrow!.LocalRotation = QuaternionMath.AngleAxis(MinRPMAngle, Vector3.UnitZ);
    }

    private static readonly string[] Gears = { "N", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static readonly string[] Numbers = MakeNumbers(400);

    /// <summary>"R" for a reverse gear, "N" for neutral, else the gear number.</summary>
    public static string GearLabel(int gear) =>
        gear < 0 ? CarStateUI.RearGear : gear < Gears.Length ? Gears[gear] : gear.ToString(CultureInfo.InvariantCulture);

    private static string Number(int n) => n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeNumbers(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    // ------------------------------------------------------------------ building

    /// <summary>Needle sweep of the built gauges: from lower left at rest, clockwise as the driver sees it, to lower right.</summary>
    public const float RestAngle = 130f, FullAngle = -130f;

    /// <summary>Full scale of the built speedometer, km/h.</summary>
    public const float DialKph = 260f;

    /// <summary>
    /// Builds the gauges on the dashboard anchor of <paramref name="car"/>'s cabin, when it has one: returns them,
    /// or null (and builds nothing) for a cabin without an anchor. The dial scale follows the car's rev range.
    /// </summary>
    public static DashboardInsideCar? AttachTo(CarController car)
    {
        var anchor = FindAnchor(car.Transform);
        if (anchor is null) return null;
        var dash = Build(anchor.GameObject, car.Engine.MaxRPM, car.Engine.CutOffRPM);
        // Gauges are read from the seat or through the window: further off they are not drawn at all.
        foreach (var r in anchor.GameObject.GetComponentsInChildren<Kerbly.Platform.Rendering.MeshRenderer>(includeInactive: true))
        {
            r.DistanceAnchor = anchor;
            r.MaxDistance = DrawDistance;
        }
        return dash;
    }

    /// <summary>Metres from the dashboard beyond which its gauges are not drawn.</summary>
    public const float DrawDistance = 12f;

    private static Transform? FindAnchor(Transform t)
    {
        if (t.GameObject.Name == AnchorName) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindAnchor(t.GetChild(i)) is { } found) return found;
        return null;
    }

    /// <summary>
    /// A binnacle of two dials on <paramref name="anchor"/> (in its XY plane, read along its forward axis): the rev
    /// counter on the left with the gear under its hub, the speedometer on the right with the speed figure.
    /// </summary>
    public static DashboardInsideCar Build(GameObject anchor, float maxRpm, float cutOffRpm)
    {
        const float R = 0.058f, Gap = 0.068f;
        var root = new GameObject("Cockpit Gauges");
        root.Transform.SetParent(anchor.Transform, false);

        var face = new Material("Standard") { Color = new Color(0.03f, 0.035f, 0.045f) };
        face.SetFloat("_Glossiness", 0.5f);
        var bezel = new Material("Standard") { Color = new Color(0.55f, 0.57f, 0.6f) };
        bezel.SetFloat("_Glossiness", 0.8f);
        var scale = Glowing(new Color(0.85f, 0.9f, 0.95f));
        var red = Glowing(new Color(1f, 0.2f, 0.12f));
        var needle = Glowing(new Color(1f, 0.42f, 0.1f));
        var hub = new Material("Standard") { Color = new Color(0.1f, 0.1f, 0.11f) };

        // The plate behind both dials.
        Part(root, "Plate", Rounded(2f * Gap + 2f * R + 0.02f, 2f * R + 0.02f, 0.02f, 0.004f), new Color(0.06f, 0.065f, 0.075f), Vector3.Zero);

        var rpmDial = Dial(root, "Rev Counter", new Vector3(-Gap, 0f, -0.002f), R, face, bezel);
        float topK = MathF.Max(1f, MathF.Floor(maxRpm / 1000f));
        var ticks = new MeshBuilderLite();
        var redTicks = new MeshBuilderLite();
        for (int k = 0; k <= (int)topK; k++)
        {
            float f = maxRpm > 0f ? k * 1000f / maxRpm : 0f;
            float a = RestAngle + (FullAngle - RestAngle) * f;
            (k * 1000f >= cutOffRpm ? redTicks : ticks).Tick(a, R * 0.8f, R * 0.95f, 0.003f);
            Label(rpmDial, "Rpm" + k, Number(k), a, R * 0.62f, 0.013f, k * 1000f >= cutOffRpm ? new Color(1f, 0.3f, 0.2f) : new Color(0.85f, 0.9f, 0.95f));
            if (k < (int)topK)
            {
                float h = maxRpm > 0f ? (k + 0.5f) * 1000f / maxRpm : 0f;
                float ha = RestAngle + (FullAngle - RestAngle) * h;
                ((k + 0.5f) * 1000f >= cutOffRpm ? redTicks : ticks).Tick(ha, R * 0.87f, R * 0.95f, 0.002f);
            }
        }
        Part(rpmDial, "Scale", ticks.Finish("Rev Scale"), scale, new Vector3(0, 0, -0.001f));
        if (redTicks.Count > 0) Part(rpmDial, "Red Zone", redTicks.Finish("Rev Red Zone"), red, new Vector3(0, 0, -0.001f));
        Caption(rpmDial, "RpmCaption", "x1000 rpm", new Vector2(0f, R * 0.3f), 0.007f);
        var gear = Caption(rpmDial, "Gear", "N", new Vector2(0f, -R * 0.5f), 0.022f);
        gear.Color = new Color(1f, 0.75f, 0.3f);
        var rpmPivot = Needle(rpmDial, R, needle, hub);

        var speedDial = Dial(root, "Speedometer", new Vector3(Gap, 0f, -0.002f), R, face, bezel);
        var speedTicks = new MeshBuilderLite();
        for (int v = 0; v <= (int)DialKph; v += 20)
        {
            float a = RestAngle + (FullAngle - RestAngle) * (v / DialKph);
            bool major = v % 40 == 0;
            speedTicks.Tick(a, major ? R * 0.8f : R * 0.87f, R * 0.95f, major ? 0.003f : 0.002f);
            if (major) Label(speedDial, "Kph" + v, Number(v), a, R * 0.62f, 0.011f, new Color(0.85f, 0.9f, 0.95f));
        }
        Part(speedDial, "Scale", speedTicks.Finish("Speed Scale"), scale, new Vector3(0, 0, -0.001f));
        var speed = Caption(speedDial, "Speed", "0", new Vector2(0f, -R * 0.48f), 0.02f);
        var units = Caption(speedDial, "Units", "km/h", new Vector2(0f, -R * 0.76f), 0.007f);
        Caption(speedDial, "Scale Units", "km/h", new Vector2(0f, R * 0.3f), 0.008f);
        var speedPivot = Needle(speedDial, R, needle, hub);

        var gauges = root.AddComponent<DashboardInsideCar>(g =>
        {
            g.SpeedArrow = speedPivot;
            g.RPMArrow = rpmPivot;
            g.MaxSpeed = DialKph / C.KPHMult;
            g.MinSpeedAngle = RestAngle;
            g.MaxSpeedAngle = FullAngle;
            g.MinRPMAngle = RestAngle;
            g.MaxRPMAngle = FullAngle;
            g.GearText = gear;
            g.SpeedText = speed;
            g.UnitsText = units;
        });
        gauges.OnDisable();
        return gauges;
    }

    private static Material Glowing(Color c)
    {
        var m = new Material("Unlit/Color") { Color = c };
        m.SetColor("_EmissionColor", c);
        return m;
    }

    private static GameObject Dial(GameObject parent, string name, Vector3 at, float r, Material face, Material bezel)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        Part(go, "Face", Disc(r, 40, 0f), face, Vector3.Zero);
        Part(go, "Bezel", Ring(r, r + 0.005f, 40), bezel, new Vector3(0, 0, -0.0015f));
        return go;
    }

    private static Transform Needle(GameObject dial, float r, Material needle, Material hub)
    {
        var pivot = new GameObject("Needle Pivot");
        pivot.Transform.SetParent(dial.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0, 0, -0.003f);
        var b = new MeshBuilderLite();
        b.Quad(new Vector2(-0.0022f, -r * 0.14f), new Vector2(0.0022f, -r * 0.14f), new Vector2(0.0008f, r * 0.9f), new Vector2(-0.0008f, r * 0.9f));
        Part(pivot, "Needle", b.Finish("Needle"), needle, Vector3.Zero);
        Part(pivot, "Hub", Disc(r * 0.1f, 16, 0f), hub, new Vector3(0, 0, -0.0005f));
        return pivot.Transform;
    }

    private static void Label(GameObject dial, string name, string text, float angle, float radius, float size, Color color)
    {
        // Angle 0 points up; positive turns anticlockwise as the driver sees it.
        float rad = angle * MathF.PI / 180f;
        var at = new Vector2(-MathF.Sin(rad) * radius, MathF.Cos(rad) * radius);
        Caption(dial, name, text, at, size).Color = color;
    }

    private static WorldText Caption(GameObject dial, string name, string text, Vector2 at, float size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(dial.Transform, false);
        go.Transform.LocalPosition = new Vector3(at.X, at.Y, -0.0012f);
        return go.AddComponent<WorldText>(t =>
        {
            t.Text = text;
            t.CharacterSize = size;
            t.Anchor = TextAnchor.MiddleCenter;
            t.Bold = true;
            t.Color = new Color(0.85f, 0.9f, 0.95f);
        });
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.CastShadows = false;
        });
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Color color, Vector3 at) =>
        Part(parent, name, mesh, new Material("Standard") { Color = color }, at);

    private static Mesh Disc(float r, int segments, float z)
    {
        var b = new MeshBuilderLite();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.Triangle(new Vector3(0, 0, z), new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, z), new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, z));
        }
        return b.Finish("Dial Face");
    }

    private static Mesh Ring(float r0, float r1, int segments)
    {
        var b = new MeshBuilderLite();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var (c0, s0, c1, s1) = (MathF.Cos(a0), MathF.Sin(a0), MathF.Cos(a1), MathF.Sin(a1));
            b.Quad(new Vector2(c0 * r0, s0 * r0), new Vector2(c0 * r1, s0 * r1), new Vector2(c1 * r1, s1 * r1), new Vector2(c1 * r0, s1 * r0));
        }
        return b.Finish("Dial Bezel");
    }

    private static Mesh Rounded(float w, float h, float radius, float depth)
    {
        // A flat plate with cut corners, set a little into the dash.
        var b = new MeshBuilderLite();
        float x = w * 0.5f, y = h * 0.5f, c = radius;
        var pts = new[]
        {
            new Vector2(-x + c, -y), new Vector2(x - c, -y), new Vector2(x, -y + c), new Vector2(x, y - c),
            new Vector2(x - c, y), new Vector2(-x + c, y), new Vector2(-x, y - c), new Vector2(-x, -y + c),
        };
        for (int i = 1; i < pts.Length - 1; i++)
            b.Triangle(new Vector3(pts[0], depth), new Vector3(pts[i], depth), new Vector3(pts[i + 1], depth));
        return b.Finish("Gauge Plate");
    }

    /// <summary>Flat parts in the XY plane, both faces, with normals toward the driver.</summary>
    private sealed class MeshBuilderLite
    {
        private readonly List<Vector3> v = new();
        private readonly List<int> t = new();

        public int Count => t.Count;

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            int i = v.Count;
            v.Add(a);
            v.Add(b);
            v.Add(c);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
            t.Add(i); t.Add(i + 2); t.Add(i + 1);
        }

        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            Triangle(new Vector3(a, 0), new Vector3(b, 0), new Vector3(c, 0));
            Triangle(new Vector3(a, 0), new Vector3(c, 0), new Vector3(d, 0));
        }

        /// <summary>A scale mark at <paramref name="angle"/> (0 up, anticlockwise positive) from r0 to r1.</summary>
        public void Tick(float angle, float r0, float r1, float width)
        {
            float rad = angle * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            var side = new Vector2(dir.Y, -dir.X) * (width * 0.5f);
            Quad(dir * r0 - side, dir * r0 + side, dir * r1 + side, dir * r1 - side);
        }

        public Mesh Finish(string name)
        {
            var normals = new Vector3[v.Count];
            for (int i = 0; i < normals.Length; i++) normals[i] = -Vector3.UnitZ;
            var mesh = new Mesh { Name = name, Vertices = v.ToArray(), Normals = normals, Triangles = t.ToArray() };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
