/*
 * Checks what a resident does at a given time: the loop of stops and walks, shop visits laid over
 * that loop, variation drawn from a seed, and visibility. Sample sets activity, position and blend
 * from the time alone, so tests may jump forwards, backwards or below zero. Noise lies beneath the
 * variation and the number of outdoor loops, and is therefore pinned to exact values first. Most
 * schedule tests use a bare figure on TwoStops, while those for palette and fading take a full
 * figure and call Prepare before reading its materials.
 */
using System.Numerics;
using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using static Pinecone.Game.Life.TownResident;

namespace Pinecone.Game.Tests.Life;

public class ResidentScheduleTests
{
    /// <summary>
    /// The divisor is 2 to the power 24, and a float holds whole numbers up to that size exactly,
    /// so the results can be compared without a tolerance. For example, 9015488 / 16777216 is about
    /// 0.537.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 9015488)]
    [InlineData(0, 1, 16573778)]
    [InlineData(12345, 200, 10361268)]
    [InlineData(-1, 5, 2412051)]
    [InlineData(7, 3, 8381806)]
    public void NoiseMatchesTheHandWorkedHash(int seed, int salt, int numerator)
        => Assert.Equal(numerator / 16777216f, Noise(seed, salt));

    [Fact]
    public void NoiseStaysBelowOneOverManyInputs()
    {
        for (var seed = -500; seed < 500; seed += 7)
            for (var salt = 0; salt < 300; salt += 3)
            {
                var n = Noise(seed, salt);
                // The upper bound rounds to the largest float below 1. Code that scales the noise
                // and rounds down, such as the loop count further down, relies on 1 itself not
                // occurring. Negative seeds are included.
                Assert.InRange(n, 0f, 0.99999995f);
            }
    }

    /// <summary>
    /// The figure gets stops but no bones, body or motion asset, so Sample has to work without
    /// them.
    /// </summary>
    private static TownResident Figure(World world, params Stop[] stops)
    {
        var o = world.CreateObject("Figure");
        var r = o.AddComponent<TownResident>();
        r.stops = stops;
        return r;
    }

    /// <summary>
    /// One round is idle from 0 to 10 s, walking to 14, talking to 19 and walking back to 25. The
    /// figures hold this same array, so a test must not change its elements.
    /// </summary>
    private static readonly Stop[] TwoStops =
    [
        new(new Vector3(0f, 0f, 0f), 0f, 10f, 4f, ResidentActivity.Idle),
        new(new Vector3(10f, 0f, 0f), 90f, 5f, 6f, ResidentActivity.Talk),
    ];

    [Fact]
    public void TheStopLoopDwellsWalksWithEaseAndWrapsAround()
    {
        var world = new World();
        var r = Figure(world, TwoStops);
        Assert.Equal(25f, r.CycleLength);

        r.Sample(5f);
        Assert.Equal(ResidentActivity.Idle, r.Activity);
        Assert.Equal(Vector3.Zero, r.Transform.LocalPosition);
        Assert.Equal(1f, r.PoseBlend, 4);

        // Two seconds into the four second walk is the halfway point, where the ease gives 0.5 and
        // so 5 of the 10 units.
        r.Sample(12f);
        Assert.Equal(ResidentActivity.Walk, r.Activity);
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);

        r.Sample(16f);
        Assert.Equal(ResidentActivity.Talk, r.Activity);
        Assert.Equal(10f, r.Transform.LocalPosition.X, 4);

        // Walking back from the second stop, halfway: 10 + 4 + 5 + 3.
        r.Sample(22f);
        Assert.Equal(ResidentActivity.Walk, r.Activity);
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);

        // One whole cycle later the same pose.
        r.Sample(25f + 12f);
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);
        // Negative time wraps upwards: -13 + 25 = 12, the same moment as before.
        r.Sample(-13f);
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TheWalkEaseJoinsAtBothEnds()
    {
        // Between the joints the ease is the straight line (t - 0.06) / 0.88, which gives 0.0682
        // at 0.12 and 0.9318 at 0.88. Testing just on either side of each joint shows that the
        // curved ends meet the line without a jump.
        Assert.Equal(0.0682f, WalkEase(0.12f), 4);
        Assert.Equal(0.06f / 0.88f, WalkEase(0.1199999f), 4);
        Assert.Equal(0.9318f, WalkEase(0.88f), 4);
        Assert.Equal(0.9318f, WalkEase(0.8800001f), 4);
        Assert.Equal(0f, WalkEase(0f));
        Assert.Equal(1f, WalkEase(1f), 5);
        Assert.Equal(0.5f, WalkEase(0.5f), 5);
    }

    [Fact]
    public void TheWalkerTurnsIntoItsWalkingDirection()
    {
        var world = new World();
        var r = Figure(world, TwoStops);
        r.Sample(12f);
        // Local +Z is the figure's front. The walk leads along +X, so an X of 1 means that the
        // turn is complete by the middle of the walk.
        var forward = Vector3.Transform(Vector3.UnitZ, r.Transform.LocalRotation);
        Assert.Equal(1f, forward.X, 3);
    }

    /// <summary>
    /// Six units at 1.5 a second make 4 s each way, in a visit that repeats every 100 s.
    /// </summary>
    private static ShopVisit Visit() => new()
    {
        path = [Vector3.Zero, new Vector3(0f, 0f, 6f)],
        length = 6f,
        speed = 1.5f,
        period = 100f,
    };

    private static int SeedWithLoops(int loops, int cycle = 0)
    {
        // With a loop length of 1 the outdoor seconds equal the number of loops. The search has no
        // upper end, so it returns only for counts that can be drawn, 1 to 3.
        for (var seed = 1; ; seed++)
            if (ShopVisit.OutdoorSeconds(1f, seed, cycle) == loops) return seed;
    }

    [Fact]
    public void AVisitIsOutdoorLoopsThenEnteringInsideAndExiting()
    {
        var visit = Visit();
        var seed = SeedWithLoops(2);
        // Two loops of 25 s fill the first 50 s. Entering takes 4 s, exiting takes the last 4 s of
        // the period, and the inside gets the 42 s left between 54 and 96.
        Assert.Equal(50f, ShopVisit.OutdoorSeconds(25f, seed, 0));
        Assert.Equal(4f, visit.TravelSeconds);
        (float t, VisitPhase phase, float into)[] table =
        [
            (0f, VisitPhase.Street, 0f),
            (49.5f, VisitPhase.Street, 49.5f),
            (50f, VisitPhase.Entering, 0f),
            (53.5f, VisitPhase.Entering, 3.5f),
            (54f, VisitPhase.Inside, 0f),
            (95.5f, VisitPhase.Inside, 41.5f),
            (96f, VisitPhase.Exiting, 0f),
            (99.5f, VisitPhase.Exiting, 3.5f),
        ];
        foreach (var (t, phase, into) in table)
        {
            var (p, pt) = visit.Evaluate(t, 0f, 25f, seed);
            Assert.Equal(phase, p);
            Assert.Equal(into, pt, 3);
        }
        Assert.False(visit.Visible(60f, 0f, 25f, seed));
        Assert.True(visit.Visible(52f, 0f, 25f, seed));
    }

    [Fact]
    public void OutdoorLoopsAreOneToThreeAndDrawnPerCycle()
    {
        var seen = new HashSet<float>();
        for (var cycle = 0; cycle < 60; cycle++)
        {
            var s = ShopVisit.OutdoorSeconds(10f, 77, cycle);
            Assert.Contains(s, new[] { 10f, 20f, 30f });
            // A noise of 0.54 gives floor(1.62) = 1 and so two loops. Adding the cycle to the salt
            // makes a new draw for each period, and 60 cycles are enough here for all three counts
            // to turn up.
            Assert.Equal(10f * (1 + Math.Min((int)MathF.Floor(3f * Noise(77, cycle + 200)), 2)), s);
            seen.Add(s);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void AVisitTooShortForItsInsideGoesStraightFromEnteringToExiting()
    {
        var visit = Visit();
        visit.period = 30f;
        var seed = SeedWithLoops(1);
        // Outdoor 25 s, entering 4 s: the inside time would be 30 - 25 - 8 < 0.
        Assert.Equal(VisitPhase.Entering, visit.Evaluate(27f, 0f, 25f, seed).phase);
        // Entering ends at 25 + 4 = 29 and exiting starts at once, so 29.5 is 0.5 s into it. The
        // inside time is held at zero rather than going negative.
        var (phase, into) = visit.Evaluate(29.5f, 0f, 25f, seed);
        Assert.Equal(VisitPhase.Exiting, phase);
        Assert.Equal(0.5f, into, 3);
        Assert.True(visit.Visible(29.5f, 0f, 25f, seed));
    }

    [Fact]
    public void TheFigureWalksInFadesAndIsHiddenInsideThenRestartsItsLoop()
    {
        var world = new World();
        var r = Figure(world, TwoStops);
        r.visit = Visit();
        // The times below depend on two outdoor loops, which put the start of entering at 50 s.
        r.variationSeed = SeedWithLoops(2);
        r.ConfigureVariation(r.variationSeed, 0, false, false);

        r.Sample(12f);
        Assert.Equal(VisitPhase.Street, r.ShopPhase);
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, r.Visibility);

        r.Sample(52f);
        Assert.Equal(VisitPhase.Entering, r.ShopPhase);
        Assert.Equal(ResidentActivity.Walk, r.Activity);
        // Two seconds in at 1.5 a second is 3 units along the path, still fully visible; the fade
        // comes only near the door.
        Assert.Equal(3f, r.Transform.LocalPosition.Z, 2);
        Assert.Equal(1f, r.Visibility);

        r.Sample(53.99f);
        Assert.True(r.Visibility < 0.01f);

        r.Sample(70f);
        Assert.Equal(VisitPhase.Inside, r.ShopPhase);
        Assert.Equal(0f, r.Visibility);
        // While hidden, the figure is kept at the end of the path, from where the exit walks back.
        Assert.Equal(6f, r.Transform.LocalPosition.Z, 4);

        r.Sample(98f);
        Assert.Equal(VisitPhase.Exiting, r.ShopPhase);
        Assert.Equal(3f, r.Transform.LocalPosition.Z, 2);

        // The next period starts the stop loop over: 112 s is 12 s into it.
        r.Sample(112f);
        Assert.Equal(VisitPhase.Street, r.ShopPhase);
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void VariationFollowsTheSeedAndSeatedResidentsKeepTheirSize()
    {
        var world = new World();
        var r = Figure(world, TwoStops);
        r.ConfigureVariation(12345, 3, true, false);
        // Each property uses its own salt, so they vary independently for one seed. The
        // comparisons are exact, so a change to a salt, a factor or the form of the sum shows up
        // here.
        Assert.Equal(19f * Noise(12345, 1), r.poseOffset);
        Assert.Equal(0.82f + 0.36f * Noise(12345, 2), r.gestureTempo);
        Assert.Equal(0.70f + 0.38f * Noise(12345, 3), r.gestureScale);
        Assert.Equal(0.87f + 0.17f * Noise(12345, 4), r.strideLength);
        Assert.Equal(0.96f + 0.08f * Noise(12345, 5), r.Transform.LocalScale.X);
        Assert.Equal(3, r.paletteRow);

        // The figure was already scaled by the first call, so the seated case must set the scale
        // back to one and not merely leave it alone.
        r.ConfigureVariation(12345, 3, true, true);
        Assert.Equal(Vector3.One, r.Transform.LocalScale);
    }

    [Fact]
    public void AmbientActivityNeverWavesOrStretchesWithACup()
    {
        var world = new World();
        var r = Figure(world, TwoStops);
        var withoutCup = new HashSet<ResidentActivity>();
        for (var seed = 0; seed < 200; seed++)
        {
            r.variationSeed = seed;
            r.carriesCup = true;
            // Many seeds and cycles are tried because the choice is drawn. The second loop,
            // without a cup, shows that waving and stretching do occur, so their absence here is
            // due to the cup.
            for (var cycle = 0; cycle < 5; cycle++)
                Assert.DoesNotContain(r.AmbientActivity(cycle, 1), new[] { ResidentActivity.Wave, ResidentActivity.Stretch, ResidentActivity.Idle });
            r.carriesCup = false;
            for (var cycle = 0; cycle < 5; cycle++) withoutCup.Add(r.AmbientActivity(cycle, 1));
        }
        Assert.Contains(ResidentActivity.Wave, withoutCup);
        Assert.Contains(ResidentActivity.Stretch, withoutCup);
        Assert.DoesNotContain(ResidentActivity.Sip, withoutCup);
    }

    [Fact]
    public void AFigureFadesWithDistanceFromTheCrowdCamera()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var crowd = world.CreateObject("Crowd").AddComponent<TownResidents>();
        crowd.view = camera;
        var r = Figure(world, TwoStops);
        // The distance is measured from the view of the crowd the figure belongs to, so this link
        // must be set before SetVisibility.
        r.town = crowd;
        (float d, float v)[] table = [(100f, 1f), (320f, 0.5f), (345f, 0f), (400f, 0f)];
        foreach (var (d, v) in table)
        {
            r.Transform.Position = new Vector3(0f, 0f, d);
            // Full visibility is requested after each move, so any value below 1 comes from the
            // distance alone: half at 320, nothing from 345 on.
            r.SetVisibility(1f);
            Assert.Equal(v, r.Visibility, 4);
        }
    }

    [Theory]
    [InlineData(false, 9, 1.125f, 1f)]
    [InlineData(true, 9, 0.875f, 0.125f)]
    [InlineData(true, -2, 0f, 0.125f)]
    [InlineData(false, 3, 0.375f, 1f)]
    public void PreparationPicksThePaletteRow(bool withMotion, int row, float offset, float tiling)
    {
        var world = new World();
        var r = CafeResidentsContent.Figures(world, world.CreateObject("Figures"))[0];
        // With a motion asset the palette has eight rows and the row is clamped: 9 becomes 7,
        // offset 7 / 8 = 0.875, and -2 becomes 0. Without one the offset is row / 8 unclamped, so
        // 9 gives 1.125, and the tiling stays 1.
        r.motion = withMotion ? r.motion : null;
        r.paletteRow = row;
        r.Prepare();
        var st = r.properties!.GetVector(TilingProperty);
        Assert.Equal(new Vector4(1f, tiling, 0f, offset), st);
        Assert.Equal(st, r.body!.PropertyBlock!.GetVector(TilingProperty));
    }

    [Fact]
    public void AFadingFigureUsesTheFadeMaterialWithoutShadowsAndVanishesAtZero()
    {
        var world = new World();
        var r = CafeResidentsContent.Figures(world, world.CreateObject("Figures"))[1];
        // Prepare has to come first, as it leaves the ordinary material in outsideMaterial, to
        // which the figure returns at full visibility.
        r.Prepare();
        var outside = r.outsideMaterial;
        Assert.NotNull(outside);

        r.SetVisibility(0.5f);
        Assert.Same(r.entranceFadeMaterial, r.body!.SharedMaterial);
        Assert.Equal(ShadowCasting.Off, r.body.ShadowCasting);
        Assert.Equal(0.5f, r.properties!.GetColor(BaseColorProperty).A, 5);
        Assert.True(r.body.Enabled);

        r.SetVisibility(0f);
        Assert.False(r.body.Enabled);

        r.SetVisibility(1f);
        Assert.Same(outside, r.body.SharedMaterial);
        Assert.Equal(ShadowCasting.On, r.body.ShadowCasting);
        Assert.True(r.body.Enabled);

        // Without a fade material there is nothing to swap to: the ordinary material and its
        // shadows stay, but the alpha is still written.
        r.entranceFadeMaterial = null;
        r.SetVisibility(0.4f);
        Assert.Same(outside, r.body.SharedMaterial);
        Assert.Equal(ShadowCasting.On, r.body.ShadowCasting);
        Assert.Equal(0.4f, r.properties.GetColor(BaseColorProperty).A, 5);
    }

    [Fact]
    public void ASingleSeatHoldsItsPoseWhileOtherDwellsEaseInAndOut()
    {
        var world = new World();
        // A single stop has no walk to ease from or to, so the blend is 1 already at 0.1 s.
        var seat = Figure(world, new Stop(Vector3.Zero, 0f, 10f, 0f, ResidentActivity.Sit));
        seat.Sample(0.1f);
        Assert.Equal(ResidentActivity.Sit, seat.Activity);
        Assert.Equal(1f, seat.PoseBlend);

        var r = Figure(world, TwoStops);
        r.Sample(0.1f);
        // The ease lasts 0.55 s and follows a smoothstep: x is about 0.182, which gives a blend of
        // about 0.087.
        var x = 0.1f / 0.55f;
        Assert.Equal(x * x * (3f - 2f * x), r.PoseBlend, 4);
    }
}
