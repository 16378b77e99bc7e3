using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// The sun's shadow map for this frame: an orthographic view fitted round what the first camera sees out to the shadow
/// distance, snapped to whole texels, and the casters in its reach ordered by mesh. Filled by <see cref="RenderPlan"/>; reused every frame.
/// </summary>
public sealed class ShadowView
{
    internal readonly List<DrawItem> casters = new(512);

    /// <summary>Whether a shadow map is wanted: a shadowed sun, a camera and a quality level with shadows.</summary>
    public bool Enabled { get; internal set; }

    /// <summary>Side of the map in texels (from the quality level).</summary>
    public int MapSize { get; internal set; }
    public bool Soft { get; internal set; }

    /// <summary>Half the width and height of the rectangle the map covers, metres, fitted to the camera's view out to the shadow distance.</summary>
    public Vector2 HalfSize { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Opaque sub-meshes that cast into the map, by mesh; flat casters with nothing below them are left out.</summary>
    public IReadOnlyList<DrawItem> Casters => casters;
}
