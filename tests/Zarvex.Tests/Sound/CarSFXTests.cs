/*
 * Tests the engine, backfire, turbo and wind sounds of CarSFX, first its pure functions
 * LayerVolume and NormalisedRpm, then the component on a simulated car. Most engine tests get
 * their car from RevInNeutral, move the scripted throttle, step the scene and read pitch, volume
 * and playing state from the sources in the SoundRig. Effects that share one source are told apart
 * by its play count together with its last clip. Two tests build their own scene, one to compare
 * two cars and one to run without a car.
 */
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Sound;

public sealed class CarSFXTests
{
    /// <summary>
    /// Volumes of neighbouring layers overlap and need not add up to 1. At r = 0.45 the low layer
    /// is down to 0.5, the middle one is full and the high one is already at 0.25, 1.75 in total.
    /// </summary>
    public static TheoryData<float, float, float, float> Bands => new()
    {
        // r, low, middle, high (three layers, bands 0.3 / 0.6 / 1)
        { 0.05f, 1f, 0f, 0f },
        { 0.2f, 1f, 0.5f, 0f },
        { 0.45f, 0.5f, 1f, 0.25f },
        { 0.75f, 0f, 0.5f, 1f },
        { 1f, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Three_layers_cross_fade_over_the_rpm_range(float r, float low, float middle, float high)
    {
        float[] bands = { 0.3f, 0.6f, 1f };
        Assert.Equal(low, CarSFX.LayerVolume(0, r, bands), 3);
        Assert.Equal(middle, CarSFX.LayerVolume(1, r, bands), 3);
        Assert.Equal(high, CarSFX.LayerVolume(2, r, bands), 3);
    }

    /// <summary>
    /// In the normal case 4000 rpm between 1000 and 7000 gives 3000 / 6000 = 0.5. With min equal to
    /// max the division would be by zero, so the result is 1 at the limit, 0 below it, and 0 when
    /// all three values are zero.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f, 1000f, 1f)]
    [InlineData(500f, 1000f, 1000f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(4000f, 1000f, 7000f, 0.5f)]
    public void Normalised_rpm_is_finite_even_when_the_range_has_no_width(float rpm, float min, float max, float expected)
    {
        float r = CarSFX.NormalisedRpm(rpm, min, max);
        Assert.True(float.IsFinite(r));
        Assert.Equal(expected, r, 3);
    }

    /// <summary>
    /// Builds a car that can rev without driving off, with a range of 1000 to 7000 rpm, so 4000 rpm
    /// normalises to 0.5. The car callback runs after these defaults and can override them; the
    /// configure callback does the same for the sound rig. The caller owns the returned scene and
    /// has to dispose it.
    /// </summary>
    private static (VehicleScene Scene, CarController Car, SoundRig Rig, ScriptedDriver Driver) RevInNeutral(Action<SoundRig, CarSFX>? configure = null,
        Action<CarController>? car = null)
    {
        var scene = new VehicleScene();
        scene.Ground();
        var driver = new ScriptedDriver();
        var c = scene.Car(driver, x =>
        {
            x.Gearbox.AutomaticGearBox = false;
            x.Engine.MinRPM = 1000f;
            x.Engine.MaxRPM = 7000f;
            car?.Invoke(x);
        });
        var rig = new SoundRig();
        rig.Fit(c.GameObject, configure);
        // CarSFX is added after the car exists, and this step gives it a frame to set up its
        // layers before a test reads them.
        scene.Step();
        return (scene, c, rig, driver);
    }

    [Fact]
    public void Layers_follow_the_engine_from_start_through_the_rev_range_to_stop()
    {
        var (scene, car, rig, driver) = RevInNeutral();
        // RevInNeutral hands over the scene undisposed, so each caller takes it into a using
        // variable.
        using var _ = scene;
        var sfx = rig.Sfx;
        // Off at start-up: the layers exist at pitch 0; the engine source is reused as the low layer.
        Assert.Equal(3, sfx.EngineSources.Count);
        Assert.Same(rig.Engine, sfx.EngineSources[0]);
        Assert.Equal(new[] { "Engine source (0)", "Engine source (1)", "Engine source (2)" }, sfx.EngineSources.Select(s => s.GameObject.Name));
        Assert.All(sfx.EngineSources, s => Assert.Equal(0f, s.Pitch));

        // A tap of the throttle starts the engine; the start clip plays once on the effects source.
        driver.Acceleration = 1f;
        scene.Step();
        driver.Acceleration = 0f;
        Assert.Same(rig.Start, rig.Effects.LastPlayedClip);
        // Leaves time for the engine to start and for the revs from the throttle tap to fall back
        // to idle.
        scene.Seconds(1.5f);
        Assert.True(car.EngineIsOn);
        // Idle: only the low layer, at the lowest pitch.
        Assert.True(sfx.EngineSources[0].IsPlaying);
        Assert.False(sfx.EngineSources[1].IsPlaying);
        Assert.False(sfx.EngineSources[2].IsPlaying);
        Assert.Equal(sfx.MinEnginePitch, sfx.EngineSources[0].Pitch, 2);

        // Full throttle in neutral: the engine runs up to the cut-off, where only the high layer sounds.
        driver.Acceleration = 1f;
        float best = 0f;
        // Stops at the first step that reaches 0.95, so the layers are judged at that moment; 300
        // steps is the limit that keeps a failing run from hanging.
        for (int i = 0; i < 300 && best < 0.95f; i++)
        {
            scene.Step();
            best = CarSFX.NormalisedRpm(car.EngineRPM, car.MinRPM, car.MaxRPM);
        }
        Assert.True(best >= 0.95f, $"r reached {best}");
        Assert.False(sfx.EngineSources[0].IsPlaying);
        Assert.False(sfx.EngineSources[1].IsPlaying);
        Assert.True(sfx.EngineSources[2].IsPlaying);
        // Pitch rises as 0.5 + r, so r of at least 0.95 gives about 1.45, just above this bound.
        Assert.True(sfx.EngineSources[2].Pitch > 1.4f);
        // The silent layers are held at the same pitch as the sounding one, so a layer that fades
        // in is already in tune.
        Assert.All(sfx.EngineSources, s => Assert.Equal(sfx.EngineSources[2].Pitch, s.Pitch, 4));

        // Stop: the stop clip plays, the upper layers go silent at once and the lowest winds down at most 1 per second.
        driver.Acceleration = 0f;
        car.StopEngine();
        Assert.Same(rig.Stop, rig.Effects.LastPlayedClip);
        // Read after StopEngine but before a step, so it is the pitch from which the wind-down
        // starts.
        float before = sfx.EngineSources[0].Pitch;
        scene.Seconds(0.1f);
        float after = sfx.EngineSources[0].Pitch;
        // At 1 per second, 0.1 s allows a drop of at most 0.1. The lower bound proves that the
        // pitch is really falling, and 1e-3 absorbs rounding.
        Assert.InRange(before - after, 0.05f, 0.1f + 1e-3f);
        Assert.False(sfx.EngineSources[1].IsPlaying);
        Assert.False(sfx.EngineSources[2].IsPlaying);
        // From a pitch of about 1.5 the wind-down needs about 1.5 s, so 2 s is enough to reach
        // zero.
        scene.Seconds(2f);
        Assert.Equal(0f, sfx.EngineSources[0].Pitch, 3);
    }

    [Fact]
    public void Closing_the_throttle_hands_each_layer_over_to_its_off_load_twin_at_the_same_pitch()
    {
        var offLow = SoundRig.Tone("off low");
        var offMedium = SoundRig.Tone("off medium");
        var offHigh = SoundRig.Tone("off high");
        var (scene, car, rig, driver) = RevInNeutral((r, c) =>
        {
            c.OffLoadLowEngineClip = offLow;
            c.OffLoadMediumEngineClip = offMedium;
            c.OffLoadHighEngineClip = offHigh;
            c.OffLoadVolume = 0.6f;
        });
        using var _ = scene;
        var sfx = rig.Sfx;
        // Twins are stored in the order of the layers, low to high, so one index addresses a layer
        // and its twin in both lists. The rest of the test relies on that.
        Assert.Equal(new[] { offLow, offMedium, offHigh }, sfx.OffLoadEngineSources.Select(s => s.Clip));

        // Pulling: the on-load layers carry the sound.
        driver.Acceleration = 0.8f;
        scene.Seconds(2f);
        Assert.True(car.EngineIsOn);
        int band = 0;
        // Finds the loudest on-load layer instead of assuming one, as the band depends on the rpm
        // the engine settles at.
        for (int i = 1; i < sfx.EngineSources.Count; i++) if (sfx.EngineSources[i].Volume > sfx.EngineSources[band].Volume) band = i;
        var on = sfx.EngineSources[band];
        var off = sfx.OffLoadEngineSources[band];
        Assert.True(on.Volume > 0.5f, $"on-load volume {on.Volume}");
        Assert.True(off.Volume < 0.25f * on.Volume, $"off-load {off.Volume} against on-load {on.Volume}");

        // Lifting off with the engine still spinning fast: the twin takes over at the pitch of its layer, no louder
        // than OffLoadVolume; once the engine is back at idle it runs on its own and the on-load voice returns.
        driver.Acceleration = 0f;
        float rpmAtLift = car.EngineRPM;
        // The starting values of 1 make the later checks fail if no twin ever sounds.
        float mostOff = 0f, onThen = 1f, pitchGap = 1f;
        for (int step = 0; step < 300; step++)
        {
            scene.Step();
            // Keeps the on-load volume and the pitch difference of the same layer from the same
            // step as the loudest twin. Separate maxima could pair values from different moments
            // and prove nothing about the handover.
            for (int i = 0; i < sfx.OffLoadEngineSources.Count; i++)
                if (sfx.OffLoadEngineSources[i].Volume > mostOff)
                {
                    mostOff = sfx.OffLoadEngineSources[i].Volume;
                    onThen = sfx.EngineSources[i].Volume;
                    pitchGap = MathF.Abs(sfx.EngineSources[i].Pitch - sfx.OffLoadEngineSources[i].Pitch);
                }
        }
        Assert.True(mostOff > 0.2f && mostOff <= 0.6f + 1e-3f, $"off-load volume peaked at {mostOff} (lifted at {rpmAtLift:F0} rpm)");
        Assert.True(onThen < mostOff, $"on-load {onThen} against off-load {mostOff}");
        Assert.Equal(0f, pitchGap, 4);
        // Idle is MinRPM = 1000, so this accepts 900 to 1200 rpm and confirms that the loop ran
        // long enough for the next two checks to be about idling.
        Assert.InRange(car.EngineRPM, car.MinRPM * 0.9f, car.MinRPM * 1.2f);
        Assert.True(sfx.EngineSources[0].Volume > 0.5f, $"idle on-load volume {sfx.EngineSources[0].Volume}");
        Assert.True(sfx.OffLoadEngineSources[0].Volume < 0.05f, $"idle off-load volume {sfx.OffLoadEngineSources[0].Volume}");

        // Engine off: the twins fall silent with their layers.
        car.StopEngine();
        scene.Seconds(0.1f);
        Assert.All(sfx.OffLoadEngineSources, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// One off-load clip of three is given, and the set is dropped as a whole instead of leaving
    /// some layers without a twin. OffLoadVolume still applies: with the throttle closed the low
    /// layer idles at 0.6, not at full volume.
    /// </summary>
    [Fact]
    public void An_off_load_set_with_a_clip_missing_is_left_out_and_the_layers_only_swell()
    {
        var (scene, _, rig, driver) = RevInNeutral((r, c) => { c.OffLoadLowEngineClip = SoundRig.Tone("off low"); c.OffLoadVolume = 0.6f; });
        using var __ = scene;
        Assert.Empty(rig.Sfx.OffLoadEngineSources);
        driver.Acceleration = 1f;
        scene.Step();
        driver.Acceleration = 0f;
        scene.Seconds(1.5f);
        Assert.Equal(0.6f, rig.Sfx.EngineSources[0].Volume, 2);
    }

    [Fact]
    public void A_single_layer_follows_the_rpm_like_the_layered_path()
    {
        // Clearing the two upper clips leaves the low one as the only layer.
        var (scene, car, rig, driver) = RevInNeutral((r, c) => { c.MediumEngineClip = null; c.HighEngineClip = null; });
        using var _ = scene;
        var layer = Assert.Single(rig.Sfx.EngineSources);
        driver.Acceleration = 1f;
        scene.Seconds(0.2f);
        driver.Acceleration = 0f;
        scene.Seconds(1.5f);
        Assert.Equal(rig.Sfx.MinEnginePitch, layer.Pitch, 2);
        driver.Acceleration = 0.8f; // settles near 4000 rpm in neutral
        scene.Seconds(3f);
        float r = CarSFX.NormalisedRpm(car.EngineRPM, car.MinRPM, car.MaxRPM);
        // Keeps the check in the middle of the range; at either end a pitch stuck at its limit
        // could pass. At 4000 rpm r is 0.5 and the pitch 1.0.
        Assert.InRange(r, 0.3f, 0.8f);
        Assert.Equal(0.5f + r, layer.Pitch, 2);
        Assert.True(layer.IsPlaying);
        Assert.Equal(1f, layer.Volume, 2);
    }

    [Fact]
    public void Without_layer_clips_the_engine_source_is_driven_directly_and_kept()
    {
        // With all three clips cleared no layer list is built, so the pitch has to be written to
        // the engine source itself, by the same 0.5 + r rule.
        var (scene, car, rig, driver) = RevInNeutral((r, c) => { c.LowEngineClip = c.MediumEngineClip = c.HighEngineClip = null; });
        using var _ = scene;
        Assert.Empty(rig.Sfx.EngineSources);
        driver.Acceleration = 1f;
        scene.Seconds(1.5f);
        float r = CarSFX.NormalisedRpm(car.EngineRPM, car.MinRPM, car.MaxRPM);
        Assert.True(r > 0.2f);
        Assert.True(rig.Engine);
        Assert.Equal(0.5f + r, rig.Engine.Pitch, 2);
    }

    [Fact]
    public void Every_backfire_clip_of_the_list_is_heard()
    {
        var clips = new[] { SoundRig.Tone("bang 0"), SoundRig.Tone("bang 1") };
        // A backfire probability of 1 leaves the choice of clip as the part to be tested.
        var (scene, car, rig, driver) = RevInNeutral((r, c) => c.BackFireClips = clips.ToList(), c => c.Engine.ProbabilityBackfire = 1f);
        using var _ = scene;
        // Fixes the random draws so that each run picks the same sequence of clips.
        Rand.Seed(5);
        var heard = new HashSet<AudioClip>();
        driver.Acceleration = 1f;
        for (int i = 0; i < 1000; i++)
        {
            int before = rig.Effects.PlayCount;
            scene.Step();
            // The count shows that something was played in this step, which the last clip alone
            // can't show when a clip repeats. The list check filters out other effects on the same
            // source, such as the start clip.
            if (rig.Effects.PlayCount > before && rig.Effects.LastPlayedClip is { } c && clips.Contains(c)) heard.Add(c);
        }
        Assert.Equal(clips.ToHashSet(), heard);
    }

    [Fact]
    public void Blow_off_plays_when_the_throttle_lifts_on_boost_at_most_once_a_second()
    {
        // Backfires use the same effects source and could replace the blow-off as the last clip
        // within a step, so they are turned off.
        var (scene, car, rig, driver) = RevInNeutral(car: c => { c.Engine.EnableTurbo = true; c.Engine.ProbabilityBackfire = 0f; });
        using var _ = scene;
        int blowOffs = 0;
        int BlowOffs() => blowOffs;
        int lastCount = rig.Effects.PlayCount;
        // Counts blow-offs step by step. Both counters live outside the function, so they carry on
        // over successive runs and a sound is never counted twice.
        void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds / scene.Dt); i++)
            {
                scene.Step();
                if (rig.Effects.PlayCount != lastCount && ReferenceEquals(rig.Effects.LastPlayedClip, rig.BlowOff)) blowOffs++;
                lastCount = rig.Effects.PlayCount;
            }
        }
        driver.Acceleration = 1f;
        Run(2f);
        Assert.True(car.CurrentTurbo > 0.2f, $"turbo {car.CurrentTurbo}");
        Assert.True(rig.Turbo.IsPlaying);
        Assert.True(rig.Turbo.Volume > 0.1f);
        Assert.Equal(0, BlowOffs());
        driver.Acceleration = 0f;
        Run(0.1f);
        Assert.Equal(1, BlowOffs());
        // Back on and off again within the second: no second blow-off.
        driver.Acceleration = 1f;
        // With 0.3 s on and 0.1 s off, the second lift ends at most 0.5 s after the first
        // blow-off, well inside the one second pause.
        Run(0.3f);
        driver.Acceleration = 0f;
        Run(0.1f);
        Assert.Equal(1, BlowOffs());
    }

    [Fact]
    public void Wind_is_heard_only_in_the_players_car_and_grows_with_speed()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        // Both cars get full throttle, so the silence of the second one comes from it not being
        // the player's car rather than from standing still.
        var drivers = new[] { new ScriptedDriver { Acceleration = 1f }, new ScriptedDriver { Acceleration = 1f } };
        var cars = new[]
        {
            scene.Car(new System.Numerics.Vector3(-5, 0.05f, 0), System.Numerics.Quaternion.Identity, null, drivers[0]),
            scene.Car(new System.Numerics.Vector3(5, 0.05f, 0), System.Numerics.Quaternion.Identity, null, drivers[1]),
        };
        cars[0].IsPlayerVehicle = true;
        var rigs = cars.Select(c =>
        {
            var rig = new SoundRig();
            rig.Fit(c.GameObject, (r, s) => { s.WindSoundStartSpeed = 2f; s.WindSoundMaxSpeed = 30f; });
            return rig;
        }).ToArray();
        scene.Seconds(6f);
        Assert.True(cars[0].CurrentSpeed > 5f);
        // Volume runs from 0 at speed 2 to 1 at speed 30, hence the width of 28. A speed of 16
        // would give 14 / 28 = 0.5 and a pitch of 0.4 + 0.55 = 0.95.
        float expected = (cars[0].CurrentSpeed - 2f) / 28f;
        Assert.True(rigs[0].WindSource.IsPlaying);
        Assert.Equal(expected, rigs[0].WindSource.Volume, 1);
        Assert.Equal(0.4f + expected * 1.1f, rigs[0].WindSource.Pitch, 1);
        Assert.False(rigs[1].WindSource.IsPlaying);
    }

    [Fact]
    public void A_car_sound_without_a_car_above_it_says_so_and_switches_off()
    {
        using var scene = new VehicleScene();
        using var log = Log.Capture();
        var rig = new SoundRig();
        var lonely = new GameObject("Loose speaker");
        // The rig is fitted to a plain object, so the search for a vehicle up the hierarchy finds
        // none.
        var sfx = rig.Fit(lonely);
        scene.Step(2);
        Assert.True(log.Contains(LogLevel.Error, "[Sound] VehicleSFX without VehicleController in parent"));
        Assert.False(sfx.Enabled);
    }
}
