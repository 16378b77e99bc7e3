/*
 * Checks that the park assist can take the player's car, park it without a hit and give it back.
 * The tests open a PlayableLevel, find the ParkAssist in its scene and start it in different ways:
 * by key, by calling Begin, or by the on-screen button. Frames are then run while the car, the
 * level manager and the assist's driver are read for the outcome. The driver may be null once a
 * run has ended, so the loops that go on reading it allow for that.
 */
using System.Numerics;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform.Input;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>Park assist in the game's level scene with real physics: the AI parks the player's car from the spawn.</summary>
public sealed class ParkAssistTests
{
    private readonly ITestOutputHelper output;

    public ParkAssistTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Gives one row per entry of LevelCatalog.CarLevels, holding its index, so a level added to
    /// the catalogue is tested without a change here.
    /// </summary>
    public static TheoryData<int> CarLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelCatalog.CarLevels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarLevels))]
    public void The_assist_parks_the_car_from_the_spawn_and_the_level_pays_nothing(int levelIndex)
    {
        // Ten coins are put in the preferences up front; finding the same ten at the end shows
        // that finishing paid nothing.
        using var level = new PlayableLevel(levelIndex, seed: p => p.SetInt("Coins", 10));
        var assist = level.Engine.FindObjectOfType<ParkAssist>()!;
        level.Car.CollisionAction += (_, c) => output.WriteLine($"touched {c.GameObject.Name} at {level.Car.Transform.Position}");
        // The key is down for one frame and then released, so the assist gets a single press and
        // not a held key.
        level.Input.SetKey(ParkAssist.Key, true);
        level.Host.RunFrame();
        level.Input.SetKey(ParkAssist.Key, false);
        Assert.True(assist.Active, "the key hands the car to the assist");
        foreach (var leg in assist.Driver!.Legs)
            output.WriteLine($"leg {(leg.Reverse ? "reverse" : "forward")} {leg.Path.Length:F1} m, stop at {leg.StopAt:F1}: {string.Join(" ", leg.Path.Waypoints.Where((_, i) => i % 4 == 0).Select(w => $"({w.position.X:F1},{w.position.Z:F1})"))}");

        float t = 0f;
        bool finished = false;
        // The limit is 90 s of simulated time, turned into frames by dividing by FrameTime; the
        // loop ends early once the level is finished.
        for (int f = 0; f < 90 / PlayableLevel.FrameTime && !finished; f++)
        {
            level.Host.RunFrame();
            t += PlayableLevel.FrameTime;
            finished = level.Manager.IsFinished;
            if (f % 100 == 0)
            {
                // With no driver the line prints leg -1 and progress 0 instead of failing.
                var d = assist.Driver;
                output.WriteLine($"{t:F1} s at {level.Car.Transform.Position} heading {level.Heading:F0} v {level.Car.CurrentSpeed:F1} leg {(d is null ? -1 : d.LegIndex)} progress {(d is null ? 0 : d.LegProgress):F1} hint {level.Manager.Hint} hits {level.Manager.CollisionCount}");
            }
        }
        output.WriteLine($"level {levelIndex}: finished {finished} after {t:F1} s with {level.Manager.CollisionCount} hit(s), at {level.Car.Transform.Position} heading {level.Heading:F0}");
        Assert.True(finished, $"level {levelIndex} was parked by the assist");
        Assert.Equal(0, level.Manager.CollisionCount);
        Assert.Equal(10, level.Prefs.GetInt("Coins"));
        Assert.False(level.Prefs.HasKey("CarMinutes" + levelIndex), "an assisted park records no best time");
    }

    [Fact]
    public void The_assist_waits_for_a_gap_in_the_traffic_before_it_crosses_the_lane()
    {
        using var level = new PlayableLevel(1);
        var spawner = level.Engine.FindObjectOfType<TrafficSpawner>()!;
        var assist = level.Engine.FindObjectOfType<ParkAssist>()!;
        level.Park();
        // Hand over just as a car comes along the near lane towards the crossing in front of the start.
        bool coming = false;
        for (int f = 0; f < 60 / PlayableLevel.FrameTime && !coming; f++)
        {
            level.Host.RunFrame();
            // A car counts when it is less than 1 m from z = 7 and strictly between x = -16 and x
            // = -10: one at (-12, 7.5) does, one at (-9, 7.5) does not.
            coming = spawner.Cars.Any(c => MathF.Abs(c.Transform.Position.Z - 7f) < 1f && c.Transform.Position.X is > -16f and < -10f);
        }
        Assert.True(coming, "a traffic car came along the near lane");
        level.Input.SetKey(KeyCode.Space, false);
        Assert.True(assist.Begin());
        bool waited = false;
        float nearest = float.MaxValue;
        bool finished = false;
        for (int f = 0; f < 60 / PlayableLevel.FrameTime && !finished; f++)
        {
            level.Host.RunFrame();
            // Once true this stays true, so a wait of a single frame is enough; a missing driver
            // counts as not waiting.
            waited |= assist.Driver is { Waiting: true };
            // Cars at 1 m/s or slower are left out, so one standing close by does not lower the
            // distance.
            foreach (var car in spawner.Cars)
                if (car.CurrentSpeed > 1f) nearest = MathF.Min(nearest, Vector3.Distance(car.Transform.Position, level.Car.Transform.Position));
            finished = level.Manager.IsFinished;
        }
        output.WriteLine($"waited {waited}, nearest moving traffic car {nearest:F1} m (centre to centre), finished {finished}, hits {level.Manager.CollisionCount}");
        Assert.True(waited, "the assist stood to let the traffic pass");
        Assert.True(finished);
        Assert.Equal(0, level.Manager.CollisionCount);
        Assert.True(nearest > 3.5f, $"a moving car came within {nearest:F1} m");
    }

    [Fact]
    public void The_PARK_button_hands_the_car_over_and_pressing_again_gives_it_back_to_the_player()
    {
        using var level = new PlayableLevel(0);
        var assist = level.Engine.FindObjectOfType<ParkAssist>()!;
        // The name alone does not decide: the button must also be active in the hierarchy, and
        // First throws if none qualifies.
        var button = level.Engine.FindObjectsOfType<Kerbly.Platform.UI.Button>().First(b => b.GameObject.Name == "ParkAssistButton" && b.GameObject.ActiveInHierarchy);
        // Kept so that the end of the test can check that this very object gets control back, not
        // a new one of the same type.
        var player = level.Car.CarControl;
        Assert.IsType<CarControllerInput>(player);

        button.Click();
        level.RunSeconds(2f);
        Assert.True(assist.Active);
        Assert.Same(assist.Driver, level.Car.CarControl);
        Assert.True(level.Car.Transform.Position.Z > 1f, "the assist drives off");

        button.Click();
        level.RunSeconds(0.2f);
        Assert.False(assist.Active);
        Assert.Same(player, level.Car.CarControl);
        Assert.Null(level.Car.GetComponent<ManoeuvreAIControl>());
        Assert.True(level.Manager.Assisted, "the run stays an assisted one");
    }
}
