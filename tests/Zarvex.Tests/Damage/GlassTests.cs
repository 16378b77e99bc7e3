/*
 * Checks how a glass part breaks and is made whole: the material in its slot or its whole renderer
 * changes, shards appear and the car's sound component is told. CarWindow builds a windscreen on a
 * car for most tests, with a ShardsProbe on the car that records sound requests. Tests then call
 * SetDamage, Kill and RestoreObject directly and read the outcome at once, without running frames.
 * Materials are mostly compared by reference, because the window must go on sharing the car's
 * materials rather than copies.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Damage;

public class GlassTests
{
    /// <summary>
    /// Stands in for the car's sound component. It keeps each call in order, so tests can count
    /// breaks and check the type and place of each.
    /// </summary>
    private sealed class ShardsProbe : Behaviour, IGlassShardsSound
    {
        public readonly List<(GlassShardsType Type, Vector3 At)> Played = new();
        public void PlayGlassShards(GlassShardsType shardsType, Vector3 position) => Played.Add((shardsType, position));
    }

    private static Material Mat(string name) => new("Standard") { Name = name };

    /// <summary>A window on the test car: body paint in slot 0, glass in slot 1, shards on a child.</summary>
    private static (GlassDO Glass, MeshRenderer Renderer, ParticleSystem Shards, ShardsProbe Sound) CarWindow(VehicleScene scene,
        Material? broken, int glassIndex = 1)
    {
        var car = scene.Car(new Vector3(0, 5, 0), Quaternion.Identity);
        var sound = car.GameObject.AddComponent<ShardsProbe>();
        var go = new GameObject("Windscreen");
        go.Transform.SetParent(car.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 1.2f, 0.9f);
        // The glass lies between two other slots, so a swap that hits a neighbour or replaces the
        // whole list shows up in the names.
        var renderer = go.AddComponent<MeshRenderer>(r => r.SharedMaterials = new[] { Mat("paint"), Mat("glass"), Mat("seal") });
        var shardsObject = new GameObject("Shards");
        shardsObject.Transform.SetParent(go.Transform, false);
        // Does not play by itself, so particles counted later come from the break.
        var shards = shardsObject.AddComponent<ParticleSystem>(p => { p.MaxParticles = 30; p.PlayOnAwake = false; });
        var glass = go.AddComponent<GlassDO>(g =>
        {
            g.Health = 20f;
            g.BrokenGlassMaterial = broken;
            g.ShardsParticles = shards;
            g.GlassMaterialIndex = glassIndex;
            g.SoundShardsType = GlassShardsType.Medium;
        });
        return (glass, renderer, shards, sound);
    }

    [Fact]
    public void Glass_breaks_once_with_material_shards_and_sound_and_is_made_whole_again()
    {
        using var scene = new VehicleScene(gravity: false);
        var broken = Mat("broken");
        var (glass, renderer, shards, sound) = CarWindow(scene, broken);
        int deaths = 0;
        glass.OnDeathAction += () => deaths++;
        Assert.False(shards.GameObject.ActiveSelf);
        // Holds the material object itself, to show later that the restore returns this one and
        // not a lookalike.
        var intact = renderer.GetSharedMaterial(1);

        glass.SetDamage(15f);
        Assert.Same(intact, renderer.GetSharedMaterial(1));
        // The first 15 of 20 points left the glass whole; this blow brings the total to 30 and
        // breaks it. The further blow and the Kill after it must not raise a second death or
        // sound.
        glass.SetDamage(15f);
        glass.SetDamage(15f);
        glass.Kill();
        Assert.Equal(1, deaths);
        Assert.Single(sound.Played);
        Assert.Equal(GlassShardsType.Medium, sound.Played[0].Type);
        Assert.Equal(glass.Transform.Position, sound.Played[0].At);
        Assert.Same(broken, renderer.GetSharedMaterial(1));
        Assert.Equal("paint", renderer.GetSharedMaterial(0)!.Name);
        Assert.Equal("seal", renderer.GetSharedMaterial(2)!.Name);
        Assert.True(shards.GameObject.ActiveSelf);
        Assert.True(shards.ParticleCount > 0);

        glass.RestoreObject();
        Assert.Same(intact, renderer.GetSharedMaterial(1));
        Assert.Equal("paint", renderer.GetSharedMaterial(0)!.Name);
        Assert.False(shards.GameObject.ActiveSelf);
        Assert.Equal(20f, glass.Health);
        // One blow above the full 20 points breaks it again, which shows that the restore re-armed
        // the death event and the sound.
        glass.SetDamage(25f);
        Assert.Equal(2, deaths);
        Assert.Equal(2, sound.Played.Count);
    }

    /// <summary>
    /// With no material to swap in, breaking hides the renderer instead, and the restore has to
    /// show it again.
    /// </summary>
    [Fact]
    public void Glass_without_a_broken_material_disappears_and_comes_back()
    {
        using var scene = new VehicleScene(gravity: false);
        var (glass, renderer, _, _) = CarWindow(scene, broken: null);
        glass.Kill();
        Assert.False(renderer.Enabled);
        glass.RestoreObject();
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// Slot 7 does not exist on a renderer with three. The warning comes while the window is built,
    /// so capturing starts before the scene. Breaking still plays the sound but leaves all three
    /// materials as they were.
    /// </summary>
    [Fact]
    public void A_glass_slot_out_of_range_is_logged_and_skipped()
    {
        using var cap = Log.Capture();
        using var scene = new VehicleScene(gravity: false);
        var (glass, renderer, shards, sound) = CarWindow(scene, Mat("broken"), glassIndex: 7);
        Assert.True(cap.Contains(LogLevel.Warning, "GlassMaterialIndex 7"));
        glass.Kill();
        glass.RestoreObject();
        Assert.Equal(new[] { "paint", "glass", "seal" }, Array.ConvertAll(renderer.SharedMaterials, m => m!.Name));
        Assert.Single(sound.Played);
        Assert.False(shards.GameObject.ActiveSelf);
    }

    [Fact]
    public void Glass_of_no_car_breaks_silently_and_restoring_whole_glass_raises_nothing()
    {
        using var engine = new Engine();
        var go = new GameObject("Shop window");
        var renderer = go.AddComponent<MeshRenderer>();
        // The probe sits on the window's own object, yet must hear nothing, because the glass
        // belongs to no vehicle.
        var sound = go.AddComponent<ShardsProbe>();
        var glass = go.AddComponent<GlassDO>(g => g.Health = 5f);
        int changes = 0;
        glass.OnChangeHealthAction += _ => changes++;
        // The glass is still at full health, so a restore has nothing to change and must not raise
        // the health event.
        glass.RestoreObject();
        Assert.Equal(0, changes);
        Assert.True(renderer.Enabled);
        glass.Kill();
        Assert.False(renderer.Enabled);
        Assert.Empty(sound.Played);
    }

    [Fact]
    public void A_window_keeps_sharing_the_car_s_materials_whole_and_broken()
    {
        using var scene = new VehicleScene(gravity: false);
        var (glass, renderer, _, _) = CarWindow(scene, Mat("broken"));
        var paint = renderer.GetSharedMaterial(0)!;
        Assert.DoesNotContain("(Instance)", paint.Name);   // no copy was made
        // Changing the colour of the shared object reaches the window only while its slot holds
        // that same object, so the checks below compare references after the break and after the
        // restore.
        paint.Color = new Color(0.1f, 0.2f, 0.9f);          // the garage repaints the car
        glass.Kill();
        Assert.Same(paint, renderer.GetSharedMaterial(0));
        glass.RestoreObject();
        Assert.Same(paint, renderer.GetSharedMaterial(0));
        Assert.Equal("glass", renderer.GetSharedMaterial(1)!.Name);
    }
}
