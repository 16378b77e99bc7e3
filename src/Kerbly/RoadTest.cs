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
    /// <summary>The step rate of the main figures; the spread is measured across <see cref="Rates"/>.</summary>
    private const float Dt = 0.01f;
    internal static readonly int[] Rates = { 50, 100, 200 };
    private const float Kph100 = 100f / 3.6f;
    internal const float Kph50 = 50f / 3.6f;
    /// <summary>The tight circle a bus or a truck meets in a car park, and the parking speed it is driven at.</summary>
    public const float ParkingCircleRadius = 20f;
    public const float ParkingCircleKph = 20f;
    /// <summary>A body slip angle beyond this, degrees, is a spin: the car no longer goes where it points.</summary>
    internal const float SpinAngle = 30f;

    /// <summary>A windowless world stepped every <paramref name="dt"/> s, with the vehicle package's content and ground detection.</summary>
    internal static (Engine Engine, HeadlessHost Host) HeadlessWorld(float dt)
    {
        var engine = new Engine();
        engine.Physics = new PhysicsWorld(engine);
        engine.Clock.FixedDeltaTime = dt;
        var host = new HeadlessHost(engine, dt);
        VehiclePackageContent.Register(engine);
        VehiclePackageContent.GroundDetectionTemplate.Instantiate();
        return (engine, host);
    }

    /// <summary>The scripted pedals and wheel the road tests drive with (the rig and bike test too).</summary>
    internal sealed class Driver : ICarControl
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
        public readonly float Dt;
        public readonly Vector3 Downhill;
        public float Time;
        private float integral;

        private static void Tile(Vector3 centre, Vector3 size)
        {
            var tile = new GameObject("Track");
            tile.Transform.Position = centre - new Vector3(0, 1f, 0);
            tile.AddComponent<BoxCollider>(c => c.Size = size);
        }

        public Track(VehicleDesign design, float slopePercent = 0f, Action<CarController>? tune = null, float dt = RoadTest.Dt, float heading = 0f)
        {
            Dt = dt;
            var rotation = QuaternionMath.Euler(0f, heading, 0f);
            (Engine, Host) = HeadlessWorld(dt);

            if (slopePercent != 0f)
            {
                // A slope of modest size: casts against very large turned boxes lose precision.
                float pitch = -MathF.Atan(slopePercent / 100f) * Mathx.Rad2Deg; // nose up the slope
                rotation = QuaternionMath.Euler(pitch, 0f, 0f);
                var slope = new GameObject("Slope");
                slope.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -1f, 0), rotation), rotation);
                slope.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 2f, 60f));
                Downhill = Vector3.Transform(-Vector3.UnitZ, rotation);
            }
            else
            {
                // The track: a 400 m pad for the circles, then a straight of tiles 400 m wide for the top speed
                // and the turns at speed.
                Tile(new Vector3(0, 0, 0), new Vector3(400f, 2f, 400f));
                for (int i = 0; i < 60; i++) Tile(new Vector3(0, 0, 300f + i * 200f), new Vector3(400f, 2f, 200f));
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
            if (!float.IsFinite(Car.RB.Position.X) || !float.IsFinite(Car.RB.Velocity.X))
                throw new InvalidOperationException($"the car's state went non-finite at {Time:0.00} s");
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

        /// <summary>Speed along the car's nose, m/s (negative backwards).</summary>
        public float ForwardSpeed => Vector3.Dot(Car.RB.Velocity, Car.Transform.Forward);

        /// <summary>Heading about the world up, degrees.</summary>
        public float Heading => MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * Mathx.Rad2Deg;

        /// <summary>One step of a cruise control: throttle (and a light brake) toward <paramref name="speed"/>.</summary>
        public void Cruise(float speed)
        {
            float error = speed - Speed;
            integral = Math.Clamp(integral + error * Dt, -2f, 2f);
            float pedal = error * 0.5f + integral * 0.3f;
            Driver.Acceleration = Math.Clamp(pedal, 0f, 1f);
            Driver.BrakeReverse = Math.Clamp(-pedal, 0f, 0.3f);
        }

        /// <summary>Full throttle straight ahead up to <paramref name="speed"/>, then holds it for a moment; false when the car never gets there.</summary>
        public bool UpTo(float speed, float hold = 1.5f)
        {
            Driver.Acceleration = 1f;
            float limit = Time + 90f;
            while (Speed < speed && Time < limit) Step();
            if (Speed < speed - 0.5f) return false;
            integral = 0f;
            int n = (int)MathF.Round(hold / Dt);
            for (int i = 0; i < n; i++)
            {
                Cruise(speed);
                Step();
            }
            return true;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>Step steer at one speed: steady lateral acceleration (g), yaw-rate peak over its steady value, largest body slip (degrees).</summary>
    public readonly record struct StepSteerFigures(float SteadyG, float Overshoot, float MaxSlipDeg);

    public sealed record Figures(
        string Vehicle, float ZeroTo50, float ZeroTo100, float TopSpeedKph, IReadOnlyList<(int Gear, float Rpm)> Shifts,
        float Brake50, float Brake100Abs, float Brake100NoAbs, bool AbsWorked, float CircleG,
        float ParkingRollDeg, bool ParkingWheelLifted, float CreepCm, float ShakeMm)
    {
        public float Slope30Cm { get; init; } = float.NaN;
        /// <summary>Pulling away up a 30 % slope (see <see cref="HillStart"/>).</summary>
        public HillStartFigures HillStart30 { get; init; } = new(float.NaN, float.NaN);
        /// <summary>Backing up the same slope from the hand brake, nose down.</summary>
        public HillStartFigures ReverseHillStart30 { get; init; } = new(float.NaN, float.NaN);
        public StepSteerFigures[] StepSteer { get; init; } = Array.Empty<StepSteerFigures>();
        public float LiftOffSlipDeg { get; init; } = float.NaN;
        public float BrakeTurnDistance { get; init; } = float.NaN;
        public float BrakeTurnHeadingDeg { get; init; } = float.NaN;
        public float BrakeTurnSlipDeg { get; init; } = float.NaN;
        public float ReverseTopKph { get; init; } = float.NaN;
        /// <summary>Seconds from 50 to 20 km/h rolling backwards in reverse with no pedal; NaN when it never slowed that far.</summary>
        public float ReverseCoastSeconds { get; init; } = float.NaN;
        /// <summary>The car gained speed at some point of that coast.</summary>
        public bool ReverseCoastSpedUp { get; init; }
        /// <summary>Reversing at 15 km/h, then the accelerator: seconds to a stop.</summary>
        public float ReverseThenForwardStop { get; init; } = float.NaN;
        /// <summary>Gear and engine speed at the top speed, full throttle.</summary>
        public (int Gear, float Rpm) AtTop { get; init; }
        /// <summary>On that stop the gearbox left reverse while the car still rolled back.</summary>
        public bool ReverseThenForwardShiftedEarly { get; init; }
        /// <summary>A bus or a truck floored on a long grade (see <see cref="GradeClimb"/>); default for a car.</summary>
        public GradeFigures Grade { get; init; } = new(float.NaN, 0, 0, float.NaN, float.NaN);
    }

    /// <summary>The grade of the kick-down row, per cent.</summary>
    internal const float GradePercent = 6f;

    /// <summary>The speed a bus or a truck meets the grade at, m/s: cruising in its top gear, just under its governed speed.</summary>
    internal static float GradeEntry(VehicleDesign design) => (design.SpeedLimitKph > 0f ? design.SpeedLimitKph - 5f : 80f) / 3.6f;

    /// <summary>
    /// Full throttle on a long grade: the gear and engine speed the box settled in, the gear it met the grade in, the
    /// speed it holds (km/h) and the slowest gear-to-gear engine speed seen on the way (rpm).
    /// </summary>
    public readonly record struct GradeFigures(float Rpm, int Gear, int EntryGear, float Kph, float LowestRpm);

    /// <summary>
    /// Cruising at <paramref name="entry"/> m/s on the flat, then floored for 40 s on a grade of
    /// <paramref name="percent"/> % (gravity turned to pull back along the track, as on an endless climb).
    /// </summary>
    internal static GradeFigures GradeClimb(VehicleDesign design, float percent, float entry, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        if (!t.UpTo(entry, hold: 6f)) return new GradeFigures(float.NaN, 0, 0, float.NaN, float.NaN);
        int entryGear = t.Car.CurrentGear;
        float angle = MathF.Atan(percent / 100f);
        ((PhysicsWorld)t.Engine.Physics!).Gravity = new Vector3(0f, -9.81f * MathF.Cos(angle), -9.81f * MathF.Sin(angle));
        t.Driver.Acceleration = 1f;
        t.Driver.BrakeReverse = 0f;
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 40f / dt; i++)
        {
            t.Step();
            if (!t.Car.InChangeGear) lowest = MathF.Min(lowest, t.Car.EngineRPM);
        }
        return new GradeFigures(t.Car.EngineRPM, t.Car.CurrentGear, entryGear, t.Speed * 3.6f, lowest);
    }

    /// <summary>The speeds of the step-steer rows, km/h.</summary>
    internal static readonly float[] StepSteerKph = { 30f, 60f, 100f };

    public static int Run(string? vehicleName, TextWriter stdout, TextWriter stderr)
    {
        if (RigRoadTest.Handles(vehicleName)) return RigRoadTest.Run(vehicleName!, stdout, stderr);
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
            var byRate = new Figures[Rates.Length];
            for (int i = 0; i < Rates.Length; i++) byRate[i] = Measure(design, 1f / Rates[i]);
            Print(design, byRate, stdout);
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

    public static Figures Measure(VehicleDesign design) => Measure(design, Dt);

    public static Figures Measure(VehicleDesign design, float dt)
    {
        var (zeroTo50, zeroTo100, top, shifts) = Acceleration(design, dt: dt);
        var atTop = lastTop;
        var (brake50, _) = Braking(design, abs: true, Kph50, dt: dt);
        var (absDistance, absSeen) = Braking(design, abs: true, Kph100, dt: dt);
        var (plainDistance, _) = Braking(design, abs: false, Kph100, dt: dt);
        float circle = SteadyCircle(design, 40f, dt);
        var (roll, lifted) = ParkingCircle(design, ParkingCircleRadius, ParkingCircleKph / 3.6f, dt);
        float creep = SlopeCreep(design, 20f, dt);
        float slope30 = SlopeCreep(design, 30f, dt);
        var hill30 = HillStart(design, 30f, dt);
        var reverseHill30 = HillStart(design, 30f, dt, reverse: true);
        float shake = RestShake(design, dt);
        var steps = new StepSteerFigures[StepSteerKph.Length];
        for (int i = 0; i < steps.Length; i++) steps[i] = StepSteer(design, StepSteerKph[i] / 3.6f, dt);
        float liftOff = LiftOff(design, 60f / 3.6f, dt);
        var (turnDistance, turnHeading, turnSlip) = BrakeInTurn(design, Kph100, dt);
        float reverseTop = ReverseTop(design, dt);
        var (coast, spedUp) = ReverseCoast(design, Kph50, 20f / 3.6f, dt);
        var (stop, early, _) = ReverseThenForward(design, 15f / 3.6f, dt);
        return new Figures(design.Name, zeroTo50, zeroTo100, top * 3.6f, shifts, brake50, absDistance, plainDistance, absSeen, circle,
            roll, lifted, creep * 100f, shake * 1000f)
        {
            Slope30Cm = slope30 * 100f, HillStart30 = hill30, ReverseHillStart30 = reverseHill30, StepSteer = steps, LiftOffSlipDeg = liftOff,
            BrakeTurnDistance = turnDistance, BrakeTurnHeadingDeg = turnHeading, BrakeTurnSlipDeg = turnSlip,
            ReverseTopKph = reverseTop * 3.6f, ReverseCoastSeconds = coast, ReverseCoastSpedUp = spedUp,
            ReverseThenForwardStop = stop, ReverseThenForwardShiftedEarly = early, AtTop = atTop,
            Grade = design.Class == VehicleType.Car ? new GradeFigures(float.NaN, 0, 0, float.NaN, float.NaN) : GradeClimb(design, GradePercent, GradeEntry(design), dt),
        };
    }

    [ThreadStatic] private static (int, float) lastTop;

    /// <summary>Full throttle from rest until the speed stops rising or reaches <paramref name="stopAt"/> m/s.</summary>
    internal static (float ZeroTo50, float ZeroTo100, float Top, List<(int, float)> Shifts) Acceleration(VehicleDesign design, float stopAt = float.PositiveInfinity, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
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
        lastTop = (t.Car.CurrentGear, t.Car.EngineRPM);
        return (zeroTo50, zeroTo100, top, shifts);
    }

    /// <summary>
    /// Full throttle from rest to the first up-shift: the speed (m/s) gained over the gear change's time from the
    /// moment the box shifts (negative where the change cuts the drive and the vehicle loses way); NaN if it never
    /// shifts.
    /// </summary>
    internal static float ThroughFirstShift(VehicleDesign design, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        bool shifted = false;
        t.Car.OnChangeGearAction += g => shifted |= g == 2;
        t.Driver.Acceleration = 1f;
        while (!shifted && t.Time < 60f) t.Step();
        if (!shifted) return float.NaN;
        float at = t.Speed;
        t.Run(design.ShiftTime);
        return t.Speed - at;
    }

    /// <summary>The distance from <paramref name="from"/> m/s to a stop on the full brake pedal.</summary>
    internal static (float Distance, bool AbsSeen) Braking(VehicleDesign design, bool abs, float fromSpeed, float dt = Dt)
    {
        using var t = new Track(design, tune: c => c.Steer.ABS = abs ? design.ABS : 0f, dt: dt);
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
        for (int i = 0; i < 20f / dt; i++)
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
    private static float SteadyCircle(VehicleDesign design, float radius, float dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        var car = t.Car;
        var center = new Vector3(radius, 0, 0); // circle to the right, through the start
        float targetSpeed = 5f;
        float best = 0f;
        float windowSum = 0f, windowTime = 0f, windowWorst = 0f;
        int steps = (int)(120f / dt);
        for (int i = 0; i < steps; i++)
        {
            float error = FollowCircle(t, center, radius, MathF.Min(10f, radius * 0.5f));
            t.Cruise(targetSpeed);
            t.Step();
            if (t.Time > 12f)
            {
                float lateral = MathF.Abs(t.Speed * car.RB.AngularVelocity.Y) / 9.81f;
                windowSum += lateral * dt;
                windowTime += dt;
                windowWorst = MathF.Max(windowWorst, MathF.Abs(error));
                if (windowTime >= 2f - 0.5f * dt)
                {
                    if (windowWorst < 2.5f) best = MathF.Max(best, windowSum / windowTime);
                    else if (windowWorst > 6f) break;
                    windowSum = windowTime = windowWorst = 0f;
                }
                targetSpeed += 0.15f * dt;
            }
            else targetSpeed = 5f + t.Time * 0.5f;
        }
        return best;
    }

    /// <summary>
    /// Steers toward a point <paramref name="lookAhead"/> metres further along the circle in the direction the car
    /// drives round it (clockwise seen from above: a circle to the right). Returns the distance off the circle.
    /// </summary>
    private static float FollowCircle(Track t, Vector3 center, float radius, float lookAhead)
    {
        var car = t.Car;
        var p = car.RB.Position;
        var toCar = new Vector3(p.X - center.X, 0, p.Z - center.Z);
        float angle = MathF.Atan2(toCar.Z, toCar.X);
        // Going round to the right from the start (the car on the -x side, nose along +z) the angle falls.
        float ahead = angle - lookAhead / radius;
        var target = center + new Vector3(MathF.Cos(ahead), 0, MathF.Sin(ahead)) * radius;
        var local = car.Transform.InverseTransformPoint(target);
        float steerAngle = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        t.Driver.Horizontal = Math.Clamp(steerAngle / MathF.Max(1f, car.Steer.MaxSteerAngle) * 2.5f, -1f, 1f);
        return toCar.Length() - radius;
    }

    /// <summary>
    /// Drives a circle of <paramref name="radius"/> m at <paramref name="speed"/> m/s for 20 s: the largest body roll
    /// (degrees) and whether a wheel ever left the ground (the start of tipping over).
    /// </summary>
    internal static (float RollDeg, bool WheelLifted) ParkingCircle(VehicleDesign design, float radius, float speed, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        var car = t.Car;
        var center = new Vector3(radius, 0, 0);
        float roll = 0f;
        bool lifted = false;
        int steps = (int)(30f / dt);
        for (int i = 0; i < steps; i++)
        {
            FollowCircle(t, center, radius, MathF.Min(8f, radius * 0.5f));
            t.Cruise(speed);
            t.Step();
            if (t.Time < 8f) continue; // up to speed and onto the circle first
            var right = car.Transform.Right;
            roll = MathF.Max(roll, MathF.Asin(Math.Clamp(MathF.Abs(right.Y), 0f, 1f)) * Mathx.Rad2Deg);
            foreach (var w in car.Wheels)
                if (w != null && !w.IsGrounded) lifted = true;
        }
        return (roll, lifted);
    }

    /// <summary>
    /// The car put down nose up a slope with the hand brake on: how far it moves along the slope in the minute
    /// from that moment (settling on the springs, square to the slope, does not count), m.
    /// </summary>
    internal static float SlopeCreep(VehicleDesign design, float slopePercent, float dt = Dt)
    {
        using var t = new Track(design, slopePercent: slopePercent, dt: dt);
        t.Driver.HandBrake = true;
        var from = t.Car.RB.Position;
        float most = 0f;
        int steps = (int)MathF.Round(60f / dt);
        for (int i = 0; i < steps; i++)
        {
            t.Step();
            most = MathF.Max(most, MathF.Abs(Vector3.Dot(t.Car.RB.Position - from, t.Downhill)));
        }
        return most;
    }

    /// <summary>
    /// Cruising at <paramref name="speed"/> m/s on the flat: the mean forward slip ratio of the drive wheels, or NaN
    /// when the car never gets there.
    /// </summary>
    internal static float DriveSlipAt(VehicleDesign design, float speed, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        if (!t.UpTo(speed, hold: 4f)) return float.NaN;
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < 100; i++)
        {
            t.Cruise(speed);
            t.Step();
            foreach (var w in t.Car.DriveWheelList)
            {
                if (w.WheelCollider is not { } wc || !wc.GetGroundHit(out var hit)) continue;
                sum += MathF.Abs(hit.ForwardSlip);
                n++;
            }
        }
        return n > 0 ? sum / n : float.NaN;
    }

    /// <summary>Pulling away up a slope: metres climbed in <see cref="HillStartSeconds"/> s, and the most it rolled back first, m.</summary>
    public readonly record struct HillStartFigures(float Climbed, float RolledBack);

    /// <summary>How long the hill start is driven for, s.</summary>
    internal const float HillStartSeconds = 8f;

    /// <summary>
    /// The vehicle stands nose up a slope of <paramref name="slopePercent"/> % on the hand brake with its engine
    /// running; the driver floors the accelerator and lets the hand brake go at once, as a hill start is made.
    /// <paramref name="reverse"/>: it stands nose down and the driver holds reverse to back up the slope.
    /// </summary>
    internal static HillStartFigures HillStart(VehicleDesign design, float slopePercent, float dt = Dt, bool reverse = false)
    {
        using var t = new Track(design, slopePercent: reverse ? -slopePercent : slopePercent, dt: dt);
        t.Driver.HandBrake = true;
        t.StartEngine();
        var from = t.Car.RB.Position;
        if (reverse) t.Driver.BrakeReverse = 1f;
        else t.Driver.Acceleration = 1f;
        t.Driver.HandBrake = false;
        // Measured up the slope, whichever way the car faces.
        var uphill = t.Downhill.Y > 0f ? t.Downhill : -t.Downhill;
        float back = 0f, along = 0f;
        for (int i = 0; i < HillStartSeconds / dt; i++)
        {
            t.Step();
            along = Vector3.Dot(t.Car.RB.Position - from, uphill);
            back = MathF.Max(back, -along);
        }
        return new HillStartFigures(along, back);
    }

    /// <summary>One physics step of a launch: whether the clutch slipped, the engine's speed and the speed the drive wheels turn it at in the gear, rpm.</summary>
    internal readonly record struct LaunchSample(float Time, int Gear, bool ClutchSlipping, float EngineRpm, float WheelEngineRpm);

    /// <summary>The vehicle pulls away on the flat with the accelerator floored: every step of the first <paramref name="seconds"/> s.</summary>
    internal static LaunchSample[] LaunchTrace(VehicleDesign design, float seconds, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        t.Driver.Acceleration = 1f;
        var samples = new LaunchSample[(int)MathF.Round(seconds / dt)];
        for (int i = 0; i < samples.Length; i++)
        {
            t.Step();
            var c = t.Car;
            float wheels = 0f;
            foreach (var w in c.DriveWheelList) wheels += w.RPM;
            wheels /= MathF.Max(1, c.DriveWheelList.Count);
            samples[i] = new LaunchSample(t.Time, c.CurrentGear, c.ClutchSlipping, c.EngineRPM, wheels * c.CurrentGearRatio);
        }
        return samples;
    }

    private static float RestShake(VehicleDesign design, float dt)
    {
        using var t = new Track(design, dt: dt);
        t.Driver.HandBrake = true; // parked
        t.Run(3f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int steps = (int)MathF.Round(3f / dt);
        for (int i = 0; i < steps; i++)
        {
            t.Step();
            var p = t.Car.RB.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (max - min).Length();
    }

    /// <summary>
    /// Straight at <paramref name="speed"/>, then full steering input at once, the speed held: the steady lateral
    /// acceleration after 3.5 s, the yaw rate's peak over its steady value and the largest body slip.
    /// </summary>
    internal static StepSteerFigures StepSteer(VehicleDesign design, float speed, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        if (!t.UpTo(speed)) return new StepSteerFigures(float.NaN, float.NaN, float.NaN);
        t.Driver.Horizontal = 1f;
        float start = t.Time, peak = 0f, yawSum = 0f, latSum = 0f, time = 0f, slip = 0f;
        while (t.Time - start < 5f)
        {
            t.Cruise(speed);
            t.Step();
            float yaw = MathF.Abs(t.Car.RB.AngularVelocity.Y);
            peak = MathF.Max(peak, yaw);
            slip = MathF.Max(slip, MathF.Abs(t.Car.VelocityAngle));
            if (t.Time - start < 3.5f) continue;
            yawSum += yaw * dt;
            latSum += yaw * t.Speed * dt;
            time += dt;
        }
        float steady = time > 0f ? yawSum / time : 0f;
        return new StepSteerFigures(time > 0f ? latSum / time / 9.81f : float.NaN, steady > 1e-3f ? peak / steady : float.NaN, slip);
    }

    /// <summary>
    /// Full lock at <paramref name="speed"/> with the speed held for 3 s, then the throttle closed, the lock kept:
    /// the largest body slip (degrees) in the 3 s after the lift.
    /// </summary>
    internal static float LiftOff(VehicleDesign design, float speed, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        if (!t.UpTo(speed)) return float.NaN;
        t.Driver.Horizontal = 1f;
        float start = t.Time;
        while (t.Time - start < 3f)
        {
            t.Cruise(speed);
            t.Step();
        }
        t.Driver.Acceleration = 0f;
        t.Driver.BrakeReverse = 0f;
        float slip = 0f;
        start = t.Time;
        while (t.Time - start < 3f)
        {
            t.Step();
            if (t.Speed > 1f) slip = MathF.Max(slip, MathF.Abs(t.Car.VelocityAngle));
        }
        return slip;
    }

    /// <summary>
    /// From <paramref name="speed"/>, full brake and full lock together: the distance to a stop, the change of
    /// heading (how far it steered) and the largest body slip, degrees.
    /// </summary>
    internal static (float Distance, float HeadingDeg, float SlipDeg) BrakeInTurn(VehicleDesign design, float speed, float dt = Dt)
    {
        using var t = new Track(design, dt: dt);
        t.StartEngine();
        if (!t.UpTo(speed, hold: 0.5f)) return (float.NaN, float.NaN, float.NaN);
        t.Driver.Acceleration = 0f;
        t.Driver.BrakeReverse = 1f;
        t.Driver.Horizontal = 1f;
        float turned = 0f, slip = 0f, distance = 0f;
        for (int i = 0; i < 20f / dt && t.Speed > 0.2f; i++)
        {
            float before = t.Heading;
            t.Step();
            float d = t.Heading - before;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            turned += d;
            if (t.Speed > 1f) slip = MathF.Max(slip, MathF.Abs(t.Car.VelocityAngle));
            distance += t.Speed * dt;
        }
        return (distance, MathF.Abs(turned), slip);
    }

    /// <summary>Full reverse input from rest until the speed stops rising, m/s.</summary>
    internal static float ReverseTop(VehicleDesign design, float dt = Dt)
    {
        using var t = new Track(design, dt: dt, heading: 180f); // facing back: it reverses down the straight
        t.StartEngine();
        t.Driver.BrakeReverse = 1f;
        float top = 0f, lastRise = t.Time, start = t.Time;
        while (t.Time - start < 60f && t.Time - lastRise < 5f)
        {
            t.Step();
            if (t.Speed > top + 0.02f)
            {
                top = t.Speed;
                lastRise = t.Time;
            }
        }
        return top;
    }

    /// <summary>
    /// Rolling backwards at <paramref name="from"/> m/s in reverse with no pedal: the seconds until the speed falls to
    /// <paramref name="to"/> (NaN when it does not within two minutes) and whether it ever gained speed.
    /// </summary>
    internal static (float Seconds, bool SpedUp) ReverseCoast(VehicleDesign design, float from, float to, float dt = Dt)
    {
        using var t = new Track(design, dt: dt, heading: 180f); // facing back: it rolls backwards down the straight
        t.StartEngine();
        t.Driver.BrakeReverse = 1f; // select reverse
        while (t.Car.CurrentGear >= 0 && t.Time < 10f) t.Step();
        t.Driver.BrakeReverse = 0f;
        var back = -t.Car.Transform.Forward * from;
        t.Car.RB.Velocity = back;
        float start = t.Time, lowest = from;
        bool spedUp = false;
        while (t.Time - start < 120f)
        {
            t.Step();
            float v = t.Speed;
            if (v > lowest + 0.3f) spedUp = true;
            lowest = MathF.Min(lowest, v);
            if (v <= to) return (t.Time - start, spedUp);
        }
        return (float.NaN, spedUp);
    }

    /// <summary>
    /// Reversing at <paramref name="speed"/> m/s, the driver lets go of reverse and floors the accelerator: the
    /// seconds until the car stands (NaN when it does not within 10 s), whether the gearbox left reverse while the
    /// car still rolled back faster than 1 m/s, and its forward speed 3 s after the stop (NaN unless in a forward gear).
    /// </summary>
    internal static (float StopSeconds, bool ShiftedWhileRollingBack, float SpeedAfter) ReverseThenForward(VehicleDesign design, float speed, float dt = Dt)
    {
        using var t = new Track(design, dt: dt, heading: 180f);
        t.StartEngine();
        t.Driver.BrakeReverse = 1f;
        while (t.ForwardSpeed > -speed && t.Time < 30f) t.Step();
        if (t.ForwardSpeed > -speed + 0.5f) return (float.NaN, false, float.NaN);
        t.Driver.BrakeReverse = 0f;
        t.Driver.Acceleration = 1f;
        float start = t.Time, stop = float.NaN;
        bool early = false;
        while (t.Time - start < 10f)
        {
            t.Step();
            if (t.ForwardSpeed < -1f && t.Car.CurrentGear >= 0) early = true;
            if (t.Speed < 0.3f)
            {
                stop = t.Time - start;
                break;
            }
        }
        t.Run(3f);
        return (stop, early, t.Car.CurrentGear > 0 ? t.ForwardSpeed : float.NaN);
    }

    /// <summary>What real vehicles of this kind do: (low, high) per figure, NaN where there is no limit.</summary>
    private sealed record Reference(
        (float, float) ZeroTo50, (float, float) ZeroTo100, (float, float) TopKph, (float, float) Brake50,
        (float, float) Brake100Abs, (float, float) Brake100NoAbs, (float, float) CircleG, (float, float) StepG,
        (float, float) StepG100, (float, float) ReverseKph, (float, float) ReverseCoast);

    private static readonly (float, float) Any = (float.NaN, float.NaN);

    /// <summary>
    /// Published road-test figures of real vehicles like each design: a 1.3 t compact hatchback of 85 kW, a 1.4 t
    /// rear-drive saloon of about 140 kW, a 2 t four-wheel-drive SUV of about 140 kW, a 1.45 t turbo sports coupé of
    /// about 280 kW, a 1.55 t grand tourer of about 380 kW; a 12 m low-floor city bus (governed), a midibus, a
    /// 13 t coach (governed at 100 km/h), a 7.5-12 t box truck and tipper and a two-axle tractor unit, solo.
    /// Buses and coaches keep the published in-service ranges (a city bus 12-18 s to 50 km/h at 11-12 t).
    /// On truck tyres (0.6-0.7 across) an empty bus or truck slides before it tips (its static rollover threshold,
    /// half the track over the height of its centre of mass, is near 1 g), so it holds 0.4-0.6 g on a circle.
    /// </summary>
    private static Reference ReferenceFor(VehicleDesign d)
    {
        var car = new Reference((3.5f, 5f), (10f, 12f), (175f, 195f), (9f, 13f), (36f, 40f), (45f, 55f), (0.8f, 0.9f),
            (0.6f, 1.0f), (0.7f, 1.0f), (30f, 60f), (25f, 90f));
        return d.Name switch
        {
            "Hatchback" => car,
            "Saloon" => car with { ZeroTo50 = (2.8f, 4f), ZeroTo100 = (7f, 9f), TopKph = (220f, 250f), Brake100Abs = (35f, 40f), CircleG = (0.8f, 0.95f) },
            "SUV" => car with { ZeroTo50 = (3f, 4.5f), ZeroTo100 = (8f, 10f), TopKph = (195f, 215f), Brake100Abs = (37f, 42f), Brake100NoAbs = (48f, 60f), CircleG = (0.75f, 0.85f) },
            // On performance tyres these hold 1.0-1.1 g on a skid pad and in a steady turn; the coupé's 280 kW
            // against a CdA of 0.6 m² tops out near 300 km/h where no limiter stops it at 250.
            "Sports" => car with { ZeroTo50 = (1.8f, 2.8f), ZeroTo100 = (4.5f, 5.8f), TopKph = (250f, 305f), Brake100Abs = (33f, 37f), Brake100NoAbs = (42f, 52f), CircleG = (0.9f, 1.1f), StepG = (0.6f, 1.1f) },
            "GT" => car with { ZeroTo50 = (1.8f, 2.6f), ZeroTo100 = (3.8f, 4.8f), TopKph = (290f, 320f), Brake100Abs = (33f, 37f), Brake100NoAbs = (42f, 52f), CircleG = (0.9f, 1.1f), StepG = (0.6f, 1.1f) },
            "City Bus" => new Reference((12f, 18f), Any, (70f, 80f), (18f, 22f), Any, Any, (0.4f, 0.6f), (0.3f, 0.6f), Any, (10f, 25f), (25f, 150f)),
            "Shuttle" => new Reference((8f, 14f), Any, (80f, 100f), (15f, 20f), Any, Any, (0.4f, 0.6f), (0.3f, 0.6f), Any, (10f, 25f), (25f, 150f)),
            "Coach" => new Reference((8f, 13f), Any, (95f, 105f), (18f, 22f), Any, Any, (0.4f, 0.6f), (0.3f, 0.6f), Any, (10f, 25f), (25f, 150f)),
            // Empty, the tipper has 22 kW a tonne, as the coach: it pulls away quicker than a loaded truck.
            "Tipper" => new Reference((7.5f, 14f), Any, (85f, 90f), (16f, 22f), Any, Any, (0.4f, 0.6f), (0.3f, 0.6f), Any, (10f, 25f), (25f, 150f)),
            "Tractor" => new Reference((7f, 10f), Any, (85f, 90f), (15f, 20f), Any, Any, (0.4f, 0.6f), (0.3f, 0.6f), Any, (10f, 25f), (25f, 150f)),
            _ => new Reference((9f, 16f), Any, (85f, 90f), (16f, 22f), Any, Any, (0.4f, 0.6f), (0.3f, 0.6f), Any, (10f, 25f), (25f, 150f)),
        };
    }

    /// <summary>
    /// The engine speeds at which the engine gives at least 90 % of its peak power (from its torque curve, up to the
    /// cut-off): where a vehicle climbing at full throttle should be.
    /// </summary>
    internal static (float Low, float High) PowerBand(VehicleDesign design)
    {
        var curve = new FloatCurve();
        foreach (var (k, share) in design.TorqueCurve) curve.AddKey(k, share);
        float peak = 0f;
        for (float rpm = design.MinRPM; rpm <= design.CutOffRPM; rpm += 10f) peak = MathF.Max(peak, curve.Evaluate(rpm * 0.001f) * rpm);
        float low = design.MinRPM;
        while (low < design.CutOffRPM && curve.Evaluate(low * 0.001f) * low < 0.9f * peak) low += 10f;
        return (low, design.CutOffRPM);
    }

    private static void Print(VehicleDesign design, Figures[] byRate, TextWriter o)
    {
        var ci = CultureInfo.InvariantCulture;
        var r = ReferenceFor(design);
        int main = Array.IndexOf(Rates, (int)MathF.Round(1f / Dt));
        var f = byRate[main];
        o.WriteLine($"Road test: {f.Vehicle}   (value at {Rates[main]} Hz; spread across {string.Join("/", Rates)} Hz; real-vehicle range; ! = outside it)");
        o.WriteLine($"  {"figure",-36}{"value",-14}{"spread",-9}{"real",-13}   (at {string.Join(" / ", Rates)} Hz)");
        void Row(string name, Func<Figures, float> get, string fmt, string unit, (float Low, float High) range)
        {
            float v = get(f);
            string value = float.IsFinite(v) ? v.ToString(fmt, ci) + " " + unit : "n/a";
            var all = byRate.Select(get).Where(float.IsFinite).ToArray();
            string spread = "";
            if (all.Length == byRate.Length && all.Length > 1)
            {
                float mean = all.Average();
                spread = MathF.Abs(mean) > 1e-6f ? ((all.Max() - all.Min()) / MathF.Abs(mean) * 100f).ToString("0.0", ci) + " %" : "0 %";
            }
            string real = "";
            bool outside = false;
            if (float.IsFinite(range.Low) || float.IsFinite(range.High))
            {
                string lo = float.IsFinite(range.Low) ? range.Low.ToString("0.##", ci) : "";
                string hi = float.IsFinite(range.High) ? range.High.ToString("0.##", ci) : "";
                real = float.IsFinite(range.Low) && float.IsFinite(range.High) ? $"{lo}-{hi}" : float.IsFinite(range.Low) ? $">= {lo}" : $"<= {hi}";
                // Not measured (the vehicle never reaches that speed) is not outside the range.
                outside = float.IsFinite(v) && ((float.IsFinite(range.Low) && v < range.Low) || (float.IsFinite(range.High) && v > range.High));
            }
            string rates = string.Join(" / ", byRate.Select(x => { float y = get(x); return float.IsFinite(y) ? y.ToString(fmt, ci) : "n/a"; }));
            o.WriteLine($"  {name,-36}{value,-14}{spread,-9}{real,-13}{(outside ? "!" : " ")}  ({rates})");
        }
        (float, float) Below(float high) => (float.NaN, high);
        Row("0-50 km/h", x => x.ZeroTo50, "0.0", "s", r.ZeroTo50);
        Row("0-100 km/h", x => x.ZeroTo100, "0.0", "s", r.ZeroTo100);
        Row("top speed", x => x.TopSpeedKph, "0", "km/h", r.TopKph);
        Row("50-0 km/h, ABS on", x => x.Brake50, "0.0", "m", r.Brake50);
        Row("100-0 km/h, ABS on", x => x.Brake100Abs, "0.0", "m", r.Brake100Abs);
        Row("100-0 km/h, ABS off (locked)", x => x.Brake100NoAbs, "0.0", "m", r.Brake100NoAbs);
        Row("ABS gain at 100 km/h (off - on)", x => x.Brake100NoAbs - x.Brake100Abs, "0.0", "m", (0f, float.NaN));
        Row("steady circle (40 m)", x => x.CircleG, "0.00", "g", r.CircleG);
        for (int i = 0; i < StepSteerKph.Length; i++)
        {
            int k = i;
            Row($"step steer {StepSteerKph[i]:0} km/h, steady lateral", x => x.StepSteer[k].SteadyG, "0.00", "g", StepSteerKph[i] >= 100f ? r.StepG100 : r.StepG);
            Row($"step steer {StepSteerKph[i]:0} km/h, yaw overshoot", x => x.StepSteer[k].Overshoot, "0.00", "x", (1f, 1.3f));
            Row($"step steer {StepSteerKph[i]:0} km/h, largest slip", x => x.StepSteer[k].MaxSlipDeg, "0.0", "deg", Below(SpinAngle));
        }
        Row("lift-off on full lock 60 km/h, slip", x => x.LiftOffSlipDeg, "0.0", "deg", Below(SpinAngle));
        Row("100-0 brake + full lock, distance", x => x.BrakeTurnDistance, "0.0", "m", float.IsFinite(r.Brake100Abs.Item1) ? (r.Brake100Abs.Item1, r.Brake100Abs.Item2 * 1.3f) : Any);
        Row("100-0 brake + full lock, heading", x => x.BrakeTurnHeadingDeg, "0", "deg", float.IsFinite(r.Brake100Abs.Item1) ? (10f, float.NaN) : Any);
        Row("100-0 brake + full lock, slip", x => x.BrakeTurnSlipDeg, "0.0", "deg", float.IsFinite(r.Brake100Abs.Item1) ? Below(SpinAngle) : Any);
        Row("reverse top speed", x => x.ReverseTopKph, "0", "km/h", r.ReverseKph);
        Row("coast 50-20 km/h in reverse", x => x.ReverseCoastSeconds, "0", "s", r.ReverseCoast);
        o.WriteLine($"  {"  gained speed on that coast",-36}{(byRate.Any(x => x.ReverseCoastSpedUp) ? "yes !" : "no")}");
        Row("reversing 15 km/h, then W: stop", x => x.ReverseThenForwardStop, "0.00", "s", (0.3f, 1.5f));
        o.WriteLine($"  {"  left reverse while rolling back",-36}{(byRate.Any(x => x.ReverseThenForwardShiftedEarly) ? "yes !" : "no")}");
        Row($"{GradePercent:0} % grade floored from {GradeEntry(design) * 3.6f:0} km/h", x => x.Grade.Rpm, "0", "rpm", PowerBand(design));
        if (design.Class != VehicleType.Car)
            o.WriteLine($"  {"  gear on that grade",-36}{f.Grade.EntryGear} > {f.Grade.Gear}, holding {f.Grade.Kph.ToString("0", ci)} km/h (lowest {f.Grade.LowestRpm.ToString("0", ci)} rpm)");
        Row($"circle {ParkingCircleRadius:0} m, {ParkingCircleKph:0} km/h, roll", x => x.ParkingRollDeg, "0.0", "deg", Any);
        o.WriteLine($"  {"  wheels on that circle",-36}{(byRate.Any(x => x.ParkingWheelLifted) ? "a wheel lifted !" : "all down")}");
        Row("hand brake, 20 % slope, creep/min", x => x.CreepCm, "0.00", "cm", Below(1f));
        Row("hand brake, 30 % slope, slide/min", x => x.Slope30Cm, "0.00", "cm", Below(1f));
        Row($"hill start, 30 % slope, climbed in {HillStartSeconds:0} s", x => x.HillStart30.Climbed, "0.0", "m", (1f, float.NaN));
        Row("hill start, 30 % slope, rolled back", x => x.HillStart30.RolledBack, "0.00", "m", Below(0.5f));
        Row($"backing up 30 %, climbed in {HillStartSeconds:0} s", x => x.ReverseHillStart30.Climbed, "0.0", "m", (1f, float.NaN));
        Row("backing up 30 %, rolled back", x => x.ReverseHillStart30.RolledBack, "0.00", "m", Below(0.5f));
        Row("body shake at rest", x => x.ShakeMm, "0.000", "mm", Below(1f));
        if (design.SpeedLimitKph > 0f)
            o.WriteLine($"  governed at {design.SpeedLimitKph.ToString("0", ci)} km/h (governor set at {VehicleTemplates.GovernorSettingKph(design).ToString("0", ci)} km/h, its torque fading from half of that)");
        o.WriteLine($"  at top speed: gear {f.AtTop.Gear}, {f.AtTop.Rpm.ToString("0", ci)} rpm (useful band {design.TorqueCurve.First(k => k.Share >= 0.95f).K * 1000f:0}-{design.CutOffRPM:0} rpm)");
        o.WriteLine($"  up-shifts at {(f.Shifts.Count == 0 ? "none" : string.Join(", ", f.Shifts.Select(s => $"{s.Gear}>{s.Gear + 1} {s.Rpm.ToString("0", ci)} rpm")))}");
    }
}
