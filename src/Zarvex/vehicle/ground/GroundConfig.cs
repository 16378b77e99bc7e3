using Kerbly.Platform;

namespace Zarvex;

/// <summary>How wheels behave on one kind of ground: tyre stiffness, particles and their flags.</summary>
public sealed class GroundConfig
{
    /// <summary>Label for tools.</summary>
    public string Caption = "";

    public GroundType GroundType = GroundType.Default;

    /// <summary>Particles a wheel rolling without slip throws on this ground.</summary>
    public GameObject? IdleParticles;

    /// <summary>Particles a slipping wheel throws on this ground.</summary>
    public GameObject? SlipParticles;

    /// <summary>Particle intensity follows the tyre's temperature.</summary>
    public bool TemperatureDependent;

    /// <summary>Particle intensity follows the wheel's speed.</summary>
    public bool SpeedDependent;

    /// <summary>Friction stiffness of wheels on this ground.</summary>
    public float WheelStiffness;

    public override string ToString() => $"{GroundType} ({Caption}, stiffness {WheelStiffness})";
}
