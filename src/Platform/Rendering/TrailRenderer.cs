using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object (skid marks, light streaks): a point is recorded after every frame step when
/// the object moved at least <see cref="MinVertexDistance"/>; points older than <see cref="Time"/> seconds fall
/// away. The ribbon narrows from <see cref="StartWidth"/> (newest) to <see cref="EndWidth"/> and fades from
/// <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] points = new Vector3[64];
    private float[] times = new float[64];
    private int start;
    private int count;
    private bool headFloating;

    public float Time { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;

    /// <summary>Lies flat with this normal (skid marks on the road) instead of facing the camera, when not zero.</summary>
    public Vector3 AlignNormal { get; set; }

    public int PositionCount => count;

    /// <summary>Recorded point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => points[(start + index) % points.Length];

    /// <summary>Age 0 (newest) .. 1 (about to vanish) of point <paramref name="index"/>.</summary>
    public float GetAge01(int index, float now)
    {
        float born = times[(start + index) % times.Length];
        return Time > 0f ? Math.Clamp((now - born) / Time, 0f, 1f) : 1f;
    }

    /// <summary>Removes every point (after a teleport, so no streak crosses the map).</summary>
    public void Clear()
    {
        start = 0;
        count = 0;
        headFloating = false;
    }

    /// <summary>
    /// Records the current position at time <paramref name="now"/> and drops expired points. Between recorded points
    /// the newest point floats with the object, so the ribbon always reaches it.
    /// </summary>
    public void Record(Vector3 position, float now)
    {
        while (count > 0 && now - times[start] > Time)
        {
            start = (start + 1) % points.Length;
            count--;
        }
        if (count == 0) headFloating = false;
        if (!Emitting) return;
        int last = (start + count - 1) % points.Length;
        int fixedCount = headFloating ? count - 1 : count;
        if (fixedCount > 0)
        {
            int lastFixed = (start + fixedCount - 1) % points.Length;
            if (Vector3.DistanceSquared(points[lastFixed], position) < MinVertexDistance * MinVertexDistance)
            {
                if (headFloating) { points[last] = position; times[last] = now; }
                else { Append(position, now); headFloating = true; }
                return;
            }
        }
        if (headFloating)
        {
            points[last] = position;
            times[last] = now;
            headFloating = false;
            return;
        }
        Append(position, now);
    }

    private void Append(Vector3 position, float now)
    {
        if (count == points.Length) Grow();
        int at = (start + count) % points.Length;
        points[at] = position;
        times[at] = now;
        count++;
    }

    private void Grow()
    {
        var np = new Vector3[points.Length * 2];
        var nt = new float[times.Length * 2];
        for (int i = 0; i < count; i++)
        {
            np[i] = points[(start + i) % points.Length];
            nt[i] = times[(start + i) % times.Length];
        }
        points = np;
        times = nt;
        start = 0;
    }

    public override (Vector3 Center, Vector3 Size) WorldBounds
    {
        get
        {
            if (count == 0) return (Transform.Position, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < count; i++)
            {
                var p = GetPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float w = MathF.Max(StartWidth, EndWidth);
            return ((min + max) * 0.5f, max - min + new Vector3(w));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected override void LateUpdate() => Record(Transform.Position, Kerbly.Platform.Time.GameTime);
}
