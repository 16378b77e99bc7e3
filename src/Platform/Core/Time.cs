namespace Kerbly.Platform;

/// <summary>The current engine's clock, for game code.</summary>
public static class Time
{
    private static Clock C => Engine.RequireCurrent().Clock;

    /// <summary>Frame time in seconds, scaled; the fixed step while a fixed step runs.</summary>
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    /// <summary>Game time in seconds since start; stops while the time scale is 0.</summary>
    public static float GameTime => C.GameTime;
    public static float UnscaledTime => C.UnscaledTime;
    public static float FixedTime => C.FixedTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static bool InFixedStep => C.InFixedStep;
}
