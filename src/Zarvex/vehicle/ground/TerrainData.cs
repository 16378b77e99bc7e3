using System.Numerics;

namespace Zarvex;

/// <summary>
/// The painted part of a terrain: its size and, per alphamap sample, the weight of each texture layer.
/// Sample (x, z) covers the square from (x, z) × size / resolution along the terrain's x and z.
/// </summary>
public sealed class TerrainData
{
    private float[] weights;

    /// <summary>Extent of the terrain in metres (x, height, z).</summary>
    public Vector3 Size;

    public int AlphamapWidth { get; }
    public int AlphamapHeight { get; }
    public int AlphamapLayers { get; }

    public TerrainData(Vector3 size, int alphamapWidth, int alphamapHeight, int layers)
    {
        Size = size;
        AlphamapWidth = Math.Max(1, alphamapWidth);
        AlphamapHeight = Math.Max(1, alphamapHeight);
        AlphamapLayers = Math.Max(1, layers);
        weights = new float[AlphamapWidth * AlphamapHeight * AlphamapLayers];
    }

    private int Index(int x, int z, int layer)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight || (uint)layer >= (uint)AlphamapLayers)
            throw new ArgumentOutOfRangeException(nameof(x), $"sample ({x}, {z}) layer {layer} is outside the alphamap");
        return (x * AlphamapHeight + z) * AlphamapLayers + layer;
    }

    /// <summary>Weight of one texture layer at one sample.</summary>
    public float GetAlphaWeight(int x, int z, int layer) => weights[Index(x, z, layer)];

    public void SetAlphaWeight(int x, int z, int layer, float weight) => weights[Index(x, z, layer)] = weight;

    /// <summary>Paints one sample fully with one layer (all other layers 0).</summary>
    public void PaintSample(int x, int z, int layer)
    {
        for (int l = 0; l < AlphamapLayers; l++) SetAlphaWeight(x, z, l, l == layer ? 1f : 0f);
    }

    /// <summary>Paints every sample fully with one layer.</summary>
    public void Fill(int layer)
    {
        for (int x = 0; x < AlphamapWidth; x++)
            for (int z = 0; z < AlphamapHeight; z++)
                PaintSample(x, z, layer);
    }
}
