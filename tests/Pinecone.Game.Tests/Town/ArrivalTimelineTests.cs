/*
 * Checks how the cinematic's variants map time, mainly by sampling two rigs at different times and
 * demanding the same picture. If a variant inserts, stretches or skips a span, its picture at one
 * time must match the simpler variant's at the mapped time. Other tests compare single samples
 * with the rig's authored poses and routes. Configure turns a Variant into the sequence's flags
 * before the rig is activated.
 */
using System.Numerics;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Town;

/// <summary>The cinematic's time structure: the clamps, the road push, the furnished mappings and repeatable samples.</summary>
public class ArrivalTimelineTests
{
    public enum Variant { Base, Refined, Furnished, FurnishedEverything }

    /// <summary>
    /// Base passes through the switch without setting a flag, while the road push is set separately
    /// so that it can be combined with each variant.
    /// </summary>
    private static void Configure(TownArrivalSequence390 s, Variant variant, bool push = false)
    {
        s.roadPush394 = push;
        switch (variant)
        {
            case Variant.Refined:
                s.refined391 = true;
                break;
            case Variant.Furnished:
                s.furnished392 = true;
                break;
            case Variant.FurnishedEverything:
                s.furnished392 = true;
                s.exteriorLook394 = s.porchLook398 = s.porchStartsRoof400 = true;
                s.mural402 = s.stepSynced394 = s.slowApproach393 = s.gateMist394 = true;
                break;
        }
    }

    public static TheoryData<Variant, bool, float> Lengths => new()
    {
        { Variant.Base, false, 15f },
        { Variant.Refined, false, 24.7f },
        { Variant.Furnished, false, 28.8f },
        // 28.8 + mural 4.6 + slow 1.5 + porch from the roof 0.8
        { Variant.FurnishedEverything, false, 35.7f },
        // The road push lengthens every timeline by 2.5 s.
        { Variant.Base, true, 17.5f },
        { Variant.Refined, true, 27.2f },
        { Variant.Furnished, true, 31.3f },
    };

    /// <summary>
    /// Times outside the timeline are clamped: -3 gives the picture of 0, and 5 s past the end
    /// gives the picture of the end itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_variant_has_its_length_and_ends_at_home_with_the_black_lifted(Variant variant, bool push, float length)
    {
        var rig = new ArrivalSequenceRig(s => Configure(s, variant, push));
        Assert.Equal(length, rig.Sequence.Duration, 3);

        // Both calls sample the same rig, the receiver first; that works because each call returns
        // a copy.
        rig.At(0f).AssertSame(rig.At(-3f));
        var end = rig.At(length + 5f);
        Assert.Equal(6, end.Shot);
        Assert.Equal(0f, end.Blackout);
        Assert.False(end.Vestibule);
        Assert.Equal(ArrivalSequenceRig.HomePose.position, end.Camera.position);
        rig.At(length).AssertSame(end);
        // The first frame is the gate shot at the start of the gate route.
        var first = rig.At(-1f);
        Assert.Equal(1, first.Shot);
        Assert.Equal(rig.Sequence.gateStart.position, first.Camera.position);
        Assert.Equal(new Vector3(-60f, 0f, 0f), first.Bus);
    }

    /// <summary>
    /// The push takes the span from 6 to 8.5 s. Earlier times are unchanged, and from there on the
    /// pushed rig at t + 2.5 equals the plain one at t.
    /// </summary>
    [Theory]
    [InlineData(Variant.Base)]
    [InlineData(Variant.Refined)]
    [InlineData(Variant.Furnished)]
    public void The_road_push_plays_after_the_drone_and_the_timeline_resumes_where_it_left(Variant variant)
    {
        var plain = new ArrivalSequenceRig(s => Configure(s, variant));
        var pushed = new ArrivalSequenceRig(s => Configure(s, variant, true));

        // 7.25 is the middle of the push, so the camera is half blended between its two poses and
        // the bus is halfway from -20 to -10.
        var mid = pushed.At(7.25f);
        Assert.Equal(7, mid.Shot);
        Assert.Equal(0f, mid.Blackout);
        Assert.Equal(TownArrivalSequence390.Blend(pushed.Sequence.roadPushStart394, pushed.Sequence.roadPushEnd394, 0.5f).position, mid.Camera.position);
        Assert.Equal(new Vector3(-15f, 0f, 0f), mid.Bus);

        pushed.At(8.5f).AssertSame(plain.At(6f));
        // For the base variant 20 and 22.5 lie past the ends at 15 and 17.5, so that pair compares
        // the two clamped home pictures.
        foreach (var t in new[] { 6.2f, 9f, 12.3f, 14.9f, 20f })
            pushed.At(t + 2.5f).AssertSame(plain.At(t));
        pushed.At(4f).AssertSame(plain.At(4f));
    }

    /// <summary>
    /// Step 4 and the door closing are cues from late in the timeline, which the push delays. They
    /// must still be crossed, and so played, before the lengthened end.
    /// </summary>
    [Fact]
    public void With_the_road_push_the_base_timeline_shows_its_last_steps_and_the_door_closing()
    {
        var rig = new ArrivalSequenceRig(s => s.roadPush394 = true);
        using var log = Pinecone.Engine.Logging.Log.Capture();
        rig.Sequence.Begin();
        for (var t = 0f; t <= rig.Sequence.Duration; t += 0.05f) rig.Sequence.Sample(t);
        // The loop adds 0.05 in floats and may stop short of the end, so the exact duration is
        // sampled once more.
        rig.Sequence.Sample(rig.Sequence.Duration);
        Assert.True(log.Contains("TOWN_ARRIVAL_SFX step-4"));
        Assert.True(log.Contains("TOWN_ARRIVAL_SFX home-door-close"));
        Assert.Equal(6, rig.Sequence.ShotIndex);
        Assert.Equal(0f, rig.Sequence.Blackout, 3);
    }

    /// <summary>
    /// Up to 7.5 s the clocks agree; from there the furnished time t shows the refined picture of t
    /// + 0.5, so 7.5 maps to 8 and 9.2 to 9.7. The refined span from 7.5 to 8 does not appear.
    /// </summary>
    [Theory]
    [InlineData(7.4f, 7.4f)]
    [InlineData(7.5f, 8f)]
    [InlineData(9.2f, 9.7f)]
    [InlineData(2f, 2f)]
    public void The_furnished_bus_part_is_the_refined_one_without_its_half_second_before_the_step_out(float furnished, float refined)
    {
        var f = new ArrivalSequenceRig(s => s.furnished392 = true);
        var r = new ArrivalSequenceRig(s => s.refined391 = true);
        f.At(furnished).AssertSame(r.At(refined));
    }

    /// <summary>
    /// Between 13 and 16 s the local clock runs at half speed: 14.5 gives 13 + 1.5 / 2 = 13.75.
    /// Afterwards it trails by 1.5 s, so 17 gives 15.5, and before 13 the two are equal.
    /// </summary>
    [Theory]
    [InlineData(14.5f, 13.75f)]
    [InlineData(16f, 14.5f)]
    [InlineData(17f, 15.5f)]
    [InlineData(12f, 12f)]
    public void The_slow_approach_plays_the_local_span_13_to_14_5_over_three_seconds(float time, float local)
    {
        var slow = new ArrivalSequenceRig(s => { s.furnished392 = true; s.slowApproach393 = true; });
        var plain = new ArrivalSequenceRig(s => s.furnished392 = true);
        Assert.Equal(local, slow.Sequence.FurnishedClock(time).Local, 4);
        slow.At(time).AssertSame(plain.At(local));
    }

    /// <summary>
    /// The look begins at 11.5 s and lasts 7 s by default, 2 simple, 4.8 from the porch and 2.3
    /// from the porch starting at the roof. Meanwhile doors, vestibule and blackout must equal the
    /// plain picture of 11.5.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 18.5f)]
    [InlineData(true, false, false, 13.5f)]
    [InlineData(false, true, false, 16.3f)]
    [InlineData(false, true, true, 13.8f)]
    public void During_the_exterior_look_everything_but_the_camera_holds_local_11_5(bool simple, bool porch, bool roof, float end)
    {
        var look = new ArrivalSequenceRig(s =>
        {
            s.furnished392 = s.exteriorLook394 = true;
            s.simpleEntry396 = simple;
            s.porchLook398 = porch;
            s.porchStartsRoof400 = roof;
        });
        var plain = new ArrivalSequenceRig(s => s.furnished392 = true);
        var hold = plain.At(11.5f);
        for (var t = 11.6f; t < end; t += 0.4f)
        {
            var p = look.At(t);
            Assert.Equal(5, p.Shot);
            Assert.Equal(hold.Vestibule, p.Vestibule);
            Assert.Equal(hold.Blackout, p.Blackout);
            Assert.Equal(hold.HouseDoor, p.HouseDoor);
            Assert.Equal(hold.FrontDoor, p.FrontDoor);
            // The camera keeps its place at entryEstablish392 and only turns; its rotation comes
            // from the seconds since the look began.
            Assert.True(Vector3.Distance(look.Sequence.entryEstablish392.position, p.Camera.position) < 1e-4f);
            Assert.True(MathF.Abs(Quaternion.Dot(look.Sequence.ExteriorPose394(t - 11.5f).rotation, p.Camera.rotation)) > 0.99999f);
        }
        // The default look ends where the entry begins; the others take the place of its establishing hold.
        var after = look.At(end + 0.2f);
        // The default look at 18.7 therefore equals the plain rig at 11.7, and the simple one at
        // 13.7 equals it at 13.2. Dropping those 1.5 s is why the 2.3 s look from the roof adds
        // only 0.8 to the length.
        plain.At((simple || porch ? 13f : 11.5f) + 0.2f).AssertSame(after);
    }

    /// <summary>
    /// ExteriorPose394 takes seconds since the look began and is asked directly, without a sample.
    /// The turns are 32 degrees up, 28 down, then 65 to each side, starting from the unturned pose.
    /// </summary>
    [Fact]
    public void The_default_exterior_look_turns_up_down_left_and_right()
    {
        var rig = new ArrivalSequenceRig(s => { s.furnished392 = s.exteriorLook394 = true; });
        var p = rig.Sequence.entryEstablish392;
        Pose Expect(float x, float y) => TownArrivalSequence390.Turned(p, x, y);
        foreach (var (t, pose) in new[] { (1.2f, Expect(-32f, 0f)), (2.8f, Expect(28f, 0f)), (4.2f, Expect(0f, -65f)), (6f, Expect(0f, 65f)), (0f, p) })
        {
            var got = rig.Sequence.ExteriorPose394(t);
            Assert.True(MathF.Abs(Quaternion.Dot(got.rotation, pose.rotation)) > 0.99999f, $"t={t}");
        }
    }

    /// <summary>
    /// A second sample of the same time must not move anything on, so hand-held offsets and shake
    /// have to depend on the time alone, not on a running random state or a count of samples.
    /// </summary>
    [Theory]
    [InlineData(Variant.Base)]
    [InlineData(Variant.Refined)]
    [InlineData(Variant.FurnishedEverything)]
    public void Sampling_a_time_again_changes_nothing(Variant variant)
    {
        var rig = new ArrivalSequenceRig(s => Configure(s, variant, true));
        rig.Sequence.Begin();
        for (var t = 0f; t < rig.Sequence.Duration; t += 0.7f)
        {
            var once = rig.At(t);
            rig.At(t).AssertSame(once);
        }
    }

    /// <summary>
    /// The base step out begins at 7.5 s inside the bus. After 1.8 s the camera is at the landed
    /// pose raised by 0.15, and by 10.49 s it has turned to the home.
    /// </summary>
    [Fact]
    public void The_step_out_lands_raised_and_turns_to_the_home_at_rest()
    {
        var rig = new ArrivalSequenceRig();
        // Without the shake at these instants the hand-held offsets are small; the poses are the table's.
        Assert.True(Vector3.Distance(rig.At(7.5f).Camera.position, rig.Sequence.insideBus.position) < 0.01f);
        Assert.True(Vector3.Distance(rig.At(7.5f + 1.8f).Camera.position, rig.Sequence.landed.position + new Vector3(0f, 0.15f, 0f)) < 0.05f);
        Assert.True(Vector3.Distance(rig.At(10.49f).Camera.position, rig.Sequence.lookHome.position) < 0.05f);
        Assert.Equal(4, rig.At(9f).Shot);
        // The refined step out stops shaking from 3.3 s on.
        var refined = new ArrivalSequenceRig(s => s.refined391 = true);
        // The refined step out begins at 8 s, so this is 3.4 s into it; the comparison is exact,
        // which a remaining shake offset would break.
        Assert.Equal(refined.Sequence.lookHome.position, refined.At(8f + 3.4f).Camera.position);
    }

    /// <summary>
    /// At 4.5 s the bus is halfway along the travel route, at x = -30, and the camera hangs 34
    /// above that point.
    /// </summary>
    [Fact]
    public void The_base_drone_looks_straight_down_from_34_m_over_the_bus()
    {
        var rig = new ArrivalSequenceRig();
        var p = rig.At(4.5f);
        Assert.Equal(2, p.Shot);
        Assert.Equal(new Vector3(-30f, 34f, 0f), p.Camera.position);
        Assert.Equal(56f, p.Camera.fov, 3);
        // Turns the camera's forward axis, +Z, into world space; a Y near -1 means that it looks
        // straight down.
        var down = Vector3.Transform(Vector3.UnitZ, p.Camera.rotation);
        Assert.True(down.Y < -0.999f);
        // The refined drone rides with the bus from its authored pose.
        var refined = new ArrivalSequenceRig(s => s.refined391 = true);
        // The bus has moved 10 from the route's start at -40 to -30, and the authored drone pose
        // must have moved by the same amount.
        Assert.Equal(refined.Sequence.droneShot.position + new Vector3(10f, 0f, 0f), refined.At(4.5f).Camera.position);
    }

    /// <summary>
    /// Each interior phase is logged once when it is entered, even with many samples inside it, and
    /// the bus handover is logged once as well.
    /// </summary>
    [Fact]
    public void The_furnished_mural_section_runs_to_the_door_and_hands_the_bus_over_at_its_end()
    {
        var rig = new ArrivalSequenceRig(s => { s.furnished392 = s.mural402 = true; });
        using var log = Pinecone.Engine.Logging.Log.Capture();
        rig.Sequence.Begin();
        for (var t = 0f; t <= rig.Sequence.Duration; t += 0.05f) rig.Sequence.Sample(t);
        var phases = log.Lines.Where(l => l.StartsWith("TOWN_ARRIVAL_INTERIOR ", StringComparison.Ordinal)).Select(l => l[22..]).ToArray();
        Assert.Equal(["turn-mural", "mural-push", "turn-luggage", "luggage-hold", "turn-door", "door-close"], phases);
        Assert.Single(log.Lines, l => l.StartsWith("TOWN_ARRIVAL_BUS_HANDOFF ring-distance=0.00 speed=0.00", StringComparison.Ordinal));
        Assert.False(rig.ArrivalBus.ActiveSelf);
        Assert.True(rig.RingBus.ActiveSelf);
        Assert.Equal(rig.Sequence.doorFromMural402.position, rig.Sequence.MuralPose402(19f).position);
        // Going back before the end shows the arrival bus again.
        rig.At(20f);
        // The earlier time brings the arrival bus back, so which bus shows follows the sampled
        // time and is not a one-way switch.
        Assert.True(rig.ArrivalBus.ActiveSelf);
        Assert.False(rig.RingBus.ActiveSelf);
    }
}
