/*
 * Transforms the eight corners of a mesh's local box to world space and takes their extremes, so a
 * rotated mesh gets an enclosing box that may be looser than its vertices need.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>World-space boxes of mesh renderers, from their mesh's local bounds.</summary>
internal static class RendererBounds
{
    /// <summary>The world-space axis-aligned box of a renderer's mesh; false when it has no mesh.</summary>
    public static bool TryGetWorldBox(MeshRenderer renderer, out Vector3 min, out Vector3 max)
    {
        // On a false return both outputs hold the renderer's position, not a usable box.
        min = max = renderer.Transform.Position;
        var filter = renderer.GetComponent<MeshFilter>();
        var mesh = filter is null ? null : filter.Mesh;
        if (mesh is null || mesh.Vertices.Length == 0) return false;
        var (center, size) = mesh.Bounds;
        if (size == Vector3.Zero)
        {
            mesh.RecalculateBounds();
            (center, size) = mesh.Bounds;
        }
        var half = size * 0.5f;
        var m = renderer.Transform.LocalToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the signs of X, Y and Z: i = 5 gives (+X, -Y, +Z).
            var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return true;
    }
}
