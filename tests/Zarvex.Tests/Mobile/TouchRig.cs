using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;
using Kerbly.Zarvex.Tests.Player;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Mobile;

/// <summary>
/// A car bound to the desktop player controller on flat ground, with the touch-control panel built over a
/// canvas and shown (the mouse counts as the finger). Fingers go down, move and lift through the event system
/// and the input state together, as the desktop host feeds them.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    public PlayerRig Player { get; }
    public CarControllerInput Input { get; }
    public MobileUI Panel { get; }
    public UIEventSystem Events { get; }

    public TouchRig(Action<Engine>? beforeBuild = null)
    {
        Player = new PlayerRig();
        beforeBuild?.Invoke(Player.Engine);
        var player = Player.Bind();
        Input = PlayerRig.Part<CarControllerInput>(player);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var full = new GameObject("Controller");
        full.Transform.SetParent(canvas.Transform, false);
        full.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.RaycastTarget = false; });
        Panel = MobileUILayout.Build(full, showWithoutTouchScreen: true, Input);
        Events = UIEventSystem.For(Player.Engine);
        Player.Scene.Step();
    }

    public Engine Engine => Player.Engine;
    public InputState State => Player.Input;

    public T Part<T>(string path) where T : Component =>
        Panel.Transform.Find(path)?.GameObject.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("no " + path);

    public static Vector2 Centre(UIElement e) => e.ScreenRect.Center;

    public void Down(int finger, Vector2 at)
    {
        State.SetTouch(finger, at);
        Events.PointerDown(finger, at);
    }

    public void Move(int finger, Vector2 to)
    {
        State.SetTouch(finger, to);
        Events.PointerMove(finger, to);
    }

    public void Up(int finger, Vector2 at)
    {
        State.EndTouch(finger);
        Events.PointerUp(finger, at);
    }

    public void Dispose() => Player.Dispose();
}
