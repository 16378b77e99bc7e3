/*
 * Loads a busy scene into a headless engine with real physics, lets its traffic get going, then
 * requires measured windows of 30 frames to settle at zero allocated bytes.
 */
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>The busy scenes, once their traffic is under way, run their frames without allocating.</summary>
public sealed class SceneSteadyFrameTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Traffic")]
    [InlineData("Chase")]
    public void Scene_frames_allocate_nothing_once_its_cars_are_under_way(string scene)
    {
        using var engine = new Engine(new Kerbly.Platform.Storage.PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var host = new HeadlessHost(engine, PlayableLevel.FrameTime);
        engine.LoadSceneImmediately(scene);
        // Three simulated seconds, about 150 frames of 1/50 s, keep the allocations of loading and
        // starting up ahead of the measured windows.
        host.RunSeconds(3f);
        var bytes = Kerbly.Platform.Tests.SteadyAllocation.AssertSettlesToZero(() => host.RunFrames(30), scene, steady: 3);
        output.WriteLine($"{scene}: {string.Join(", ", bytes)} B per 30 frames");
    }
}
