using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The tractor unit with its semi-trailer backed into the bay of a reversing level through the real physics, by a
/// scripted driver who works the keys the way a truck driver reverses a trailer: the trailer is what is steered.
/// From the trailer's axles off the bay's centre line the driver picks the heading the trailer should take back onto
/// it, from the trailer's heading off that the bend of the hitch that turns it so, and steers the tractor to hold
/// that bend (the steer that keeps a bend, plus a correction toward the wanted one). A driver who steers the trailer
/// the wrong way round, as if backing a car, folds the rig instead.
/// </summary>
public sealed class TrailerReversingTests
{
    private readonly ITestOutputHelper output;

    public TrailerReversingTests(ITestOutputHelper output) => this.output = output;

    private const int Tractor = 2;

    /// <summary>A reversing driver: its gains are per metre travelled, so they hold at any reversing speed.</summary>
    private sealed class TrailerReverser
    {
        private readonly PlayableLevel level;
        private readonly TrailerController trailer;
        private readonly Vector3 into, bayCentre;
        private readonly float tractorBase, trailerBase, rigMiddle;
        /// <summary>1 for the trailer's rules, 0 for hands off the wheel, -1 for the wheel turned the way a car's tail would go.</summary>
        private readonly float sense;

        public float LargestBend { get; private set; }
        public float LargestOffLine { get; private set; }
        public float LargestSteer { get; private set; }

        public TrailerReverser(PlayableLevel level, Driver who)
        {
            this.level = level;
            trailer = level.Car.ConnectedTrailer!;
            sense = who switch { Driver.Trailer => 1f, Driver.None => 0f, _ => -1f };
            var barrier = level.Engine.FindObjectOfType<LevelLoader>()!.ActiveLevel!.Transform.Find("Barrier")!;
            float towardBarrier = MathF.Sign(level.Bay.InverseTransformPoint(barrier.Position).Z);
            into = Vector3.Normalize(Flat(level.Bay.Forward * towardBarrier));
            bayCentre = Flat(level.Bay.Position);
            var car = level.Car;
            float frontAxle = car.Wheels.Max(w => LocalZ(car, w.Transform.Position));
            tractorBase = frontAxle - AxleZ(car, car.Wheels.Where(w => LocalZ(car, w.Transform.Position) < frontAxle - 0.5f));
            trailerBase = MathF.Abs(LocalZ(trailer, trailer.TrailerConnectorPosition!.Position) - AxleZ(trailer, trailer.Wheels));
            var (nose, tail) = Fixtures.BayPlacement.RigEnds(car);
            rigMiddle = (nose + tail) * 0.5f;
        }

        private static float LocalZ(VehicleController v, Vector3 world) => v.Transform.InverseTransformPoint(world).Z;
        private static float AxleZ(VehicleController v, IEnumerable<Wheel> wheels) => wheels.Average(w => LocalZ(v, w.Transform.Position));

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z);

        private static float Wrap(float a)
        {
            while (a > MathF.PI) a -= 2f * MathF.PI;
            while (a < -MathF.PI) a += 2f * MathF.PI;
            return a;
        }

        /// <summary>Metres the rig's middle still has to go into the bay.</summary>
        public float ToGo => Vector3.Dot(bayCentre - Flat(level.Car.Transform.TransformPoint(new Vector3(0, 0, rigMiddle))), into);

        /// <summary>The trailer axles' distance off the bay's centre line, m (positive to the heading's positive side).</summary>
        public float OffLine
        {
            get
            {
                var axles = trailer.Wheels.Aggregate(Vector3.Zero, (s, w) => s + w.Transform.Position) / trailer.Wheels.Length;
                float line = Heading(into);
                var side = new Vector3(MathF.Cos(line), 0f, -MathF.Sin(line));
                return Vector3.Dot(Flat(axles) - bayCentre, side);
            }
        }

        /// <summary>One frame; true once the rig stands in the bay with the hand brake on.</summary>
        public bool Frame()
        {
            var car = level.Car;
            float tractorHeading = Heading(car.Transform.Forward), trailerHeading = Heading(trailer.Transform.Forward);
            float bend = Wrap(tractorHeading - trailerHeading);
            LargestBend = MathF.Max(LargestBend, MathF.Abs(bend) * Mathx.Rad2Deg);
            float y = OffLine;
            LargestOffLine = MathF.Max(LargestOffLine, MathF.Abs(y));

            // The trailer's tail goes back onto the line over about six metres, its heading follows over about three,
            // and the bend of the hitch over about one.
            float trailerWanted = Heading(-into) - MathF.Atan(Math.Clamp(y / 6f, -0.5f, 0.5f));
            float headingError = Wrap(trailerWanted - trailerHeading);
            float bendWanted = MathF.Asin(Math.Clamp(-trailerBase / 3f * headingError, -0.5f, 0.5f));
            float tanSteer = tractorBase / trailerBase * MathF.Sin(bend) + tractorBase / 1f * (bend - bendWanted);
            float steer = MathF.Atan(tanSteer) * Mathx.Rad2Deg / car.Steer.MaxSteerAngle;
            steer = Math.Clamp(sense * steer, -1f, 1f);
            LargestSteer = MathF.Max(LargestSteer, MathF.Abs(steer));
            level.Input.SetAxis("Steer", steer);

            // Back at a walk, slowing to stop with the rig's middle on the bay's.
            float toGo = ToGo, back = -level.ForwardSpeed;
            float wanted = MathF.Min(1.5f, MathF.Sqrt(2f * 0.5f * MathF.Max(toGo, 0f)));
            bool hold = toGo < 0.15f;
            level.Input.SetKey(KeyCode.Space, hold);
            if (hold) level.Pedals(0f);
            else if (!car.EngineIsOn) level.Pedals(1f);
            else if (back < wanted) level.Pedals(-Math.Clamp(0.3f + (wanted - back) * 0.5f, 0f, 1f));
            else level.Pedals(back > wanted + 0.4f ? 0.3f : 0f);
            level.Host.RunFrame();
            return hold && car.CurrentSpeed < 0.05f;
        }
    }

    public enum Driver { Trailer, None, LikeACar }

    /// <summary>
    /// Level 7, where the rig starts facing away from a dock straight behind it: from the level's own start and from
    /// starts off the line and turned (as a driver pulls up), backed by each driver.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, Driver.Trailer)]
    [InlineData(1.2f, 6f, Driver.Trailer)]
    [InlineData(-1.5f, -4f, Driver.Trailer)]
    [InlineData(1.2f, 6f, Driver.None)]
    [InlineData(1.2f, 6f, Driver.LikeACar)]
    public void Backed_into_the_dock_the_rig_parks_only_when_its_trailer_is_steered(float right, float turn, Driver who)
    {
        const int reversingLevel = 6;
        using var level = BayFitTests.Level(VehicleType.Truck, Tractor, reversingLevel);
        var manager = level.Manager;
        Assert.NotNull(level.Car.ConnectedTrailer);
        level.Park();
        level.RunSeconds(1f);
        if (right != 0f || turn != 0f)
        {
            // The rig pulled up beside the start and a little askew, straight on its hitch.
            var (nose, tail) = Fixtures.BayPlacement.RigEnds(level.Car);
            var start = new GameObject("Pulled up");
            var middle = level.Car.Transform.TransformPoint(new Vector3(0, 0, (nose + tail) * 0.5f));
            start.Transform.SetPositionAndRotation(new Vector3(middle.X, 0f, middle.Z), level.Car.Transform.Rotation);
            Fixtures.BayPlacement.Place(level.Car, start.Transform, right, 0f, turn);
            level.RunSeconds(1.5f);
        }
        var driver = new TrailerReverser(level, who);
        bool stopped = false;
        float seconds = 0f;
        for (; seconds < 90f && !stopped && !manager.IsFailed && driver.LargestBend < 75f; seconds += PlayableLevel.FrameTime)
            stopped = driver.Frame();
        bool finished = stopped && level.Host.RunUntil(() => manager.IsFinished, 300);
        output.WriteLine($"start {right} m, {turn} deg, {who}: {seconds:0.0} s, to go {driver.ToGo:0.0} m, off the line {driver.OffLine:0.00} m (largest {driver.LargestOffLine:0.00}), largest bend {driver.LargestBend:0.0} deg, largest steer {driver.LargestSteer:0.00}, hits {manager.CollisionCount}, flags {BayFitTests.Flags(manager)}, finished {finished}");
        switch (who)
        {
            case Driver.Trailer:
                Assert.True(finished, $"the rig backed by the trailer's rules did not finish: hint \"{manager.Hint}\"");
                Assert.Equal(0, manager.CollisionCount);
                Assert.Same(level.Spawner.Trailer, level.Car.ConnectedTrailer);
                Assert.True(MathF.Abs(driver.OffLine) < 0.3f, $"the trailer stands {driver.OffLine:0.00} m off the bay's line");
                Assert.True(driver.LargestBend < 25f, $"the rig bent {driver.LargestBend:0} deg on the way in");
                break;
            case Driver.None:
                Assert.False(finished, "backed askew without steering, the rig still parked");
                Assert.True(driver.LargestOffLine > 1.5f, $"unsteered the trailer strayed only {driver.LargestOffLine:0.00} m");
                break;
            case Driver.LikeACar:
                Assert.True(driver.LargestBend > 60f, $"steered like a car the rig bent only {driver.LargestBend:0} deg");
                Assert.False(finished);
                break;
        }
    }
}
