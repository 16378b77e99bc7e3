/*
 * Turns lifecycle calls into text that tests can compare, and lets a test run its own code inside
 * a step.
 */
namespace Kerbly.Platform.Tests.Core;

/// <summary>A behaviour that writes every lifecycle step it receives, as "id.Step", into a shared list.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Must be replaced before Awake for that step to land in the shared list.
    /// </summary>
    public List<string> Calls = new();
    public string Id = "r";
    public Action<Recorder>? OnAwake, OnStart, OnFixed, OnUpdate, OnLate;

    private void Note(string step) => Calls.Add(Id + "." + step);

    /// <summary>
    /// Noted before the hook runs, so a hook that throws or destroys the behaviour still leaves its
    /// entry.
    /// </summary>
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void FixedUpdate() { Note("FixedUpdate"); OnFixed?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { Note("LateUpdate"); OnLate?.Invoke(this); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
