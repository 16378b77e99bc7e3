using System.Numerics;
using Kerbly.Game.Tests.Fixtures;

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
