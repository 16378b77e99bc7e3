using Kerbly.Platform;

namespace Zarvex;

/// <summary>
/// Base of scene-wide services. The first instance created registers itself; a later one on another object
/// loses its service component at creation and the first registration stays.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // One game runs per thread (the engine is the thread's current one), so the registration is per thread too.
    [ThreadStatic] private static T? instance;

    private bool dontDestroyOnLoad;

    /// <summary>The registered service, or null when there is none or it was destroyed (or lives in another engine).</summary>
    public static T? Instance
    {
        get
        {
            var i = instance;
            if (i == null) return null;
            var current = Engine.Current;
            if (current is not null && !ReferenceEquals(i!.Engine, current)) return null;
            return i;
        }
    }

    /// <summary>Keep the service's object across scene loads (set before creation).</summary>
    public bool KeepAcrossScenes
    {
        get => dontDestroyOnLoad;
        set => dontDestroyOnLoad = value;
    }

    /// <summary>
    /// Registers <paramref name="candidate"/> before its creation step has run (it was made inside a build whose
    /// creation steps wait for the build's end), so look-ups in the meantime find it instead of making another.
    /// </summary>
    internal static void Claim(T candidate)
    {
        if (Instance == null) instance = candidate;
    }

    protected override void Awake()
    {
        if (Instance == null || ReferenceEquals(Instance, this))
        {
            instance = (T)this;
            if (dontDestroyOnLoad) DontDestroyOnLoad(GameObject);
            AwakeSingleton();
        }
        else
        {
            var own = GameObject.GetComponent<T>();
            if (own is not null) Destroy(own);
        }
    }

    /// <summary>Set-up of the registered instance; not called on duplicates.</summary>
    protected virtual void AwakeSingleton() { }
}
