using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// What one camera draws this frame: its viewport, matrices and frustum, the opaque draws (ordered to batch) and the
/// transparent ones (back to front), and the point and spot lights picked for it (the nearest, up to the quality
/// level's count), packed the way the lit shader reads them. Filled by <see cref="RenderPlan"/>; reused every frame.
/// </summary>
public sealed class CameraView
{
    internal readonly List<DrawItem> opaque = new(512);
    internal readonly List<DrawItem> transparent = new(64);
    internal readonly Vector4[] lightPosRange = new Vector4[RenderPlan.MaxLights];
    internal readonly Vector4[] lightColor = new Vector4[RenderPlan.MaxLights];
    internal readonly Vector4[] lightSpot = new Vector4[RenderPlan.MaxLights];

    public Camera Camera { get; internal set; } = null!;

    /// <summary>The picture this camera draws into, or null for the screen; the viewport is then in its pixels.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The camera's place in this frame's order (by depth), which is its visibility slot.</summary>
    public int Slot { get; internal set; }

    /// <summary>Viewport in pixels, origin bottom-left; <see cref="Top"/> is its top edge counted from the top of the screen.</summary>
    public int X { get; internal set; }
    public int Y { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int Top { get; internal set; }

    /// <summary>Far plane: the camera's, shortened to the quality level's draw distance.</summary>
    public float Far { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Frustum Frustum { get; internal set; }

    /// <summary>Opaque draws: by material and mesh, so equal ones form runs, with very large ones last.</summary>
    public IReadOnlyList<DrawItem> Opaque => opaque;

    /// <summary>Transparent draws, back to front.</summary>
    public IReadOnlyList<DrawItem> Transparent => transparent;

    /// <summary>Picked lights: position and range, colour times intensity (w 1 point, 2 spot), spot direction and cosine of the half angle.</summary>
    public ReadOnlySpan<Vector4> LightPositionRange => lightPosRange.AsSpan(0, LightCount);
    public ReadOnlySpan<Vector4> LightColor => lightColor.AsSpan(0, LightCount);
    public ReadOnlySpan<Vector4> LightSpot => lightSpot.AsSpan(0, LightCount);
    public int LightCount { get; internal set; }

    /// <summary>Bit i is set when picked light i reaches into the box; most objects get none.</summary>
    public int LightMaskFor(Vector3 center, Vector3 size)
    {
        int mask = 0;
        var half = size * 0.5f;
        for (int i = 0; i < LightCount; i++)
        {
            var pr = lightPosRange[i];
            var p = new Vector3(pr.X, pr.Y, pr.Z);
            var d = Vector3.Max(Vector3.Abs(p - center) - half, Vector3.Zero);
            if (d.LengthSquared() < pr.W * pr.W) mask |= 1 << i;
        }
        return mask;
    }
}
