using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// The scene-wide answer to "which ground record applies to the surface this wheel stands on": one record per
/// ground type plus a default, and a cache of ground-entity look-ups per touched object.
/// </summary>
public sealed class GroundDetection : Singleton<GroundDetection>
{
    private GroundType defaultGroundType = GroundType.Asphalt;
    private List<GroundConfig> configs = new();

    /// <summary>Cache of entity look-ups per touched object (null = the object has none).</summary>
    public readonly Dictionary<GameObject, IGroundEntity?> GroundsDictionary = new();

    /// <summary>The records by type, built at registration.</summary>
    public readonly Dictionary<GroundType, GroundConfig> ConfigsDict = new();

    /// <summary>The record of <see cref="DefaultGroundType"/>, set at registration; null when there is none.</summary>
    public GroundConfig? DefaultGroundConfig { get; private set; }

    /// <summary>The type whose record serves as the default (scene-configured).</summary>
    public GroundType DefaultGroundType
    {
        get => defaultGroundType;
        set => defaultGroundType = value;
    }

    /// <summary>The ground records (scene-configured).</summary>
    public List<GroundConfig> Configs
    {
        get => configs;
        set => configs = value ?? new List<GroundConfig>();
    }

    protected override void AwakeSingleton()
    {
        ConfigsDict.Clear();
        foreach (var config in configs)
        {
            if (config is null) continue;
            if (!ConfigsDict.TryAdd(config.GroundType, config))
                Log.Error("Has duplicate type configs");
        }
        DefaultGroundConfig = ConfigsDict.TryGetValue(defaultGroundType, out var d) ? d : null;
    }

    /// <summary>The default record; creates the service from the settings template when the scene has none.</summary>
    public static GroundConfig? GetDefaultGroundConfig
    {
        get
        {
            var service = Instance;
            if (service == null)
            {
                var template = B.ResourcesSettings.DefaultGroundDetection;
                GroundDetection? made;
                if (template != null)
                {
                    made = template!.Instantiate().GetComponentInChildren<GroundDetection>(true);
                }
                else
                {
                    Log.Error("No DefaultGroundDetection template in the settings: an empty GroundDetection is made");
                    var go = new GameObject("GroundDetection");
                    made = go.AddComponent<GroundDetection>();
                }
                // Inside a vehicle's build the new service wakes only when the build ends: claim it now, so the
                // car's other wheels find it instead of each making one.
                if (made is not null) Claim(made);
                Log.Info("GroundDetection has been created");
                service = Instance;
                if (service == null) return null;
            }
            return service!.DefaultGroundConfig;
        }
    }

    /// <summary>The record for a ground type, or the default when the type has none.</summary>
    public static GroundConfig? GetGroundConfig(GroundType type)
    {
        var service = Instance;
        if (service == null)
        {
            Log.Error("Scene without GroundDetection");
            return new GroundConfig();
        }
        return service!.ConfigsDict.TryGetValue(type, out var config) ? config : service.DefaultGroundConfig;
    }

    /// <summary>The ground entity on that very object (not its parents), or null; cached per object.</summary>
    public static IGroundEntity? GetGroundEntity(GameObject? gameObject)
    {
        var service = Instance;
        if (service == null)
        {
            Log.Error("Scene without GroundDetection");
            return null;
        }
        if (gameObject is null) return null;
        var cache = service!.GroundsDictionary;
        if (cache.TryGetValue(gameObject, out var entity)) return entity;
        entity = gameObject.GetComponent<IGroundEntity>();
        cache[gameObject] = entity;
        return entity;
    }
}
