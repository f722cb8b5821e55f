/*
 * These tests drive the terrace component that moves boats round their loops and now and then
 * sends a flock of gulls across. Its clock, elapsed, advances with world steps, while Pose places
 * everything for a given time; most tests call Pose directly to reach an exact moment without
 * stepping there. Pass times and routes are drawn at random, so tests either check ranges or write
 * the pass fields themselves. Positions are worked out in the local space of a moved and turned
 * frame and then compared in world space.
 */
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Panels;

namespace Pinecone.Game.Tests.Panels;

/// <summary>The terrace's boats and gull passes: clock, pause, loop points and the flock's path.</summary>
public sealed class TerraceLifeTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The root stays inactive until the frame, flock, boats and wings are assigned, because
        /// enabling the component already draws the first pass and hides the flock. The default of
        /// three boats is one more than there are loops, which the test of the third boat relies
        /// on.
        /// </summary>
        public Rig(int boats = 3)
        {
            World = new World(new WorldOptions { RandomSeed = 11, DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-unused") });
            var root = World.CreateObject("Terrace");
            root.SetActive(false);
            Frame = World.CreateObject("Frame", root).Transform;
            // A frame away from the origin and turned by 200 degrees makes a mix-up of local and
            // world coordinates show up as a wrong position.
            Frame.SetPositionAndRotation(new Vector3(-110f, 4f, -230f), Maths.Euler(0f, 200f, 0f));
            Flock = World.CreateObject("Flock", root).Transform;
            Life = root.AddComponent<ZiroTerraceLife379>();
            Life.frame = Frame;
            Life.gulls = Flock;
            Life.waterY = -0.4f;
            Life.boats = Enumerable.Range(0, boats).Select(i => (Transform?)World.CreateObject("Boat " + i, root).Transform).ToArray();
            Life.leftWings = [World.CreateObject("L0", Flock.SceneObject).Transform, World.CreateObject("L1", Flock.SceneObject).Transform];
            Life.rightWings = [World.CreateObject("R0", Flock.SceneObject).Transform, World.CreateObject("R1", Flock.SceneObject).Transform];
            root.SetActive(true);
        }

        public World World { get; }
        public Transform Frame { get; }
        public Transform Flock { get; }
        public ZiroTerraceLife379 Life { get; }
    }

    [Fact]
    public void When_enabled_the_clock_restarts_the_first_pass_is_drawn_and_the_flock_is_hidden()
    {
        var rig = new Rig();
        Assert.Equal(0f, rig.Life.elapsed);
        Assert.InRange(rig.Life.nextPass414, 28f, 85f);
        // A pass lasts 20 s, so a start at -100 counts as long finished when the clock is at 0 and
        // no flock appears before the first drawn pass.
        Assert.Equal(-100f, rig.Life.passStart414);
        Assert.False(rig.Flock.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The cap keeps one long frame from making boats and gulls jump: two steps of 0.5 s advance
    /// the clock by 0.2 s in total, not 1 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.04f, 0.04f)]
    [InlineData(0.1f, 0.1f)]
    public void A_frame_advances_the_clock_by_the_scaled_frame_time_capped_at_a_tenth_of_a_second(float dt, float advance)
    {
        var rig = new Rig();
        rig.World.Step(dt);
        rig.World.Step(dt);
        Assert.Equal(2f * advance, rig.Life.elapsed, 4);
    }

    [Fact]
    public void Pausing_the_application_freezes_boats_and_clock()
    {
        var rig = new Rig();
        rig.World.Step(0.05f);
        var clock = rig.Life.elapsed;
        var boat = rig.Life.boats[0]!.Position;
        // The component's paused flag follows the world's pause, and steps taken meanwhile must
        // change nothing at all, hence the exact comparisons below.
        rig.World.Time.Paused = true;
        Assert.True(rig.Life.paused);
        rig.World.Step(0.05f);
        rig.World.Step(0.05f);
        Assert.Equal(clock, rig.Life.elapsed);
        Assert.Equal(boat, rig.Life.boats[0]!.Position);
        rig.World.Time.Paused = false;
        Assert.False(rig.Life.paused);
        rig.World.Step(0.05f);
        Assert.True(rig.Life.elapsed > clock);
    }

    [Fact]
    public void At_time_zero_boat_zero_stands_at_its_loops_phase_point_on_the_water()
    {
        var rig = new Rig();
        rig.Life.Pose(0f);
        // Boat 0 starts at phase 0.7 of an ellipse centred on (-55, 420) with half-axes 45 and 15,
        // so its local point is about (-20.6, 429.7).
        var expected = rig.Frame.TransformPoint(new Vector3(-55f + 45f * MathF.Cos(0.7f), 0f, 420f + 15f * MathF.Sin(0.7f)));
        // Height comes from the water level in world space and not from the frame, which stands at
        // 4. The bob adds nothing here: its phase is two radians per boat index, so boat 0 has sin
        // 0 at time zero.
        expected.Y = -0.4f;
        Assert.True(Vector3.Distance(expected, rig.Life.boats[0]!.Position) < 1e-2f, $"{rig.Life.boats[0]!.Position}");
        Assert.True(Vector3.Distance(expected, rig.Life.BoatPoint(0, 0f)) < 1e-2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(137.5f)]
    public void A_third_boat_follows_the_second_loop_and_differs_only_in_bob_and_rock(float time)
    {
        var rig = new Rig();
        rig.Life.Pose(time);
        var second = rig.Life.boats[1]!;
        var third = rig.Life.boats[2]!;
        Assert.Equal(second.Position.X, third.Position.X, 3);
        Assert.Equal(second.Position.Z, third.Position.Z, 3);
        // The bob is 0.12 * sin(0.8 * time + 2 * index). At time 0 the second boat lies at about
        // -0.291 and the third at about -0.491, so the two differ although they share a loop.
        Assert.Equal(-0.4f + 0.12f * MathF.Sin(0.8f * time + 2f), second.Position.Y, 4);
        Assert.Equal(-0.4f + 0.12f * MathF.Sin(0.8f * time + 4f), third.Position.Y, 4);
        Assert.NotEqual(second.Position.Y, third.Position.Y);
        // The bow (+z) points against the direction of travel: the boat one second on lies behind it.
        var ahead = rig.Life.BoatPoint(1, time + 5f) - second.Position;
        // Height is removed so that bobbing does not tilt the direction. A dot product below -0.95
        // means that the travel over the next five seconds points within about 18 degrees of
        // straight astern.
        Assert.True(Vector3.Dot(Vector3.Normalize(ahead with { Y = 0f }), second.Forward) < -0.95f);
    }

    [Fact]
    public void A_pass_that_started_at_100_shows_the_flock_until_120_and_crosses_the_middle_at_110()
    {
        var rig = new Rig();
        // The next pass is set far off, since Pose would otherwise start a new one and overwrite
        // the values written below.
        rig.Life.nextPass414 = 500f;
        rig.Life.passStart414 = 100f;
        rig.Life.passHeight414 = 1.5f;
        rig.Life.passDepth414 = -2f;
        rig.Life.passRoute414 = Maths.Euler(0f, 190f, 0f);

        rig.Life.Pose(99.9f);
        Assert.False(rig.Flock.SceneObject.ActiveSelf);
        rig.Life.Pose(110f);
        Assert.True(rig.Flock.SceneObject.ActiveSelf);
        // Halfway through the 20 s the flock is over the middle of its route, so the 190 degree
        // heading drops out. What remains is the local point (0, 8, 22), made of the drawn height
        // and depth plus their fixed offsets 6.5 and 24.
        var middle = rig.Frame.TransformPoint(new Vector3(0f, 1.5f + 6.5f, -2f + 24f));
        Assert.True(Vector3.Distance(middle, rig.Flock.Position) < 1e-3f, $"{rig.Flock.Position} vs {middle}");
        rig.Life.Pose(119.9f);
        Assert.True(rig.Flock.SceneObject.ActiveSelf);
        // The end is exclusive: at exactly 120 the flock is already hidden.
        rig.Life.Pose(120f);
        Assert.False(rig.Flock.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Reaching the due time starts the pass and at once draws the next one, 35 to 95 s later. As
    /// that is longer than the 20 s of a pass, two passes cannot overlap.
    /// </summary>
    [Fact]
    public void A_pass_starts_when_the_clock_reaches_it_draws_its_route_and_logs_the_interval_and_heading()
    {
        var rig = new Rig();
        var due = rig.Life.nextPass414;
        using var log = Log.Capture();
        rig.Life.Pose(due);
        Assert.Equal(due, rig.Life.passStart414);
        Assert.InRange(rig.Life.nextPass414 - due, 35f, 95f);
        Assert.InRange(rig.Life.passHeight414, -1f, 2f);
        Assert.InRange(rig.Life.passDepth414, -3f, 7f);
        var yaw = Maths.ToEuler(rig.Life.passRoute414).Y;
        // The yaw is brought into 0 to 360 first, so that -10 reads as 350. The headings allowed
        // are within 12 degrees of 0 or of 180, and the first of these ranges wraps round zero,
        // which is why it takes two comparisons; the extra 0.01 is for rounding.
        var heading = ((yaw % 360f) + 360f) % 360f;
        Assert.True(heading <= 12.01f || heading >= 347.99f || (heading >= 167.99f && heading <= 192.01f), $"{heading}");
        var line = Assert.Single(log.Lines, l => l.StartsWith("FLYBY414 terrace interval=", StringComparison.Ordinal));
        Assert.Contains(" heading=", line);
        Assert.True(rig.Flock.SceneObject.ActiveSelf);
        // No second pass before the next one is due.
        rig.Life.Pose(due + 5f);
        Assert.Single(log.Lines, l => l.StartsWith("FLYBY414", StringComparison.Ordinal));
    }

    [Fact]
    public void The_wings_beat_in_mirror()
    {
        var rig = new Rig();
        rig.Life.Pose(0.3f);
        for (var j = 0; j < 2; j++)
        {
            // Each pair beats 1.7 radians after the one before. At 0.3 s the first pair stands at
            // about 19.95 degrees and the second at about -1.17.
            var r = 20f * MathF.Sin(5f * 0.3f + 1.7f * j);
            // Angles above 180 are folded to negative ones before comparing, so that 340.05 counts
            // as -19.95.
            Assert.Equal(-r, Maths.ToEuler(rig.Life.leftWings[j]!.LocalRotation).Z is var z && z > 180f ? z - 360f : z, 2);
            Assert.Equal(r, Maths.ToEuler(rig.Life.rightWings[j]!.LocalRotation).Z is var w && w > 180f ? w - 360f : w, 2);
        }
    }

    [Fact]
    public void The_dog_home_scene_has_the_terrace_life_with_two_boats_and_a_hidden_flock()
    {
        using var rig = new PhoneHomeRig();
        var life = rig.World.FindByPath("/" + ZiroHomeAttachment.TerraceName, true)!.GetComponent<ZiroTerraceLife379>()!;
        Assert.Equal(2, life.boats.Length);
        Assert.All(life.boats, b => Assert.NotNull(b));
        Assert.Equal(ZiroHomeAttachment.GullCount, life.leftWings.Length);
        Assert.False(life.gulls!.SceneObject.ActiveSelf);
        // A clock above zero shows that the component is enabled and has been running in the built
        // scene, not merely attached to it.
        Assert.True(life.elapsed > 0f);
    }
}
