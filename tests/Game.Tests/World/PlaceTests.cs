using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game.Tests.World;

/// <summary>
/// The places round the lots, in the real level scene of every level of every class: the surroundings stay off
/// the lot (no piece of them lies on it, not even flat, and they have no collider a vehicle could meet), the paint on the lot is
/// flat, the sea shows only by the quay, the sky is there and casts no shadow; the bay's glow waits in amber and
/// turns to the marking's green with the real car parked; the guide arrow casts no shadow while the car does.
/// </summary>
public sealed class PlaceTests
{
    public static TheoryData<VehicleType, int> AllLevels() => LotTests.AllLevels();

    private static GameObject ActiveLevel(PlayableLevel level) => level.Engine.FindObjectOfType<LevelLoader>()!.ActiveLevel!;

    /// <summary>World-space triangles of every mesh under <paramref name="holder"/>.</summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, string Name)> Triangles(GameObject holder)
    {
        foreach (var filter in holder.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.Mesh!;
            var m = filter.Transform.LocalToWorldMatrix;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                yield return (Vector3.Transform(mesh.Vertices[t[i]], m), Vector3.Transform(mesh.Vertices[t[i + 1]], m),
                    Vector3.Transform(mesh.Vertices[t[i + 2]], m), filter.GameObject.Name);
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_surroundings_stay_off_the_lot_and_the_paint_on_it_is_flat(VehicleType type, int index)
    {
        using var level = BayFitTests.Level(type, 0, index);
        level.RunSeconds(0.2f);
        var root = ActiveLevel(level);
        var layout = LevelCatalog.For(type)[index];
        var surroundings = root.Transform.Find("Surroundings")!.GameObject;
        Assert.Empty(surroundings.GetComponentsInChildren<Collider>());
        float inside = LevelViews.LotEdge - 0.05f;
        int count = 0;
        foreach (var (a, b, c, name) in Triangles(surroundings))
        {
            count++;
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            bool overLot = max.X > -inside && min.X < inside && max.Z > -inside && min.Z < inside;
            // Not even flat (below the ground is hidden by it): the lot's own ground shows there, tile by tile, and a
            // patch over it would hide it and take every lamp of the lot on every pixel.
            Assert.False(overLot && max.Y > -0.05f, $"{type} level {index + 1}: a piece of {name} from {min} to {max} lies on the lot");
        }
        Assert.True(count > 5000, $"{type} level {index + 1} has only {count} triangles round it");

        // Window panes are put only on faces some spot over the lot looks at: the backs of buildings go without.
        float view = LevelViews.LotEdge + 8f;
        int panes = 0;
        foreach (var filter in surroundings.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name != "Windows") continue;
            var mesh = filter.Mesh!;
            var m = filter.Transform.LocalToWorldMatrix;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3, panes++)
            {
                var a = Vector3.Transform(mesh.Vertices[t[i]], m);
                var n = Vector3.Cross(Vector3.Transform(mesh.Vertices[t[i + 1]], m) - a, Vector3.Transform(mesh.Vertices[t[i + 2]], m) - a);
                bool seen = false;
                for (int k = 0; k < 4 && !seen; k++)
                    seen = Vector3.Dot(n, new Vector3((k & 1) == 0 ? -view : view, a.Y, (k & 2) == 0 ? -view : view) - a) > 0f;
                Assert.True(seen, $"{type} level {index + 1}: a window pane at {a} faces away from the lot");
            }
        }
        Assert.True(panes > 0, $"{type} level {index + 1} has no window panes");

        var paint = root.Transform.Find("LotPaint")!.GameObject;
        foreach (var (a, b, c, name) in Triangles(paint))
            Assert.True(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < 0.03f && MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > 0f, $"{name} is not flat on the ground");

        var sea = root.Transform.Find("Sea")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(layout.PlaceOrDefault == LevelPlace.HarbourQuay, sea.Enabled);
        var sky = root.Transform.Find("Sky")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.False(sky.CastShadows);
    }

    [Theory]
    [InlineData(VehicleType.Car, 0)]
    [InlineData(VehicleType.Bus, 2)]
    public void The_bay_glows_amber_until_the_real_vehicle_is_parked_and_then_green(VehicleType type, int index)
    {
        using var level = BayFitTests.Level(type, 0, index);
        level.RunSeconds(0.5f);
        var glow = level.Bay.GameObject.GetComponent<BayGlow>()!;
        var ground = level.Bay.Find("Glow")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(BayGlow.Waiting, glow.Current);
        var waiting = ground.SharedMaterial!.Color;
        Assert.True(waiting.R > waiting.B * 2f && waiting.G > waiting.B, $"the waiting glow is {waiting}");

        BayPlacement.Place(level.Car, level.Bay);
        level.Park();
        for (int i = 0; i < 150 && !level.Manager.IsParked; i++) level.Host.RunFrame();
        Assert.True(level.Manager.IsParked);
        level.Host.RunFrame();
        var marking = level.Manager.ParkRenderer!.SharedMaterial!.Color;
        Assert.Equal(marking, glow.Current);
        var parked = ground.SharedMaterial!.Color;
        Assert.True(parked.G > parked.R * 2f && parked.G > parked.B * 2f, $"the parked glow is {parked}");

        // Off the bay again: back to amber.
        BayPlacement.Place(level.Car, level.Bay, right: 4f);
        level.RunSeconds(1f);
        Assert.False(level.Manager.IsParked);
        Assert.Equal(BayGlow.Waiting, glow.Current);
    }

    [Fact]
    public void The_guide_arrow_casts_no_shadow_on_the_car_that_does()
    {
        using var level = BayFitTests.Level(VehicleType.Car, 0, 0);
        level.RunSeconds(1f);
        var plan = ((NullRenderer)level.Engine.Renderer!).Plan;
        Assert.True(plan.Shadow.Enabled);
        var arrow = level.Engine.FindObjectOfType<Helper>()!.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(arrow.Enabled);
        var casters = plan.Shadow.Casters.Select(c => c.Renderer).ToList();
        Assert.DoesNotContain(arrow, casters);
        Assert.Contains(casters, r => r.Transform.IsChildOf(level.Car.Transform));
    }
}
