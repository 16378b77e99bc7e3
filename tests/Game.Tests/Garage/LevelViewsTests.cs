/*
 * Loads the main level on a headless host with seeded preferences and checks what the level made
 * of them. Level() does the shared set-up and hands engine and host to the test, which must
 * dispose the engine. One test reads the ambient sound and the sea material from SettingsLoader,
 * the other steps through the cameras with V and the VIEW button. The camera test also changes the
 * static Screen size and has to put it back.
 */
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Garage;

/// <summary>A whole level as the game builds it: the stored settings applied on start and the view cameras switched with V.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelViewsTests
{
    /// <summary>
    /// The seed runs before the scene loads, since the level applies its settings on start. Half a
    /// second of frames then lets that start-up finish before anything is checked.
    /// </summary>
    private static (Engine Engine, HeadlessHost Host) Level(Action<PreferenceStore> seed)
    {
        var engine = new Engine(new PreferenceStore(null));
        GameContent.Register(engine);
        seed(engine.Preferences);
        var host = new HeadlessHost(engine);
        Assert.True(engine.LoadSceneImmediately(SceneNames.MainLevel));
        host.RunSeconds(0.5f);
        return (engine, host);
    }

    /// <summary>
    /// The mixed rows, 3 with 0 and 0 with 3, show that each setting acts alone: the sound does not
    /// follow the sea, nor the sea the sound.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, "Standard")]
    [InlineData(0, 0, false, "Mobile/Diffuse")]
    [InlineData(3, 0, true, "Mobile/Diffuse")]
    [InlineData(0, 3, false, "Standard")]
    public void A_level_plays_the_ambient_loop_and_draws_the_sea_as_the_settings_say(int ambient, int sea, bool plays, string shader)
    {
        var (engine, _) = Level(p => { p.SetInt("AmbientSound", ambient); p.SetInt("Sea", sea); });
        using (engine)
        {
            var loader = engine.FindObjectOfType<SettingsLoader>()!;
            var source = loader.AmbiantSound!;
            Assert.Equal(plays, source.IsPlaying);
            // Loop and clip must be set up even in the rows where the source stays silent.
            Assert.True(source.Loop);
            Assert.Equal("Ambient", source.Clip!.Name);
            Assert.Equal(shader, loader.Sea!.SharedMaterial!.ShaderName);
            Assert.Equal(LevelViews.SeaColor, loader.Sea.SharedMaterial.Color);
            // The sea lies beyond the lot's far edge, below the ground.
            Assert.True(loader.Sea.Transform.Position.Y < 0f);
        }
    }

    [Fact]
    public void V_cycles_the_player_camera_and_the_four_views_and_only_the_orbit_view_takes_drags()
    {
        // Screen is static, so its size is saved here for the finally block. Starting from 1000 x
        // 600 makes sure that the 1280 x 720 checked below comes from the Resolution setting of
        // 720.
        var screen = (Screen.Width, Screen.Height, Screen.FullScreen);
        Screen.SetResolution(1000, 600, false);
        var (engine, host) = Level(p => p.SetInt("Resolution", 720));
        try
        {
            var switcher = engine.FindObjectOfType<CameraManager>()!;
            Assert.True(switcher.IsReady);
            var player = switcher.Cams[0]!;
            Assert.Same(Camera.Main, player);
            Assert.StartsWith("PlayerController", GarageRig.PathOf(player.GameObject));
            Assert.All(switcher.Cams, c => Assert.NotNull(c));
            Assert.Equal(1, Enabled(engine));
            var orbit = engine.FindObjectOfType<CameraMove>()!;

            var order = new List<string>();
            // Five presses make one full round: the four views and then the player camera again.
            for (int i = 0; i < 5; i++)
            {
                engine.InputState.TapKey(KeyCode.V);
                host.RunFrames(2);
                // Single fails if no camera or more than one is enabled, so each step also proves
                // that the previous camera was switched off.
                var on = Assert.Single(engine.FindObjectsOfType<Camera>(), c => c.Enabled);
                order.Add(on.GameObject.Tag + (orbit.canDrag ? "+drag" : ""));
            }
            Assert.Equal(new[] { "Camera1", "Camera2", "Camera3", "Camera4+drag", "MainCamera" }, order);
            Assert.Same(player, Camera.Main);

            // The VIEW button does the same.
            var view = engine.FindObjectsOfType<Kerbly.Platform.UI.Button>().Single(b => b.GameObject.Name == "ViewButton");
            Assert.True(view.Click());
            host.RunFrames(2);
            // The round ended on the player camera, so one click must lead to the first view, just
            // as the first V did.
            Assert.Equal(Tags.Camera1, Assert.Single(engine.FindObjectsOfType<Camera>(), c => c.Enabled).GameObject.Tag);

            // The chase camera sized the window on start and the level was built once.
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
            Assert.Equal(3, engine.Preferences.GetInt("Loaded"));
            Assert.Single(engine.FindObjectsOfType<ParkingManager>());
        }
        finally
        {
            // Runs after a failed assertion too, so the changed size does not reach later tests.
            engine.Dispose();
            Screen.SetResolution(screen.Width, screen.Height, screen.FullScreen);
        }
    }

    private static int Enabled(Engine engine) => engine.FindObjectsOfType<Camera>().Count(c => c.Enabled);
}
