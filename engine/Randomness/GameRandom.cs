using System.Numerics;

namespace Pinecone.Engine.Randomness;

/// <summary>
/// The game's random generator (xoshiro128**, seeded through SplitMix64). The same seed gives the
/// same sequence on every machine: only integer arithmetic, float multiplication and square roots
/// are used, never trigonometry. Not thread-safe; it is used on the main thread.
/// </summary>
public sealed class GameRandom
{
    private const float Inv24 = 1f / 16777216f;        // 2^-24: [0, 1)
    private const float Inv24Closed = 1f / 16777215f;  // (2^24 - 1)^-1: [0, 1]

    private uint s0, s1, s2, s3;

    /// <summary>A generator with an unpredictable seed.</summary>
    public GameRandom() : this(System.Random.Shared.Next()) { }

    public GameRandom(int seed) => SetSeed(seed);

    /// <summary>Restarts the sequence of <paramref name="seed"/>.</summary>
    public void SetSeed(int seed)
    {
        var x = (ulong)(uint)seed;
        var a = SplitMix64(ref x);
        var b = SplitMix64(ref x);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1; // the all-zero state is the generator's only fixed point
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * Inv24;

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        var u = (NextUInt() >> 8) * Inv24Closed;
        var value = min + (max - min) * u;
        // Guard against rounding past an end.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var range = (uint)((long)maxExclusive - min);
        // Lemire's multiply-and-reject: unbiased without division in the common case.
        var m = (ulong)NextUInt() * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A point strictly inside the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var x = Signed();
                var y = Signed();
                if (x * x + y * y < 1f) return new Vector2(x, y);
            }
        }
    }

    /// <summary>A point inside the unit sphere, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Signed(), Signed(), Signed());
                if (v.LengthSquared() < 1f) return v;
            }
        }
    }

    /// <summary>A point on the unit sphere, uniform over its surface (Marsaglia's method).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var a = Signed();
                var b = Signed();
                var s = a * a + b * b;
                if (s >= 1f || s == 0f) continue;
                var k = 2f * MathF.Sqrt(1f - s);
                return Vector3.Normalize(new Vector3(a * k, b * k, 1f - 2f * s));
            }
        }
    }

    /// <summary>A float in [-1, 1).</summary>
    private float Signed() => (NextUInt() >> 8) * (2f * Inv24) - 1f;

    private static ulong SplitMix64(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
