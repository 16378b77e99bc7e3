/*
 * Checks what the player finds when a car level starts, and how the time scale reacts to its keys.
 * All but one of the tests build a PlayableLevel, change its input, step its host and then read
 * the results from components found in the scene. Input is acted on as frames run, so a step
 * always stands between a key press and the assertions on it. The last test needs just the clock
 * and the sound volume, so it makes do with a bare engine and one TimeScript object.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>What the level scene sets up for the player when a car level starts, and the time-scale switch.</summary>
public sealed class LevelStartTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void The_default_car_waits_at_the_chosen_level_s_spawn_point_ready_for_the_bay(int levelIndex)
    {
        using var level = new PlayableLevel(levelIndex);
        var car = level.Car;
        var spawn = level.Spawner.SpawnPoint!;
        Assert.True(level.Spawner.GameObject.ActiveInHierarchy, "the spawner of the chosen level ran");
        Assert.Equal(VehicleTemplates.DefaultName, car.VehicleName);
        Assert.True(Vector3.Distance(spawn.Position, car.Transform.Position) < 0.3f);
        Assert.Same(car.GameObject, level.Engine.FindWithTag(Tags.Player));

        // Markers at the nose and the tail, as the bay's end zones expect.
        var front = level.Spawner.FrontMarker!;
        var back = level.Spawner.BackMarker!;
        Assert.Equal(Tags.Front, front.Tag);
        Assert.Equal(Tags.Back, back.Tag);
        Assert.True(front.IsTrigger && back.IsTrigger);
        float halfLength = VehicleTemplates.Hatchback.Length * 0.5f;
        // Each marker must sit in the last half metre inside its end of the body. For a car 4 m
        // long halfLength is 2, so the nose marker may lie at local Z 1.5 to 2 and the tail marker
        // at -2 to -1.5.
        Assert.InRange(front.Transform.LocalPosition.Z, halfLength - 0.5f, halfLength);
        Assert.InRange(back.Transform.LocalPosition.Z, -halfLength, -halfLength + 0.5f);

        // The guide arrow rides above the roof.
        var arrow = level.Engine.FindObjectOfType<Helper>()!;
        Assert.Same(car.Transform, arrow.Transform.Parent);
        Assert.True(arrow.Transform.LocalPosition.Y > VehicleTemplates.Hatchback.RoofHeight);

        // The player's rig sees and hears: the level's own camera and listener gave way.
        Assert.True(car.IsPlayerVehicle);
        Assert.Same(level.Player.InitializeObjects[0], car.CarControl);
        var main = Camera.Main!;
        Assert.True(main.Transform.IsChildOf(level.Player.Transform));
        Assert.NotNull(car.GetComponent<AudioListener>());
        var levelCamera = level.Spawner.LevelCamera!;
        // The components are switched off while their object remains, so they can still be fetched
        // here. Left enabled, they would compete with the view and hearing of the player's rig.
        Assert.False(levelCamera.GetComponent<Camera>()!.Enabled);
        Assert.False(levelCamera.GetComponent<AudioListener>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_the_throttle_on_keyboard_or_gamepad_moves_the_car_and_the_dashboard_shows_it(bool gamepad)
    {
        using var level = new PlayableLevel();
        var pad = level.Input.GetGamepad(0);
        if (gamepad)
        {
            pad.SetConnected(true, "Test pad");
            pad.SetAxis(GamepadAxis.RightTrigger, 1f);
        }
        else level.Input.PressKey(KeyCode.UpArrow);
        // Nothing releases the trigger or the key, so the throttle stays down for the whole two
        // seconds and is still down when the hand brake is tried below.
        level.RunSeconds(2f);
        var ui = level.Engine.FindObjectOfType<CarStateUI>()!;
        Assert.True(level.Car.CurrentSpeed > 1f, $"speed {level.Car.CurrentSpeed}");
        // Above 1 m/s the car does more than 3.6 km/h, so the whole number on the dashboard has to
        // be above zero too.
        Assert.True(int.Parse(ui.CurrentSpeedText!.Text) > 0);

        // The hand brake answers to Space and to the pad's east button.
        if (gamepad) pad.SetButton(GamepadButton.East, true);
        else level.Input.PressKey(KeyCode.Space);
        level.Host.RunFrame();
        Assert.True(level.Car.InHandBrake);
    }

    [Fact]
    public void F3_restarts_the_level_with_a_fresh_car_at_the_spawn_point_and_tab_speeds_the_game_up()
    {
        using var level = new PlayableLevel();
        var first = level.Car;
        // Speeding the game up first gives the restart something to undo: the scale is 3 before F3
        // and has to be 1 after it.
        level.Input.TapKey(KeyCode.Tab);
        level.Host.RunFrame();
        Assert.Equal(3f, level.Engine.Clock.TimeScale);

        level.Input.TapKey(KeyCode.F3);
        level.Host.RunFrames(3);
        Assert.True(first.IsDestroyed);
        // The spawner is looked up afresh so that the car checked is the one in the restarted
        // scene, while first still refers to the car that had to be destroyed.
        var spawner = level.Engine.FindObjectOfType<PlayerCarSpawner>()!;
        Assert.NotNull(spawner.Car);
        Assert.True(Vector3.Distance(spawner.SpawnPoint!.Position, spawner.Car!.Transform.Position) < 0.3f);
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Tab_runs_the_game_three_times_faster_and_pause_toggles_time_and_sound()
    {
        using var engine = new Engine(new PreferenceStore(null));
        var host = new HeadlessHost(engine);
        var time = new GameObject("Time").AddComponent<TimeScript>();
        engine.InputState.TapKey(KeyCode.Tab);
        host.RunFrame();
        Assert.Equal(3f, engine.Clock.TimeScale);

        time.Pause();
        Assert.True(time.Paused);
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.Equal(0f, engine.AudioVolume);
        // Resuming gives normal speed even though the pause began at three times speed; the faster
        // scale is not remembered.
        time.Pause();
        Assert.False(time.Paused);
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.Equal(1f, engine.AudioVolume);
    }
}
