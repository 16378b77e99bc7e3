/*
 * Plays one scene from loading to the start of a chase and checks its two AI cars at two moments.
 * The test builds an engine with physics and the game's content, loads the scene and lets a few
 * frames run before it looks the objects up. It then simulates eight quiet seconds, moves the
 * player's car closer to the pursuer and simulates four more.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>The "Chase" scene headless with real physics: the pursuer waits for the player, the drift car laps.</summary>
public sealed class ChaseSceneTests
{
    private readonly ITestOutputHelper output;

    public ChaseSceneTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_pursuer_sets_off_only_once_the_player_comes_near_and_the_drift_car_laps_meanwhile()
    {
        using var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var host = new HeadlessHost(engine, 0.02f);
        engine.LoadSceneImmediately(ChaseScene.Name);
        host.RunFrames(5);
        var demo = engine.FindObjectOfType<ChaseDemo>()!;
        var pursuit = demo.Pursuer!.GetComponent<PursuitAIControl>()!;
        var drift = demo.Drifter!.GetComponent<DriftAIControl>()!;
        var player = engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;

        // Progress is measured from this reading, so distance covered in the five opening frames
        // does not count.
        float driftStart = drift.ProgressDistance;
        host.RunSeconds(8f);
        output.WriteLine($"after 8 s: pursuit {pursuit.InPursuit}, drift car {drift.ProgressDistance - driftStart:F0} m round");
        Assert.False(pursuit.InPursuit, "31 m away and behind it, the player is not seen");
        Assert.True(drift.ProgressDistance - driftStart > 40f);

        // The player drives up: within 30 m the pursuer knows at once, even behind it.
        var p = new Vector3(12f, 0.05f, 10f);
        // The transform and the rigid body are both moved, so that the scene and the physics agree
        // on where the car is.
        player.Transform.Position = p;
        player.RB.Position = p;
        host.RunSeconds(4f);
        output.WriteLine($"pursuer at {demo.Pursuer.Transform.Position}, in pursuit {pursuit.InPursuit}");
        Assert.True(pursuit.InPursuit);
        Assert.True(Vector3.Distance(demo.Pursuer.Transform.Position, ChaseDemo.PursuerStart) > 3f, "the pursuer set off");
    }
}
