namespace Zarvex;

/// <summary>What every driver (the player's input or an AI) offers a car, read once per physics step.</summary>
public interface ICarControl
{
    /// <summary>Throttle, 0..1.</summary>
    float Acceleration { get; }

    /// <summary>Brake pedal, 0..1; the throttle of an automatic gearbox in reverse.</summary>
    float BrakeReverse { get; }

    /// <summary>Steering, -1 (left) .. 1 (right).</summary>
    float Horizontal { get; }

    /// <summary>Lean forward or back, -1..1 (motorbikes).</summary>
    float Pitch { get; }

    bool HandBrake { get; }

    bool Boost { get; }
}
