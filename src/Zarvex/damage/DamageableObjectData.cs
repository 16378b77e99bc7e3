namespace Zarvex;

/// <summary>One damageable object with the largest damage proposed for it during one physics step.</summary>
public sealed class DamageableObjectData
{
    public DamageableObject DamageableObject;

    private float Damage;

    public DamageableObjectData(DamageableObject damageableObject)
    {
        DamageableObject = damageableObject;
        Damage = 0f;
    }

    /// <summary>Keeps the damage only when it is larger than what was proposed before.</summary>
    public void TrySetMaxDamage(float damage)
    {
        if (damage > Damage) Damage = damage;
    }

    /// <summary>Applies the gathered damage (when there is any) and starts over.</summary>
    public void ApplyDamage()
    {
        if (Damage > 0f && DamageableObject != null) DamageableObject.SetDamage(Damage);
        Damage = 0f;
    }
}
