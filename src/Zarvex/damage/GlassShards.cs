using System.Numerics;

namespace Zarvex;

/// <summary>
/// The vehicle sound component's side of breaking glass: a window of the car calls it once when it shatters.
/// <see cref="VehicleSFX"/> implements it; a window of a car without one breaks silently.
/// </summary>
public interface IGlassShardsSound
{
    void PlayGlassShards(VehicleSFX.GlassShardsType shardsType, Vector3 position);
}
