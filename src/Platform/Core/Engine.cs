using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform;

/// <summary>
/// One running game: its scenes and objects, time, routines, scene registry, resources, preference store and the
/// device systems plugged in by the host. Everything runs on the thread that drives <see cref="RunFrame"/>; the engine
/// is the current one of that thread from its construction (see <see cref="MakeCurrent"/>), which is what the static
/// helpers (<see cref="Time"/>, <see cref="GameObject.Find"/>, <see cref="Scenes"/> ...) use.
///
/// Destruction is deferred: a destroyed object stops receiving steps and its routines stop at once, scene-wide
/// look-ups (find by name, tag or type) skip it from that moment, and it is removed (disable and destroy steps, then
/// it compares equal to null) at the end of the frame.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<GameObject?> objects = new(256);
    private int objectHoles;
    private readonly BehaviourList fixedList = new(BehaviourHooks.FixedUpdate);
    private readonly BehaviourList updateList = new(BehaviourHooks.Update);
    private readonly BehaviourList lateList = new(BehaviourHooks.LateUpdate);
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startScratch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double At)> delayedDestroys = new();
    private readonly List<Behaviour> pendingCreation = new();
    private int buildDepth;
    private int fixedStepCount;
    private int randomSeeds;

    /// <summary>
    /// Seeds for the random streams of this engine's objects (particle systems), handed out in the order they ask: a
    /// scene built the same way gets the same streams, whatever other engines in the process made before.
    /// </summary>
    public int NextRandomSeed() => ++randomSeeds;
    private Scene activeScene;
    private readonly Scene dontDestroyScene = new("DontDestroyOnLoad", -1);
    private (string? Name, int Index)? requestedLoad;

    public Clock Clock { get; } = new();
    internal RoutineScheduler Routines { get; }
    public SceneRegistry SceneRegistry { get; } = new();
    public ResourceRegistry Resources { get; } = new();
    public PreferenceStore Preferences { get; set; }

    public IPhysicsSystem? Physics { get; set; }
    public IInputSource? Input { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioSystem? Audio { get; set; }

    /// <summary>Keys, mouse, touches, gamepads and named axes of this frame; filled by <see cref="Input"/>, then updated.</summary>
    public InputState InputState { get; } = new();

    /// <summary>Audio sources and listeners, for the audio device.</summary>
    internal Audio.AudioWorld AudioWorld { get; } = new();

    /// <summary>Global volume (0..1) and pause of everything the player hears.</summary>
    public float AudioVolume { get; set; } = 1f;
    public bool AudioPaused { get; set; }

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a requested scene load has replaced the scene (name of the new scene).</summary>
    public event Action<Scene>? SceneLoaded;

    public Engine(PreferenceStore? preferences = null)
    {
        Routines = new RoutineScheduler(this);
        Preferences = preferences ?? new PreferenceStore(null);
        activeScene = new Scene("Untitled", -1);
        current = this;
    }

    public static Engine? Current => current;

    public static Engine RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public void MakeCurrent() => current = this;

    public Scene ActiveScene => activeScene;
    internal Scene ActiveSceneForNewObjects => activeScene;

    public int ObjectCount => objects.Count - objectHoles;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Called when the host shuts down: writes the preference store.</summary>
    public void Shutdown()
    {
        Preferences.Flush();
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(current, this)) current = null;
    }
}
