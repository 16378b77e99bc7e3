/*
 * Checks what reaches the screen, and what the renderer keeps on the GPU, by building small scenes
 * on a fresh stage and running frames. Most tests take a picture, project a world point to a pixel
 * with the stage's camera and measure a small block round it, so they hold the scene and the
 * probes in the same world coordinates. The mesh cache tests count GPU copies before and after
 * instead, and depend on the exact number of frames run between the counts. Some scenes set the
 * static RenderSettings before drawing, because the light or sky they measure comes from there.
 */
using System.Numerics;
using Kerbly.Platform.Desktop.Rendering;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>What the renderer draws, read back from the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowFixture window)
{
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pillar_casts_its_shadow_away_from_the_sun_only_when_shadows_are_on(bool shadows)
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(22f);
            // Sun 60 degrees up, shining towards +Z: the shadow of a pillar falls on its +Z side.
            stage.Sun(new Vector3(60, 0, 0), 1f, shadows);
            // Ambient light reaches the shadow as well, so the shaded side is dim and not black;
            // that is why the checks compare the two sides by ratio.
            RenderSettings.AmbientIntensity = 0.4f;
            stage.Mesh("Ground", Stage.Ground(60), Stage.Lit(Color.White), Vector3.Zero);
            // Centred at height 4 and 8 tall, the pillar stands on the ground. With the sun at 60
            // degrees its shadow reaches 8 / tan 60, about 4.6 units, past its foot.
            stage.Mesh("Pillar", Stage.Box, Stage.Lit(new Color(0.8f, 0.2f, 0.2f)), new Vector3(0, 4, 0), new Vector3(1.5f, 8, 1.5f));
            var pic = stage.Shot();

            // The two probes lie equally far from the pillar, one inside the shadow's length and
            // one on the sunny side, so the shadow is what sets them apart.
            var shade = Stage.Pixel(cam, new Vector3(0, 0, 3.2f));
            var lit = Stage.Pixel(cam, new Vector3(0, 0, -3.2f));
            double inShade = pic.Luma(shade.X - 4, shade.Y - 4, 8, 8);
            double inLight = pic.Luma(lit.X - 4, lit.Y - 4, 8, 8);
            // With shadows the dark side must lose at least 30 percent; without them the sides may
            // differ by less than 10 percent.
            if (shadows) Assert.True(inShade < inLight * 0.7, $"shadow side {inShade:F0} is not darker than lit side {inLight:F0}");
            else Assert.True(Math.Abs(inShade - inLight) < inLight * 0.1, $"without shadows both sides should match: {inShade:F0} vs {inLight:F0}");
            // Two nearly black sides would also match each other, so the lit side needs a floor of
            // its own.
            Assert.True(inLight > 120, $"sunlit ground too dark: {inLight:F0}");
        });
    }

    [WindowFact]
    public void A_flat_one_sided_slab_up_in_the_air_shades_the_ground_below_it()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(22f);
            // Sun 60 degrees up towards +Z: a slab 3 m up throws its shadow about 1.7 m towards +Z.
            stage.Sun(new Vector3(60, 0, 0), 1f, true);
            RenderSettings.AmbientIntensity = 0.4f;
            stage.Mesh("Ground", Stage.Ground(60), Stage.Lit(Color.White), Vector3.Zero);
            // A surface without thickness or underside: the shadow has to come from the single
            // face that is turned up to the sun.
            stage.Mesh("Slab", Stage.Ground(4), Stage.Lit(new Color(0.2f, 0.4f, 0.8f)), new Vector3(0, 3f, 0));
            var pic = stage.Shot();

            // The slab reaches z = 2 and its shadow about 3.7, so z = 3 is ground the camera sees
            // beside the slab, yet in its shadow. The lit probe lies on the other side, beyond
            // both.
            var past = Stage.Pixel(cam, new Vector3(0, 0, 3.0f));
            var lit = Stage.Pixel(cam, new Vector3(0, 0, -3.5f));
            double inPast = pic.Luma(past.X - 3, past.Y - 3, 6, 6);
            double inLight = pic.Luma(lit.X - 3, lit.Y - 3, 6, 6);
            Assert.True(inLight > 120, $"sunlit ground too dark: {inLight:F0}");
            Assert.True(inPast < inLight * 0.7, $"ground beyond the slab {inPast:F0} is not in its shadow (lit {inLight:F0})");
        });
    }

    [WindowFact]
    public void A_point_light_brightens_the_ground_near_it_and_goes_dark_when_switched_off()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(22f);
            // No sun is placed and ambient light is low, so the lamp accounts for nearly all the
            // brightness measured.
            RenderSettings.AmbientIntensity = 0.1f;
            stage.Mesh("Ground", Stage.Ground(60), Stage.Lit(Color.White), Vector3.Zero);
            // The lamp hangs 1 unit above x = 5 with a range of 6. The far probe at x = -5 is
            // about 10 units away, out of its reach.
            var lamp = stage.Object("Lamp", new Vector3(5, 1, 0)).AddComponent<Light>(l =>
            {
                l.Type = LightType.Point; l.Range = 6f; l.Intensity = 2f; l.Color = new Color(1f, 0.6f, 0.2f);
            });
            var on = stage.Shot();
            var near = Stage.Pixel(cam, new Vector3(5, 0, 0));
            var far = Stage.Pixel(cam, new Vector3(-5, 0, 0));
            var nearColor = on.Mean(near.X - 3, near.Y - 3, 6, 6);
            Assert.True(on.Luma(near.X - 3, near.Y - 3, 6, 6) > on.Luma(far.X - 3, far.Y - 3, 6, 6) + 80, "the lamp does not light the ground under it");
            // White ground takes on the lamp's colour, so red must clearly exceed blue; a light
            // that ignored its colour would pass the brightness check but fail here.
            Assert.True(nearColor.R > nearColor.B + 60, $"the lamp's orange is missing: {nearColor}");

            // The same stage is drawn a second time, which shows that switching the component off
            // takes effect on a scene already drawn.
            lamp.Enabled = false;
            var off = stage.Shot();
            Assert.True(off.Luma(near.X - 3, near.Y - 3, 6, 6) < 40, "the ground stays lit with the lamp off");
        });
    }

    [WindowFact]
    public void A_property_block_tints_one_renderer_of_a_shared_material()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            var shared = Stage.Unlit(Color.White);
            stage.Mesh("Left", Stage.Box, shared, new Vector3(-4, 0, 0), new Vector3(3));
            var right = stage.Mesh("Right", Stage.Box, shared, new Vector3(4, 0, 0), new Vector3(3));
            // The override hangs on the right-hand renderer, while both boxes keep the same
            // material object.
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", new Color(0f, 0.9f, 0f));
            right.SetPropertyBlock(block);
            var pic = stage.Shot();
            // The boxes are 3 units wide and centred at height 0, so y = 1.5 is the top face the
            // camera looks at.
            var l = Stage.Pixel(cam, new Vector3(-4, 1.5f, 0));
            var r = Stage.Pixel(cam, new Vector3(4, 1.5f, 0));
            var lc = pic.Mean(l.X - 3, l.Y - 3, 6, 6);
            var rc = pic.Mean(r.X - 3, r.Y - 3, 6, 6);
            Assert.True(lc.R > 240 && lc.G > 240 && lc.B > 240, $"shared white became {lc}");
            Assert.True(rc.G > 200 && rc.R < 30 && rc.B < 30, $"block green became {rc}");
            // The pictures cannot show whether the tint was written into the material itself, so
            // its colour is checked directly.
            Assert.Equal(Color.White, shared.Color);
        });
    }

    [WindowFact]
    public void A_mesh_with_more_vertices_than_16_bit_indices_reach_is_split_and_drawn_whole()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            // 16-bit indices reach 65,536 vertices, so 90,000 need at least two parts.
            var grid = Grid(300, 300, 16f); // 90,000 vertices
            var r = stage.Mesh("Grid", grid, Stage.Unlit(new Color(0.9f, 0.1f, 0.1f)), Vector3.Zero);
            var pic = stage.Shot();
            // Asked for after the shot, when the grid has been drawn and its GPU copy can be
            // inspected.
            var gpu = stage.Host.Renderer.Cache.Mesh(grid, stage.Host.Renderer.FrameCount);
            Assert.True(gpu.PartCount >= 2, $"parts: {gpu.PartCount}");
            // Vertices are stored row by row from low z to high z, so a later part that was left
            // out would show as a hole towards z = 7. The grid spans -8 to 8, which keeps the
            // probes off its edges.
            foreach (var z in new[] { -7f, 0f, 7f })
            {
                var p = Stage.Pixel(cam, new Vector3(0, 0, z));
                var c = pic.Mean(p.X - 2, p.Y - 2, 4, 4);
                Assert.True(c.R > 200 && c.G < 60, $"grid missing at z={z}: {c}");
            }
        });
    }

    [WindowFact]
    public void Changed_vertices_are_uploaded_and_drawn_where_they_now_are()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            var quad = Stage.Ground(4);
            stage.Mesh("Quad", quad, Stage.Unlit(new Color(0.1f, 0.2f, 0.95f)), Vector3.Zero);
            var left = Stage.Pixel(cam, new Vector3(-6, 0, 0));
            var mid = Stage.Pixel(cam, new Vector3(0, 0, 0));
            var before = stage.Shot();
            Assert.True(before.Mean(mid.X - 2, mid.Y - 2, 4, 4).B > 200);

            var v = quad.Vertices;
            // The array's elements are changed in place and the mesh still holds the same array,
            // so nothing but MarkChanged below announces the edit.
            for (int i = 0; i < v.Length; i++) v[i] -= new Vector3(6, 0, 0);
            // Bounds are derived from the vertices and have to be rebuilt after a move, or they
            // would still describe the old place.
            quad.RecalculateBounds();
            quad.MarkChanged();
            var after = stage.Shot();
            Assert.True(after.Mean(left.X - 2, left.Y - 2, 4, 4).B > 200, "the moved quad is not drawn at its new place");
            // Looking at the old place as well catches a renderer that draws both the old and the
            // new copy.
            Assert.True(after.Mean(mid.X - 2, mid.Y - 2, 4, 4).B < 40, "the quad is still drawn at its old place");

            // A fresh vertex array counts as a change even without MarkChanged.
            var right = Stage.Pixel(cam, new Vector3(6, 0, 0));
            var moved = new Vector3[v.Length];
            // The vertices already sit round x = -6, so adding 12 brings them to x = 6, a place
            // neither earlier picture covered.
            for (int i = 0; i < v.Length; i++) moved[i] = v[i] + new Vector3(12, 0, 0);
            quad.Vertices = moved;
            quad.RecalculateBounds();
            var again = stage.Shot();
            Assert.True(again.Mean(right.X - 2, right.Y - 2, 4, 4).B > 200, "a new vertex array was not uploaded");
            Assert.True(again.Mean(left.X - 2, left.Y - 2, 4, 4).B < 40);
        });
    }

    [WindowFact]
    public void Visibility_is_published_per_camera_and_gpu_copies_go_with_their_meshes()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            var seen = stage.Mesh("Seen", Stage.Box, Stage.Unlit(Color.White), Vector3.Zero);
            // At height 40 this box is on the far side of a camera that looks down, so it is out
            // of view although it shares the camera's x and z.
            var behind = stage.Mesh("Above", Stage.Box, Stage.Unlit(Color.White), new Vector3(0, 40, 0));
            var aside = stage.Mesh("Aside", Stage.Box, Stage.Unlit(Color.White), new Vector3(200, 0, 0));
            // Visibility is a result of drawing, so frames have to run before the flags can be
            // read.
            stage.Frames(2);
            Assert.True(seen.IsVisible && seen.IsVisibleTo(cam));
            Assert.False(behind.IsVisible);
            Assert.False(aside.IsVisibleTo(cam));

            var cache = stage.Host.Renderer.Cache;
            int before = cache.MeshCount;
            // A new mesh object over the box's own arrays. The cache counts by mesh, so it gains
            // one entry even though the vertex data is shared.
            var own = new Mesh { Vertices = Stage.Box.Vertices, Triangles = Stage.Box.Triangles, Normals = Stage.Box.Normals };
            own.RecalculateBounds();
            var temp = stage.Mesh("Temp", own, Stage.Unlit(Color.White), new Vector3(1, 0, 1));
            stage.Frames(1);
            Assert.Equal(before + 1, cache.MeshCount);
            EngineObject.Destroy(temp.GameObject);
            // Both the holder and the mesh are destroyed: the renderer must no longer refer to the
            // mesh, and the mesh itself must be gone.
            EngineObject.Destroy(own);
            stage.Frames(1);
            // Forcing the sweep spares the test from waiting for the next regular one.
            cache.Sweep(stage.Host.Renderer.FrameCount, force: true);
            Assert.Equal(before, cache.MeshCount);
        });
    }

    [WindowFact]
    public void A_mesh_out_of_sight_keeps_its_gpu_copy_while_a_renderer_holds_it_and_comes_into_view_without_a_build()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            stage.Frames(2);
            var cache = stage.Host.Renderer.Cache;
            // Cut to 10 so that the 130 frames below far exceed it; a copy that survives them does
            // so because a renderer holds it.
            cache.UnusedFrames = 10;
            int before = cache.MeshCount;
            var own = new Mesh { Vertices = Stage.Box.Vertices, Triangles = Stage.Box.Triangles, Normals = Stage.Box.Normals };
            own.RecalculateBounds();
            // A car round the back of the lot: held by a live renderer, never seen yet.
            var aside = stage.Mesh("Aside", own, Stage.Unlit(Color.White), new Vector3(200, 0, 0));
            stage.Frames(130);
            Assert.False(aside.IsVisibleTo(cam));
            // The copy exists although the mesh has never been in view, so being held is enough to
            // have it built.
            Assert.Equal(before + 1, cache.MeshCount);

            // Driving back into view builds nothing: the frame allocates nothing.
            aside.Transform.Position = new Vector3(1, 0, 1);
            // This first appearance comes before the measurement, so one-time work of a first draw
            // does not count against the frame measured later.
            stage.Frames(1);
            Assert.True(aside.IsVisibleTo(cam));
            aside.Transform.Position = new Vector3(200, 0, 0);
            // Out of sight again for longer than the unused limit, so the measured frame is a true
            // return into view and the copy had the chance to be dropped.
            stage.Frames(70);
            Assert.Equal(before + 1, cache.MeshCount);
            aside.Transform.Position = new Vector3(1, 0, 1);
            // The counter covers the current thread, so the frame has to run on this thread, and
            // nothing else that allocates may be put between the two readings.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            stage.Frames(1);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);

            // Once no renderer holds it, the unused rule frees it.
            EngineObject.Destroy(aside.GameObject);
            // The mesh object is not destroyed here; with its renderer gone, the copy has to go
            // through the unused limit alone.
            stage.Frames(130);
            Assert.Equal(before, cache.MeshCount);
        });
    }

    [WindowFact]
    public void Meshes_held_out_of_sight_go_to_the_gpu_a_few_a_frame_rather_than_all_in_one()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            stage.TopDownCamera(20f);
            stage.Frames(2);
            var cache = stage.Host.Renderer.Cache;
            int before = cache.MeshCount;
            // Forty parts round the back of the lot, each its own mesh, none seen yet; a budget that allows one a frame.
            cache.QueueBudgetMilliseconds = 0;
            for (int i = 0; i < 40; i++)
            {
                // Forty separate mesh objects over the same arrays: the cache has to make a copy
                // for each of them.
                var own = new Mesh { Vertices = Stage.Box.Vertices, Triangles = Stage.Box.Triangles, Normals = Stage.Box.Normals };
                own.RecalculateBounds();
                stage.Mesh("Aside" + i, own, Stage.Unlit(Color.White), new Vector3(200 + i * 3, 0, 0));
            }
            // The sweep (once a second) finds them; each frame after makes one.
            int frames = 0;
            while (cache.Queued == 0 && frames++ < 70) stage.Frames(1);
            Assert.True(cache.Queued > 30, $"{cache.Queued} queued at the sweep");
            int made = cache.MeshCount;
            // The frame that found the meshes may have made one or two of them, but building the
            // whole batch at once would give 40.
            Assert.InRange(made - before, 1, 2);
            stage.Frames(5);
            // One a frame: five frames must add exactly five copies.
            Assert.Equal(made + 5, cache.MeshCount);
            // At most 34 are still waiting here (40 less at least 1 and then 5), so 40 frames
            // empty the queue.
            stage.Frames(40);
            Assert.Equal(0, cache.Queued);
            Assert.Equal(before + 40, cache.MeshCount);
        });
    }

    [WindowFact]
    public void Each_sub_mesh_is_drawn_with_the_material_of_its_slot()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            // Two quads side by side on one mesh: the left one is sub-mesh 0, the right one sub-mesh 1.
            var mesh = new Mesh
            {
                Vertices = new[]
                {
                    new Vector3(-6, 0, -2), new Vector3(-2, 0, -2), new Vector3(-2, 0, 2), new Vector3(-6, 0, 2),
                    new Vector3(2, 0, -2), new Vector3(6, 0, -2), new Vector3(6, 0, 2), new Vector3(2, 0, 2),
                },
            };
            // The corners run so that both faces of each quad point up towards the camera: for 0,
            // 2, 1 the edges (4, 0, 4) and (4, 0, 0) have the cross product (0, 16, 0). Reversed,
            // the faces would point away from it.
            mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
            // Indices count through the whole vertex array, not from the start of the sub-mesh, so
            // the second quad uses 4 to 7.
            mesh.SetTriangles(new[] { 4, 6, 5, 4, 7, 6 }, 1);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            var r = stage.Mesh("Two", mesh, Stage.Unlit(new Color(0.9f, 0.1f, 0.1f)), Vector3.Zero);
            // Replaces the single red material given above. The position in the array is the
            // sub-mesh number: red for 0, green for 1.
            r.SharedMaterials = new Material?[] { Stage.Unlit(new Color(0.9f, 0.1f, 0.1f)), Stage.Unlit(new Color(0.1f, 0.9f, 0.1f)) };
            var pic = stage.Shot();
            var left = Stage.Pixel(cam, new Vector3(-4, 0, 0));
            var right = Stage.Pixel(cam, new Vector3(4, 0, 0));
            var lc = pic.Mean(left.X - 2, left.Y - 2, 4, 4);
            var rc = pic.Mean(right.X - 2, right.Y - 2, 4, 4);
            Assert.True(lc.R > 200 && lc.G < 60, $"left quad: {lc}");
            Assert.True(rc.G > 200 && rc.R < 60, $"right quad: {rc}");
        });
    }

    [WindowFact]
    public void A_skybox_camera_paints_the_sky_gradient_unless_the_scene_draws_a_sky_of_its_own()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera();
            cam.ClearFlags = CameraClearFlags.Skybox;
            RenderSettings.SkyTopColor = new Color(0.1f, 0.1f, 0.8f);
            RenderSettings.SkyHorizonColor = new Color(0.9f, 0.9f, 0.2f);
            var gradient = stage.Shot();
            // The camera looks straight down, yet the top colour is expected at the top of the
            // picture and the horizon colour at its foot: the gradient runs over the height of the
            // screen.
            var top = gradient.Mean(640, 10, 8, 8);
            var bottom = gradient.Mean(640, 700, 8, 8);
            Assert.True(top.B > 150 && top.R < 80, $"top of the gradient: {top}");
            Assert.True(bottom.R > 180 && bottom.B < 100, $"foot of the gradient: {bottom}");
            // With a sky drawn over it the background is a plain clear to the horizon colour.
            RenderSettings.SkyDrawn = true;
            var cleared = stage.Shot();
            // The first point is where the gradient was blue a moment ago, so finding the yellow
            // horizon colour there shows that the gradient is gone.
            foreach (var (x, y) in new[] { (640, 10), (640, 700), (20, 360) })
            {
                var c = cleared.Mean(x, y, 8, 8);
                Assert.True(c.R > 200 && c.G > 200 && c.B < 80, $"at ({x}, {y}): {c}");
            }
        });
    }

    [WindowFact]
    public void Cameras_draw_into_their_viewports_in_depth_order()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var left = stage.TopDownCamera();
            left.ClearColor = new Color(0.9f, 0.1f, 0.1f);
            // Viewports are fractions of the window counted from its bottom-left corner, so this
            // is the left half, x 0 to 640.
            left.Viewport = new Rect(0, 0, 0.5f, 1);
            var right = stage.Object("Right", new Vector3(0, 20, 0), new Vector3(90, 0, 0)).AddComponent<Camera>(c =>
            {
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.ClearColor = new Color(0.1f, 0.1f, 0.9f);
                c.Viewport = new Rect(0.5f, 0, 0.5f, 1);
            });
            // A third camera drawn last (highest depth) into the bottom-left corner over the left one.
            stage.Object("Inset", new Vector3(0, 20, 0), new Vector3(90, 0, 0)).AddComponent<Camera>(c =>
            {
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.ClearColor = new Color(0.1f, 0.9f, 0.1f);
                // A quarter each way gives x 0 to 320 and, counted from the top, y 540 to 720.
                c.Viewport = new Rect(0, 0, 0.25f, 0.25f);
                c.Depth = 5;
            });
            var pic = stage.Shot();
            // This probe lies above the inset, so it reads the left camera alone; (100, 650) lies
            // inside the inset, where both cameras draw and the later one must win.
            var l = pic.Mean(300, 200, 8, 8);
            var r = pic.Mean(1000, 200, 8, 8);
            var inset = pic.Mean(100, 650, 8, 8);
            Assert.True(l.R > 200 && l.B < 60, $"left viewport: {l}");
            Assert.True(r.B > 200 && r.R < 60, $"right viewport: {r}");
            Assert.True(inset.G > 200 && inset.R < 60, $"inset viewport: {inset}");
        });
    }

    [WindowFact]
    public void Particles_trails_and_world_text_appear_where_they_are_in_the_world()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            // Playing on awake is off so that the particles in the picture are the ones emitted by
            // hand below.
            var fx = stage.Object("Fx", Vector3.Zero).AddComponent<ParticleSystem>(p => { p.PlayOnAwake = false; p.Blend = ShaderBlend.Additive; });
            // Three particles on one spot add up under additive blending. One gives at most 0.3
            // red, about 77 of 255, while three reach about 230, so the limit of 150 below also
            // shows that they were added together.
            for (int i = 0; i < 3; i++) fx.Emit(new Vector3(-6, 0, 4), Vector3.Zero, 1.5f, 100f, new Color(0.3f, 0.15f, 0.03f));

            var trail = stage.Object("Trail", Vector3.Zero).AddComponent<TrailRenderer>(t =>
            {
                t.Time = 100f; t.StartWidth = t.EndWidth = 0.8f; t.StartColor = t.EndColor = new Color(0.2f, 1f, 0.2f);
            });
            // Eleven points from x = 2 to x = 7 are recorded by hand, since the object itself does
            // not move. The probe at x = 4.5 is the middle of that line.
            for (int i = 0; i <= 10; i++) trail.Record(new Vector3(2 + i * 0.5f, 0, -4), 0f);
            trail.Emitting = false; // keep exactly these points (the object itself stays put)

            // Turned 90 degrees about X, the text lies flat and faces the camera above it.
            var text = stage.Object("Text", new Vector3(0, 0, 5), new Vector3(90, 0, 0)).AddComponent<WorldText>(t =>
            {
                t.Text = "HELLO"; t.CharacterSize = 2f; t.Color = Color.White; t.Bold = true;
            });
            var pic = stage.Shot();

            var p = Stage.Pixel(cam, new Vector3(-6, 0, 4));
            var pc = pic.Mean(p.X - 2, p.Y - 2, 4, 4);
            Assert.True(pc.R > 150 && pc.B < pc.R, $"particles missing: {pc}");
            var t0 = Stage.Pixel(cam, new Vector3(4.5f, 0, -4));
            var tc = pic.Mean(t0.X - 2, t0.Y - 2, 4, 4);
            Assert.True(tc.G > 150 && tc.R < 120, $"trail missing: {tc}");
            var c = Stage.Pixel(cam, new Vector3(0, 0, 5));
            int bright = pic.CountBrighter(c.X - 80, c.Y - 30, 160, 60, 180);
            Assert.True(bright > 150, $"world text missing: {bright} bright pixels");
            // A block of the same size, 30 px below the first one, must hold no bright pixels.
            // This shows that the brightness counted above is the text in its place and not a
            // bright background.
            Assert.Equal(0, pic.CountBrighter(c.X - 80, c.Y + 60, 160, 60, 180));
        });
    }

    /// <summary>
    /// Builds a flat grid of nx by nz vertices centred on the origin, facing up. Both counts must
    /// be at least 2, because the spacing divides by the count less one. Three vertices over size 4
    /// lie at -2, 0 and 2.
    /// </summary>
    private static Mesh Grid(int nx, int nz, float size)
    {
        var verts = new Vector3[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                verts[z * nx + x] = new Vector3(size * (x / (nx - 1f) - 0.5f), 0, size * (z / (nz - 1f) - 0.5f));
        var tris = new List<int>();
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                // The four corners of one cell: b is the next vertex in the row, c and d are the
                // same two in the next row. The order a, c, b turns the face upwards, and the
                // second triangle follows the same sense.
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        // A 300 by 300 grid has 299 * 299 cells and so 178,802 triangles, whose indices go beyond
        // 16 bits; the list holds full integers and leaves the splitting to the renderer.
        var m = new Mesh { Vertices = verts, Triangles = tris.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
