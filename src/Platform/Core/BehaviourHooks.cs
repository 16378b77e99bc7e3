/*
 * Finds out by reflection which of the three step methods a behaviour type overrides, and
 * remembers the answer per type. The engine stores the flags on a behaviour when it is attached
 * and later uses them to pick the step lists it joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbly.Platform;

/// <summary>Which per-step methods a behaviour type overrides; only those are scheduled.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class BehaviourHookCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> cache = new();

    public static BehaviourHooks For(Type type) => cache.GetOrAdd(type, Compute);

    private static BehaviourHooks Compute(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(type, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        // The empty parameter list passes over overloads that take arguments. Checking the base
        // definition rejects a method that merely hides the one in Behaviour with the same name,
        // since a virtual call would not reach it.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
