/*
 * Exercises the car's lamps by sending commands to CarLighting, or by moving the gear and brake
 * pedal of the car, and stepping the scene. Every test builds its own LightsRig and reads back
 * lamp flags, materials, light objects or announced events. Edges records when a blinking group
 * changes, which lets the signal test check the rhythm frame by frame. The coupling tests use two
 * rigs with separate scenes, so commands pass between them at once but time passes only in the
 * scene that is stepped.
 */
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Lights;

/// <summary>
/// A lamp is judged in up to three ways that can differ: LightIsOn is its logical state,
/// LightsRig.Shows is what its lens looks like, and the active state of LightGO is its beam.
/// </summary>
public class CarLightingTests
{
    /// <summary>Times (s after the press) at which the first lamp of <paramref name="lamps"/> changed, over <paramref name="seconds"/>.</summary>
    private static List<float> Edges(LightsRig rig, List<LightObject> lamps, List<LightObject> mustMatch, List<LightObject> mustStayDark, float seconds)
    {
        var edges = new List<float>();
        // Read before the first step, so a lamp that lit at the press itself is not counted as a
        // change.
        bool last = lamps[0].LightIsOn;
        int frames = (int)MathF.Round(seconds / rig.Dt);
        for (int i = 1; i <= frames; i++)
        {
            rig.Scene.Step();
            bool now = lamps[0].LightIsOn;
            // Checked in every frame, so a lamp that lags its group by a single frame fails the
            // test.
            foreach (var l in mustMatch) Assert.Equal(now, l.LightIsOn);
            foreach (var l in mustStayDark) Assert.False(l.LightIsOn);
            // Frames are counted from 1, so a change seen after the first step is timed at one Dt,
            // not at zero.
            if (now != last) edges.Add(i * rig.Dt);
            last = now;
        }
        return edges;
    }

    [Fact]
    public void Signals_blink_once_a_second_and_hazard_lights_blink_all_four_together()
    {
        using var rig = new LightsRig();
        var l = rig.Lighting;
        Assert.Equal(2, l.LeftTurnLights.Count);
        Assert.Equal(2, l.RightTurnLights.Count);

        l.TurnsEnable(TurnsStates.Left);
        Assert.True(l.LeftTurnLights[0].LightIsOn); // lit at the press, not half a blink later
        // Changes fall at 0.5, 1.0 and so on up to 3.0 s, which makes six. The extra 0.05 s lets
        // the last one in even if it comes a frame late, while the next, at 3.5 s, stays out.
        var edges = Edges(rig, l.LeftTurnLights, l.LeftTurnLights, l.RightTurnLights, 3.05f);
        Assert.Equal(6, edges.Count);
        for (int i = 0; i < edges.Count; i++) Assert.Equal(0.5f * (i + 1), edges[i], 0.03f);

        // Going from left to hazard restarts the blink: all four lamps are lit at once and the
        // times below count from this press.
        l.TurnsEnable(TurnsStates.Alarm);
        var all = new List<LightObject>(l.LeftTurnLights);
        all.AddRange(l.RightTurnLights);
        Assert.All(all, x => Assert.True(x.LightIsOn));
        edges = Edges(rig, all, all, new List<LightObject>(), 2.05f);
        Assert.Equal(4, edges.Count);
        for (int i = 0; i < edges.Count; i++) Assert.Equal(0.5f * (i + 1), edges[i], 0.03f);

        // Seen: lit lamps glow amber-red through the block, dark ones do not; the relay ticks on every change.
        rig.Seconds(0.3f);
        // Now about 2.35 s after the hazard press. The lamps came on at 2.0 s and go off at 2.5 s,
        // so this is a lit half.
        Assert.True(LightsRig.AllShow(all, true));
        rig.Seconds(0.5f);
        // At about 2.85 s the lamps have been off since 2.5 s, long enough for the soft fade to
        // have died down.
        Assert.True(LightsRig.AllShow(all, false));
        // The relay ticks at the press and at every change after it: 1 + 6 for the left signal, 1 + 5 for the hazards.
        Assert.Equal(13, l.TickCount);
        // Compares the counter with what the audio source really played, so a tick that is counted
        // but not sounded fails.
        Assert.Equal(13, l.TickSource!.PlayCount);
    }

    /// <summary>
    /// Each row gives a name, the presses, the end state and the events in order. Pressing the
    /// active signal again turns it off. Switching from left to right announces only the right one
    /// coming on, with no event for the left going off, and the hazard lights are announced as
    /// TurnRight alone.
    /// </summary>
    public static TheoryData<string, TurnsStates[], TurnsStates, (CarLightType, bool)[]> SignalPresses => new()
    {
        { "left twice", new[] { TurnsStates.Left, TurnsStates.Left }, TurnsStates.Off,
            new[] { (CarLightType.TurnLeft, true), (CarLightType.TurnLeft, false) } },
        { "left then right", new[] { TurnsStates.Left, TurnsStates.Right }, TurnsStates.Right,
            new[] { (CarLightType.TurnLeft, true), (CarLightType.TurnRight, true) } },
        { "hazard twice", new[] { TurnsStates.Alarm, TurnsStates.Alarm }, TurnsStates.Off,
            new[] { (CarLightType.TurnRight, true), (CarLightType.TurnRight, false) } },
        { "right then hazard then off", new[] { TurnsStates.Right, TurnsStates.Alarm, TurnsStates.Off }, TurnsStates.Off,
            new[] { (CarLightType.TurnRight, true), (CarLightType.TurnRight, true), (CarLightType.TurnRight, false) } },
    };

    [Theory]
    [MemberData(nameof(SignalPresses))]
    public void Signal_controls_toggle_switch_over_and_announce_what_they_do(string _, TurnsStates[] presses, TurnsStates end, (CarLightType, bool)[] announced)
    {
        using var rig = new LightsRig();
        foreach (var p in presses)
        {
            rig.Lighting.TurnsEnable(p);
            // The next press comes 0.7 s into the blink, in its dark half, so switching off has to
            // go by the remembered state and not by whether a lamp is lit.
            rig.Seconds(0.7f);
        }
        Assert.Equal(end, rig.Lighting.CurrentTurnsState);
        // Other lamp types raise the same event, so they are filtered out; the order of the signal
        // events still counts.
        Assert.Equal(announced, rig.Events.FindAll(e => e.Type is CarLightType.TurnLeft or CarLightType.TurnRight));
        // Whatever is not blinking stays dark across a whole blink.
        bool leftBlinks = end is TurnsStates.Left or TurnsStates.Alarm, rightBlinks = end is TurnsStates.Right or TurnsStates.Alarm;
        bool leftSeen = false, rightSeen = false;
        for (int i = 0; i < 60; i++)
        {
            rig.Scene.Step();
            // Gathered over many frames, because a blinking lamp is dark half of the time and one
            // look could miss it.
            leftSeen |= rig.Lighting.LeftTurnLights[0].LightIsOn || rig.Lighting.LeftTurnLights[1].LightIsOn;
            rightSeen |= rig.Lighting.RightTurnLights[0].LightIsOn || rig.Lighting.RightTurnLights[1].LightIsOn;
        }
        Assert.Equal(leftBlinks, leftSeen);
        Assert.Equal(rightBlinks, rightSeen);
    }

    /// <summary>
    /// The rows pair both lamp kinds in each combination, and 0.3 shows that a partly pressed pedal
    /// lights the brake lamps just as a full one does.
    /// </summary>
    public static TheoryData<int, float, bool, bool> GearsAndPedal => new()
    {
        // gear, brake pedal -> reverse lamps, brake lamps
        { -1, 0f, true, false },
        { -1, 1f, true, true },
        { 0, 1f, false, true },
        { 1, 0f, false, false },
        { 1, 0.3f, false, true },
        { 2, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(GearsAndPedal))]
    public void Reverse_lamps_follow_the_gear_and_brake_lamps_the_brake(int gear, float brake, bool reverseLit, bool brakeLit)
    {
        using var rig = new LightsRig();
        // Come from the other side, so each lamp has to change to be right.
        rig.ShiftTo(gear < 0 ? 1 : -1);
        // The pedal starts in the opposite position. For gear 1 with brake 0.3 the car first sits
        // in reverse with the pedal up, so the reverse lamps must go off and the brake lamps come
        // on.
        rig.Driver.BrakeReverse = brake > 0f ? 0f : 1f;
        rig.Seconds(0.6f);
        rig.ShiftTo(gear);
        rig.Driver.BrakeReverse = brake;
        // Longer than the half-second fade of a soft lamp, so a brake lamp that was switched off
        // no longer glows when it is looked at.
        rig.Seconds(0.8f);
        var l = rig.Lighting;
        Assert.All(l.ReverseLights, x => Assert.Equal(reverseLit, x.LightIsOn));
        Assert.All(l.BrakeLights, x => Assert.Equal(brakeLit, x.LightIsOn));
        Assert.True(LightsRig.AllShow(l.ReverseLights, reverseLit));
        Assert.True(LightsRig.AllShow(l.BrakeLights, brakeLit));
        // The light object of a brake lamp has to be active exactly when the lamp is on, as the
        // lens and the beam are switched separately.
        Assert.All(l.BrakeLights, x => Assert.Equal(brakeLit, x.LightGO!.GameObject.ActiveSelf));
        Assert.All(l.MainLights, x => Assert.False(x.LightIsOn));
    }

    [Fact]
    public void A_broken_brake_lamp_stays_dark_while_braking_and_lights_the_next_time_braking_starts_after_restore()
    {
        using var rig = new LightsRig();
        var (broken, whole) = (rig.Lighting.BrakeLights[0], rig.Lighting.BrakeLights[1]);
        var renderer = broken.GetComponent<MeshRenderer>()!;
        rig.Driver.BrakeReverse = 1f;
        rig.Seconds(0.5f);
        Assert.True(LightsRig.Shows(broken));

        broken.Kill();
        rig.Seconds(0.2f);
        // Compared by reference: the renderer must hold the very material the rig handed to the
        // lamp.
        Assert.Same(rig.BrokenLens, renderer.SharedMaterial);
        Assert.False(LightsRig.Shows(broken)); // no glow through the broken lens
        Assert.False(broken.LightGO!.GameObject.ActiveSelf);
        Assert.True(LightsRig.Shows(whole));

        // Braking again while broken: still dark.
        rig.Driver.BrakeReverse = 0f;
        rig.Seconds(0.5f);
        rig.Driver.BrakeReverse = 1f;
        rig.Seconds(0.5f);
        // The request to light was refused rather than remembered, which is why the restored lamp
        // below does not come on by itself.
        Assert.False(broken.LightIsOn);
        Assert.False(LightsRig.Shows(broken));
        Assert.False(broken.LightGO.GameObject.ActiveSelf);

        // The pedal is still down here. The lamp stays dark because it is told to light only when
        // braking starts, not while it lasts.
        broken.RestoreObject();
        rig.Seconds(0.2f);
        Assert.Same(broken.OnLightMaterial, renderer.SharedMaterial); // a soft lamp shows its lit material, dimmed
        Assert.False(LightsRig.Shows(broken));

        // Letting go and pressing again gives the lamp the fresh command it needs.
        rig.Driver.BrakeReverse = 0f;
        rig.Seconds(0.7f);
        rig.Driver.BrakeReverse = 1f;
        rig.Seconds(0.3f);
        Assert.True(broken.LightIsOn);
        Assert.True(LightsRig.Shows(broken));
        Assert.True(broken.LightGO.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_head_lamp_broken_while_on_goes_dark_and_comes_back_lit_when_restored()
    {
        using var rig = new LightsRig();
        var l = rig.Lighting;
        l.SwitchMainLights();
        var lamp = l.MainLights[0];
        Assert.True(LightsRig.Shows(lamp));
        Assert.True(lamp.LightGO!.GameObject.ActiveSelf);

        lamp.Kill();
        // First press off, second press on, so the switch ends in the on position while this lamp
        // is broken.
        l.SwitchMainLights();
        l.SwitchMainLights(); // switching on again cannot light a broken lamp
        Assert.Same(rig.BrokenLens, lamp.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.False(lamp.LightGO.GameObject.ActiveSelf);
        Assert.True(lamp.LightGO.GameObject.ActiveSelf == false && l.MainLights[1].LightGO!.GameObject.ActiveSelf);

        lamp.RestoreObject();
        Assert.False(lamp.LightIsOn); // it was asked on while broken: it stays off until asked again
        // The switch still stands at on, so the first press turns it off and only the second one
        // lights the lamps.
        l.SwitchMainLights();
        l.SwitchMainLights();
        Assert.True(LightsRig.Shows(lamp));
        Assert.True(lamp.LightGO.GameObject.ActiveSelf);

        // Broken while lit and restored while the switch is still on: lit again, lens and beam.
        lamp.Kill();
        // Unlike before, no command came while the lamp was broken, so its state from before the
        // break is taken up again, and without a step.
        lamp.RestoreObject();
        Assert.True(lamp.LightIsOn);
        Assert.True(LightsRig.Shows(lamp));
        Assert.True(lamp.LightGO.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_soft_lamp_fades_in_in_a_tenth_and_out_in_half_a_second_its_light_going_dark_at_once()
    {
        using var rig = new LightsRig();
        var lamp = rig.Lighting.BrakeLights[0];
        float dt = rig.Dt;

        // The second argument decides about the fade: false lets the level run over several
        // frames, true sets it at once, as the last part of the test shows.
        lamp.Switch(true, false);
        var levels = new List<float>();
        for (int i = 0; i < 30; i++) { rig.Scene.Step(); levels.Add(lamp.EmissionLevel); }
        Assert.True(levels[0] > 0f && levels[0] < lamp.Intensity);
        // An exact comparison works because the fade ends on Intensity itself. If it never got
        // there the index would be -1, giving a time of zero, which the range check rejects.
        int full = levels.FindIndex(v => v == lamp.Intensity);
        Assert.InRange((full + 1) * dt, 0.1f - dt, 0.1f + dt);
        Assert.True(lamp.LightGO!.GameObject.ActiveSelf);

        lamp.Switch(false, false);
        // The beam goes off with the command while the level has not moved yet; it starts to fall
        // with the next step.
        Assert.False(lamp.LightGO.GameObject.ActiveSelf);
        Assert.Equal(1f, lamp.EmissionLevel);
        int frames = 0;
        // The limit of 100 frames ends the loop if the level never reaches zero, and the range
        // check then fails.
        while (lamp.EmissionLevel > 0f && frames < 100) { rig.Scene.Step(); frames++; }
        Assert.InRange(frames * dt, 0.5f - dt, 0.5f + dt);

        lamp.Switch(true, true);
        Assert.Equal(lamp.Intensity, lamp.EmissionLevel);
        Assert.True(lamp.LightGO.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switching_all_off_keeps_the_head_light_switch_on_so_the_next_press_only_turns_it_off()
    {
        using var rig = new LightsRig();
        var l = rig.Lighting;
        l.SwitchMainLights();
        l.TurnsEnable(TurnsStates.Alarm);
        // Darkens the lamps and ends the signal but leaves MainLightsIsOn true. The next press
        // therefore flips it to false with nothing to see, and the one after that lights the
        // lamps.
        l.SwithOffAllLights();
        Assert.True(l.MainLightsIsOn);
        Assert.Equal(TurnsStates.Off, l.CurrentTurnsState);
        Assert.All(l.MainLights, x => Assert.False(x.LightIsOn));
        l.SwitchMainLights();
        Assert.All(l.MainLights, x => Assert.False(x.LightIsOn));
        l.SwitchMainLights();
        Assert.All(l.MainLights, x => Assert.True(x.LightIsOn));
    }

    [Fact]
    public void A_lighting_coupled_mid_blink_mirrors_the_car_and_follows_it_off_not_into_the_opposite()
    {
        using var car = new LightsRig();
        using var trailerRig = new LightsRig();
        // The second set runs in its own scene; the car's commands reach it directly, the blink is stepped with it.
        var trailer = trailerRig.Lighting;
        car.Lighting.SwitchMainLights();
        car.Lighting.TurnsEnable(TurnsStates.Left);
        car.Seconds(0.7f); // in the dark half of the blink

        // Coupling copies the signal, the current half of the blink and the head lights at once;
        // no step lies between this and the checks.
        car.Lighting.AdditionalLighting = trailer;
        Assert.Equal(TurnsStates.Left, trailer.CurrentTurnsState);
        Assert.Equal(car.Lighting.LeftTurnLights[0].LightIsOn, trailer.LeftTurnLights[0].LightIsOn);
        Assert.All(trailer.MainLights, x => Assert.True(x.LightIsOn));
        for (int i = 0; i < 40; i++)
        {
            // Both scenes must be stepped equally often, as each lighting counts its blink in its
            // own scene.
            car.Scene.Step();
            trailerRig.Scene.Step();
            Assert.Equal(car.Lighting.LeftTurnLights[0].LightIsOn, trailer.LeftTurnLights[0].LightIsOn);
        }

        // The same control again: both stop (before the mend the trailer started blinking here).
        car.Lighting.TurnsEnable(TurnsStates.Left);
        Assert.Equal(TurnsStates.Off, trailer.CurrentTurnsState);
        // A blink begun at that press would be lit again from 1.0 to 1.5 s, so dark lamps after
        // 1.2 s show that none is running.
        trailerRig.Seconds(1.2f);
        Assert.All(trailer.LeftTurnLights, x => Assert.False(x.LightIsOn));

        // A lighting coupled before its car signals: it takes every command to the same end state.
        car.Lighting.TurnsEnable(TurnsStates.Right);
        Assert.Equal(TurnsStates.Right, trailer.CurrentTurnsState);
        car.Lighting.TurnsEnable(TurnsStates.Alarm);
        Assert.Equal(TurnsStates.Alarm, trailer.CurrentTurnsState);
        car.Lighting.SetActiveReverse(true);
        Assert.All(trailer.ReverseLights, x => Assert.True(x.LightIsOn));

        car.Lighting.AdditionalLighting = null;
        // The car was already on hazard, so this press turns its own lights off. The trailer no
        // longer hears it and keeps its last state.
        car.Lighting.TurnsEnable(TurnsStates.Alarm);
        Assert.Equal(TurnsStates.Alarm, trailer.CurrentTurnsState);
        Assert.Equal(TurnsStates.Off, car.Lighting.CurrentTurnsState);
    }

    [Fact]
    public void A_lighting_coupled_before_its_first_frame_takes_the_car_s_picture_when_it_starts()
    {
        using var car = new LightsRig();
        // This rig has not been stepped, so its lighting has yet to run its first frame when it is
        // coupled.
        using var trailerRig = new LightsRig(start: false);
        car.Lighting.SwitchMainLights();
        car.Lighting.TurnsEnable(TurnsStates.Right);
        car.Lighting.AdditionalLighting = trailerRig.Lighting;
        // The first step is where the trailer takes over the state. The car is not stepped
        // meanwhile, so its right signal is still in its first lit half.
        trailerRig.Scene.Step();
        Assert.Equal(TurnsStates.Right, trailerRig.Lighting.CurrentTurnsState);
        Assert.All(trailerRig.Lighting.MainLights, x => Assert.True(x.LightIsOn));
        Assert.True(trailerRig.Lighting.RightTurnLights[0].LightIsOn);
    }

    [Fact]
    public void A_lighting_cannot_be_made_to_mirror_itself()
    {
        using var rig = new LightsRig();
        using var other = new LightsRig();
        rig.Lighting.AdditionalLighting = other.Lighting;
        other.Lighting.AdditionalLighting = rig.Lighting; // a loop would repeat every command forever
        // The second link is refused and stays null, while the first remains in place and still
        // passes commands on.
        Assert.Null(other.Lighting.AdditionalLighting);
        rig.Lighting.TurnsEnable(TurnsStates.Left);
        Assert.Equal(TurnsStates.Left, other.Lighting.CurrentTurnsState);
    }
}
