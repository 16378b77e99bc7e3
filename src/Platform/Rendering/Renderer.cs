using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Draws something with a material. <see cref="Material"/> gives this renderer its own copy (made on first use),
/// <see cref="SharedMaterial"/> the material it shares with others; a property block overrides single properties
/// without a copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] shared = new Material?[1];
    private Material?[] instance = new Material?[1];
    private MaterialPropertyBlock? block;
    private ulong visibleMask;

    /// <summary>The material of slot 0 as drawn: this renderer's own copy once made, else the shared one.</summary>
    public Material? SharedMaterial
    {
        get => instance[0] ?? shared[0];
        set { shared[0] = value; instance[0] = null; }
    }

    /// <summary>This renderer's own copy of the slot 0 material (made from the shared one on first use).</summary>
    public Material Material
    {
        get => InstanceOf(0);
        set => instance[0] = value;
    }

    /// <summary>Number of material slots (one per sub-mesh drawn).</summary>
    public int MaterialCount => shared.Length;

    /// <summary>The material drawn in a slot, or null; allocation-free for the renderer.</summary>
    public Material? GetSharedMaterial(int slot) =>
        (uint)slot < (uint)shared.Length ? instance[slot] ?? shared[slot] : null;

    /// <summary>All slots as drawn (copies of the array); setting replaces the slots and drops own copies.</summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var a = new Material?[shared.Length];
            for (int i = 0; i < a.Length; i++) a[i] = instance[i] ?? shared[i];
            return a;
        }
        set
        {
            var v = value is { Length: > 0 } ? value : new Material?[1];
            shared = (Material?[])v.Clone();
            instance = new Material?[shared.Length];
        }
    }

    /// <summary>This renderer's own copies of every slot (made on first use); setting gives it those materials.</summary>
    public Material[] Materials
    {
        get
        {
            var a = new Material[shared.Length];
            for (int i = 0; i < a.Length; i++) a[i] = InstanceOf(i);
            return a;
        }
        set
        {
            var v = value is { Length: > 0 } ? value : new[] { new Material() };
            if (v.Length != shared.Length)
            {
                Array.Resize(ref shared, v.Length);
                instance = new Material?[v.Length];
            }
            for (int i = 0; i < v.Length; i++) instance[i] = v[i];
        }
    }

    private Material InstanceOf(int slot)
    {
        var own = instance[slot];
        if (own is null)
        {
            var src = shared[slot];
            own = src is null ? new Material() : new Material(src);
            instance[slot] = own;
        }
        return own;
    }

    /// <summary>Set by the frame's <see cref="RenderPlan"/>: whether any camera saw this renderer.</summary>
    public bool IsVisible { get; private set; } = true;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the camera saw this renderer in the last frame it drew.</summary>
    public bool IsVisibleTo(Camera camera) => camera.RenderSlot is >= 0 and < 64 && (visibleMask & (1UL << camera.RenderSlot)) != 0;

    internal void ClearVisibility() => visibleMask = 0;

    internal void MarkVisible(int cameraSlot)
    {
        if (cameraSlot is >= 0 and < 64) visibleMask |= 1UL << cameraSlot;
    }

    /// <summary>Called by the render plan once every camera is planned.</summary>
    internal void PublishVisibility() => IsVisible = visibleMask != 0;

    public bool HasPropertyBlock => block is not null && !block.IsEmpty;

    /// <summary>The overrides in use, or null.</summary>
    public MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>Copies the block's values into this renderer's overrides (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null) { block?.Clear(); return; }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (block is null) dest.Clear();
        else dest.CopyFrom(block);
    }

    /// <summary>World-space bounds (centre and size) for visibility tests; empty at the object's position when unknown.</summary>
    public virtual (Vector3 Center, Vector3 Size) WorldBounds => (Transform.Position, Vector3.Zero);

    protected override void OnEnable() => RenderScene.For(Engine).Renderers.Add(this);

    protected override void OnDisable()
    {
        RenderScene.For(Engine).Renderers.Remove(this);
        visibleMask = 0;
        IsVisible = false;
    }
}
