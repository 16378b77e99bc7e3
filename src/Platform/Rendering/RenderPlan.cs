using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Everything about a frame's drawing that needs no device: the enabled cameras in depth order, per camera the
/// renderers it sees (culled by layer mask and frustum), sorted into opaque runs and transparent draws, the lights
/// picked for it, the sun and its shadow casters. Building the plan also publishes visibility to the renderers
/// (<see cref="Renderer.IsVisible"/>, <see cref="Renderer.IsVisibleTo"/>), so a headless run with the
/// <see cref="NullRenderer"/> sees what a window would. A steady frame allocates nothing.
/// </summary>
public sealed class RenderPlan
{
    /// <summary>Most point and spot lights handed to one draw.</summary>
    public const int MaxLights = 8;

    /// <summary>Casters at most this tall (metres) count as flat.</summary>
    public const float FlatCaster = 0.02f;

    /// <summary>A flat caster is left out of the shadow map when nothing else reaches further than this below its top.</summary>
    public const float FlatCasterGap = 0.05f;

    /// <summary>Drawn for sub-meshes that have no material.</summary>
    public static readonly Material DefaultMaterial = new() { Name = "Default" };

    private readonly List<Camera> cameras = new();
    private readonly List<CameraView> views = new();
    private readonly List<Light> pointLights = new();
    private readonly List<MeshRenderer> flatCandidates = new(16);
    private RenderScene? scene;

    /// <summary>What the plan was built from.</summary>
    public RenderScene Scene => scene ?? throw new InvalidOperationException("The render plan has not been built yet.");

    public QualityLevel Quality { get; private set; } = QualitySettings.Get(QualitySettings.DefaultLevel);

    /// <summary>The engine's scene-wide lighting.</summary>
    public SceneRenderSettings Settings { get; private set; } = new();

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? Sun { get; private set; }

    public ShadowView Shadow { get; } = new();

    /// <summary>Enabled cameras this frame, in depth order.</summary>
    public int CameraCount => cameras.Count;

    public CameraView GetCamera(int index) => views[index];

    /// <summary>Mesh draws of all cameras (opaque and transparent sub-meshes).</summary>
    public int DrawCount { get; private set; }

    /// <summary>Builds the plan of a frame of <paramref name="engine"/> drawn on a screen of the given size in pixels.</summary>
    public void Build(Engine engine, int screenWidth, int screenHeight)
    {
        var s = RenderScene.For(engine);
        scene = s;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        var quality = engine.Quality.Current;
        Quality = quality;
        Settings = engine.RenderSettings;

        cameras.Clear();
        for (int i = 0; i < s.Cameras.Count; i++)
        {
            var c = s.Cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
            cameras.Insert(at, c);
        }
        for (int i = 0; i < cameras.Count; i++) cameras[i].RenderSlot = i;
        while (views.Count < cameras.Count) views.Add(new CameraView());

        var renderers = s.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].ClearVisibility();

        Sun = FindSun(s.Lights);
        DrawCount = 0;
        Shadow.Enabled = false;
        Shadow.casters.Clear();
        if (cameras.Count > 0) PlanShadow(s, ShadowCamera(), Sun, quality);
        for (int ci = 0; ci < cameras.Count; ci++) PlanCamera(s, views[ci], cameras[ci], ci, quality, screenHeight);

        for (int i = 0; i < renderers.Count; i++) renderers[i].PublishVisibility();
        VisibilityReport.For(engine).Publish(cameras);
    }

    /// <summary>The shadow map follows the first camera drawing to the screen (a picture camera only when there is none).</summary>
    private Camera ShadowCamera()
    {
        for (int i = 0; i < cameras.Count; i++)
            if (!IsToTarget(cameras[i])) return cameras[i];
        return cameras[0];
    }

    private static bool IsToTarget(Camera c) => c.TargetTexture is { } t && !t.IsDestroyed;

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

    // ------------------------------------------------------------------ shadows

    private void PlanShadow(RenderScene scene, Camera cam, Light? sun, QualityLevel quality)
    {
        if (sun is null || !sun.Shadows || !quality.Shadows) return;
        int shadowSize = quality.ShadowMapSize;
        Shadow.MapSize = shadowSize;
        Shadow.Soft = quality.SoftShadows;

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
        var lightViewProj = proj * view;
        Shadow.Projection = proj;
        Shadow.View = view;
        Shadow.ViewProjection = lightViewProj;
        var frustum = Frustum.From(lightViewProj);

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
        Shadow.casters.Sort(DrawItemOrder.ByMesh);
        Shadow.Enabled = true;
    }

    private void AddCaster(MeshRenderer mr, Mesh mesh)
    {
        var model = Matrix4x4.Transpose(mr.Transform.LocalToWorldMatrix);
        int subs = Math.Min(mesh.SubMeshCount, mr.MaterialCount);
        for (int sub = 0; sub < subs; sub++)
        {
            var mat = mr.GetSharedMaterial(sub);
            if (mat is not null && mat.IsTransparent) continue;
            Shadow.casters.Add(new DrawItem
            {
                Renderer = mr,
                Mesh = mesh,
                Material = mat ?? DefaultMaterial,
                Model = model,
                MeshId = mesh.InstanceId,
                SubMesh = sub,
            });
        }
    }

    // ------------------------------------------------------------------ cameras

    private void PlanCamera(RenderScene scene, CameraView v, Camera cam, int slot, QualityLevel quality, int screenH)
    {
        var target = IsToTarget(cam) ? cam.TargetTexture : null;
        if (target is not null) screenH = target.Height;
        v.Target = target;
        var px = cam.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        v.Camera = cam;
        v.Slot = slot;
        v.X = vx;
        v.Y = vy;
        v.Width = vw;
        v.Height = vh;
        v.Top = screenH - (vy + vh);

        var ct = cam.Transform;
        var camPos = ct.Position;
        float far = MathF.Min(cam.FarClip, quality.DrawDistance);
        var proj = Camera.Perspective(cam.FieldOfView, (float)vw / vh, cam.NearClip, MathF.Max(far, cam.NearClip + 1f));
        var view = cam.ViewMatrix;
        var frustum = Frustum.From(proj * view);
        v.Position = camPos;
        v.Far = far;
        v.Projection = proj;
        v.View = view;
        v.Frustum = frustum;

        PickLights(scene, v, camPos, quality);

        var opaque = v.opaque;
        var transparent = v.transparent;
        opaque.Clear();
        transparent.Clear();
        var renderers = scene.Renderers;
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
                    Mesh = mesh,
                    Material = mat,
                    Model = model,
                    Distance = dist,
                    Center = c,
                    Size = s,
                    MeshId = mesh.InstanceId,
                    SubMesh = sub,
                    MaterialId = mat.InstanceId,
                    DrawnAlone = mr.HasPropertyBlock,
                    Big = s.LengthSquared() > 50f * 50f,
                };
                if (mat.IsTransparent) transparent.Add(item); else opaque.Add(item);
            }
        }
        opaque.Sort(DrawItemOrder.ByMaterialAndMesh);
        transparent.Sort(DrawItemOrder.BackToFront);
        DrawCount += opaque.Count + transparent.Count;
    }

    /// <summary>The nearest point and spot lights, up to the quality level's count.</summary>
    private void PickLights(RenderScene scene, CameraView v, Vector3 camPos, QualityLevel quality)
    {
        pointLights.Clear();
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            pointLights.Add(l);
        }
        int max = Math.Min(MaxLights, quality.PixelLights);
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
            v.lightPosRange[i] = new Vector4(t.Position, MathF.Max(0.01f, l.Range));
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            v.lightColor[i] = new Vector4(c, l.Type == LightType.Spot ? 2 : 1);
            v.lightSpot[i] = new Vector4(Vector3.Normalize(t.Forward), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f));
        }
        v.LightCount = count;
    }
}
