namespace Kerbly.Platform.Tests.Core;

/// <summary>A physics stand-in that records the step lengths it is given and when it was stepped.</summary>
internal sealed class StepCounter : IPhysicsSystem
{
    public readonly List<float> Steps = new();
    public List<string>? Calls { get; set; }

    public void Step(float deltaTime)
    {
        Steps.Add(deltaTime);
        Calls?.Add("physics.Step");
    }

    public void OnObjectRemoved(GameObject gameObject) { }

    public int Take()
    {
        int n = Steps.Count;
        Steps.Clear();
        return n;
    }
}
