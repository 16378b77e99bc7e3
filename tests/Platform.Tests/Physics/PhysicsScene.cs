/*
 * Sets up an engine with a physics world for the tests, fills it with simple objects and steps it
 * by hand. The constructor ties engine, world and host together, the helpers add objects, and time
 * passes only when Steps or Seconds runs frames. Helpers that add a Rigidbody return it; the
 * others return the static collider. Dispose releases the world before the engine it was built on.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

/// <summary>A headless engine with a real physics world and helpers to build bodies and colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public HeadlessHost Host { get; }

    public PhysicsScene()
    {
        Engine = new Engine();
        World = new PhysicsWorld(Engine);
        Engine.Physics = World;
        Host = new HeadlessHost(Engine, 0.02f);
    }

    public float FixedDt => Engine.Clock.FixedDeltaTime;

    /// <summary>A static box whose top face is at <paramref name="topY"/>.</summary>
    public BoxCollider Ground(float topY = 0f, float size = 40f)
    {
        var go = new GameObject("Ground");
        // The box is 1 m thick, so its centre lies half a metre below the top: topY = 0 spans y
        // from -1 to 0.
        go.Transform.Position = new Vector3(0, topY - 0.5f, 0);
        return go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
    }

    public Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, Action<GameObject>? extra = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        extra?.Invoke(go);
        // The body comes last, so the collider and whatever extra attaches are already on the
        // object.
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    public Rigidbody Sphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
    }

    /// <summary>Runs whole fixed steps (one frame per fixed step).</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FixedDt);
    }

    /// <summary>
    /// Rounds, so a quotient just under a whole number does not lose a step: 0.3 s at 0.01 s gives
    /// 30. Less than half a step runs nothing.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / FixedDt));

    public void Dispose()
    {
        World.Dispose();
        Engine.Dispose();
    }
}
