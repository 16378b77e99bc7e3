using System.Globalization;
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly;

/// <summary>
/// The tuning tool behind --road-test: drives one car headless on a flat test track with a scripted driver and
/// prints the figures a magazine road test would: 0–50 and 0–100 km/h, 50–0 and 100–0 km/h (with and without ABS),
/// steady-circle lateral acceleration, top speed, the rpm of the up-shifts, body roll and lifted wheels on a tight
/// circle at parking speed (what tips a bus), creep on a 20 % slope on the hand brake and body shake at rest.
/// </summary>
internal static class RoadTest
{
    private const float Dt = 0.01f;
    private const float Kph100 = 100f / 3.6f;
    internal const float Kph50 = 50f / 3.6f;
    /// <summary>The tight circle a bus or a truck meets in a car park, and the parking speed it is driven at.</summary>
    public const float ParkingCircleRadius = 20f;
    public const float ParkingCircleKph = 20f;

    private sealed class Driver : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch => 0f;
        public bool HandBrake { get; set; }
        public bool Boost => false;
    }

    /// <summary>One headless track with one car.</summary>
    private sealed class Track : IDisposable
    {
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly CarController Car;
        public readonly Driver Driver = new();
        public float Time;

        private static void Tile(Vector3 centre, float size)
        {
            var tile = new GameObject("Track");
            tile.Transform.Position = centre - new Vector3(0, 1f, 0);
            tile.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 2f, size));
        }

        public Track(VehicleDesign design, float slopePercent = 0f, Action<CarController>? tune = null)
        {
            var rotation = Quaternion.Identity;
            Engine = new Engine();
            Engine.Physics = new PhysicsWorld(Engine);
            Engine.Clock.FixedDeltaTime = Dt;
            Host = new HeadlessHost(Engine, Dt);
            VehiclePackageContent.Register(Engine);
            VehiclePackageContent.GroundDetectionTemplate.Instantiate();

            if (slopePercent != 0f)
            {
                // A slope of modest size: casts against very large turned boxes lose precision.
                float pitch = -MathF.Atan(slopePercent / 100f) * Mathx.Rad2Deg; // nose up the slope
                rotation = QuaternionMath.Euler(pitch, 0f, 0f);
                var slope = new GameObject("Slope");
                slope.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -1f, 0), rotation), rotation);
                slope.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 2f, 60f));
            }
            else
            {
                // The track: a 400 m pad for the circle, then a straight of 200 m tiles for the top speed.
                Tile(new Vector3(0, 0, 0), 400f);
                for (int i = 0; i < 60; i++) Tile(new Vector3(0, 0, 300f + i * 200f), 200f);
            }

            var root = VehicleTemplates.Template(design).Instantiate(Vector3.Transform(new Vector3(0, 0.02f, 0), rotation), rotation);
            Car = root.GetComponent<CarController>()!;
            Car.CarControl = Driver;
            tune?.Invoke(Car);
        }

        public void Step()
        {
            Host.RunFrame();
            Time += Dt;
        }

        public void Run(float seconds)
        {
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++) Step();
        }

        /// <summary>Lets the car settle, then starts its engine and waits until it runs.</summary>
        public void StartEngine()
        {
            Run(1f);
            Driver.Acceleration = 1f;
            for (int i = 0; i < 300 && !Car.EngineIsOn; i++) Step();
            Driver.Acceleration = 0f;
            Run(0.5f);
        }

        public float Speed => Car.RB.Velocity.Length();

        public void Dispose() => Engine.Dispose();
    }

    public sealed record Figures(
        string Vehicle, float ZeroTo50, float ZeroTo100, float TopSpeedKph, IReadOnlyList<(int Gear, float Rpm)> Shifts,
        float Brake50, float Brake100Abs, float Brake100NoAbs, bool AbsWorked, float CircleG,
        float ParkingRollDeg, bool ParkingWheelLifted, float CreepCm, float ShakeMm);

    public static int Run(string? vehicleName, TextWriter stdout, TextWriter stderr)
    {
        var design = VehicleTemplates.Find(vehicleName);
        if (design is null)
        {
            stderr.WriteLine($"Unknown vehicle \"{vehicleName}\". Known vehicles: {string.Join(", ", VehicleTemplates.All.Select(s => s.Name))}.");
            return GameRunner.ExitUsage;
        }
        var previous = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Warning;
        try
        {
            var f = Measure(design);
            Print(f, stdout);
            return GameRunner.ExitOk;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"The road test failed: {e}");
            return GameRunner.ExitFailure;
        }
        finally
        {
            Log.MinimumLevel = previous;
        }
    }

    public static Figures Measure(VehicleDesign design)
    {
        var (zeroTo50, zeroTo100, top, shifts) = Acceleration(design);
        var (brake50, _) = Braking(design, abs: true, Kph50);
        var (absDistance, absSeen) = Braking(design, abs: true, Kph100);
        var (plainDistance, _) = Braking(design, abs: false, Kph100);
        float circle = SteadyCircle(design, 40f);
        var (roll, lifted) = ParkingCircle(design, ParkingCircleRadius, ParkingCircleKph / 3.6f);
        float creep = SlopeCreep(design);
        float shake = RestShake(design);
        return new Figures(design.Name, zeroTo50, zeroTo100, top * 3.6f, shifts, brake50, absDistance, plainDistance, absSeen, circle,
            roll, lifted, creep * 100f, shake * 1000f);
    }

    /// <summary>Full throttle from rest until the speed stops rising or reaches <paramref name="stopAt"/> m/s.</summary>
    internal static (float ZeroTo50, float ZeroTo100, float Top, List<(int, float)> Shifts) Acceleration(VehicleDesign design, float stopAt = float.PositiveInfinity)
    {
        using var t = new Track(design);
        t.StartEngine();
        var shifts = new List<(int, float)>();
        int lastGear = t.Car.CurrentGear;
        float rpmBefore = t.Car.EngineRPM;
        t.Car.OnChangeGearAction += g =>
        {
            if (g > lastGear && lastGear >= 1) shifts.Add((lastGear, rpmBefore));
            lastGear = g;
        };
        t.Driver.Acceleration = 1f;
        float start = t.Time;
        float zeroTo50 = float.NaN, zeroTo100 = float.NaN;
        float top = 0f, lastTopChange = t.Time;
        while (t.Time - start < 150f)
        {
            rpmBefore = t.Car.EngineRPM;
            t.Step();
            float v = t.Speed;
            if (float.IsNaN(zeroTo50) && v >= Kph50) zeroTo50 = t.Time - start;
            if (float.IsNaN(zeroTo100) && v >= Kph100) zeroTo100 = t.Time - start;
            if (v > top + 0.05f)
            {
                top = v;
                lastTopChange = t.Time;
            }
            if (t.Time - lastTopChange > 8f || v >= stopAt) break;
        }
        return (zeroTo50, zeroTo100, top, shifts);
    }

    /// <summary>The distance from <paramref name="from"/> m/s to a stop on the full brake pedal.</summary>
    internal static (float Distance, bool AbsSeen) Braking(VehicleDesign design, bool abs, float fromSpeed)
    {
        using var t = new Track(design, tune: c => c.Steer.ABS = abs ? design.ABS : 0f);
        t.StartEngine();
        t.Driver.Acceleration = 1f;
        while (t.Speed < fromSpeed + 1.5f && t.Time < 60f) t.Step();
        if (t.Speed < fromSpeed) return (float.NaN, false); // slower than that at its best
        t.Driver.Acceleration = 0f;
        while (t.Speed > fromSpeed && t.Time < 70f) t.Step();
        var from = t.Car.RB.Position;
        t.Driver.BrakeReverse = 1f;
        bool seen = false;
        float distance = 0f;
        for (int i = 0; i < 2000; i++)
        {
            t.Step();
            seen |= t.Car.ABSIsActive;
            distance = (t.Car.RB.Position - from).Length();
            if (t.Speed < 0.2f) break;
        }
        return (distance, seen);
    }

    /// <summary>
    /// The largest lateral acceleration (g) the car holds on a circle of <paramref name="radius"/> m: the driver
    /// follows the circle and raises the speed slowly until the car can no longer keep to it.
    /// </summary>
    private static float SteadyCircle(VehicleDesign design, float radius)
    {
        using var t = new Track(design);
        t.StartEngine();
        var car = t.Car;
        var center = new Vector3(radius, 0, 0); // circle to the right, through the start
        float targetSpeed = 5f;
        float best = 0f;
        float windowSum = 0f;
        int windowCount = 0;
        float windowWorst = 0f;
        float integral = 0f;
        for (int i = 0; i < 12000; i++)
        {
            var p = car.RB.Position;
            var toCar = new Vector3(p.X - center.X, 0, p.Z - center.Z);
            float r = toCar.Length();
            float error = r - radius;
            float angle = MathF.Atan2(toCar.Z, toCar.X);
            // Pure pursuit: a point 10 m further along the circle (clockwise seen from above, driving to the right).
            float ahead = angle + 10f / radius;
            var target = center + new Vector3(MathF.Cos(ahead), 0, MathF.Sin(ahead)) * radius;
            var local = car.Transform.InverseTransformPoint(target);
            float steerAngle = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
            t.Driver.Horizontal = Math.Clamp(steerAngle / MathF.Max(1f, car.Steer.MaxSteerAngle) * 2.5f, -1f, 1f);
            float v = t.Speed;
            float speedError = targetSpeed - v;
            integral = Math.Clamp(integral + speedError * Dt, -2f, 2f);
            float pedal = speedError * 0.5f + integral * 0.3f;
            t.Driver.Acceleration = Math.Clamp(pedal, 0f, 1f);
            t.Driver.BrakeReverse = Math.Clamp(-pedal, 0f, 0.3f);
            t.Step();

            if (t.Time > 12f)
            {
                float yaw = car.RB.AngularVelocity.Y;
                float lateral = MathF.Abs(v * yaw) / 9.81f;
                windowSum += lateral;
                windowCount++;
                windowWorst = MathF.Max(windowWorst, MathF.Abs(error));
                if (windowCount == 200)
                {
                    if (windowWorst < 2.5f) best = MathF.Max(best, windowSum / windowCount);
                    else if (windowWorst > 6f) break;
                    windowSum = 0f;
                    windowCount = 0;
                    windowWorst = 0f;
                }
                targetSpeed += 0.15f * Dt;
            }
            else targetSpeed = 5f + t.Time * 0.5f;
        }
        return best;
    }

    /// <summary>
    /// Drives a circle of <paramref name="radius"/> m at <paramref name="speed"/> m/s for 20 s: the largest body roll
    /// (degrees) and whether a wheel ever left the ground (the start of tipping over).
    /// </summary>
    internal static (float RollDeg, bool WheelLifted) ParkingCircle(VehicleDesign design, float radius, float speed)
    {
        using var t = new Track(design);
        t.StartEngine();
        var car = t.Car;
        var center = new Vector3(radius, 0, 0);
        float integral = 0f, roll = 0f;
        bool lifted = false;
        for (int i = 0; i < 3000; i++)
        {
            var p = car.RB.Position;
            var toCar = new Vector3(p.X - center.X, 0, p.Z - center.Z);
            float angle = MathF.Atan2(toCar.Z, toCar.X);
            float ahead = angle + MathF.Min(8f, radius * 0.5f) / radius;
            var target = center + new Vector3(MathF.Cos(ahead), 0, MathF.Sin(ahead)) * radius;
            var local = car.Transform.InverseTransformPoint(target);
            float steerAngle = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
            t.Driver.Horizontal = Math.Clamp(steerAngle / MathF.Max(1f, car.Steer.MaxSteerAngle) * 2.5f, -1f, 1f);
            float speedError = speed - t.Speed;
            integral = Math.Clamp(integral + speedError * Dt, -2f, 2f);
            float pedal = speedError * 0.5f + integral * 0.3f;
            t.Driver.Acceleration = Math.Clamp(pedal, 0f, 1f);
            t.Driver.BrakeReverse = Math.Clamp(-pedal, 0f, 0.3f);
            t.Step();
            if (t.Time < 8f) continue; // up to speed and onto the circle first
            var right = car.Transform.Right;
            roll = MathF.Max(roll, MathF.Asin(Math.Clamp(MathF.Abs(right.Y), 0f, 1f)) * Mathx.Rad2Deg);
            foreach (var w in car.Wheels)
                if (w != null && !w.IsGrounded) lifted = true;
        }
        return (roll, lifted);
    }

    private static float SlopeCreep(VehicleDesign design)
    {
        using var t = new Track(design, slopePercent: 20f);
        t.Driver.HandBrake = true;
        t.Run(3f);
        var from = t.Car.RB.Position;
        t.Run(60f);
        return (t.Car.RB.Position - from).Length();
    }

    private static float RestShake(VehicleDesign design)
    {
        using var t = new Track(design);
        t.Driver.HandBrake = true; // parked
        t.Run(3f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 300; i++)
        {
            t.Step();
            var p = t.Car.RB.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (max - min).Length();
    }

    private static void Print(Figures f, TextWriter o)
    {
        var ci = CultureInfo.InvariantCulture;
        string N(float v, string fmt, string unit) => float.IsFinite(v) ? v.ToString(fmt, ci) + " " + unit : "n/a (never that fast)";
        o.WriteLine($"Road test: {f.Vehicle}");
        o.WriteLine("  figure                        value");
        o.WriteLine($"  0-50 km/h                     {N(f.ZeroTo50, "0.0", "s")}");
        o.WriteLine($"  0-100 km/h                    {N(f.ZeroTo100, "0.0", "s")}");
        o.WriteLine($"  50-0 km/h                     {N(f.Brake50, "0.0", "m")}");
        o.WriteLine($"  100-0 km/h, ABS on            {N(f.Brake100Abs, "0.0", "m")}{(f.AbsWorked || !float.IsFinite(f.Brake100Abs) ? "" : " (ABS never released a wheel)")}");
        o.WriteLine($"  100-0 km/h, ABS off           {N(f.Brake100NoAbs, "0.0", "m")}");
        o.WriteLine($"  steady circle (40 m)          {N(f.CircleG, "0.00", "g")}");
        o.WriteLine($"  {$"circle {ParkingCircleRadius:0} m, {ParkingCircleKph:0} km/h",-30}roll {N(f.ParkingRollDeg, "0.0", "deg")}, {(f.ParkingWheelLifted ? "a wheel lifted" : "all wheels down")}");
        o.WriteLine($"  top speed                     {N(f.TopSpeedKph, "0", "km/h")}");
        o.WriteLine($"  up-shifts at                  {(f.Shifts.Count == 0 ? "none" : string.Join(", ", f.Shifts.Select(s => $"{s.Gear}>{s.Gear + 1} {s.Rpm.ToString("0", ci)} rpm")))}");
        o.WriteLine($"  creep, 20 % slope, 60 s       {N(f.CreepCm, "0.00", "cm")}");
        o.WriteLine($"  body shake at rest            {N(f.ShakeMm, "0.000", "m")}m");
    }
}
