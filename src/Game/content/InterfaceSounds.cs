using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

public enum InterfaceSound { Click, Purchase, Locked, Tick }

/// <summary>
/// The interface's sounds in a scene: a click for every button pressed, the purchase chime, the locked buzz, and a
/// tick for each second of the parking countdown and of the level clock's last ten seconds. They play on a 2D source
/// that keeps sounding while the game is paused (the pause menu has buttons too).
/// </summary>
public sealed class InterfaceSounds : Behaviour
{
    /// <summary>Seconds left on the level clock from which every second ticks.</summary>
    public const int ClockTicksFrom = 10;

    private static readonly Lazy<(AudioClip Click, AudioClip Purchase, AudioClip Locked, AudioClip Tick)> clips =
        new(() => (SoundSynth.Click(), SoundSynth.Purchase(), SoundSynth.Locked(), SoundSynth.Tick()));

    public AudioSource? Source;
    public ParkingManager? Manager;

    private string? lastCountdown;
    private int lastClockSecond = -1;

    /// <summary>Adds the interface sounds to <paramref name="go"/>; with a level's manager, its countdowns tick.</summary>
    public static InterfaceSounds Add(GameObject go, ParkingManager? manager = null)
    {
        var source = go.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.SpatialBlend = 0f;
            a.IgnoreListenerPause = true;
            a.Volume = 0.8f;
        });
        return go.AddComponent<InterfaceSounds>(s =>
        {
            s.Source = source;
            s.Manager = manager;
        });
    }

    public static AudioClip ClipOf(InterfaceSound sound) => sound switch
    {
        InterfaceSound.Purchase => clips.Value.Purchase,
        InterfaceSound.Locked => clips.Value.Locked,
        InterfaceSound.Tick => clips.Value.Tick,
        _ => clips.Value.Click,
    };

    /// <summary>Plays an interface sound in the current scene (nothing when it has no interface sounds).</summary>
    public static void Play(InterfaceSound sound)
    {
        if (Engine.Current?.FindObjectOfType<InterfaceSounds>() is { } sounds) sounds.PlayNow(sound);
    }

    public void PlayNow(InterfaceSound sound)
    {
        if (Source != null && IsActiveAndEnabled) Source!.PlayOneShot(ClipOf(sound));
    }

    // Every scene with an interface starts at the player's master volume.
    protected override void Awake() => GameObject.Engine.AudioVolume = SoundVolumes.Read(GameObject.Engine.Preferences, SoundVolumes.MasterKey);

    protected override void OnEnable() => Button.AnyClicked += OnAnyClick;

    protected override void OnDisable() => Button.AnyClicked -= OnAnyClick;

    private void OnAnyClick(Button button)
    {
        if (button.GameObject.Engine == GameObject.Engine) PlayNow(InterfaceSound.Click);
    }

    protected override void Update()
    {
        if (Manager == null) return;
        var m = Manager!;
        if (m.HasEnded) return;
        // The parking countdown: each new figure ticks.
        if (m.TimerCountMen != null && m.TimerCountMen!.ActiveInHierarchy && m.CountDownText != null)
        {
            var text = m.CountDownText!.Text;
            if (!string.Equals(text, lastCountdown, StringComparison.Ordinal))
            {
                PlayNow(InterfaceSound.Tick);
                lastCountdown = text;
            }
        }
        else lastCountdown = null;
        // The level clock's last seconds.
        if (!m.timeLimit || m.minutes > 0f)
        {
            lastClockSecond = -1;
            return;
        }
        int second = LevelClock.WholeSeconds(m.seconds);
        if (second != lastClockSecond && second < ClockTicksFrom && lastClockSecond >= 0) PlayNow(InterfaceSound.Tick);
        lastClockSecond = second;
    }
}
