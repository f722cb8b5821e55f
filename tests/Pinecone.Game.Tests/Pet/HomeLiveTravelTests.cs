/*
 * Exercises the live trick that a travelling command performs: a loop around the garden or a lane
 * paced back and forth, with its camera framing and its single closing log line. Most full-trick
 * tests send a command through Interact and let Watch step the home until it is idle, recording
 * targets, facing, safety and framing for the assertions. AssertClosed then checks that no trick
 * state is left behind. Other tests call the loop planner, lane planner, framing or travel
 * preparation directly, or set the live fields by hand to reach a single step. Times are simulated
 * seconds, so limits and durations are exact to about one frame.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>
/// Travelling tricks: the live trick of a presented travelling command (loops, lanes paced back and forth, its camera
/// framing, failures and interruptions), the travel step, the presentation rules, the lane planner and travel
/// preparation.
/// </summary>
public sealed class HomeLiveTravelTests
{
    /// <summary>
    /// Feedback prefix for a command reported as understood. Travelling commands leave the feedback
    /// empty on success, so only the nod that replaces a trick is expected to carry it.
    /// </summary>
    private const string Understood = "小狗听懂了：";

    /// <summary>
    /// Builds a garden with the autonomy paused. An account-controlled home also gets a meal, a fed
    /// dog and a permission callback that grants everything, so hunger or a missing permission
    /// cannot hold back the command under test. A scale below 1 shrinks the yard, which is how the
    /// tests take away room for loops and lanes.
    /// </summary>
    private static HomeFixture Garden(int stop = 2, float scale = 1f, bool account = false)
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = stop, YardScale = scale, AccountControlled = account });
        f.Home.PauseAutonomy();
        if (account)
        {
            f.Home.hasMeal = true;
            f.Companion.fed = true;
            f.Home.accountPermission = _ => true;
        }
        return f;
    }

    /// <summary>Turns the dog to face a garden-frame direction.</summary>
    private static void FaceDog(HomeFixture f, Vector3 local) =>
        f.DogObject.Transform.Rotation = Maths.LookRotation(f.Yard.TransformDirection(local), Vector3.UnitY);

    private static Vector3 Position(HomeFixture f) => f.DogObject.Transform.Position;

    /// <summary>
    /// Drops the height, so directions are compared on the ground plane only.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Requires exactly one live line: a trick that closed twice, or never, fails here even before
    /// the text is checked.
    /// </summary>
    private static string LiveLine(LogCapture log) =>
        Assert.Single(log.Lines, l => l.StartsWith("DOG_LIVE479 ", StringComparison.Ordinal));

    /// <summary>What a live trick did, frame by frame, until the dog home was idle again.</summary>
    private sealed class Run
    {
        public bool SawLoop;
        public bool SawLane;
        public bool UnsafeFrame;
        /// <summary>
        /// Minus one marks that no framing has been seen yet, so only the first framed frame is
        /// recorded and later changes are ignored.
        /// </summary>
        public float FramingDistance = -1f;
        public float FramingYaw = float.NaN;
        /// <summary>
        /// Successive travel targets without repeats. On a lane the first is its far end and the
        /// second its start, which tests use to find out where the lane began.
        /// </summary>
        public readonly List<Vector3> Targets = [];
        public float WorstLoopGap;
        /// <summary>
        /// The extremes start reversed so that the first sample replaces both. A value of 1 means
        /// the dog faces its target, -1 that it faces directly away. Tests on backing up bound the
        /// maximum and tests on forward walking the minimum, so a single wrong frame is enough to
        /// fail.
        /// </summary>
        public float FacingDotMax = -1f;
        public float FacingDotMin = 1f;
        public float MovingStartedAt = -1f;
        public float MovingEndedAt = -1f;
    }

    /// <summary>
    /// Steps the home until it is no longer busy and records what it saw. It must be called while a
    /// command is running, since an idle home returns an empty record. The limit counts simulated
    /// seconds and fails the test instead of looping for ever. The optional callback runs after
    /// each step, for state that the record does not hold.
    /// </summary>
    private static Run Watch(HomeFixture f, float limit = 60f, Action<HomeFixture>? each = null)
    {
        var run = new Run();
        var end = f.Now + limit;
        while (f.Home.Busy)
        {
            Assert.True(f.Now < end, "the trick did not end");
            var before = Position(f);
            f.Step();
            each?.Invoke(f);
            var home = f.Home;
            // Checked before the travel filter below, so the approach walk and the preparation
            // must stay inside the safe garden too.
            if (!home.Safe(Position(f))) run.UnsafeFrame = true;
            if (home.LiveFraming479 && run.FramingDistance < 0f)
            {
                run.FramingDistance = home.LiveCameraDistance479;
                run.FramingYaw = home.LiveCameraYaw479;
            }
            // From here on only frames of the actual travel count; walking to the loop entry would
            // otherwise spoil the loop gap and the facing values.
            if (!home.liveTravel479) continue;
            if (home.liveLoop479 is { } loop)
            {
                run.SawLoop = true;
                // The gap is measured to the nearest loop point, not to the line between points,
                // so it includes up to half the spacing of neighbouring points even when the dog
                // is exactly on course.
                var gap = loop.Min(p => ZiroHome373.FlatDistance445(p, Position(f)));
                run.WorstLoopGap = MathF.Max(run.WorstLoopGap, gap);
            }
            else
            {
                run.SawLane = true;
            }
            // A new entry needs the target to move by more than 0.1 mm, so a target held over many
            // frames is listed once.
            if (run.Targets.Count == 0 || Vector3.Distance(run.Targets[^1], home.liveTarget479) > 1e-4f) run.Targets.Add(home.liveTarget479);
            if (home.liveMoving479)
            {
                if (run.MovingStartedAt < 0f) run.MovingStartedAt = f.Now;
                run.MovingEndedAt = f.Now;
                var ahead = Flat(home.liveTarget479 - Position(f));
                // Facing is sampled only when the target is more than 0.1 m away (0.01 is the
                // square) and the dog really moved in this frame. Close to the target the
                // direction swings round quickly, and a dog standing still says nothing about how
                // it walks.
                if (ahead.LengthSquared() > 0.01f && Vector3.Distance(before, Position(f)) > 1e-4f)
                {
                    var dot = Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(Flat(f.DogObject.Transform.Forward)));
                    run.FacingDotMax = MathF.Max(run.FacingDotMax, dot);
                    run.FacingDotMin = MathF.Min(run.FacingDotMin, dot);
                }
            }
        }
        return run;
    }

    // ---- Loops and lanes -------------------------------------------------------------------------

    [Theory]
    [InlineData("跑起来")]
    [InlineData("散步")]
    [InlineData("低身小跑")]
    public void A_travelling_command_runs_a_measured_loop_in_the_safe_garden_framed_from_38_m(string command)
    {
        using var log = Log.Capture();
        var f = Garden();
        Assert.True(f.Home.Interact(command));
        var run = Watch(f);

        Assert.True(run.SawLoop);
        Assert.False(run.SawLane);
        Assert.False(run.UnsafeFrame);
        Assert.True(run.WorstLoopGap < 0.08f, $"off the loop by {run.WorstLoopGap}");
        Assert.Equal(3.8f, run.FramingDistance);
        Assert.Equal(f.Home.PlatformCameraYaw482, run.FramingYaw);
        // The moving time is counted in whole frames, so it may pass 6 s by at most one frame,
        // plus 1 ms for rounding.
        Assert.InRange(f.Home.LiveMovingSeconds479, 6f, 6f + HomeFixture.Dt + 1e-3f);
        Assert.True(f.Home.LiveMovingDistance479 > 1f);
        Assert.Null(f.Home.LiveFailure479);

        var line = LiveLine(log);
        Assert.StartsWith("DOG_LIVE479 travel=" + command + " moving=6.0", line);
        Assert.Contains(" distance=" + f.Home.LiveMovingDistance479.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), line);
        Assert.EndsWith(" error= mode=my-dog", line);
        Assert.Empty(f.Feedback); // a travelling command is not reported as understood
        AssertClosed(f);
    }

    /// <summary>
    /// The state that must remain after any ending, whether success, failure or interruption:
    /// travel flags, loop, framing, interaction and routine are cleared, and both companion and
    /// animator are back in idle. A new piece of live state needs a check here, or tests would not
    /// notice it leaking into the next command.
    /// </summary>
    private static void AssertClosed(HomeFixture f)
    {
        var home = f.Home;
        Assert.False(home.liveTravel479 || home.liveMoving479 || home.liveTurning479 || home.LiveFraming479 || home.laneMotion);
        Assert.Null(home.liveLoop479);
        Assert.Null(home.liveCameraCommand479);
        Assert.Null(home.activeInteraction412);
        Assert.Null(home.routine);
        Assert.False(f.Companion.busy);
        Assert.Equal(ZiroCompanion370.Idle, f.Companion.currentAction);
        Assert.Equal("Dog_Idle", f.Animator.State);
    }

    /// <summary>
    /// Checks the planner's result first and then that the trick uses it. The loop is planned from
    /// the same position the command starts from, so both calls must arrive at the same points.
    /// </summary>
    [Fact]
    public void The_loop_is_the_safe_clear_ellipse_whose_entry_is_nearest_the_dog_and_the_dog_walks_to_its_entry_first()
    {
        var f = Garden();
        var start = Position(f);
        Assert.True(f.Home.TryLiveLoop479(out var loop));
        Assert.Equal(ZiroHome373.LiveLoopPoints, loop!.Length);
        Assert.All(loop, p => Assert.True(f.Home.Safe(p)));
        // The modulo pairs the last point with the first, so the closing segment has to be clear
        // as well.
        for (var i = 0; i < loop.Length; i++) Assert.True(f.Home.ClearSegment(loop[i], loop[(i + 1) % loop.Length]));
        var entry = Vector3.Distance(loop[0], start);
        // The points are ordered from the entry: index 0 is nearest to where the dog stands, which
        // keeps the approach short.
        Assert.All(loop, p => Assert.True(Vector3.Distance(p, start) >= entry));
        // An ellipse 3.2 m across along yard right and 1.3 m deep along yard forward.
        var local = loop.Select(f.Yard.InverseTransformPoint).ToArray();
        Assert.Equal(3.2f, local.Max(p => p.X) - local.Min(p => p.X), 2);
        Assert.Equal(1.3f, local.Max(p => p.Z) - local.Min(p => p.Z), 2);

        Assert.True(f.Home.Interact("跑起来"));
        f.RunUntil(() => f.Home.liveTravel479, 20f, "live travel");
        Assert.True(Vector3.Distance(Position(f), loop[0]) <= 0.08f);
        // The dog already stands at point 0 when the travel begins, so it heads for point 1
        // straight away.
        Assert.Equal(loop[1], f.Home.liveTarget479);
        Assert.Equal(1, f.Home.liveLoopIndex479);
        Assert.Equal("跑起来", f.Home.activity);
        Assert.True(f.Companion.busy);
        Assert.Equal("跑起来", f.Companion.currentAction);
    }

    [Fact]
    public void Loop_centres_follow_the_layout_and_none_fits_a_shrunken_garden()
    {
        var windowSide = Garden();
        Assert.True(windowSide.Home.TryLiveLoop479(out var loop));
        // The mean of the points gives the centre of the ellipse, and the yard frame makes it
        // comparable with the layout limits. With the house window side the centre lies between
        // -9.35 and -7.55 along yard forward; the door side layout below shifts that band by one
        // metre.
        var centre = windowSide.Yard.InverseTransformPoint(loop!.Aggregate(Vector3.Zero, (a, p) => a + p) / loop!.Length);
        Assert.InRange(centre.Z, -9.35f - 1e-3f, -7.55f + 1e-3f);

        var doorSide = new HomeFixture(new HomeWorldOptions { WindowSide = false, StartStop = 3 });
        Assert.True(doorSide.Home.TryLiveLoop479(out loop));
        centre = doorSide.Yard.InverseTransformPoint(loop!.Aggregate(Vector3.Zero, (a, p) => a + p) / loop!.Length);
        Assert.InRange(centre.Z, -10.35f - 1e-3f, -8.55f + 1e-3f);

        var small = Garden(scale: 0.4f);
        Assert.False(small.Home.TryLiveLoop479(out loop));
        Assert.Null(loop);
    }

    /// <summary>
    /// These three commands are given a lane even though the full-size garden has room for a loop.
    /// The limp runs for 9 s, the other two for 6 s.
    /// </summary>
    [Theory]
    [InlineData("装瘸走路", 9f)]
    [InlineData("后退", 6f)]
    [InlineData("匍匐前进", 6f)]
    public void The_limp_backing_up_and_crawling_never_use_a_loop_but_pace_a_straight_lane(string command, float seconds)
    {
        using var log = Log.Capture();
        var f = Garden();
        var limp = false;
        Assert.True(f.Home.Interact(command));
        // The limp flag is collected over the whole run, because it has to be seen at some point
        // and not necessarily at the end.
        var run = Watch(f, 60f, g => limp |= g.Home.liveLimp479);

        Assert.False(run.SawLoop);
        Assert.True(run.SawLane);
        Assert.False(run.UnsafeFrame);
        Assert.Equal(command == "装瘸走路", limp);
        Assert.InRange(f.Home.LiveMovingSeconds479, seconds, seconds + HomeFixture.Dt + 1e-3f);
        Assert.StartsWith("DOG_LIVE479 travel=" + command + " moving=" + seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), LiveLine(log));
        Assert.Empty(f.Feedback);
        AssertClosed(f);
    }

    /// <summary>
    /// The pacing order is end, start, end. The lane is planned from the start position beforehand,
    /// so the first target of the trick can be compared with it exactly.
    /// </summary>
    [Fact]
    public void On_a_lane_the_dog_paces_end_start_end_turning_about_with_the_turn_clip_at_each_end()
    {
        var f = Garden();
        f.Animator.Speed = 2f; // twice the stride: the 9 s limp covers the 4.8 m lane more than twice
        var start = Position(f);
        Assert.True(f.Home.TryLiveLane479(start, "装瘸走路", out var planned));
        Assert.Equal(4.8f, ZiroHome373.FlatDistance445(start, planned), 3);

        Assert.True(f.Home.Interact("装瘸走路"));
        var run = Watch(f);

        Assert.True(run.Targets.Count >= 3, $"targets {run.Targets.Count}");
        var laneEnd = run.Targets[0];
        Assert.Equal(planned, laneEnd);
        Assert.True(ZiroHome373.FlatDistance445(run.Targets[1], start) < 0.03f); // back to the lane start
        Assert.Equal(laneEnd, run.Targets[2]);
        var turns = f.Animator.BaseStates.Count(s => s.State == ZiroHome373.LiveTurnClip);
        // One turn lies between two neighbouring targets: the three targets end, start, end need
        // two turn clips. A turn clip played at any other moment would break the count.
        Assert.Equal(run.Targets.Count - 1, turns);
        // Every point of the walk lies on the lane.
        Assert.False(run.UnsafeFrame);
    }

    /// <summary>
    /// A missing turn clip is logged as an error but does not fail the trick: the dog still ends up
    /// facing the lane start and completes its full 9 s, without any feedback to the player.
    /// </summary>
    [Fact]
    public void Without_the_turn_clip_the_dog_still_turns_about_at_the_lane_end_and_finishes_the_trick()
    {
        using var log = Log.Capture();
        var f = Garden();
        Assert.True(f.Companion.library.Remove(ZiroHome373.LiveTurnClip));
        Assert.True(f.Home.Interact("装瘸走路"));
        var run = Watch(f);
        Assert.True(run.Targets.Count >= 2);
        Assert.Contains(log.Errors, l => l.StartsWith("DOG_LIVE479 turn_failed", StringComparison.Ordinal));
        Assert.InRange(f.Home.LiveMovingSeconds479, 9f, 9f + HomeFixture.Dt + 1e-3f);
        Assert.True(run.FacingDotMin > 0.99f); // walking back, it faces the lane start
        Assert.Empty(f.Feedback);
        AssertClosed(f);
    }

    [Fact]
    public void A_backing_lane_is_walked_facing_away_from_its_end()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("后退"));
        var run = Watch(f);
        Assert.True(run.SawLane);
        // The largest dot product being below -0.99 means that no sampled frame turned the dog
        // toward its target by more than a few degrees from straight away.
        Assert.True(run.FacingDotMax < -0.99f, $"facing dot {run.FacingDotMax}");

        var forward = Garden();
        Assert.True(forward.Home.Interact("匍匐前进"));
        var ahead = Watch(forward);
        Assert.True(ahead.FacingDotMin > 0.99f, $"facing dot {ahead.FacingDotMin}"); // a forward lane faces its end
    }

    /// <summary>
    /// The animator is stuck for 3 s in the middle of the trick. The trick stays in its moving
    /// phase, but the counter must not advance, so the dog makes up the lost time afterwards.
    /// </summary>
    [Fact]
    public void Frames_without_movement_do_not_count_toward_the_moving_time()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("跑起来"));
        f.RunUntil(() => f.Home.liveMoving479, 20f, "moving");
        var movingFrom = f.Now;
        f.RunUntil(() => f.Home.LiveMovingSeconds479 > 2f, 5f);
        var moving = f.Home.LiveMovingSeconds479;
        f.Animator.Stuck = true;
        f.RunFor(3f);
        Assert.Equal(moving, f.Home.LiveMovingSeconds479);
        Assert.True(f.Home.liveMoving479);
        f.Animator.Stuck = false;
        var run = Watch(f);
        Assert.InRange(f.Home.LiveMovingSeconds479, 6f, 6f + HomeFixture.Dt + 1e-3f);
        // Six counted seconds plus three stuck ones make at least 9 s between the first and last
        // moving frame, less one frame of sampling error.
        Assert.True(run.MovingEndedAt - movingFrom >= 9f - HomeFixture.Dt, $"moved from {movingFrom} to {run.MovingEndedAt}");
        Assert.Empty(f.Feedback);
    }

    // ---- Failures --------------------------------------------------------------------------------

    [Fact]
    public void A_trick_that_has_not_finished_after_30_s_is_broken_off()
    {
        using var log = Log.Capture();
        var f = Garden();
        Assert.True(f.Home.Interact("跑起来"));
        f.RunUntil(() => f.Home.liveMoving479, 20f, "moving");
        var started = f.Now;
        f.RunUntil(() => f.Home.LiveMovingSeconds479 > 1f, 5f);
        // The dog stays stuck for good after about a second of movement, so the 6 s can never be
        // reached and only the time limit is left to end the trick.
        f.Animator.Stuck = true;
        Watch(f);
        Assert.True(f.Now - started > 30f);
        Assert.Equal("表演路线中断，请重试", f.Home.LiveFailure479);
        Assert.Equal(new[] { "表演路线中断，请重试" }, f.Feedback);
        // The message shown to the player is repeated in the log line; a trick that ends well or
        // is interrupted leaves the error field empty.
        Assert.EndsWith(" error=表演路线中断，请重试 mode=my-dog", LiveLine(log));
        AssertClosed(f);
    }

    /// <summary>
    /// At a quarter of the size neither planner finds room. The command is still accepted, and the
    /// failure arrives as feedback while the routine runs. As the travel never began, there is no
    /// live line and the dog has not left its place.
    /// </summary>
    [Theory]
    [InlineData("后退")]
    [InlineData("跑起来")]
    public void Without_room_for_a_lane_anywhere_the_trick_fails_before_it_starts(string command)
    {
        using var log = Log.Capture();
        var f = Garden(scale: 0.25f);
        var before = Position(f);
        Assert.True(f.Home.Interact(command));
        f.RunUntilIdle(20f);
        Assert.Equal(new[] { "没有足够的安全路线，请重试" }, f.Feedback);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_LIVE479 ", StringComparison.Ordinal));
        Assert.True(ZiroHome373.FlatDistance445(before, Position(f)) < 1e-3f);
        AssertClosed(f);
    }

    [Fact]
    public void Without_a_lane_where_it_stands_the_dog_makes_room_first()
    {
        var f = Garden(scale: 0.7f);
        f.PlaceDog(-0.3f, -8.5f);
        var start = Position(f);
        // Confirms the starting condition: if a lane did fit here, the rest of the test would pass
        // through the ordinary path and prove nothing about making room.
        Assert.False(f.Home.TryLiveLane479(start, "装瘸走路", out _));
        Assert.True(f.Home.Interact("装瘸走路"));
        var run = Watch(f);
        Assert.Equal(new[] { "腾一点地方：装瘸走路" }, f.Feedback);
        Assert.True(run.SawLane);
        Assert.False(run.UnsafeFrame);
        Assert.InRange(f.Home.LiveMovingSeconds479, 9f, 9f + HomeFixture.Dt + 1e-3f);
        // The lane starts where the dog went to make room: at most 3.5 m away, and not where it stood.
        var laneStart = run.Targets.Count > 1 ? run.Targets[1] : Vector3.Zero;
        // The lower bound of 0.2 m shows that the dog really moved away, the upper one that it did
        // not search beyond 3.5 m.
        Assert.InRange(ZiroHome373.FlatDistance445(start, laneStart), 0.2f, 3.5f);
    }

    /// <summary>
    /// The stuck animator keeps the dog from reaching an entry that exists and is more than 0.5 m
    /// away. Navigation logs a third stalled attempt and the trick then fails with its own message,
    /// again without a live line because the travel had not begun.
    /// </summary>
    [Fact]
    public void A_missed_loop_entry_fails_the_trick()
    {
        using var log = Log.Capture();
        var f = Garden();
        f.PlaceDog(2.48f, -6.3f, 0); // in the kennel lane, well away from any loop
        f.Animator.Stuck = true;
        Assert.True(f.Home.TryLiveLoop479(out var loop));
        Assert.True(Vector3.Distance(Position(f), loop![0]) > 0.5f);
        Assert.True(f.Home.Interact("跑起来"));
        f.RunUntilIdle(60f);
        Assert.Equal(new[] { "未能到达表演路线，请重试" }, f.Feedback);
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_NAV445 stalled attempt=3", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_LIVE479 ", StringComparison.Ordinal));
        AssertClosed(f);
    }

    /// <summary>
    /// Sets the live target and flags by hand, since the planners only hand out safe routes. The
    /// target at -12 lies outside the garden, so the running dog has to be refused at the border.
    /// </summary>
    [Fact]
    public void A_travel_step_that_would_leave_the_safe_garden_is_refused_and_stops_the_motion()
    {
        var f = Garden();
        f.PlaceDog(0f, -10.1f);
        FaceDog(f, -Vector3.UnitZ);
        var home = f.Home;
        home.liveTarget479 = f.World3(0f, -12f);
        home.liveTravel479 = home.liveMoving479 = true;
        // The run clip supplies the root motion that the travel step is meant to refuse; without
        // it the dog would never reach the border.
        f.Animator.CrossFadeInFixedTime("Dog_Run_Forward", 0.14f);
        var travelled = home.travelled;
        f.RunUntil(() => home.LiveFailure479 != null, 2f, "failure");
        Assert.Equal("表演路线被挡住，请重试", home.LiveFailure479);
        Assert.False(home.liveMoving479);
        Assert.True(home.Safe(Position(f)));
        var held = Position(f);
        // The distance counter is compared as well as the position: after the refusal neither may
        // change, although the run clip could still deliver motion.
        var moved = home.travelled - travelled;
        f.Step(10);
        Assert.Equal(held, Position(f)); // the travel step holds the dog still once stopped
        Assert.Equal(moved, home.travelled - travelled);
    }

    // ---- Interruptions ---------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_live_trick_stopped_by_another_command_or_a_reset_closes_and_clears_its_framing(bool reset)
    {
        using var log = Log.Capture();
        var f = Garden(account: true);
        Assert.True(f.Home.Interact("跑起来"));
        // Waits until the trick has moved for over a second, so it is interrupted in full travel
        // and not during the approach.
        f.RunUntil(() => f.Home.liveMoving479 && f.Home.LiveMovingSeconds479 > 1f, 20f, "moving");
        Assert.True(f.Home.LiveFraming479);

        if (reset)
        {
            f.Home.SuspendAccount();
            Assert.Equal(f.Home.WorldStop(0).X, Position(f).X, 3);
            Assert.Equal("在家门口", f.Home.activity);
        }
        else
        {
            f.Home.PrepareUserCommand414("点头");
            Assert.True(f.Home.Interact("点头"));
        }

        // No frame has been stepped since the interruption, so both ways of stopping must clear
        // the travel state immediately.
        Assert.False(f.Home.liveTravel479 || f.Home.liveMoving479 || f.Home.liveTurning479);
        Assert.Null(f.Home.liveLoop479);
        var line = LiveLine(log);
        Assert.StartsWith("DOG_LIVE479 travel=跑起来 moving=", line);
        // An interruption is not a failure: the error field stays empty, and no retry message may
        // reach the player.
        Assert.EndsWith(" error= mode=my-dog", line);
        if (reset)
        {
            Assert.False(f.Home.LiveFraming479);
            Assert.False(f.Home.Busy);
        }
        else
        {
            // The nod takes its own framing at 2.65 m. If the trick's 3.8 m were still in force,
            // the distance check below would fail.
            f.RunUntil(() => f.Home.LiveFraming479, 5f, "the nod's framing");
            Assert.Equal(2.65f, f.Home.LiveCameraDistance479);
            f.RunUntilIdle(20f);
            Assert.Equal(new[] { Understood + "点头" }, f.Feedback);
            AssertClosed(f);
        }
        Assert.DoesNotContain(f.Feedback, t => t.Contains("重试", StringComparison.Ordinal));
    }

    /// <summary>
    /// The quiz hold is enough for the label to be presented before any interaction exists, and it
    /// changes the mode in the log line from my-dog to quiz.
    /// </summary>
    [Fact]
    public void In_the_training_quiz_the_trick_is_presented_without_an_interaction_and_logged_as_quiz()
    {
        using var log = Log.Capture();
        var f = Garden();
        f.Home.LiveQuizHold454 = true;
        Assert.True(f.Home.PresentCommand480("散步"));
        Assert.True(f.Home.Interact("散步"));
        Watch(f);
        Assert.EndsWith(" mode=quiz", LiveLine(log));
        Assert.False(f.Home.automatic); // the quiz keeps the autonomy off
        Assert.Empty(f.Feedback);
    }

    // ---- Presentation and framing ----------------------------------------------------------------

    [Theory]
    [InlineData(false, null, "点头", false)]
    [InlineData(false, null, "跑起来", false)]
    [InlineData(true, null, "点头", true)]
    [InlineData(true, null, "跑起来", true)]
    [InlineData(false, "点头", "点头", true)]
    [InlineData(false, "点头", "摇头", false)]
    [InlineData(true, "点头", "摇头", false)]
    [InlineData(true, "点头", "点头", true)]
    public void A_label_is_presented_in_the_quiz_or_as_the_active_interaction(bool quiz, string? interaction, string label, bool presented)
    {
        var f = Garden();
        f.Home.LiveQuizHold454 = quiz;
        f.Home.activeInteraction412 = interaction;
        // An active interaction takes precedence over the quiz: with "点头" active, the label "摇头"
        // is not presented even during the quiz. The quiz accepts a label freely only when there
        // is no interaction.
        Assert.Equal(presented, f.Home.PresentCommand480(label));
        // This property asks only whether something is being presented, so it stays true in the
        // rows where the given label does not match.
        Assert.Equal(quiz || interaction != null, f.Home.CommandPresentation480);
    }

    /// <summary>
    /// Movement outranks the label: the nod is framed from 2.65 m when the dog stays in place but
    /// from 3.8 m when it travels. The routine sets the framing as soon as it starts and then waits
    /// 0.6 s, so the camera values can be checked before a frame is stepped.
    /// </summary>
    [Theory]
    [InlineData("点头", false, 2.65f)]
    [InlineData("摇头", false, 2.65f)]
    [InlineData("歪头", false, 2.65f)]
    [InlineData("警戒低吼", false, 2.65f)]
    [InlineData("坐下", false, 3.6f)]
    [InlineData("跑起来", true, 3.8f)]
    [InlineData("点头", true, 3.8f)]
    public void The_live_framing_takes_its_distance_once_per_label_and_pauses_06_s(string label, bool moving, float distance)
    {
        var f = Garden();
        f.Home.activeInteraction412 = label;
        var start = f.Now;
        var first = f.Home.StartRoutine(f.Home.PrepareLiveCamera479(label, moving));
        Assert.True(f.Home.LiveFraming479);
        Assert.Equal(distance, f.Home.LiveCameraDistance479);
        Assert.Equal(f.Home.PlatformCameraYaw482, f.Home.LiveCameraYaw479);
        Assert.Equal(label, f.Home.liveCameraCommand479);
        f.RunUntil(() => !first.IsRunning, 2f);
        Assert.InRange(f.Now - start, 0.6f - 1e-3f, 0.6f + HomeFixture.Dt + 1e-3f);

        // The opposite movement flag would give another distance if it were worked out again, for
        // example 3.8 m instead of 3.6 m for sitting. The unchanged value shows that the
        // remembered label ends the routine early.
        var again = f.Home.StartRoutine(f.Home.PrepareLiveCamera479(label, !moving));
        Assert.False(again.IsRunning); // the same label again: at once, and nothing changes
        Assert.Equal(distance, f.Home.LiveCameraDistance479);
    }

    /// <summary>
    /// Covers both reasons for refusal: no interaction at all, and an interaction with a different
    /// label. The routine ends without waiting, and the distance keeps the 3.1 m it had before.
    /// </summary>
    [Fact]
    public void A_label_that_is_not_presented_gets_no_framing()
    {
        var f = Garden();
        var none = f.Home.StartRoutine(f.Home.PrepareLiveCamera479("点头", false));
        Assert.False(none.IsRunning);
        f.Home.activeInteraction412 = "坐下";
        none = f.Home.StartRoutine(f.Home.PrepareLiveCamera479("点头", false));
        Assert.False(none.IsRunning);
        Assert.False(f.Home.LiveFraming479);
        Assert.Equal(3.1f, f.Home.LiveCameraDistance479);
    }

    [Fact]
    public void The_platform_camera_looks_down_27_degrees_along_yard_forward_from_its_distance()
    {
        var f = Garden();
        var target = Position(f) + Vector3.UnitY * 0.3f;
        var (position, rotation, fov) = f.Home.PlatformCameraPose482(target, 5f, 42f);
        Assert.Equal(42f, fov);
        Assert.Equal(f.Yard.EulerAngles.Y, f.Home.PlatformCameraYaw482, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Going 5 m along the view direction from the camera must land on the target, which ties
        // position, rotation and distance together in one check.
        Assert.True(Vector3.Distance(position + forward * 5f, target) < 1e-3f);
        // The sine of 27 degrees is about 0.454, so at a distance of 5 m the camera stands about
        // 2.27 m above its target.
        Assert.Equal(-MathF.Sin(27f * Maths.Deg2Rad), forward.Y, 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(Flat(forward)), f.Yard.Forward) > 0.9999f);
    }

    // ---- Travel lanes and travel preparation -----------------------------------------------------

    [Theory]
    [InlineData("跑起来", 1.6f)]
    [InlineData("轻快奔跑", 1.6f)]
    [InlineData("冲刺", 1.6f)]
    [InlineData("后退", -0.8f)]
    [InlineData("匍匐前进", 0.65f)]
    [InlineData("散步", 1.2f)]
    public void A_travel_lane_runs_straight_ahead_for_its_length_where_the_lawn_is_clear(string label, float ahead)
    {
        var f = Garden();
        var from = Position(f);
        // The lane planner measures from the given point along the dog's present facing. A
        // negative length means backwards: backing up ends 0.8 m behind the dog.
        Assert.True(f.Home.TryTravel417(from, label, out var end));
        var forward = f.DogObject.Transform.Forward;
        Assert.True(Vector3.Distance(from + forward * ahead, end) < 1e-3f, $"end {f.Yard.InverseTransformPoint(end)}");
    }

    /// <summary>
    /// The planner prefers a full-length lane in another direction to a shorter one straight ahead:
    /// the end still lies 1.6 m away, only to the side.
    /// </summary>
    [Fact]
    public void A_blocked_travel_lane_turns_aside_before_it_shortens_and_none_is_planned_outside_the_garden()
    {
        var f = Garden();
        f.PlaceDog(0f, -7.2f); // facing the house: ahead and 30° and 60° aside run off the lawn
        Assert.True(f.Home.TryTravel417(Position(f), "跑起来", out var end));
        var local = f.Yard.InverseTransformPoint(end);
        Assert.Equal(1.6f, local.X, 2); // turned 90° clockwise: toward yard right
        Assert.Equal(-7.2f, local.Z, 2);

        var outside = f.World3(0f, -14f);
        Assert.False(f.Home.TryTravel417(outside, "跑起来", out end));
        // When no lane is found, the end is set to the starting point, so a caller must go by the
        // returned flag and not by the end point.
        Assert.Equal(outside, end);
    }

    /// <summary>
    /// Preparation only sets up the lane; the dog does not move until the action plays and its root
    /// motion is led along the lane. Reaching the end clears laneMotion, which the second half
    /// waits for.
    /// </summary>
    [Fact]
    public void Travel_preparation_with_a_lane_where_the_dog_stands_sets_the_lane_walk_and_logs_it()
    {
        using var log = Log.Capture();
        var f = Garden();
        var start = Position(f);
        var travel = f.Home.StartRoutine(f.Home.PrepareTravel417("跑起来"));
        Assert.False(travel.IsRunning); // nothing to walk
        Assert.Empty(f.Feedback);
        Assert.True(f.Home.laneMotion);
        Assert.False(f.Home.laneBackward);
        Assert.False(f.Home.PreparingTravel417);
        Assert.Contains("DOG_TRAVEL417 local command=跑起来 distance=1.60", log.Lines);

        // The root motion then walks the lane while the action plays.
        Assert.True(f.Companion.Command("跑起来"));
        f.RunUntil(() => !f.Home.laneMotion, 5f, "lane end");
        Assert.True(ZiroHome373.FlatDistance445(Position(f), f.Home.travelTarget417) < 0.05f);
        // With a lane of 1.6 m and an arrival tolerance of 5 cm, a completed walk covers more than
        // 1.5 m.
        Assert.True(ZiroHome373.FlatDistance445(Position(f), start) > 1.5f);
    }

    /// <summary>
    /// The lane lies behind the dog and is walked without a turn: the displacement along the old
    /// facing is negative, while the facing itself stays the same.
    /// </summary>
    [Fact]
    public void Backing_up_prepares_a_backward_lane_walked_facing_away()
    {
        var f = Garden();
        var start = Position(f);
        var forward = f.DogObject.Transform.Forward;
        f.Home.StartRoutine(f.Home.PrepareTravel417("后退"));
        Assert.True(f.Home.laneMotion && f.Home.laneBackward);
        Assert.True(f.Companion.Command("后退"));
        f.RunUntil(() => !f.Home.laneMotion, 5f, "lane end");
        Assert.True(Vector3.Dot(Position(f) - start, forward) < -0.7f);
        Assert.True(Vector3.Dot(f.DogObject.Transform.Forward, forward) > 0.99f); // still facing where it faced
    }

    [Theory]
    [InlineData(2.48f, -6.3f, 0)] // the kennel lane
    [InlineData(3.78f, -6.75f, 6)] // the food-bowl lane
    public void Travel_preparation_off_the_lawn_always_walks_to_the_bowl_stop_or_the_kennel_door_first(float x, float z, int stop)
    {
        var f = Garden();
        f.PlaceDog(x, z, 0);
        FaceDog(f, -Vector3.UnitZ); // toward the lawn: a lane could be planned where it stands
        // A lane would fit right here, so the walk that follows is caused by standing off the lawn
        // and not by a lack of room.
        Assert.True(f.Home.TryTravel417(Position(f), "跑起来", out _));
        var routine = f.Home.StartRoutine(f.Home.PrepareTravel417("跑起来"));
        Assert.True(f.Home.PreparingTravel417);
        Assert.Equal("小跑过去", f.Home.activity); // already on its way
        Assert.Equal(new[] { "腾一点地方：跑起来" }, f.Feedback);
        f.RunUntil(() => !routine.IsRunning, 20f);
        Assert.Equal(stop, f.Home.currentStop);
        Assert.True(ZiroHome373.FlatDistance445(Position(f), f.Home.WorldStop(stop)) < 0.03f);
        Assert.False(f.Home.PreparingTravel417);
        Assert.True(f.Home.laneMotion);
        // Still a single message: arriving and planning the lane must not announce the search for
        // room a second time.
        Assert.Equal(new[] { "腾一点地方：跑起来" }, f.Feedback);
    }

    /// <summary>
    /// From a corner where no lane fits, the dog looks for a spot in growing rings. A distance
    /// between 0.2 and 0.3 m shows that it took the nearest ring and not just any place with room.
    /// </summary>
    [Fact]
    public void Travel_preparation_without_a_lane_walks_to_the_nearest_spot_that_has_one()
    {
        var f = Garden();
        f.PlaceDog(-5.55f, -10.1f); // a corner of the lawn: no lane has room beside the dog
        var start = Position(f);
        Assert.False(f.Home.TryTravel417(start, "散步", out _));
        var routine = f.Home.StartRoutine(f.Home.PrepareTravel417("散步"));
        f.RunUntil(() => !routine.IsRunning, 20f);
        Assert.Equal(new[] { "腾一点地方：散步" }, f.Feedback);
        Assert.True(f.Home.laneMotion);
        Assert.InRange(ZiroHome373.FlatDistance445(start, Position(f)), 0.2f, 0.3f); // the first ring
    }

    /// <summary>
    /// Both steps have to fail: no lane fits where the dog stands, and no spot with a lane can be
    /// reached. The player then gets two messages in order, first the search for room and then the
    /// refusal, and the dog stays exactly where it was.
    /// </summary>
    [Fact]
    public void Travel_preparation_with_no_lane_and_no_spot_says_there_is_no_room()
    {
        var f = Garden();
        f.PlaceDog(0f, -14f); // stranded outside the garden: the stops have lanes but no route leads there
        var start = Position(f);
        var routine = f.Home.StartRoutine(f.Home.PrepareTravel417("跑起来"));
        f.RunUntil(() => !routine.IsRunning, 5f);
        Assert.Equal(new[] { "腾一点地方：跑起来", "活动空间不足，请重试" }, f.Feedback);
        Assert.False(f.Home.laneMotion);
        Assert.False(f.Home.PreparingTravel417);
        Assert.Equal(start, Position(f));
        Assert.Equal("让出一点活动空间", f.Home.activity);
    }
}
