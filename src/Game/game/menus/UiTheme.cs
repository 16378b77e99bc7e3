using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The one look of every screen (garage, level list, settings, controls, pause, results, the level's HUD): dark
/// rounded panels, one warm accent for titles, figures and the chosen value, three button colours by what a button
/// does, and four type sizes. Builders take their colours and sizes from here, never their own.
/// </summary>
public static class UiTheme
{
    /// <summary>Panels over the running scene (clock, hits, coins): dark and a little see-through.</summary>
    public static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.82f);
    /// <summary>Menus and full screens (settings, controls, pause, results): nearly opaque.</summary>
    public static readonly Color Menu = new(0.07f, 0.09f, 0.13f, 0.97f);
    /// <summary>Rows and cells inside a menu panel.</summary>
    public static readonly Color Cell = new(0.13f, 0.16f, 0.22f, 1f);
    /// <summary>Titles, figures and the chosen value.</summary>
    public static readonly Color Accent = new(1f, 0.78f, 0.2f, 1f);
    /// <summary>Ordinary text.</summary>
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f, 1f);
    /// <summary>Captions and column heads.</summary>
    public static readonly Color Muted = new(0.7f, 0.75f, 0.82f, 1f);
    /// <summary>Warnings and refusals ("NOT ENOUGH COINS", a key already in use).</summary>
    public static readonly Color Warning = new(1f, 0.45f, 0.35f, 1f);

    /// <summary>Buttons that open or choose something.</summary>
    public static readonly Color Primary = new(0.2f, 0.5f, 0.95f, 1f);
    /// <summary>The button that moves on (DRIVE, CLOSE, NEXT).</summary>
    public static readonly Color Go = new(0.15f, 0.65f, 0.3f, 1f);
    /// <summary>Quitting and failure.</summary>
    public static readonly Color Danger = new(0.78f, 0.22f, 0.2f, 1f);
    /// <summary>Tabs and side buttons that sit over the showroom.</summary>
    public static readonly Color Quiet = new(0.08f, 0.1f, 0.14f, 0.85f);
    /// <summary>A tab that is not the chosen one.</summary>
    public static readonly Color Tab = new(0.16f, 0.22f, 0.32f, 0.95f);
    /// <summary>Dims a locked tile or a locked rim.</summary>
    public static readonly Color Lock = new(0.04f, 0.04f, 0.06f, 0.78f);
    /// <summary>A day level's tile in the level list.</summary>
    public static readonly Color DayTile = new(0.2f, 0.45f, 0.85f, 1f);
    /// <summary>A night level's tile.</summary>
    public static readonly Color NightTile = new(0.13f, 0.16f, 0.34f, 1f);
    /// <summary>A level tile not yet open.</summary>
    public static readonly Color LockedTile = new(0.1f, 0.12f, 0.17f, 1f);
    /// <summary>A star not yet earned.</summary>
    public static readonly Color DimStar = new(0.3f, 0.3f, 0.35f, 1f);

    /// <summary>Screen titles (SETTINGS, PAUSED).</summary>
    public const float TitleSize = 40f;
    /// <summary>Panel headings (PAINT, RIMS) and big buttons.</summary>
    public const float HeadingSize = 26f;
    /// <summary>Body text and most buttons.</summary>
    public const float BodySize = 22f;
    /// <summary>Table cells, captions and small buttons.</summary>
    public const float SmallSize = 18f;

    /// <summary>Corner radius of panels.</summary>
    public const float PanelRadius = 14f;
}
