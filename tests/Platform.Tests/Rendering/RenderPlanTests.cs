using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Tests.Rendering;

/// <summary>The device-independent half of drawing, run headless through the null renderer as a window would run it.</summary>
public sealed class RenderPlanTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly HeadlessHost host;
    private readonly NullRenderer renderer;

    public RenderPlanTests()
    {
        host = new HeadlessHost(engine);
        renderer = (NullRenderer)engine.Renderer!;
        QualitySettings.SetQualityLevel(2);
    }

    public void Dispose() => engine.Dispose();

    private RenderPlan Plan => renderer.Plan;

    private static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var m = new Mesh { Vertices = new[] { -h, h, new Vector3(h.X, -h.Y, h.Z), new Vector3(-h.X, h.Y, -h.Z) }, Triangles = new[] { 0, 1, 2, 0, 2, 3 } };
        m.RecalculateBounds();
        return m;
    }

    private MeshRenderer Thing(string name, Vector3 at, Mesh mesh, Material? material = null, int layer = 0)
    {
        var go = engine.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        return go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    private Camera Eye(string name, Vector3 at, float depth = 0f, float yaw = 0f)
    {
        var go = engine.CreateObject(name);
        go.Transform.SetPositionAndRotation(at, QuaternionMath.Euler(0, yaw, 0));
        return go.AddComponent<Camera>(c => c.Depth = depth);
    }

    private Light Lamp(Vector3 at, float range = 5f)
    {
        var go = engine.CreateObject("Lamp");
        go.Transform.Position = at;
        return go.AddComponent<Light>(l => l.Range = range);
    }

    [Fact]
    public void Each_camera_sees_what_is_in_its_frustum_and_layers_and_visibility_follows_the_plan()
    {
        var cube = Box(Vector3.One);
        var ahead = Thing("Ahead", new Vector3(0, 0, 10), cube);
        var behind = Thing("Behind", new Vector3(0, 0, -10), cube);
        var hidden = Thing("Hidden layer", new Vector3(1, 0, 10), cube, layer: 5);
        var overlay = Eye("Overlay", Vector3.Zero, depth: 5f, yaw: 180f); // added first, drawn last
        var main = Eye("Main", Vector3.Zero, depth: -1f);
        main.CullingMask = ~(1 << 5);
        host.RunFrame();

        Assert.Equal(2, Plan.CameraCount);
        Assert.Same(main, Plan.GetCamera(0).Camera);
        Assert.Same(overlay, Plan.GetCamera(1).Camera);
        Assert.True(ahead.IsVisibleTo(main) && !ahead.IsVisibleTo(overlay));
        Assert.True(behind.IsVisibleTo(overlay) && !behind.IsVisibleTo(main));
        Assert.False(hidden.IsVisibleTo(main));
        Assert.Equal(new[] { ahead }, Plan.GetCamera(0).Opaque.Select(d => d.Renderer));
        Assert.True(ahead.IsVisible && behind.IsVisible && !hidden.IsVisible);

        // Without the camera looking back, nobody sees the box behind.
        overlay.Enabled = false;
        host.RunFrame();
        Assert.Equal(1, Plan.CameraCount);
        Assert.False(behind.IsVisible);
        Assert.True(ahead.IsVisible);
        // No camera at all: nothing is visible (as in a window).
        main.Enabled = false;
        host.RunFrame();
        Assert.False(ahead.IsVisible);
    }

    [Fact]
    public void Opaque_draws_group_by_material_and_mesh_with_big_ones_last_and_transparent_go_back_to_front()
    {
        var cube = Box(Vector3.One);
        var ground = Box(new Vector3(200, 0.01f, 200));
        var red = new Material { Name = "Red" };
        var blue = new Material { Name = "Blue" };
        var glass = new Material("Transparent/Diffuse") { Name = "Glass" };
        Thing("Ground", new Vector3(0, -1, 20), ground, red);
        var r1 = Thing("R1", new Vector3(0, 0, 5), cube, red);
        var b1 = Thing("B1", new Vector3(1, 0, 6), cube, blue);
        var r2 = Thing("R2", new Vector3(-1, 0, 30), cube, red);
        var nearGlass = Thing("Near glass", new Vector3(0, 0, 3), cube, glass);
        var farGlass = Thing("Far glass", new Vector3(0, 0, 40), cube, glass);
        Eye("Main", Vector3.Zero);
        host.RunFrame();

        var view = Plan.GetCamera(0);
        var opaque = view.Opaque.Select(d => d.Renderer.Name).ToArray();
        Assert.Equal("Ground", opaque[^1]);
        // Equal material and mesh sit side by side (one instanced draw), nearest first within the run.
        int i1 = Array.IndexOf(opaque, r1.Name), i2 = Array.IndexOf(opaque, r2.Name);
        Assert.Equal(1, Math.Abs(i1 - i2));
        Assert.True(i1 < i2);
        Assert.Contains(b1.Name, opaque);
        Assert.Equal(new[] { farGlass, nearGlass }, view.Transparent.Select(d => d.Renderer));
        Assert.Equal(6, Plan.DrawCount);
    }

    [Fact]
    public void A_camera_gets_the_nearest_lights_up_to_the_quality_level_and_each_draw_only_those_reaching_it()
    {
        QualitySettings.SetQualityLevel(0); // two lights per draw
        var far = Lamp(new Vector3(0, 0, 50));
        var near = Lamp(new Vector3(0, 0, 4), range: 2f);
        Lamp(new Vector3(0, 0, 20));
        Lamp(new Vector3(0, 0, 30)).Intensity = 0f; // dark lamps are not picked
        Eye("Main", Vector3.Zero);
        host.RunFrame();

        var view = Plan.GetCamera(0);
        Assert.Equal(2, view.LightCount);
        var picked = view.LightPositionRange.ToArray().Select(p => p.Z).OrderBy(z => z);
        Assert.Equal(new[] { 4f, 20f }, picked);
        Assert.DoesNotContain(far.Transform.Position.Z, view.LightPositionRange.ToArray().Select(p => p.Z));

        int nearIndex = Array.FindIndex(view.LightPositionRange.ToArray(), p => p.Z == 4f);
        Assert.Equal(1 << nearIndex, view.LightMaskFor(new Vector3(0, 0, 5), Vector3.One)); // within the 2 m reach
        Assert.Equal(0, view.LightMaskFor(new Vector3(0, 0, 10), Vector3.One));            // out of every reach
    }

    [Fact]
    public void The_sun_shadow_takes_opaque_casters_and_leaves_out_a_ground_with_nothing_below_it()
    {
        var sunObject = engine.CreateObject("Sun");
        sunObject.Transform.Rotation = QuaternionMath.Euler(50, 30, 0);
        var sun = sunObject.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Shadows = true; });
        var ground = Thing("Ground", new Vector3(0, 0, 10), Box(new Vector3(100, 0.01f, 100)));
        var car = Thing("Car", new Vector3(0, 0.8f, 10), Box(new Vector3(2, 1.5f, 4)));
        Thing("Glass", new Vector3(3, 0.8f, 10), Box(Vector3.One), new Material("Transparent/Diffuse"));
        Thing("Ghost", new Vector3(-3, 0.8f, 10), Box(Vector3.One)).CastShadows = false;
        Eye("Main", new Vector3(0, 2, 0));
        host.RunFrame();

        Assert.Same(sun, Plan.Sun);
        Assert.True(Plan.Shadow.Enabled);
        Assert.Equal(new[] { car }, Plan.Shadow.Casters.Select(d => d.Renderer));

        // A slab raised over the ground does shade it.
        var slab = Thing("Slab", new Vector3(6, 1f, 10), Box(new Vector3(4, 0.01f, 4)));
        host.RunFrame();
        Assert.Contains(slab, Plan.Shadow.Casters.Select(d => d.Renderer));
        Assert.DoesNotContain(ground, Plan.Shadow.Casters.Select(d => d.Renderer));

        // The sea lies lower than the ground but beside it, not under it: the ground still has nothing to shade.
        var sea = Thing("Sea", new Vector3(0, -0.5f, 75), Box(new Vector3(100, 1f, 30)));
        host.RunFrame();
        Assert.True(sea.IsVisibleTo(Plan.GetCamera(0).Camera));
        Assert.Contains(sea, Plan.Shadow.Casters.Select(d => d.Renderer));
        Assert.DoesNotContain(ground, Plan.Shadow.Casters.Select(d => d.Renderer));

        QualitySettings.SetQualityLevel(0); // no shadows at the lowest level
        host.RunFrame();
        Assert.False(Plan.Shadow.Enabled);
        Assert.Empty(Plan.Shadow.Casters);
    }

    [Theory]
    // camera z, far mesh drawn, part drawn, stand-in drawn
    [InlineData(-10f, false, true, false)]
    [InlineData(-40f, true, false, true)]
    public void Far_meshes_and_drawn_ranges_follow_the_distance_from_their_anchor_in_the_view_and_the_shadow_map(
        float cameraZ, bool farShown, bool partShown, bool standInShown)
    {
        var sunObject = engine.CreateObject("Sun");
        sunObject.Transform.Rotation = QuaternionMath.Euler(50, 30, 0);
        sunObject.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Shadows = true; });
        var fine = Box(new Vector3(2, 1.5f, 4));
        var coarse = Box(new Vector3(2, 1.5f, 4));
        var shadow = Box(new Vector3(2, 1.4f, 4));
        var wheel = Thing("Wheel", new Vector3(0, 0.5f, 0), fine);
        wheel.FarMesh = coarse;
        wheel.FarDistance = 25f;
        wheel.ShadowMesh = shadow;
        // A part and its merged stand-in measure from the car's root, two metres from either of their middles.
        var root = engine.CreateObject("Car").Transform;
        root.Position = new Vector3(0, 0, 2);
        var part = Thing("Door", new Vector3(1, 0.8f, 0), Box(new Vector3(0.1f, 1f, 1f)));
        part.DistanceAnchor = root;
        part.MaxDistance = 26f;
        var standIn = Thing("Far Body", new Vector3(-1, 0.8f, 0), Box(new Vector3(2, 1.5f, 4)));
        standIn.DistanceAnchor = root;
        standIn.MinDistance = 26f;
        // A stand-in that shadows for its parts at every distance casts though the camera does not draw it.
        var shadowStandIn = Thing("Far Trim", new Vector3(-1, 0.8f, 0), Box(new Vector3(2, 1.5f, 4)));
        shadowStandIn.DistanceAnchor = root;
        shadowStandIn.MinDistance = 26f;
        shadowStandIn.CastsAtAnyDistance = true;
        Eye("Main", new Vector3(0, 1, cameraZ));
        host.RunFrame();
        Assert.Equal(standInShown, Plan.GetCamera(0).Opaque.Any(d => d.Renderer == shadowStandIn));
        Assert.Contains(Plan.Shadow.Casters, d => d.Renderer == shadowStandIn);

        var drawn = Plan.GetCamera(0).Opaque;
        Assert.Equal(farShown ? coarse : fine, drawn.Single(d => d.Renderer == wheel).Mesh);
        Assert.Equal(partShown, drawn.Any(d => d.Renderer == part));
        Assert.Equal(standInShown, drawn.Any(d => d.Renderer == standIn));
        // The shadow map always takes the cheap caster, and each of the pair casts only while it is drawn.
        var casters = Plan.Shadow.Casters;
        Assert.Same(shadow, casters.Single(d => d.Renderer == wheel).Mesh);
        Assert.Equal(partShown, casters.Any(d => d.Renderer == part));
        Assert.Equal(standInShown, casters.Any(d => d.Renderer == standIn));
    }

    [Fact]
    public void The_shadow_map_is_fitted_to_the_view_out_to_the_shadow_distance_and_follows_the_camera_round()
    {
        var sun = engine.CreateObject("Sun").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Shadows = true; });
        sun.Transform.Rotation = QuaternionMath.Euler(50, 30, 0);
        var cube = Box(Vector3.One);
        var near = Thing("Near", new Vector3(0, 0.5f, 15), cube);
        var far = Thing("Far", new Vector3(0, 0.5f, 150), cube);
        var behind = Thing("Behind", new Vector3(0, 0.5f, -60), cube);
        var eye = Eye("Main", new Vector3(0, 2, 0));
        host.RunFrame();
        var casters = Plan.Shadow.Casters.Select(d => d.Renderer).ToList();
        Assert.Contains(near, casters);
        Assert.DoesNotContain(far, casters);    // beyond the shadow distance
        Assert.DoesNotContain(behind, casters); // out of the view
        // Fitted round the view: finer than a fixed 90 m square would be, at least across one side.
        var half = Plan.Shadow.HalfSize;
        Assert.InRange(MathF.Min(half.X, half.Y), RenderPlan.MinShadowHalf, 40f);
        float area = half.X * half.Y;
        Assert.True(area < 45f * 45f, $"the map covers {half * 2f} m");

        // A narrow view gets a smaller map still; turned round, the map follows.
        eye.FieldOfView = 20f;
        host.RunFrame();
        Assert.True(Plan.Shadow.HalfSize.X * Plan.Shadow.HalfSize.Y < area, $"{Plan.Shadow.HalfSize} for a narrow view, {half} for a wide one");
        eye.Transform.Rotation = QuaternionMath.Euler(0, 180, 0);
        eye.FieldOfView = 60f;
        host.RunFrame();
        casters = Plan.Shadow.Casters.Select(d => d.Renderer).ToList();
        Assert.DoesNotContain(near, casters);

        // Nothing under the ground takes a shadow: someone on foot looking a little down, whose view's lower half
        // ends far below the ground, gets a finer map than the same gaze from high up, where all of the slice has
        // things to shade.
        eye.FieldOfView = 70f;
        eye.Transform.SetPositionAndRotation(new Vector3(0, 1.7f, 0), QuaternionMath.Euler(25, 0, 0));
        host.RunFrame();
        var low = Plan.Shadow.HalfSize;
        eye.Transform.Position = new Vector3(0, 100f, 0);
        host.RunFrame();
        var high = Plan.Shadow.HalfSize;
        Assert.True(low.X * low.Y < high.X * high.Y * 0.85f, $"{low} from eye height, {high} from 100 m");
        // A camera that asks for a shorter reach gets a finer map still.
        eye.Transform.Position = new Vector3(0, 1.7f, 0);
        eye.ShadowDistance = 20f;
        host.RunFrame();
        Assert.True(Plan.Shadow.HalfSize.X * Plan.Shadow.HalfSize.Y < low.X * low.Y * 0.6f, $"{Plan.Shadow.HalfSize} out to 20 m, {low} out to 40 m");
    }

    [Fact]
    public void A_camera_with_a_picture_of_its_own_is_planned_in_the_pictures_pixels_and_the_shadow_follows_the_screen()
    {
        var sun = engine.CreateObject("Sun").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Shadows = true; });
        sun.Transform.Rotation = QuaternionMath.Euler(50, 30, 0);
        var cube = Box(Vector3.One);
        var ahead = Thing("Ahead", new Vector3(0, 0, 10), cube);
        var behind = Thing("Behind", new Vector3(0, 0, -10), cube);
        var picture = new RenderTexture(400, 250);
        // Drawn first (lower depth) into its picture, looking back.
        var rear = Eye("Rear", Vector3.Zero, depth: -10f, yaw: 180f);
        rear.TargetTexture = picture;
        rear.FieldOfView = 75f;
        var main = Eye("Main", new Vector3(0, 2, 0));
        host.RunFrame();

        var view = Plan.GetCamera(0);
        Assert.Same(rear, view.Camera);
        Assert.Same(picture, view.Target);
        Assert.Equal((0, 0, 400, 250, 0), (view.X, view.Y, view.Width, view.Height, view.Top));
        Assert.Equal(Camera.Perspective(75f, 400f / 250f, rear.NearClip, rear.FarClip).M11, view.Projection.M11, 4);
        Assert.Equal(new[] { behind }, view.Opaque.Select(d => d.Renderer));
        Assert.Null(Plan.GetCamera(1).Target);
        Assert.Equal(1280, Plan.GetCamera(1).Width);
        Assert.True(ahead.IsVisibleTo(main) && !ahead.IsVisibleTo(rear));

        // The sun's map is framed ahead of the screen camera, not behind the picture camera.
        bool InMap(Vector3 p)
        {
            var q = Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(Plan.Shadow.ViewProjection));
            return MathF.Abs(q.X) <= 1f && MathF.Abs(q.Y) <= 1f;
        }
        Assert.True(InMap(new Vector3(0, 0, 60)), "the shadow map misses the road ahead of the screen camera");
        Assert.False(InMap(new Vector3(0, 0, -60)), "the shadow map is framed behind, for the picture camera");

        // A destroyed picture sends the camera back to the screen.
        EngineObject.Destroy(picture);
        host.RunFrames(2);
        Assert.Null(Plan.GetCamera(0).Target);
        Assert.Equal(1280, Plan.GetCamera(0).Width);
    }

    [Fact]
    public void A_steady_frame_plan_allocates_nothing()
    {
        var cube = Box(Vector3.One);
        var paint = new Material();
        for (int i = 0; i < 40; i++) Thing("Box" + i, new Vector3(i % 8 - 4, 0, 5 + i / 8 * 3), cube, i % 3 == 0 ? new Material("Transparent/Diffuse") : paint);
        for (int i = 0; i < 12; i++) Lamp(new Vector3(i - 6, 2, 8));
        var sun = engine.CreateObject("Sun").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Shadows = true; });
        sun.Transform.Rotation = QuaternionMath.Euler(45, 0, 0);
        Eye("Main", Vector3.Zero);
        Eye("Mirror", Vector3.Zero, depth: 1f, yaw: 180f);
        host.RunFrames(5);
        // Window after window until the cold start's one-off costs (a method compiled late) have passed.
        Kerbly.Platform.Tests.SteadyAllocation.AssertSettlesToZero(() =>
        {
            for (int i = 0; i < 20; i++) Plan.Build(engine, 1280, 720);
        }, "the frame plan");
    }
}
