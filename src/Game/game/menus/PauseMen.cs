using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>The pause menu of a level: resume, retry or leave for the garage.</summary>
public sealed class PauseMen : Behaviour
{
    public const string WaitMessage = "Please Wait...";
    public const string ScorePrefix = "Total Score is :   ";

    public GameObject? PauseMenu;
    public TextLabel? LoadingText;
    public TextLabel? AllScore;
    public string garageName = SceneNames.GarageBus;

    public bool IsPaused => PauseMenu.IsAlive() && PauseMenu.ActiveSelf;

    public void Pause()
    {
        if (PauseMenu.IsAlive()) PauseMenu.SetActive(true);
        if (AllScore.IsAlive()) AllScore.Text = ScorePrefix + Prefs.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        if (PauseMenu.IsAlive()) PauseMenu.SetActive(false);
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
