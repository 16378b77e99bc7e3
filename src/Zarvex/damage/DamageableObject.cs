using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// A piece of a vehicle that can be hurt: health, the largest damage one hit can take off, and the change and
/// death events. Death runs once per transition and lasts until <see cref="RestoreObject"/>.
/// </summary>
public class DamageableObject : Behaviour
{
    /// <summary>Current health; dead at 0 or less (scene-configured start value).</summary>
    public float Health = 100f;

    /// <summary>The most one <see cref="SetDamage"/> call can take off.</summary>
    public float MaxDamage = float.PositiveInfinity;

    /// <summary>Health changed; the argument is the signed change (negative for damage).</summary>
    public event Action<float>? OnChangeHealthAction;

    /// <summary>Health reached 0 or less.</summary>
    public event Action? OnDeathAction;

    private bool localCenterPointIsCalculated;
    private MeshFilter? _MeshFilter;

    public bool IsInited { get; private set; }
    public float InitHealth { get; private set; }
    public float HealthPercent { get; private set; }
    public Vector3 LocalCenterPoint { get; private set; }

    public bool IsDead => Health <= 0f;

    /// <summary>The mesh filter on this object, looked up once it exists.</summary>
    public MeshFilter? MeshFilter
    {
        get
        {
            if (_MeshFilter == null) _MeshFilter = GetComponent<MeshFilter>();
            return _MeshFilter;
        }
    }

    protected override void Awake()
    {
        InitDamageObject();
        LocalCenterPoint = CalculateLocalCenterPoint();
    }

    /// <summary>Captures the full-health value; only the first call counts.</summary>
    public virtual void InitDamageObject()
    {
        if (IsInited) return;
        IsInited = true;
        InitHealth = Health;
        // An object configured with no health is dead from the start: it reads as 0 %, not full.
        HealthPercent = InitHealth > 0f ? 1f : 0f;
    }

    /// <summary>Mean of the mesh's vertex positions in mesh space; zero without a mesh or vertices. Computed once.</summary>
    public Vector3 CalculateLocalCenterPoint()
    {
        if (localCenterPointIsCalculated) return LocalCenterPoint;
        localCenterPointIsCalculated = true;
        var filter = MeshFilter;
        var mesh = filter is null ? null : filter.Mesh;
        var center = Vector3.Zero;
        if (mesh is not null)
        {
            var vertices = mesh.Vertices;
            if (vertices.Length > 0)
            {
                var sum = Vector3.Zero;
                for (int i = 0; i < vertices.Length; i++) sum += vertices[i];
                center = sum / vertices.Length;
            }
        }
        LocalCenterPoint = center;
        return center;
    }

    /// <summary>The damage limited to 0..<see cref="MaxDamage"/>.</summary>
    public float GetClampedDamage(float damage)
    {
        if (!(damage > 0f)) return 0f;
        return damage > MaxDamage ? MaxDamage : damage;
    }

    public virtual void SetDamage(float damage)
    {
        float d = GetClampedDamage(damage);
        if (Health <= 0f) return;
        Health -= d;
        HealthPercent = Ratio(Health, InitHealth);
        OnChangeHealthAction.SafeInvoke(-d);
        if (Health <= 0f)
        {
            OnDeathAction.SafeInvoke();
            DoDeath();
        }
    }

    /// <summary>Takes all remaining health at once (not limited by <see cref="MaxDamage"/>).</summary>
    public void Kill()
    {
        if (Health <= 0f) return;
        OnChangeHealthAction.SafeInvoke(-Health);
        HealthPercent = 0f;
        Health = 0f;
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>Breakage of the subclasses; nothing in the base.</summary>
    public virtual void DoDeath() { }

    /// <summary>Back to full health; subclasses undo their breakage after this.</summary>
    public virtual void RestoreObject()
    {
        float diff = InitHealth - Health;
        if (diff != 0f)
        {
            Health = InitHealth;
            HealthPercent = InitHealth > 0f ? 1f : 0f;
            OnChangeHealthAction.SafeInvoke(diff);
        }
    }

    private static float Ratio(float health, float initHealth)
    {
        if (!(initHealth > 0f)) return 0f;
        float r = health / initHealth;
        return r < 0f ? 0f : r > 1f ? 1f : r;
    }
}
