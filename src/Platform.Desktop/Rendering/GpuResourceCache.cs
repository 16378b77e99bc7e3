using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using ModelMesh = Kerbly.Platform.Rendering.Mesh;
using ModelTexture = Kerbly.Platform.Rendering.Texture2D;
using ModelRenderTexture = Kerbly.Platform.Rendering.RenderTexture;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>
/// GPU meshes and textures by their model objects. A GPU copy is freed when its model was destroyed or went
/// unused for a while (a vehicle browsed past in the garage), so memory follows what the scene holds.
/// </summary>
internal sealed class GpuResourceCache : IDisposable
{
    private readonly Dictionary<(ModelMesh Mesh, int SubMesh), GpuMesh> meshes = new();
    private readonly Dictionary<ModelTexture, GpuTexture> textures = new();
    private readonly List<(ModelMesh, int)> meshScratch = new();
    private readonly List<ModelTexture> textureScratch = new();
    private readonly Dictionary<ModelRenderTexture, GpuRenderTarget> targets = new();
    private readonly List<ModelRenderTexture> targetScratch = new();

    /// <summary>Frames a resource may stay unused before it is freed.</summary>
    public int UnusedFrames { get; set; } = 300;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public GpuMesh Mesh(ModelMesh model, int frame) => Mesh(model, 0, frame);

    public GpuMesh Mesh(ModelMesh model, int subMesh, int frame)
    {
        if (!meshes.TryGetValue((model, subMesh), out var gpu))
        {
            gpu = new GpuMesh();
            meshes[(model, subMesh)] = gpu;
        }
        gpu.LastUsedFrame = frame;
        gpu.Sync(model, subMesh, frame);
        return gpu;
    }

    public Raylib_cs.Texture2D Texture(ModelTexture model, int frame)
    {
        if (!textures.TryGetValue(model, out var gpu))
        {
            gpu = new GpuTexture();
            textures[model] = gpu;
        }
        gpu.LastUsedFrame = frame;
        gpu.Sync(model);
        return gpu.Texture;
    }

    /// <summary>The GPU buffers a camera draws <paramref name="model"/> into (made on first use).</summary>
    public Raylib_cs.RenderTexture2D RenderTarget(ModelRenderTexture model, int frame)
    {
        if (!targets.TryGetValue(model, out var gpu))
        {
            gpu = new GpuRenderTarget();
            targets[model] = gpu;
        }
        gpu.LastUsedFrame = frame;
        gpu.Sync(model);
        return gpu.Target;
    }

    /// <summary>
    /// Frees what is destroyed or unused; cheap to call every frame (it sweeps once a second). A mesh that a renderer
    /// in <paramref name="scene"/> still holds counts as used though nobody saw it lately (a car round the back of the
    /// lot), and the meshes of its live renderers go to the GPU at the sweep rather than when they first come into
    /// view: so a car driving in and out of sight is not built anew every time it comes back.
    /// </summary>
    public void Sweep(int frame, bool force = false, RenderList<Renderer>? scene = null)
    {
        bool sweep = force || frame % 60 == 0;
        if (sweep && scene is not null) KeepHeld(scene, frame);
        MakeQueued(frame);
        if (!sweep) return;
        meshScratch.Clear();
        foreach (var kv in meshes)
            if (kv.Key.Mesh.IsDestroyed || frame - kv.Value.LastUsedFrame > UnusedFrames) meshScratch.Add(kv.Key);
        foreach (var m in meshScratch)
        {
            meshes[m].Dispose();
            meshes.Remove(m);
        }
        textureScratch.Clear();
        foreach (var kv in textures)
            if (kv.Key.IsDestroyed || frame - kv.Value.LastUsedFrame > UnusedFrames) textureScratch.Add(kv.Key);
        foreach (var t in textureScratch)
        {
            textures[t].Dispose();
            textures.Remove(t);
        }
        targetScratch.Clear();
        foreach (var kv in targets)
            if (kv.Key.IsDestroyed || frame - kv.Value.LastUsedFrame > UnusedFrames) targetScratch.Add(kv.Key);
        foreach (var t in targetScratch)
        {
            targets[t].Dispose();
            targets.Remove(t);
        }
        if (meshScratch.Count + textureScratch.Count > 0)
            Log.Debug("Freed {0} GPU meshes and {1} textures", meshScratch.Count, textureScratch.Count);
    }

    private void KeepHeld(RenderList<Renderer> renderers, int frame)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || r.Mesh is not { } mesh || mesh.IsDestroyed) continue;
            bool live = r.IsActiveAndEnabled;
            // The stand-ins are drawn only at a distance or into the shadow map: keep what copies they have.
            KeepMade(r.FarMesh, frame);
            KeepMade(r.ShadowMesh, frame);
            int subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int sub = 0; sub < subs; sub++)
            {
                // Hidden renderers keep the copies they have; live ones get theirs made, a few each frame.
                if (meshes.TryGetValue((mesh, sub), out var gpu))
                {
                    if (live) Mesh(mesh, sub, frame);
                    else gpu.LastUsedFrame = frame;
                }
                else if (live && queuedMeshes.Add((mesh, sub))) meshQueue.Enqueue((mesh, sub));
                if (r.GetSharedMaterial(sub) is not { } mat) continue;
                Keep(mat.MainTexture, live, frame);
                Keep(mat.GetTexture(DesktopRenderer.SpecTextureName), live, frame);
            }
            if (r.PropertyBlock is { } block && block.TryGetTexture(Material.MainTextureName, out var blockTex)) Keep(blockTex, live, frame);
        }
    }

    private void KeepMade(ModelMesh? mesh, int frame)
    {
        if (mesh is null || mesh.IsDestroyed) return;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            if (meshes.TryGetValue((mesh, sub), out var gpu)) gpu.LastUsedFrame = frame;
    }

    private void Keep(ModelTexture? texture, bool make, int frame)
    {
        if (texture is null || texture.IsDestroyed) return;
        if (textures.TryGetValue(texture, out var gpu))
        {
            if (make) Texture(texture, frame);
            else gpu.LastUsedFrame = frame;
        }
        else if (make && queuedTextures.Add(texture)) textureQueue.Enqueue(texture);
    }

    /// <summary>Milliseconds a frame may spend making queued GPU copies of what is not in view yet.</summary>
    public double QueueBudgetMilliseconds { get; set; } = 1.5;

    /// <summary>Copies still waiting to be made.</summary>
    public int Queued => meshQueue.Count + textureQueue.Count;

    private readonly Queue<(ModelMesh, int)> meshQueue = new();
    private readonly HashSet<(ModelMesh, int)> queuedMeshes = new();
    private readonly Queue<ModelTexture> textureQueue = new();
    private readonly HashSet<ModelTexture> queuedTextures = new();

    /// <summary>
    /// Makes the GPU copies the sweep found missing for live renderers out of view, within the frame's budget: a
    /// level's hundreds of parts round the back would otherwise all go up in one frame a second in (a quarter of
    /// a second in the traffic scene). What comes into view first is made when it is drawn, as always.
    /// </summary>
    private void MakeQueued(int frame)
    {
        if (meshQueue.Count + textureQueue.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(QueueBudgetMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        // One copy a frame at the least, so the queue empties whatever the budget.
        bool first = true;
        while (textureQueue.Count > 0 && (first || System.Diagnostics.Stopwatch.GetTimestamp() - start < budget))
        {
            first = false;
            var t = textureQueue.Dequeue();
            queuedTextures.Remove(t);
            if (!t.IsDestroyed) Texture(t, frame);
        }
        while (meshQueue.Count > 0 && (first || System.Diagnostics.Stopwatch.GetTimestamp() - start < budget))
        {
            first = false;
            var key = meshQueue.Dequeue();
            queuedMeshes.Remove(key);
            if (!key.Item1.IsDestroyed) Mesh(key.Item1, key.Item2, frame);
        }
    }

    public void Dispose()
    {
        meshQueue.Clear();
        queuedMeshes.Clear();
        textureQueue.Clear();
        queuedTextures.Clear();
        foreach (var g in meshes.Values) g.Dispose();
        foreach (var g in textures.Values) g.Dispose();
        foreach (var g in targets.Values) g.Dispose();
        targets.Clear();
        meshes.Clear();
        textures.Clear();
    }
}
