using System.Numerics;

namespace Zarvex;

/// <summary>Vector helpers.</summary>
public static class VectorExtentions
{
    /// <summary>The same vector with y set to 0.</summary>
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);
}
