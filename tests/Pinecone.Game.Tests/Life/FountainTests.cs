/*
 * Checks a fountain whose water is posed from a time value: one component moves the jet head,
 * drops and ripples, another writes the spray and ring particles. Rig builds both under one root
 * in a small world. Tests then either call Pose with a chosen time and compare exact numbers, or
 * step the world and watch the clocks and the switching by camera distance. Expected positions
 * come from fixed constants or from the static JetPoint and Frac, so a changed constant in the
 * game code shows up here as a changed number.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

public class FountainTests
{
    private sealed class Rig
    {
        public readonly World World = new(new WorldOptions { RandomSeed = 1 });
        public readonly Camera Camera;
        public readonly PineconeFountain363 Fountain;
        public readonly PineconeFountainEffects366 Effects;
        public readonly ParticleSystem Spray;
        public readonly ParticleSystem Rings;
        public readonly Transform Head;

        /// <summary>
        /// The seeds go only to the two particle systems, while the world keeps its own seed, so
        /// two rigs built with different arguments differ in nothing but particle seeding.
        /// </summary>
        public Rig(uint spraySeed = 5, uint ringSeed = 6)
        {
            Camera = World.CreateObject("Camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0f, 10f, -20f);
            var root = World.CreateObject("Plaza fountain");
            root.Transform.Position = new Vector3(60.8f, 0f, -221.25f);
            // Puts the camera about 22.4 m from the fountain (10 up, 20 back), well inside the
            // shortest distance tested below, so both parts run unless a test moves it.
            Camera.Transform.Position = root.Transform.Position + new Vector3(0f, 10f, -20f);

            var pieces = World.CreateObject("Pieces", root);
            // The object is inactive while its component is added and its references are filled
            // in, and is activated only at the end of the constructor, so the component does not
            // start with missing transforms. The water object follows the same order.
            pieces.SetActive(false);
            Fountain = pieces.AddComponent<PineconeFountain363>();
            Fountain.viewCamera = Camera;
            Head = World.CreateObject("Jet head", pieces).Transform;
            Fountain.jets = Head;
            Fountain.drops = [.. Enumerable.Range(0, 10).Select(i => World.CreateObject("Drop " + i, pieces).Transform)];
            Fountain.ripples = [.. Enumerable.Range(0, 8).Select(i => World.CreateObject("Ripple " + i, pieces).Transform)];

            var water = World.CreateObject("Water", root);
            water.SetActive(false);
            Effects = water.AddComponent<PineconeFountainEffects366>();
            Effects.viewCamera = Camera;
            // The capacities equal the particle counts asserted below, 464 and 24, so the effects
            // need room for exactly what they write.
            Spray = System(World.CreateObject("Spray", water), spraySeed, 464);
            Rings = System(World.CreateObject("Rings", water), ringSeed, 24);
            Effects.spray = Spray;
            Effects.rings = Rings;
            pieces.SetActive(true);
            water.SetActive(true);
        }

        /// <summary>
        /// Turns off automatic seeding, play on awake and emission, so that the system adds no
        /// particles of its own and whatever a test finds in it was written by the effects
        /// component.
        /// </summary>
        private static ParticleSystem System(SceneObject o, uint seed, int capacity)
        {
            var s = o.AddComponent<ParticleSystem>();
            s.UseAutoRandomSeed = false;
            s.RandomSeed = seed;
            s.Main.PlayOnAwake = false;
            s.Main.MaxParticles = capacity;
            s.Emission.Enabled = false;
            return s;
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void PoseZeroPutsTheFirstColumnParticleAndTheFirstDropAtTheJetHead()
    {
        var rig = new Rig();
        rig.Effects.Pose(0f);
        rig.Fountain.Pose(0f);
        var first = rig.Spray.Particles[0];
        Near(new Vector3(0.04f, 1.98f, 0f), first.Position);
        Assert.Equal(0.1f, first.StartSize, 5);
        Assert.Equal(Rgba32.FromColor(0.86f, 0.98f, 1f, 0.9f), first.StartColor);
        // Start and remaining lifetime are equal and very long, so a particle's age plays no part
        // in where it is; the pose time alone decides that.
        Assert.Equal(10000f, first.StartLifetime);
        Assert.Equal(10000f, first.RemainingLifetime);
        // The particle's seed is 1 although the rig seeded the system with 5, so it does not come
        // from the system's seed.
        Assert.Equal(1u, first.RandomSeed);
        // At time 0 drop 0 has phase 0, which is the start of jet 0: 0.86 out along x and 1.83 up.
        Near(new Vector3(0.86f, 1.83f, 0f), rig.Fountain.drops[0].LocalPosition);
        Assert.Equal(0.065f, rig.Fountain.drops[0].LocalScale.X, 5);
        Near(Vector3.One, rig.Head.LocalScale);
    }

    /// <summary>
    /// Samples both ends of the eight jets. They leave a circle of radius 0.86 at height 1.83 and
    /// land on one of radius 2.55 at height 0.34, spaced 45 degrees apart.
    /// </summary>
    [Fact]
    public void TheJetsLeaveTheHeadAndLandInTheRing()
    {
        for (var j = 0; j < 8; j++)
        {
            var start = PineconeFountain363.JetPoint(j, 0f);
            var end = PineconeFountain363.JetPoint(j, 1f);
            Assert.Equal(0.86f, new Vector2(start.X, start.Z).Length(), 4);
            Assert.Equal(1.83f, start.Y, 4);
            Assert.Equal(2.55f, new Vector2(end.X, end.Z).Length(), 4);
            Assert.Equal(0.34f, end.Y, 4);
            var angle = MathF.Atan2(end.Z, end.X) * 180f / MathF.PI;
            // Atan2 answers between -180 and 180 while j * 45 runs up to 315, so the two are
            // compared as a wrapped difference: jet 5 gives 225 against -135, which is 0 apart.
            Assert.Equal(0f, Maths.DeltaAngle(j * 45f, angle), 2);
            Assert.True(PineconeFountain363.JetPoint(j, 0.1f).Y > start.Y, "the jet rises before it falls");
        }
        // Outside [0, 1] the jet is held at its ends horizontally.
        Assert.Equal(2.55f, PineconeFountain363.JetPoint(0, 1.5f).X, 4);
    }

    [Fact]
    public void TheSystemsAlwaysHold464SprayAnd24RingParticlesAndArePlaying()
    {
        var rig = new Rig();
        rig.World.Advance(2f, 0.1f);
        Assert.Equal(PineconeFountainEffects366.SprayCount, 464);
        Assert.Equal(464, rig.Spray.ParticleCount);
        Assert.Equal(24, rig.Rings.ParticleCount);
        Assert.True(rig.Spray.IsPlaying);
        Assert.True(rig.Rings.IsPlaying);
        // Twenty steps of 0.1 s were run; the bound of 1.8 leaves room for a start-up step or
        // rounding.
        Assert.True(rig.Effects.clock > 1.8f);
        foreach (var ring in rig.Rings.Particles)
        {
            // A quarter turn about x lays each ring flat, and the narrow height range keeps it
            // just above the 0.34 at which the jets land.
            Assert.Equal(new Vector3(90f, 0f, 0f), ring.Rotation3D);
            Assert.InRange(ring.Position.Y, 0.362f, 0.368f);
        }
    }

    /// <summary>
    /// Copies the particles out of the system, so a snapshot keeps its values when a later Pose
    /// overwrites them.
    /// </summary>
    private static Particle[] Snapshot(ParticleSystem s) => s.Particles.ToArray();

    [Fact]
    public void TheParticlesAreAFunctionOfTimeAloneWhateverTheSeedOrHistory()
    {
        var a = new Rig(spraySeed: 5, ringSeed: 6);
        var b = new Rig(spraySeed: 900, ringSeed: 901);
        a.Effects.Pose(4.25f);
        b.Effects.Pose(4.25f);
        Assert.Equal(Snapshot(a.Spray), Snapshot(b.Spray));
        Assert.Equal(Snapshot(a.Rings), Snapshot(b.Rings));

        // A backward jump re-poses the same water as a fresh pose at that time.
        a.Effects.Pose(9.5f);
        var later = Snapshot(a.Spray);
        a.Effects.Pose(4.25f);
        Assert.Equal(Snapshot(b.Spray), Snapshot(a.Spray));
        Assert.NotEqual(later, Snapshot(a.Spray));
        Assert.Equal(Snapshot(b.Rings), Snapshot(a.Rings));
    }

    /// <summary>
    /// The column runs at 0.65 cycles a second, so one period is about 1.538 s. Three periods,
    /// about 4.615 s, must bring back the same positions and sizes; only the first ColumnCount
    /// particles are compared.
    /// </summary>
    [Fact]
    public void TheCentralColumnRepeatsEveryPeriodOf1Over0Point65Seconds()
    {
        var rig = new Rig();
        const float t = 0.4f;
        rig.Effects.Pose(t);
        var column = rig.Spray.Particles[..PineconeFountainEffects366.ColumnCount].ToArray();
        rig.Effects.Pose(t + 3f / 0.65f);
        var again = rig.Spray.Particles[..PineconeFountainEffects366.ColumnCount].ToArray();
        for (var i = 0; i < column.Length; i++)
        {
            Near(column[i].Position, again[i].Position);
            Assert.Equal(column[i].StartSize, again[i].StartSize, 3);
        }
    }

    /// <summary>
    /// The rows bracket two separate cut-offs: the solid pieces stop somewhere between 150 and 250,
    /// the particles between 250 and 350. The middle row is the one that tells them apart.
    /// </summary>
    [Theory]
    [InlineData(150f, true, true)]
    [InlineData(250f, false, true)]
    [InlineData(350f, false, false)]
    public void BothPartsRunOnlyWithinTheirDistances(float distance, bool fountainRuns, bool particlesShow)
    {
        var rig = new Rig();
        rig.Camera.Transform.Position = rig.Fountain.Transform.Position + new Vector3(distance, 0f, 0f);
        // Lets both parts react to the moved camera before the clocks are read; otherwise time run
        // before the switch would count as running.
        rig.World.Advance(0.6f, 0.1f);
        var clock = rig.Fountain.clock;
        var drop = rig.Fountain.drops[0].LocalPosition;
        var effects = rig.Effects.clock;
        rig.World.Advance(1f, 0.1f);

        Assert.Equal(fountainRuns, rig.Fountain.nearby);
        Assert.Equal(fountainRuns, rig.Fountain.clock > clock);
        // One second moves a drop's phase by 0.72, not by a whole cycle, so a running drop cannot
        // land back on the same point.
        Assert.Equal(fountainRuns, drop != rig.Fountain.drops[0].LocalPosition);
        Assert.Equal(particlesShow, rig.Effects.visible);
        Assert.Equal(particlesShow, rig.Spray.Renderer.Enabled);
        Assert.Equal(particlesShow, rig.Rings.Renderer.Enabled);
        Assert.Equal(particlesShow, rig.Effects.clock > effects);

        // Back within range, the particles show again.
        rig.Camera.Transform.Position = rig.Fountain.Transform.Position + new Vector3(10f, 0f, 0f);
        rig.World.Advance(0.6f, 0.1f);
        Assert.True(rig.Spray.Renderer.Enabled);
        Assert.True(rig.Fountain.nearby);
    }

    [Fact]
    public void WithoutEitherSystemTheEffectsWriteNothingAndWithoutACameraTheyAlwaysRun()
    {
        var rig = new Rig();
        rig.Effects.rings = null;
        // Empties the spray first, so that a count of zero after Pose proves that nothing was
        // written.
        rig.Spray.Clear();
        rig.Effects.Pose(2f);
        Assert.Equal(0, rig.Spray.ParticleCount);

        var other = new Rig();
        other.Effects.viewCamera = null;
        other.Fountain.viewCamera = null;
        // Far beyond both cut-offs, so the parts could not be running if they still measured the
        // distance to this camera.
        other.Camera.Transform.Position = new Vector3(5000f, 0f, 0f);
        other.World.Advance(1f, 0.1f);
        Assert.True(other.Effects.visible);
        Assert.True(other.Fountain.nearby);
        Assert.Equal(464, other.Spray.ParticleCount);
    }

    [Fact]
    public void RipplesGrowAndTheHeadPulses()
    {
        var rig = new Rig();
        rig.Fountain.Pose(1f);
        // Ripple i has phase 0.32 * t + 0.43 * i. For ripple 2 at 1 s that is 1.18, so the
        // fraction is 0.18 and the horizontal scale 0.549.
        var b = PineconeFountainEffects366.Frac(0.32f + 0.43f * 2);
        Assert.Equal(0.45f + 0.55f * b, rig.Fountain.ripples[2].LocalScale.X, 5);
        Assert.Equal(1f, rig.Fountain.ripples[2].LocalScale.Y);
        Assert.Equal(1f + 0.018f * MathF.Sin(2.2f), rig.Head.LocalScale.Y, 5);
        // Drop 9 follows jet 1.
        var u = PineconeFountainEffects366.Frac(0.72f + 0.173f * 9);
        Near(PineconeFountain363.JetPoint(1, u), rig.Fountain.drops[9].LocalPosition);
    }

    /// <summary>
    /// The negative row sets the rule: the fraction is measured up from the next lower whole
    /// number, so -0.25 gives 0.75, and phases stay in [0, 1) for negative times too.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(3f, 0f)]
    public void FracIsTheFractionalPart(float f, float expected) =>
        Assert.Equal(expected, PineconeFountainEffects366.Frac(f), 5);
}
