using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>The town's screen: a line of key help and the package menu (Escape) with its scene buttons and quality switch.</summary>
public sealed class TownHud
{
    public const string HintOnFoot = "WASD walk   mouse look   F get in   N day / night   Esc menu   F9 frame rate";
    public const string HintInCar = "F get out   C camera   Esc menu";

    public required TextLabel Hint { get; init; }
    public required GameObject Aim { get; init; }
    public required Zarvex.Menu Menu { get; init; }
    public required QualitySwitch Quality { get; init; }
    public required Dictionary<string, Button> SceneButtons { get; init; }

    /// <summary>The on-foot controls of a touch screen: shown on touch devices only (the character's input decides).</summary>
    public required GameObject TouchControls { get; init; }
    public required MobileStickUI MoveStick { get; init; }
    public required MobileStickUI LookStick { get; init; }
    public required ButtonCustom EnterButton { get; init; }

    private static readonly Color Blue = new(0.16f, 0.42f, 0.82f);

    public static TownHud Build(GameObject parent)
    {
        var canvasObject = Child(parent, "TownCanvas");
        canvasObject.AddComponent<Canvas>(c => c.SortOrder = 4);
        var hint = Label(canvasObject, "Hint", HintOnFoot, 20, new Vector2(0, 24), new Vector2(1200, 30));
        hint.AnchorMin = hint.AnchorMax = new Vector2(0.5f, 0f);
        hint.ShadowColor = new Color(0, 0, 0, 0.8f);
        // A dot in the middle of the view: what F gets into.
        var dot = Child(canvasObject, "Aim");
        Image(dot, Vector2.Zero, new Vector2(6, 6), new Color(1f, 1f, 1f, 0.8f), 3f);

        var panel = Panel(canvasObject, "MenuPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 470), new Color(0.06f, 0.08f, 0.12f, 0.9f), 16);
        Label(panel, "Title", "MENU", 38, new Vector2(0, 190), new Vector2(380, 50));
        var scenes = new (string Caption, string Scene)[]
        {
            ("GARAGE", SceneNames.GarageBus), ("TOWN", TownScene.Name), ("CHASE", ChaseScene.Name), ("SANDBOX", SandboxScene.Name),
        };
        var buttons = new Dictionary<string, Button>();
        var entries = new List<Zarvex.Menu.ButtonScene>();
        for (int i = 0; i < scenes.Length; i++)
        {
            var b = Button(panel, "Scene" + scenes[i].Caption, scenes[i].Caption, new Vector2(0, 120 - i * 62), new Vector2(300, 52), Blue, 24);
            buttons[scenes[i].Scene] = b;
            entries.Add(new Zarvex.Menu.ButtonScene { Btn = b, Scene = new SceneField(scenes[i].Scene) });
        }
        var qualityButton = Button(panel, "Quality", "Quality", new Vector2(0, -135), new Vector2(300, 52), new Color(0.2f, 0.5f, 0.3f), 22);
        var qualityLabel = qualityButton.GameObject.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>();
        // The garage keeps its own quality presets (0-5) under "Quality"; the switch keeps the renderer's level in the
        // renderer's own preference, so neither reads the other's numbers.
        var quality = qualityButton.GameObject.AddComponent<QualitySwitch>(q =>
        {
            q.CurrentFpsText = qualityLabel;
            q.Key = QualitySettings.PreferenceKey;
        });
        var help = Label(panel, "Help", "Esc closes this menu", 18, new Vector2(0, -200), new Vector2(380, 26));
        var split = Child(panel, "SplitScreen");

        var menu = canvasObject.AddComponent<Zarvex.Menu>(m =>
        {
            m.ButtonScenes = entries;
            m.CanHideMainMenu = true;
            m.MainParent = panel;
            m.SplitScreenParent = split;
            m.HelpTextGO = help.GameObject;
            m.CursorMode = CursorLockMode.Locked;
        });
        // Touch: a stick to walk with at the lower left, one to look round with at the lower right, ENTER above it.
        var touch = Child(canvasObject, "OnFootTouch");
        var move = Stick(touch, "MoveStick", new Vector2(0f, 0f), new Vector2(180f, 180f));
        var look = Stick(touch, "LookStick", new Vector2(1f, 0f), new Vector2(-180f, 180f));
        var enterObject = Child(touch, "EnterButton");
        var enterAt = new Vector2(-180f, 390f);
        var corner = new Vector2(1f, 0f);
        enterObject.AddComponent<Image>(i =>
        {
            i.AnchorMin = i.AnchorMax = corner; i.AnchoredPosition = enterAt; i.Size = new Vector2(170, 72); i.Color = Blue; i.CornerRadius = 12;
        });
        var enter = enterObject.AddComponent<ButtonCustom>(b =>
        {
            b.AnchorMin = b.AnchorMax = corner; b.AnchoredPosition = enterAt; b.Size = new Vector2(170, 72);
            b.TintFrom(Blue);
        });
        Label(enterObject, "Text", "ENTER", 26, Vector2.Zero, new Vector2(170, 72));
        return new TownHud
        {
            Hint = hint, Aim = dot, Menu = menu, Quality = quality, SceneButtons = buttons,
            TouchControls = touch, MoveStick = move, LookStick = look, EnterButton = enter,
        };
    }

    /// <summary>A thumb stick: a pale ring that takes the finger and a knob that follows it up to 100 px out.</summary>
    private static MobileStickUI Stick(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var ring = Panel(parent, name, anchor, position, new Vector2(250, 250), new Color(1f, 1f, 1f, 0.14f), 125);
        var knobObject = Child(ring, "Knob");
        var knob = Image(knobObject, Vector2.Zero, new Vector2(96, 96), new Color(1f, 1f, 1f, 0.45f), 48);
        return ring.AddComponent<MobileStickUI>(m =>
        {
            m.StickIcon = knob;
            m.MaxRadius = 100f;
            m.DeadZone = 12f;
        });
    }
}
