/*
 * Builds levels through BayFitTests.Level and checks that their ground is large enough and that
 * leaving it has a cost. AllLevels feeds the first two theories with each level of the car, bus
 * and truck classes: one casts rays down from zones, barrier and cameras to the ground collider,
 * the other reverses the vehicle for twenty seconds and watches its position. The last two tests
 * move the car's rigid body off the lot by hand, let physics run briefly and then read the
 * spawner's put-back count and the manager's hit count, notice and failure state.
 */
using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The lot of every level of every class, built by the game's level scene with the class's vehicle: its bay, barrier
/// and view cameras lie over the ground, its edge holds a vehicle reversing flat out, and a vehicle that still gets
/// off the lot is put back at the start at the cost of one hit.
/// </summary>
public sealed class LotTests
{
    private readonly ITestOutputHelper output;

    public LotTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<VehicleType, int> AllLevels()
    {
        // The counts come from the catalogue, so a level added to one of these classes is tested
        // without a change here.
        var data = new TheoryData<VehicleType, int>();
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < LevelCatalog.For(type).Count; i++) data.Add(type, i);
        return data;
    }

    /// <summary>
    /// The helper takes the vehicle before the level index, the reverse of the order here. Vehicle
    /// 0 is the first in the class's roster.
    /// </summary>
    private static PlayableLevel Level(VehicleType type, int index, int vehicle = 0) => BayFitTests.Level(type, vehicle, index);

    private static GameObject ActiveLevel(PlayableLevel level) => level.Engine.FindObjectOfType<LevelLoader>()!.ActiveLevel!;

    /// <summary>Whether a ray straight down from <paramref name="point"/> meets the level's ground collider.</summary>
    private static bool OverGround(PlayableLevel level, Collider ground, Vector3 point)
    {
        var world = (PhysicsWorld)level.Engine.Physics!;
        // The ray starts 50 m above the point and is 200 m long, so for a point at height 0 it
        // runs from 50 down to -150. All hits are searched, not just the nearest, because a
        // vehicle or a prop may lie between the start and the ground.
        foreach (var hit in world.RaycastAll(point + new Vector3(0, 50f, 0), -Vector3.UnitY, 200f, PhysicsQuery.AllLayers, QueryTriggerInteraction.Ignore))
            if (ReferenceEquals(hit.Collider, ground)) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_zone_barrier_and_view_camera_lies_over_the_ground(VehicleType type, int index)
    {
        var roster = VehicleRoster.For(type);
        // The longest vehicle of the class is used for the check; IndexOf turns its length back
        // into a roster index and takes the first one if two are equally long.
        var lengths = roster.Select(v => v.Length).ToList();
        using var level = Level(type, index, lengths.IndexOf(lengths.Max()));
        var root = ActiveLevel(level);
        var ground = root.Transform.Find("Ground")!.GameObject.GetComponent<BoxCollider>()!;

        // Every corner of every zone and of the barrier.
        var boxes = level.Engine.FindObjectsOfType<ParkingTrigger>().Select(z => z.GetComponent<BoxCollider>()!)
            .Concat(level.Engine.FindObjectsOfType<TriggerFrontBack>().Select(z => z.GetComponent<BoxCollider>()!))
            .Append(root.Transform.Find("Barrier")!.GameObject.GetComponent<BoxCollider>()!)
            .Where(b => b.GameObject.ActiveInHierarchy).ToList();
        // Four corner zones, the front and back zones and the barrier make seven. Without this
        // count, a missing or inactive box would drop out of the loop below unnoticed.
        Assert.Equal(7, boxes.Count);
        foreach (var box in boxes)
            for (int i = 0; i < 4; i++)
            {
                var h = box.Size * 0.5f;
                // Takes the four bottom corners in the box's local space: i = 0 is (-X, -Z), 1 is
                // (+X, -Z), 2 is (-X, +Z) and 3 is (+X, +Z). TransformPoint then applies the box's
                // position and rotation, so turned bays are measured correctly.
                var corner = box.Transform.TransformPoint(box.Center + new Vector3(i % 2 == 0 ? -h.X : h.X, -h.Y, i < 2 ? -h.Z : h.Z));
                Assert.True(OverGround(level, ground, corner), $"{type} level {index + 1}: {box.Name} has a corner at {corner} off the ground");
            }

        // Each view camera, looking at the vehicle parked in the bay.
        BayPlacement.Place(level.Car, level.Bay);
        level.Park();
        level.RunSeconds(1f);
        var switcher = root.GetComponentInChildren<CameraManager>()!;
        Assert.True(switcher.IsReady);
        for (int view = 0; view < CameraManager.ViewTags.Length; view++)
        {
            // The switch comes before the check, so the first press must select ViewTags[0] and
            // later presses must follow the array's order. Two seconds let the camera settle, and
            // Single throws unless exactly one enabled camera carries the tag.
            switcher.NextCam();
            level.RunSeconds(2f);
            var camera = level.Engine.FindObjectsOfType<Camera>().Single(c => c.Enabled && c.CompareTag(CameraManager.ViewTags[view]));
            var at = camera.Transform.Position;
            output.WriteLine($"{type} level {index + 1} {camera.Name} at {at}");
            Assert.True(OverGround(level, ground, at), $"{type} level {index + 1}: {camera.Name} at {at} is not over the ground");
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Reversing_flat_out_for_twenty_seconds_stays_on_the_lot(VehicleType type, int index)
    {
        float edge = LevelViews.LotEdge;
        // Straight back and with a slight turn, each in a fresh level, so that the vehicle meets
        // the edge at different places and angles.
        foreach (float steer in new[] { 0f, 0.3f })
        {
            using var level = Level(type, index);
            // The engine starts on the throttle; start it as that would, then only reverse.
            level.Car.StartEngine();
            level.RunSeconds(1f);
            Assert.True(level.Car.EngineIsOn);
            level.Input.SetAxis("Steer", steer);
            float fastest = 0f;
            for (int i = 0; i < (int)(20f / PlayableLevel.FrameTime); i++)
            {
                level.Pedals(-1f);
                level.Host.RunFrame();
                var p = level.Car.Transform.Position;
                fastest = MathF.Max(fastest, level.Car.RB.Velocity.Length());
                // Tested on each frame, since a look at the end alone would miss a vehicle that
                // left and was put back. The height limit catches one that drops through or over
                // the edge while X and Z are still in range.
                Assert.True(MathF.Abs(p.X) < edge && MathF.Abs(p.Z) < edge && p.Y > -0.5f,
                    $"{level.Car.VehicleName} in {type} level {index + 1} left the lot at {p} after {i * PlayableLevel.FrameTime:0.0} s");
            }
            output.WriteLine($"{type} level {index + 1}, steer {steer}: ended at {level.Car.Transform.Position}, fastest {fastest * 3.6f:0} km/h");
            // The edge itself has to hold the vehicle; a put-back would also keep it on the lot,
            // but at the cost of a hit.
            Assert.Equal(0, level.Spawner.PutBackCount);
            // A vehicle that stood still would pass the position checks without testing anything,
            // so it must have exceeded 4 m/s, about 14 km/h, at some point.
            Assert.True(fastest > 4f, $"the {level.Car.VehicleName} hardly moved ({fastest:0.0} m/s)");
        }
    }

    /// <summary>
    /// One case is below the ground but within the edges; the other two are at normal height but
    /// beyond one edge each, so height and both horizontal axes are covered.
    /// </summary>
    [Theory]
    [InlineData("under the ground", 0f, -3f, 10f)]
    [InlineData("past the east edge", 75f, 1f, 0f)]
    [InlineData("past the south edge", 0f, 1f, -75f)]
    public void A_vehicle_off_the_lot_is_put_back_at_the_start_and_that_counts_as_a_hit(string where, float x, float y, float z)
    {
        using var level = Level(VehicleType.Car, 0);
        level.RunSeconds(0.5f);
        var start = level.Car.Transform.Position;
        var manager = level.Manager;
        var notice = manager.NoticePanel!;
        Assert.False(notice.ActiveSelf);

        level.Car.RB.Position = new Vector3(x, y, z);
        level.RunSeconds(0.2f);
        Assert.Equal(1, level.Spawner.PutBackCount);
        Assert.True(Vector3.Distance(start, level.Car.Transform.Position) < 0.5f, $"{where}: the car is at {level.Car.Transform.Position}, not at the start");
        Assert.Equal(1, manager.CollisionCount);
        Assert.Equal("1", manager.CollistionCountText!.Text);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(ParkingManager.NoticePutBack, manager.NoticeText!.Text);

        // It stands there on its wheels, and the notice goes after a while.
        level.RunSeconds(ParkingManager.NoticeTime + 0.5f);
        Assert.False(notice.ActiveSelf);
        // Still one after the wait: the start point must not itself count as off the lot, or the
        // car would be put back again and again.
        Assert.Equal(1, level.Spawner.PutBackCount);
        Assert.True(level.Car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_fourth_time_off_the_lot_fails_the_level()
    {
        using var level = Level(VehicleType.Car, 0);
        level.RunSeconds(0.5f);
        // Each round puts the car under the ground and waits for the put-back, which costs one
        // hit. Three are survived and the fourth fails the level.
        for (int i = 1; i <= 4; i++)
        {
            level.Car.RB.Position = new Vector3(0f, -5f, 0f);
            level.RunSeconds(0.2f);
            Assert.Equal(i, level.Spawner.PutBackCount);
        }
        // Failing may already have destroyed the manager, so either state is accepted.
        Assert.True(level.Manager.IsDestroyed || level.Manager.IsFailed);
        Assert.True(level.Manager.FailedMenu!.ActiveSelf);
        Assert.True(level.Car.RB.IsKinematic);
    }
}
