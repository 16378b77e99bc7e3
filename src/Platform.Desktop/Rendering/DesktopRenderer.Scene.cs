/*
 * Draws one camera's view into whatever framebuffer is bound: DrawCamera paints the background,
 * then opaque runs, transparent items, and last trails, particles and world texts. Draw turns a
 * run into a colour, textures and a feature set, asks Program for the matching shader, and passes
 * the run to DrawRun, which the shadow pass uses too. Camera-wide uniforms are pulled lazily:
 * SetFrameUniforms stores the camera state and raises a stamp, and Program uploads that state when
 * a shader's own stamp differs. SetFrameUniforms therefore has to run before the first Draw of a
 * camera.
 */
using System.Numerics;
using Kerbly.Platform.Desktop.UI;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Raylib_cs;
using Color = Kerbly.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Shader = Kerbly.Platform.Rendering.Shader;
using Material = Kerbly.Platform.Rendering.Material;
using Texture2D = Kerbly.Platform.Rendering.Texture2D;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>The scene pass of a camera: background, lit programs and their uniforms, opaque runs and transparent draws.</summary>
public sealed unsafe partial class DesktopRenderer
{
    // ------------------------------------------------------------------ cameras

    private void DrawCamera(RenderScene scene, CameraView v, Light? sun, QualityLevel quality)
    {
        var cam = v.Camera;
        int vx = v.X, vy = v.Y, vw = v.Width, vh = v.Height;
        // Two vertical positions are carried because raylib's scissor and rectangles count from
        // the top edge, while the GL viewport below takes its Y from the bottom.
        int top = v.Top;

        // Background inside the viewport.
        Raylib.BeginScissorMode(vx, top, vw, vh);
        Rlgl.DisableColorBlend(); // the background is opaque: no need to read what lies below
        // A flag without a case leaves the colours as they are; depth is still cleared further
        // down unless the flag is Nothing.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox when plan.Settings.SkyDrawn:
                ClearTo(plan.Settings.SkyHorizonColor);
                break;
            case CameraClearFlags.Skybox:
                Raylib.DrawRectangleGradientV(vx, top, vw, vh, ToRl(plan.Settings.SkyTopColor), ToRl(plan.Settings.SkyHorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                ClearTo(cam.ClearColor);
                break;
        }
        // The gradient is only batched so far, so it must be flushed while the scissor and the
        // disabled blending still apply to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndScissorMode();
        if (cam.ClearFlags != CameraClearFlags.Nothing) ClearDepth();

        var ct = cam.Transform;
        var camPos = v.Position;
        float far = v.Far;
        var proj = v.Projection;
        var view = v.View;

        var rc = new Camera3D(camPos, camPos + ct.Forward, ct.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        Rlgl.Viewport(vx, vy, vw, vh);
        // BeginMode3D has loaded matrices of its own from rc; these two calls replace them with
        // the plan's projection and view.
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);

        SetFrameUniforms(v, sun, far);

        var opaque = v.Opaque;
        var transparent = v.Transparent;
        // Only neighbours are merged, so the list must arrive sorted. With items A A A B B, the
        // first pass draws [0, 3) and the second [3, 5).
        for (int i = 0; i < opaque.Count;)
        {
            // Runs of one material on one mesh go in one instanced draw.
            int end = i + 1;
            var head = opaque[i];
            while (end < opaque.Count && RenderPlan.SameRun(head, opaque[end])) end++;
            Draw(opaque, i, end);
            i = end;
        }
        if (transparent.Count > 0)
        {
            // Transparent items are still tested against the opaque depth but do not write their
            // own, so one cannot cut out another drawn after it.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var blend = transparent[i].Material.Shader.Blend;
                Rlgl.SetBlendMode(blend == ShaderBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Draw(transparent, i, i + 1);
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }

        // Trails, particles and texts are drawn two-sided; the batch is flushed before culling
        // returns, or its remaining triangles would be drawn under the wrong state.
        Rlgl.DisableBackfaceCulling();
        DrawTrails(scene, cam);
        DrawParticles(scene, cam);
        DrawWorldTexts(scene, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndMode3D();
        // Back to the whole window for the next camera's background and the user interface.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>The second texture of a material: it tints the highlights, with its own offset and scale.</summary>
    public const string SpecTextureName = "_SpecTex";

    /// <summary>Clears the scissored viewport: a clear, not a drawn rectangle, as software GL fills cleared tiles without shading a pixel.</summary>
    private static void ClearTo(Color color)
    {
        // Geometry still waiting in the batch belongs before the clear; flushed later, it would
        // paint over it.
        Rlgl.DrawRenderBatchActive();
        var c = ToRl(color);
        // Alpha is forced to 255, so a clear colour with transparency still gives an opaque
        // background.
        Rlgl.ClearColor(c.R, c.G, c.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        GlCalls.ClearDepth();
    }

    /// <summary>
    /// Uploads nothing itself. Raising the stamp outdates the programs' camera uniforms, and the
    /// ones this camera really uses refresh themselves in Program.
    /// </summary>
    private void SetFrameUniforms(CameraView v, Light? sun, float far)
    {
        var cam = v.Camera;
        frameView = v;
        frameCamera = cam;
        frameSun = sun;
        frameFar = far;
        frameUniformStamp++;
    }

    /// <summary>The program for a feature set, built on first use; it gets this camera's uniforms once per camera.</summary>
    private LitProgram Program(int features, bool instanced)
    {
        // Single programs fill the first half of the array and instanced ones the second: feature
        // set 5 sits in slot 5, or in LitFeatures.Count + 5 when instanced.
        int slot = features + (instanced ? LitFeatures.Count : 0);
        var p = litPrograms[slot];
        if (p is null)
        {
            p = new LitProgram(instanced ? ShaderSources.LitInstancedVertex : ShaderSources.LitVertex, ShaderSources.LitFragmentFor(features),
                instanced, instanced ? "instanced lit" : "lit");
            litPrograms[slot] = p;
        }
        if (p.FrameStamp != frameUniformStamp)
        {
            p.FrameStamp = frameUniformStamp;
            ApplyFrameUniforms(p, frameCamera!, frameSun, frameFar);
        }
        return p;
    }

    private void ApplyFrameUniforms(LitProgram p, Camera cam, Light? sun, float far)
    {
        p.Set(p.ViewPos, cam.Transform.Position);
        // Without a sun the direction is still a unit vector, and the black colour below removes
        // its light.
        p.Set(p.SunDir, sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction));
        p.Set(p.SunColor, sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);
        float amb = plan.Settings.AmbientIntensity;
        p.Set(p.Sky, Rgb(plan.Settings.AmbientSkyColor) * amb);
        p.Set(p.Ground, Rgb(plan.Settings.AmbientGroundColor) * amb);
        // The second value is the width of one shadow map texel, 1/2048 for a map of 2048; the Max
        // avoids dividing by zero after the target was freed.
        p.Set(p.ShadowParams, new Vector4(0, 1f / Math.Max(1, shadowSize), 0.0015f, 0));
        p.Set(p.LightVP, lightViewProj);
        // Map 1 is the shadow map's slot; it gets the white texture when no shadow pass ran, so no
        // old depth texture stays bound.
        p.Material.Maps[1].Texture = shadowsThisFrame ? shadowTarget.Depth : WhiteTexture;
        var fog = plan.Settings.FogColor;
        p.Set(p.FogColor, new Vector4(fog.R, fog.G, fog.B, plan.Settings.Fog ? 1 : 0));
        // Fog ends no later than the far plane and starts at 90% of that end at the latest. With
        // far 100 and fog from 120 to 300, the range becomes 90 to 100.
        float fogEnd = MathF.Min(plan.Settings.FogEndDistance, far);
        float fogStart = MathF.Min(plan.Settings.FogStartDistance, fogEnd * 0.9f);
        p.Set(p.FogRange, new Vector2(fogStart, fogEnd));
        // Mask bits index the current camera's light list, so the same mask may mean other lights
        // under the next camera. Resetting it keeps UploadLightsFor from skipping that upload.
        p.UploadedLightMask = -1;
    }

    /// <summary>No shadow lookups, one compare (hard shadows), or four filtered ones (soft: no stair steps on the edges).</summary>
    private int ShadowFeature => !shadowsThisFrame ? 0 : shadowSoft ? LitFeatures.ShadowFour : LitFeatures.ShadowSingle;

    private static Raylib_cs.Texture2D WhiteTexture =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Draws items [start, end) of one material and mesh: one by one, or instanced when there are several.</summary>
    private void Draw(IReadOnlyList<DrawItem> items, int start, int end)
    {
        // The first item speaks for the whole run: material, property block, mesh and shadow
        // receiving are read from it alone, so the items of a run must agree on them.
        var item = items[start];
        bool many = end - start > 1;
        var mat = item.Material;
        var shader = mat.Shader;
        var block = item.Renderer.PropertyBlock;

        // A property block beats the material. Within the block the main colour wins over
        // "_TintColor", while in the material "_TintColor" wins over the plain colour.
        var color = mat.HasProperty("_TintColor") ? mat.GetColor("_TintColor") : mat.Color;
        if (block is not null)
        {
            if (block.TryGetColor(Material.MainColorName, out var bc)) color = bc;
            else if (block.TryGetColor("_TintColor", out var bt)) color = bt;
        }
        var emission = mat.GetColor("_EmissionColor");
        if (block is not null && block.TryGetColor("_EmissionColor", out var be)) emission = be;
        Texture2D? tex = mat.MainTexture;
        if (block is not null && block.TryGetTexture(Material.MainTextureName, out var bt2)) tex = bt2;
        // Without a "_Glossiness" value, specular shaders get 0.6 and others 0.15. Against the 0.3
        // limit below, the first default turns sun highlights on and the second leaves them off.
        float gloss = mat.HasProperty("_Glossiness") ? mat.GetFloat("_Glossiness") : shader.Specular ? 0.6f : 0.15f;
        if (block is not null && block.TryGetFloat("_Glossiness", out var bg)) gloss = bg;

        var specTex = shader.Lit ? mat.GetTexture(SpecTextureName) : null;
        gloss = Math.Clamp(gloss, 0f, 1f);
        // The bits collected here choose the shader variant, so a material pays only for what it
        // uses. They must be complete before Program is called.
        int features = 0;
        if (shader.Lit)
        {
            features |= LitFeatures.Lit;
            if (specTex is not null) features |= LitFeatures.SpecMap;
            if (item.Renderer.ReceiveShadows) features |= ShadowFeature;
            if (gloss > 0.3f) features |= LitFeatures.SunSpecular;
            if (mat.IsTransparent) features |= LitFeatures.Glass;
        }
        if (tex is not null) features |= LitFeatures.Textured;
        if (cache.Mesh(item.Mesh, item.SubMesh, frame).HasColors) features |= LitFeatures.VertexColor;
        // A sky (a material with "_NoFog") is the horizon the fog fades into, so it takes none itself.
        if (plan.Settings.Fog && !mat.HasProperty("_NoFog")) features |= LitFeatures.Fog;
        var prog = Program(features, many);

        var scale = mat.GetTextureScale(Material.MainTextureName);
        var offset = mat.GetTextureOffset(Material.MainTextureName);
        prog.SetIfChanged(prog.Tint, new Vector4(color.R, color.G, color.B, color.A));
        prog.SetIfChanged(prog.Emission, Rgb(emission));
        prog.SetIfChanged(prog.Params, new Vector3(shader.Lit ? 1 : 0, gloss, tex is null ? 0 : 1));
        prog.SetIfChanged(prog.TexTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        // Programs are shared between materials and keep their maps, so an absent texture has to
        // be replaced by white or the previous draw's picture would show.
        prog.Material.Maps[0].Texture = tex is null ? WhiteTexture : cache.Texture(tex, frame);
        prog.Material.Maps[2].Texture = specTex is null ? WhiteTexture : cache.Texture(specTex, frame);
        if (specTex is not null)
        {
            var ss = mat.GetTextureScale(SpecTextureName);
            var so = mat.GetTextureOffset(SpecTextureName);
            prog.SetIfChanged(prog.SpecTransform, new Vector4(ss.X, ss.Y, so.X, so.Y));
        }
        // The tint travels in its own uniform; white here keeps the map's colour from multiplying
        // it again.
        prog.Material.Maps[0].Color = new RlColor(255, 255, 255, 255);

        if (shader.Lit)
        {
            // One draw call has one set of lights, so they are picked for the box around the whole
            // run. Items of size 2 at x = 0 and x = 10 span -1 to 11, giving centre 5 and size 12.
            var min = item.Center - item.Size * 0.5f;
            var max = item.Center + item.Size * 0.5f;
            for (int i = start + 1; i < end; i++)
            {
                min = Vector3.Min(min, items[i].Center - items[i].Size * 0.5f);
                max = Vector3.Max(max, items[i].Center + items[i].Size * 0.5f);
            }
            UploadLightsFor(prog, (min + max) * 0.5f, max - min);
        }
        DrawRun(items, start, end, prog);
    }

    /// <summary>Makes the draw calls of items [start, end) sharing one mesh: a single program for one, an instanced one for more.</summary>
    private void DrawRun(IReadOnlyList<DrawItem> items, int start, int end, LitProgram program)
    {
        // The timed path makes the same draw calls and adds only measuring and logging. The time
        // is that of issuing the calls on the CPU, as GL may finish the work later.
        if (!ReportDraws)
        {
            DrawRunInner(items, start, end, program);
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawRunInner(items, start, end, program);
        var g = cache.Mesh(items[start].Mesh, items[start].SubMesh, frame);
        long tris = 0, verts = 0;
        for (int p = 0; p < g.PartCount; p++) { tris += g[p].TriangleCount; verts += g[p].VertexCount; }
        // The depth programs serve only the shadow pass, so the program's identity tells which
        // pass is being logged.
        bool shadow = program == depth || program == depthInstanced;
        Log.Info("Draw {0} {1:F3} ms, {2} triangles ({3} vertices) x{4}: mesh \"{5}\" of \"{6}\", material \"{7}\"",
            shadow ? "shadow" : "camera", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, tris * (end - start), verts,
            end - start, items[start].Mesh.Name, items[start].Renderer.GameObject.Name, items[start].Material.Name);
    }

    private void DrawRunInner(IReadOnlyList<DrawItem> items, int start, int end, LitProgram program)
    {
        var gpu = cache.Mesh(items[start].Mesh, items[start].SubMesh, frame);
        int n = end - start;
        // A mesh part counts as one draw call however many instances it has, but its triangles
        // count once per instance. Parts of 100 and 50 triangles drawn for 5 items add 2 calls and
        // 750 triangles.
        drawCalls += gpu.PartCount;
        for (int p = 0; p < gpu.PartCount; p++) drawTriangles += (long)gpu[p].TriangleCount * n;
        if (n == 1)
        {
            var model = items[start].Model;
            for (int p = 0; p < gpu.PartCount; p++) Raylib.DrawMesh(gpu[p], program.Material, model);
            return;
        }
        // The shared buffer at least doubles when it is too small and never shrinks: 65 items turn
        // 64 places into 128. Entries from n on may hold matrices of earlier runs, so n is passed
        // along.
        if (instances.Length < n) instances = new Matrix4x4[Math.Max(n, instances.Length * 2)];
        for (int i = 0; i < n; i++) instances[i] = items[start + i].Model;
        // The array stays pinned while native code reads the matrices through the pointer.
        fixed (Matrix4x4* m = instances)
            for (int p = 0; p < gpu.PartCount; p++) Raylib.DrawMeshInstanced(gpu[p], program.Material, m, n);
    }
}
