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
/// The road test of the two vehicles the car test does not fit: the rig (the tractor unit with its semi-trailer,
/// empty, on the fifth wheel) from 0 to 50 km/h and from 50 km/h to a stop, and the motorbike: 0-100 km/h, 100-0
/// km/h, the lean in a steady turn against tan(lean) = v^2/(r g), and standing on its side stand at rest. Each
/// figure at 50, 100 and 200 Hz beside the range of real vehicles.
/// </summary>
internal static class RigRoadTest
{
    public const string RigName = "Rig";

    public static bool Handles(string? name) =>
        string.Equals(name, RigName, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(name, BikeTemplates.Motorbike.Name, StringComparison.OrdinalIgnoreCase);

    private sealed class Pad : IDisposable
    {
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly RoadTest.Driver Driver = new();
        public readonly float Dt;
        public readonly CarController Car;
        public readonly TrailerController? Trailer;

        public Pad(float dt, bool rig)
        {
            Dt = dt;
            (Engine, Host) = RoadTest.HeadlessWorld(dt);
            var pad = new GameObject("Pad");
            pad.Transform.Position = new Vector3(0, -1f, 900f);
            pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(800f, 2f, 2400f));
            var design = rig ? VehicleRoster.Tractor : BikeTemplates.Motorbike;
            Car = VehicleTemplates.Template(design).Instantiate(new Vector3(0, 0.02f, 0), Quaternion.Identity).GetComponent<CarController>()!;
            Car.CarControl = Driver;
            if (rig) Trailer = TrailerTemplates.CoupleBehind(Car, design, TrailerTemplates.SemiTrailer);
        }

        public void Step()
        {
            Host.RunFrame();
            if (!float.IsFinite(Car.RB.Position.X)) throw new InvalidOperationException("the vehicle's state went non-finite");
        }

        public void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Round(s / Dt); i++) Step();
        }

        public void StartEngine()
        {
            Seconds(1f);
            Driver.Acceleration = 1f;
            for (int i = 0; i < 500 && !Car.EngineIsOn; i++) Step();
            Driver.Acceleration = 0f;
            Seconds(0.5f);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>Seconds from rest to <paramref name="to"/> m/s at full throttle.</summary>
    internal static float Sprint(bool rig, float to, float dt)
    {
        using var p = new Pad(dt, rig);
        p.StartEngine();
        p.Driver.Acceleration = 1f;
        float t = 0f;
        while (p.Car.CurrentSpeed < to && t < 90f)
        {
            p.Step();
            t += dt;
        }
        return t < 90f ? t : float.NaN;
    }

    /// <summary>Metres from <paramref name="from"/> m/s to a stop on the full brake.</summary>
    internal static float Stop(bool rig, float from, float dt)
    {
        using var p = new Pad(dt, rig);
        p.StartEngine();
        p.Driver.Acceleration = 1f;
        float t = 0f;
        while (p.Car.CurrentSpeed < from + 1f && t < 90f)
        {
            p.Step();
            t += dt;
        }
        p.Driver.Acceleration = 0f;
        while (p.Car.CurrentSpeed > from && t < 100f)
        {
            p.Step();
            t += dt;
        }
        var start = p.Car.RB.Position;
        var along = Vector3.Normalize(p.Car.RB.Velocity);
        p.Driver.BrakeReverse = 1f;
        // To a standstill, along the way it was going: held on, the brake then backs the vehicle up (a bike's
        // gearbox takes reverse just before it stops), and that walk back is not part of the stop.
        for (int i = 0; i < 30f / dt && Vector3.Dot(p.Car.RB.Velocity, along) > 0.2f; i++) p.Step();
        if (p.Car is BikeController { InCrash: true }) return float.NaN;
        return Vector3.Dot(p.Car.RB.Position - start, along);
    }

    /// <summary>The bike's lean in a steady turn over what the turn asks, tan(lean) / (v^2 / (r g)).</summary>
    internal static float LeanRatio(float speed, float steer, float dt)
    {
        using var p = new Pad(dt, rig: false);
        p.StartEngine();
        var points = new List<Vector3>();
        float sumV = 0f, sumLean = 0f, t = 0f;
        int n = 0;
        while (t < 40f)
        {
            float v = p.Car.CurrentSpeed;
            p.Driver.Acceleration = Math.Clamp((speed - v) * 0.5f + 0.12f, 0f, 1f);
            p.Driver.BrakeReverse = v > speed + 1f ? 0.2f : 0f;
            p.Driver.Horizontal = t > 8f ? steer : 0f;
            p.Step();
            t += dt;
            if (t > 25f)
            {
                if (n % 10 == 0) points.Add(p.Car.Transform.Position);
                sumV += v;
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.Car.Transform.Forward));
                sumLean += MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(p.Car.Transform.Up, right), -1f, 1f)));
                n++;
            }
        }
        float r = CircleRadius(points), mv = sumV / n, lean = sumLean / n;
        return MathF.Tan(lean) / (mv * mv / (r * 9.81f));
    }

    /// <summary>The bike's roll (degrees, positive right) after standing five seconds with nobody at the controls.</summary>
    internal static float StandRoll(float dt)
    {
        using var p = new Pad(dt, rig: false);
        p.Seconds(5f);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.Car.Transform.Forward));
        return MathF.Asin(Math.Clamp(Vector3.Dot(p.Car.Transform.Up, right), -1f, 1f)) * Mathx.Rad2Deg;
    }

    private static float CircleRadius(List<Vector3> pts) => CircleFit.Fit(pts).Radius;

    /// <summary>One row: its name, the figure at each rate, its unit and format, and the real range.</summary>
    internal readonly record struct Row(string Name, float[] ByRate, string Unit, string Format, float Low, float High)
    {
        public bool Inside { get { float lo = Low, hi = High; return ByRate.All(v => float.IsFinite(v) && v >= lo && v <= hi); } }
    }

    internal static List<Row> Measure(string name)
    {
        var rows = new List<Row>();
        var rates = RoadTest.Rates;
        float[] Each(Func<float, float> f) => rates.Select(r => f(1f / r)).ToArray();
        if (string.Equals(name, RigName, StringComparison.OrdinalIgnoreCase))
        {
            // A two-axle tractor of about 330 kW with an empty 13.6 m box semi-trailer, 14.5 t: 0-50 km/h in 10-15 s;
            // from 50 km/h on the full brake (ABS on the tractor, load-sensing on the trailer) 15-22 m.
            rows.Add(new Row("0-50 km/h", Each(dt => Sprint(true, RoadTest.Kph50, dt)), "s", "0.0", 10f, 15f));
            rows.Add(new Row("50-0 km/h", Each(dt => Stop(true, RoadTest.Kph50, dt)), "m", "0.0", 15f, 22f));
        }
        else
        {
            // A 600 cc naked bike of about 77 kW with its rider: 0-100 km/h in 3.6 s and 100-0 km/h in 40 m
            // (magazine figures), each within 15 %.
            rows.Add(new Row("0-100 km/h", Each(dt => Sprint(false, 100f / 3.6f, dt)), "s", "0.00", 3.6f * 0.85f, 3.6f * 1.15f));
            rows.Add(new Row("100-0 km/h, ABS", Each(dt => Stop(false, 100f / 3.6f, dt)), "m", "0.0", 40f * 0.85f, 40f * 1.15f));
            rows.Add(new Row("steady turn 13 m/s: tan(lean) / (v^2/(r g))", Each(dt => LeanRatio(13f, 0.6f, dt)), "", "0.00", 0.9f, 1.1f));
            float stand = new BikeController.BikeConfig().StandLean;
            rows.Add(new Row("at rest on the side stand, roll", Each(StandRoll), "deg", "0.0", -stand - 2f, -stand + 2f));
        }
        return rows;
    }

    public static int Run(string name, TextWriter stdout, TextWriter stderr)
    {
        var previous = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Warning;
        try
        {
            var rows = Measure(name);
            var ci = CultureInfo.InvariantCulture;
            stdout.WriteLine($"Road test: {(string.Equals(name, RigName, StringComparison.OrdinalIgnoreCase) ? "Tractor with its semi-trailer" : BikeTemplates.Motorbike.Name)}   (at {string.Join(" / ", RoadTest.Rates)} Hz; real-vehicle range; ! = outside it)");
            foreach (var row in rows)
            {
                string values = string.Join(" / ", row.ByRate.Select(v => float.IsFinite(v) ? v.ToString(row.Format, ci) : "n/a"));
                stdout.WriteLine($"  {row.Name,-46}{values,-24}{row.Unit,-5}{row.Low.ToString("0.##", ci)}-{row.High.ToString("0.##", ci)}{(row.Inside ? "" : "  !")}");
            }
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
}
