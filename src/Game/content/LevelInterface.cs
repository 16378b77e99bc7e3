using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Kerbly.Platform.Kit;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>The level's interface: clock, hit counter, parking countdown, finish and failure menus, driving controls.</summary>
public sealed class LevelInterface
{
    public required Canvas Canvas { get; init; }
    public required GameObject TimeDownMenu { get; init; }
    public required TextLabel ClockText { get; init; }
    public required TextLabel CollisionCountText { get; init; }
    public required GameObject TimerCountMen { get; init; }
    public required TextLabel CountDownText { get; init; }
    public required GameObject HintPanel { get; init; }
    public required TextLabel HintText { get; init; }
    public required GameObject NoticePanel { get; init; }
    public required TextLabel NoticeText { get; init; }
    public required GameObject FinishMenu { get; init; }
    public required TextLabel FinishScoreText { get; init; }
    public required GameObject Star1 { get; init; }
    public required GameObject Star2 { get; init; }
    public required GameObject Star3 { get; init; }
    public required TextLabel BestTime { get; init; }
    public required TextLabel CurrentTime { get; init; }
    public required GameObject FailedMenu { get; init; }
    public required TextLabel FailReasonText { get; init; }
    public required GameObject Controller { get; init; }
    public required Button RetryButton { get; init; }
    public required Button ContinueButton { get; init; }
    public required Button ExitButton { get; init; }
    public required Button FailedRetryButton { get; init; }
    public required Button FailedExitButton { get; init; }
    public required Success Result { get; init; }
    public required PauseMen Pause { get; init; }
    public required Button PauseButton { get; init; }
    public required Button ResumeButton { get; init; }

    /// <summary>The touch controls under <see cref="Controller"/> (inactive unless chosen or on a touch screen).</summary>
    public Zarvex.MobileUI? Touch { get; init; }

    internal static readonly Color PanelColor = UiTheme.Panel;
    internal static readonly Color MenuColor = UiTheme.Menu;
    internal static readonly Color Accent = UiTheme.Accent;

    public static LevelInterface Build(GameObject parent, VehicleType vehicleType = VehicleType.Car, int levelCount = 0,
        string garageName = SceneNames.GarageBus)
    {
        var canvasObject = Child(parent, "Canvas", Vector3.Zero);
        // Above the dashboard (sort order 1): a result or pause menu covers it rather than hiding under it.
        var canvas = canvasObject.AddComponent<Canvas>(c => c.SortOrder = 2);

        var clockPanel = Panel(canvasObject, "TimeDownMenu", Anchor(0.5f, 1f), new Vector2(0, -50), new Vector2(220, 70));
        var clock = Label(clockPanel, "Clock", "00:00", 44, Vector2.Zero, new Vector2(200, 60));

        var hitsPanel = Panel(canvasObject, "CollisionPanel", Anchor(0f, 1f), new Vector2(130, -50), new Vector2(220, 70));
        Label(hitsPanel, "HitsCaption", "HITS", 24, new Vector2(-45, 0), new Vector2(100, 40)).Color = UiTheme.Muted;
        var hits = Label(hitsPanel, "CollisionCount", "0", 40, new Vector2(55, 0), new Vector2(80, 60));
        hits.Color = Accent;

        var countPanel = Panel(canvasObject, "TimerCountMen", Anchor(0.5f, 0.5f), new Vector2(0, 120), new Vector2(160, 160));
        countPanel.GetComponent<Image>()!.CornerRadius = 80;
        var countDown = Label(countPanel, "CountDown", "3", 96, Vector2.Zero, new Vector2(160, 160));
        countDown.Color = Accent;
        countPanel.SetActive(false);

        // The menus sit above the middle, between the clock at the top and the dashboard in the lower right
        // (whose top edge is 245 px above the bottom of the screen).
        // The result menus have a canvas of their own above the HUD's (the dashboard, the sensor bar), so nothing of
        // the running level is drawn over them.
        var resultCanvas = Child(parent, "ResultCanvas", Vector3.Zero);
        resultCanvas.AddComponent<Canvas>(c => c.SortOrder = 3);
        var finish = Panel(resultCanvas, "FinishMenu", Anchor(0.5f, 0.5f), new Vector2(0, 80), new Vector2(560, 370));
        // Why the vehicle on the bay is not parked yet, under the clock.
        var hintPanel = Panel(canvasObject, "ParkHint", Anchor(0.5f, 1f), new Vector2(0, -122), new Vector2(560, 54));
        var hint = Label(hintPanel, "Text", "", 30, Vector2.Zero, new Vector2(540, 50));
        hint.Color = BayColours.Hint;
        hintPanel.SetActive(false);
        var noticePanel = Panel(canvasObject, "Notice", Anchor(0.5f, 0.5f), new Vector2(0, 200), new Vector2(640, 60));
        var notice = Label(noticePanel, "Text", "", 30, Vector2.Zero, new Vector2(620, 54));
        notice.Color = UiTheme.Warning;
        noticePanel.SetActive(false);

        finish.GetComponent<Image>()!.Color = MenuColor;
        var star = StarTexture.Create();
        Label(finish, "Title", "PARKED!", 52, new Vector2(0, 142), new Vector2(500, 60)).Color = Accent;
        var stars = new GameObject[3];
        for (int count = 1; count <= 3; count++)
        {
            var group = Child(finish, "Stars" + count, Vector3.Zero);
            group.AddComponent<Image>(i => { i.Size = new Vector2(300, 70); i.AnchoredPosition = new Vector2(0, 74); i.Color = Color.Clear; i.RaycastTarget = false; });
            for (int s = 0; s < 3; s++)
            {
                bool lit = s < count;
                var starObject = Child(group, "Star" + (s + 1), Vector3.Zero);
                starObject.AddComponent<Image>(i =>
                {
                    // The middle star stands a little larger and higher.
                    i.Size = s == 1 ? new Vector2(76, 76) : new Vector2(62, 62);
                    i.AnchoredPosition = new Vector2((s - 1) * 84, s == 1 ? 6 : 0);
                    i.Color = lit ? Accent : new Color(0.3f, 0.3f, 0.35f, 1f);
                    i.Texture = star;
                    i.RaycastTarget = false;
                });
            }
            group.SetActive(false);
            stars[count - 1] = group;
        }
        var award = Label(finish, "FinishScore", "Awarded Coins : 0", 32, new Vector2(0, 12), new Vector2(500, 44));
        var currentTime = Label(finish, "CurrentTime", "Current Time : 00:00", 28, new Vector2(0, -32), new Vector2(500, 38));
        var best = Label(finish, "BestTime", "Best Time : 00:00", 28, new Vector2(0, -68), new Vector2(500, 38));
        var retry = MenuButton(finish, "Retry", "RETRY", new Vector2(-170, -135));
        var next = MenuButton(finish, "Continue", "NEXT", new Vector2(0, -135), UiTheme.Go);
        var exit = MenuButton(finish, "Exit", "GARAGE", new Vector2(170, -135));
        finish.SetActive(false);

        var failed = Panel(resultCanvas, "FailedMenu", Anchor(0.5f, 0.5f), new Vector2(0, 60), new Vector2(520, 280));
        failed.GetComponent<Image>()!.Color = MenuColor;
        Label(failed, "Title", "LEVEL FAILED", 52, new Vector2(0, 78), new Vector2(480, 66)).Color = new Color(1f, 0.35f, 0.3f);
        var reason = Label(failed, "Reason", "", 30, new Vector2(0, 18), new Vector2(480, 42));
        var failedRetry = MenuButton(failed, "Retry", "RETRY", new Vector2(-90, -75), UiTheme.Go);
        var failedExit = MenuButton(failed, "Exit", "GARAGE", new Vector2(90, -75));
        failed.SetActive(false);

        var controller = Child(canvasObject, "Controller", Vector3.Zero);
        controller.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Clear; i.RaycastTarget = false; });
        // Touch controls, shown when the player chose them in the settings or the screen takes touches; the
        // custom key device is a further source of the driver input.
        var touch = Zarvex.MobileUILayout.Build(controller, ControllSelection.TouchChosen);
        Kerbly.Platform.Input.CustomDevice.EnsureAdded(parent.Engine.InputState);
        // The player's own keys drive the level.
        KeyBindings.ApplyTo(parent.Engine.InputState);

        var loading = Label(canvasObject, "Loading", "", 30, new Vector2(0, -300), new Vector2(400, 44));

        // Result menu actions for both the finish and the failure menus.
        var result = canvasObject.AddComponent<Success>(r => { r.LoadingTXT = loading; r.vehicleType = vehicleType; r.LevelCount = levelCount; r.garageName = garageName; });
        retry.Clicked += result.Retry;
        next.Clicked += result.Continue;
        exit.Clicked += result.Exit;
        failedRetry.Clicked += result.Retry;
        failedExit.Clicked += result.Exit;

        // Pause: a button in the corner (and the pause key) opens a menu that stops the game. The menu has a canvas
        // of its own above every other one (the dashboard's, the view button's), and a dimmed screen behind the
        // panel that takes every click, so nothing under the menu can be pressed while the game stands still.
        var pauseCanvas = Child(parent, "PauseCanvas", Vector3.Zero);
        pauseCanvas.AddComponent<Canvas>(c => c.SortOrder = 3);
        var pauseScreen = Child(pauseCanvas, "PauseMenu", Vector3.Zero);
        pauseScreen.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = new Color(0f, 0f, 0f, 0.45f); });
        var pausePanel = Panel(pauseScreen, "PausePanel", Anchor(0.5f, 0.5f), new Vector2(0, 50), new Vector2(520, 340));
        pausePanel.GetComponent<Image>()!.Color = MenuColor;
        Label(pausePanel, "Title", "PAUSED", 52, new Vector2(0, 110), new Vector2(480, 70)).Color = Accent;
        var score = Label(pausePanel, "AllScore", "", 28, new Vector2(0, 45), new Vector2(480, 40));
        var resume = MenuButton(pausePanel, "Resume", "RESUME", new Vector2(-170, -50), UiTheme.Go);
        var pauseRetry = MenuButton(pausePanel, "Retry", "RETRY", new Vector2(0, -50));
        var pauseExit = MenuButton(pausePanel, "Exit", "GARAGE", new Vector2(170, -50));
        var pauseControls = Button(pausePanel, "Controls", "CONTROLS", new Vector2(0, -136), new Vector2(490, 44), UiTheme.Cell, UiTheme.BodySize);
        pauseScreen.SetActive(false);
        // The controls screen opens over the pause menu (and keeps the game paused under it).
        var controlsScreen = ControlsScreen.Build(pauseCanvas, showOnFirstRun: false);
        pauseControls.Clicked += controlsScreen.Show;
        var pause = canvasObject.AddComponent<PauseMen>(p =>
        {
            p.PauseMenu = pauseScreen;
            p.AllScore = score;
            p.LoadingText = loading;
            p.garageName = garageName;
            p.ResultMenus = new List<GameObject> { finish, failed };
            p.Overlays = new List<GameObject> { controlsScreen.Panel! };
        });
        resume.Clicked += pause.Resume;
        pauseRetry.Clicked += pause.Retry;
        pauseExit.Clicked += pause.Exit;
        var pauseCorner = Panel(canvasObject, "PauseButton", Anchor(1f, 1f), new Vector2(-60, -50), new Vector2(70, 70));
        Label(pauseCorner, "Text", "II", 34, Vector2.Zero, new Vector2(70, 70));
        var pauseButton = pauseCorner.AddComponent<Button>(b => { b.AnchorMin = Anchor(1f, 1f); b.AnchorMax = Anchor(1f, 1f); b.AnchoredPosition = new Vector2(-60, -50); b.Size = new Vector2(70, 70); });
        pauseButton.Clicked += pause.Pause;

        return new LevelInterface
        {
            Canvas = canvas,
            TimeDownMenu = clockPanel,
            ClockText = clock,
            CollisionCountText = hits,
            TimerCountMen = countPanel,
            CountDownText = countDown,
            HintPanel = hintPanel,
            HintText = hint,
            NoticePanel = noticePanel,
            NoticeText = notice,
            FinishMenu = finish,
            FinishScoreText = award,
            Star1 = stars[0],
            Star2 = stars[1],
            Star3 = stars[2],
            BestTime = best,
            CurrentTime = currentTime,
            FailedMenu = failed,
            FailReasonText = reason,
            Controller = controller,
            RetryButton = retry,
            ContinueButton = next,
            ExitButton = exit,
            FailedRetryButton = failedRetry,
            FailedExitButton = failedExit,
            Result = result,
            Pause = pause,
            PauseButton = pauseButton,
            ResumeButton = resume,
            Touch = touch,
        };
    }

    internal static Vector2 Anchor(float x, float y) => new(x, y);

    /// <summary>A panel in the level's panel colour.</summary>
    internal static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIKit.Panel(parent, name, anchor, position, size, PanelColor, UiTheme.PanelRadius);

    /// <summary>A 150 × 60 menu button in the theme's colour for what it does (blue unless told).</summary>
    internal static Button MenuButton(GameObject parent, string name, string text, Vector2 position, Color? color = null) =>
        Button(parent, name, text, position, new Vector2(150, 60), color ?? UiTheme.Primary, UiTheme.HeadingSize);
}
