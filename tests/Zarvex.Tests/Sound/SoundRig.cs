/*
 * Gives a test vehicle a complete CarSFX with audio sources and generated clips, so no sound files
 * are needed. Fit creates one child object per source under a "Sound" child, adds the CarSFX and
 * connects everything, then lets the test change the setup. Tests keep the rig and compare its
 * clips and sources by reference with what the component plays.
 */
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Sound;

/// <summary>Fits a test car with a <see cref="CarSFX"/> and its sources, each clip a short named tone.</summary>
internal sealed class SoundRig
{
    public AudioClip Low { get; } = Tone("low");
    public AudioClip Medium { get; } = Tone("medium");
    public AudioClip High { get; } = Tone("high");
    public AudioClip Start { get; } = Tone("start");
    public AudioClip Stop { get; } = Tone("stop");
    public AudioClip Roll { get; } = Tone("roll");
    public AudioClip Skid { get; } = Tone("skid");
    public AudioClip SandRoll { get; } = Tone("sand roll");
    public AudioClip Scrape { get; } = Tone("scrape");
    public AudioClip Impact { get; } = Tone("impact");
    public AudioClip Knock { get; } = Tone("knock");
    public AudioClip Whine { get; } = Tone("whine");
    public AudioClip BlowOff { get; } = Tone("blow off");
    public AudioClip Wind { get; } = Tone("wind");

    /// <summary>
    /// This and the source properties are null until Fit has run, and a second Fit would replace
    /// them.
    /// </summary>
    public CarSFX Sfx { get; private set; } = null!;
    public AudioSource Engine { get; private set; } = null!;
    public AudioSource Wheels { get; private set; } = null!;
    public AudioSource Friction { get; private set; } = null!;
    public AudioSource Effects { get; private set; } = null!;
    public AudioSource Turbo { get; private set; } = null!;
    public AudioSource WindSource { get; private set; } = null!;

    /// <summary>
    /// Makes a new sine clip on each call, so clips of equal length are still told apart by
    /// reference. At 8000 samples per second, 0.5 s is 4000 samples, and 0.3 radians per sample is
    /// a tone of about 382 Hz.
    /// </summary>
    public static AudioClip Tone(string name, float seconds = 0.5f)
    {
        var s = new float[(int)(seconds * 8000)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.3f);
        return new AudioClip(name, s, 1, 8000);
    }

    /// <summary>Defaults: three layers, the engine source holding the low one, asphalt roll and skid, a scrape and an impact.</summary>
    public CarSFX Fit(GameObject vehicle, Action<SoundRig, CarSFX>? configure = null)
    {
        // The component goes on a child of the vehicle, so it has to find its car by looking up
        // the hierarchy.
        var sound = Child(vehicle, "Sound");
        Engine = Source(Child(sound, "Engine"), Low, loop: true);
        Wheels = Source(Child(sound, "Wheels"), Roll, loop: true);
        Friction = Source(Child(sound, "Friction"), Scrape, loop: true);
        // Has no clip of its own; start, stop, backfire and blow-off sounds are played through it
        // one at a time, and tests follow them by play count and last clip.
        Effects = Source(Child(sound, "Effects"), null, loop: false);
        Turbo = Source(Child(sound, "Turbo"), Whine, loop: true);
        WindSource = Source(Child(sound, "Wind"), Wind, loop: true);
        // The sources have to exist before this, because the callback stores references to them.
        Sfx = sound.AddComponent<CarSFX>(c =>
        {
            c.EngineSourceRef = Engine;
            c.LowEngineClip = Low;
            c.MediumEngineClip = Medium;
            c.HighEngineClip = High;
            c.StartEngineClip = Start;
            c.StopEngineClip = Stop;
            c.WheelsEffectSourceRef = Wheels;
            c.GroundSounds = new List<VehicleSFX.GroundSound>
            {
                new() { GroundType = GroundType.Asphalt, IdleGroundClip = Roll, SlipGroundClip = Skid },
                new() { GroundType = GroundType.Sand, IdleGroundClip = SandRoll, SlipGroundClip = Skid },
            };
            c.FrictionEffectSourceRef = Friction;
            c.DefaultFrictionClip = Scrape;
            c.DefaultCollisionClip = Impact;
            c.OtherEffectsSource = Effects;
            c.LowSuspensionClip = Knock;
            c.TurboSource = Turbo;
            c.TurboBlowOffClip = BlowOff;
            c.SpeedWindSource = WindSource;
            // Runs after the defaults, so a test can replace or clear any of them; setting the
            // medium and high clips to null, for example, leaves a single layer.
            configure?.Invoke(this, c);
        });
        return Sfx;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Nothing plays on awake, so a source that is heard in a test was started by the code under
    /// test.
    /// </summary>
    private static AudioSource Source(GameObject go, AudioClip? clip, bool loop) =>
        go.AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = loop; a.PlayOnAwake = false; a.SpatialBlend = 1f; });
}
