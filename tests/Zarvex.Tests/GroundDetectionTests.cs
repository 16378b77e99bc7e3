/*
 * Checks how a place or an object is turned into a ground record. The GroundDetection service maps
 * a GroundType to its GroundConfig, while object and terrain entities work out a type and ask the
 * service for the matching record. Record, Service and PaintedTerrain build the scene: the engine
 * has to exist first, then the service, then the entities. A terrain also needs
 * CacheDominantTextures before its painted layers affect the answer. The tests without a service
 * show which lookups only log and which one creates the service from the settings template.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

public class GroundDetectionTests
{
    /// <summary>
    /// Every call makes a new object, so tests can tell by reference which record was returned,
    /// even when two share a type.
    /// </summary>
    private static GroundConfig Record(GroundType type, float stiffness = 1f, string caption = "") =>
        new() { GroundType = type, WheelStiffness = stiffness, Caption = caption };

    /// <summary>
    /// The records are set in the AddComponent callback so that they are in place when the service
    /// builds its lookup. Tests query it straight afterwards without running a frame.
    /// </summary>
    private static GroundDetection Service(params GroundConfig[] configs) =>
        new GameObject("ground").AddComponent<GroundDetection>(g => g.Configs = configs.ToList());

    [Fact]
    public void Default_type_without_a_record_leaves_the_default_empty()
    {
        using var engine = new Engine();
        var sand = Record(GroundType.Sand);
        Service(sand, Record(GroundType.Gravel));
        // The default is the Asphalt record, and none is given here. A type with no record falls
        // back to the default, so Dirt below is null as well.
        Assert.Null(GroundDetection.GetDefaultGroundConfig);
        Assert.Same(sand, GroundDetection.GetGroundConfig(GroundType.Sand));
        Assert.Null(GroundDetection.GetGroundConfig(GroundType.Dirt));
    }

    [Fact]
    public void Duplicate_records_log_one_error_and_the_first_wins()
    {
        using var cap = Log.Capture();
        using var engine = new Engine();
        var first = Record(GroundType.Asphalt, 1f, "first");
        Service(first, Record(GroundType.Asphalt, 2f, "second"), Record(GroundType.Sand, 0.5f));
        Assert.Equal(1, cap.Count(LogLevel.Error));
        Assert.True(cap.Contains(LogLevel.Error, "Has duplicate type configs"));
        Assert.Same(first, GroundDetection.GetGroundConfig(GroundType.Asphalt));
        Assert.Same(first, GroundDetection.GetDefaultGroundConfig);
        // Desert has no record, so it gets the default, which is again the first Asphalt record
        // and not the second.
        Assert.Same(first, GroundDetection.GetGroundConfig(GroundType.Desert));
    }

    [Fact]
    public void Entity_lookups_are_cached_per_object_even_when_empty()
    {
        using var engine = new Engine();
        Service(Record(GroundType.Asphalt));
        var bare = new GameObject("bare");
        // This first query stores its null answer under the object, so the component added next
        // goes unseen. An entity has to be added before its object is first looked up.
        Assert.Null(GroundDetection.GetGroundEntity(bare));
        bare.AddComponent<ObjectGroundEntity>();
        Assert.Null(GroundDetection.GetGroundEntity(bare)); // still the cached answer
        Assert.True(GroundDetection.Instance!.GroundsDictionary.ContainsKey(bare));

        var child = new GameObject("child");
        var parent = new GameObject("parent");
        parent.AddComponent<ObjectGroundEntity>();
        child.Transform.SetParent(parent.Transform);
        Assert.Null(GroundDetection.GetGroundEntity(child)); // parents are not searched
        var sand = new GameObject("sand").AddComponent<ObjectGroundEntity>(e => e.GroundType = GroundType.Sand);
        Assert.Same(sand, GroundDetection.GetGroundEntity(sand.GameObject));
    }

    [Fact]
    public void Object_entity_answers_its_type_record()
    {
        using var engine = new Engine();
        var sand = Record(GroundType.Sand);
        var asphalt = Record(GroundType.Asphalt);
        Service(asphalt, sand);
        var e = new GameObject("beach").AddComponent<ObjectGroundEntity>(x => x.GroundType = GroundType.Sand);
        // The object stands at the origin and the point is far away, yet the answer follows the
        // entity's type: an object entity has one ground for all positions.
        Assert.Same(sand, e.GetGroundConfig(new Vector3(100, 0, 100)));
        var d = new GameObject("plain").AddComponent<ObjectGroundEntity>();
        Assert.Same(asphalt, d.GetGroundConfig(Vector3.Zero)); // Default has no record: the default answers
    }

    [Fact]
    public void Without_a_service_lookups_log_and_the_default_query_creates_one()
    {
        using var cap = Log.Capture();
        using var engine = new Engine();
        // Without a service this lookup logs an error and returns a blank record with zero
        // stiffness instead of null, so callers can read it but get no useful grip value.
        var blank = GroundDetection.GetGroundConfig(GroundType.Sand);
        Assert.NotNull(blank);
        Assert.Equal(GroundType.Default, blank!.GroundType);
        Assert.Equal(0f, blank.WheelStiffness);
        Assert.Null(GroundDetection.GetGroundEntity(new GameObject("x")));
        // One error comes from the config lookup and one from the entity lookup. Neither creates a
        // service, as the null Instance below confirms.
        Assert.Equal(2, cap.Count(LogLevel.Error));
        Assert.True(cap.Contains(LogLevel.Error, "Scene without GroundDetection"));
        Assert.Null(GroundDetection.Instance);

        var asphalt = Record(GroundType.Asphalt, 1.2f);
        engine.Resources.Register("Settings", new Settings
        {
            GameSettings = new GameSettings(),
            ResourcesSettings = new ResourcesSettings
            {
                DefaultGroundDetection = new Template("Ground", root => root.AddComponent<GroundDetection>(g => g.Configs.Add(asphalt))),
            },
        });
        // Unlike the two lookups above, the default query builds the service from the settings
        // template. The repeated query further down has to reuse it, so the creation message
        // appears once.
        Assert.Same(asphalt, GroundDetection.GetDefaultGroundConfig);
        Assert.True(cap.Contains(LogLevel.Info, "GroundDetection has been created"));
        Assert.NotNull(GroundDetection.Instance);
        Assert.Same(asphalt, GroundDetection.GetDefaultGroundConfig);
        Assert.Equal(1, cap.Entries.Count(e => e.Message.Contains("has been created")));
    }

    [Fact]
    public void Wheels_built_together_share_one_service_made_on_demand()
    {
        using var cap = Log.Capture();
        using var engine = new Engine();
        var asphalt = Record(GroundType.Asphalt, 1.2f);
        engine.Resources.Register("Settings", new Settings
        {
            GameSettings = new GameSettings(),
            ResourcesSettings = new ResourcesSettings
            {
                DefaultGroundDetection = new Template("Ground", root => root.AddComponent<GroundDetection>(g => g.Configs.Add(asphalt))),
            },
        });
        // A vehicle's build: each of its four wheels asks for the ground before any creation step has run.
        using (engine.BeginBuild())
        {
            // The result is discarded because the getter's side effect is what matters: the first
            // pass creates the service and the other three have to find it while the build is
            // still open.
            for (int i = 0; i < 4; i++) _ = GroundDetection.GetDefaultGroundConfig;
        }
        // Counted after the build scope has closed, so a second service left waiting in the build
        // would show up here.
        Assert.Single(engine.FindObjectsOfType<GroundDetection>());
        Assert.Equal(1, cap.Entries.Count(e => e.Message.Contains("has been created")));
        Assert.Same(asphalt, GroundDetection.GetDefaultGroundConfig);
    }

    /// <summary>
    /// Builds a 100 by 100 terrain with 10 by 10 samples and three layers, so a sample covers 10
    /// units each way. The data is painted and attached before the entity is added, and the layer
    /// map is filled in the callback, because the entity reads the map as it is added: a repeated
    /// layer is reported with no further call.
    /// </summary>
    private static TerrainGroundEntity PaintedTerrain(Vector3 at, Action<TerrainData> paint, params (byte Layer, GroundType Type)[] map)
    {
        var go = new GameObject("terrain");
        go.Transform.Position = at;
        var data = new TerrainData(new Vector3(100, 10, 100), 10, 10, 3);
        paint(data);
        go.AddComponent<Terrain>().TerrainData = data;
        return go.AddComponent<TerrainGroundEntity>(t =>
        {
            foreach (var (layer, type) in map)
                t.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = layer, GroundType = type });
        });
    }

    [Fact]
    public void Terrain_answers_the_type_of_the_dominant_layer()
    {
        using var cap = Log.Capture();
        using var engine = new Engine();
        var asphalt = Record(GroundType.Asphalt);
        var sand = Record(GroundType.Sand);
        Service(asphalt, sand);
        // The corner is at (-50, 0, 20), so a world point has to be made local by subtracting it
        // before it is divided by the step of 10.
        var terrain = PaintedTerrain(new Vector3(-50, 0, 20), d =>
        {
            d.Fill(0);
            d.PaintSample(3, 7, 2);          // x 3, z 7 is sand
            d.SetAlphaWeight(5, 5, 0, 0.5f); // a tie keeps the lower layer
            d.SetAlphaWeight(5, 5, 1, 0.5f);
            d.SetAlphaWeight(6, 6, 0, 0.4f);
            d.SetAlphaWeight(6, 6, 1, 0.6f);
        }, (2, GroundType.Sand));

        Assert.Same(asphalt, terrain.GetGroundConfig(new Vector3(-45, 0, 25))); // before the table: DefaultType
        terrain.CacheDominantTextures();
        Assert.True(cap.Contains(LogLevel.Info, "Dominant textures cached"));
        Assert.Equal(10f, terrain.StepX);
        Assert.Equal(100, terrain.DominateTextures.Length);
        // The table is flat, with x as the major index: sample (3, 7) is at 10 * 3 + 7 = 37.
        // Swapping the axes would read 73, which is layer 0.
        Assert.Equal(2, terrain.DominateTextures[10 * 3 + 7]);
        Assert.Equal(0, terrain.DominateTextures[10 * 5 + 5]);
        Assert.Equal(1, terrain.DominateTextures[10 * 6 + 6]);

        // Local (35, 75) divided by 10 is (3.5, 7.5), and the fractions are cut off to give sample
        // (3, 7). Rounding would miss the painted sample.
        Assert.Same(sand, terrain.GetGroundConfig(new Vector3(-50 + 35, 0, 20 + 75)));
        // Local (36, 85) falls in sample (3, 8), one row past the sand. Its layer 0 is not in the
        // map, so DefaultType answers.
        Assert.Same(asphalt, terrain.GetGroundConfig(new Vector3(-50 + 36, 0, 20 + 85)));
        Assert.Same(asphalt, terrain.GetGroundConfig(new Vector3(-50 + 65, 0, 20 + 65))); // layer 1 unmapped: DefaultType
    }

    /// <summary>
    /// With the corner at (-50, 20), the first row clamps x to 0 and takes z 75 / 10 as 7, which is
    /// layer 1. The second takes x 35 / 10 as 3 and clamps z to 9, which is layer 2. NaN compares
    /// false with any bound, so a plain clamp can let it through; here it has to end on a valid
    /// sample, and all of z row 0 is layer 0.
    /// </summary>
    [Theory]
    [InlineData(-500f, 95f, GroundType.Sand)]   // left of the terrain: first column
    [InlineData(-15f, 1e6f, GroundType.Gravel)] // far beyond the z edge: last row
    [InlineData(float.NaN, 20f, GroundType.Dirt)]
    public void Terrain_queries_outside_use_the_nearest_edge_sample(float x, float z, GroundType expected)
    {
        using var engine = new Engine();
        Service(Record(GroundType.Asphalt), Record(GroundType.Sand), Record(GroundType.Gravel), Record(GroundType.Dirt));
        var terrain = PaintedTerrain(new Vector3(-50, 0, 20), d =>
        {
            d.Fill(0);
            d.PaintSample(0, 7, 1);
            d.PaintSample(3, 9, 2);
        }, (0, GroundType.Dirt), (1, GroundType.Sand), (2, GroundType.Gravel));
        terrain.CacheDominantTextures();
        Assert.Equal(expected, terrain.GetGroundType(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Terrain_entries_for_one_layer_log_and_keep_the_first()
    {
        using var cap = Log.Capture();
        using var engine = new Engine();
        Service(Record(GroundType.Asphalt), Record(GroundType.Sand));
        // The whole terrain is layer 2, so whichever sample is hit, the answer shows which of the
        // two entries was kept.
        var terrain = PaintedTerrain(Vector3.Zero, d => d.Fill(2), (2, GroundType.Sand), (2, GroundType.Gravel));
        Assert.True(cap.Contains(LogLevel.Error, "[TerrainGroundDetection.GroundConfigs] The value [2] is already in the dictionary"));
        terrain.CacheDominantTextures();
        Assert.Equal(GroundType.Sand, terrain.GetGroundType(new Vector3(50, 0, 50)));
    }
}
