/*
 * Checks the menu's scene buttons, Escape handling and gamepad choice, and the quality switch that
 * remembers its level. MenuScene and Switch build the objects in a new VehicleScene and step one
 * frame, so the component has started before a test acts. The results are largely read from static
 * state such as Screen.CursorLock, QualitySettings, Prefs and the last selected gamepads. Values
 * meant to be found at start therefore have to be stored before the helper is called.
 */
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Player;

/// <summary>The package menu's scene buttons and Escape, and the quality switch.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// Builds a menu in an engine with the given number of registered scenes, a count that also
    /// decides whether Escape may open the menu. The caller disposes the returned scene.
    /// </summary>
    private static (VehicleScene Scene, Menu Menu, Button Open, GameObject Panel) MenuScene(int scenes, bool canHide = true)
    {
        var scene = new VehicleScene();
        for (int i = 0; i < scenes; i++)
        {
            // Declared inside the loop, so each registered builder captures its own name and
            // creates an object the test can find.
            string name = "Scene" + i;
            scene.Engine.SceneRegistry.Register(name, _ => new GameObject("Built " + name));
        }
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var open = new GameObject("Open");
        open.Transform.SetParent(panel.Transform, false);
        var button = open.AddComponent<Button>();
        var split = new GameObject("Split");
        // The initializer wires the menu up before its first frame, when it decides whether to
        // show the panel and how to set the cursor.
        var menu = canvas.AddComponent<Menu>(m =>
        {
            m.CanHideMainMenu = canHide;
            m.MainParent = panel;
            m.SplitScreenParent = split;
            m.CursorMode = CursorLockMode.Locked;
            m.ButtonScenes.Add(new Menu.ButtonScene { Btn = button, Scene = new SceneField("Scene1") });
        });
        scene.Step();
        return (scene, menu, button, panel);
    }

    /// <summary>
    /// The release gets a frame of its own, so two calls in a row count as two separate presses.
    /// </summary>
    private static void Escape(VehicleScene scene)
    {
        scene.Engine.InputState.PressKey(KeyCode.Escape);
        scene.Step();
        scene.Engine.InputState.ReleaseKey(KeyCode.Escape);
        scene.Step();
    }

    [Fact]
    public void A_scene_button_opens_its_scene()
    {
        var (scene, _, open, _) = MenuScene(2, canHide: false);
        using var __ = scene;
        open.Click();
        // Opening a scene is not checked right after the click; two frames are allowed for the
        // change to finish.
        scene.Step(2);
        Assert.Equal("Scene1", scene.Engine.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Built Scene1"));
    }

    [Fact]
    public void Escape_shows_and_hides_a_hideable_menu_and_frees_the_cursor_while_it_shows()
    {
        var (scene, menu, _, panel) = MenuScene(2);
        using var __ = scene;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(CursorLockMode.Locked, Screen.CursorLock);
        Escape(scene);
        Assert.True(menu.IsShown);
        Assert.Equal(CursorLockMode.None, Screen.CursorLock);
        Escape(scene);
        Assert.False(menu.IsShown);
        Assert.Equal(CursorLockMode.Locked, Screen.CursorLock);
    }

    [Fact]
    public void In_a_build_of_one_scene_Escape_only_ever_hides_the_menu()
    {
        var (scene, menu, _, panel) = MenuScene(1);
        using var __ = scene;
        // The panel is forced open first, because with one scene Escape would not open it. The
        // first press then hides it and the second must leave it hidden.
        panel.SetActive(true);
        Escape(scene);
        Assert.False(menu.IsShown);
        Escape(scene);
        Assert.False(menu.IsShown);
    }

    [Fact]
    public void A_menu_that_cannot_hide_shows_and_ignores_Escape_and_the_split_screen_panel_stays_hidden()
    {
        var (scene, menu, _, _) = MenuScene(2, canHide: false);
        using var __ = scene;
        Assert.True(menu.IsShown);
        Escape(scene);
        Assert.True(menu.IsShown);
        Assert.False(menu.SplitScreenParent!.ActiveSelf);
    }

    [Fact]
    public void Choosing_a_gamepad_for_one_player_takes_it_from_the_other()
    {
        var (scene, menu, _, _) = MenuScene(2);
        using var __ = scene;
        var p1 = new GameObject("P1").AddComponent<Dropdown>(d => d.AddOptions(new[] { "None", "Pad A", "Pad B" }));
        var p2 = new GameObject("P2").AddComponent<Dropdown>(d => d.AddOptions(new[] { "None", "Pad A", "Pad B" }));
        menu.GamepadPlayer1 = p1;
        menu.GamepadPlayer2 = p2;
        p1.ValueChanged += menu.OnChangeGamepadP1;
        p2.ValueChanged += menu.OnChangeGamepadP2;
        // Player 2 takes entry 1 first, then player 1 picks the same one. Player 2 must fall back
        // to entry 0, None, and both stored choices must agree with that.
        p2.Value = 1;
        p1.Value = 1;
        Assert.Equal(0, p2.Value);
        Assert.Equal(1, Menu.LastSelectedGamepadP1);
        Assert.Equal(0, Menu.LastSelectedGamepadP2);
        Assert.Equal(1, CarControllerInput.GamepadP1no);
    }

    private static QualitySwitch Switch(VehicleScene scene, out TextLabel label)
    {
        // A lambda cannot capture an out parameter, so the label is held in a local for the
        // initializer below.
        var l = new GameObject("Label").AddComponent<TextLabel>();
        label = l;
        var q = new GameObject("Quality").AddComponent<QualitySwitch>(s => s.CurrentFpsText = l);
        scene.Step();
        return q;
    }

    [Fact]
    public void Each_click_goes_to_the_next_quality_level_and_after_the_last_back_to_the_first()
    {
        using var scene = new VehicleScene();
        Prefs.SetInt(QualitySwitch.PreferenceKey, 1);
        var q = Switch(scene, out var label);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal("Quality: " + QualitySettings.Names[1], label.Text);
        var seen = new List<int>();
        for (int i = 0; i < QualitySettings.LevelCount; i++)
        {
            q.Next();
            seen.Add(QualitySettings.GetQualityLevel());
            Assert.Equal(q.Level, Prefs.GetInt(QualitySwitch.PreferenceKey));
        }
        // Starting from 1 with four levels, the clicks give 2, 3, 0 and 1: the step after the last
        // level wraps to 0.
        Assert.Equal(new[] { 2, 3, 0, 1 }, seen);
        Assert.Equal("Quality: " + QualitySettings.Names[1], label.Text);
    }

    /// <summary>
    /// A stored 9 becomes 3, the highest level, and -2 becomes 0. A stored 2 is valid and is kept.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(-2, 0)]
    [InlineData(2, 2)]
    public void The_stored_level_is_applied_at_start_and_one_the_platform_lacks_is_clamped(int stored, int applied)
    {
        using var scene = new VehicleScene();
        using var log = Log.Capture();
        Prefs.SetInt(QualitySwitch.PreferenceKey, stored);
        var q = Switch(scene, out _);
        Assert.Equal(applied, q.Level);
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        // This checks both directions: a clamped value must log the warning, and a valid one must
        // not.
        Assert.Equal(stored != applied, log.Contains(LogLevel.Warning, "is not a level here"));
    }
}
