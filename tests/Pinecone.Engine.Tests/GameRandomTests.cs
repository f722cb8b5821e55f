/*
 * Pins the random generator's exact sequence, its replay from a seed, the limits of its draws and
 * their evenness. The seeds are fixed, so the statistical tests draw the same numbers on each run
 * and cannot fail by chance now and then. Reading a property such as Value or OnUnitSphere
 * advances the generator, so the order of draws is part of what is compared.
 */
using System.Numerics;
using Pinecone.Engine.Randomness;

namespace Pinecone.Engine.Tests;

public class GameRandomTests
{
    // Reference values from an independent implementation of SplitMix64 seeding and xoshiro128**;
    // they pin the sequence so that seeded effects replay identically across machines and versions.
    [Theory]
    [InlineData(0, 3737715805u, 2584255861u, 2876756834u, 3286328325u)]
    [InlineData(420, 1382912224u, 325534678u, 390130173u, 2108488205u)]
    [InlineData(-1, 331202089u, 2303545133u, 2732085799u, 1755962312u)]
    public void A_seed_gives_the_reference_sequence(int seed, uint a, uint b, uint c, uint d)
    {
        var random = new GameRandom(seed);
        // Array elements are evaluated left to right, so the four calls line up with a, b, c and
        // d.
        Assert.Equal([a, b, c, d], new[] { random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt() });
    }

    [Fact]
    public void The_same_seed_replays_every_kind_of_draw_and_reseeding_restarts()
    {
        // Mixes all draw kinds in each of 50 rounds: if one kind consumed a different amount of
        // state, later values would shift too. The R format keeps floats exact in the text.
        static string Draws(GameRandom r) => string.Join("|", Enumerable.Range(0, 50).Select(_ =>
            $"{r.Value:R},{r.Range(-3f, 8f):R},{r.Range(-5, 17)},{r.InsideUnitCircle},{r.OnUnitSphere},{r.InsideUnitSphere}"));

        var first = Draws(new GameRandom(7));
        Assert.Equal(first, Draws(new GameRandom(7)));
        Assert.NotEqual(first, Draws(new GameRandom(8)));

        var reused = new GameRandom(99);
        // Moves the generator well past its start, so SetSeed has to discard that state to match.
        Draws(reused);
        reused.SetSeed(7);
        Assert.Equal(first, Draws(reused));
    }

    [Fact]
    public void Values_stay_in_their_ranges()
    {
        var random = new GameRandom(420);
        for (var i = 0; i < 20000; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            // InRange accepts 1 itself, so the exclusive upper end needs its own check.
            Assert.True(v < 1f);
            Assert.InRange(random.Range(-2.5f, 0.1f), -2.5f, 0.1f);
            Assert.InRange(random.Range(0.3f, 0.1f), 0.1f, 0.3f); // reversed ends
            // The span here is 2^32 - 1, which does not fit in an int, so this catches overflow
            // when the width is computed.
            Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.True(random.InsideUnitCircle.LengthSquared() < 1f);
            Assert.True(random.InsideUnitSphere.LengthSquared() < 1f);
            Assert.InRange(random.OnUnitSphere.Length(), 0.99999f, 1.00001f);
        }
    }

    /// <summary>
    /// Covers an empty range, a reversed one and one holding a single value. Reversed integer ends
    /// give the minimum, 5 for (5, 4), whereas the float overload draws between them.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 4, 5)]
    [InlineData(3, 4, 3)]
    public void An_integer_range_with_one_or_no_value_gives_its_minimum(int min, int maxExclusive, int expected)
    {
        var random = new GameRandom(1);
        for (var i = 0; i < 10; i++) Assert.Equal(expected, random.Range(min, maxExclusive));
    }

    [Fact]
    public void Integer_draws_cover_the_range_evenly()
    {
        var random = new GameRandom(3);
        var counts = new int[10];
        // Adding 4 maps the draws -4 to 5 onto the indexes 0 to 9; a draw outside the range would
        // throw here.
        for (var i = 0; i < 50000; i++) counts[random.Range(-4, 6) + 4]++;
        // 50000 draws over 10 values give 5000 each on average, with 10 percent allowed either
        // way.
        Assert.All(counts, c => Assert.InRange(c, 4500, 5500));
        Assert.Equal(1.5f, new GameRandom(3).Range(1.5f, 1.5f));
    }

    [Fact]
    public void Directions_on_the_sphere_and_points_in_the_circle_have_no_bias()
    {
        var random = new GameRandom(11);
        var sphere = Vector3.Zero;
        var circle = Vector2.Zero;
        var outerRing = 0;
        const int n = 20000;
        for (var i = 0; i < n; i++)
        {
            sphere += random.OnUnitSphere;
            // Kept in a variable because each read is a new draw, and the sum and the ring count
            // must use the same point.
            var p = random.InsideUnitCircle;
            circle += p;
            // Squared length against 0.5 squared, which avoids a square root.
            if (p.LengthSquared() > 0.25f) outerRing++;
        }
        // Unbiased directions cancel out: the mean of 20000 unit vectors is typically about 1 /
        // √20000 = 0.007 long, well under the limit.
        Assert.True((sphere / n).Length() < 0.03f);
        Assert.True((circle / n).Length() < 0.03f);
        // Uniform over the area: three quarters of the points lie outside radius 0.5.
        Assert.InRange(outerRing / (float)n, 0.73f, 0.77f);
    }
}
