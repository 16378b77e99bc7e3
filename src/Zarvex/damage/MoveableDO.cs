using System.Numerics;

namespace Zarvex;

/// <summary>A damageable part that impacts push out of place; restoring puts it back.</summary>
public class MoveableDO : DamageableObject
{
    /// <summary>Local position at creation.</summary>
    protected Vector3 InitialPos;

    protected override void Awake()
    {
        base.Awake();
        InitialPos = Transform.LocalPosition;
    }

    /// <summary>Shifts the object's local position by the damage vector.</summary>
    public virtual void MoveObject(Vector3 damageVelocity)
    {
        Transform.LocalPosition += damageVelocity;
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        Transform.LocalPosition = InitialPos;
    }
}
