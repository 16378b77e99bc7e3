namespace Kerbly.Platform;

/// <summary>
/// Base of everything the engine owns (scene objects, components, templates, routines).
/// A destroyed object compares equal to null and converts to false, so game code can hold a reference to an
/// object another part destroyed and simply test it. <c>?.</c> and <c>??</c> do not see this: use <c>==</c> or the
/// bool conversion with engine objects.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has really been removed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => IsGone;

    /// <summary>What the null comparison sees. Routines override this to count as gone once finished.</summary>
    internal virtual bool IsGone => destroyed;

    internal bool destroyed;
    internal bool pendingDestroy;

    /// <summary>True from the moment <see cref="Destroy"/> was called on this object (or an ancestor).</summary>
    public bool IsPendingDestroy => pendingDestroy || destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsGone;
        bool bNull = b is null || b.IsGone;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsGone;

    public override bool Equals(object? obj)
    {
        if (obj is null) return IsGone;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object (with its children) or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsGone) return;
        Engine.RequireCurrent().Destroy(obj, delay);
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject? go)
    {
        if (go is null || go.IsGone) return;
        Engine.RequireCurrent().DontDestroyOnLoad(go);
    }
}
