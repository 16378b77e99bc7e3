namespace Kerbly.Platform;

/// <summary>
/// The engine's time. Game time advances by the frame time times the time scale (a time scale of 0 stops
/// game time, fixed steps and game-time waits); unscaled time always advances. While a fixed step runs,
/// <see cref="DeltaTime"/> reads the fixed step and <see cref="GameTime"/> the fixed-step time.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.01f;
    private float maximumDeltaTime = 0.1f;
    internal double gameTime, unscaledTime, fixedTime, accumulator;
    internal float deltaTime, unscaledDeltaTime;
    internal bool inFixedStep;

    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for; 0 or less lets it run free.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The longest frame time counted, so a stall does not run hundreds of fixed steps at once.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : maximumDeltaTime;
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 0.0001f ? value : fixedDeltaTime;
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    public float DeltaTime => inFixedStep ? fixedDeltaTime * (timeScale > 0 ? 1f : 0f) : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public float GameTime => (float)GameTimeExact;
    public double GameTimeExact => inFixedStep ? fixedTime : gameTime;
    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeExact => unscaledTime;
    public float FixedTime => (float)fixedTime;
    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        FrameCount++;
        unscaledDeltaTime = unscaledDt;
        unscaledTime += unscaledDt;
        deltaTime = MathF.Min(unscaledDt, MaximumDeltaTime) * timeScale;
        gameTime += deltaTime;
        accumulator += deltaTime;
    }

    internal bool TryBeginFixedStep()
    {
        // Written so that a NaN accumulator ends the loop instead of stepping forever.
        if (timeScale <= 0f || !(accumulator + 1e-7 >= fixedDeltaTime)) return false;
        accumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}
