/*
 * Plays levels from start to result through LevelRig and checks what the parking manager shows,
 * pays and stores. A test seeds the preferences, puts or drives the vehicle into the bay, and
 * advances simulated time until IsFinished turns true or a limit runs out. The stored keys begin
 * with the vehicle class, and the best-time keys end with the level's ID, so the seeded values
 * decide which keys a finish writes. Parking must hold for four seconds without a break, which is
 * why the run times sit just below or above that figure.
 */
using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game.Tests;

/// <summary>Whole levels: parking, the finish countdown, the payout, the best time and unlocking.</summary>
public sealed class ParkingFinishTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)] // bay turned 90 degrees, clock 1:10
    public void Parked_for_four_seconds_finishes_and_unlocks_the_next_level_once(int levelIndex)
    {
        var layout = LevelCatalog.CarLevels[levelIndex];
        using var rig = LevelRig.Start(layout, seed: p =>
        {
            // The ID picks the suffix of the best-time keys. LevelNum is seeded one above it,
            // which makes this the newest unlocked level, so finishing it must raise LevelNum to
            // levelIndex + 2.
            p.SetInt("CarLevelID", levelIndex);
            p.SetInt("CarLevelNum", levelIndex + 1);
            p.SetInt("Coins", 10);
        });
        var m = rig.Manager;
        rig.RunFrames(5);
        Assert.Equal(Color.White, m.ParkRenderer!.Material.Color);

        rig.ParkInBay();
        rig.RunFrames(2);
        Assert.True(m.IsParked);
        Assert.Equal(Color.Green, m.ParkRenderer!.Material.Color);
        Assert.True(m.TimerCountMen!.ActiveSelf);
        Assert.Equal("3", m.CountDownText!.Text);

        var shown = new List<string>();
        // The predicate doubles as a sampler: it adds the label only when the text has changed,
        // giving one entry per displayed number however many frames it stays up. Sampling stops at
        // the finish, so later text cannot enter the list.
        bool finished = rig.RunUntil(() =>
        {
            if (!m.IsFinished && (shown.Count == 0 || shown[^1] != m.CountDownText.Text)) shown.Add(m.CountDownText.Text);
            return m.IsFinished;
        }, 5f);
        Assert.True(finished);
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);

        Assert.Equal(70, rig.Prefs.GetInt("Coins")); // a clean car park pays 60
        Assert.Equal("Awarded Coins : 60", m.FinishScoreText!.Text);
        Assert.True(m.star3!.ActiveSelf);
        Assert.False(m.star2!.ActiveSelf);
        Assert.False(m.star1!.ActiveSelf);
        Assert.Same(m.clipSucces, m.ResultSource!.LastPlayedClip);
        Assert.True(m.FinishMenu!.ActiveSelf);
        Assert.False(m.TimerCountMen.ActiveSelf);
        Assert.False(m.CountDownText.GameObject.ActiveSelf);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.True(rig.Vehicle.Body.IsKinematic);
        Assert.Equal(levelIndex + 2, rig.Prefs.GetInt("CarLevelNum"));

        // The clock stopped with the finish, and the stored best time is the time that was left.
        float minutesLeft = m.minutes, secondsLeft = m.seconds;
        Assert.Equal(minutesLeft, rig.Prefs.GetFloat("CarMinutes" + levelIndex));
        Assert.Equal(secondsLeft, rig.Prefs.GetFloat("CarSeconds" + levelIndex));
        // Time used is the level's limit minus what is left. With a 1:10 clock and 1:05.9 left,
        // that is 70 - 65.9 = 4.1 s. The range allows for the frames run before the countdown as
        // well as the four seconds themselves.
        Assert.InRange(layout.Minutes * 60 + layout.Seconds - (minutesLeft * 60 + secondsLeft), 4.0f, 4.2f);
        // Both texts read as the time the run took: the four seconds in the bay.
        Assert.Equal("Current Time : 00:04", m.currentTime!.Text);
        Assert.Equal("Best Time : 00:04", m.bestTime!.Text);

        // Nothing is paid twice, the clock does not run on, and the frozen vehicle goes nowhere.
        rig.Vehicle.Driver.Target = rig.BayCenter + new Vector3(0, 0, 30);
        // Five seconds is longer than a whole countdown, so a second finish would have time to
        // show up as extra coins.
        rig.RunSeconds(5f);
        Assert.Equal(70, rig.Prefs.GetInt("Coins"));
        Assert.Equal(minutesLeft, m.minutes);
        Assert.Equal(secondsLeft, m.seconds);
        Assert.Equal(rig.BayCenter, rig.Vehicle.Root.Transform.Position);
    }

    [Fact]
    public void Replaying_the_level_pays_again_but_unlocks_nothing_more()
    {
        using var rig = LevelRig.Start(seed: p =>
        {
            // Level 0 is the newest unlocked level on the first run only. That finish raises
            // LevelNum to 2, and the replay must leave it there.
            p.SetInt("CarLevelID", 0);
            p.SetInt("CarLevelNum", 1);
        });
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal(2, rig.Prefs.GetInt("CarLevelNum"));

        rig.Reload();
        Assert.False(rig.Manager.IsFinished);
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal(2, rig.Prefs.GetInt("CarLevelNum"));
        // The balance starts unseeded and survives the reload: two clean runs at 60 each.
        Assert.Equal(120, rig.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Driving_in_from_the_spawn_point_parks_and_finishes()
    {
        using var rig = LevelRig.Start(seed: p => p.SetInt("CarLevelNum", 1));
        rig.RunFrames(2);
        // The driver steers the vehicle in under simulation instead of placing it there, so the
        // approach itself must trip the zones and touch no obstacle.
        rig.Vehicle.Driver.Target = rig.BayCenter;
        Assert.True(rig.RunUntil(() => rig.Manager.IsParked, 10f));
        Assert.True(rig.Vehicle.Driver.Arrived || rig.Manager.IsParked);
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 8f));
        Assert.Equal(0, rig.Manager.CollisionCount);
        Assert.Equal(2, rig.Prefs.GetInt("CarLevelNum"));
    }

    [Fact]
    public void Reversed_into_the_bay_never_finishes()
    {
        using var rig = LevelRig.Start(seed: p => p.SetInt("CarLevelNum", 1));
        var m = rig.Manager;
        rig.ParkInBay(reversed: true);
        // Six seconds would be enough to finish if the corner flags alone decided it. Turned
        // round, the body still covers all four corners, but neither end flag is set, and that
        // keeps IsParked false.
        rig.RunSeconds(6f);
        Assert.True(m.t0 && m.t1 && m.t2 && m.t3);
        Assert.False(m.tFront);
        Assert.False(m.tBack);
        Assert.False(m.IsParked);
        Assert.False(m.IsFinished);
        Assert.Equal(Color.White, m.ParkRenderer!.Material.Color);
        Assert.Equal(0, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt("CarLevelNum"));
    }

    [Fact]
    public void Leaving_at_three_point_nine_seconds_resets_the_countdown()
    {
        using var rig = LevelRig.Start();
        var m = rig.Manager;
        rig.ParkInBay();
        // Just short of the four seconds, so the label already reads 0 while the level is still
        // open.
        rig.RunSeconds(3.9f);
        Assert.True(m.IsParked);
        Assert.Equal("0", m.CountDownText!.Text);
        rig.LeaveBay();
        rig.RunFrames(2);
        Assert.False(m.IsParked);
        Assert.False(m.FinishCheckPending);
        Assert.Equal("3", m.CountDownText.Text);
        Assert.False(m.TimerCountMen!.ActiveSelf);
        // This runs past the moment the first countdown would have ended (3.9 + 2 s), so a check
        // left pending would finish the level here.
        rig.RunSeconds(2f);
        Assert.False(m.IsFinished);

        // Parking again needs a fresh, whole 4 s.
        rig.ParkInBay();
        rig.RunSeconds(3.8f);
        Assert.False(m.IsFinished);
        // 3.8 s plus at most 0.5 s brackets the full wait: time carried over from the first stay
        // would have finished the level before this call.
        Assert.True(rig.RunUntil(() => m.IsFinished, 0.5f));
    }

    [Theory]
    [InlineData("Trailer", true)]
    [InlineData("Untagged", false)]
    public void A_trailer_body_counts_for_the_corners_it_covers(string trailerTag, bool finishes)
    {
        // A short tractor whose body covers only the front corners; the towed body covers the back ones.
        using var rig = LevelRig.Start(bodyCenterZ: 1.05f, bodyLength: 2.1f);
        var m = rig.Manager;
        var trailer = rig.AddTrailer(trailerTag);
        rig.ParkInBay();
        // Without the trailer in place only the front pair of corners reads occupied, which proves
        // the back flags checked later come from the towed body.
        rig.RunSeconds(1f);
        Assert.True(m.t0 && m.t1);
        Assert.False(m.t2 || m.t3);

        trailer.Transform.Position = rig.BayCenter + new Vector3(0, 0, -1.3f);
        rig.RunSeconds(4.5f);
        Assert.Equal(finishes, m.IsFinished);
        // The untagged body stands in the same place as the tagged one, so the tag alone makes the
        // difference.
        Assert.Equal(finishes, m.t2 && m.t3);
    }

    /// <summary>
    /// Each hit takes 20 coins and one star off the clean result: two hits leave 60 - 40 = 20 coins
    /// and star1. With three hits nothing is paid and the losing clip plays, yet the next level is
    /// still unlocked.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 3, true)]
    [InlineData(1, 40, 2, true)]
    [InlineData(2, 20, 1, true)]
    [InlineData(3, 0, 0, false)]
    public void The_payout_follows_the_collision_count(int hits, int coins, int stars, bool success)
    {
        using var rig = LevelRig.Start(seed: p => p.SetInt("CarLevelNum", 1));
        var m = rig.Manager;
        rig.RunFrames(2);
        // Each bump uses a different obstacle, so the level must provide at least as many
        // obstacles as the highest hit count in the data.
        for (int i = 0; i < hits; i++) rig.Bump(rig.Level.Obstacles[i].GameObject);
        Assert.Equal(hits, m.CollisionCount);
        Assert.Equal(hits.ToString(), m.CollistionCountText!.Text);
        Assert.Equal(hits, m.AlarmSound!.PlayCount);

        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => m.IsFinished, 5f));
        Assert.Equal(coins, rig.Prefs.GetInt("Coins"));
        Assert.Equal("Awarded Coins : " + coins, m.FinishScoreText!.Text);
        // The star objects stand for whole results, not for single stars: only the one matching
        // the result is active, and none after three hits.
        Assert.Equal(stars == 1, m.star1!.ActiveSelf);
        Assert.Equal(stars == 2, m.star2!.ActiveSelf);
        Assert.Equal(stars == 3, m.star3!.ActiveSelf);
        Assert.Same(success ? m.clipSucces : m.clipLost, m.ResultSource!.LastPlayedClip);
        Assert.Equal(1, m.ResultSource.PlayCount);
        Assert.Equal(2, rig.Prefs.GetInt("CarLevelNum"));
        Assert.True(m.FinishMenu!.ActiveSelf);
    }

    [Theory]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void A_level_of_another_class_writes_that_class_keys_only(VehicleType type)
    {
        // The enum member's name is also the key prefix, so renaming a member would change which
        // stored keys this test looks at.
        string word = type.ToString();
        // With TimeLimit off the clock stays at 1:12.5, which lets the stored best time be
        // compared exactly.
        using var rig = LevelRig.Start(new LevelLayout { VehicleType = type, TimeLimit = false, Minutes = 1, Seconds = 12.5f }, seed: p =>
        {
            p.SetInt(word + "LevelID", 3);
            p.SetInt(word + "LevelNum", 4);
            p.SetInt("CarLevelNum", 1);
        });
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal(5, rig.Prefs.GetInt(word + "LevelNum"));
        Assert.Equal(1f, rig.Prefs.GetFloat(word + "Minutes3"));
        Assert.Equal(12.5f, rig.Prefs.GetFloat(word + "Seconds3"));
        Assert.Equal(1, rig.Prefs.GetInt("CarLevelNum"));
        Assert.False(rig.Prefs.HasKey("CarMinutes0"));
        Assert.False(rig.Prefs.HasKey("CarMinutes3"));
    }

    [Fact]
    public void An_unknown_class_pays_coins_but_touches_no_class_key()
    {
        // The cast gives a value outside the named classes. A clean finish then pays 3 coins
        // instead of 60 and writes neither an unlock nor a best time.
        using var rig = LevelRig.Start(new LevelLayout { VehicleType = (VehicleType)7, TimeLimit = false }, seed: p => p.SetInt("CarLevelNum", 1));
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal(3, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt("CarLevelNum"));
        Assert.False(rig.Prefs.HasKey("CarMinutes0"));
        Assert.False(rig.Prefs.HasKey("CarSeconds0"));
    }

    [Fact]
    public void Missing_labels_and_menus_do_not_lose_the_stored_result()
    {
        using var rig = LevelRig.Start(new LevelLayout { TimeLimit = false, Minutes = 2, Seconds = 7.5f },
            seed: p => p.SetInt("CarLevelNum", 1),
            configure: level =>
            {
                // These references are cleared to show that the finish does not depend on them:
                // coins, unlock, best time and the freezing of the vehicle must all still happen.
                var m = level.Manager;
                m.FinishScoreText = null;
                m.bestTime = null;
                m.currentTime = null;
                m.CountDownText = null;
                m.star3 = null;
                m.FinishMenu = null;
                m.TimerCountMen = null;
                m.ParkRenderer = null;
            });
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal(60, rig.Prefs.GetInt("Coins"));
        Assert.Equal(2, rig.Prefs.GetInt("CarLevelNum"));
        Assert.Equal(2f, rig.Prefs.GetFloat("CarMinutes0"));
        Assert.Equal(7.5f, rig.Prefs.GetFloat("CarSeconds0"));
        Assert.True(rig.Vehicle.Body.IsKinematic);
    }
}
