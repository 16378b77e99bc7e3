/*
 * Drives the default car into a hand brake slide and follows its skid marks from drawing to
 * clean-up. HandBrakeTurn produces the slide and Drawing counts the marks in progress, so both
 * tests depend on the car reaching speed first. One test checks that marks stay on the road and
 * that steady sliding allocates nothing; the other destroys the car and checks that its effects go
 * while a second vehicle's remain.
 */
using System.Numerics;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Effects;

/// <summary>The default car of car level 0 with its real effects: skid marks, their pool and their clean-up.</summary>
public sealed class VehicleEffectsLevelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counts only entries that hold a trail, since ActiveTrails can keep an entry whose value is
    /// null.
    /// </summary>
    private static int Drawing(VehicleVFX vfx)
    {
        int n = 0;
        foreach (var t in vfx.ActiveTrails.Values) if (t is not null) n++;
        return n;
    }

    /// <summary>Gets up to about 33 km/h down the lot, then holds the hand brake with the wheel turned full left.</summary>
    private static void HandBrakeTurn(PlayableLevel level)
    {
        level.Input.SetKey(KeyCode.Space, false);
        level.Pedals(1f);
        // 9 m/s is 32.4 km/h. The limit is 400 frames, and the assertion stops the test here if
        // the car never gets that fast.
        Assert.True(level.Host.RunUntil(() => level.Car.CurrentSpeed > 9f, 400), "the car got up to speed");
        level.Pedals(0f);
        level.Input.SetAxis("Steer", -1f);
        level.Input.SetKey(KeyCode.Space, true);
    }

    [Fact]
    public void A_hand_brake_turn_leaves_marks_on_the_road_that_stay_after_the_car_stops_and_allocates_nothing_while_sliding()
    {
        using var level = new PlayableLevel();
        var vfx = level.Car.GetComponentInChildren<CarVFX>()!;
        Assert.NotNull(vfx);
        level.RunSeconds(0.5f);
        HandBrakeTurn(level);
        // The marks must already be growing before memory is measured, or the measurement would
        // cover ordinary driving.
        Assert.True(level.Host.RunUntil(() => Drawing(vfx) >= 2, 60), "both rear wheels slid within a second");
        int drawing = Drawing(vfx);
        Assert.True(drawing >= 2, $"{drawing} marks being drawn");

        // Steady sliding: marks growing, dust and exhaust emitted, not a byte allocated per frame.
        var bytes = Kerbly.Platform.Tests.SteadyAllocation.AssertSettlesToZero(() => level.Host.RunFrames(5), "sliding with marks", warmup: 1, steady: 2, maxWindows: 5);
        output.WriteLine($"sliding: {string.Join(", ", bytes)} B per 5 frames at {level.Car.CurrentSpeed:F1} m/s, {Drawing(vfx)} marks drawing, pool {vfx.TrailPoolSize}");

        Assert.True(level.Host.RunUntil(() => level.Car.CurrentSpeed < 0.3f, 400), "the car stopped");
        level.RunSeconds(0.5f);
        // No mark is being drawn once the car stands, yet the finished ones must still exist
        // below.
        Assert.Equal(0, Drawing(vfx));
        var marks = vfx.ParentForEffects!.GetComponentsInChildren<TrailRenderer>();
        int points = 0;
        foreach (var m in marks)
        {
            // Inactive trails are passed over, so only marks that are showing add to the total.
            if (!m.GameObject.ActiveSelf) continue;
            points += m.PositionCount;
            // Each point must lie within 0.2 m of the car's height, so a mark floating in the air
            // or sunk below the road fails.
            for (int i = 0; i < m.PositionCount; i++)
                Assert.InRange(m.GetPosition(i).Y, level.Car.Transform.Position.Y - 0.2f, level.Car.Transform.Position.Y + 0.2f);
        }
        output.WriteLine($"{marks.Length} marks with {points} points left on the road");
        Assert.True(points >= 10, $"{points} points of skid marks");
    }

    [Fact]
    public void A_removed_vehicle_takes_its_effects_object_and_every_mark_with_it_and_leaves_the_others()
    {
        using var level = new PlayableLevel();
        var car = level.Car;
        var vfx = car.GetComponentInChildren<CarVFX>()!;
        // A second vehicle of another template, set down half a metre above the bay, is there to
        // show that clean-up does not reach beyond the destroyed car.
        var other = VehicleTemplates.Template(VehicleTemplates.All[1]).Instantiate(level.Bay.Position + new Vector3(0, 0.5f, 0), level.Bay.Rotation);
        level.RunSeconds(0.5f);
        var otherVfx = other.GetComponentInChildren<CarVFX>()!;
        var holder = level.Engine.Find(VehicleVFX.EffectsHolderName)!;
        Assert.NotNull(holder);
        // Both vehicles hang their own effects object under one shared holder, so removing a
        // vehicle must take its own child and leave the holder.
        Assert.Same(holder.Transform, vfx.ParentForEffects!.Parent);
        Assert.Same(holder.Transform, otherVfx.ParentForEffects!.Parent);
        Assert.Equal(VehicleVFX.EffectsForPrefix + car.GameObject.Name, vfx.ParentForEffects.GameObject.Name);

        HandBrakeTurn(level);
        level.RunSeconds(1.5f);
        var own = vfx.ParentForEffects.GameObject;
        // Collected before the destruction, while the marks can still be found. Inactive trails
        // are included, and those being drawn are added separately in case they are not under the
        // effects object yet.
        var marks = new List<TrailRenderer>(own.GetComponentsInChildren<TrailRenderer>(true));
        foreach (var t in vfx.ActiveTrails.Values) if (t is not null) marks.Add(t);
        Assert.NotEmpty(marks);

        EngineObject.Destroy(car.GameObject);
        // The frames give the destruction time to take effect before anything is checked.
        level.Host.RunFrames(2);
        Assert.False(own.IsAlive());
        foreach (var m in marks) Assert.False(m.IsAlive());
        Assert.True(holder.IsAlive());
        Assert.True(otherVfx.ParentForEffects.IsAlive());
        Assert.Same(holder.Transform, otherVfx.ParentForEffects!.Parent);
    }
}
