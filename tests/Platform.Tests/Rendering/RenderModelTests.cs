/*
 * Checks the model that rendering reads: shader lookup, property blocks, the scene's lists of
 * enabled components, camera projection and quality settings. Most tests create objects on the
 * engine field and read the result back through the public API, so nothing is drawn. The quality
 * level is static and is also written to the engine's preferences, so Dispose restores level 2
 * while the engine still exists.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Tests.UI;

namespace Kerbly.Platform.Tests.Rendering;

public sealed class RenderModelTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose()
    {
        QualitySettings.SetQualityLevel(2);
        engine.Dispose();
    }

    [Fact]
    public void An_unknown_shader_draws_as_standard_and_is_reported_once()
    {
        // Capture starts before the first lookup, or the single warning would be missed. Shader is
        // read on both materials, so the lookup has run whether it happens at construction or on
        // first read.
        using var log = Log.Capture();
        var m = new Material("Nobody/Wrote This");
        Assert.Same(Shader.Standard, m.Shader);
        _ = new Material("Nobody/Wrote This").Shader;
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nobody/Wrote This"));
        Assert.False(m.IsTransparent);
        Assert.True(new Material("Particles/Additive").IsTransparent);
        Assert.Equal(ShaderBlend.Additive, new Material("Particles/Additive").Shader.Blend);
    }

    [Fact]
    public void A_property_block_is_copied_into_the_renderer_and_leaves_the_shared_material_alone()
    {
        var shared = new Material { Color = Color.White };
        var go = engine.CreateObject("Box");
        var r = go.AddComponent<MeshRenderer>(x => x.SharedMaterial = shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Blue); // later changes of the caller's block do not leak in
        // GetPropertyBlock fills the block it is handed, so a fresh one shows only what the
        // renderer holds.
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_Color"));
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, r.SharedMaterial);
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void Enabled_renderers_cameras_and_lights_are_in_the_render_scene_and_leave_it_when_disabled()
    {
        var scene = RenderScene.For(engine);
        var go = engine.CreateObject("Thing");
        var r = go.AddComponent<MeshRenderer>();
        var l = go.AddComponent<Light>();
        var c = go.AddComponent<Camera>();
        Assert.Equal((1, 1, 1), (scene.Renderers.Count, scene.Lights.Count, scene.Cameras.Count));
        // The light is switched off by its own flag, the other two only through their object.
        // Reactivating the object therefore brings back the renderer and camera but not the light,
        // giving (1, 0, 1).
        l.Enabled = false;
        go.SetActive(false);
        Assert.Equal((0, 0, 0), (scene.Renderers.Count, scene.Lights.Count, scene.Cameras.Count));
        Assert.False(r.IsVisible);
        go.SetActive(true);
        Assert.Equal((1, 0, 1), (scene.Renderers.Count, scene.Lights.Count, scene.Cameras.Count));
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 25f)]
    [InlineData(-8f, 4f, 40f)]
    public void A_world_point_projects_to_the_pixel_whose_ray_passes_through_it(float x, float y, float z)
    {
        var cam = engine.CreateObject("Camera").AddComponent<Camera>(c => c.FieldOfView = 50f);
        cam.Transform.Position = new Vector3(1, 2, -5);
        cam.Transform.Rotation = QuaternionMath.Euler(10, 20, 0);
        // TransformDirection only rotates, so x, y and z are offsets along the camera's own axes
        // and the expected screen depth is exactly z.
        var world = cam.Transform.Position + cam.Transform.TransformDirection(new Vector3(x, y, z));
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(z, s.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Measuring from the ray's own origin keeps the check independent of where along the line
        // the ray starts. The tolerance below grows with distance from the world origin: a point
        // 40 units out may miss by 0.04.
        var back = ray.GetPoint(Vector3.Distance(ray.Origin, world));
        Assert.True(Vector3.Distance(back, world) < 1e-3f * world.Length(), $"{back} vs {world}");
    }

    [Fact]
    public void The_centre_of_the_view_lies_ahead_and_right_of_the_camera_lies_right_on_screen()
    {
        // An untouched camera sits at the origin looking along +Z, so (0, 0, 10) is straight
        // ahead. Screen Y must grow upwards for the last check to hold.
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal((Screen.Width / 2f, Screen.Height / 2f), (centre.X, centre.Y));
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 10)).X > centre.X);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 10)).Y > centre.Y);
    }

    [Fact]
    public void The_quality_level_is_stored_in_the_preferences_and_read_back()
    {
        QualitySettings.SetQualityLevel(1);
        Assert.Equal(1, engine.Preferences.GetInt(QualitySettings.PreferenceKey));
        Assert.False(QualitySettings.Get(0).Shadows);
        Assert.True(QualitySettings.Get(3).AntiAliasing > 0);
        QualitySettings.SetQualityLevel(3);
        // This has to follow SetQualityLevel(3), which stores its own level under the same key.
        // With 3 active and 0 stored, ending on "Low" proves that LoadFrom read the preference.
        engine.Preferences.SetInt(QualitySettings.PreferenceKey, 0);
        QualitySettings.LoadFrom(engine);
        Assert.Equal("Low", QualitySettings.Current.Name);
        // An index past the end is clamped to the last level.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(QualitySettings.LevelCount - 1, QualitySettings.GetQualityLevel());
    }
}
