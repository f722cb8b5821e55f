using System.Numerics;

namespace Pinecone.Engine.Particles;

/// <summary>A start value of a particle: one constant, or drawn uniformly between two constants for each particle.</summary>
public readonly struct ParticleValue
{
    private ParticleValue(float min, float max, bool random)
    {
        Min = min;
        Max = max;
        IsRandom = random;
    }

    public float Min { get; }

    /// <summary>The upper end (equal to <see cref="Min"/> for a constant).</summary>
    public float Max { get; }

    public bool IsRandom { get; }

    public static ParticleValue Constant(float value) => new(value, value, false);

    public static ParticleValue Between(float min, float max) => new(min, max, true);

    public static implicit operator ParticleValue(float value) => Constant(value);

    /// <summary>The value for a uniform draw <paramref name="u"/> in [0, 1].</summary>
    public float Evaluate(float u) => IsRandom ? Min + (Max - Min) * u : Min;

    public override string ToString() => IsRandom
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Min}..{Max}")
        : Min.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A start colour (red, green, blue, alpha, 0 to 1): one colour, or blended at random between two for each particle.</summary>
public readonly struct ParticleColorValue
{
    private ParticleColorValue(Vector4 min, Vector4 max, bool random)
    {
        Min = min;
        Max = max;
        IsRandom = random;
    }

    public Vector4 Min { get; }
    public Vector4 Max { get; }
    public bool IsRandom { get; }

    public static ParticleColorValue Constant(Vector4 color) => new(color, color, false);

    public static ParticleColorValue Between(Vector4 a, Vector4 b) => new(a, b, true);

    public static implicit operator ParticleColorValue(Vector4 color) => Constant(color);

    public Vector4 Evaluate(float u) => IsRandom ? Vector4.Lerp(Min, Max, u) : Min;
}

/// <summary>
/// A value over a particle's life (normalised age 0 to 1), linear between keys; before the first key the first value,
/// after the last the last. Immutable.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] times;
    private readonly float[] values;

    /// <summary>A curve through (time, value) keys; times are sorted here.</summary>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => k.Time).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
    }

    public static ParticleCurve Constant(float value) => new((0f, value));

    public static ParticleCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        var last = times.Length - 1;
        if (t >= times[last]) return values[last];
        var i = 0;
        while (times[i + 1] < t) i++;
        var span = times[i + 1] - times[i];
        return span <= 0 ? values[i + 1] : values[i] + (values[i + 1] - values[i]) * ((t - times[i]) / span);
    }
}

/// <summary>
/// A colour over a particle's life (normalised age 0 to 1): colour keys and alpha keys, each linear between its keys.
/// Immutable.
/// </summary>
public sealed class ParticleGradient
{
    private readonly ParticleCurve r, g, b, a;

    /// <param name="colors">(time, red-green-blue) keys.</param>
    /// <param name="alphas">(time, alpha) keys; none means opaque.</param>
    public ParticleGradient((float Time, Vector3 Color)[] colors, (float Time, float Alpha)[]? alphas = null)
    {
        if (colors.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(colors));
        r = new ParticleCurve(colors.Select(k => (k.Time, k.Color.X)).ToArray());
        g = new ParticleCurve(colors.Select(k => (k.Time, k.Color.Y)).ToArray());
        b = new ParticleCurve(colors.Select(k => (k.Time, k.Color.Z)).ToArray());
        a = alphas is { Length: > 0 } ? new ParticleCurve(alphas) : ParticleCurve.Constant(1f);
    }

    /// <summary>From one colour (with its alpha) to another over the life.</summary>
    public static ParticleGradient Linear(Vector4 start, Vector4 end) => new(
        [(0f, new Vector3(start.X, start.Y, start.Z)), (1f, new Vector3(end.X, end.Y, end.Z))],
        [(0f, start.W), (1f, end.W)]);

    public Vector4 Evaluate(float t) => new(r.Evaluate(t), g.Evaluate(t), b.Evaluate(t), a.Evaluate(t));
}

/// <summary>A small deterministic random stream (PCG hash steps); a particle draws its start values from its own.</summary>
internal struct ParticleRandom(uint seed)
{
    private uint state = seed;

    public uint NextUInt()
    {
        state = state * 747796405u + 2891336453u;
        var word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
        return (word >> 22) ^ word;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float in [−1, 1].</summary>
    public float Signed() => Value() * 2f - 1f;

    /// <summary>The seed of particle <paramref name="index"/> of a run seeded with <paramref name="seed"/> (SplitMix64 of both).</summary>
    public static uint Mix(uint seed, long index)
    {
        var z = ((ulong)seed << 32 ^ (ulong)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (uint)z ^ (uint)(z >> 32);
    }
}
