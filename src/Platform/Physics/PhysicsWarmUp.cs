using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// Compiles the code of the first collision ahead of it. The first hit of a level would otherwise stop a frame for
/// tens of milliseconds while the runtime compiles the narrow phase, the contact solver, the collision messages and
/// whatever reacts to them (damage, impact sounds). <see cref="Start"/> compiles them on a background thread while
/// the level loads; a ReadyToRun build has most of it compiled already and this finishes quickly.
/// </summary>
public static class PhysicsWarmUp
{
    private static int started;

    /// <summary>
    /// Starts compiling the physics engine, the physics and audio layers of the platform and every type in the
    /// namespaces of <paramref name="alsoNamespacesOf"/> (the game's collision handlers). Runs once per process;
    /// later calls return at once.
    /// </summary>
    public static void Start(params Type[] alsoNamespacesOf)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var thread = new Thread(() => Run(alsoNamespacesOf))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Physics warm-up",
        };
        thread.Start();
    }

    private static void Run(Type[] alsoNamespacesOf)
    {
        int methods = 0;
        try
        {
            var engineTypes = typeof(Jitter2.World).Assembly.GetTypes();
            methods += Prepare(engineTypes, null);
            var platform = typeof(PhysicsWorld).Assembly.GetTypes();
            methods += Prepare(platform, typeof(PhysicsWorld).Namespace);
            methods += Prepare(platform, typeof(Audio.AudioSource).Namespace);
            foreach (var t in alsoNamespacesOf) methods += Prepare(t.Assembly.GetTypes(), t.Namespace);
            Log.Debug("Physics warm-up compiled {0} methods", methods);
        }
        catch (Exception e)
        {
            Log.Warning("Physics warm-up stopped: {0}", e.Message);
        }
    }

    private static int Prepare(Type[] types, string? inNamespace)
    {
        int count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || (inNamespace is not null && type.Namespace != inNamespace)) continue;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    count++;
                }
                catch (Exception)
                {
                    // A method the runtime will not compile ahead (it binds something only at run time): it
                    // compiles when first called, as without the warm-up.
                }
            }
        }
        return count;
    }
}
