using System.Numerics;

namespace Zarvex;

/// <summary>One contact of an impact, as the damage controller queues it.</summary>
public struct DamageData
{
    /// <summary>World position of the contact.</summary>
    public Vector3 DamagePoint;

    /// <summary>World-space impact vector; its length is the strength.</summary>
    public Vector3 DamageForce;

    /// <summary>World-space contact normal.</summary>
    public Vector3 SurfaceNormal;

    /// <summary>0..1 weight from the other body's mass.</summary>
    public float MassFactor;

    /// <summary>This contact's share of the impact: 1 / number of contacts used.</summary>
    public float DamageMultiplier;
}
