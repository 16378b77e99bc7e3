using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// The controls, keyboard and gamepad, on one screen: shown by itself the first time the game starts (until the
/// player closes it, which is stored), and opened again from the settings' HELP and the pause menu. The keyboard
/// column shows the player's own keys.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    /// <summary>Stored yes once the player has closed the screen the first time.</summary>
    public const string SeenKey = "ControlsSeen";

    /// <summary>Shows itself when it starts and the player has never closed it.</summary>
    public bool ShowOnFirstRun;
    public GameObject? Panel;
    public List<TextLabel> KeyCells = new();

    public static bool Seen => ProgressKeys.IsYes(Prefs.GetInt(SeenKey));

    /// <summary>The rows: action, keyboard, gamepad (the keyboard column from the current bindings).</summary>
    public static (string Action, string Keyboard, string Gamepad)[] Rows()
    {
        static string K(string id) => KeyBindings.KeyName(KeyBindings.Get(id));
        return new[]
        {
            ("Throttle", K("Throttle") + " or Up", "right trigger"),
            ("Brake, then reverse", K("Brake") + " or Down", "left trigger"),
            ("Steer", K("SteerLeft") + " / " + K("SteerRight") + " or Left / Right", "left stick"),
            ("Hand brake", K("HandBrake"), "B (east)"),
            ("Boost", K("Boost"), "A (south)"),
            ("Shift up / down (manual gearbox)", K("ShiftUp") + " / " + K("ShiftDown"), "right / left shoulder"),
            ("Lights, left / right indicator, hazard lights", K("Lights") + ", " + K("LeftIndicator") + " / " + K("RightIndicator") + ", " + K("Hazards"), "Y (lights)"),
            ("Main beam / dipped beam (with the lights on)", K("MainBeam"), ""),
            ("Put the car back on its wheels", K("ResetCar"), "Back"),
            ("Repair the car", K("Repair"), "left stick press"),
            ("Change camera (chase, far, driver, high)", K("Camera"), "X (west)"),
            ("Level view cameras (near, top, front, orbit)", K("LevelView") + ", or the VIEW button", ""),
            ("Look around", "mouse", "right stick"),
            ("Pause", "Escape or P, or the II button", ""),
            ("Park assist (then the level pays nothing)", K("ParkAssist") + ", or the PARK button", ""),
            ("Restart the level", "F3", ""),
            ("Run the game three times faster", "Tab", ""),
            ("Screenshot (into the data folder)", "F12", ""),
            ("Frame rate in the top right corner, on or off (stored)", "F9", ""),
            ("Full screen", "F11 or Alt+Enter", ""),
        };
    }

    /// <summary>Builds the screen (hidden) under <paramref name="canvas"/>, above what was built there before.</summary>
    public static ControlsScreen Build(GameObject canvas, bool showOnFirstRun)
    {
        var holder = Child(canvas, "ControlsScreen");
        // A dimmed screen behind the panel takes every click while it is up.
        holder.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = new Color(0f, 0f, 0f, 0.5f); });
        var panel = Kerbly.Platform.Kit.UIKit.Panel(holder, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 684), UiTheme.Menu, UiTheme.PanelRadius);
        Label(panel, "Heading", "CONTROLS", UiTheme.TitleSize, new Vector2(0, 304), new Vector2(400, 46)).Color = UiTheme.Accent;
        TextLabel Cell(string name, string text, float x, float y, float width)
        {
            var label = Label(panel, name, text, UiTheme.SmallSize, new Vector2(x + width * 0.5f, y), new Vector2(width, 28));
            label.Alignment = TextAnchor.MiddleLeft;
            return label;
        }
        const float ActionX = -500, KeyX = -50, PadX = 280, Top = 254, Row = 27;
        Cell("ActionCaption", "ACTION", ActionX, Top, 440).Color = UiTheme.Muted;
        Cell("KeyboardCaption", "KEYBOARD", KeyX, Top, 320).Color = UiTheme.Muted;
        Cell("GamepadCaption", "GAMEPAD", PadX, Top, 230).Color = UiTheme.Muted;
        var rows = Rows();
        var keys = new List<TextLabel>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            float y = Top - (i + 1) * Row - 4;
            // Every other row on a lighter band, so the eye keeps its line across the columns.
            if (i % 2 == 0)
                Image(Child(panel, "Band" + i), new Vector2(0, y), new Vector2(1020, Row), UiTheme.Cell with { A = 0.6f }, 6);
            var (action, key, pad) = rows[i];
            Cell("Action" + i, action, ActionX, y, 440);
            var keyCell = Cell("Keyboard" + i, key, KeyX, y, 320);
            keyCell.Color = UiTheme.Accent;
            keys.Add(keyCell);
            Cell("Gamepad" + i, pad, PadX, y, 230);
        }
        var close = Button(panel, "Close", showOnFirstRun ? "LET'S DRIVE" : "CLOSE", new Vector2(0, -304), new Vector2(220, 50), UiTheme.Go, UiTheme.BodySize);
        // On the canvas, which stays active, so the first-run check runs while the screen is hidden.
        var screen = canvas.AddComponent<ControlsScreen>(s => { s.ShowOnFirstRun = showOnFirstRun; s.Panel = holder; s.KeyCells = keys; });
        close.Clicked += screen.Close;
        holder.SetActive(false);
        return screen;
    }

    protected override void Start()
    {
        if (ShowOnFirstRun && !Seen) Show();
    }

    /// <summary>Shows the screen with the keys as they are bound now.</summary>
    public void Show()
    {
        var rows = Rows();
        for (int i = 0; i < KeyCells.Count && i < rows.Length; i++)
            if (KeyCells[i]) KeyCells[i].Text = rows[i].Keyboard;
        if (Panel.IsAlive()) Panel.SetActive(true);
    }

    /// <summary>Closes the screen; from now on it no longer shows by itself.</summary>
    public void Close()
    {
        Prefs.SetInt(SeenKey, ProgressKeys.Yes);
        if (Panel.IsAlive()) Panel.SetActive(false);
    }

    public bool IsShown => Panel.IsAlive() && Panel.ActiveSelf;
}
