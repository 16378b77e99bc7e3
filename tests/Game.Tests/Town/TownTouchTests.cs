using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Game.Tests.Town;

/// <summary>Tests that switch the whole process to a touch device: they run one at a time and apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TouchDeviceCollection
{
    public const string Name = "Touch device";
}

/// <summary>The town on a touch screen: the on-foot sticks and the ENTER button.</summary>
[Collection(TouchDeviceCollection.Name)]
public sealed class TownTouchTests : TownTestWorld
{

    [Fact]
    public void On_a_touch_screen_the_sticks_walk_and_look_and_ENTER_gets_into_the_car()
    {
        GameSettings.IsMobilePlatform = true;
        try
        {
            var town = Load();
            var hud = town.Hud!;
            var walker = town.Character!;
            Assert.True(hud.TouchControls.ActiveInHierarchy);
            var events = UIEventSystem.For(engine);

            // Thumb up on the left stick: the player walks the way they face.
            var start = walker.Transform.Position;
            var facing = walker.Transform.Forward;
            var at = hud.MoveStick.GameObject.GetComponent<Image>()!.ScreenRect.Center;
            events.PointerDown(3, at);
            events.PointerMove(3, at + new Vector2(0f, 90f));
            host.RunFrames(50);
            Assert.True(hud.MoveStick.IsPressed);
            var walked = walker.Transform.Position - start;
            Assert.True(Vector3.Dot(walked, facing) > 1f, $"walked {walked} facing {facing}");
            events.PointerUp(3, at + new Vector2(0f, 90f));
            host.RunFrames(10);
            var stopped = walker.Transform.Position;
            host.RunFrames(20);
            Assert.True(Vector3.Distance(stopped, walker.Transform.Position) < 0.05f, "still walking with the thumb off");

            // The right stick turns the view.
            var yaw = walker.Transform.Forward;
            var lookAt = hud.LookStick.GameObject.GetComponent<Image>()!.ScreenRect.Center;
            events.PointerDown(4, lookAt);
            events.PointerMove(4, lookAt + new Vector2(80f, 0f));
            host.RunFrames(10);
            events.PointerUp(4, lookAt + new Vector2(80f, 0f));
            Assert.True(Vector3.Dot(yaw, walker.Transform.Forward) < 0.99f, "the look stick turned nothing");

            // Back beside the car and facing it, ENTER gets in.
            walker.StandBeside(town.PlayerVehicle!);
            host.RunFrames(5);
            float side = SimpleCharacterController.DriverSide(town.PlayerVehicle!);
            var toCar = town.PlayerVehicle!.Transform.Position - walker.Transform.Position;
            toCar.Y = 0f;
            walker.Transform.Rotation = Kerbly.Platform.Mathematics.QuaternionMath.LookRotation(Vector3.Normalize(toCar));
            host.RunFrames(2);
            var button = hud.EnterButton.ScreenRect.Center;
            events.PointerDown(5, button);
            events.PointerUp(5, button);
            host.RunFrames(3);
            Assert.Same(town.PlayerVehicle, town.Driven);
            Assert.True(side != 0f);
        }
        finally
        {
            GameSettings.IsMobilePlatform = false;
        }
    }
}
