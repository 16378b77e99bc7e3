/*
 * Appends one text entry per contact message to a shared list in order of arrival, so a test can
 * check the sequence as well as the names. A lasting overlap adds a further Stay entry with every
 * message.
 */
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests.Fixtures;

/// <summary>Writes down every trigger and collision message its object receives, as "TriggerEnter:Name" and so on.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Seen = new();

    protected override void OnTriggerEnter(Collider other) => Seen.Add("TriggerEnter:" + other.Name);
    protected override void OnTriggerStay(Collider other) => Seen.Add("TriggerStay:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Seen.Add("TriggerExit:" + other.Name);
    /// <summary>
    /// The name comes from the collision's game object here, not from a collider passed in
    /// directly.
    /// </summary>
    protected override void OnCollisionEnter(Collision c) => Seen.Add("CollisionEnter:" + c.GameObject.Name);
    protected override void OnCollisionStay(Collision c) => Seen.Add("CollisionStay:" + c.GameObject.Name);
    protected override void OnCollisionExit(Collision c) => Seen.Add("CollisionExit:" + c.GameObject.Name);
}
