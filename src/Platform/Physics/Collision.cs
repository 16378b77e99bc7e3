using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// What a collision message tells its receiver about the other side: the other collider, object, body and
/// transform, the contact points, the total impulse of the step and the relative velocity at first contact.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] contacts = new ContactPoint[4];

    public Collider Collider { get; set; } = null!;
    /// <summary>The other side's body object when it has a body, else the other collider's object.</summary>
    public GameObject GameObject => Rigidbody is { } rb ? rb.GameObject : Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Total impulse the receiver got from this contact in the step (N·s), pointing away from the other side.</summary>
    public Vector3 Impulse { get; set; }
    /// <summary>The receiver's velocity minus the other side's: at the start of the step for an enter, after the solver for a stay.</summary>
    public Vector3 RelativeVelocity { get; set; }
    public int ContactCount { get; private set; }

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void ClearContacts() => ContactCount = 0;

    public void AddContact(in ContactPoint contact)
    {
        if (ContactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        contacts[ContactCount++] = contact;
    }
}
