using System.Numerics;

namespace Pinecone.Engine.Animation;

/// <summary>
/// Keyframes of a <see cref="Vector3"/> over time, interpolated linearly. Keys are kept sorted by time; a key at the
/// time of an existing key replaces it. Before the first key the curve holds the first value, after the last the last.
/// </summary>
public sealed class Vector3Curve
{
    private readonly List<float> times = [];
    private readonly List<Vector3> values = [];

    /// <summary>The clip whose shape changes when this curve gets its first key (bindings are then refreshed).</summary>
    internal AnimationClip? owner;

    public int KeyCount => times.Count;
    public bool IsEmpty => times.Count == 0;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => times.Count == 0 ? 0f : times[^1];

    public float KeyTime(int index) => times[index];
    public Vector3 KeyValue(int index) => values[index];

    public void AddKey(float time, Vector3 value)
    {
        CurveKeys.CheckTime(time);
        var i = CurveKeys.InsertAt(times, time);
        if (i < times.Count && times[i] == time) values[i] = value;
        else
        {
            times.Insert(i, time);
            values.Insert(i, value);
            if (times.Count == 1) owner?.ShapeChanged();
        }
    }

    public Vector3 Evaluate(float time)
    {
        var n = times.Count;
        if (n == 0) return Vector3.Zero;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        var i = CurveKeys.Segment(times, time);
        var u = (time - times[i]) / (times[i + 1] - times[i]);
        return Vector3.Lerp(values[i], values[i + 1], u);
    }
}

/// <summary>
/// Keyframes of a rotation over time, interpolated by spherical linear interpolation along the shorter arc.
/// Keys are kept sorted and normalised; a key at the time of an existing key replaces it.
/// </summary>
public sealed class QuaternionCurve
{
    private readonly List<float> times = [];
    private readonly List<Quaternion> values = [];

    /// <summary>The clip whose shape changes when this curve gets its first key (bindings are then refreshed).</summary>
    internal AnimationClip? owner;

    public int KeyCount => times.Count;
    public bool IsEmpty => times.Count == 0;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => times.Count == 0 ? 0f : times[^1];

    public float KeyTime(int index) => times[index];
    public Quaternion KeyValue(int index) => values[index];

    public void AddKey(float time, Quaternion value)
    {
        CurveKeys.CheckTime(time);
        value = value.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(value);
        var i = CurveKeys.InsertAt(times, time);
        if (i < times.Count && times[i] == time) values[i] = value;
        else
        {
            times.Insert(i, time);
            values.Insert(i, value);
            if (times.Count == 1) owner?.ShapeChanged();
        }
    }

    public Quaternion Evaluate(float time)
    {
        var n = times.Count;
        if (n == 0) return Quaternion.Identity;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        var i = CurveKeys.Segment(times, time);
        var u = (time - times[i]) / (times[i + 1] - times[i]);
        return Quaternion.Normalize(Quaternion.Slerp(values[i], values[i + 1], u));
    }
}

internal static class CurveKeys
{
    public static void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "A key time must be a finite number of 0 or more seconds.");
    }

    /// <summary>The index of the first key at or after <paramref name="time"/>.</summary>
    public static int InsertAt(List<float> times, float time)
    {
        var i = times.BinarySearch(time);
        return i >= 0 ? i : ~i;
    }

    /// <summary>The index i with times[i] ≤ time &lt; times[i + 1], for a time strictly inside the keys.</summary>
    public static int Segment(List<float> times, float time)
    {
        int lo = 0, hi = times.Count - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
