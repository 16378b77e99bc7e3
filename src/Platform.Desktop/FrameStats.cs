namespace Kerbly.Platform.Desktop;

/// <summary>Frame times and managed allocations per frame of a run, for the closing log line.</summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 120;

    private readonly double[] seconds;
    private int count;
    private long allocatedAfterWarmUp;
    private int allocatedFrames;

    public FrameStats(int capacity = 36000) => seconds = new double[capacity];

    public int Frames { get; private set; }

    private double renderSeconds;
    private readonly double[] phaseSeconds = new double[8];

    /// <summary>Mean milliseconds of a renderer phase (by its index) after the warm-up.</summary>
    public double MeanPhaseMilliseconds(int phase) => allocatedFrames == 0 ? 0 : phaseSeconds[phase] * 1000 / allocatedFrames;
    private long shadowCalls, sceneCalls;

    /// <summary>Adds the renderer's share of a frame: its time and its GL draw calls (shadow map, cameras).</summary>
    public void RecordRender(double seconds, int shadowDrawCalls, int sceneDrawCalls, double[]? phases = null)
    {
        if (Frames < WarmUpFrames) return;
        if (phases is not null)
            for (int i = 0; i < phases.Length && i < phaseSeconds.Length; i++) phaseSeconds[i] += phases[i];
        renderSeconds += seconds;
        shadowCalls += shadowDrawCalls;
        sceneCalls += sceneDrawCalls;
    }

    private double presentSeconds;

    /// <summary>Adds the time the window took to present a frame (the GL driver finishing its work).</summary>
    public void RecordPresent(double seconds)
    {
        if (Frames >= WarmUpFrames) presentSeconds += seconds;
    }

    public double MeanPresentMilliseconds => allocatedFrames == 0 ? 0 : presentSeconds * 1000 / allocatedFrames;

    /// <summary>Mean milliseconds a frame spent in the renderer after the warm-up.</summary>
    public double MeanRenderMilliseconds => allocatedFrames == 0 ? 0 : renderSeconds * 1000 / allocatedFrames;
    public double MeanShadowDrawCalls => allocatedFrames == 0 ? 0 : (double)shadowCalls / allocatedFrames;
    public double MeanSceneDrawCalls => allocatedFrames == 0 ? 0 : (double)sceneCalls / allocatedFrames;

    private double elapsedSeconds;

    /// <summary>
    /// The longest frame once the first second after the first frame (which builds the scene) has passed, in
    /// seconds, and which frame it was (1-based); 0 and 0 until then.
    /// </summary>
    public double LongestAfterFirstSecond { get; private set; }
    public int LongestFrame { get; private set; }

    public void Record(double frameSeconds, long allocatedBytes)
    {
        Frames++;
        if (elapsedSeconds >= 1.0 && frameSeconds > LongestAfterFirstSecond)
        {
            LongestAfterFirstSecond = frameSeconds;
            LongestFrame = Frames;
        }
        if (Frames > 1) elapsedSeconds += frameSeconds;
        if (Frames <= WarmUpFrames) return;
        if (count < seconds.Length) seconds[count++] = frameSeconds;
        allocatedAfterWarmUp += allocatedBytes;
        allocatedFrames++;
    }

    /// <summary>Median frames per second after the warm-up, or 0 without samples.</summary>
    public double MedianFps
    {
        get
        {
            if (count == 0) return 0;
            var copy = new double[count];
            Array.Copy(seconds, copy, count);
            Array.Sort(copy);
            double median = copy[count / 2];
            return median > 0 ? 1.0 / median : 0;
        }
    }

    public double BytesPerFrame => allocatedFrames == 0 ? 0 : (double)allocatedAfterWarmUp / allocatedFrames;

    public int Samples => count;
}
