/*
 * Runs the garage headless and checks what the player sees against what is stored. The key tests
 * talk to KeyBindings directly over an engine with an empty preference store. The others build a
 * GarageRig, click buttons by the end of their path and then compare captions, colours and
 * preferences. Restarting the rig shows which choices were really stored and not just held in
 * memory. Most of these runs seed ControlsScreen.SeenKey first, because the first-run controls
 * screen would otherwise lie over the garage and take the clicks.
 */
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The garage's interface headless: the player's own keys (chosen on the KEYS page, refused when taken, stored), the
/// controls screen of the first run, the bay colour choice and the stars on the level tiles.
/// </summary>
public sealed class InterfaceTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so two calls in a row count as
    /// two separate presses, even of the same key.
    /// </summary>
    private static void Press(GarageRig rig, KeyCode key)
    {
        rig.Engine.InputState.SetKey(key, true);
        rig.Host.RunFrame();
        rig.Engine.InputState.SetKey(key, false);
        rig.Host.RunFrame();
    }

    private static string KeyCaption(GarageRig rig, string id) => rig.Label("KeysPanel/Key" + id + "/Text").Text;

    /// <summary>
    /// The last value is what Rebind must return: the refusal text, or null when the key is
    /// accepted. The last row gives Throttle the W it already has, which is accepted although
    /// nothing gets stored.
    /// </summary>
    public static TheoryData<string, KeyCode, string?> Rebinds() => new()
    {
        // A key another action has, one the game keeps, one that is free, the action's own key.
        { "Throttle", KeyCode.Q, "Q is already used for Left indicator" },
        { "Lights", KeyCode.Escape, "Escape is already used for Pause" },
        { "Brake", KeyCode.UpArrow, "Up is already used for Throttle" },
        { "HandBrake", KeyCode.Alpha1, "1 is already used for Key device hand brake" },
        { "Throttle", KeyCode.I, null },
        { "Throttle", KeyCode.W, null },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_key_in_use_is_refused_with_what_it_does_and_a_free_one_is_stored(string id, KeyCode key, string? refusal)
    {
        // The engine has to exist first: KeyBindings is called without one, yet its choices land
        // in this engine's preferences.
        using var engine = new Engine(new PreferenceStore(null));
        var before = KeyBindings.Get(id);
        Assert.Equal(refusal, KeyBindings.Rebind(id, key));
        Assert.Equal(refusal is null ? key : before, KeyBindings.Get(id));
        // A refusal stores nothing; a taken key is stored under the action's name.
        Assert.Equal(refusal is null && key != before, engine.Preferences.HasKey("Key" + id));
    }

    [Fact]
    public void A_freed_key_can_be_taken_and_a_damaged_entry_reads_as_the_first_key()
    {
        using var engine = new Engine(new PreferenceStore(null));
        // The order matters: W is refused while Throttle holds it, and the same request succeeds
        // once Throttle has moved to I.
        Assert.Equal("W is already used for Throttle", KeyBindings.Rebind("Brake", KeyCode.W));
        Assert.Null(KeyBindings.Rebind("Throttle", KeyCode.I));
        Assert.Null(KeyBindings.Rebind("Brake", KeyCode.W));
        Assert.Equal(KeyCode.W, KeyBindings.Get("Brake"));

        // Written straight into the store, past the checks of Rebind, to stand for a damaged
        // entry. 99999 is no usable key, so Lights reads as L again.
        engine.Preferences.SetInt("KeyLights", 99999);
        Assert.Equal(KeyCode.L, KeyBindings.Get("Lights"));

        // Brake holds W at this point, so the reset has to move both actions: W goes back to
        // Throttle and Brake returns to S.
        KeyBindings.ResetAll();
        Assert.Equal(KeyCode.W, KeyBindings.Get("Throttle"));
        Assert.Equal(KeyCode.S, KeyBindings.Get("Brake"));
    }

    [Fact]
    public void Every_action_starts_on_a_key_of_its_own()
    {
        using var engine = new Engine(new PreferenceStore(null));
        // Each action already sits on its default key here, so its own id is passed along to leave
        // it out of the search. A null answer then means that nothing else uses the key.
        foreach (var action in KeyBindings.Actions)
            Assert.Null(KeyBindings.UseOf(action.Default, action.Id));
    }

    [Fact]
    public void The_KEYS_page_takes_the_next_key_pressed_refuses_a_taken_one_and_the_choice_survives_a_restart()
    {
        using var rig = new GarageRig(seed: p => p.SetInt(ControlsScreen.SeenKey, ProgressKeys.Yes));
        rig.Click("SettingsButton");
        rig.Click("SettingsPanel/Keys");
        Assert.True(rig.Find<KeysPanel>().IsShown);
        Assert.Equal("W", KeyCaption(rig, "Throttle"));

        rig.Click("KeysPanel/KeyThrottle");
        Assert.Equal(KeysPanel.WaitingCaption, KeyCaption(rig, "Throttle"));
        Press(rig, KeyCode.Q);
        var message = rig.Label("KeysPanel/Message");
        Assert.Equal("Q is already used for Left indicator: choose another key", message.Text);
        Assert.Equal(UiTheme.Warning, message.Color);
        Assert.Equal(KeyCode.W, KeyBindings.Get("Throttle"));
        // A refusal does not end the waiting, which is why the next press goes to Throttle without
        // another click on its button.
        Assert.Equal("Throttle", rig.Find<KeysPanel>().Waiting);

        Press(rig, KeyCode.I);
        Assert.Null(rig.Find<KeysPanel>().Waiting);
        Assert.Equal("I", KeyCaption(rig, "Throttle"));
        Assert.Equal("Throttle: I", message.Text);
        // The engine's named axes follow at once.
        rig.Engine.InputState.SetKey(KeyCode.I, true);
        // The axis gets ten frames with the key held and only has to pass 0.5, so the test does
        // not depend on it reaching its full value.
        rig.Host.RunFrames(10);
        Assert.True(rig.Engine.InputState.GetAxis("Acceleration") > 0.5f);
        rig.Engine.InputState.SetKey(KeyCode.I, false);

        // Escape gives up and keeps the key.
        rig.Click("KeysPanel/KeyLights");
        // Rebind would refuse Escape as the Pause key, but while the page waits for a key Escape
        // ends the waiting instead.
        Press(rig, KeyCode.Escape);
        Assert.Equal("L", KeyCaption(rig, "Lights"));
        Assert.Null(rig.Find<KeysPanel>().Waiting);

        rig.Restart();
        Assert.Equal(KeyCode.I, KeyBindings.Get("Throttle"));
        rig.Click("SettingsButton");
        rig.Click("SettingsPanel/Help");
        Assert.Equal("I or Up", rig.Label("ControlsScreen/Panel/Keyboard0").Text);
    }

    [Fact]
    public void The_controls_screen_shows_by_itself_until_the_player_has_closed_it_once()
    {
        // No seed here: the missing SeenKey entry is what makes this a first run.
        using var rig = new GarageRig();
        var screen = rig.Find<ControlsScreen>();
        Assert.True(screen.IsShown, "a first run opens on the controls");
        // It takes the pointer: nothing under it can be pressed.
        var middle = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        // The ray may land on the panel itself or on something inside it, so a descendant of the
        // panel counts as well.
        var hit = UIEventSystem.For(rig.Engine).Raycast(middle)!.GameObject.Transform;
        Assert.True(hit == screen.Panel!.Transform || hit.IsChildOf(screen.Panel!.Transform), "the pointer reaches " + GarageRig.PathOf(hit.GameObject));
        rig.Click("ControlsScreen/Panel/Close");
        Assert.False(screen.IsShown);
        Assert.True(ProgressKeys.IsYes(rig.Prefs.GetInt(ControlsScreen.SeenKey)));

        rig.Restart();
        Assert.False(rig.Find<ControlsScreen>().IsShown, "the screen came back after it was closed");
    }

    [Fact]
    public void The_bay_colour_choice_is_stored_and_shown()
    {
        using var rig = new GarageRig(seed: p => p.SetInt(ControlsScreen.SeenKey, ProgressKeys.Yes));
        rig.Click("SettingsButton");
        Assert.Equal("Standard", rig.Label("SettingsPanel/BayColoursState").Text);
        rig.Click("SettingsPanel/BayColours1");
        Assert.Equal(BayColours.ColourBlindSafe, rig.Prefs.GetInt(BayColours.PrefKey));
        Assert.Equal("Colour-blind", rig.Label("SettingsPanel/BayColoursState").Text);
        rig.Restart();
        Assert.Equal(BayColours.ColourBlindSafe, BayColours.Scheme);
        // Compares the colour in force with that of scheme 0, so the choice must change the
        // colours and not only the stored number.
        Assert.NotEqual(BayColours.Preview(0).Parked, BayColours.Parked);
    }

    [Fact]
    public void The_paint_neon_and_rim_in_force_are_marked_and_follow_the_shown_car()
    {
        // Car 1 is given paint 4 and car 0 has no paint entry, so the two cars start with
        // different marks.
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt(ControlsScreen.SeenKey, ProgressKeys.Yes);
            p.SetInt("Coins", 5000);
            p.SetInt("Car1", ProgressKeys.Yes);
            p.SetInt("1_BodyPaint", 4);
        });
        // Gives the indexes of all selected buttons, so a second mark left behind fails the
        // comparison too. Inactive buttons are included, and Single throws if a path is missing or
        // matches twice.
        int[] Marked(string prefix, int count) =>
            Enumerable.Range(0, count).Where(i => rig.Engine.FindObjectsOfType<Button>(includeInactive: true)
                .Single(b => GarageRig.PathOf(b.GameObject).EndsWith(prefix + i, StringComparison.Ordinal)).Selected).ToArray();

        rig.Click("CarSelectMenu/PaintButton");
        Assert.Equal(new[] { 0 }, Marked("PaintPanel/Paint", PaintTextures.Count));
        rig.Click("PaintPanel/Paint3");
        rig.Click("PaintPanel/Neon2");
        Assert.Equal(new[] { 3 }, Marked("PaintPanel/Paint", PaintTextures.Count));
        Assert.Equal(new[] { 2 }, Marked("PaintPanel/Neon", PaintTextures.NeonColors.Length));

        rig.Click("CarSelectMenu/RimButton");
        Assert.Equal(new[] { 0 }, Marked("RimPanel/Rim", RimStyles.Count));
        rig.Click("RimPanel/Rim2");
        Assert.Equal(new[] { 2 }, Marked("RimPanel/Rim", RimStyles.Count));

        // The next car has paints of its own.
        rig.Click("CarMenu/CarSelectMenu/Next");
        rig.Click("CarSelectMenu/PaintButton");
        // The 4 comes from the seed of car 1. A 3 here would mean that the paint chosen for the
        // first car had leaked over.
        Assert.Equal(new[] { 4 }, Marked("PaintPanel/Paint", PaintTextures.Count));
    }

    [Fact]
    public void Level_tiles_light_the_stars_of_each_levels_best_park()
    {
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt(ControlsScreen.SeenKey, ProgressKeys.Yes);
            p.SetInt("CarLevelNum", 4);
            p.SetInt("CarStars0", 3);
            p.SetInt("CarStars1", 1);
            p.SetInt("CarStars2", 77); // damaged: no more than three
        });
        rig.Click("CarMenu/CarSelectMenu/Bar/Levels");
        // Counts the stars in the accent colour and requires the others to have the dim colour, so
        // a star in some third colour fails instead of passing as unlit.
        int Lit(int level)
        {
            int n = 0;
            for (int s = 1; s <= 3; s++)
            {
                string path = "CarMenu/LevelSelectMenu/Level" + level + "/Star" + s;
                var image = rig.Engine.FindObjectsOfType<Image>().Single(i => GarageRig.PathOf(i.GameObject).EndsWith(path, StringComparison.Ordinal));
                if (image.Color == UiTheme.Accent) n++;
                else Assert.Equal(UiTheme.DimStar, image.Color);
            }
            return n;
        }
        // Level 2 shows three stars for its stored 77, and level 3, which has no entry, shows
        // none.
        Assert.Equal(new[] { 3, 1, 3, 0 }, new[] { Lit(0), Lit(1), Lit(2), Lit(3) });
    }
}
