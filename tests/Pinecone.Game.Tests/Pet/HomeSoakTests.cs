using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Engine.Logging;
using Xunit.Abstractions;

namespace Pinecone.Game.Tests.Pet;

/// <summary>
/// Ten minutes of game time in fixed steps of 1/30 s: the dog lives on its own, walking, sleeping and coming back. It
/// never leaves the garden's safe zone, never stays busy longer than the longest routine, and logs no error. The frame
/// cost is written to the test output (measured, not asserted).
/// </summary>
public sealed class HomeSoakTests(ITestOutputHelper output)
{
    private const float SoakSeconds = 600f;

    /// <summary>
    /// The longest routine is the kennel nap: two walks of a few seconds, two quarter turns, lying down to sleep, the
    /// 12 s nap and standing up again, under half a minute in this garden.
    /// </summary>
    private const float LongestRoutineSeconds = 40f;

    /// <summary>The garden's safe zone as the content lists it (window-side layout), checked independently of the dog home.</summary>
    private static bool InSafeZone(Vector3 l, Vector3 bowl)
    {
        if (l.X < GardenLayout.SafeMinX - 1e-3f || l.X > GardenLayout.SafeMaxX + 1e-3f) return false;
        if (l.Z < GardenLayout.SafeMinZ - 1e-3f || l.Z > GardenLayout.SafeMaxZ + 1e-3f) return false;
        if (l.Z <= GardenLayout.GardenProperMaxZ + 1e-3f) return true;
        if (MathF.Abs(l.X - GardenLayout.KennelLaneX) <= GardenLayout.KennelLaneHalfWidth + 1e-3f && l.Z <= GardenLayout.KennelLaneMaxZ + 1e-3f) return true;
        return MathF.Abs(l.X - bowl.X) <= GardenLayout.BowlLaneHalfWidth + 1e-3f && l.Z <= GardenLayout.BowlLaneMaxZ + 1e-3f;
    }

    [Theory]
    [InlineData(21)]
    [InlineData(4242)]
    public void Ten_minutes_of_autonomy_stay_in_the_garden_and_never_hang(int seed)
    {
        using var log = Log.Capture();
        var f = new HomeFixture(new HomeWorldOptions { Seed = seed });
        var bowl = f.Yard.InverseTransformPoint(f.Bowl!.Position);

        var busySince = -1f;
        var longestBusy = 0f;
        var naps = 0;
        var wasAsleep = false;
        var visited = new HashSet<int>();
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var end = f.Now + SoakSeconds;
        while (f.Now < end)
        {
            f.Step();
            frames++;
            var local = f.DogLocal;
            Assert.True(InSafeZone(local, bowl), $"the dog left the safe zone at {local} (t = {f.Now:0.00} s)");
            if (f.Home.Busy)
            {
                if (busySince < 0f) busySince = f.Now;
                longestBusy = MathF.Max(longestBusy, f.Now - busySince);
            }
            else
            {
                busySince = -1f;
            }
            var asleep = f.Companion.resting == "sleep" && f.Home.currentStop == 8;
            if (asleep && !wasAsleep) naps++;
            wasAsleep = asleep;
            visited.Add(f.Home.currentStop);
        }
        clock.Stop();

        Assert.True(longestBusy < LongestRoutineSeconds, $"busy for {longestBusy:0.0} s at a stretch");
        Assert.Empty(log.Errors);
        Assert.True(f.Home.outings >= 25, $"{f.Home.outings} outings");
        Assert.InRange(naps, f.Home.outings / 4 - 1, f.Home.outings / 4 + 1);
        Assert.Superset(new HashSet<int> { 0, 1, 2, 3, 4, 5, 8 }, visited);
        Assert.True(f.Home.travelled > 100f, $"travelled {f.Home.travelled:0.0} m");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_NAV445 stalled", StringComparison.Ordinal));

        var perFrame = clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}: {frames} frames, {f.Home.outings} outings, {naps} naps, {f.Home.reachedStops} stops, " +
            $"{f.Home.travelled:0.0} m, {f.Home.boundaryStops} boundary refusals, longest busy {longestBusy:0.0} s, " +
            $"{perFrame:0.0} µs per frame (whole garden world, with the checks)"));
    }

    [Fact]
    public void Frame_cost_of_the_dog_home()
    {
        // The same garden world with and without the dog home on the dog, stepped alike; the difference is the dog
        // home's own cost per frame (decision, routines, walks and routes, root-motion step). Measured, not asserted.
        const int Frames = 18000;
        var with = Measure(new HomeFixture(new HomeWorldOptions { Seed = 5 }), Frames);
        var bare = new HomeFixture(new HomeWorldOptions { Seed = 5 });
        bare.World.DestroyImmediate(bare.Home);
        var without = Measure(bare, Frames);
        Assert.True(with.Outings > 0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Frames} frames of 1/30 s: {with.PerFrame:0.00} µs per frame with the dog home, {without.PerFrame:0.00} µs without; " +
            $"dog home ≈ {with.PerFrame - without.PerFrame:0.00} µs per frame ({with.Outings} outings); " +
            $"slowest frame {with.Worst:0.0} µs with, {without.Worst:0.0} µs without"));
    }

    private static (double PerFrame, double Worst, int Outings) Measure(HomeFixture f, int frames)
    {
        f.Step(300); // warm-up
        var worst = 0L;
        var total = 0L;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            f.Step();
            var t = Stopwatch.GetTimestamp() - t0;
            total += t;
            worst = Math.Max(worst, t);
        }
        var us = 1e6 / Stopwatch.Frequency;
        var outings = f.Home.IsDestroyed ? 0 : f.Home.outings;
        return (total * us / frames, worst * us, outings);
    }
}
