using Kerbly.Platform;

namespace Zarvex;

/// <summary>A trigger volume AI drivers react to: inside it a driver may be granted boost.</summary>
public class AITrigger : Behaviour
{
    /// <summary>Chance (0..1) that a driver entering the volume boosts until it leaves.</summary>
    public float BoostProbability;

    public bool Boost => BoostProbability > 0f;
}
