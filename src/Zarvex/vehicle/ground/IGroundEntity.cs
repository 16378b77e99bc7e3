using System.Numerics;
using Kerbly.Platform;

namespace Zarvex;

/// <summary>A surface that says which ground record applies where a wheel touches it.</summary>
public abstract class IGroundEntity : Behaviour
{
    /// <summary>The ground record for a world position on this surface (null when the scene has none for it).</summary>
    public abstract GroundConfig? GetGroundConfig(Vector3 position);
}
