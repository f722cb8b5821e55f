/*
 * Checks how the companion reacts with head tilts, whimpers, gull barks, sky watching and greeting
 * moves. A test starts one companion routine in the fixture's host, which runs it up to its first
 * wait, then steps simulated time until the routine ends. The results are read from what the
 * fixture recorded: animator calls and layer weights, voice shots, log lines, and the companion's
 * busy, resting and currentAction values. Where a duration varies, the test takes it from the log
 * line and measures the elapsed time against that.
 */
using System.Globalization;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class ZiroCompanionExpressionTests
{
    /// <summary>
    /// Layers are opt-in for the fixture. A dog built without this list has no overlay layers,
    /// which is how the missing-layer paths are reached.
    /// </summary>
    private static readonly string[] AllLayers =
        [ZiroCompanion370.GreetingHeadLayer, ZiroCompanion370.HappyLayer, ZiroCompanion370.SkyGazeLayer, ZiroCompanion370.SkyCuriosityLayer];

    /// <summary>
    /// Starts the routine and steps frames until it stops, for tests that look at the end state.
    /// Tests that must see the busy flag after the start call RunInHost themselves.
    /// </summary>
    private static (RoutineHost Host, Pinecone.Engine.Routine Routine) Run(DogFixture f, System.Collections.IEnumerator routine)
    {
        var run = f.RunInHost(routine);
        f.RunUntil(() => !run.Routine.IsRunning);
        return run;
    }

    [Theory]
    [InlineData("sit")]
    [InlineData("lie")]
    public void A_tilt_reaction_on_a_resting_dog_tilts_its_head_for_38_to_55_seconds(string posture)
    {
        using var f = new DogFixture(layers: AllLayers);
        // The posture is set directly instead of being reached by a sit or lie action, so the
        // animator's record starts empty and Calls[0] further down is the tilt itself.
        f.Companion.resting = posture;
        using var log = Log.Capture();

        var start = f.Now;
        var (_, routine) = f.RunInHost(f.Companion.EmotionAction435("tilt"));
        // No frame has been stepped yet, so the routine must claim the dog before its first wait.
        Assert.True(f.Companion.busy);
        f.RunUntil(() => !routine.IsRunning);

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("DOG_ATTENTION413 tilt duration=", line);
        // The length varies from run to run within a range, so the checks below use the logged
        // value. Invariant culture keeps the decimal point readable on machines that write a
        // comma.
        var duration = float.Parse(line["DOG_ATTENTION413 tilt duration=".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(duration, 3.8f, 5.5f);
        // A wait ends on the first frame at or after its due time: a logged 4.0 s may take 4.0 s
        // plus one Dt, with 1e-3 for rounding.
        Assert.InRange(f.Now - start, duration - 1e-3, duration + DogFixture.Dt + 1e-3);
        // Speed times duration is held at 1.2, so the motion stretches over the whole tilt: 4 s
        // gives a speed of 0.3. The last argument compares to three decimals.
        Assert.Equal(1.2f / duration, f.Animator.Floats["Attention tilt speed"], 3);
        Assert.Equal(("Native head tilt", 1, 0f), (f.Animator.Calls[0].State, f.Animator.Calls[0].Layer, f.Animator.Calls[0].Offset));
        // Peak is the highest weight reached and Weight the present one. Together they show that
        // the layer rose to about full and was released again.
        Assert.InRange(f.Animator.Peak(ZiroCompanion370.GreetingHeadLayer), 0.99f, 1f);
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.GreetingHeadLayer));
        Assert.Equal("坐着陪你", f.Companion.currentAction);
        Assert.False(f.Companion.busy);
        Assert.Equal(posture, f.Companion.resting);
    }

    [Fact]
    public void A_tilt_reaction_on_a_standing_dog_performs_the_head_tilt_action()
    {
        using var f = new DogFixture(layers: AllLayers);
        Run(f, f.Companion.EmotionAction435("tilt"));
        // The same "tilt" id takes another path when the dog stands: a base-layer action that ends
        // in idle. The greeting layer exists here, so its zero peak shows it was left alone, not
        // that it was missing.
        Assert.Equal(["Dog_Head_Tilt", "Dog_Idle"], f.Animator.BaseStates);
        Assert.Equal(0f, f.Animator.Peak(ZiroCompanion370.GreetingHeadLayer));
    }

    [Fact]
    public void Without_the_greeting_layer_the_tilt_does_nothing()
    {
        using var f = new DogFixture();
        // A resting dog would tilt if it could, so the absent layer is the one thing that stops
        // it.
        f.Companion.resting = "sit";
        using var log = Log.Capture();
        var (_, routine) = f.RunInHost(f.Companion.GreetingTilt410());
        // The routine has ended before a frame was stepped, so it gave up ahead of its first wait
        // and did not leave the dog busy.
        Assert.False(routine.IsRunning);
        Assert.False(f.Companion.busy);
        Assert.Empty(log.Lines);
        Assert.Equal(-1, f.Companion.GreetingLayer410);
    }

    [Fact]
    public void A_whimper_without_a_sound_waits_06_seconds()
    {
        using var f = new DogFixture();
        var start = f.Now;
        var (_, routine) = f.RunInHost(f.Companion.EmotionAction435("whimper"));
        Assert.True(f.Companion.busy);
        f.RunUntil(() => !routine.IsRunning);

        // With no whimper sound assigned there is no length to wait for, so a set 0.6 s applies,
        // ending at most one frame late.
        Assert.InRange(f.Now - start, 0.6, 0.6 + DogFixture.Dt + 1e-6);
        Assert.Equal("轻轻呜咽", f.Companion.currentAction);
        Assert.False(f.Companion.busy);
        Assert.Empty(f.Animator.Calls);
    }

    /// <summary>
    /// The wait is the smaller of the sound's length and 2.2 s: a 1.0 s whimper holds the dog for
    /// 1.0 s, a 3.0 s one for 2.2 s.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0)]
    [InlineData(3.0f, 2.2)]
    public void A_whimper_plays_softly_for_its_length_but_at_most_22_seconds(float length, double wait)
    {
        using var f = new DogFixture(configure: c => c.whimper435 = DogFixture.Sound("whimper", length));
        var start = f.Now;
        Run(f, f.Companion.EmotionAction435("whimper"));

        var shot = Assert.Single(f.Voice.Shots);
        Assert.Equal(("whimper", 0.42f), (shot.Clip, shot.Volume));
        Assert.InRange(f.Now - start, wait, wait + DogFixture.Dt + 1e-3);
    }

    /// <summary>
    /// Ids are case-sensitive: "sit" plays while "Sit" is as unknown as "dance" and plays nothing.
    /// A nod returns to idle, but a sit ends in the sitting loop because the posture is kept.
    /// </summary>
    [Theory]
    [InlineData("nod", new[] { "Dog_Yes", "Dog_Idle" })]
    [InlineData("sit", new[] { "Dog_Sit_From_Idle", "Dog_Sit_01" })]
    [InlineData("Sit", new string[0])]
    [InlineData("dance", new string[0])]
    public void A_reaction_step_plays_the_action_of_its_label(string id, string[] states)
    {
        using var f = new DogFixture();
        Run(f, f.Companion.EmotionAction435(id));
        Assert.Equal(states, f.Animator.BaseStates);
    }

    [Fact]
    public void A_reaction_step_whose_clip_the_dog_lacks_plays_nothing()
    {
        // One clip is removed and the rest stay, so the empty result comes from the missing
        // Dog_Happy. The step is dropped whole, without an idle fade in its place.
        using var f = new DogFixture(clips: DogFixture.AllClips.Where(c => c != "Dog_Happy"));
        var (_, routine) = f.RunInHost(f.Companion.EmotionAction435("happy"));
        Assert.False(routine.IsRunning);
        Assert.Empty(f.Animator.Calls);
    }

    [Fact]
    public void Gull_barks_are_zero_one_or_two_and_match_the_log()
    {
        // Collects the outcomes over twenty fixed seeds. The last assertion needs zero, one and
        // two to have each come up, so a change in the order of random draws can break it without
        // any change in the barking.
        var counts = new HashSet<int>();
        for (var seed = 1; seed <= 20; seed++)
        {
            using var f = new DogFixture(seed, configure: c => c.bark = DogFixture.Sound("bark", 0.1f));
            using var log = Log.Capture();
            var (_, routine) = f.RunInHost(f.Companion.GullBarks414());
            var line = Assert.Single(log.Lines);
            Assert.StartsWith("DOG_GULL414 barks=", line);
            var n = int.Parse(line["DOG_GULL414 barks=".Length..], CultureInfo.InvariantCulture);
            if (n == 0) Assert.False(routine.IsRunning); // ends at once
            f.RunUntil(() => !routine.IsRunning);

            counts.Add(n);
            var barks = f.Voice.TimesOf("bark");
            Assert.Equal(n, barks.Length);
            // The 1.0 s is not the bark sound, which lasts 0.1 s here. With a pause of 0.25 to
            // 0.65 s the second bark follows 1.25 to 1.65 s after the first, plus up to a frame
            // for each of the two waits.
            if (n == 2) Assert.InRange(barks[1] - barks[0], 1.0 + 0.25, 1.0 + 0.65 + 2 * DogFixture.Dt); // the clip, then the pause
        }
        Assert.Equal([0, 1, 2], counts.Order());
    }

    [Fact]
    public void Watching_the_sky_fades_the_look_in_tilts_and_fades_out()
    {
        using var f = new DogFixture(layers: AllLayers);
        using var log = Log.Capture();
        var start = f.Now;
        var (_, routine) = f.RunInHost(f.Companion.WatchSky412());
        Assert.True(f.Companion.busy);
        f.RunUntil(() => !routine.IsRunning);

        var lines = log.Lines.ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("DOG_GULL413 look duration=", lines[0]);
        Assert.Equal("DOG_GULL412 look complete", lines[1]);
        var duration = double.Parse(lines[0]["DOG_GULL413 look duration=".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(duration, 2.0, 5.0);
        // Fade-in, look and fade-out add up: a logged 3.0 s gives 0.35 + 3.0 + 0.3 = 3.65 s. The
        // stages each end on a frame boundary, hence the allowance of four frames.
        Assert.InRange(f.Now - start, 0.35 + duration + 0.3 - 1e-3, 0.35 + duration + 0.3 + 4 * DogFixture.Dt);

        Assert.Equal(("Dog_Idle", 0.18f), (f.Animator.Calls[0].State, f.Animator.Calls[0].Duration));
        var pose = f.Animator.Calls[1];
        Assert.Equal(("play", "Native sky pose", 3, 0.4f), (pose.Kind, pose.State, pose.Layer, pose.Offset));
        // Searched for anywhere in the record, because its position among the calls is not part of
        // the check.
        Assert.Contains(f.Animator.Calls, c => c is { Kind: "play", State: "Native sky tilt", Layer: 4 });
        Assert.Equal(1f, f.Animator.Peak(ZiroCompanion370.SkyGazeLayer));
        // The curiosity layer is blended in only to about 0.3, while the gaze layer reaches full
        // weight.
        Assert.InRange(f.Animator.Peak(ZiroCompanion370.SkyCuriosityLayer), 0.29f, 0.3f);
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.SkyGazeLayer));
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.SkyCuriosityLayer));
        Assert.False(f.Companion.busy);
    }

    [Fact]
    public void Without_both_sky_layers_the_dog_does_not_look_up()
    {
        // One of the two sky layers is present, which must not be enough: even the opening idle
        // fade is left out.
        using var f = new DogFixture(layers: [ZiroCompanion370.SkyGazeLayer]);
        var (_, routine) = f.RunInHost(f.Companion.WatchSky412());
        Assert.False(routine.IsRunning);
        Assert.False(f.Companion.busy);
        Assert.Empty(f.Animator.Calls);
    }

    [Fact]
    public void A_sky_watch_broken_off_by_the_dog_home_clears_its_layers_and_the_busy_flag()
    {
        using var f = new DogFixture(layers: AllLayers);
        var (host, _) = f.RunInHost(f.Companion.WatchSky412());
        // One second lies past the 0.35 s fade-in and before the shortest look can end at 2.35 s,
        // so the gaze layer is at full weight when the routine is cut.
        f.World.Advance(1f);
        Assert.Equal(1f, f.Animator.Weight(ZiroCompanion370.SkyGazeLayer));

        // No frame is stepped after this call, so stopping the host has to run the routine's
        // cleanup at once. Otherwise the dog would stay busy with its head held up.
        host.StopAllRoutines();

        Assert.False(f.Companion.busy);
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.SkyGazeLayer));
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.SkyCuriosityLayer));
    }

    /// <summary>
    /// The nod is a working action elsewhere, yet this entry point refuses it: a greeting accepts
    /// its own short set of labels and plays nothing for others.
    /// </summary>
    [Theory]
    [InlineData("开心", new[] { "Dog_Happy", "Dog_Idle" })]
    [InlineData("向右转", new[] { "Dog_Turn_Right", "Dog_Idle" })]
    [InlineData("点头", new string[0])]
    public void Greeting_actions_are_limited_to_four(string name, string[] states)
    {
        using var f = new DogFixture();
        Run(f, f.Companion.GreetingAction410(name));
        Assert.Equal(states, f.Animator.BaseStates);
    }

    [Fact]
    public void The_greeting_stand_up_owns_the_dog_while_it_rises()
    {
        using var f = new DogFixture();
        f.Companion.resting = "sit";
        var (_, routine) = f.RunInHost(f.Companion.GreetingStand410());
        Assert.True(f.Companion.busy);
        f.RunUntil(() => !routine.IsRunning);
        Assert.False(f.Companion.busy);
        Assert.Equal("stand", f.Companion.resting);
        // The rise ends with its transition clip and adds no idle fade, unlike standing up to be
        // fed.
        Assert.Equal(["Dog_Sit_to_Idle"], f.Animator.BaseStates);
    }
}
