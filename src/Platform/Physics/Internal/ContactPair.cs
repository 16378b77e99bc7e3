using System.Numerics;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>Two colliders touching (or overlapping, for triggers), with the records their messages carry.</summary>
internal sealed class ContactPair
{
    public Collider A; // lower instance id
    public Collider B;
    public readonly bool IsTrigger;
    public readonly Collision RecordForA; // describes B
    public readonly Collision RecordForB; // describes A
    public int LastSeenStep = -1;
    public bool Entered;
    public bool Dead;
    public Vector3 ImpulseOnA;

    public ContactPair(Collider a, Collider b, bool isTrigger)
    {
        A = a;
        B = b;
        IsTrigger = isTrigger;
        if (isTrigger)
        {
            RecordForA = null!;
            RecordForB = null!;
        }
        else
        {
            RecordForA = new Collision { Collider = b };
            RecordForB = new Collision { Collider = a };
        }
    }

    /// <summary>A retired trigger pair taken up again for two other colliders (trigger pairs carry no records).</summary>
    public void Reuse(Collider a, Collider b)
    {
        A = a;
        B = b;
        LastSeenStep = -1;
        Entered = false;
        Dead = false;
        ImpulseOnA = Vector3.Zero;
    }
}
