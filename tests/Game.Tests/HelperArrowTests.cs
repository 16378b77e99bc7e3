/*
 * Runs the guide arrow inside a whole level built by LevelRig and checks its life from start to
 * removal. The configure callback changes the arrow or the bay before the first frame, and the
 * tests then step a few frames and compare the arrow's axes with the direction to the bay. Hiding
 * and turning are checked separately, because a hidden arrow still has to follow the bay.
 */
using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game.Tests;

/// <summary>The guide arrow of a whole level.</summary>
public sealed class HelperArrowTests
{
    /// <summary>
    /// Drops the height and keeps the heading. The vector must not be vertical, as normalising a
    /// zero vector gives NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    [Fact]
    public void The_arrow_starts_after_a_moment_and_looks_at_the_bay()
    {
        // The arrow begins tilted on all three axes, so facing the bay later must be its own
        // doing.
        using var rig = LevelRig.Start(configure: level => level.Arrow.Transform.Rotation = QuaternionMath.Euler(30, 45, 20));
        var arrow = rig.Level.Arrow;
        // One frame is too early for the start and four are enough, which is why the other tests
        // run four first.
        rig.RunFrames(1);
        Assert.False(arrow.HasStarted);
        rig.RunFrames(3);
        Assert.True(arrow.HasStarted);
        Assert.Same(rig.Level.ParkPlace, arrow.TargetObject);

        var toBay = Vector3.Normalize(rig.BayCenter - arrow.Transform.Position);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, toBay) > 0.999f);
        Assert.True(arrow.GetComponentInChildren<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_arrow_hides_near_the_bay_for_good()
    {
        using var rig = LevelRig.Start();
        var arrow = rig.Level.Arrow;
        var renderer = arrow.GetComponentInChildren<MeshRenderer>()!;
        rig.RunFrames(4);
        arrow.Transform.Position = rig.BayCenter + new Vector3(0, 2.5f, -5.5f); // 6.04 m away: still shown
        rig.RunFrames(1);
        Assert.True(renderer.Enabled);
        arrow.Transform.Position = rig.BayCenter + new Vector3(0, 2.5f, -5f);    // 5.59 m: within 6 m
        rig.RunFrames(1);
        Assert.False(renderer.Enabled);

        // More than 22 m away again, yet the renderer stays off: coming within 6 m once is final.
        arrow.Transform.Position = rig.BayCenter + new Vector3(10, 2.5f, -20f);
        rig.RunFrames(2);
        Assert.False(renderer.Enabled);
        var toBay = Vector3.Normalize(rig.BayCenter - arrow.Transform.Position);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, toBay) > 0.999f);
    }

    [Fact]
    public void Without_a_parking_place_the_arrow_only_levels_itself()
    {
        using var rig = LevelRig.Start(configure: level =>
        {
            // The bay is found by its tag, so removing the tag leaves the arrow without a target.
            level.ParkPlace.Tag = "Untagged";
            level.Arrow.Transform.Rotation = QuaternionMath.Euler(30, 45, 20);
        });
        var arrow = rig.Level.Arrow;
        rig.RunFrames(4);
        Assert.True(arrow.HasStarted);
        Assert.False(arrow.TargetObject);
        var forward = arrow.Transform.Forward;
        Assert.True(MathF.Abs(forward.Y) < 1e-4f);
        // Of the starting angles only the 45 degree heading survives, which points along (1, 0,
        // 1). Pitch and roll are gone.
        Assert.True(Vector3.Dot(Flat(forward), Vector3.Normalize(new Vector3(1, 0, 1))) > 0.9999f);
        Assert.True(MathF.Abs(arrow.Transform.Up.Y - 1f) < 1e-4f);
    }

    [Fact]
    public void The_arrow_removes_itself_in_the_garage()
    {
        using var rig = LevelRig.Start(sceneName: SceneNames.Garage);
        var arrowObject = rig.Level.Arrow.GameObject;
        rig.RunFrames(1);
        Assert.True(arrowObject.IsDestroyed);
        Assert.True(rig.Manager.Helper!.IsDestroyed);
    }
}
