using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests;

/// <summary>The bay's zones as the stand-in physics reports them.</summary>
public sealed class ParkingZoneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_corner_zone_with_a_number_outside_one_to_four_drives_no_flag(int number)
    {
        using var rig = LevelRig.Start(configure: level => level.CornerZones[0].tNum = number);
        var m = rig.Manager;
        rig.ParkInBay();
        rig.RunSeconds(5f);
        Assert.False(m.t0);
        Assert.True(m.t1 && m.t2 && m.t3 && m.tFront && m.tBack);
        Assert.False(m.IsFinished);
    }

    [Fact]
    public void Each_corner_zone_drives_its_own_flag()
    {
        using var rig = LevelRig.Start();
        var m = rig.Manager;
        rig.RunFrames(2);
        var flags = new Func<bool>[] { () => m.t0, () => m.t1, () => m.t2, () => m.t3 };
        for (int i = 0; i < 4; i++)
        {
            // A small Player-tagged probe body in exactly one corner zone.
            var zone = rig.Level.CornerZones[i].Transform.Position;
            rig.Vehicle.Teleport(new Vector3(zone.X, 0f, zone.Z), 0f);
            rig.Vehicle.BodyCollider.Size = new Vector3(0.2f, 1.2f, 0.2f);
            rig.RunFrames(2);
            for (int j = 0; j < 4; j++) Assert.Equal(i == j, flags[j]());
            rig.LeaveBay();
            rig.RunFrames(2);
            Assert.False(flags[i]());
        }
    }

    [Fact]
    public void A_trailer_removed_inside_the_bay_no_longer_counts()
    {
        using var rig = LevelRig.Start(bodyCenterZ: 1.05f, bodyLength: 2.1f);
        var m = rig.Manager;
        var trailer = rig.AddTrailer(Tags.Trailer);
        rig.ParkInBay();
        trailer.Transform.Position = rig.BayCenter + new Vector3(0, 0, -1.3f);
        rig.RunSeconds(2f);
        Assert.True(m.IsParked);

        Kerbly.Platform.EngineObject.Destroy(trailer);
        rig.RunFrames(2);
        Assert.False(m.t2 || m.t3);
        Assert.False(m.IsParked);
        rig.RunSeconds(4f);
        Assert.False(m.IsFinished);
    }

    [Fact]
    public void A_marker_switched_off_inside_its_zone_no_longer_counts()
    {
        using var rig = LevelRig.Start();
        var m = rig.Manager;
        rig.ParkInBay();
        rig.RunSeconds(2f);
        Assert.True(m.IsParked);
        rig.Vehicle.FrontMarker.Enabled = false;
        rig.RunFrames(2);
        Assert.False(m.tFront);
        Assert.False(m.IsParked);
        rig.RunSeconds(4f);
        Assert.False(m.IsFinished);
    }
}

/// <summary>
/// A zone with two colliders of interest inside stays occupied while either is still there: the vehicle's body and
/// a trailer in a corner zone, or two markers of the same end in an end zone. One frame per fixed step, so any
/// step in which a zone reads empty reaches the rules.
/// </summary>
public sealed class ZoneWithTwoCollidersTests
{
    public static TheoryData<string> Zones() => new() { "corner", "back", "front" };

    [Theory]
    [MemberData(nameof(Zones))]
    public void One_of_two_colliders_leaving_a_zone_leaves_it_occupied(string zoneName)
    {
        using var rig = LevelRig.Start(frameTime: 0.01f);
        var m = rig.Manager;
        rig.ParkInBay();
        rig.RunSeconds(0.5f);
        Assert.True(m.IsParked);

        // A second collider that counts for the zone, on a body of its own so it can leave on its own.
        var (zone, tag, trigger, flag) = zoneName switch
        {
            "corner" => (rig.Level.CornerZones[2].Transform, Tags.Trailer, false, (Func<bool>)(() => m.t2)),
            "back" => (rig.Level.BackZone.Transform, Tags.Back, true, () => m.tBack),
            _ => (rig.Level.FrontZone.Transform, Tags.Front, true, (Func<bool>)(() => m.tFront)),
        };
        var probe = new GameObject("SecondCollider") { Tag = tag };
        probe.Transform.Position = zone.Position;
        probe.AddComponent<Rigidbody>(b => b.UseGravity = false);
        probe.AddComponent<BoxCollider>(c => { c.IsTrigger = trigger; c.Size = new Vector3(0.3f, 0.3f, 0.3f); });
        rig.RunSeconds(0.5f);
        Assert.True(flag());

        float parkedSince = rig.Engine.Clock.GameTime - 1f;
        probe.Transform.Position = new Vector3(30f, 0.5f, -30f);
        for (int i = 0; i < 50; i++)
        {
            rig.RunFrames(1);
            Assert.True(flag(), $"the {zoneName} zone read empty {i + 1} steps after the second collider left");
            Assert.True(m.IsParked);
        }

        // The countdown was never broken: the level finishes four seconds after parking began.
        Assert.True(rig.RunUntil(() => m.IsFinished, 4f));
        Assert.InRange(rig.Engine.Clock.GameTime - parkedSince, ParkingManager.FinishDelay - 0.05f, ParkingManager.FinishDelay + 0.1f);
    }
}
