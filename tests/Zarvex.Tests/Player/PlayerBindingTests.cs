/*
 * Checks how a PlayerController and its input, camera and dashboard parts attach to a car, move to
 * another one and let go. The binding tests build a PlayerRig, which has already stepped its scene
 * once with the car in it, then bind through Bind, Initialize or EnterInCar and read the outcome
 * from both the car and the parts. The last two tests build their own VehicleScene, because they
 * run a GameController or reload a registered scene. Where an effect needs a frame, the scene is
 * stepped before the assertion.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Player;

/// <summary>Binding the player controller and its parts to a car, switching cars and leaving one.</summary>
public sealed class PlayerBindingTests
{
    [Fact]
    public void Binding_makes_the_input_the_driver_and_binds_camera_and_dashboard_before_their_first_frame()
    {
        using var rig = new PlayerRig();
        var player = rig.Bind();
        var input = PlayerRig.Part<CarControllerInput>(player);
        var camera = PlayerRig.Part<CameraController>(player);
        var dashboard = PlayerRig.Part<CarStateUI>(player);

        // These checks come before any step, so the binding has to be complete when Initialize
        // returns rather than on the parts' first frame.
        Assert.Same(input, rig.Car.CarControl);
        Assert.True(rig.Car.IsPlayerVehicle);
        Assert.True(camera.IsInitialized && dashboard.IsInitialized && input.IsInitialized);
        Assert.NotNull(rig.Car.GetComponent<AudioListener>());
        rig.Scene.Step(3);
        // Bound before their first frame, so none of them switched itself off.
        Assert.True(input.GameObject.ActiveInHierarchy && camera.GameObject.ActiveInHierarchy && dashboard.GameObject.ActiveInHierarchy);
        Assert.Equal(4, dashboard.WheelIcons.Count);
    }

    [Fact]
    public void The_player_controller_is_made_once_and_again_after_it_was_destroyed()
    {
        using var rig = new PlayerRig();
        var first = PlayerController.GetOrCreatePlayerController();
        Assert.Same(first, PlayerController.GetOrCreatePlayerController());
        EngineObject.Destroy(first!.GameObject);
        // Gives the destruction a frame to take effect before the controller is asked for again;
        // the second call must then build a new one instead of returning the dead instance.
        rig.Scene.Step();
        var second = PlayerController.GetOrCreatePlayerController();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second, PlayerController.Instance);
    }

    [Fact]
    public void Binding_to_nothing_logs_and_removes_the_player_controller()
    {
        using var rig = new PlayerRig();
        using var cap = Log.Capture();
        var player = PlayerController.GetOrCreatePlayerController()!;
        // A failed bind reports false at once, while the removal of the controller is only checked
        // after a step.
        Assert.False(player.Initialize(null));
        rig.Scene.Step();
        Assert.True(cap.Contains(LogLevel.Error, "Error initialize player: Car is null"));
        Assert.True(player.IsDestroyed);
    }

    [Fact]
    public void Leaving_a_car_entered_on_foot_stops_it_and_hands_it_to_the_exit_event()
    {
        using var rig = new PlayerRig();
        var player = PlayerController.GetOrCreatePlayerController()!;
        // Called before EnterInCar and before the handler is attached, so it must return without
        // needing a car.
        player.ExitFromCar(); // not entered on foot: nothing happens
        player.EnterInCar(rig.Car);
        var input = PlayerRig.Part<CarControllerInput>(player);
        rig.Car.StartEngine();
        rig.Scene.Seconds(1f);
        Assert.True(rig.Car.EngineIsOn);
        CarController? left = null;
        // Records which car the event passes on; it stays null if the key never triggers the exit.
        player.OnExitAction += c => left = c;

        rig.Input.TapKey(Kerbly.Platform.Input.KeyCode.F); // the leave-the-car key
        rig.Scene.Step();

        Assert.Same(rig.Car, left);
        Assert.False(rig.Car.EngineIsOn);
        Assert.False(rig.Car.IsPlayerVehicle);
        Assert.Null(rig.Car.CarControl);
        Assert.False(player.GameObject.ActiveSelf);
        Assert.False(input.IsInitialized);
        // The listener sits on the car, not on the player, and is checked one step later than the
        // rest of the release.
        rig.Scene.Step();
        Assert.Null(rig.Car.GetComponent<AudioListener>());
    }

    [Fact]
    public void Binding_another_car_releases_the_first()
    {
        using var rig = new PlayerRig();
        var other = rig.Scene.Car(new Vector3(6, 0.05f, 0), Quaternion.Identity);
        var player = rig.Bind();
        var input = PlayerRig.Part<CarControllerInput>(player);
        // Goes straight to the second car without an exit in between, so Initialize itself has to
        // release the first one. The same input part is then the driver of the new car.
        player.Initialize(other);

        Assert.Null(rig.Car.CarControl);
        Assert.False(rig.Car.IsPlayerVehicle);
        Assert.Same(input, other.CarControl);
        Assert.True(other.IsPlayerVehicle);
        Assert.Same(other, PlayerRig.Part<CameraController>(player).Car);
    }

    [Fact]
    public void A_bound_part_that_reaches_its_first_frame_unbound_switches_itself_off_unless_it_has_a_target()
    {
        using var rig = new PlayerRig();
        var idle = new GameObject("Idle input").AddComponent<CarControllerInput>();
        // The target is set in the configure callback, so it is in place before the first frame.
        // That is the one difference from the idle input, which has neither a player nor a target.
        var targeted = new GameObject("Targeted input").AddComponent<CarControllerInput>(i => i.TargetVehicle = rig.Car);
        rig.Scene.Step();
        Assert.False(idle.GameObject.ActiveSelf);
        Assert.True(targeted.IsInitialized);
        Assert.Same(targeted, rig.Car.CarControl);
    }

    [Fact]
    public void The_game_controller_starts_in_the_first_car_and_cycles_through_all_of_them()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var a = scene.Car(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var b = scene.Car(new Vector3(6, 0.05f, 0), Quaternion.Identity);
        var c = scene.Car(new Vector3(12, 0.05f, 0), Quaternion.Identity);
        a.Name = "A"; b.Name = "B"; c.Name = "C";
        using var cap = Log.Capture();
        // Split screen is requested on the component, yet with this setup the static flag reads
        // false after the step and no second player exists.
        var game = new GameObject("Game").AddComponent<GameController>(g => g.m_SplitScreen = true);
        scene.Step();

        Assert.False(GameController.SplitScreen);
        Assert.Same(a, game.PlayerCar1);
        Assert.Same(a, game.Player1!.Car);
        Assert.True(cap.Contains(LogLevel.Info, "Player for A is initialized"));
        Assert.Equal("PlayerController_A", game.Player1.GameObject.Name);
        var seen = new List<CarController>();
        // Three calls starting from A visit B, C and then A again, so the last call covers the
        // wrap from the end of the list to its start.
        for (int i = 0; i < 3; i++)
        {
            game.SetNextCar();
            seen.Add(game.PlayerCar1!);
            Assert.True(game.PlayerCar1!.IsPlayerVehicle);
        }
        Assert.Equal(new[] { b, c, a }, seen);
        Assert.False(b.IsPlayerVehicle);
        Assert.Null(game.Player2);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void F3_restarts_the_scene_only_where_a_game_controller_runs(bool withGameController, int expectedBuilds)
    {
        using var scene = new VehicleScene();
        int builds = 0;
        // The callback runs on each load of "Lot", so the counter tells a restart (2) from the
        // first load alone (1).
        scene.Engine.SceneRegistry.Register("Lot", _ =>
        {
            builds++;
            scene.Ground();
            scene.Car(new Vector3(0, 0.05f, 0), Quaternion.Identity);
            // The search for the car only works because the car was made on the line before; keep
            // that order.
            if (withGameController) new GameObject("Game").AddComponent<GameController>();
            else new GameObject("Input").AddComponent<CarControllerInput>(i => i.TargetVehicle = scene.Engine.FindObjectOfType<CarController>());
        });
        scene.Engine.LoadSceneImmediately("Lot");
        scene.Step(2);
        // Both variants must have an input part here, so a missing restart in the second one can't
        // be put down to a missing input.
        Assert.NotNull(scene.Engine.FindObjectOfType<CarControllerInput>());

        scene.Engine.InputState.TapKey(Kerbly.Platform.Input.KeyCode.F3);
        scene.Step(2);
        Assert.Equal(expectedBuilds, builds);
    }
}
