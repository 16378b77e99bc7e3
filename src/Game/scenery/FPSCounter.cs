using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The frame rate on its text label: frames counted over at least <see cref="UpdateTime"/> seconds, shown as a whole
/// number. It counts real time, so it keeps counting while the game is paused or sped up.
/// </summary>
public sealed class FPSCounter : Behaviour
{
    private const int CachedTexts = 1000;
    private static readonly string[] Texts = BuildTexts();

    private float UpdateTime = 0.03f;
    private TextLabel? Text;
    private int FpsCount;
    private float Timer;

    /// <summary>The last rate shown.</summary>
    public int Shown { get; private set; }

    /// <summary>Seconds counted before the figure is shown.</summary>
    public float Interval
    {
        get => UpdateTime;
        set => UpdateTime = MathF.Max(0f, value);
    }

    private static string[] BuildTexts()
    {
        var t = new string[CachedTexts];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    protected override void Start() => Text = GetComponent<TextLabel>();

    protected override void LateUpdate()
    {
        if (Timer < UpdateTime)
        {
            Timer += Time.UnscaledDeltaTime;
            FpsCount++;
            return;
        }
        Shown = Zarvex.MathExtentions.ToInt(FpsCount / Timer);
        if (Text != null) Text!.Text = Shown >= 0 && Shown < CachedTexts ? Texts[Shown] : Shown.ToString(CultureInfo.InvariantCulture);
        FpsCount = 0;
        Timer = 0f;
    }
}
