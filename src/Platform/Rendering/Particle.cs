using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/> (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public float Lifetime;
    public float Age;
    public Color StartColor;
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
