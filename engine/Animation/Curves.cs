using System.Numerics;

namespace Pinecone.Engine.Animation;

/// <summary>
/// Keyframes of a value over time. Keys are kept sorted by time; a key at the time of an existing key replaces it.
/// Before the first key the curve holds the first value, after the last the last; between keys it interpolates.
/// </summary>
public abstract class KeyframeCurve<T> where T : struct
{
    private readonly List<float> times = [];
    private readonly List<T> values = [];

    /// <summary>The clip whose shape changes when this curve gets its first key (bindings are then refreshed).</summary>
    internal AnimationClip? owner;

    public int KeyCount => times.Count;
    public bool IsEmpty => times.Count == 0;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => times.Count == 0 ? 0f : times[^1];

    public float KeyTime(int index) => times[index];
    public T KeyValue(int index) => values[index];

    public void AddKey(float time, T value)
    {
        CurveKeys.CheckTime(time);
        value = Normalize(value);
        var i = CurveKeys.InsertAt(times, time);
        if (i < times.Count && times[i] == time) values[i] = value;
        else
        {
            times.Insert(i, time);
            values.Insert(i, value);
            if (times.Count == 1) owner?.ShapeChanged();
        }
    }

    public T Evaluate(float time)
    {
        var n = times.Count;
        if (n == 0) return Empty;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        var i = CurveKeys.Segment(times, time);
        var u = (time - times[i]) / (times[i + 1] - times[i]);
        return Interpolate(values[i], values[i + 1], u);
    }

    /// <summary>The value of a curve without keys.</summary>
    protected abstract T Empty { get; }

    protected virtual T Normalize(T value) => value;

    protected abstract T Interpolate(T a, T b, float u);
}

/// <summary>Keyframes of a <see cref="Vector3"/>, interpolated linearly.</summary>
public sealed class Vector3Curve : KeyframeCurve<Vector3>
{
    protected override Vector3 Empty => Vector3.Zero;
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float u) => Vector3.Lerp(a, b, u);
}

/// <summary>Keyframes of a rotation, kept normalised and interpolated by spherical linear interpolation along the shorter arc.</summary>
public sealed class QuaternionCurve : KeyframeCurve<Quaternion>
{
    protected override Quaternion Empty => Quaternion.Identity;
    protected override Quaternion Normalize(Quaternion value) => value.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(value);
    protected override Quaternion Interpolate(Quaternion a, Quaternion b, float u) => Quaternion.Normalize(Quaternion.Slerp(a, b, u));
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
