using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

/// <summary>Writes down every contact message its object receives, in order.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    public readonly List<(string Phase, Vector3Snapshot Impulse, Vector3Snapshot RelativeVelocity, int Contacts)> CollisionData = new();
    public readonly List<float> Breaks = new();

    protected override void OnCollisionEnter(Collision c) => Note("CollisionEnter", c);
    protected override void OnCollisionStay(Collision c) => Note("CollisionStay", c);
    protected override void OnCollisionExit(Collision c) => Note("CollisionExit", c);
    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
    protected override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);

    private void Note(string phase, Collision c)
    {
        Events.Add(phase + ":" + c.Collider.Name);
        Collisions.Add(c);
        CollisionData.Add((phase, new(c.Impulse), new(c.RelativeVelocity), c.ContactCount));
    }

    /// <summary>The events with runs of the same entry collapsed ("A, B x5, C" style), for readable sequence checks.</summary>
    public List<string> Collapsed(string? about = null)
    {
        var result = new List<string>();
        foreach (var e in Events)
            if ((about is null || e.EndsWith(":" + about)) && (result.Count == 0 || result[^1] != e)) result.Add(e);
        return result;
    }

    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>A copy of a vector taken when a message arrived (records are reused between steps).</summary>
internal readonly record struct Vector3Snapshot(System.Numerics.Vector3 Value);
