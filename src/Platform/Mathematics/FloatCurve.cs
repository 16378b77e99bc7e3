using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Mathematics;

/// <summary>
/// A float over time made of keys joined by cubic Hermite segments. Each segment uses the left key's out
/// tangent and the right key's in tangent. Before the first key and after the last the curve holds their
/// values; an empty curve is 0. Keys sharing a time make a jump: at that time the later key wins.
/// </summary>
public sealed class FloatCurve
{
    private readonly List<Keyframe> keys = new();
    // Keys whose tangents were worked out by AddKey and may be reworked when a neighbour arrives.
    private readonly List<bool> autoTangents = new();

    public FloatCurve(params Keyframe[] keys)
    {
        foreach (var key in keys)
        {
            if (!IsValid(key)) continue;
            int index = UpperBound(key.Time);
            this.keys.Insert(index, key);
            autoTangents.Insert(index, false);
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Count;

    /// <summary>
    /// Adds a key, replacing any key at exactly the same time, and returns its index (−1 if rejected).
    /// With smoothTangents the key's slope is taken from its neighbours; otherwise the tangents are flat.
    /// Neighbours that were smoothed this way are smoothed again to suit the new key.
    /// </summary>
    public int AddKey(float time, float value, bool smoothTangents = true) =>
        Insert(new Keyframe(time, value), smoothTangents);

    /// <summary>
    /// Adds a key as given, replacing any key at exactly the same time; returns its index (−1 if rejected).
    /// Smoothed neighbours are smoothed again.
    /// </summary>
    public int AddKey(Keyframe key) => Insert(key, false);

    /// <summary>The curve's value at time t. Allocates nothing.</summary>
    public float Evaluate(float t)
    {
        int count = keys.Count;
        if (count == 0) return 0f;
        Keyframe last = keys[count - 1];
        if (t >= last.Time) return last.Value;
        if (!(t >= keys[0].Time)) return keys[0].Value; // also catches NaN

        // Last key at or before t; the next key is then strictly later than t.
        int i = UpperBound(t) - 1;
        Keyframe k0 = keys[i];
        Keyframe k1 = keys[i + 1];
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;

        float dt = k1.Time - k0.Time;
        float s = (t - k0.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * k0.OutTangent * dt + h01 * k1.Value + h11 * k1.InTangent * dt;
    }

    /// <summary>A flat curve of value v from t0 to t1.</summary>
    public static FloatCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) that starts and ends flat.</summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    private int Insert(Keyframe key, bool auto)
    {
        if (!IsValid(key)) return -1;
        int index = UpperBound(key.Time);
        if (index > 0 && keys[index - 1].Time == key.Time)
        {
            index--;
            keys[index] = key;
            autoTangents[index] = auto;
        }
        else
        {
            keys.Insert(index, key);
            autoTangents.Insert(index, auto);
        }
        if (auto) Smooth(index);
        if (index > 0 && autoTangents[index - 1]) Smooth(index - 1);
        if (index + 1 < keys.Count && autoTangents[index + 1]) Smooth(index + 1);
        return index;
    }

    /// <summary>Gives key i the slope through its neighbours (the end keys take the slope to their one neighbour).</summary>
    private void Smooth(int i)
    {
        Keyframe key = keys[i];
        Keyframe before = keys[i > 0 ? i - 1 : i];
        Keyframe after = keys[i + 1 < keys.Count ? i + 1 : i];
        float span = after.Time - before.Time;
        float slope = span > 0f ? (after.Value - before.Value) / span : 0f;
        keys[i] = new Keyframe(key.Time, key.Value, slope, slope);
    }

    /// <summary>Index of the first key later than time.</summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool IsValid(Keyframe key)
    {
        if (float.IsFinite(key.Time) && float.IsFinite(key.Value) && !float.IsNaN(key.InTangent) && !float.IsNaN(key.OutTangent))
            return true;
        Log.Warning("Curve key {0} ignored: time and value must be finite and tangents not NaN.", key);
        return false;
    }
}
