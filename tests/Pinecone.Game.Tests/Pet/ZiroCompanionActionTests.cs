/*
 * Issues commands to a ZiroCompanion370 inside a DogFixture and compares what its animator and
 * voice recorded with the expected clips, times and sounds. Command only starts the action and
 * sets busy; the clips follow as simulated time passes, so a test has to run the world, usually
 * through RunUntilFree, before it reads the records. An action first moves the dog from its
 * resting posture to the one it needs and then plays its own clip or clips. The resting posture
 * carries over to the next command on the same dog.
 */
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class ZiroCompanionActionTests
{
    /// <summary>
    /// Waits end on a frame boundary, so a measured gap can exceed the nominal length by up to one
    /// step; the 1e-6 absorbs rounding.
    /// </summary>
    private const double Frame = DogFixture.Dt + 1e-6;

    [Fact]
    public void A_lying_dog_asked_to_nod_gets_up_nods_and_idles()
    {
        using var f = new DogFixture();
        f.Companion.resting = "lie";

        Assert.True(f.Companion.Command("点头"));
        Assert.True(f.Companion.busy);
        Assert.Equal("点头", f.Companion.currentAction);
        f.RunUntilFree();

        // The way from lying to standing leads through sitting, hence two transitions before the
        // nod. Dog_Idle closes the action because a nod does not hold its pose.
        Assert.Equal(["Dog_Lie_to_Sit", "Dog_Sit_to_Idle", "Dog_Yes", "Dog_Idle"], f.Animator.BaseStates);
        Assert.All(f.Animator.Fades.Take(3), c => Assert.Equal(0.14f, c.Duration));
        Assert.Equal(0.18f, f.Animator.LastFade("Dog_Idle").Duration);
        Assert.Equal("stand", f.Companion.resting);
        Assert.Equal("待命", f.Companion.currentAction);
    }

    [Fact]
    public void Each_clip_waits_its_own_length_before_the_next()
    {
        using var f = new DogFixture();
        f.Companion.resting = "lie";
        f.Companion.Command("点头");
        f.RunUntilFree();

        var fades = f.Animator.Fades;
        // Lie_to_Sit and Sit_to_Idle last 1 s each, Dog_Yes 0.5 s; a wait ends within a frame of its length.
        Assert.InRange(fades[1].Time - fades[0].Time, 1.0, 1.0 + Frame);
        Assert.InRange(fades[2].Time - fades[1].Time, 1.0, 1.0 + Frame);
        Assert.InRange(fades[3].Time - fades[2].Time, 0.5, 0.5 + Frame);
    }

    [Fact]
    public void Sleep_from_standing_passes_through_sitting_and_lying_and_holds()
    {
        using var f = new DogFixture();

        Assert.True(f.Companion.Command("睡觉"));
        f.RunUntilFree();

        // The list has no closing Dog_Idle: the sleep action has its hold flag set, so pose and
        // label stay as they are after the dog is free again.
        Assert.Equal(["Dog_Sit_From_Idle", "Dog_Sit_to_Lie", "Dog_Lie_to_Sleep", "Dog_Sleep_P1"], f.Animator.BaseStates);
        Assert.Equal("sleep", f.Companion.resting);
        Assert.Equal("睡觉", f.Companion.currentAction);
    }

    [Fact]
    public void Sitting_twice_plays_no_second_transition()
    {
        using var f = new DogFixture();
        f.Companion.Command("坐下");
        f.RunUntilFree();
        Assert.Equal(["Dog_Sit_From_Idle", "Dog_Sit_01"], f.Animator.BaseStates);

        // Clearing the record leaves only what the second command plays. The resting posture is
        // already "sit", so no transition is due.
        f.Animator.Calls.Clear();
        Assert.True(f.Companion.Command("sit"));
        f.RunUntilFree();
        Assert.Equal(["Dog_Sit_01"], f.Animator.BaseStates);
        Assert.Equal("sit", f.Companion.resting);
        Assert.Equal("坐下", f.Companion.currentAction);
    }

    /// <summary>
    /// Going from sleep to lie does not stop at the first lying pose: the dog rises to sitting and
    /// then lies down again, which takes three clips. Equal postures need none.
    /// </summary>
    public static TheoryData<string, string, string[], string> Postures => new()
    {
        // from, to, transitions, final posture
        { "sleep", "stand", ["Dog_Sleep_to_Lie", "Dog_Lie_to_Sit", "Dog_Sit_to_Idle"], "stand" },
        { "sit", "stand", ["Dog_Sit_to_Idle"], "stand" },
        { "sleep", "sit", ["Dog_Sleep_to_Lie", "Dog_Lie_to_Sit"], "sit" },
        { "stand", "lie", ["Dog_Sit_From_Idle", "Dog_Sit_to_Lie"], "lie" },
        { "sleep", "lie", ["Dog_Sleep_to_Lie", "Dog_Lie_to_Sit", "Dog_Sit_to_Lie"], "lie" },
        { "sit", "sleep", ["Dog_Sit_to_Lie", "Dog_Lie_to_Sleep"], "sleep" },
        { "lie", "sleep", ["Dog_Lie_to_Sleep"], "sleep" },
        { "sleep", "sleep", [], "sleep" },
        { "stand", "stand", [], "stand" },
    };

    [Theory]
    [MemberData(nameof(Postures))]
    public void The_posture_machine_moves_only_through_its_transition_clips(string from, string to, string[] transitions, string final)
    {
        using var f = new DogFixture();
        f.Companion.resting = from;
        // Posture only returns a routine, so a host has to run it, and the test waits for that
        // routine to end instead of for a command.
        var (_, routine) = f.RunInHost(f.Companion.Posture(to));
        f.RunUntil(() => !routine.IsRunning);

        Assert.Equal(transitions, f.Animator.BaseStates);
        Assert.Equal(final, f.Companion.resting);
    }

    [Fact]
    public void Three_barks_come_at_0_045_and_09_seconds_after_the_clip_starts()
    {
        using var f = new DogFixture(configure: c => c.bark = DogFixture.Sound("bark", 0.2f));

        Assert.True(f.Companion.Command("连叫三声"));
        f.RunUntilFree();
        // The second and third bark run beside the clip and may come after the action has ended,
        // so time goes on long enough to record them.
        f.World.Advance(1f);

        var start = f.Animator.LastFade("Dog_Bark x3").Time;
        var barks = f.Voice.TimesOf("bark");
        Assert.Equal(3, barks.Length);
        Assert.Equal(start, barks[0]);
        Assert.InRange(barks[1] - start, 0.45, 0.45 + Frame);
        // The tolerance doubles because two waits of 0.45 s come before the third bark, and each
        // can overrun by a frame.
        Assert.InRange(barks[2] - start, 0.9, 0.9 + 2 * Frame);
    }

    [Fact]
    public void Three_barks_without_a_bark_sound_play_silently()
    {
        using var f = new DogFixture();
        Assert.True(f.Companion.Command("连叫三声"));
        f.RunUntilFree();
        f.World.Advance(1f);

        Assert.Empty(f.Voice.Shots);
        Assert.Contains("Dog_Bark x3", f.Animator.BaseStates);
    }

    [Fact]
    public void The_combat_double_bark_barks_again_after_065_seconds_and_a_howl_uses_the_howl()
    {
        using var f = new DogFixture(configure: c =>
        {
            c.bark = DogFixture.Sound("bark", 0.2f);
            c.howl = DogFixture.Sound("howl", 0.2f);
        });
        f.Companion.Command("警戒连叫");
        f.RunUntilFree();
        f.World.Advance(1f);
        var barks = f.Voice.TimesOf("bark");
        Assert.Equal(2, barks.Length);
        Assert.InRange(barks[1] - barks[0], 0.65, 0.65 + Frame);

        f.Voice.Shots.Clear();
        f.Companion.Command("仰头长叫");
        f.RunUntilFree();
        Assert.Equal(["howl"], f.Voice.Shots.Select(s => s.Clip));
    }

    [Fact]
    public void Playing_dead_waits_08_seconds_then_recovers_to_its_side()
    {
        using var f = new DogFixture();
        Assert.True(f.Companion.Command("装死向右"));
        f.RunUntilFree();

        Assert.Equal(["Dog_Death1_Right", "Dog_Death_Recovery_Right", "Dog_Idle"], f.Animator.BaseStates);
        var gap = f.Animator.LastFade("Dog_Death_Recovery_Right").Time - f.Animator.LastFade("Dog_Death1_Right").Time;
        Assert.InRange(gap, 1.8, 1.8 + 2 * Frame); // the 1 s clip, then 0.8 s
    }

    /// <summary>
    /// Each list starts from a standing dog, so no posture clips appear. Both charging actions end
    /// in the same release clip, and the last two rows show actions of a single clip for
    /// comparison.
    /// </summary>
    public static TheoryData<string, string[]> MultiClipForms => new()
    {
        { "装死向左", ["Dog_Death1_Left", "Dog_Death_Recovery_Left", "Dog_Idle"] },
        { "蹭屁股", ["Dog_ButtDrag_From_Default", "Dog_ButDragg_Walk_Forward", "Dog_ButtDrag_To_Default", "Dog_Idle"] },
        { "蓄势扑跃", ["Dog_Charge_High", "Dog_Charge_Released", "Dog_Idle"] },
        { "低身蓄势", ["Dog_Charge_Low", "Dog_Charge_Released", "Dog_Idle"] },
        { "散步", ["Dog_Walk_Forward", "Dog_Idle"] },
        { "挖地", ["Dog_Dig", "Dog_Idle"] },
    };

    [Theory]
    [MemberData(nameof(MultiClipForms))]
    public void The_clip_phase_plays_the_multi_clip_forms(string label, string[] states)
    {
        using var f = new DogFixture();
        Assert.True(f.Companion.Command(label));
        f.RunUntilFree();
        Assert.Equal(states, f.Animator.BaseStates);
    }

    [Fact]
    public void A_scoot_drags_for_two_clip_lengths_and_a_walk_for_its_cycles()
    {
        using var f = new DogFixture();
        f.Companion.Command("蹭屁股");
        f.RunUntilFree();
        var drag = f.Animator.LastFade("Dog_ButtDrag_To_Default").Time - f.Animator.LastFade("Dog_ButDragg_Walk_Forward").Time;
        Assert.InRange(drag, 2.0, 2.0 + Frame);

        f.Companion.Command("小跑"); // three cycles
        // A standing dog starts trotting without a transition, so the closing idle is due after 3
        // cycles of 1 s. LastFade passes over the idle left from the scoot.
        var start = f.Now;
        f.RunUntilFree();
        Assert.InRange(f.Animator.LastFade("Dog_Idle").Time - start, 3.0, 3.0 + Frame);
    }

    [Fact]
    public void The_hurt_and_bite_actions_pick_among_the_variants_the_dog_has()
    {
        // One variant is chosen at random per performance, so 40 fixed seeds are used to collect
        // the five that remain. Dog_Damage_Left is taken from the dog and must not turn up.
        var seen = new HashSet<string>();
        for (var seed = 1; seed <= 40; seed++)
        {
            using var f = new DogFixture(seed, DogFixture.AllClips.Where(c => c != "Dog_Damage_Left"));
            f.Companion.Command("装受伤");
            f.RunUntilFree();
            seen.Add(f.Animator.BaseStates[0]);
        }
        Assert.Equal(["Dog_Damage_Back_Left", "Dog_Damage_Back_Right", "Dog_Damage_Front_Left", "Dog_Damage_Front_Right", "Dog_Damage_Right"], seen.Order());

        using var plain = new DogFixture(clips: DogFixture.AllClips.Where(c => !c.StartsWith("Dog_Attack_Bite_Front")));
        // With no variant clip on the dog, Variant441 falls back to the name it was given; a clip
        // such as Dog_Yes also comes back unchanged.
        Assert.Equal("Dog_Attack_Bite_Forward v2", plain.Companion.Variant441("Dog_Attack_Bite_Forward v2"));
        Assert.Equal("Dog_Yes", plain.Companion.Variant441("Dog_Yes"));
    }

    [Fact]
    public void Available_actions_are_the_catalogue_actions_whose_clip_the_dog_has()
    {
        // Five clips give four actions, because Dog_Sleep_to_Lie is a transition and belongs to no
        // action. The result follows the order of the table, not of this array: Dog_Idle comes
        // first here but its action third.
        var clips = new[] { "Dog_Idle", "Dog_Yes", "Dog_Sit_01", "Dog_Swim_Forward", "Dog_Sleep_to_Lie" };
        using var f = new DogFixture(clips: clips);
        using var curated = new DogFixture(clips: clips, configure: c => c.curated = true);

        Assert.Equal(["点头", "坐下", "起来", "游泳"], f.Companion.AvailableActions.Select(a => a.name));
        Assert.Equal(f.Companion.AvailableActions, curated.Companion.AvailableActions);
        Assert.True(f.Companion.HasCommand("  YES "));
        Assert.False(f.Companion.HasCommand("摇头"));
        // Resolve is static and is given only the text, so its answer does not depend on the clips
        // a dog has.
        Assert.Equal("点头", ZiroCompanion370.Resolve("yes"));
        Assert.Null(ZiroCompanion370.Resolve("dance"));
    }

    [Fact]
    public void A_full_dog_offers_the_whole_catalogue()
    {
        using var f = new DogFixture(configure: c => c.curated = true);
        Assert.Equal(85, f.Companion.AvailableActions.Length);
    }
}
