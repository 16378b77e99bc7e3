using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Draws something with a material. <see cref="Material"/> gives this renderer its own copy (made on first use),
/// <see cref="SharedMaterial"/> the material it shares with others; a property block overrides single properties
/// without a copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private Material? instance;
    private MaterialPropertyBlock? block;
    private ulong visibleMask;

    public Material? SharedMaterial
    {
        get => instance ?? shared;
        set { shared = value; instance = null; }
    }

    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = shared is null ? new Material() : new Material(shared);
            }
            return instance;
        }
        set { instance = value; }
    }

    /// <summary>Set by the renderer each frame: whether any camera saw this renderer.</summary>
    public bool IsVisible { get; set; } = true;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the camera saw this renderer in the last frame it drew.</summary>
    public bool IsVisibleTo(Camera camera) => camera.RenderSlot is >= 0 and < 64 && (visibleMask & (1UL << camera.RenderSlot)) != 0;

    internal void ClearVisibility() => visibleMask = 0;

    internal void MarkVisible(int cameraSlot)
    {
        if (cameraSlot is >= 0 and < 64) visibleMask |= 1UL << cameraSlot;
    }

    /// <summary>Called by the renderer after all cameras drew.</summary>
    public void PublishVisibility() => IsVisible = visibleMask != 0;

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
