namespace Kerbly.Platform.Physics;

/// <summary>How a force or torque given to a body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or N·m) applied over the step: scaled by the step time, divided by mass.</summary>
    Force,
    /// <summary>m/s² applied over the step, independent of mass.</summary>
    Acceleration,
    /// <summary>N·s applied at once, divided by mass.</summary>
    Impulse,
    /// <summary>m/s added at once, independent of mass.</summary>
    VelocityChange,
}
