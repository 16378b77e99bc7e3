using System.Numerics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Everything that makes one trailer: its body, where its hitch sits, its axles, tyres, brakes and mass, and the
/// load of its coupling. The root sits on the ground under the middle of the body; +Z is the trailer's front.
/// </summary>
public sealed record TrailerDesign
{
    public string Name { get; init; } = "Semi-trailer";
    /// <summary>A semi-trailer rests its front on the tractor's fifth wheel; the others hang on a drawbar.</summary>
    public bool Semi { get; init; } = true;
    /// <summary>Length of the body (the box), metres.</summary>
    public float Length { get; init; } = 13.6f;
    public float Width { get; init; } = 2.55f;
    /// <summary>Underside of the floor above the ground, metres.</summary>
    public float DeckHeight { get; init; } = 1.25f;
    /// <summary>Top of the body above the ground, metres.</summary>
    public float BodyHeight { get; init; } = 4.0f;
    /// <summary>Open top (a box trailer with low sides) instead of a closed box.</summary>
    public bool OpenTop { get; init; }
    /// <summary>
    /// Where the hitch point is: metres behind the body's front (a kingpin under the floor), negative for a
    /// drawbar's coupling head ahead of it.
    /// </summary>
    public float HitchFromFront { get; init; } = 1.2f;
    public float HitchHeight { get; init; } = 1.25f;
    /// <summary>Axle positions along the body, metres from its middle (negative toward the tail).</summary>
    public float[] Axles { get; init; } = { -1.49f, -2.8f, -4.11f };
    public float Track { get; init; } = 2.04f;
    public float WheelRadius { get; init; } = 0.535f;
    public float WheelWidth { get; init; } = 0.385f;
    public float WheelMass { get; init; } = 90f;
    public float SuspensionDistance { get; init; } = 0.2f;
    /// <summary>Per wheel, N/m and N·s/m.</summary>
    public float Spring { get; init; } = 180000f;
    public float Damper { get; init; } = 15000f;
    /// <summary>Empty mass, kg.</summary>
    public float Mass { get; init; } = 7000f;
    /// <summary>Payload, kg (kept in the body low over the floor).</summary>
    public float Load { get; init; }
    /// <summary>Height of the empty trailer's centre of mass, metres.</summary>
    public float CenterOfMassHeight { get; init; } = 1.6f;
    /// <summary>The coupling's rated force times a safety margin: what tears the hitch, N.</summary>
    public float BreakForce { get; init; } = 400000f;
    /// <summary>Where the support leg stands, metres behind the body's front (negative: ahead of it, on the drawbar).</summary>
    public float SupportFromFront { get; init; } = 3.7f;
    public Color Paint { get; init; } = new(0.9f, 0.9f, 0.88f);
    public Color Stripe { get; init; } = new(0.12f, 0.3f, 0.65f);
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.35f, 0.85f, 1.0f, 0.6f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.12f, 0.72f, 0.4f, 0.6f, 1f);

    public float TotalMass => Mass + Load;
    /// <summary>Where the hitch point sits in the trailer's coordinates.</summary>
    public Vector3 Hitch => new(0f, HitchHeight, Length * 0.5f - HitchFromFront);
    /// <summary>The loaded trailer's centre of mass in its coordinates: the load sits low on the floor over the middle.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            float loadY = DeckHeight + 0.1f + MathF.Min(1.0f, (BodyHeight - DeckHeight) * 0.4f);
            float y = (Mass * CenterOfMassHeight + Load * loadY) / TotalMass;
            return new Vector3(0f, y, 0f);
        }
    }
    /// <summary>Middle of the axle group, metres from the body's middle.</summary>
    public float AxleGroupCentre
    {
        get
        {
            float sum = 0f;
            foreach (var a in Axles) sum += a;
            return Axles.Length > 0 ? sum / Axles.Length : 0f;
        }
    }
    /// <summary>Distance from the hitch to the tail, metres.</summary>
    public float HitchToTail => Length - HitchFromFront;
}
