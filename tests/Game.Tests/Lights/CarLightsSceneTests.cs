using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game.Tests.Lights;

/// <summary>
/// The lamps of the real default car in the real car levels, worked through the keys the README lists: L, Q, E, X,
/// the pedals and F2.
/// </summary>
public sealed class CarLightsSceneTests
{
    private const int NightLevel = 7;

    private static void Press(PlayableLevel level, KeyCode key)
    {
        level.Input.SetKey(key, true);
        level.Host.RunFrame();
        level.Input.SetKey(key, false);
        level.Host.RunFrame();
    }

    private static CarLighting LightingOf(PlayableLevel level) => level.Car.GetComponent<CarLighting>()!;

    private static bool AllOn(List<LightObject> lamps, bool on) => lamps.TrueForAll(l => l.LightIsOn == on);

    [Theory]
    [InlineData(0, false)]
    [InlineData(NightLevel, true)]
    public void The_light_key_works_the_head_lamps_with_their_beams_and_night_starts_with_them_on(int levelIndex, bool night)
    {
        using var level = new PlayableLevel(levelIndex);
        var lighting = LightingOf(level);
        // Two head lamps with a beam each, and the two tail lamps that light with them.
        Assert.Equal(4, lighting.MainLights.Count);
        var beams = lighting.MainLights.FindAll(l => l.LightGO is not null);
        Assert.Equal(2, beams.Count);
        Assert.All(beams, b => Assert.Equal(LightType.Spot, b.LightGO!.Type));
        Assert.Equal(night, lighting.MainLightsIsOn);
        Assert.True(AllOn(lighting.MainLights, night));
        Assert.All(beams, b => Assert.Equal(night, b.LightGO!.IsActiveAndEnabled));

        Press(level, KeyCode.L);
        Assert.True(AllOn(lighting.MainLights, !night));
        Assert.All(beams, b => Assert.Equal(!night, b.LightGO!.IsActiveAndEnabled));
        Press(level, KeyCode.L);
        Assert.True(AllOn(lighting.MainLights, night));
    }

    [Fact]
    public void B_chooses_main_beam_which_shows_only_with_the_head_lights_on_and_a_whole_lamp_and_F2_brings_it_back()
    {
        using var level = new PlayableLevel(NightLevel);
        var lighting = LightingOf(level);
        var heads = lighting.MainLights.FindAll(l => l.MainBeamGO is not null);
        Assert.Equal(2, heads.Count);
        Assert.All(heads, h => Assert.NotNull(h.LightGO));
        // The main beam is level and reaches much further than the dipped one.
        Assert.All(heads, h => Assert.True(h.MainBeamGO!.Range > 2f * h.LightGO!.Range && h.MainBeamGO.Transform.Forward.Y > h.LightGO.Transform.Forward.Y));
        bool Main(LightObject h) => h.MainBeamGO!.IsActiveAndEnabled;
        bool Dipped(LightObject h) => h.LightGO!.IsActiveAndEnabled;

        // (key pressed, main beam chosen, head lights on, main beam showing)
        var steps = new (KeyCode Key, bool Chosen, bool HeadsOn, bool Showing)[]
        {
            (KeyCode.B, true, true, true),    // night starts dipped: B gives main beam, the dipped beam stays lit
            (KeyCode.L, true, false, false),  // lights off: both beams dark, the choice is kept
            (KeyCode.L, true, true, true),    // lights on again: straight back to main beam
            (KeyCode.B, false, true, false),  // back to dipped
            (KeyCode.B, true, true, true),
        };
        foreach (var (key, chosen, headsOn, showing) in steps)
        {
            Press(level, key);
            Assert.Equal(chosen, lighting.MainBeamIsOn);
            Assert.Equal(headsOn, lighting.MainLightsIsOn);
            Assert.All(heads, h => Assert.Equal(showing, Main(h)));
            Assert.All(heads, h => Assert.Equal(headsOn, Dipped(h)));
        }

        // A broken head lamp loses its main beam too; the other keeps it; F2 mends both.
        heads[0].Kill();
        level.Host.RunFrame();
        Assert.False(Main(heads[0]));
        Assert.True(Main(heads[1]));
        Press(level, KeyCode.F2);
        Assert.True(level.Host.RunUntil(() => !heads[0].IsDead, (int)(4f / PlayableLevel.FrameTime)));
        level.Host.RunFrame();
        Assert.All(heads, h => Assert.True(Main(h) && Dipped(h), h.Name));
    }

    [Fact]
    public void Q_E_and_X_blink_the_signals_with_the_relay_ticking_and_press_again_stops_them()
    {
        using var level = new PlayableLevel();
        var lighting = LightingOf(level);
        Assert.Equal(2, lighting.LeftTurnLights.Count);
        Assert.Equal(2, lighting.RightTurnLights.Count);
        var tick = lighting.TickSource!;
        int ticksBefore = tick.PlayCount;

        Press(level, KeyCode.Q);
        Assert.Equal(TurnsStates.Left, lighting.CurrentTurnsState);
        int leftOn = 0, rightOn = 0, frames = (int)(2f / PlayableLevel.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            level.Host.RunFrame();
            if (lighting.LeftTurnLights[0].LightIsOn) leftOn++;
            if (lighting.RightTurnLights[0].LightIsOn) rightOn++;
        }
        Assert.InRange(leftOn, frames * 0.45, frames * 0.55); // lit half the time
        Assert.Equal(0, rightOn);
        Assert.InRange(tick.PlayCount - ticksBefore, 4, 6);
        Assert.Same(VehicleSoundSynth.IndicatorTick, tick.LastPlayedClip);

        Press(level, KeyCode.E);
        Assert.Equal(TurnsStates.Right, lighting.CurrentTurnsState);
        Press(level, KeyCode.X);
        Assert.Equal(TurnsStates.Alarm, lighting.CurrentTurnsState);
        Assert.True(lighting.LeftTurnLights[0].LightIsOn && lighting.RightTurnLights[1].LightIsOn);
        Press(level, KeyCode.X);
        Assert.Equal(TurnsStates.Off, lighting.CurrentTurnsState);
        int after = tick.PlayCount;
        level.RunSeconds(1.5f);
        Assert.Equal(after, tick.PlayCount);
        Assert.True(AllOn(lighting.LeftTurnLights, false) && AllOn(lighting.RightTurnLights, false));
    }

    private static LampHalo Halo(LightObject lamp) => lamp.GetComponent<LampHalo>()!;

    [Fact]
    public void Brake_lamps_light_when_braking_reverse_lamps_when_backing_and_a_broken_one_stays_dark_until_F2()
    {
        using var level = new PlayableLevel();
        var lighting = LightingOf(level);
        Assert.Equal(2, lighting.BrakeLights.Count);
        Assert.Equal(2, lighting.ReverseLights.Count);

        // Drive off, then brake hard.
        level.Pedals(1f);
        level.RunSeconds(2f);
        Assert.True(AllOn(lighting.BrakeLights, false));
        level.Pedals(-1f);
        level.RunSeconds(0.2f);
        Assert.True(level.Car.CurrentSpeed > 1f);
        Assert.True(AllOn(lighting.BrakeLights, true));
        Assert.All(lighting.BrakeLights, l => Assert.True(l.LightGO!.IsActiveAndEnabled));
        Assert.True(AllOn(lighting.ReverseLights, false));
        // Lit, they bloom a little towards the chase camera behind; the dark reverse lamps do not.
        Assert.All(lighting.BrakeLights, l => Assert.True(Halo(l).Shown, "a lit brake lamp has no glow"));
        Assert.All(lighting.ReverseLights, l => Assert.False(Halo(l).Shown, "a dark reverse lamp glows"));
        // A glowing lens is drawn out to the lamps' distance, a dark one only as far as the car's parts are.
        Assert.All(lighting.BrakeLights, l => Assert.Equal(VehicleModel.LampDistance, Halo(l).Lens!.MaxDistance));
        Assert.All(lighting.ReverseLights, l => Assert.True(Halo(l).Lens!.MaxDistance < VehicleModel.LampDistance, "a dark lens is drawn as far as a lit one"));

        // Held down at a standstill the automatic box goes into reverse: the pedal now drives, so the reverse lamps light and the brake lamps go out.
        Assert.True(level.Host.RunUntil(() => level.Car.CurrentGear < 0, (int)(6f / PlayableLevel.FrameTime)));
        level.RunSeconds(0.5f);
        Assert.True(AllOn(lighting.ReverseLights, true));
        Assert.True(AllOn(lighting.BrakeLights, false));

        // Forward again, break the left brake lamp, brake: it stays dark, the other lights.
        level.Pedals(1f);
        Assert.True(level.Host.RunUntil(() => level.Car.CurrentGear > 0 && level.ForwardSpeed > 2f, (int)(8f / PlayableLevel.FrameTime)));
        Assert.True(AllOn(lighting.ReverseLights, false));
        var broken = lighting.BrakeLights[0];
        broken.Kill();
        level.Pedals(-1f);
        level.RunSeconds(0.2f);
        Assert.False(broken.LightIsOn);
        Assert.False(broken.LightGO!.IsActiveAndEnabled);
        Assert.True(lighting.BrakeLights[1].LightIsOn);
        Assert.False(Halo(broken).Shown, "a broken lamp glows");
        Assert.True(Halo(broken).Lens!.MaxDistance < VehicleModel.LampDistance, "a broken lens is drawn as far as a lit one");
        Assert.True(Halo(lighting.BrakeLights[1]).Shown);

        // F2 mends the car; the lamp lights the next time the brake goes on.
        level.Pedals(0f);
        Press(level, KeyCode.F2);
        Assert.True(level.Host.RunUntil(() => !broken.IsDead, (int)(4f / PlayableLevel.FrameTime)));
        level.RunSeconds(0.3f);
        Assert.False(broken.LightIsOn);
        level.Pedals(1f);
        level.RunSeconds(1.5f);
        level.Pedals(-1f);
        level.RunSeconds(0.2f);
        Assert.True(broken.LightIsOn);
        Assert.True(broken.LightGO.IsActiveAndEnabled);
    }
}

/// <summary>Every vehicle of the roster gets the same working lamp set from its template.</summary>
public sealed class VehicleLampSetTests
{
    public static TheoryData<string> Designs()
    {
        var data = new TheoryData<string>();
        foreach (var list in new[] { VehicleRoster.Cars, VehicleRoster.Buses, VehicleRoster.Trucks })
            foreach (var d in list) data.Add(d.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Every_vehicle_has_beams_brake_reverse_and_four_signals_and_they_break_like_glass(string name)
    {
        using var engine = new Engine(new Kerbly.Platform.Storage.PreferenceStore(null));
        engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(engine);
        GameContent.Register(engine);
        var design = VehicleTemplates.Find(name)!;
        var root = VehicleTemplates.Template(design).Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        new HeadlessHost(engine, 0.02f).RunFrames(2);
        var lighting = root.GetComponent<CarLighting>()!;
        // Head and tail lamps each side, two brake and two reverse lamps; a motorbike has one head, one tail and one
        // brake lamp on its centre line and no reverse lamp.
        var (main, brake, reverse) = design.Motorbike ? (2, 1, 0) : (4, 2, 2);
        Assert.Equal(main, lighting.MainLights.Count);
        Assert.Equal(brake, lighting.BrakeLights.Count);
        Assert.Equal(reverse, lighting.ReverseLights.Count);
        Assert.Equal(2, lighting.LeftTurnLights.Count);
        Assert.Equal(2, lighting.RightTurnLights.Count);
        // Left signals on the left (-X) side, right on the right; the beams point ahead and a little down.
        Assert.All(lighting.LeftTurnLights, l => Assert.True(root.Transform.InverseTransformPoint(l.Transform.Position).X < 0f));
        Assert.All(lighting.RightTurnLights, l => Assert.True(root.Transform.InverseTransformPoint(l.Transform.Position).X > 0f));
        foreach (var lamp in lighting.MainLights)
        {
            if (lamp.LightGO is null) continue;
            var f = lamp.LightGO.Transform.Forward;
            Assert.True(f.Z > 0.99f && f.Y < 0f, $"{lamp.Name} beam points {f}");
        }
        // The damage parts made each lens breakable on the same component: one per lens, with health.
        foreach (var lamp in root.GetComponentsInChildren<LightObject>())
        {
            Assert.Single(lamp.GameObject.GetComponents<GlassDO>());
            Assert.True(lamp.Health > 0f && lamp.BrokenGlassMaterial is not null);
        }
        Assert.All(lighting.MainLights, l => Assert.False(l.LightIsOn));
    }
}
