/*
 * Runs computer-driven cars round closed loops under simulated physics and checks that they make
 * progress, keep clear of obstacles and register as hits when struck. The scene tests share a
 * pattern: find the TrafficSpawner, hook CollisionAction on its cars, note each driver's
 * ProgressDistance, run simulated time, then compare. The hooks and starting distances must be in
 * place before time runs, or early contacts and metres go unseen. One test uses a bare AITrack
 * with a single car, so nothing else can explain why it stops. TriggerOverlaps, at the end, is a
 * counter attached to ground objects during the scene test.
 */
using System.Numerics;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>The car levels with moving traffic, played in the game's level scene with real physics.</summary>
public sealed class TrafficTests
{
    private readonly ITestOutputHelper output;

    public TrafficTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Yields catalog indices, not the levels themselves, so a car level joins the theory as soon
    /// as it has a traffic entry and leaves it when the last one is removed.
    /// </summary>
    public static TheoryData<int> TrafficLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelCatalog.CarLevels.Count; i++)
            if (LevelCatalog.CarLevels[i].Traffic.Count > 0) data.Add(i);
        return data;
    }

    [Fact]
    public void At_least_four_car_levels_have_moving_traffic() => Assert.True(LevelCatalog.CarLevels.Count(l => l.Traffic.Count > 0) >= 4);

    /// <summary>
    /// Teleports a car at rest. Transform and rigid body both get the new pose, so neither is left
    /// holding the old one, and both velocities are cleared so that motion from before the move
    /// does not carry on. The heading turns about the Y axis; at 0 the nose points along positive
    /// Z.
    /// </summary>
    private static void Place(CarController car, Vector3 position, float heading)
    {
        var rotation = QuaternionMath.Euler(0, heading, 0);
        car.Transform.SetPositionAndRotation(position, rotation);
        car.RB.Position = position;
        car.RB.Rotation = rotation;
        car.RB.Velocity = Vector3.Zero;
        car.RB.AngularVelocity = Vector3.Zero;
    }

    [Theory]
    [MemberData(nameof(TrafficLevels))]
    public void Traffic_laps_the_lot_without_touching_anything_and_stops_for_a_car_standing_in_its_lane(int levelIndex)
    {
        using var level = new PlayableLevel(levelIndex);
        var spawner = level.Engine.FindObjectOfType<TrafficSpawner>()!;
        Assert.True(spawner.Cars.Count >= 2);
        var path = spawner.Paths[0];
        int touches = 0;
        // The handler adds to the captured counter, so the same total serves both halves of the
        // test: it must still be zero after the player's car has been put in the lane.
        foreach (var car in spawner.Cars) car.CollisionAction += (_, c) => { touches++; output.WriteLine($"{car.Name} touched {c.GameObject.Name} ({c.Collider.Name}) at t={Kerbly.Platform.Time.GameTime:F2} pos {car.Transform.Position}"); };
        level.Park();

        // The player waits at the start: every car laps the lot.
        var drivers = spawner.Cars.Select(c => c.GetComponent<RaceAIControl>()!).ToArray();
        // Progress is measured from here because the cars need not start at distance zero.
        var starts = drivers.Select(d => d.ProgressDistance).ToArray();
        // At lot speed this is time for one and a half laps, so a car passes if it averages two
        // thirds of that speed.
        level.RunSeconds(path.Length / TrafficRoutes.LotSpeed * 1.5f);
        for (int i = 0; i < drivers.Length; i++)
            Assert.True(drivers[i].ProgressDistance - starts[i] >= path.Length, $"{spawner.Cars[i].Name} got {drivers[i].ProgressDistance - starts[i]:F0} m of {path.Length:F0}");
        Assert.Equal(0, touches);
        // The manager keeps its own count, apart from the traffic cars' callbacks, so both have to
        // stay at zero.
        Assert.Equal(0, level.Manager.CollisionCount);

        // The player's car stands across the near lane: the traffic queues behind it and never hits it.
        Place(level.Car, new Vector3(0, 0.05f, 7f), 0f);
        // Starts at the largest float so that the first measured distance replaces it.
        float nearest = float.MaxValue;
        // The same lap and a half, turned into whole frames, because the distance has to be
        // sampled after each one.
        int frames = (int)(path.Length / TrafficRoutes.LotSpeed * 1.5f / PlayableLevel.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            level.Host.RunFrame();
            // Taking the minimum over all frames catches a brief close pass that the final
            // positions would not show.
            foreach (var car in spawner.Cars) nearest = MathF.Min(nearest, Vector3.Distance(car.Transform.Position, level.Car.Transform.Position));
        }
        output.WriteLine($"level {levelIndex}: lap {path.Length:F0} m, nearest approach to the standing car {nearest:F2} m (centre to centre)");
        Assert.Equal(0, touches);
        Assert.Equal(0, level.Manager.CollisionCount);
        Assert.True(drivers.All(d => d.Car!.CurrentSpeed < 0.5f) || nearest > 2.5f, "the traffic stands behind the car in its lane");
        // The lower bound rules out a car pushing into the standing one. The upper bound proves
        // that traffic really came up to it, since cars that stopped far away would also have no
        // touches.
        Assert.InRange(nearest, 2.5f, 8f);
    }

    [Fact]
    public void Traffic_queues_behind_a_parked_car_standing_in_its_lane_and_never_touches_it()
    {
        using var track = new AITrack();
        // A parked car across the lane, as the level builder makes them: a solid box, no body of its own.
        var parked = new GameObject("ParkedCar");
        parked.Transform.SetParent(track.Root.Transform, false);
        parked.Transform.Position = new Vector3(0f, 0f, 10f);
        // The quarter turn lays the 4.2 m length of the box along X. It then covers X from -2.1 to
        // 2.1 and Z from 9.1 to 10.9, and a centre height of 0.7 puts its underside at ground
        // level.
        parked.Transform.Rotation = QuaternionMath.Euler(0, 90f, 0);
        parked.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.4f, 4.2f); c.Center = new Vector3(0, 0.7f, 0); });
        parked.AddComponent<CollisionItemCar>();
        var route = new TrafficRoute(AICars.RoundedRectangle(-30f, 30f, -10f, 10f, 6f), 1, TrafficRoutes.LotSpeed);
        var spawner = track.Root.AddComponent<TrafficSpawner>(t => t.Routes = new[] { route });
        track.Step();
        // Single throws unless the route produced exactly one car, and it is read only after a
        // step has run.
        var car = spawner.Cars.Single();
        int contacts = 0;
        // Only contact with the parked object counts; touching anything else does not disturb the
        // result.
        car.CollisionAction += (_, c) => { if (c.GameObject == parked) contacts++; };
        float top = 0f;
        // The condition is never true, so the full 40 seconds run while the callback records the
        // highest speed.
        track.RunUntil(() => false, 40f, () => top = MathF.Max(top, car.CurrentSpeed));
        float gap = Vector3.Distance(car.Transform.Position, parked.Transform.Position);
        output.WriteLine($"top {top:F1} m/s; stands {gap:F2} m (centre to centre) from the parked car at {car.CurrentSpeed:F2} m/s; contacts {contacts}");
        // Without this check a car that never moved off would pass the standstill and contact
        // checks below.
        Assert.True(top > 5f, "the car drove the lane at lot speed");
        Assert.Equal(0, contacts);
        Assert.True(car.CurrentSpeed < 0.3f, "it stands behind the parked car");
        // Both cars stand in line. Half the parked box is 2.1 m, so a gap of 4.3 m leaves 2.2 m
        // for the front half of the waiting car.
        Assert.InRange(gap, 4.3f, 9f);
    }

    [Fact]
    public void The_Traffic_scene_laps_ten_cars_round_the_lot_without_a_touch()
    {
        using var engine = new Engine(new Kerbly.Platform.Storage.PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var host = new HeadlessHost(engine, PlayableLevel.FrameTime);
        engine.LoadSceneImmediately(TrafficScene.Name);
        host.RunFrames(3);
        var spawner = engine.FindObjectOfType<TrafficSpawner>()!;
        Assert.Equal(TrafficScene.Cars, spawner.Cars.Count);
        int touches = 0;
        foreach (var car in spawner.Cars) car.CollisionAction += (_, c) => { touches++; output.WriteLine($"{car.Name} touched {c.GameObject.Name} at {car.Transform.Position}, {Kerbly.Platform.Time.GameTime:F1} s, {car.CurrentSpeed:F1} m/s"); };
        var drivers = spawner.Cars.Select(c => c.GetComponent<RaceAIControl>()!).ToArray();
        // Taken before the checks below use up time, so the metres driven during them count
        // towards the lap.
        var starts = drivers.Select(d => d.ProgressDistance).ToArray();
        float lap = spawner.Paths[0].Length;

        // Lot traffic is never driven: no gauges in its cockpit and no parking sensors; the player's car keeps both.
        foreach (var car in spawner.Cars)
        {
            // Inactive children are searched too, so a part that is merely switched off would
            // still fail here.
            Assert.Null(car.GetComponentInChildren<DashboardInsideCar>(includeInactive: true));
            Assert.Null(car.GetComponentInChildren<ParkingSensors>(includeInactive: true));
            Assert.NotNull(car.GetComponentInChildren<CarSFX>());
        }
        // Whatever CarController the spawner does not own is the player's; Single fails if there
        // is none or more than one.
        var player = engine.FindObjectsOfType<CarController>().Single(c => !spawner.Cars.Contains(c));
        Assert.NotNull(player.GetComponentInChildren<DashboardInsideCar>());
        Assert.NotNull(player.GetComponentInChildren<ParkingSensors>());

        // After their first look all together, the drivers' front rays fall in steps of their own.
        host.RunSeconds(1f);
        int mostInOneStep = 0;
        // Holds the last seen look count of each driver; a change between two frames means that
        // the driver looked ahead in that step.
        var looks = drivers.Select(d => d.FrontLooks).ToArray();
        for (int f = 0; f < 100; f++)
        {
            host.RunFrame();
            int lookedNow = 0;
            for (int i = 0; i < drivers.Length; i++)
            {
                if (drivers[i].FrontLooks != looks[i]) lookedNow++;
                looks[i] = drivers[i].FrontLooks;
            }
            // Keeps the busiest step. If three counters change in one frame and one in the next,
            // the result stays three.
            mostInOneStep = Math.Max(mostInOneStep, lookedNow);
        }
        output.WriteLine($"at most {mostInOneStep} of {drivers.Length} drivers looked ahead in the same step");
        // At least one look proves that the rays are being cast at all; at most three shows that
        // the ten drivers do not bunch up.
        Assert.InRange(mostInOneStep, 1, 3);

        // The ground is no trigger overlap for any car driving on it (the cars' detection boxes stand clear of it).
        var ground = engine.FindObjectsOfType<Collider>().Where(c => c.Name == "Ground").Select(c => c.GameObject).Distinct().ToArray();
        // With no ground object the overlap sum below would be zero without proving anything.
        Assert.NotEmpty(ground);
        // Counting begins here, after the cars have settled. Distinct gives an object with several
        // ground colliders one counter only.
        var overlaps = ground.Select(g => g.AddComponent<TriggerOverlaps>()).ToArray();

        // Ten cars on one loop slow for each other in the corners: allow a lap at a little over half the lot speed.
        host.RunSeconds(lap / TrafficRoutes.LotSpeed * 1.8f);
        Assert.Equal(0, overlaps.Sum(o => o.Count));
        float least = drivers.Select((d, i) => d.ProgressDistance - starts[i]).Min();
        output.WriteLine($"lap {lap:F0} m; the slowest car went {least:F0} m; touches {touches}; resets {drivers.Sum(d => d.ResetCount)}");
        Assert.True(least >= lap, $"every car lapped (the slowest went {least:F0} m of {lap:F0})");
        Assert.Equal(0, touches);
        // A lap must be driven without any reset of a driver along the way.
        Assert.Equal(0, drivers.Sum(d => d.ResetCount));
    }

    [Fact]
    public void Driving_into_a_passing_car_counts_as_a_hit()
    {
        using var level = new PlayableLevel(1);
        var spawner = level.Engine.FindObjectOfType<TrafficSpawner>()!;
        level.Park();
        level.Car.CollisionAction += (_, c) => output.WriteLine($"player touched {c.GameObject.Name} tag {c.GameObject.Tag}");
        // Nose just short of the lane, then lunge into the side of the next car to come past.
        Place(level.Car, new Vector3(0, 0.05f, 3.4f), 0f);
        level.RunSeconds(0.5f);
        bool lunged = false;
        // Ends at the first hit or after 2000 frames. Once the car has lunged, the loop only lets
        // time run until contact.
        for (int f = 0; f < 2000 && level.Manager.CollisionCount == 0; f++)
        {
            level.Host.RunFrame();
            if (lunged) continue;
            foreach (var car in spawner.Cars)
            {
                var p = car.Transform.Position;
                // The lane runs at Z 7 and the player waits at X 0. A car qualifies within 1 m of
                // the lane, less than 2.5 m to the negative X side, and moving, so that the hit is
                // on a passing car and not a queued one.
                if (MathF.Abs(p.Z - 7f) < 1f && p.X > -2.5f && p.X < 0f && car.CurrentSpeed > 2f)
                {
                    // The push gives speed at once, then the hand brake is let go and the throttle
                    // pressed so that the car keeps going into the lane.
                    level.Car.RB.Velocity = new Vector3(0, 0, 4f);
                    level.Input.SetKey(Kerbly.Platform.Input.KeyCode.Space, false);
                    level.Pedals(1f);
                    lunged = true;
                }
            }
        }
        output.WriteLine($"hits {level.Manager.CollisionCount}, player at {level.Car.Transform.Position}");
        Assert.True(lunged, "a car came past");
        Assert.Equal(1, level.Manager.CollisionCount);
    }
}

/// <summary>Counts the trigger messages its object receives.</summary>
internal sealed class TriggerOverlaps : Behaviour
{
    public int Count { get; private set; }

    /// <summary>
    /// Enter and Stay both add one, so a lasting overlap keeps raising Count. It is a number of
    /// messages, not of colliders, and zero means that none arrived.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Count++;

    protected override void OnTriggerStay(Collider other) => Count++;
}
