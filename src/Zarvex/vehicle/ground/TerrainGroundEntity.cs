using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// Ground of a painted terrain: a ground type per texture layer, read from a table of the dominant layer per
/// alphamap sample that is cached at authoring time (<see cref="CacheDominantTextures"/>).
/// </summary>
public sealed class TerrainGroundEntity : IGroundEntity
{
    /// <summary>Which texture layer is which ground type.</summary>
    public sealed class TerrainGroundConfig
    {
        private string caption = "";

        public byte TextureIndex;
        public GroundType GroundType;

        public string Caption
        {
            get => caption;
            set => caption = value ?? "";
        }
    }

    private GroundType defaultType = GroundType.Asphalt;
    private List<TerrainGroundConfig> groundConfigs = new();

    public readonly Dictionary<byte, GroundType> GroundConfigsDictionary = new();

    public Terrain? Terrain { get; private set; }
    public TerrainData? TerrainData { get; private set; }
    public Vector3 TerrainPos { get; private set; }

    /// <summary>Type of the layers without an entry (scene-configured).</summary>
    public GroundType DefaultType
    {
        get => defaultType;
        set => defaultType = value;
    }

    /// <summary>Texture layer to ground type entries (scene-configured).</summary>
    public List<TerrainGroundConfig> GroundConfigs
    {
        get => groundConfigs;
        set => groundConfigs = value ?? new List<TerrainGroundConfig>();
    }

    /// <summary>Dominant texture layer per alphamap sample, at alphamap width × xIndex + zIndex (stored with the scene).</summary>
    public byte[] DominateTextures { get; set; } = Array.Empty<byte>();

    /// <summary>Metres per alphamap sample along x and z (stored with the scene).</summary>
    public float StepX { get; set; }
    public float StepZ { get; set; }

    protected override void Awake()
    {
        foreach (var entry in groundConfigs)
        {
            if (entry is null) continue;
            if (!GroundConfigsDictionary.TryAdd(entry.TextureIndex, entry.GroundType))
                Log.Error("[TerrainGroundDetection.GroundConfigs] The value [{0}] is already in the dictionary", entry.TextureIndex);
        }
        Terrain = GetComponent<Terrain>();
        TerrainData = Terrain is null ? null : Terrain.TerrainData;
        TerrainPos = Transform.Position;
    }

    /// <summary>
    /// The record of the dominant layer under the position. Positions outside the terrain use the nearest edge
    /// sample; before the table was cached the <see cref="DefaultType"/> answers.
    /// </summary>
    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(GetGroundType(position));

    /// <summary>The ground type under a world position.</summary>
    public GroundType GetGroundType(Vector3 position)
    {
        var table = DominateTextures;
        var data = TerrainData;
        if (table is null || table.Length == 0 || data is null || !(StepX > 0f) || !(StepZ > 0f)) return defaultType;
        int width = data.AlphamapWidth;
        int height = data.AlphamapHeight;
        float fx = (position.X - TerrainPos.X) / StepX;
        float fz = (position.Z - TerrainPos.Z) / StepZ;
        int xIndex = float.IsFinite(fx) ? (int)Math.Clamp(fx, -1f, width) : 0;
        int zIndex = float.IsFinite(fz) ? (int)Math.Clamp(fz, -1f, height) : 0;
        xIndex = Math.Clamp(xIndex, 0, width - 1);
        zIndex = Math.Clamp(zIndex, 0, height - 1);
        int index = Math.Clamp(width * xIndex + zIndex, 0, table.Length - 1);
        byte layer = table[index];
        return GroundConfigsDictionary.TryGetValue(layer, out var type) ? type : defaultType;
    }

    /// <summary>Authoring-time analysis: the dominant texture layer of every alphamap sample.</summary>
    public void CacheDominantTextures()
    {
        var terrain = Terrain is not null ? Terrain : GetComponent<Terrain>();
        var data = terrain is null ? null : terrain.TerrainData;
        if (data is null)
        {
            Log.Error("[{0}] Cache dominant textures: no terrain data on this object", Name);
            return;
        }
        int width = data.AlphamapWidth;
        int height = data.AlphamapHeight;
        StepX = data.Size.X / width;
        StepZ = data.Size.Z / height;
        var table = new byte[width * height];
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < height; z++)
            {
                float best = 0f;
                int bestLayer = 0;
                for (int layer = 0; layer < data.AlphamapLayers; layer++)
                {
                    float w = data.GetAlphaWeight(x, z, layer);
                    if (w > best)
                    {
                        best = w;
                        bestLayer = layer;
                    }
                }
                int index = width * x + z;
                if (index < table.Length) table[index] = (byte)bestLayer;
            }
        }
        DominateTextures = table;
        Log.Info("Dominant textures cached");
    }
}
