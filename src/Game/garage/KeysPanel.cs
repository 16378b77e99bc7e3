using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// The settings' KEYS page: every action with its key. Clicking a key waits for the next key pressed and gives it
/// to the action (stored at once); Escape gives up. A key that already does something is refused, and the line
/// under the table says what it does. RESET puts every action back on its first key.
/// </summary>
public sealed class KeysPanel : Behaviour
{
    public const string WaitingCaption = "PRESS A KEY";

    public GameObject? Panel;
    public TextLabel? Message;
    public List<Button> KeyButtons = new();

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Waiting { get; private set; }

    private static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>();

    public static KeysPanel Build(GameObject canvas)
    {
        // A dimmed screen over the settings takes every click while the page is up.
        var holder = Child(canvas, "KeysScreen");
        holder.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = new Color(0f, 0f, 0f, 0.5f); });
        var panel = Kerbly.Platform.Kit.UIKit.Panel(holder, "KeysPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 684), UiTheme.Menu, UiTheme.PanelRadius);
        Label(panel, "Heading", "KEYS", UiTheme.TitleSize, new Vector2(0, 304), new Vector2(400, 50)).Color = UiTheme.Accent;
        var hint = Label(panel, "Hint", "Click a key, then press the key you want. The arrow keys always drive too.", UiTheme.SmallSize,
            new Vector2(0, 262), new Vector2(900, 28));
        hint.Color = UiTheme.Muted;
        var buttons = new List<Button>();
        var actions = KeyBindings.Actions;
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            int column = i / perColumn, row = i % perColumn;
            float left = column == 0 ? -470 : 20, y = 214 - row * 44;
            var caption = Label(panel, "Action" + i, actions[i].Caption, UiTheme.SmallSize, new Vector2(left + 150, y), new Vector2(300, 36));
            caption.Alignment = TextAnchor.MiddleLeft;
            var key = Button(panel, "Key" + actions[i].Id, KeyBindings.KeyName(actions[i].Default), new Vector2(left + 375, y), new Vector2(150, 38),
                UiTheme.Cell, UiTheme.SmallSize);
            key.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!.Color = UiTheme.Accent;
            buttons.Add(key);
        }
        var message = Label(panel, "Message", "", UiTheme.BodySize, new Vector2(0, -236), new Vector2(900, 34));
        var reset = Button(panel, "Reset", "RESET", new Vector2(-110, -292), new Vector2(160, 50), UiTheme.Primary, UiTheme.BodySize);
        var close = Button(panel, "Close", "CLOSE", new Vector2(110, -292), new Vector2(160, 50), UiTheme.Go, UiTheme.BodySize);

        // On the canvas, which stays active, so it can listen for the key while the page is up.
        var keys = canvas.AddComponent<KeysPanel>(k => { k.Panel = holder; k.Message = message; k.KeyButtons = buttons; });
        for (int i = 0; i < actions.Length; i++)
        {
            string id = actions[i].Id;
            buttons[i].Clicked += () => keys.Listen(id);
        }
        reset.Clicked += keys.ResetAll;
        close.Clicked += keys.Hide;
        holder.SetActive(false);
        return keys;
    }

    public bool IsShown => Panel.IsAlive() && Panel.ActiveSelf;

    public void Show()
    {
        Waiting = null;
        Say("", UiTheme.Text);
        Refresh();
        if (Panel.IsAlive()) Panel.SetActive(true);
    }

    public void Hide()
    {
        Waiting = null;
        if (Panel.IsAlive()) Panel.SetActive(false);
    }

    /// <summary>Waits for the next key pressed, for the action <paramref name="id"/>.</summary>
    public void Listen(string id)
    {
        var action = KeyBindings.Find(id);
        if (action is null) return;
        Refresh();
        Waiting = id;
        int index = Array.IndexOf(KeyBindings.Actions, action);
        if (index >= 0 && index < KeyButtons.Count)
        {
            Caption(KeyButtons[index], WaitingCaption);
            KeyButtons[index].TintFrom(UiTheme.Primary);
        }
        Say("Press the key for " + action.Caption + " (Escape keeps " + KeyBindings.KeyName(KeyBindings.Get(id)) + ")", UiTheme.Text);
    }

    /// <summary>
    /// Gives <paramref name="key"/> to the waiting action; a refused key leaves it waiting and says why. Returns
    /// whether the key was taken.
    /// </summary>
    public bool Offer(KeyCode key)
    {
        if (Waiting is null) return false;
        var id = Waiting;
        if (key == KeyCode.Escape)
        {
            Waiting = null;
            Refresh();
            Say("", UiTheme.Text);
            return false;
        }
        var refusal = KeyBindings.Rebind(id, key);
        if (refusal is not null)
        {
            Say(refusal + ": choose another key", UiTheme.Warning);
            return false;
        }
        Waiting = null;
        KeyBindings.ApplyTo(Engine.InputState);
        Refresh();
        Say(KeyBindings.Find(id)!.Caption + ": " + KeyBindings.KeyName(key), UiTheme.Accent);
        return true;
    }

    public void ResetAll()
    {
        Waiting = null;
        KeyBindings.ResetAll();
        KeyBindings.ApplyTo(Engine.InputState);
        Refresh();
        Say("Every action is back on its first key", UiTheme.Accent);
    }

    protected override void Update()
    {
        if (Waiting is null || !IsShown) return;
        foreach (var key in allKeys)
        {
            if (key == KeyCode.None || !Input.GetKeyDown(key)) continue;
            Offer(key);
            return;
        }
    }

    private void Refresh()
    {
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Length && i < KeyButtons.Count; i++)
        {
            Caption(KeyButtons[i], KeyBindings.KeyName(KeyBindings.Get(actions[i].Id)));
            if (KeyButtons[i]) KeyButtons[i].TintFrom(UiTheme.Cell);
        }
    }

    private static void Caption(Button button, string text)
    {
        if (!button) return;
        var label = button.Transform.Find("Text");
        if (label != null && label!.GameObject.GetComponent<TextLabel>() is { } t) t.Text = text;
    }

    private void Say(string text, Color color)
    {
        if (!Message.IsAlive()) return;
        Message.Text = text;
        Message.Color = color;
    }
}
