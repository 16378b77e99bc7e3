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

    public void Record(double frameSeconds, long allocatedBytes)
    {
        Frames++;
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
