using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests.Physics;

/// <summary>
/// The parking level built by the game's level builder, in the real physics world, with a scripted stand-in for the
/// player's vehicle: a 1,200 kg box tagged "Player" with "Front" and "Back" marker triggers, pushed by a driver that
/// steers its speed towards a target along the world Z axis.
/// </summary>
public class ParkingLevelPhysicsTests
{
    private const float Dt = 0.01f;

    /// <summary>Pushes the body towards <see cref="TargetZ"/> along world Z, as a driver on the pedal would.</summary>
    private sealed class Pusher : Behaviour
    {
        public float TargetZ;
        public float MaxSpeed = 3f;
        public Rigidbody? Body;

        protected override void FixedUpdate()
        {
            if (!Body || Body!.IsKinematic) return;
            var v = Body.Velocity;
            float vz = Math.Clamp((TargetZ - Body.Position.Z) * 3f, -MaxSpeed, MaxSpeed);
            Body.Velocity = new Vector3(0f, v.Y, vz);
        }
    }

    private sealed class Level : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly PhysicsWorld World;
        public readonly ParkingLevel Parking;
        public readonly Rigidbody Player;
        public readonly Pusher Driver;

        public Level(Vector3 spawn, float heading)
        {
            World = new PhysicsWorld(Engine);
            Engine.Physics = World;
            using (Engine.BeginBuild())
            {
                Parking = ParkingLevelBuilder.Build(new LevelLayout());
                var car = new GameObject("PlayerCar") { Tag = Tags.Player };
                car.Transform.SetPositionAndRotation(spawn, QuaternionMath.Euler(0, heading, 0));
                car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.0f, 4.0f); c.Center = new Vector3(0, 0.55f, 0); });
                Marker(car, Tags.Front, new Vector3(0, 0.5f, 1.7f));
                Marker(car, Tags.Back, new Vector3(0, 0.5f, -1.7f));
                Player = car.AddComponent<Rigidbody>(r => r.Mass = 1200f);
                Driver = car.AddComponent<Pusher>(p => { p.Body = Player; p.TargetZ = spawn.Z; });
            }
        }

        private static void Marker(GameObject car, string tag, Vector3 local)
        {
            var m = new GameObject(tag) { Tag = tag };
            m.Transform.SetParent(car.Transform, false);
            m.Transform.LocalPosition = local;
            m.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.5f, 0.5f, 0.5f); });
        }

        public ParkingManager Manager => Parking.Manager;
        public bool InAllCorners => Manager.t0 && Manager.t1 && Manager.t2 && Manager.t3;

        public void Run(float seconds)
        {
            int frames = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < frames; i++) Engine.RunFrame(Dt);
        }

        /// <summary>Runs until the condition holds; returns the game time then, or -1.</summary>
        public float RunUntil(Func<bool> condition, float maxSeconds)
        {
            int frames = (int)MathF.Round(maxSeconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                Engine.RunFrame(Dt);
                if (condition()) return Engine.Clock.GameTime;
            }
            return -1f;
        }

        public void Dispose()
        {
            World.Dispose();
            Engine.Dispose();
        }
    }

    [Fact]
    public void Pushed_forwards_into_the_bay_the_level_finishes_four_seconds_after_parking()
    {
        using var level = new Level(new Vector3(0, 0.05f, 6f), 0f);
        level.Run(0.5f);
        Assert.False(level.Manager.IsParked);
        level.Driver.TargetZ = 20f; // the bay's centre

        float parkedAt = level.RunUntil(() => level.Manager.IsParked, 15f);
        Assert.True(parkedAt > 0f, "the body never registered as parked");
        Assert.True(level.InAllCorners && level.Manager.tFront && level.Manager.tBack);

        float finishedAt = level.RunUntil(() => level.Manager.IsFinished, 6f);
        Assert.True(finishedAt > 0f, "the level never finished");
        Assert.InRange(finishedAt - parkedAt, ParkingManager.FinishDelay - 0.05f, ParkingManager.FinishDelay + 0.1f);
        // Finishing freezes the player where it stands.
        Assert.True(level.Player.IsKinematic);
        var at = level.Player.Transform.Position;
        level.Run(1f);
        Assert.Equal(at, level.Player.Transform.Position);
        Assert.Equal(0, level.Manager.CollisionCount);
    }

    [Fact]
    public void Reversed_into_the_bay_the_level_never_finishes()
    {
        // Facing away from the bay's front, pushed in backwards.
        using var level = new Level(new Vector3(0, 0.05f, 6f), 180f);
        level.Driver.TargetZ = 20f;
        level.Run(10f);
        Assert.Equal(20f, level.Player.Transform.Position.Z, 0);
        Assert.True(level.InAllCorners, "the body sits in the bay");
        Assert.False(level.Manager.tFront);
        Assert.False(level.Manager.tBack);
        level.Run(8f);
        Assert.False(level.Manager.IsParked);
        Assert.False(level.Manager.IsFinished);
        Assert.False(level.Player.IsKinematic);
    }

    [Fact]
    public void Bumping_an_obstacle_again_and_again_counts_once_per_three_seconds()
    {
        // In front of the first cone (at x -3.5, z 10), bumping it every 1.3 s for about 8.5 s.
        using var level = new Level(new Vector3(-3.5f, 0.05f, 6.5f), 0f);
        var cone = level.Parking.Obstacles[0];
        level.Run(0.5f);
        int bumps = 0;
        for (int cycle = 0; cycle < 7; cycle++)
        {
            level.Driver.TargetZ = 8.5f; // nose at 10.5: into the cone's face at 9.75
            level.Driver.MaxSpeed = 2f;
            level.Run(0.65f);
            if (level.Player.Transform.Position.Z > 7.5f) bumps++;
            level.Driver.TargetZ = 6.5f;
            level.Run(0.65f);
        }
        Assert.Equal(7, bumps);
        // Hits at about 0, 1.3, 2.6, 3.9, 5.2, 6.5 and 7.8 s count at 0, 3.9 and 7.8.
        Assert.Equal(3, level.Manager.CollisionCount);
        Assert.False(level.Manager.IsFailed);
        Assert.True(cone.IsCoolingDown);
    }
}
