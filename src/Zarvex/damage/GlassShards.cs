using System.Numerics;

namespace Zarvex;

/// <summary>How a breaking window sounds.</summary>
public enum GlassShardsType
{
    None = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
}

/// <summary>
/// The vehicle sound component's side of breaking glass: a window of the car calls it once when it shatters.
/// The car's sound component implements it; a window of a car without one breaks silently.
/// </summary>
public interface IGlassShardsSound
{
    void PlayGlassShards(GlassShardsType shardsType, Vector3 position);
}
