using Kerbly.Platform;

namespace Zarvex;

/// <summary>A painted terrain: the scene object's origin is the terrain's corner with the smallest x and z.</summary>
public sealed class Terrain : Component
{
    public TerrainData? TerrainData;
}
