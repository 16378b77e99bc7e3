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

    /// <summary>A flat caster is left out of the shadow map when nothing else in its footprint reaches further than this below its top.</summary>
    public const float FlatCasterGap = 0.05f;

    /// <summary>How far from the camera the sun's shadows reach, metres (further on, the fog and the distance hide them).</summary>
    public const float ShadowDistance = 40f;

    /// <summary>The shadow map's half width never drops below this, metres.</summary>
    public const float MinShadowHalf = 12f;

    /// <summary>Metres: no scene has ground below this (the sea lies just under the quays).</summary>
    public const float LowestReceiver = -2f;

    /// <summary>Metres above the camera beyond which nothing in the shadow map's slice of the view is worth a shadow.</summary>
    public const float HighestReceiver = 25f;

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
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var upv = Vector3.Cross(dir, right);
        // The map covers what the camera sees out to the shadow distance, fitted round that slice of its frustum
        // as the sun sees it: the nearer the view ends, the finer each shadow texel.
        float asked = cam.ShadowDistance > 1f ? MathF.Min(cam.ShadowDistance, ShadowDistance) : ShadowDistance;
        float shadowReach = MathF.Min(asked, MathF.Min(cam.FarClip, quality.DrawDistance));
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathF.PI / 360f);
        float tanX = tanY * MathF.Max(0.1f, cam.Aspect);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var camPos = ct.Position;
        // Shadows fall on the ground and what stands on it: the slice of the view below the lowest ground (the
        // lower half of a level gaze, 20 m underground at the far end) or high above the camera receives none, so
        // the corners are brought into that band first. A camera at eye height looking a little down then gets
        // a map about a quarter smaller, so finer.
        float floorY = LowestReceiver, ceilingY = MathF.Max(camPos.Y, floorY) + HighestReceiver;
        for (int k = 0; k < 8; k++)
        {
            float d = (k & 4) == 0 ? MathF.Max(0.01f, cam.NearClip) : shadowReach;
            var corner = camPos + ct.Forward * d + ct.Right * (((k & 1) == 0 ? -1f : 1f) * tanX * d) + ct.Up * (((k & 2) == 0 ? -1f : 1f) * tanY * d);
            corner.Y = Math.Clamp(corner.Y, floorY, ceilingY);
            float x = Vector3.Dot(corner, right), y = Vector3.Dot(corner, upv);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        // Its size in whole metres (a size that changed every frame would make the edges swim), never smaller than
        // what stands round the camera (the player's car when the camera looks up).
        float cap = MathF.Max(MinShadowHalf, quality.DrawDistance * 0.2f);
        float halfX = Math.Clamp(MathF.Ceiling((maxX - minX) * 0.5f + 1f), MinShadowHalf, cap);
        float halfY = Math.Clamp(MathF.Ceiling((maxY - minY) * 0.5f + 1f), MinShadowHalf, cap);
        var focus = right * ((minX + maxX) * 0.5f) + upv * ((minY + maxY) * 0.5f) + dir * Vector3.Dot(camPos + ct.Forward * (shadowReach * 0.5f), dir);
        // Snap the focus to whole shadow texels so the edges do not crawl as the camera moves.
        float texelX = 2f * halfX / shadowSize, texelY = 2f * halfY / shadowSize;
        float fx = MathF.Floor(Vector3.Dot(focus, right) / texelX) * texelX;
        float fy = MathF.Floor(Vector3.Dot(focus, upv) / texelY) * texelY;
        float fz = Vector3.Dot(focus, dir);
        focus = right * fx + upv * fy + dir * fz;
        Shadow.HalfSize = new Vector2(halfX, halfY);
        float depthRange = 300f;
        var eye = focus - dir * (depthRange * 0.5f);
        var view = new Matrix4x4(
            right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
            upv.X, upv.Y, upv.Z, -Vector3.Dot(upv, eye),
            -dir.X, -dir.Y, -dir.Z, Vector3.Dot(dir, eye),
            0, 0, 0, 1);
        float n = 0.5f, f = depthRange;
        var proj = new Matrix4x4(
            1f / halfX, 0, 0, 0,
            0, 1f / halfY, 0, 0,
            0, 0, -2f / (f - n), -(f + n) / (f - n),
            0, 0, 0, 1);
        var lightViewProj = proj * view;
        Shadow.Projection = proj;
        Shadow.View = view;
        Shadow.ViewProjection = lightViewProj;
        var frustum = Frustum.From(lightViewProj);

        var renderers = scene.Renderers;
        // A flat caster (a ground plane, a painted line) shades only what lies below it inside its own footprint:
        // with nothing there it is left out, which spares filling the whole map with the ground.
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsActiveAndEnabled) continue;
            var mesh = mr.Mesh;
            if (mesh is null) continue;
            var (c, s) = mr.WorldBounds;
            if (!frustum.Intersects(c, s)) continue;
            // A part swapped for its merged stand-in casts only while the camera draws it (unless the stand-in
            // casts for it at every distance).
            if (!mr.CastsAtAnyDistance && !mr.InRange(mr.DistanceSquaredFrom(camPos, c))) continue;
            if (s.Y <= FlatCaster) flatCandidates.Add(mr);
            else
            {
                reach.Add(mr);
                if (mr.CastShadows && mr.CasterMesh is { } caster) AddCaster(mr, caster);
            }
        }
        for (int k = 0; k < flatCandidates.Count; k++)
        {
            var mr = flatCandidates[k];
            if (mr.CastShadows && AnythingUnder(mr) && mr.CasterMesh is { } caster) AddCaster(mr, caster);
        }
        reach.Clear();
        flatCandidates.Clear();
        Shadow.casters.Sort(DrawItemOrder.ByMesh);
        Shadow.Enabled = true;
    }

    private readonly List<MeshRenderer> reach = new(256);

    /// <summary>Something else in the map's reach lies in the flat caster's footprint and lower than its top.</summary>
    private bool AnythingUnder(MeshRenderer flat)
    {
        var (fc, fs) = flat.WorldBounds;
        float top = fc.Y + fs.Y * 0.5f;
        for (int i = 0; i < reach.Count + flatCandidates.Count; i++)
        {
            var other = i < reach.Count ? reach[i] : flatCandidates[i - reach.Count];
            if (ReferenceEquals(other, flat)) continue;
            var (c, s) = other.WorldBounds;
            if (c.Y - s.Y * 0.5f >= top - FlatCasterGap) continue;
            if (MathF.Abs(c.X - fc.X) * 2f >= s.X + fs.X || MathF.Abs(c.Z - fc.Z) * 2f >= s.Z + fs.Z) continue;
            return true;
        }
        return false;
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
            float dist = Vector3.DistanceSquared(c, camPos);
            float lodDist = mr.DistanceAnchor is null ? dist : mr.DistanceSquaredFrom(camPos, c);
            if (!mr.InRange(lodDist)) continue;
            var mesh = mr.MeshAt(lodDist);
            if (mesh is null) continue;
            var model = Matrix4x4.Transpose(mr.Transform.LocalToWorldMatrix);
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
        OrderRunsFrontToBack(opaque);
        transparent.Sort(DrawItemOrder.BackToFront);
        DrawCount += opaque.Count + transparent.Count;
    }

    /// <summary>
    /// True when <paramref name="b"/> goes into the same instanced draw as <paramref name="a"/>: one mesh, sub-mesh and
    /// material, neither drawn alone, the same shadow receiving.
    /// </summary>
    public static bool SameRun(in DrawItem a, in DrawItem b) =>
        !a.DrawnAlone && !b.DrawnAlone && a.MeshId == b.MeshId && a.SubMesh == b.SubMesh && a.MaterialId == b.MaterialId &&
        a.Renderer.ReceiveShadows == b.Renderer.ReceiveShadows;

    private readonly List<DrawRun> runs = new(256);
    private readonly List<DrawItem> reordered = new(512);

    private struct DrawRun
    {
        public int Start, Count;
        public float Nearest;
        public bool Big;
    }

    private static readonly Comparison<DrawRun> RunsFrontToBack = (a, b) =>
        a.Big != b.Big ? a.Big.CompareTo(b.Big) : a.Nearest != b.Nearest ? a.Nearest.CompareTo(b.Nearest) : a.Start.CompareTo(b.Start);

    /// <summary>
    /// Puts the batched runs nearest first (the very large ones such as the ground still last): what stands in front
    /// fills the depth buffer first, so software GL skips shading most of what lies behind it.
    /// </summary>
    private void OrderRunsFrontToBack(List<DrawItem> opaque)
    {
        runs.Clear();
        for (int i = 0; i < opaque.Count;)
        {
            int end = i + 1;
            float nearest = opaque[i].Distance;
            bool big = opaque[i].Big;
            while (end < opaque.Count && SameRun(opaque[i], opaque[end]))
            {
                nearest = MathF.Min(nearest, opaque[end].Distance);
                big |= opaque[end].Big;
                end++;
            }
            runs.Add(new DrawRun { Start = i, Count = end - i, Nearest = nearest, Big = big });
            i = end;
        }
        runs.Sort(RunsFrontToBack);
        reordered.Clear();
        for (int r = 0; r < runs.Count; r++)
            for (int k = 0; k < runs[r].Count; k++) reordered.Add(opaque[runs[r].Start + k]);
        opaque.Clear();
        opaque.AddRange(reordered);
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
