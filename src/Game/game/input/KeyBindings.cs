using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Zarvex;

namespace Kerbly.Game;

/// <summary>One action the player can give a key of their own: its stored name, its caption and its first key.</summary>
public sealed record KeyAction(string Id, string Caption, KeyCode Default);

/// <summary>
/// The player's keys, chosen in the settings and kept in the preference store ("Key" + the action's id, the key's
/// number). A key does one thing: a key another action has, or one the game keeps for itself (the arrows, pause,
/// restart, full screen, screenshot), is refused with a message saying what it already does. The bindings drive
/// the input itself: the named axes and buttons the driver reads, the driver's command keys, the key device's
/// stick, the park assist and the level view cameras.
/// </summary>
public static class KeyBindings
{
    public static readonly KeyAction[] Actions =
    {
        new("Throttle", "Throttle", KeyCode.W),
        new("Brake", "Brake, then reverse", KeyCode.S),
        new("SteerLeft", "Steer left", KeyCode.A),
        new("SteerRight", "Steer right", KeyCode.D),
        new("HandBrake", "Hand brake", KeyCode.Space),
        new("Boost", "Boost", KeyCode.LeftAlt),
        new("ShiftUp", "Shift up", KeyCode.LeftShift),
        new("ShiftDown", "Shift down", KeyCode.RightShift),
        new("Lights", "Lights", KeyCode.L),
        new("MainBeam", "Main beam", KeyCode.B),
        new("LeftIndicator", "Left indicator", KeyCode.Q),
        new("RightIndicator", "Right indicator", KeyCode.E),
        new("Hazards", "Hazard lights", KeyCode.X),
        new("ResetCar", "Back on its wheels", KeyCode.R),
        new("Repair", "Repair", KeyCode.F2),
        new("Camera", "Change camera", KeyCode.C),
        new("LevelView", "Level view cameras", KeyCode.V),
        new("ParkAssist", "Park assist", KeyCode.G),
        new("Trailer", "Couple the trailer", KeyCode.T),
        new("EnterExit", "Get in or out", KeyCode.F),
    };

    /// <summary>Keys with a meaning of their own that no action may take.</summary>
    public static readonly (KeyCode Key, string Use)[] Reserved =
    {
        (KeyCode.UpArrow, "Throttle"), (KeyCode.DownArrow, "Brake"), (KeyCode.LeftArrow, "Steer left"), (KeyCode.RightArrow, "Steer right"),
        (KeyCode.Escape, "Pause"), (KeyCode.P, "Pause"), (KeyCode.F3, "Restart"), (KeyCode.Tab, "Fast time"),
        (KeyCode.F11, "Full screen"), (KeyCode.Return, "Full screen"), (KeyCode.F12, "Screenshot"),
        (KeyCode.Alpha1, "Key device hand brake"), (KeyCode.Alpha2, "Key device boost"), (KeyCode.Alpha3, "Key device camera"),
        (KeyCode.Keypad8, "Pitch"), (KeyCode.Keypad2, "Pitch"),
    };

    public static string PrefKey(string id) => "Key" + id;

    public static KeyAction? Find(string id)
    {
        foreach (var a in Actions)
            if (a.Id == id) return a;
        return null;
    }

    /// <summary>The key of an action: the stored one, or its default when none (or no usable key) is stored.</summary>
    public static KeyCode Get(string id)
    {
        var action = Find(id);
        if (action is null) return KeyCode.None;
        if (Engine.Current is null) return action.Default;
        var key = PrefKey(id);
        if (!Prefs.HasKey(key)) return action.Default;
        int stored = Prefs.GetInt(key);
        return IsBindable((KeyCode)stored) ? (KeyCode)stored : action.Default;
    }

    /// <summary>What <paramref name="key"/> does now, other than <paramref name="exceptId"/>'s action; null when it is free.</summary>
    public static string? UseOf(KeyCode key, string? exceptId = null)
    {
        foreach (var (reserved, use) in Reserved)
            if (reserved == key) return use;
        foreach (var a in Actions)
            if (a.Id != exceptId && Get(a.Id) == key) return a.Caption;
        return null;
    }

    /// <summary>
    /// Gives <paramref name="key"/> to the action <paramref name="id"/> and stores it. Returns null when done, or the
    /// message that says why not ("Q is already used for Left indicator"); nothing changes then.
    /// </summary>
    public static string? Rebind(string id, KeyCode key)
    {
        var action = Find(id);
        if (action is null) return "There is no action " + id;
        if (!IsBindable(key)) return KeyName(key) + " cannot be used";
        if (Get(id) == key) return null;
        if (UseOf(key, id) is { } use) return KeyName(key) + " is already used for " + use;
        Prefs.SetInt(PrefKey(id), (int)key);
        Log.Info("Key for {0} is now {1}", action.Caption, KeyName(key));
        return null;
    }

    /// <summary>Every action back on its first key.</summary>
    public static void ResetAll()
    {
        foreach (var a in Actions) Prefs.SetInt(PrefKey(a.Id), (int)a.Default);
    }

    private static bool IsBindable(KeyCode key) => key != KeyCode.None && Enum.IsDefined(key);

    /// <summary>How a key reads on screen: "Q", "Space", "Left Alt", "F2", "1".</summary>
    public static string KeyName(KeyCode key)
    {
        if (key >= KeyCode.Alpha0 && key <= KeyCode.Alpha9) return ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture);
        if (key >= KeyCode.Keypad0 && key <= KeyCode.Keypad9) return "Keypad " + ((int)(key - KeyCode.Keypad0)).ToString(CultureInfo.InvariantCulture);
        return key switch
        {
            KeyCode.UpArrow => "Up",
            KeyCode.DownArrow => "Down",
            KeyCode.LeftArrow => "Left",
            KeyCode.RightArrow => "Right",
            KeyCode.LeftShift => "Left Shift",
            KeyCode.RightShift => "Right Shift",
            KeyCode.LeftAlt => "Left Alt",
            KeyCode.RightAlt => "Right Alt",
            KeyCode.LeftControl => "Left Ctrl",
            KeyCode.RightControl => "Right Ctrl",
            KeyCode.Return => "Enter",
            _ => key.ToString(),
        };
    }

    /// <summary>The keys of the named axes and buttons the driver and the menus read.</summary>
    public static void ApplyTo(InputConfiguration configuration)
    {
        KeyCode throttle = Get("Throttle"), brake = Get("Brake"), left = Get("SteerLeft"), right = Get("SteerRight");
        foreach (var axis in configuration.Axes)
        {
            if (axis.Type != InputAxisType.Button) continue;
            switch (axis.Name)
            {
                case "Horizontal" or "Steer":
                    axis.AltPositiveButton = right;
                    axis.AltNegativeButton = left;
                    break;
                case "Vertical":
                    axis.AltPositiveButton = throttle;
                    axis.AltNegativeButton = brake;
                    break;
                case "Acceleration": axis.AltPositiveButton = throttle; break;
                case "BrakeReverse": axis.AltPositiveButton = brake; break;
                case "HandBrake": axis.PositiveButton = Get("HandBrake"); break;
                case "Boost": axis.PositiveButton = Get("Boost"); break;
                case "NextGear": axis.PositiveButton = Get("ShiftUp"); break;
                case "PrevGear": axis.PositiveButton = Get("ShiftDown"); break;
                case "SwitchLights": axis.PositiveButton = Get("Lights"); break;
                case "SwitchMainBeam": axis.PositiveButton = Get("MainBeam"); break;
                case "SwitchLeftTurnLights": axis.PositiveButton = Get("LeftIndicator"); break;
                case "SwitchRightTurnLights": axis.PositiveButton = Get("RightIndicator"); break;
                case "SwitchAlarm": axis.PositiveButton = Get("Hazards"); break;
                case "ConnectTrailer": axis.PositiveButton = Get("Trailer"); break;
                case "ResetCar": axis.PositiveButton = Get("ResetCar"); break;
                case "RestoreCar": axis.PositiveButton = Get("Repair"); break;
                case "ChangeView": axis.PositiveButton = Get("Camera"); break;
                case "EnterExit": axis.PositiveButton = Get("EnterExit"); break;
            }
        }
    }

    /// <summary>The driver's own command keys, and the key device's stick.</summary>
    public static void ApplyTo(CarControllerInput input)
    {
        input.HandBrakeKey = Get("HandBrake");
        input.BoostKey = Get("Boost");
        input.NextGearKey = Get("ShiftUp");
        input.PrevGearKey = Get("ShiftDown");
        input.SwitchLightsKey = Get("Lights");
        input.SwitchMainBeamKey = Get("MainBeam");
        input.SwitchLeftTurnLightsKey = Get("LeftIndicator");
        input.SwitchRightTurnLightsKey = Get("RightIndicator");
        input.SwitchAlarmKey = Get("Hazards");
        input.ConnectTrailerKey = Get("Trailer");
        input.ResetCarKey = Get("ResetCar");
        input.RestoreCarKey = Get("Repair");
        input.ChangeViewKey = Get("Camera");
        input.EnterExitKey = Get("EnterExit");
    }

    /// <summary>Everything of the running engine that reads keys: its input configuration and its key device.</summary>
    public static void ApplyTo(InputState state)
    {
        ApplyTo(state.Configuration);
        if (state.GetDevice<CustomDevice>() is { } device)
        {
            device.LeftKey = Get("SteerLeft");
            device.RightKey = Get("SteerRight");
            device.UpKey = Get("Throttle");
            device.DownKey = Get("Brake");
        }
    }
}
