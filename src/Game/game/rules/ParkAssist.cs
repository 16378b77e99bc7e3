using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.UI;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// Park assist: a key or the PARK button hands the player's vehicle to an AI driver that parks it in the bay along a
/// planned path, forward or backing in as the bay asks, to show the way. Pressed again, it gives the vehicle back.
/// A level finished with its help pays nothing and records no best time.
/// </summary>
public sealed class ParkAssist : Behaviour
{
    /// <summary>The first key of the assist; the player may choose another in the settings.</summary>
    public const KeyCode Key = KeyCode.G;
    public const string ButtonCaption = "PARK";

    /// <summary>Top speed of the assisted drive, m/s (about 9 km/h), and of its reversing.</summary>
    public const float DriveSpeed = 2.5f, ReverseSpeed = 1.5f;

    public ParkingManager? Manager;
    public Transform? Bay;
    /// <summary>The bay is backed into (its barrier stands behind it).</summary>
    public bool ReverseIn;
    public PlayerCarSpawner? Spawner;

    private ICarControl? previousDriver;
    private KeyCode key = Key;
    private GameObject? planObject;

    public ManoeuvreAIControl? Driver { get; private set; }
    public bool Active => Driver.IsAlive();

    /// <summary>Adds the assist and its PARK button (beside the VIEW button) to a level.</summary>
    public static ParkAssist Build(GameObject levelRoot, ParkingManager manager, Transform bay, bool reverseIn, Canvas canvas)
    {
        var assist = levelRoot.AddComponent<ParkAssist>(a => { a.Manager = manager; a.Bay = bay; a.ReverseIn = reverseIn; });
        var corner = LevelInterface.Anchor(1f, 1f);
        var position = new Vector2(-262, -50);
        var size = new Vector2(112, 70);
        var buttonObject = LevelInterface.Panel(canvas.GameObject, "ParkAssistButton", corner, position, size);
        Label(buttonObject, "Text", ButtonCaption, 24, Vector2.Zero, size);
        var button = buttonObject.AddComponent<Button>(b => { b.AnchorMin = corner; b.AnchorMax = corner; b.AnchoredPosition = position; b.Size = size; });
        button.Clicked += assist.Toggle;
        return assist;
    }

    protected override void Start() => key = KeyBindings.Get("ParkAssist");

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) Toggle();
        if (Active && Manager.IsAlive() && Manager.HasEnded) Release();
    }

    public void Toggle()
    {
        if (Active) Release();
        else Begin();
    }

    /// <summary>Plans the way into the bay from where the vehicle stands and lets the AI driver take it.</summary>
    public bool Begin()
    {
        if (!Spawner.IsAlive()) Spawner = GetComponent<PlayerCarSpawner>();
        var car = Spawner.IsAlive() ? Spawner.Car : null;
        if (!car.IsAlive() || !Bay.IsAlive() || !Manager.IsAlive())
        {
            Log.Warning("[{0}] park assist has no vehicle or bay to work with", Name);
            return false;
        }
        if (Manager.HasEnded || car.RB.IsKinematic) return false;

        if (planObject.IsAlive()) Destroy(planObject);
        planObject = Child(GameObject, "ParkAssistPlan", Vector3.Zero);
        var obstacles = ParkAssistPlanner.Obstacles(GameObject);
        var legs = ParkAssistPlanner.Plan(planObject, car.Transform.Position, car.Transform.Forward, Bay.Position, Bay.Forward, ReverseIn,
            obstacles, car.Bounds.Extents.X, car.Bounds.Extents.Z, TurnRadiusOf(car), RearAxleOf(car));
        previousDriver = car.CarControl;
        var others = new List<Kerbly.Platform.Physics.Rigidbody>();
        foreach (var other in Engine.FindObjectsOfType<CarController>())
            if (!ReferenceEquals(other, car) && other.RB is { } rb) others.Add(rb);
        var (ahead, behind) = ParkAssistPlanner.RoomInBay(Bay.Position, Bay.Forward, obstacles, car.Bounds.Extents.X, car.Bounds.Extents.Z);
        Driver = car.GameObject.AddComponent<ManoeuvreAIControl>(d =>
        {
            d.Legs = legs;
            d.GiveWayTo = others;
            d.HasFinalPose = true;
            d.FinalPosition = Bay.Position;
            d.FinalForward = Bay.Forward;
            d.RoomAhead = ahead;
            d.RoomBehind = behind;
        });
        Manager.Assisted = true;
        Log.Info("Park assist takes the {0} into the bay ({1} leg(s){2})", car.VehicleName, legs.Count, ReverseIn ? ", backing in" : "");
        return true;
    }

    /// <summary>The tightest circle the car's rear axle can follow, m, from its wheelbase and steering lock.</summary>
    public static float TurnRadiusOf(CarController car)
    {
        float front = float.MinValue, rear = float.MaxValue;
        foreach (var w in car.Wheels)
        {
            if (w == null) continue;
            float z = car.Transform.InverseTransformPoint(w.Transform.Position).Z;
            front = MathF.Max(front, z);
            rear = MathF.Min(rear, z);
        }
        float wheelbase = front > rear ? front - rear : 2.5f;
        float lockAngle = Math.Clamp(car.Steer.MaxSteerAngle, 5f, 60f) * Mathx.Deg2Rad;
        return wheelbase / MathF.Tan(lockAngle);
    }

    /// <summary>Where the rear axle sits along the car, m in front of its origin (negative behind it).</summary>
    public static float RearAxleOf(CarController car)
    {
        float rear = 0f;
        int n = 0;
        foreach (var w in car.Wheels)
        {
            if (w == null) continue;
            float z = car.Transform.InverseTransformPoint(w.Transform.Position).Z;
            if (z < 0f) { rear += z; n++; }
        }
        return n > 0 ? rear / n : -1.3f;
    }

    /// <summary>Gives the vehicle back to the player.</summary>
    public void Release()
    {
        var driver = Driver;
        if (!driver.IsAlive()) return;
        var car = driver.Car;
        Driver = null;
        Destroy(driver);
        if (car.IsAlive() && ReferenceEquals(car.CarControl, driver)) car.CarControl = previousDriver;
        if (planObject.IsAlive()) Destroy(planObject);
    }
}

/// <summary>Plans the assisted way into a bay as open routes the manoeuvre driver follows.</summary>
public static class ParkAssistPlanner
{
    /// <summary>Run-up straight into a bay driven forward, m.</summary>
    public const float ForwardRunUp = 9f;
    /// <summary>Where the turn before backing in ends, m in front of the bay's centre, and its radius, m.</summary>
    public const float ReverseRunUp = 10f, TurnRadius = 6.5f;

    /// <summary>A static box on the ground the planned way must keep clear of: its footprint's centre, axes and half sizes.</summary>
    public readonly record struct Footprint(Vector3 Centre, Vector3 AxisX, Vector3 AxisZ, float HalfX, float HalfZ)
    {
        public bool Contains(Vector3 p, float margin)
        {
            var d = p - Centre;
            return MathF.Abs(Vector3.Dot(d, AxisX)) < HalfX + margin && MathF.Abs(Vector3.Dot(d, AxisZ)) < HalfZ + margin;
        }
    }

    /// <summary>Room kept between the planned body and any obstacle, m.</summary>
    public const float Clearance = 0.35f;

    /// <summary>Every solid static box of the level that stands above the ground: cones, barrier, parked cars, kerbs, lamps, rails.</summary>
    public static List<Footprint> Obstacles(GameObject levelRoot)
    {
        var list = new List<Footprint>();
        foreach (var box in levelRoot.GetComponentsInChildren<Kerbly.Platform.Physics.BoxCollider>())
        {
            if (box.IsTrigger || box.AttachedRigidbody is not null || box.GameObject.Name == "Ground") continue;
            var t = box.Transform;
            var centre = t.TransformPoint(box.Center);
            if (centre.Y + box.Size.Y * 0.5f < 0.05f) continue;
            var ax = Flat(t.TransformDirection(Vector3.UnitX));
            var az = Flat(t.TransformDirection(Vector3.UnitZ));
            list.Add(new Footprint(new Vector3(centre.X, 0f, centre.Z), ax, az, box.Size.X * 0.5f, box.Size.Z * 0.5f));
        }
        return list;
    }

    public static List<ManoeuvreAIControl.Leg> Plan(GameObject parent, Vector3 position, Vector3 forward, Vector3 bay, Vector3 bayForward, bool reverseIn,
        IReadOnlyList<Footprint>? obstacles = null, float halfWidth = 0.9f, float halfLength = 2.1f, float minTurnRadius = 5f, float rearAxle = -1.3f)
    {
        var f = Flat(bayForward);
        var r = new Vector3(f.Z, 0f, -f.X);
        var start = new Vector3(position.X, 0f, position.Z);
        var heading = Flat(forward);
        var c = new Vector3(bay.X, 0f, bay.Z);
        obstacles ??= Array.Empty<Footprint>();
        var legs = new List<ManoeuvreAIControl.Leg>();

        // Candidates differ in run-up, the bend's tangents and a point to pass on the way; the first one whose body
        // keeps clear of every obstacle wins, otherwise the one that touches least. A forward bay that cannot be
        // reached nose first (a gap between cars in a line) is backed into from beside the car in front of it.
        var candidates = new List<(List<Vector3> Points, bool Reverse, float StopAt)[]>();
        float[] sides = { 0f, -2f, 2f, -4f, 4f, -6f, 6f, -8f, 8f };
        float[] scales = { 1f, 0.6f, 1.4f };
        float near = Vector3.Dot(start - c, r) < 0f ? -1f : 1f;
        if (!reverseIn)
        {
            foreach (float runUp in new[] { ForwardRunUp, ForwardRunUp + 3f, ForwardRunUp - 2f, ForwardRunUp + 6f, ForwardRunUp - 3.5f, ForwardRunUp - 5f })
            foreach (float via in sides)
            foreach (float scale in scales)
            {
                var s = c - f * runUp;
                var points = Route(start, heading, s, f, via, scale);
                float stopAt = Length(points) + runUp;
                Straight(points, s, c);
                candidates.Add(new[] { (points, false, stopAt) });
            }
            foreach (float lateral in new[] { 3.2f, 3.8f, 4.5f })
            foreach (float side in new[] { near, -near })
            foreach (float runUp in new[] { 6.5f, 8f, 9.5f, 11f })
            foreach (float via in sides)
            {
                var p = c + f * runUp + r * (side * lateral);
                var first = Route(start, heading, p, f, via, 1f);
                var back = Hermite(p, -f, c, -f, 1f);
                candidates.Add(new[] { (first, false, Length(first)), (back, true, Length(back)) });
            }
            // A slot in a line of cars or against a barrier, too short to nose into: parallel parking. Alongside the
            // slot on the open side, back in on two arcs (the tail swings in, then the nose), then pull forward to
            // the middle of the bay.
            foreach (float deep in new[] { 0.6f, 1.2f, 1.7f })
            foreach (float shift in new[] { 0f, 0.25f })
            foreach (float radiusScale in new[] { 1.2f, 1.35f, 1.55f })
            foreach (float offset in new[] { 2.4f, 2.8f, 3.2f, 3.6f })
            foreach (float via in new[] { 0f, -3f, 3f })
            {
                float R = minTurnRadius * radiusScale;
                var end = c + r * (near * shift);
                var back = ParallelArcs(end, f, r * near, R, offset, deep, rearAxle);
                if (back is null) continue;
                var first = Route(start, heading, back[0], f, via, 1f);
                var pull = new List<Vector3> { back[^1] };
                Straight(pull, back[^1], end);
                candidates.Add(new[] { (first, false, Length(first)), (back, true, Length(back)), (pull, false, Length(pull)) });
            }
        }
        else
        {
            foreach (float turnSide in new[] { near, -near })
            foreach (float runUp in new[] { ReverseRunUp, ReverseRunUp + 2f, ReverseRunUp + 4f })
            foreach (float via in sides)
            foreach (float scale in scales)
            {
                float R = TurnRadius;
                var entry = c + r * (turnSide * 2f * R) + f * runUp;
                var points = Route(start, heading, entry, -f, via, scale);
                for (int k = 1; k <= 16; k++)
                {
                    float t = MathF.PI * k / 16f;
                    points.Add(c + r * (turnSide * (R + R * MathF.Cos(t))) + f * (runUp - R * MathF.Sin(t)));
                }
                var back = new List<Vector3> { c + f * runUp };
                Straight(back, c + f * runUp, c);
                candidates.Add(new[] { (points, false, Length(points)), (back, true, runUp) });
            }
        }

        (List<Vector3> Points, bool Reverse, float StopAt)[]? best = null;
        int bestTouches = int.MaxValue;
        foreach (var candidate in candidates)
        {
            int touches = 0;
            foreach (var leg in candidate)
            {
                touches += Touches(leg.Points, obstacles, halfWidth, halfLength, leg.Reverse);
                // A bend tighter than the car can steer (with a little in hand) is as bad as a wall.
                touches += TooTight(leg.Points, minTurnRadius * 1.15f) * 10;
            }
            if (touches < bestTouches)
            {
                best = candidate;
                bestTouches = touches;
            }
            if (touches == 0) break;
        }
        if (bestTouches > 0) Log.Warning("Park assist found no way clear of every obstacle: the best one touches at {0} point(s)", bestTouches);

        for (int i = 0; i < best!.Length; i++)
        {
            var (points, reverse, stopAt) = best[i];
            // A few metres more past the stop give the driver something to aim at as it arrives.
            var end = points[^1];
            var dir = Flat(end - points[^2]);
            Straight(points, end, end + dir * 4f);
            float speed = reverse ? ParkAssist.ReverseSpeed : ParkAssist.DriveSpeed;
            legs.Add(new ManoeuvreAIControl.Leg(AICars.Path(parent, "Leg" + i, points, false, speed), reverse, stopAt, speed));
        }
        return legs;
    }

    /// <summary>
    /// The way of the car's origin backing into a parallel slot: from a pose beside it, <paramref name="offset"/> m
    /// out on the <paramref name="open"/> side and facing <paramref name="f"/>, on two arcs of the rear axle of radius
    /// <paramref name="radius"/> to <paramref name="deep"/> m behind the bay's centre <paramref name="c"/>; in the
    /// order driven. Null when the offset cannot be made on such arcs.
    /// </summary>
    private static List<Vector3>? ParallelArcs(Vector3 c, Vector3 f, Vector3 open, float radius, float offset, float deep, float rearAxle)
    {
        float cos = 1f - offset / (2f * radius);
        if (cos <= 0.2f || cos >= 1f) return null;
        float theta = MathF.Acos(cos);
        // Built from the end: forward from the final pose, first bending to the open side, then back to parallel.
        var axle = c - f * deep + f * rearAxle;
        var heading = f;
        var points = new List<Vector3>();
        int n = Math.Max(6, (int)MathF.Ceiling(radius * theta * 2f));
        for (int arc = 0; arc < 2; arc++)
        {
            float side = arc == 0 ? 1f : -1f;
            var toCentre = open * side;
            // The side vector turns with the heading: keep it square to the heading on the chosen side.
            var right = new Vector3(heading.Z, 0f, -heading.X);
            var sideUnit = Vector3.Dot(right, toCentre) >= 0f ? right : -right;
            var centre = axle + sideUnit * radius;
            var h0 = heading;
            for (int i = arc == 0 ? 0 : 1; i <= n; i++)
            {
                float phi = theta * i / n;
                var a = centre - sideUnit * (radius * MathF.Cos(phi)) + h0 * (radius * MathF.Sin(phi));
                var h = h0 * MathF.Cos(phi) + sideUnit * MathF.Sin(phi);
                points.Add(a - h * rearAxle);
                if (i == n)
                {
                    axle = a;
                    heading = h;
                }
            }
        }
        points.Reverse();
        return points;
    }

    /// <summary>
    /// How far a car lying straight in the bay may move forward and back from its middle before its body (with a
    /// little room for a crooked one) meets an obstacle, m; at most 2 m each way.
    /// </summary>
    public static (float Ahead, float Behind) RoomInBay(Vector3 bay, Vector3 bayForward, IReadOnlyList<Footprint> obstacles, float halfWidth, float halfLength)
    {
        var f = Flat(bayForward);
        var side = new Vector3(f.Z, 0f, -f.X);
        var c = new Vector3(bay.X, 0f, bay.Z);
        float Room(float dir)
        {
            for (float z = 0f; z <= 2f; z += 0.05f)
            {
                var p = c + f * (dir * z);
                foreach (var o in obstacles)
                for (int b = -1; b <= 1; b++)
                    if (o.Contains(p + f * (dir * halfLength) + side * (halfWidth * b), 0.3f)) return MathF.Max(z - 0.05f, 0f);
            }
            return 2f;
        }
        return (Room(1f), Room(-1f));
    }

    /// <summary>A bend from p0 (heading d0) to p1 (heading d1), through a point <paramref name="via"/> m beside the chord's middle.</summary>
    private static List<Vector3> Route(Vector3 p0, Vector3 d0, Vector3 p1, Vector3 d1, float via, float scale)
    {
        if (via == 0f) return Hermite(p0, d0, p1, d1, scale);
        var chord = p1 - p0;
        var dir = chord.LengthSquared() > 1e-6f ? Vector3.Normalize(chord) : d0;
        var side = new Vector3(dir.Z, 0f, -dir.X);
        var mid = (p0 + p1) * 0.5f + side * via;
        var a = Hermite(p0, d0, mid, dir, scale);
        var b = Hermite(mid, dir, p1, d1, scale);
        a.AddRange(b.GetRange(1, b.Count - 1));
        return a;
    }

    /// <summary>Points along the way where it bends tighter than <paramref name="radius"/>.</summary>
    private static int TooTight(List<Vector3> points, float radius)
    {
        int count = 0, run = 0;
        for (int i = 1; i + 1 < points.Count; i++)
        {
            var a = points[i] - points[i - 1];
            var b = points[i + 1] - points[i];
            float la = a.Length(), lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) continue;
            float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
            float curvature = MathF.Acos(cos) / ((la + lb) * 0.5f);
            // A single sharp sample is a joint between pieces, not a bend the car must follow.
            if (curvature * radius > 1f) { run++; if (run >= 3) count++; }
            else run = 0;
        }
        return count;
    }

    /// <summary>Sample poses along the way where the body (half sizes, plus <see cref="Clearance"/>) would overlap an obstacle.</summary>
    private static int Touches(List<Vector3> points, IReadOnlyList<Footprint> obstacles, float halfWidth, float halfLength, bool reverse = false)
    {
        int touches = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var p = points[i];
            var d = points[i + 1] - p;
            if (d.LengthSquared() < 1e-8f) continue;
            d = Vector3.Normalize(d);
            if (reverse) d = -d;
            var side = new Vector3(d.Z, 0f, -d.X);
            for (int k = 0; k < obstacles.Count; k++)
            {
                var o = obstacles[k];
                bool hit = false;
                for (int a = -2; a <= 2 && !hit; a++)
                for (int b = -1; b <= 1 && !hit; b++)
                {
                    var q = p + d * (halfLength * a * 0.5f) + side * (halfWidth * b);
                    if (o.Contains(q, Clearance)) hit = true;
                }
                if (hit) touches++;
            }
        }
        return touches;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>A Hermite curve from p0 heading d0 to p1 heading d1, a point every metre or so.</summary>
    private static List<Vector3> Hermite(Vector3 p0, Vector3 d0, Vector3 p1, Vector3 d1, float scale = 1f)
    {
        float chord = Vector3.Distance(p0, p1) * scale;
        var t0 = d0 * chord;
        var t1 = d1 * chord;
        int n = Math.Max(4, (int)MathF.Ceiling(Vector3.Distance(p0, p1) * 1.3f));
        var points = new List<Vector3>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, t2 = t * t, t3 = t2 * t;
            points.Add((2f * t3 - 3f * t2 + 1f) * p0 + (t3 - 2f * t2 + t) * t0 + (-2f * t3 + 3f * t2) * p1 + (t3 - t2) * t1);
        }
        return points;
    }

    /// <summary>Appends points every metre from <paramref name="from"/> (exclusive) to <paramref name="to"/>.</summary>
    private static void Straight(List<Vector3> points, Vector3 from, Vector3 to)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to)));
        for (int i = 1; i <= n; i++) points.Add(Vector3.Lerp(from, to, i / (float)n));
    }

    private static float Length(List<Vector3> points)
    {
        float s = 0f;
        for (int i = 1; i < points.Count; i++) s += Vector3.Distance(points[i - 1], points[i]);
        return s;
    }
}
