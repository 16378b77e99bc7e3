using Kerbly.Platform.Mathematics;
using System.Numerics;
using Kerbly.Platform;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Rig;

/// <summary>
/// The tractor unit with its semi-trailer on the fifth wheel, real physics: the hitch holds still at rest at every
/// step rate, the trailer cuts inside the tractor's path in a turn, a rig reversed on a held lock folds up to its
/// end stop, and thrown from lock to lock at speed the semi-trailer rolls with its tractor, not on its own.
/// </summary>
public sealed class RigPhysicsTests
{
    private readonly ITestOutputHelper output;

    public RigPhysicsTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(200)]
    public void At_rest_the_hitch_holds_the_articulation_still(int rate)
    {
        using var t = new RigTrack(1f / rate);
        var tractor = t.Car(VehicleRoster.Tractor, Vector3.Zero);
        var trailer = TrailerTemplates.CoupleBehind(tractor, VehicleRoster.Tractor, TrailerTemplates.SemiTrailer);
        t.Seconds(3f);
        float min = float.MaxValue, max = float.MinValue, gap = 0f, pitch = 0f;
        for (int i = 0; i < rate * 3; i++)
        {
            t.Step();
            float a = trailer.ArticulationAngle;
            min = MathF.Min(min, a);
            max = MathF.Max(max, a);
            gap = MathF.Max(gap, trailer.HitchGap);
            pitch = MathF.Max(pitch, MathF.Abs(trailer.Transform.Forward.Y));
        }
        output.WriteLine($"{rate} Hz: articulation {min:0.000}..{max:0.000} deg, largest gap {gap * 1000f:0.0} mm, trailer at y {trailer.Transform.Position.Y:0.000}, pitch {MathF.Asin(pitch) * 57.3f:0.00} deg");
        Assert.Same(trailer, tractor.ConnectedTrailer);
        Assert.True(max - min < 0.1f, $"the articulation wanders {max - min:0.000} deg at rest");
        Assert.True(gap < 0.02f, $"the hitch opens {gap * 1000f:0} mm at rest");
        // The trailer stands level on its wheels and the fifth wheel (no more than a few degrees of pitch).
        Assert.True(pitch < 0.05f, $"the trailer pitches {MathF.Asin(pitch) * 57.3f:0.0} deg");
    }

    [Fact]
    public void In_a_turn_the_trailer_cuts_inside_the_tractors_path()
    {
        using var t = new RigTrack();
        var tractor = t.Car(VehicleRoster.Tractor, Vector3.Zero);
        var trailer = TrailerTemplates.CoupleBehind(tractor, VehicleRoster.Tractor, TrailerTemplates.SemiTrailer);
        t.StartEngine(tractor);
        // A walking-pace turn on half of the right lock (about 20 degrees): the tractor's front axle draws the outer circle, the trailer's
        // axle group a smaller one (off-tracking of the order of metres for a 7.7 m kingpin-to-axle distance).
        var centre = Vector3.Zero;
        float tractorR = 0f, trailerR = 0f;
        var front = new List<Vector3>();
        var back = new List<Vector3>();
        var pin = new List<Vector3>();
        for (int i = 0; i < 4000; i++)
        {
            float v = tractor.CurrentSpeed;
            t.Driver.Horizontal = 0.5f;
            t.Driver.Acceleration = v < 2f ? 0.35f : 0f;
            t.Driver.BrakeReverse = v > 2.5f ? 0.2f : 0f;
            t.Step();
            if (i > 2500 && i % 20 == 0)
            {
                front.Add(tractor.Transform.TransformPoint(new Vector3(0, 0, VehicleRoster.Tractor.Wheelbase * 0.5f)));
                back.Add(trailer.Transform.TransformPoint(new Vector3(0, 0, TrailerTemplates.SemiTrailer.AxleGroupCentre)));
                pin.Add(trailer.TrailerConnectorPosition!.Position);
            }
        }
        var c = Centre(front);
        foreach (var p in front) tractorR += Flat(p - c).Length() / front.Count;
        foreach (var p in back) trailerR += Flat(p - c).Length() / back.Count;
        float pinR = 0f;
        foreach (var p in pin) pinR += Flat(p - c).Length() / pin.Count;
        // A trailer rolling without slip keeps its axles square to the circle: r_axles^2 = r_kingpin^2 - L^2. A
        // tri-axle group scrubs (its outer axles slip sideways), which widens its circle a little, never beyond the
        // kingpin's.
        float L = TrailerTemplates.SemiTrailer.Hitch.Z - TrailerTemplates.SemiTrailer.AxleGroupCentre;
        float expected = MathF.Sqrt(MathF.Max(0f, pinR * pinR - L * L));
        output.WriteLine($"front axle circle {tractorR:0.0} m, kingpin {pinR:0.0} m, trailer axles {trailerR:0.0} m (rolling geometry {expected:0.0} m), articulation {trailer.ArticulationAngle:0.0} deg");
        Assert.InRange(trailerR, expected - 0.5f, pinR - 1.5f);
        Assert.Same(trailer, tractor.ConnectedTrailer);
        Assert.True(tractorR > 6f && tractorR < 20f, $"tractor circle {tractorR}");
        // Steady state: r_trailer = sqrt(r_kingpin^2 - 7.7^2) and the kingpin runs inside the front axle: the
        // trailer's axles are well inside.
        Assert.True(tractorR - trailerR > 2f, $"off-tracking {tractorR - trailerR:0.0} m");
        Assert.True(MathF.Abs(trailer.ArticulationAngle) > 20f, "the rig did not articulate in the turn");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The centre of the circle through points on it (least squares).</summary>
    private static Vector3 Centre(List<Vector3> pts) => CircleFit.Fit(pts).Centre;

    [Fact]
    public void Reversed_on_a_held_lock_the_rig_jack_knifes()
    {
        using var t = new RigTrack();
        var tractor = t.Car(VehicleRoster.Tractor, Vector3.Zero);
        var trailer = TrailerTemplates.CoupleBehind(tractor, VehicleRoster.Tractor, TrailerTemplates.SemiTrailer);
        t.StartEngine(tractor);
        float start = trailer.ArticulationAngle, largest = 0f;
        // Backing at a walk with a small lock held: the trailer's angle grows on its own instead of settling.
        for (int i = 0; i < 2500; i++)
        {
            float v = tractor.CurrentSpeed;
            t.Driver.Horizontal = 0.3f;
            t.Driver.Acceleration = 0f;
            t.Driver.BrakeReverse = v < 1.5f ? 0.5f : 0f;
            t.Step();
            largest = MathF.Max(largest, MathF.Abs(trailer.ArticulationAngle));
        }
        output.WriteLine($"articulation {start:0.0} -> {trailer.ArticulationAngle:0.0} deg (largest {largest:0.0}), tractor moved {tractor.Transform.Position.Length():0.0} m, gear {tractor.CurrentGear}");
        Assert.Same(trailer, tractor.ConnectedTrailer);
        Assert.True(largest > 60f, $"the rig folded only {largest:0} deg");
        // Folded, the trailer comes up against the end stop (its front against the cab), not through it.
        Assert.True(largest < new ConfigurableJointConfig().HighAngularXLimit + 1.5f, $"the rig folded through its stop to {largest:0} deg");
    }

    /// <summary>The roll (degrees, positive right) of a body from the world's up.</summary>
    private static float Roll(Transform t)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.Forward));
        return MathF.Asin(Math.Clamp(Vector3.Dot(t.Up, right), -1f, 1f)) * Mathx.Rad2Deg;
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(200)]
    public void Thrown_from_lock_to_lock_at_50_kmh_the_semi_trailer_rolls_with_its_tractor(int rate)
    {
        using var t = new RigTrack(1f / rate);
        var tractor = t.Car(VehicleRoster.Tractor, Vector3.Zero);
        var trailer = TrailerTemplates.CoupleBehind(tractor, VehicleRoster.Tractor, TrailerTemplates.SemiTrailer);
        t.StartEngine(tractor);
        t.Driver.Acceleration = 1f;
        for (int i = 0; i < 60 * rate && tractor.CurrentSpeed < 14f; i++) t.Step();
        Assert.True(tractor.CurrentSpeed >= 14f, "the rig did not reach 50 km/h");
        // Full lock one way for three seconds, then the other: the empty trailer leans out on its springs, and the
        // fifth wheel makes the tractor lean with it instead of letting the trailer roll on its own.
        t.Driver.Acceleration = 0.3f;
        float relative = 0f, trailerRoll = 0f, bend = 0f;
        for (int i = 0; i < 6 * rate; i++)
        {
            t.Driver.Horizontal = i < 3 * rate ? 1f : -1f;
            t.Step();
            relative = MathF.Max(relative, MathF.Abs(Roll(trailer.Transform) - Roll(tractor.Transform)));
            trailerRoll = MathF.Max(trailerRoll, MathF.Abs(Roll(trailer.Transform)));
            bend = MathF.Max(bend, MathF.Abs(trailer.ArticulationAngle));
        }
        output.WriteLine($"{rate} Hz: trailer against tractor roll up to {relative:0.0} deg, trailer roll {trailerRoll:0.0} deg, articulation up to {bend:0.0} deg");
        Assert.Same(trailer, tractor.ConnectedTrailer);
        Assert.True(relative < TrailerTemplates.FifthWheelRoll + 0.5f, $"the trailer rolled {relative:0.0} deg against the tractor");
        Assert.True(trailerRoll < 10f, $"the trailer heeled over {trailerRoll:0.0} deg");
        Assert.True(bend > 10f, "the rig hardly turned");
    }
}
