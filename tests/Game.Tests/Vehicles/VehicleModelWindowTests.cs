using System.Numerics;
using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Vehicles;

/// <summary>
/// Every vehicle of the roster in the garage as a player sees it, drawn in a real window from the front three
/// quarters, the rear three quarters and the driver's seat. The pictures are kept in the temp folder's
/// kerbly-garage-shots (vehicle-NAME-front/rear/driver.png) for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VehicleModelWindowTests
{
    [GarageWindowFact]
    public void Every_vehicle_fills_its_views_and_the_driver_sits_in_a_cabin() => Kerbly.Game.Tests.Garage.WindowCollection.OnWindowThread(Every_vehicle_fills_its_views_and_the_driver_sits_in_a_cabin_body);

    private void Every_vehicle_fills_its_views_and_the_driver_sits_in_a_cabin_body()
    {
        using var w = new GarageWindowTests.Window();
        w.Engine.Preferences.SetInt("Coins", 0);
        w.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        w.Frames(30);
        var failures = new List<string>();
        foreach (var (tab, designs) in new[] { ("TabCAR", VehicleRoster.Cars), ("TabBUS", VehicleRoster.Buses), ("TabTRUCK", VehicleRoster.Trucks) })
        {
            w.Click(tab);
            w.Frames(5);
            var select = w.Engine.FindObjectsOfType<CarSelect>().Single(c => c.GameObject.ActiveInHierarchy);
            while (select.Index > 0) select.PrevCar();
            for (int i = 0; i < designs.Count; i++)
            {
                if (i > 0) select.NextCar();
                w.Frames(3);
                var design = designs[i];
                var shown = select.Shown!;
                Assert.Equal(design.Name, shown.Name);
                // The showroom hides every panel of the garage's own menus behind a clear camera: take the view alone.
                var camera = w.Engine.FindObjectsOfType<Camera>().Single(c => c.Enabled && c.GameObject.ActiveInHierarchy);
                foreach (var b in camera.GameObject.GetComponents<Behaviour>())
                    if (b is not Camera) b.Enabled = false;
                var canvases = HideInterface(w.Engine);
                // A small car is seen from as far as a 4 m one; a motorbike, as a player walks round it, from its own size.
                float reach = (design.Motorbike ? design.Length : MathF.Max(design.Length, 4f)) * 0.62f + 0.9f;
                string slug = design.Name.Replace(' ', '-').ToLowerInvariant();
                foreach (var (view, at, look, fov, share) in new[]
                {
                    ("front", new Vector3(reach * 0.75f, design.RoofHeight * 0.9f + 0.5f, design.Length * 0.5f + reach * 0.6f), new Vector3(0, design.RoofHeight * 0.45f, 0), 45f, 0.12),
                    ("rear", new Vector3(-reach * 0.75f, design.RoofHeight * 0.9f + 0.5f, -design.Length * 0.5f - reach * 0.6f), new Vector3(0, design.RoofHeight * 0.45f, 0), 45f, 0.12),
                    ("driver", VehicleTemplates.DriverEye(design), VehicleTemplates.DriverEye(design) + new Vector3(0, -0.25f, 3f), 65f, 0.2),
                })
                {
                    var worldAt = shown.Transform.TransformPoint(at);
                    var worldLook = shown.Transform.TransformPoint(look);
                    camera.Transform.Position = worldAt;
                    camera.Transform.Rotation = QuaternionMath.LookRotation(worldLook - worldAt, Vector3.UnitY);
                    camera.FieldOfView = fov;
                    var with = w.Picture($"vehicle-{slug}-{view}");
                    shown.SetActive(false);
                    var without = w.Picture($"vehicle-{slug}-{view}-empty");
                    shown.SetActive(true);
                    double covered = Changed(with, without);
                    double least = share;
                    if (covered < least) failures.Add($"{design.Name} {view}: the vehicle covers {covered:P0} of the picture (at least {least:P0} expected)");
                }
                foreach (var c in canvases) c.SetActive(true);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static List<GameObject> HideInterface(Engine engine)
    {
        var hidden = new List<GameObject>();
        foreach (var canvas in engine.FindObjectsOfType<Kerbly.Platform.UI.Canvas>())
            if (canvas.GameObject.ActiveSelf)
            {
                canvas.GameObject.SetActive(false);
                hidden.Add(canvas.GameObject);
            }
        return hidden;
    }

    /// <summary>Share of pixels that differ clearly between two pictures of the same view.</summary>
    private static double Changed(ImageData a, ImageData b)
    {
        int n = a.Width * a.Height, changed = 0;
        for (int i = 0; i < n; i++)
        {
            int d = Math.Abs(a.Pixels[i * 4] - b.Pixels[i * 4]) + Math.Abs(a.Pixels[i * 4 + 1] - b.Pixels[i * 4 + 1]) + Math.Abs(a.Pixels[i * 4 + 2] - b.Pixels[i * 4 + 2]);
            if (d > 24) changed++;
        }
        return changed / (double)n;
    }
}
