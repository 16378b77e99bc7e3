/*
 * Slides a panel vertically towards TargetY and swaps the open and close buttons. Open and Close
 * only set the target, the buttons and the stored flag; Update does the moving, frame by frame.
 * Start must run first, as it finds the element that gets moved.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>A drawer of extra buttons that slides between a closed and an open height; whether it is open is stored.</summary>
public class MobileButtonsPanel : Behaviour
{
    public const string ButtonsPanelIsOpenKey = "ButtonsPanelIsOpen";

    public float CloseY;
    public float OpenY;
    public float OpenCloseSpeed = 1000f;
    public Button? OpenButton;
    public Button? CloseButton;

    private UIElement? RectTR;
    private float TargetY;

    private static bool ButtonsPanelIsOpen
    {
        get => Prefs.GetInt(ButtonsPanelIsOpenKey, 0) == 1;
        set => Prefs.SetInt(ButtonsPanelIsOpenKey, value ? 1 : 0);
    }

    /// <summary>
    /// Exact comparison works because Update ends a slide by placing TargetY itself; during the
    /// slide this is false.
    /// </summary>
    public bool IsOpen => TargetY == OpenY && RectTR.IsAlive() && RectTR.AnchoredPosition.Y == OpenY;

    protected override void Start()
    {
        Show(OpenButton, true);
        Show(CloseButton, false);
        RectTR = GetComponent<UIElement>();
        // Place does nothing until RectTR is set, so the lookup has to come first.
        Place(CloseY);
        TargetY = CloseY;
        if (OpenButton.IsAlive()) OpenButton.Clicked += Open;
        if (CloseButton.IsAlive()) CloseButton.Clicked += Close;
        if (ButtonsPanelIsOpen)
        {
            TargetY = OpenY;
            Show(OpenButton, false);
            Show(CloseButton, true);
            // A drawer stored as open appears in place at once, without sliding.
            Place(OpenY);
        }
    }

    public void Open()
    {
        TargetY = OpenY;
        Show(OpenButton, false);
        Show(CloseButton, true);
        ButtonsPanelIsOpen = true;
    }

    public void Close()
    {
        TargetY = CloseY;
        Show(OpenButton, true);
        Show(CloseButton, false);
        ButtonsPanelIsOpen = false;
    }

    protected override void Update()
    {
        if (!RectTR.IsAlive()) return;
        float y = RectTR.AnchoredPosition.Y;
        if (y == TargetY) return;
        float step = OpenCloseSpeed * Time.DeltaTime;
        // Snapping within one step prevents overshoot. From 90 to -172 at 1000 per second and 0.02
        // s frames, 13 steps of 20 reach -170, and the next lands on -172.
        Place(MathF.Abs(TargetY - y) <= step ? TargetY : y + MathF.Sign(TargetY - y) * step);
    }

    private void Place(float y)
    {
        if (RectTR.IsAlive()) RectTR.AnchoredPosition = new Vector2(RectTR.AnchoredPosition.X, y);
    }

    private static void Show(Button? button, bool shown)
    {
        if (button.IsAlive()) button.GameObject.SetActive(shown);
    }
}
