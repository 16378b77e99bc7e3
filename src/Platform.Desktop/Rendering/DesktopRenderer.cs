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

/// <summary>
/// Draws an engine's cameras and canvases with raylib: a shadow pass for the sun, then per camera (by depth) the
/// sky, the opaque meshes (runs of one material on one mesh as single instanced draws), the transparent ones back
/// to front, particles, trails and world texts; the user interface last. Visibility per camera is published to the
/// renderers. Needs an open window.
/// </summary>
public sealed unsafe class DesktopRenderer : IRenderer, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly GpuResourceCache cache = new();
    private readonly UiPainter ui;
    private readonly GradingPass grading = new();
    private readonly FontLibrary fonts;
    // Lit programs by feature set (single, then instanced), compiled the first time a set is drawn.
    private readonly LitProgram?[] litPrograms = new LitProgram?[LitFeatures.Count * 2];
    private int frameUniformStamp;
    private Camera? frameCamera;
    private Light? frameSun;
    private float frameFar;
    private readonly LitProgram depth;
    private readonly LitProgram depthInstanced;
    private Matrix4x4[] instances = new Matrix4x4[64];
    private readonly List<DrawItem> casters = new(512);
    private readonly List<MeshRenderer> flatCandidates = new(16);

    /// <summary>Casters at most this tall (metres) count as flat.</summary>
    private const float FlatCaster = 0.02f;

    /// <summary>A flat caster is left out of the shadow map when nothing else reaches further than this below its top.</summary>
    private const float FlatCasterGap = 0.05f;
    private RenderTexture2D shadowTarget;
    private int shadowSize;
    private bool shadowSoft;
    private Raylib_cs.Texture2D particleTexture;
    private bool disposed;

    private readonly List<Camera> cameras = new();
    private readonly List<DrawItem> opaque = new(512);
    private readonly List<DrawItem> transparent = new(64);
    private readonly Vector4[] lightPosRange = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightSpot = new Vector4[ShaderSources.MaxLights];
    private readonly List<Light> pointLights = new();
    private readonly Vector4[] drawPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] drawColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] drawSpot = new Vector4[ShaderSources.MaxLights];
    private int frameLightCount;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private bool shadowsThisFrame;
    private int frame;

    /// <summary>Where to save the next frame as PNG (taken after the user interface is drawn), or null.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Raised with the path after a screenshot was written (or with null when writing failed).</summary>
    public event Action<string?>? ScreenshotTaken;

    public int FrameCount => frame;
    internal GpuResourceCache Cache => cache;
    public FontLibrary Fonts => fonts;

    /// <summary>Renderers drawn in the last frame (all cameras), for diagnostics.</summary>
    public int LastDrawCount { get; private set; }

    public DesktopRenderer()
    {
        depth = new LitProgram(ShaderSources.DepthVertex, ShaderSources.DepthFragment, false, "shadow depth");
        depthInstanced = new LitProgram(ShaderSources.DepthInstancedVertex, ShaderSources.DepthFragment, true, "instanced shadow depth");
        particleTexture = MakeParticleTexture();
        fonts = new FontLibrary();
        ui = new UiPainter(fonts, cache);
        EnsureShadowTarget(QualitySettings.Current.ShadowMapSize, QualitySettings.Current.SoftShadows);
    }

    private static Raylib_cs.Texture2D MakeParticleTexture()
    {
        const int size = 64;
        var img = Raylib.GenImageGradientRadial(size, size, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void EnsureShadowTarget(int size, bool soft)
    {
        if (shadowSize == size && shadowSoft == soft && shadowTarget.Id != 0) return;
        FreeShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        ok = ok && GlCalls.MakeShadowSampler(depthTex, soft);
        if (!ok) Log.Warning("The shadow map framebuffer is incomplete; shadows are off");
        shadowTarget = new RenderTexture2D
        {
            Id = ok ? fbo : 0,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        shadowSize = size;
        shadowSoft = soft;
    }

    private void FreeShadowTarget()
    {
        if (shadowTarget.Depth.Id != 0) Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
        shadowSize = 0;
    }

    // ------------------------------------------------------------------ frame

    public void Render(Engine engine)
    {
        if (disposed) return;
        frame++;
        var scene = RenderScene.For(engine);
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        var quality = QualitySettings.Current;

        cameras.Clear();
        for (int i = 0; i < scene.Cameras.Count; i++)
        {
            var c = scene.Cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
            cameras.Insert(at, c);
        }
        for (int i = 0; i < cameras.Count; i++) cameras[i].RenderSlot = i;

        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].ClearVisibility();

        Raylib.ClearBackground(new RlColor(18, 20, 26, 255));
        Light? sun = FindSun(scene.Lights);
        LastDrawCount = 0;

        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (ci == 0) ShadowPass(scene, cam, sun, quality);
            DrawCamera(scene, cam, sun, quality, screenW, screenH);
        }

        for (int i = 0; i < renderers.Count; i++) renderers[i].PublishVisibility();

        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        grading.Apply(screenW, screenH, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ui.Paint(engine, screenW, screenH, frame);

        if (PendingScreenshot is { } path)
        {
            PendingScreenshot = null;
            SaveScreenshot(path);
        }
        cache.Sweep(frame);
    }

    private static Light? FindSun(RenderList<Light> lights)
    {
        Light? best = null;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional || !l.IsActiveAndEnabled) continue;
            if (best is null || l.Intensity > best.Intensity) best = l;
        }
        return best;
    }

    private void SaveScreenshot(string path)
    {
        string? saved = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) { saved = path; Log.Info("Screenshot saved to {0}", path); }
            else Log.Error("Could not write the screenshot {0}", path);
        }
        catch (Exception e)
        {
            Log.Error("Could not write the screenshot {0}: {1}", path, e.Message);
        }
        try { ScreenshotTaken?.Invoke(saved); }
        catch (Exception e) { Log.Error("Screenshot handler failed: {0}", e); }
    }

    // ------------------------------------------------------------------ shadows

    private void ShadowPass(RenderScene scene, Camera cam, Light? sun, QualityLevel quality)
    {
        shadowsThisFrame = false;
        if (sun is null || !sun.Shadows || !quality.Shadows) return;
        EnsureShadowTarget(quality.ShadowMapSize, quality.SoftShadows);
        if (shadowTarget.Id == 0) return;

        var dir = Vector3.Normalize(sun.Direction);
        var ct = cam.Transform;
        float half = MathF.Min(45f, quality.DrawDistance * 0.2f);
        var focus = ct.Position + ct.Forward * (half * 0.8f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var upv = Vector3.Cross(dir, right);
        // Snap the focus to whole shadow texels so the edges do not crawl as the camera moves.
        float texel = 2f * half / shadowSize;
        float fx = MathF.Floor(Vector3.Dot(focus, right) / texel) * texel;
        float fy = MathF.Floor(Vector3.Dot(focus, upv) / texel) * texel;
        float fz = Vector3.Dot(focus, dir);
        focus = right * fx + upv * fy + dir * fz;
        float depthRange = 300f;
        var eye = focus - dir * (depthRange * 0.5f);
        var view = new Matrix4x4(
            right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
            upv.X, upv.Y, upv.Z, -Vector3.Dot(upv, eye),
            -dir.X, -dir.Y, -dir.Z, Vector3.Dot(dir, eye),
            0, 0, 0, 1);
        float n = 0.5f, f = depthRange;
        var proj = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, -2f / (f - n), -(f + n) / (f - n),
            0, 0, 0, 1);
        lightViewProj = proj * view;
        var frustum = Frustum.From(lightViewProj);

        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // Closed meshes draw only the faces turned to the sun (the rest lie behind them in the map); open ones draw both sides.
        Rlgl.SetCullFace(CullFaceFront);
        Rlgl.EnableBackfaceCulling();
        bool culling = true;
        casters.Clear();
        var renderers = scene.Renderers;
        // The two lowest bottoms of everything in the map's reach, to find flat casters with nothing under them.
        float lowest = float.MaxValue, second = float.MaxValue;
        MeshRenderer? lowestOwner = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsActiveAndEnabled) continue;
            var mesh = mr.Mesh;
            if (mesh is null) continue;
            var (c, s) = mr.WorldBounds;
            if (!frustum.Intersects(c, s)) continue;
            float bottom = c.Y - s.Y * 0.5f;
            if (bottom < lowest) { second = lowest; lowest = bottom; lowestOwner = mr; }
            else if (bottom < second) second = bottom;
            if (!mr.CastShadows) continue;
            // A flat caster (a ground plane) shades only what lies below it: with nothing there it is left out,
            // which spares filling the whole map with it.
            // which spares filling the whole map with it. Decided once every bottom is known.
            if (s.Y <= FlatCaster) flatCandidates.Add(mr);
            else AddCaster(mr, mesh);
        }
        for (int k = 0; k < flatCandidates.Count; k++)
        {
            var mr = flatCandidates[k];
            var (c, s) = mr.WorldBounds;
            float othersLowest = ReferenceEquals(mr, lowestOwner) ? second : lowest;
            if (c.Y + s.Y * 0.5f <= othersLowest + FlatCasterGap) continue;
            AddCaster(mr, mr.Mesh!);
        }
        flatCandidates.Clear();
        casters.Sort(DrawItemOrder.ByMesh);
        for (int i = 0; i < casters.Count;)
        {
            int end = i + 1;
            while (end < casters.Count && casters[end].MeshId == casters[i].MeshId && casters[end].SubMesh == casters[i].SubMesh) end++;
            bool closed = casters[i].Mesh.Closed;
            if (closed != culling)
            {
                if (closed) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                culling = closed;
            }
            DrawRun(casters, i, end, end - i > 1 ? depthInstanced : depth);
            i = end;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndTextureMode();
        shadowsThisFrame = true;
    }

    private void AddCaster(MeshRenderer mr, Kerbly.Platform.Rendering.Mesh mesh)
    {
        var model = Matrix4x4.Transpose(mr.Transform.LocalToWorldMatrix);
        int subs = Math.Min(mesh.SubMeshCount, mr.MaterialCount);
        for (int sub = 0; sub < subs; sub++)
        {
            var mat = mr.GetSharedMaterial(sub);
            if (mat is not null && mat.IsTransparent) continue;
            casters.Add(new DrawItem
            {
                Renderer = mr,
                Mesh = cache.Mesh(mesh, sub, frame),
                Material = mat ?? DefaultMaterial,
                Model = model,
                MeshId = mesh.InstanceId,
                SubMesh = sub,
            });
        }
    }

    // ------------------------------------------------------------------ cameras

    private void DrawCamera(RenderScene scene, Camera cam, Light? sun, QualityLevel quality, int screenW, int screenH)
    {
        var px = cam.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        int top = screenH - (vy + vh);

        // Background inside the viewport.
        Raylib.BeginScissorMode(vx, top, vw, vh);
        Rlgl.DisableColorBlend(); // the background is opaque: no need to read what lies below
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.DrawRectangleGradientV(vx, top, vw, vh, ToRl(RenderSettings.SkyTopColor), ToRl(RenderSettings.SkyHorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.DrawRectangle(vx, top, vw, vh, ToRl(cam.ClearColor));
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndScissorMode();
        if (cam.ClearFlags != CameraClearFlags.Nothing) ClearDepth();

        var ct = cam.Transform;
        var camPos = ct.Position;
        float far = MathF.Min(cam.FarClip, quality.DrawDistance);
        var proj = Camera.Perspective(cam.FieldOfView, (float)vw / vh, cam.NearClip, MathF.Max(far, cam.NearClip + 1f));
        var view = cam.ViewMatrix;
        var frustum = Frustum.From(proj * view);

        var rc = new Camera3D(camPos, camPos + ct.Forward, ct.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);

        SetFrameUniforms(scene, cam, sun, quality, far);

        opaque.Clear();
        transparent.Clear();
        var renderers = scene.Renderers;
        int slot = cam.RenderSlot;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var (c, s) = r.WorldBounds;
            if (!frustum.Intersects(c, s)) continue;
            r.MarkVisible(slot);
            if (r is not MeshRenderer mr) continue;
            var mesh = mr.Mesh;
            if (mesh is null) continue;
            var model = Matrix4x4.Transpose(mr.Transform.LocalToWorldMatrix);
            float dist = Vector3.DistanceSquared(c, camPos);
            int subs = Math.Min(mesh.SubMeshCount, mr.MaterialCount);
            for (int sub = 0; sub < subs; sub++)
            {
                var mat = mr.GetSharedMaterial(sub) ?? DefaultMaterial;
                var item = new DrawItem
                {
                    Renderer = mr,
                    Mesh = cache.Mesh(mesh, sub, frame),
                    Material = mat,
                    Model = model,
                    Distance = dist,
                    Center = c,
                    Size = s,
                    MeshId = mesh.InstanceId,
                    SubMesh = sub,
                    MaterialId = mat.InstanceId,
                    Single = mr.HasPropertyBlock,
                    Big = s.LengthSquared() > 50f * 50f,
                };
                if (mat.IsTransparent) transparent.Add(item); else opaque.Add(item);
            }
        }
        opaque.Sort(DrawItemOrder.ByMaterialAndMesh);
        transparent.Sort(DrawItemOrder.BackToFront);

        for (int i = 0; i < opaque.Count;)
        {
            // Runs of one material on one mesh go in one instanced draw.
            int end = i + 1;
            var head = opaque[i];
            if (!head.Single)
                while (end < opaque.Count && opaque[end].MeshId == head.MeshId && opaque[end].SubMesh == head.SubMesh && opaque[end].MaterialId == head.MaterialId &&
                       !opaque[end].Single && opaque[end].Renderer.ReceiveShadows == head.Renderer.ReceiveShadows) end++;
            Draw(opaque, i, end);
            i = end;
        }
        if (transparent.Count > 0)
        {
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
        LastDrawCount += opaque.Count + transparent.Count;

        Rlgl.DisableBackfaceCulling();
        DrawTrails(scene, cam, frustum);
        DrawParticles(scene, cam);
        DrawWorldTexts(scene, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndMode3D();
        // Back to the whole window for the next camera's background and the user interface.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static readonly Material DefaultMaterial = new() { Name = "Default" };

    /// <summary>The second texture of a material: it tints the highlights, with its own offset and scale.</summary>
    public const string SpecTextureName = "_SpecTex";

    private static void ClearDepth()
    {
        // Clear only depth: colour writes off, then the buffer clear.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void SetFrameUniforms(RenderScene scene, Camera cam, Light? sun, QualityLevel quality, float far)
    {
        var camPos = cam.Transform.Position;
        // The nearest point and spot lights, up to the quality level's count.
        pointLights.Clear();
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            pointLights.Add(l);
        }
        int max = Math.Min(ShaderSources.MaxLights, quality.PixelLights);
        if (pointLights.Count > max)
        {
            // Partial selection by distance; no allocation.
            for (int a = 0; a < max; a++)
            {
                int best = a;
                float bd = Vector3.DistanceSquared(pointLights[a].Transform.Position, camPos);
                for (int b = a + 1; b < pointLights.Count; b++)
                {
                    float d = Vector3.DistanceSquared(pointLights[b].Transform.Position, camPos);
                    if (d < bd) { bd = d; best = b; }
                }
                (pointLights[a], pointLights[best]) = (pointLights[best], pointLights[a]);
            }
        }
        int count = Math.Min(max, pointLights.Count);
        for (int i = 0; i < count; i++)
        {
            var l = pointLights[i];
            var t = l.Transform;
            lightPosRange[i] = new Vector4(t.Position, MathF.Max(0.01f, l.Range));
            var c = Rgb(l.Color) * l.Intensity;
            lightColor[i] = new Vector4(c, l.Type == LightType.Spot ? 2 : 1);
            lightSpot[i] = new Vector4(Vector3.Normalize(t.Forward), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f));
        }
        frameLightCount = count;
        frameCamera = cam;
        frameSun = sun;
        frameFar = far;
        frameUniformStamp++;
    }

    /// <summary>The program for a feature set, built on first use; it gets this camera's uniforms once per camera.</summary>
    private LitProgram Program(int features, bool instanced)
    {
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
        p.Set(p.SunDir, sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction));
        p.Set(p.SunColor, sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);
        float amb = RenderSettings.AmbientIntensity;
        p.Set(p.Sky, Rgb(RenderSettings.AmbientSkyColor) * amb);
        p.Set(p.Ground, Rgb(RenderSettings.AmbientGroundColor) * amb);
        p.Set(p.ShadowParams, new Vector4(0, 1f / Math.Max(1, shadowSize), 0.0015f, 0));
        p.Set(p.LightVP, lightViewProj);
        p.Material.Maps[1].Texture = shadowsThisFrame ? shadowTarget.Depth : WhiteTexture;
        var fog = RenderSettings.FogColor;
        p.Set(p.FogColor, new Vector4(fog.R, fog.G, fog.B, RenderSettings.Fog ? 1 : 0));
        float fogEnd = MathF.Min(RenderSettings.FogEndDistance, far);
        float fogStart = MathF.Min(RenderSettings.FogStartDistance, fogEnd * 0.9f);
        p.Set(p.FogRange, new Vector2(fogStart, fogEnd));
        p.UploadedLightMask = -1;
    }

    /// <summary>No shadow lookups, one filtered compare, or four (the largest maps only).</summary>
    private int ShadowFeature => !shadowsThisFrame ? 0 : shadowSize >= 4096 ? LitFeatures.ShadowFour : LitFeatures.ShadowSingle;

    private static Raylib_cs.Texture2D WhiteTexture =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Draws items [start, end) of one material and mesh: one by one, or instanced when there are several.</summary>
    private void Draw(List<DrawItem> items, int start, int end)
    {
        var item = items[start];
        bool many = end - start > 1;
        var mat = item.Material;
        var shader = mat.Shader;
        var block = item.Renderer.PropertyBlock;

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
        float gloss = mat.HasProperty("_Glossiness") ? mat.GetFloat("_Glossiness") : shader.Specular ? 0.6f : 0.15f;
        if (block is not null && block.TryGetFloat("_Glossiness", out var bg)) gloss = bg;

        var specTex = shader.Lit ? mat.GetTexture(SpecTextureName) : null;
        gloss = Math.Clamp(gloss, 0f, 1f);
        int features = 0;
        if (shader.Lit)
        {
            features |= LitFeatures.Lit;
            if (specTex is not null) features |= LitFeatures.SpecMap;
            if (item.Renderer.ReceiveShadows) features |= ShadowFeature;
            if (gloss > 0.3f) features |= LitFeatures.SunSpecular;
        }
        if (tex is not null) features |= LitFeatures.Textured;
        if (RenderSettings.Fog) features |= LitFeatures.Fog;
        var prog = Program(features, many);

        var scale = mat.GetTextureScale(Material.MainTextureName);
        var offset = mat.GetTextureOffset(Material.MainTextureName);
        prog.Set(prog.Tint, new Vector4(color.R, color.G, color.B, color.A));
        prog.Set(prog.Emission, Rgb(emission));
        prog.Set(prog.Params, new Vector3(shader.Lit ? 1 : 0, gloss, tex is null ? 0 : 1));
        prog.Set(prog.TexTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        prog.Material.Maps[0].Texture = tex is null ? WhiteTexture : cache.Texture(tex, frame);
        prog.Material.Maps[2].Texture = specTex is null ? WhiteTexture : cache.Texture(specTex, frame);
        if (specTex is not null)
        {
            var ss = mat.GetTextureScale(SpecTextureName);
            var so = mat.GetTextureOffset(SpecTextureName);
            prog.Set(prog.SpecTransform, new Vector4(ss.X, ss.Y, so.X, so.Y));
        }
        prog.Material.Maps[0].Color = new RlColor(255, 255, 255, 255);

        if (shader.Lit)
        {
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
    private void DrawRun(List<DrawItem> items, int start, int end, LitProgram program)
    {
        var gpu = items[start].Mesh;
        int n = end - start;
        if (n == 1)
        {
            var model = items[start].Model;
            for (int p = 0; p < gpu.PartCount; p++) Raylib.DrawMesh(gpu[p], program.Material, model);
            return;
        }
        if (instances.Length < n) instances = new Matrix4x4[Math.Max(n, instances.Length * 2)];
        for (int i = 0; i < n; i++) instances[i] = items[start + i].Model;
        fixed (Matrix4x4* m = instances)
            for (int p = 0; p < gpu.PartCount; p++) Raylib.DrawMeshInstanced(gpu[p], program.Material, m, n);
    }

    /// <summary>Hands the program only the lights whose reach touches the box (most objects get none).</summary>
    private void UploadLightsFor(LitProgram prog, Vector3 center, Vector3 size)
    {
        int mask = 0;
        var half = size * 0.5f;
        for (int i = 0; i < frameLightCount; i++)
        {
            var pr = lightPosRange[i];
            var p = new Vector3(pr.X, pr.Y, pr.Z);
            var d = Vector3.Max(Vector3.Abs(p - center) - half, Vector3.Zero);
            if (d.LengthSquared() < pr.W * pr.W) mask |= 1 << i;
        }
        if (mask == prog.UploadedLightMask) return;
        prog.UploadedLightMask = mask;
        int n = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawPos[n] = lightPosRange[i];
            drawColor[n] = lightColor[i];
            drawSpot[n] = lightSpot[i];
            n++;
        }
        prog.Set(prog.LightCount, n);
        prog.Set(prog.LightPos, drawPos, n);
        prog.Set(prog.LightColor, drawColor, n);
        prog.Set(prog.LightSpot, drawSpot, n);
    }

    // ------------------------------------------------------------------ particles, trails, texts

    private void DrawParticles(RenderScene scene, Camera cam)
    {
        var systems = scene.ParticleSystems;
        if (systems.Count == 0) return;
        var t = cam.Transform;
        var right = t.Right;
        var up = t.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            Rlgl.SetBlendMode(ps.Blend == ShaderBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            uint texId = ps.Texture is null ? particleTexture.Id : cache.Texture(ps.Texture, frame).Id;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(texId); // after Begin, which may start a new batch with the default texture
            var span = ps.Particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                float size = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                float rot = p.Rotation * MathF.PI / 180f;
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                var rx = (right * cs + up * sn) * size;
                var ry = (up * cs - right * sn) * size;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                Vtx(p.Position - rx - ry, 0, 1);
                Vtx(p.Position + rx - ry, 1, 1);
                Vtx(p.Position + rx + ry, 1, 0);
                Vtx(p.Position - rx + ry, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static void Vtx(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawTrails(RenderScene scene, Camera cam, in Frustum frustum)
    {
        var renderers = scene.Renderers;
        var camPos = cam.Transform.Position;
        float now = Time.GameTime;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TrailRenderer tr || !tr.IsActiveAndEnabled || tr.PositionCount < 2) continue;
            if (!tr.IsVisibleTo(cam)) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            var mat = tr.SharedMaterial;
            var tint = mat is null ? Color.White : mat.Color;
            bool additive = mat is not null && mat.Shader.Blend == ShaderBlend.Additive;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin((int)DrawMode.Triangles);
            int n = tr.PositionCount;
            var prevP = tr.GetPosition(0);
            var prevSide = Side(tr, 0, camPos);
            float prevAge = tr.GetAge01(0, now);
            for (int k = 1; k < n; k++)
            {
                var p = tr.GetPosition(k);
                var side = Side(tr, k, camPos);
                float age = tr.GetAge01(k, now);
                float w0 = Lerp(tr.StartWidth, tr.EndWidth, prevAge) * 0.5f;
                float w1 = Lerp(tr.StartWidth, tr.EndWidth, age) * 0.5f;
                var c0 = Color.Lerp(tr.StartColor, tr.EndColor, prevAge) * tint;
                var c1 = Color.Lerp(tr.StartColor, tr.EndColor, age) * tint;
                var a0 = prevP - prevSide * w0; var b0 = prevP + prevSide * w0;
                var a1 = p - side * w1; var b1 = p + side * w1;
                Col(c0); Vtx(a0, 0, 0); Col(c0); Vtx(b0, 0, 1); Col(c1); Vtx(b1, 1, 1);
                Col(c0); Vtx(a0, 0, 0); Col(c1); Vtx(b1, 1, 1); Col(c1); Vtx(a1, 1, 0);
                prevP = p; prevSide = side; prevAge = age;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        if (!any) return;
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static Vector3 Side(TrailRenderer tr, int k, Vector3 camPos)
    {
        int n = tr.PositionCount;
        var a = tr.GetPosition(Math.Max(0, k - 1));
        var b = tr.GetPosition(Math.Min(n - 1, k + 1));
        var along = b - a;
        if (along.LengthSquared() < 1e-10f) along = Vector3.UnitZ;
        var normal = tr.AlignNormal != Vector3.Zero ? tr.AlignNormal : camPos - tr.GetPosition(k);
        var side = Vector3.Cross(along, normal);
        float len = side.Length();
        return len > 1e-6f ? side / len : Vector3.UnitX;
    }

    private void DrawWorldTexts(RenderScene scene, Camera cam)
    {
        var texts = scene.Texts;
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var camT = cam.Transform;
        for (int i = 0; i < texts.Count; i++)
        {
            var wt = texts[i];
            if (!wt.IsActiveAndEnabled || string.IsNullOrEmpty(wt.Text)) continue;
            var t = wt.Transform;
            Matrix4x4 world;
            if (wt.FaceCamera)
            {
                // Turned like the camera, so it reads straight on.
                var rot = camT.Rotation;
                world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(t.Position);
            }
            else world = t.LocalToWorldMatrix;
            var font = fonts.Get(wt.Bold);
            float px = font.BaseSize;
            float k = wt.CharacterSize / px;
            var size = fonts.Measure(font, wt.Text, px);
            var anchor = UiPainter.AnchorFraction(wt.Anchor);
            // Glyphs are laid out with y down; flip to y up and centre by the anchor.
            var local = Matrix4x4.CreateTranslation(-size.X * anchor.X, -size.Y * (1f - anchor.Y), 0) *
                        Matrix4x4.CreateScale(k, -k, k);
            var m = local * world;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&m);
            fonts.Draw(font, wt.Text, Vector2.Zero, px, wt.Color);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ------------------------------------------------------------------ helpers

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static void Col(Color c) => Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
    internal static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        grading.Dispose();
        fonts.Dispose();
        cache.Dispose();
        FreeShadowTarget();
        if (particleTexture.Id != 0) Raylib.UnloadTexture(particleTexture);
        foreach (var p in litPrograms) p?.Dispose();
        depth.Dispose();
        depthInstanced.Dispose();
    }
}
