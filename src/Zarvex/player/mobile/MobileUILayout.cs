using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Zarvex;

/// <summary>
/// Builds the touch-control panel over a full-screen element: the steering wheel (or two arrows, or tilt) at the
/// lower left, translucent pedals at the right above the dashboard with the hand brake and boost beside them,
/// the scheme switch, camera and reset buttons under the hit counter, and a drawer of extra commands that slides
/// down under the clock.
/// </summary>
public static class MobileUILayout
{
    public const string ButtonsName = "BUTTONS";
    public const string WheelName = "WHEEL";
    public const string TiltName = "TILT";

    private static readonly Color Face = new(0.06f, 0.08f, 0.11f, 0.38f);
    private static readonly Color FaceHover = new(0.10f, 0.13f, 0.18f, 0.48f);
    private static readonly Color FacePressed = new(1f, 0.78f, 0.2f, 0.55f);
    private static readonly Color Ink = new(1f, 1f, 1f, 0.9f);

    private static readonly Vector2 LowerLeft = Vector2.Zero;
    private static readonly Vector2 LowerRight = new(1f, 0f);
    private static readonly Vector2 UpperLeft = new(0f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The drawer's anchored heights below the top edge: closed above the screen, open under the clock.</summary>
    public const float DrawerClosedY = 90f, DrawerOpenY = -172f;

    public static MobileUI Build(GameObject parent, bool showWithoutTouchScreen, CarControllerInput? input = null)
    {
        var root = Child(parent, "MobileUI");
        root.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Clear; i.RaycastTarget = false; });

        var wheelTexture = TouchGraphics.CreateWheel();
        var pedal = TouchGraphics.CreatePedal();
        var disc = TouchGraphics.CreateDisc();
        var arrow = TouchGraphics.CreateArrow();

        // Scheme 1: two arrows.
        var buttons = Child(root, ButtonsName);
        var left = Held(buttons, "LeftSteer", "", LowerLeft, new Vector2(105, 125), new Vector2(150, 150), 75, arrow, 180f);
        var right = Held(buttons, "RightSteer", "", LowerLeft, new Vector2(280, 125), new Vector2(150, 150), 75, arrow, 0f);
        var (bGas, bBrake, bHand, bBoost) = Pedals(buttons, pedal, disc);
        var buttonControls = buttons.AddComponent<ButtonControls>(c =>
        {
            c.AccelerationBtn = bGas; c.BrakeReverseBtn = bBrake; c.LeftSteerBtn = left; c.RightSteerBtn = right;
            c.HandBrakeBtn = bHand; c.BoostBtn = bBoost;
        });

        // Scheme 2: the steering wheel.
        var wheelScheme = Child(root, WheelName);
        var backdrop = Child(wheelScheme, "WheelShadow");
        Image(backdrop, new Vector2(178, 172), new Vector2(272, 272), new Color(0f, 0f, 0f, 0.28f), 0, LowerLeft).Texture = disc;
        var wheelObject = Child(wheelScheme, "SteerWheel");
        wheelObject.AddComponent<Image>(i =>
        {
            i.AnchorMin = LowerLeft; i.AnchorMax = LowerLeft; i.AnchoredPosition = new Vector2(175, 175); i.Size = new Vector2(270, 270);
            i.Texture = wheelTexture; i.Color = new Color(1f, 1f, 1f, 0.92f);
        });
        var wheel = wheelObject.AddComponent<SteerWheelUI>();
        var (wGas, wBrake, wHand, wBoost) = Pedals(wheelScheme, pedal, disc);
        var wheelControls = wheelScheme.AddComponent<SteerWheelControls>(c =>
        {
            c.SteerWheelUI = wheel; c.AccelerationBtn = wGas; c.BrakeReverseBtn = wBrake; c.HandBrakeBtn = wHand; c.BoostBtn = wBoost;
        });

        // Scheme 3: tilt.
        var tilt = Child(root, TiltName);
        var (tGas, tBrake, tHand, tBoost) = Pedals(tilt, pedal, disc);
        var tiltControls = tilt.AddComponent<AccelerometerControls>(c =>
        {
            c.AccelerationBtn = tGas; c.BrakeReverseBtn = tBrake; c.HandBrakeBtn = tHand; c.BoostBtn = tBoost;
        });

        // Scheme switch, camera and reset under the hit counter.
        var select = Command(root, "SelectNextControl", "", UpperLeft, new Vector2(130, -125), new Vector2(220, 48));
        var current = select.GameObject.GetComponentInChildren<TextLabel>()!;
        var view = Command(root, "ChangeView", "CAM", UpperLeft, new Vector2(72, -195), new Vector2(104, 56));
        var reset = Command(root, "ResetCar", "RESET", UpperLeft, new Vector2(188, -195), new Vector2(104, 56));

        // The drawer of extra commands.
        var open = Command(root, "OpenDrawer", "MORE", Top, new Vector2(0, -112), new Vector2(130, 38), 18);
        // Four by two, narrow enough to sit between the hit counter's column and the view buttons on a 4:3 screen.
        var drawer = Panel(root, "ButtonsPanel", Top, new Vector2(0, DrawerClosedY), new Vector2(364, 148), new Color(0.06f, 0.08f, 0.11f, 0.7f), 18);
        string[] names = { "PrevGear", "NextGear", "Lights", "Repair", "LeftSignal", "Hazard", "RightSignal" };
        string[] captions = { "GEAR -", "GEAR +", "LIGHTS", "REPAIR", "< TURN", "HAZARD", "TURN >" };
        var drawerButtons = new Button[names.Length];
        static Vector2 Slot(int i) => new(-129 + i % 4 * 86, i < 4 ? 33 : -33);
        for (int i = 0; i < names.Length; i++)
            drawerButtons[i] = Command(drawer, names[i], captions[i], new Vector2(0.5f, 0.5f), Slot(i), new Vector2(80, 58), 15);
        var close = Command(drawer, "CloseDrawer", "CLOSE", new Vector2(0.5f, 0.5f), Slot(7), new Vector2(80, 58), 15);
        drawer.AddComponent<MobileButtonsPanel>(p =>
        {
            p.CloseY = DrawerClosedY; p.OpenY = DrawerOpenY; p.OpenButton = open; p.CloseButton = close;
        });

        return root.AddComponent<MobileUI>(m =>
        {
            m.UserInput = input;
            m.ShowWithoutTouchScreen = showWithoutTouchScreen;
            m.CurrentControlText = current;
            m.AllControls = new List<BaseControls> { buttonControls, wheelControls, tiltControls };
            m.SelectNextControl = select;
            m.ChangeViewBtn = view;
            m.ResetCarBtn = reset;
            m.PrevGearBtn = drawerButtons[0];
            m.NextGearBtn = drawerButtons[1];
            m.SwitchLightsBtn = drawerButtons[2];
            m.RestoreCarBtn = drawerButtons[3];
            m.SwitchLeftTurnSignalBtn = drawerButtons[4];
            m.SwitchAlarmBtn = drawerButtons[5];
            m.SwitchRightTurnSignalBtn = drawerButtons[6];
        });
    }

    /// <summary>Gas and brake pedals at the right above the dashboard, the hand brake and boost beside them.</summary>
    private static (ButtonCustom Gas, ButtonCustom Brake, ButtonCustom Hand, ButtonCustom Boost) Pedals(GameObject scheme, Texture2D pedal, Texture2D disc)
    {
        var gas = Held(scheme, "Acceleration", "GAS", LowerRight, new Vector2(-72, 375), new Vector2(108, 210), 26, pedal, 0f, new Vector2(74, 150));
        var brake = Held(scheme, "BrakeReverse", "BRAKE", LowerRight, new Vector2(-200, 350), new Vector2(128, 160), 26, pedal, 0f, new Vector2(98, 104));
        var hand = Held(scheme, "HandBrake", "P", LowerRight, new Vector2(-330, 318), new Vector2(92, 92), 46, disc, 0f, new Vector2(84, 84), 30);
        var boost = Held(scheme, "Boost", "BOOST", LowerRight, new Vector2(-330, 428), new Vector2(92, 92), 46, disc, 0f, new Vector2(84, 84), 17);
        return (gas, brake, hand, boost);
    }

    /// <summary>A held control: a translucent rounded face with a picture and a caption.</summary>
    private static ButtonCustom Held(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        float radius, Texture2D picture, float pictureTurn, Vector2? pictureSize = null, float fontSize = 16)
    {
        var go = Child(parent, name);
        var button = go.AddComponent<ButtonCustom>(b =>
        {
            b.AnchorMin = anchor; b.AnchorMax = anchor; b.AnchoredPosition = position; b.Size = size; b.CornerRadius = radius;
            b.NormalColor = Face; b.HighlightedColor = FaceHover; b.PressedColor = FacePressed;
        });
        var art = pictureSize ?? size * 0.62f;
        bool round = radius * 2f >= MathF.Min(size.X, size.Y) - 1f;
        // Pedals carry their caption under the plate; round buttons in the middle.
        float pictureY = caption.Length > 0 && !round ? 12f : 0f;
        var face = Child(go, "Picture");
        // A plain disc face stays faint behind its caption; arrows and pedal plates show clearly.
        bool faint = picture.Name == "Disc";
        Image(face, new Vector2(0, pictureY), art, faint ? new Color(1f, 1f, 1f, 0.22f) : new Color(1f, 1f, 1f, 0.8f), 0).Texture = picture;
        if (pictureTurn != 0f) face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pictureTurn * (MathF.PI / 180f));
        if (caption.Length > 0)
        {
            var label = Label(go, "Text", caption, fontSize, round ? Vector2.Zero : new Vector2(0, -size.Y * 0.5f + 16), new Vector2(size.X, 26));
            label.Color = Ink;
        }
        return button;
    }

    /// <summary>A command button: a translucent rounded face with a caption.</summary>
    private static Button Command(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 20)
    {
        var go = Child(parent, name);
        var button = go.AddComponent<Button>(b =>
        {
            b.AnchorMin = anchor; b.AnchorMax = anchor; b.AnchoredPosition = position; b.Size = size; b.CornerRadius = 14;
            b.NormalColor = Face with { A = 0.55f }; b.HighlightedColor = FaceHover with { A = 0.65f }; b.PressedColor = FacePressed;
        });
        Label(go, "Text", caption, fontSize, Vector2.Zero, size).Color = Ink;
        return button;
    }
}
