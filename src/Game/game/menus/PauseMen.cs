using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The pause menu of a level: resume, retry or leave for the garage. Once a result menu (finished or failed) is up
/// the level is over and there is nothing to pause.
/// </summary>
public sealed class PauseMen : Behaviour
{
    public const string WaitMessage = "Please Wait...";
    public const string ScorePrefix = "Coins : ";

    public GameObject? PauseMenu;
    public TextLabel? LoadingText;
    public TextLabel? AllScore;
    public string garageName = SceneNames.GarageBus;
    /// <summary>The level's finish and failure menus: while one is shown, pausing does nothing.</summary>
    public List<GameObject> ResultMenus = new();
    /// <summary>Screens opened over the pause menu (the controls); resuming closes them too.</summary>
    public List<GameObject> Overlays = new();

    public bool IsPaused => PauseMenu.IsAlive() && PauseMenu.ActiveSelf;

    /// <summary>A result menu is shown: the level has ended.</summary>
    public bool LevelEnded
    {
        get
        {
            foreach (var menu in ResultMenus)
                if (menu && menu.ActiveInHierarchy) return true;
            return false;
        }
    }

    public void Pause()
    {
        if (LevelEnded) return;
        if (PauseMenu) PauseMenu!.SetActive(true);
        if (AllScore) AllScore!.Text = ScorePrefix + Prefs.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        if (PauseMenu.IsAlive()) PauseMenu.SetActive(false);
        foreach (var overlay in Overlays)
            if (overlay.IsAlive()) overlay.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Pauses when running, resumes when paused (the pause key).</summary>
    public void TogglePause()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Retry()
    {
        if (LoadingText.IsAlive()) LoadingText.Text = WaitMessage;
        if (PauseMenu.IsAlive()) PauseMenu.SetActive(false);
        Time.TimeScale = 1f;
        Scenes.Load(Scenes.ActiveName);
    }

    public void Exit()
    {
        Time.TimeScale = 1f;
        if (LoadingText.IsAlive()) LoadingText.Text = WaitMessage;
        Scenes.Load(garageName);
    }
}
