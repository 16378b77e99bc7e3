using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Town;

/// <summary>The "Town" scene's headless world for tests: the game's content, real physics, 50 frames a second.</summary>
public abstract class TownTestWorld : IDisposable
{
    protected readonly Engine engine = new(new PreferenceStore(null));
    protected readonly HeadlessHost host;

    protected TownTestWorld()
    {
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        host = new HeadlessHost(engine, 0.02f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Opens the town and lets it settle for a few frames.</summary>
    protected TownDirector Load()
    {
        engine.LoadSceneImmediately(TownScene.Name);
        host.RunFrames(5);
        return engine.FindObjectOfType<TownDirector>()!;
    }
}
