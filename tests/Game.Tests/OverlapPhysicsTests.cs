/*
 * Drives OverlapPhysics through a headless engine and checks which contact callbacks reach the
 * objects on both sides of an overlap. Each test builds a World, moves its mover along z one fixed
 * step at a time, then compares whole ContactRecorder logs, so an extra callback fails as surely
 * as a missing one. The order of the steps matters: what a step logs depends on whether the boxes
 * already overlapped in the step before.
 */
using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests;

/// <summary>The stand-in physics reports overlaps the way a physics world does; the level tests rely on it.</summary>
public sealed class OverlapPhysicsTests
{
    /// <summary>
    /// The zone's box spans z 9 to 11. The mover's collider sits on a child object, so a log entry
    /// shows whether a callback names the collider's object (MoverBox) or the body's (Mover).
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        public readonly GameObject Zone, Wall, Mover;
        public readonly ContactRecorder ZoneLog, WallLog, MoverLog;

        public World()
        {
            Engine.Physics = new OverlapPhysics(Engine);
            Host = new HeadlessHost(Engine, 0.01f);
            Zone = new GameObject("Zone");
            Zone.Transform.Position = new Vector3(0, 0, 10);
            Zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
            ZoneLog = Zone.AddComponent<ContactRecorder>();
            Wall = new GameObject("Wall");
            Wall.Transform.Position = new Vector3(0, 0, 20);
            Wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
            Wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
            WallLog = Wall.AddComponent<ContactRecorder>();
            Mover = new GameObject("Mover");
            Mover.AddComponent<Rigidbody>();
            var part = new GameObject("MoverBox");
            part.Transform.SetParent(Mover.Transform, false);
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 1));
            MoverLog = Mover.AddComponent<ContactRecorder>();
        }

        /// <summary>One frame of 0.01 s: exactly one fixed step.</summary>
        public void StepAt(float z)
        {
            // This is a jump, not a sweep: going from 0 to 18.2 passes the zone, yet the wall test
            // expects no trigger entry.
            Mover.Transform.Position = new Vector3(0, 0, z);
            Host.RunFrame();
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_trigger_hears_enter_once_stay_while_inside_and_exit_once()
    {
        using var w = new World();
        w.StepAt(0);
        w.StepAt(10);
        // The mover's box now spans 10 to 11, still inside the zone, so this step is a stay.
        w.StepAt(10.5f);
        w.StepAt(10);
        w.StepAt(0);
        // A second step outside shows that the exit is not repeated.
        w.StepAt(0);
        Assert.Equal(new[] { "TriggerEnter:MoverBox", "TriggerStay:MoverBox", "TriggerStay:MoverBox", "TriggerExit:MoverBox" }, w.ZoneLog.Seen);
        // The body's object hears about its child collider's overlaps too.
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone", "TriggerStay:Zone", "TriggerExit:Zone" }, w.MoverLog.Seen);
    }

    // The wall is turned 45 degrees, so its world box reaches 1.414 m in front of its centre (z 18.586); the
    // mover's box reaches 0.5 m. The stand-in compares those world boxes.
    [Theory]
    [InlineData(18.2f, true)]
    [InlineData(18.0f, false)]
    public void Solid_overlaps_are_collisions_reported_to_both_sides(float z, bool hits)
    {
        using var w = new World();
        // At 18.2 the mover reaches z 18.7, past 18.586; at 18.0 it reaches 18.5 and falls short.
        w.StepAt(z);
        w.StepAt(0);
        if (!hits)
        {
            Assert.Empty(w.WallLog.Seen);
            Assert.Empty(w.MoverLog.Seen);
            return;
        }
        // A single step in contact gives enter and exit with no stay between them.
        Assert.Equal(new[] { "CollisionEnter:Mover", "CollisionExit:Mover" }, w.WallLog.Seen);
        Assert.Equal(new[] { "CollisionEnter:Wall", "CollisionExit:Wall" }, w.MoverLog.Seen);
    }

    [Fact]
    public void A_collider_destroyed_inside_a_trigger_sends_no_exit()
    {
        using var w = new World();
        w.StepAt(10);
        EngineObject.Destroy(w.Mover);
        // These frames would log a stay or an exit if the destroyed collider were still tracked.
        w.Host.RunFrame();
        w.Host.RunFrame();
        Assert.Equal(new[] { "TriggerEnter:MoverBox" }, w.ZoneLog.Seen);
    }
}
