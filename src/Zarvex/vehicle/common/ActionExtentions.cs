/*
 * Invokes delegates of zero to two arguments through extension methods, which accept a null
 * receiver; an exception thrown by a subscriber still reaches the caller.
 */
namespace Zarvex;

/// <summary>Raising events: a callback without subscribers is simply skipped.</summary>
public static class ActionExtentions
{
    public static void SafeInvoke(this Action? action)
    {
        if (action is not null) action();
    }

    public static void SafeInvoke<T>(this Action<T>? action, T arg)
    {
        if (action is not null) action(arg);
    }

    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 arg1, T2 arg2)
    {
        if (action is not null) action(arg1, arg2);
    }
}
