using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>One contact of a collision: world point, normal pointing from the other collider towards this one, and separation (negative when overlapping).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
