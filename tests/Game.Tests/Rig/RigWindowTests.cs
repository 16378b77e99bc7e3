/*
 * Drives the full game through its main level and judges the result by pictures and vehicle state.
 * Both tests run their body on the window thread through WindowCollection, write the class, level
 * and vehicle preferences, and only then load the scene, so the choice is in place when the level
 * starts. After some frames they fetch the spawned vehicle from the PlayerCarSpawner. The rig test
 * compares two pictures through Changed, while the bike test steers by input axes and checks the
 * lean itself.
 */
using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Rig;

/// <summary>
/// What a player sees, in a real window: the tractor with its semi-trailer at the start of a trailer level, the
/// chase view showing the whole rig; and the motorbike in a car level leaning into a turn. The pictures are kept in
/// the temp folder's kerbly-garage-shots (rig-level.png, bike-turn.png) for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RigWindowTests
{
    private readonly ITestOutputHelper output;

    public RigWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Share of the pixels that differ between two pictures of one view.</summary>
    private static double Changed(ImageData a, ImageData b)
    {
        // Pixels are four values each; the first three are compared and the fourth is ignored.
        // Their differences are summed, so 10+10+10 does not count as a change but 11+10+10 does.
        // Both pictures must have the same size, because b is read with a's indices.
        int n = a.Width * a.Height, changed = 0;
        for (int i = 0; i < n; i++)
        {
            int d = Math.Abs(a.Pixels[i * 4] - b.Pixels[i * 4]) + Math.Abs(a.Pixels[i * 4 + 1] - b.Pixels[i * 4 + 1]) + Math.Abs(a.Pixels[i * 4 + 2] - b.Pixels[i * 4 + 2]);
            if (d > 30) changed++;
        }
        return changed / (double)n;
    }

    [GarageWindowFact]
    public void The_chase_view_shows_the_coupled_rig_in_a_trailer_level() => WindowCollection.OnWindowThread(() =>
    {
        using var w = new GarageWindowTests.Window();
        w.Engine.Preferences.SetInt(ProgressKeys.PlayedClass, (int)VehicleType.Truck);
        w.Engine.Preferences.SetInt(ProgressKeys.ChosenLevel(VehicleType.Truck)!, 5);
        w.Engine.Preferences.SetInt(ProgressKeys.SelectedVehicle(VehicleType.Truck)!, 2);
        w.Engine.LoadSceneImmediately(SceneNames.MainLevel);
        w.Frames(90);
        var spawner = w.Engine.FindObjectOfType<PlayerCarSpawner>()!;
        var trailer = spawner.Trailer!;
        Assert.Same(trailer, spawner.Car!.ConnectedTrailer);
        var with = w.Picture("rig-level");
        // Only the trailer is switched off between the two pictures, so the share of changed
        // pixels stands for how much of the view it fills.
        trailer.GameObject.SetActive(false);
        var without = w.Picture("rig-level-no-trailer");
        trailer.GameObject.SetActive(true);
        double share = Changed(with, without);
        output.WriteLine($"the trailer covers {share:P1} of the picture");
        Assert.True(share > 0.01, $"the trailer covers only {share:P1} of the chase view");
    });

    [GarageWindowFact]
    public void The_motorbike_leans_into_a_turn() => WindowCollection.OnWindowThread(() =>
    {
        using var w = new GarageWindowTests.Window();
        // The index is looked up so that the test survives a reordered roster. FindIndex gives -1
        // if no design is a motorbike.
        int bikeIndex = VehicleRoster.Cars.ToList().FindIndex(d => d.Motorbike);
        w.Engine.Preferences.SetInt(ProgressKeys.PlayedClass, (int)VehicleType.Car);
        w.Engine.Preferences.SetInt(ProgressKeys.ChosenLevel(VehicleType.Car)!, 0);
        w.Engine.Preferences.SetInt(ProgressKeys.SelectedVehicle(VehicleType.Car)!, bikeIndex);
        w.Engine.LoadSceneImmediately(SceneNames.MainLevel);
        w.Frames(20);
        var bike = (BikeController)w.Engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
        var input = w.Engine.InputState;
        float largest = 0f;
        // The bike rides straight until frame 150 to gain speed, with more throttle below 9 m/s
        // and a little above it, and is steered from frame 151.
        for (int i = 0; i < 400; i++)
        {
            float v = bike.CurrentSpeed;
            input.SetAxis("Acceleration", v < 9f ? 0.6f : 0.15f);
            input.SetAxis("BrakeReverse", 0f);
            input.SetAxis("Steer", i > 150 ? 0.8f : 0f);
            w.Frames(1);
            if (i > 150) largest = MathF.Max(largest, MathF.Abs(bike.Lean));
            // Stopping above 8 degrees catches the lean for the picture. If it never gets there,
            // all 400 frames run and the 5 degree check below decides.
            if (i > 170 && MathF.Abs(bike.Lean) > 8f) break;
        }
        output.WriteLine($"speed {bike.CurrentSpeed:0.0} m/s, lean {bike.Lean:0.0} deg (largest {largest:0.0}), target {bike.TargetLean:0.0}, crashed {bike.InCrash}");
        var picture = w.Picture("bike-turn");
        Assert.False(bike.InCrash);
        Assert.True(MathF.Abs(bike.Lean) > 5f, $"the bike leans only {bike.Lean:0.0} deg in the turn");
        var cam = w.Engine.FindObjectOfType<CameraController>()!.MainCamera!;
        // In the camera's own space +z points forward, so a positive Z means the bike is in front
        // of it, whatever its sideways offset.
        var onScreen = cam.Transform.InverseTransformPoint(bike.Transform.Position);
        Assert.True(onScreen.Z > 0f, "the bike is behind the camera");
        Assert.True(picture.Width > 0);
    });
}
