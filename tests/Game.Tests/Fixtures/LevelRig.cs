using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Fixtures;

/// <summary>
/// One parking level built by <see cref="ParkingLevelBuilder"/> in a scene of its own, with the test vehicle at the
/// spawn point, <see cref="OverlapPhysics"/> as the engine's physics and a headless host at 60 frames a second.
/// </summary>
public sealed class LevelRig : IDisposable
{
    /// <summary>Where the vehicle waits between scripted moves: the spawn point, clear of every obstacle and zone.</summary>
    public static readonly Vector3 ClearSpot = Vector3.Zero;

    public Engine Engine { get; }
    public OverlapPhysics Physics { get; }
    public HeadlessHost Host { get; }
    public ParkingLevel Level { get; private set; } = null!;
    public TestVehicle Vehicle { get; private set; } = null!;
    public GameObject? Trailer { get; private set; }

    public ParkingManager Manager => Level.Manager;
    public PreferenceStore Prefs => Engine.Preferences;

    private LevelRig(Engine engine, float frameTime)
    {
        Engine = engine;
        Physics = new OverlapPhysics(engine);
        engine.Physics = Physics;
        Host = new HeadlessHost(engine, frameTime);
    }

    /// <summary>
    /// Builds and loads the level. <paramref name="seed"/> writes the progress store first; <paramref name="configure"/>
    /// runs inside the scene build, after the level is built and before any of its components is created.
    /// <paramref name="frameTime"/> of one fixed step makes every frame's update see the state of exactly one step.
    /// </summary>
    public static LevelRig Start(LevelLayout? layout = null, Action<PreferenceStore>? seed = null,
        Action<ParkingLevel>? configure = null, string sceneName = SceneNames.MainLevel,
        float bodyCenterZ = 0f, float bodyLength = 4.2f, float markerOffset = TestVehicle.MarkerOffset,
        float frameTime = 1f / 60f)
    {
        var rig = new LevelRig(new Engine(), frameTime);
        layout ??= new LevelLayout();
        seed?.Invoke(rig.Prefs);
        rig.Engine.SceneRegistry.Register(sceneName, _ =>
        {
            rig.Level = ParkingLevelBuilder.Build(layout);
            configure?.Invoke(rig.Level);
            rig.Vehicle = TestVehicle.Create(layout.SpawnPosition, layout.SpawnHeading, bodyCenterZ, bodyLength, markerOffset);
        });
        rig.sceneName = sceneName;
        rig.Engine.LoadSceneImmediately(sceneName);
        return rig;
    }

    private string sceneName = SceneNames.MainLevel;

    /// <summary>Loads the level scene again (as Retry does); the progress store carries over.</summary>
    public void Reload() => Engine.LoadSceneImmediately(sceneName);

    public Vector3 BayCenter => Level.ParkPlace.Transform.Position;
    public Quaternion BayRotation => Level.ParkPlace.Transform.Rotation;

    public void RunFrames(int frames) => Host.RunFrames(frames);
    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / Host.FrameTime));

    /// <summary>Puts the vehicle in the middle of the bay, facing in (or, reversed, facing out).</summary>
    public void ParkInBay(bool reversed = false)
    {
        var rotation = reversed ? BayRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : BayRotation;
        Vehicle.Teleport(BayCenter, rotation);
    }

    public void LeaveBay() => Vehicle.Teleport(ClearSpot, 0f);

    /// <summary>Drives the vehicle onto <paramref name="obstacle"/> for a few frames, then back to the clear spot.</summary>
    public void Bump(GameObject obstacle)
    {
        var p = obstacle.Transform.Position;
        Vehicle.Teleport(new Vector3(p.X, 0f, p.Z), 0f);
        RunFrames(3);
        LeaveBay();
        RunFrames(3);
    }

    /// <summary>Knocks <paramref name="obstacle"/> onto the vehicle where it stands (the vehicle stays put).</summary>
    public void KnockOntoVehicle(GameObject obstacle, float offsetX = 0f)
    {
        obstacle.Transform.Position = Vehicle.Root.Transform.Position + new Vector3(offsetX, 0.5f, 0f);
        RunFrames(3);
        obstacle.Transform.Position = new Vector3(30f, 0.5f, -30f);
        RunFrames(2);
    }

    /// <summary>Adds a body tagged <paramref name="tag"/> covering the back half of the bay (a towed trailer).</summary>
    public GameObject AddTrailer(string tag)
    {
        var go = new GameObject("Trailer") { Tag = tag };
        go.Transform.SetPositionAndRotation(ClearSpot + new Vector3(0, 0, -8f), Quaternion.Identity);
        go.AddComponent<Rigidbody>(b => b.UseGravity = false);
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.2f, 2.0f); c.Center = new Vector3(0, 0.7f, 0); });
        Trailer = go;
        return go;
    }

    public void Dispose() => Engine.Dispose();
}
