namespace Kerbly.Platform;

/// <summary>Steps the physics world once per fixed step, after every behaviour's fixed step; it also delivers the contact messages.</summary>
public interface IPhysicsSystem
{
    void Step(float deltaTime);

    /// <summary>Called when a scene object with physics components is removed, so the world can forget it.</summary>
    void OnObjectRemoved(GameObject gameObject);
}

/// <summary>Fills the input state at the start of a frame.</summary>
public interface IInputSource
{
    void Sample(Engine engine);
}

/// <summary>Draws the cameras and canvases of the engine's scenes.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>Plays the audio sources; advanced once per frame after rendering.</summary>
public interface IAudioSystem
{
    void Update(Engine engine);
}
