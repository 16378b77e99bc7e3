/*
 * Runs a scene menu through the lifecycle calls: Awake sets the panel's first visibility and the
 * cursor and hooks up the scene buttons, Start decides on the split-screen panel, and Update
 * toggles the menu on Escape. Gamepad choices are dropdown indexes, kept in Prefs and passed to
 * CarControllerInput. The two change handlers write both places and clear the other player's
 * dropdown when both name the same pad.
 */
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// The package's scene menu: each button opens its scene; where the menu may hide, Escape shows and hides it (and
/// the cursor is freed while it shows); the gamepad choice of two players where split screen is supported (never on
/// this platform, so that panel stays hidden).
/// </summary>
public class Menu : Behaviour
{
    public const string GamepadP1Key = "GamePadP1";
    public const string GamepadP2Key = "GamePadP2";
    public const string NoGamepad = "None";

    public sealed class ButtonScene
    {
        public Button? Btn;
        public SceneField Scene = new();
    }

    public List<ButtonScene> ButtonScenes = new();
    public bool CanHideMainMenu;
    public GameObject? MainParent;
    public GameObject? SplitScreenParent;
    public Dropdown? GamepadPlayer1;
    public Dropdown? GamepadPlayer2;
    public GameObject? HelpTextGO;
    /// <summary>
    /// Lock mode applied while a menu that can hide is hidden; a menu that cannot hide leaves the
    /// cursor free instead.
    /// </summary>
    public CursorLockMode CursorMode = CursorLockMode.None;

    public static int LastSelectedGamepadP1
    {
        get => Prefs.GetInt(GamepadP1Key, 0);
        set => Prefs.SetInt(GamepadP1Key, value);
    }

    public static int LastSelectedGamepadP2
    {
        get => Prefs.GetInt(GamepadP2Key, 0);
        set => Prefs.SetInt(GamepadP2Key, value);
    }

    /// <summary>The menu panel shows.</summary>
    public bool IsShown => MainParent.IsAlive() && MainParent.ActiveSelf;

    protected override void Awake()
    {
        // A menu that can hide starts hidden, so the cursor takes CursorMode at once, as it does
        // after Escape closes the menu.
        if (MainParent.IsAlive()) MainParent.SetActive(!CanHideMainMenu);
        if (!GameSettings.IsMobilePlatform) Screen.CursorLock = CanHideMainMenu ? CursorMode : CursorLockMode.None;
        for (int i = 0; i < ButtonScenes.Count; i++)
        {
            var entry = ButtonScenes[i];
            if (entry is null || !entry.Btn.IsAlive())
            {
                Log.Warning("[{0}] scene button {1} has no button", Name, i);
                continue;
            }
            // Converted to a string here, so the click handler keeps this entry's scene name even
            // if the entry is given another scene later.
            string scene = entry.Scene;
            entry.Btn.Clicked += () => OpenScene(scene);
        }
        if (GameSettings.IsMobilePlatform && HelpTextGO.IsAlive()) HelpTextGO.SetActive(false);
    }

    /// <summary>A menu that locked the cursor frees it when it goes (the next scene may not want it locked).</summary>
    protected override void OnDestroy()
    {
        if (CanHideMainMenu && !GameSettings.IsMobilePlatform) Screen.CursorLock = CursorLockMode.None;
    }

    private void OpenScene(string scene)
    {
        if (string.IsNullOrEmpty(scene))
        {
            Log.Warning("[{0}] a scene button has no scene", Name);
            return;
        }
        if (!Scenes.Load(scene)) Log.Error("[{0}] scene \"{1}\" is not in the build", Name, scene);
    }

    protected override void Start()
    {
        if (InputHelper.InputSupportSplitScreen && SoundHelper.SoundSupportSplitScreen)
        {
            if (SplitScreenParent.IsAlive()) SplitScreenParent.SetActive(true);
            FillGamepads();
        }
        else if (SplitScreenParent.IsAlive()) SplitScreenParent.SetActive(false);
    }

    protected override void Update()
    {
        if (!CanHideMainMenu || !InputHelper.EscapeWasPresed || !MainParent.IsAlive()) return;
        // Hiding only needs a shown panel, but showing also needs at least two registered scenes:
        // with a count of 1, Escape on a hidden menu gives false and it stays hidden.
        bool show = !MainParent.ActiveSelf && Engine.SceneRegistry.Count >= 2;
        MainParent.SetActive(show);
        if (!GameSettings.IsMobilePlatform) Screen.CursorLock = show ? CursorLockMode.None : CursorMode;
    }

    private void FillGamepads()
    {
        InputHelper.GetGamepadNames(out var names);
        // None takes index 0, so the pad at names[i] becomes option i + 1. Without pads the list
        // still has one valid entry.
        var options = new List<string>(names.Count + 1) { NoGamepad };
        options.AddRange(names);
        Fill(GamepadPlayer1, options, LastSelectedGamepadP1, OnChangeGamepadP1);
        Fill(GamepadPlayer2, options, LastSelectedGamepadP2, OnChangeGamepadP2);
    }

    private static void Fill(Dropdown? dropdown, List<string> options, int stored, Action<int> handler)
    {
        if (!dropdown.IsAlive()) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
        dropdown.ValueChanged += handler;
        // Set without notifying because the handler is already attached and would store the value
        // again. With two pads there are three options, so a stored 3 shows as 0 while the
        // preference keeps 3.
        dropdown.SetValueWithoutNotify(stored >= 0 && stored < options.Count ? stored : 0);
    }

    public void OnChangeGamepadP1(int value)
    {
        LastSelectedGamepadP1 = value;
        CarControllerInput.GamepadP1no = value;
        // Zero is exempt, so both players may have None. If both would hold 2, the other dropdown
        // drops to 0, and a handler run for that 0 stops at the same test.
        if (value != 0 && GamepadPlayer2.IsAlive() && GamepadPlayer2.Value == value) GamepadPlayer2.Value = 0;
    }

    public void OnChangeGamepadP2(int value)
    {
        LastSelectedGamepadP2 = value;
        CarControllerInput.GamepadP2no = value;
        if (value != 0 && GamepadPlayer1.IsAlive() && GamepadPlayer1.Value == value) GamepadPlayer1.Value = 0;
    }
}
