/*
 * Checks how tricks are performed when the attached home presents their label live. LiveDog
 * attaches a home that presents every label. A command then runs until the dog is free, and the
 * recorded fades and voice shots give the order and the timing. The sound cue tests call
 * PlayLiveCue479 directly and need no home. The last test presents a different label, to show that
 * the ordinary performance is kept for the rest.
 */
using Pinecone.Engine.Content;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class ZiroCompanionLiveTests
{
    /// <summary>
    /// One step plus a rounding margin. Waits end on a frame boundary, so an upper bound adds one
    /// Frame for each wait it spans.
    /// </summary>
    private const double Frame = DogFixture.Dt + 1e-6;

    /// <summary>
    /// The caller owns and disposes the fixture. The fixed default seed makes random choices repeat
    /// from run to run.
    /// </summary>
    private static DogFixture LiveDog(out FakeHome home, int seed = 7, Action<ZiroCompanion370>? configure = null)
    {
        var f = new DogFixture(seed, configure: configure);
        home = f.AttachHome();
        home.Presents = _ => true;
        return f;
    }

    [Fact]
    public void A_live_nod_plays_twice_then_rests_until_35_seconds_have_passed()
    {
        using var f = LiveDog(out var home);
        var start = f.Now;
        Assert.True(f.Companion.Command("点头"));
        f.RunUntilFree();

        Assert.Equal(["点头"], home.Prepared);
        // A live nod is started twice, 0.5 s apart, and then fades to idle. The ordinary nod in
        // the last test plays Dog_Yes once.
        Assert.Equal(["Dog_Yes", "Dog_Yes", "Dog_Idle", "Dog_Idle"], f.Animator.BaseStates);
        var fades = f.Animator.Fades;
        Assert.InRange(fades[1].Time - fades[0].Time, 0.5, 0.5 + Frame);
        Assert.InRange(fades[2].Time - fades[1].Time, 0.5, 0.5 + Frame);
        Assert.Equal(0.18f, fades[2].Duration);
        // The 3.5 s count from the command, not from the end of the nods: two nods take about 1 s,
        // leaving about 2.5 s of rest before the dog is free.
        Assert.InRange(f.Now - start, 3.5, 3.5 + 2 * Frame);
        Assert.Equal("待命", f.Companion.currentAction);
    }

    [Fact]
    public void A_live_trick_of_a_held_posture_stays_in_its_clip()
    {
        using var f = LiveDog(out _);
        f.Companion.Command("坐下");
        f.RunUntilFree();
        // A sit is neither repeated nor followed by idle, since either would break the posture it
        // is meant to leave behind.
        Assert.Equal(["Dog_Sit_From_Idle", "Dog_Sit_01"], f.Animator.BaseStates);
        Assert.Equal("坐下", f.Companion.currentAction);
    }

    [Fact]
    public void A_live_death_is_not_shortened()
    {
        using var f = LiveDog(out _);
        f.Companion.Command("装死向左");
        f.RunUntilFree();

        Assert.Equal(["Dog_Death1_Left", "Dog_Death_Recovery_Left", "Dog_Idle"], f.Animator.BaseStates);
        // Measured from the start of the fall to the start of the recovery, so it spans two waits
        // and gets two frames of tolerance.
        var gap = f.Animator.LastFade("Dog_Death_Recovery_Left").Time - f.Animator.LastFade("Dog_Death1_Left").Time;
        Assert.InRange(gap, 3.5, 3.5 + 2 * Frame); // the 1 s clip, then 2.5 s
    }

    [Fact]
    public void A_live_hurt_whimpers_in_the_injured_idle()
    {
        using var f = LiveDog(out _, configure: c => c.whimper435 = DogFixture.Sound("whimper", 0.5f));
        // Both hit sounds are registered before the command, because the cue is looked up while
        // the trick plays and either of the two may be drawn.
        var resources = f.World.Content().Register("DogPerformance479/Hit1", DogFixture.Sound("hit1", 0.2f)).Register("DogPerformance479/Hit2", DogFixture.Sound("hit2", 0.2f));

        f.Companion.Command("装受伤");
        f.RunUntilFree();

        var states = f.Animator.BaseStates;
        Assert.StartsWith("Dog_Damage_", states[0]);
        // The damage clip varies, so it is matched by its prefix above, and the states after it
        // are compared exactly.
        Assert.Equal(["Dog_Injured_Idle", "Dog_Idle", "Dog_Idle"], states[1..]);
        Assert.Equal(0.16f, f.Animator.LastFade("Dog_Injured_Idle").Duration);
        var idle = f.Animator.Fades.First(c => c.State == "Dog_Idle");
        Assert.InRange(idle.Time - f.Animator.LastFade("Dog_Injured_Idle").Time, 2.4, 2.4 + Frame);
        // The counter takes in both sounds of the trick: the hit with the damage clip and the
        // whimper in the injured idle. The shots below appear in that order.
        Assert.Equal(2, f.Companion.LiveAudioCues479);
        Assert.Equal(2, f.Voice.Shots.Count);
        Assert.Contains(f.Voice.Shots[0].Clip, new[] { "hit1", "hit2" });
        Assert.Equal(("whimper", 0.42f), (f.Voice.Shots[1].Clip, f.Voice.Shots[1].Volume));
        Assert.Equal(0.7f, f.Voice.Shots[0].Volume);
    }

    /// <summary>
    /// The cue comes from the clip's name: the walking sniff gets the same sound and volume as the
    /// standing one, and growls are quieter at 0.5. A null cue marks a clip that must stay silent.
    /// </summary>
    [Theory]
    [InlineData("Dog_Smell", "Sniff", 0.7f)]
    [InlineData("Dog_Smell_Walk_Forward", "Sniff", 0.7f)]
    [InlineData("Dog_Combat_Idle_Growl", "Growl", 0.5f)]
    [InlineData("Dog_Damage_Left", "Hit", 0.7f)]
    [InlineData("Dog_Yes", null, 0f)]
    public void Live_cues_follow_the_clip_name(string clip, string? cue, float volume)
    {
        using var f = new DogFixture();
        var resources = f.World.Content();
        foreach (var name in new[] { "Sniff", "Growl", "Hit1", "Hit2" }) resources.Register("DogPerformance479/" + name, DogFixture.Sound(name, 0.2f));

        f.Companion.PlayLiveCue479(clip);

        if (cue == null)
        {
            Assert.Empty(f.Voice.Shots);
            Assert.Equal(0, f.Companion.LiveAudioCues479);
            return;
        }
        var shot = Assert.Single(f.Voice.Shots);
        Assert.StartsWith(cue, shot.Clip);
        Assert.Equal(volume, shot.Volume);
        Assert.Equal(1, f.Companion.LiveAudioCues479);
    }

    [Fact]
    public void Hits_take_either_cue_by_the_random_draw()
    {
        // Gathers the sounds drawn over twenty fixed seeds. Both must turn up, so a draw stuck on
        // one of them fails.
        var cues = new HashSet<string>();
        for (var seed = 1; seed <= 20; seed++)
        {
            using var f = new DogFixture(seed);
            f.World.Content()
                .Register("DogPerformance479/Hit1", DogFixture.Sound("Hit1", 0.2f)).Register("DogPerformance479/Hit2", DogFixture.Sound("Hit2", 0.2f));
            f.Companion.PlayLiveCue479("Dog_Damage_Front_Left");
            cues.Add(f.Voice.Shots.Single().Clip);
        }
        Assert.Equal(["Hit1", "Hit2"], cues.Order());
    }

    [Fact]
    public void A_missing_cue_sound_is_skipped_silently()
    {
        using var f = new DogFixture();
        f.Companion.PlayLiveCue479("Dog_Smell"); // no registry at all
        f.World.Content(); // an empty registry
        f.Companion.PlayLiveCue479("Dog_Smell");
        Assert.Empty(f.Voice.Shots);
        // The counter tells of sounds that were played, not of attempts, so two calls without a
        // sound leave it at zero.
        Assert.Equal(0, f.Companion.LiveAudioCues479);
    }

    [Fact]
    public void A_live_trick_keeps_the_dog_while_its_sound_plays_for_at_most_8_seconds()
    {
        using var f = LiveDog(out _, configure: c => c.bark = DogFixture.Sound("bark", 20f));
        var start = f.Now;
        f.Companion.Command("叫一声");
        f.RunUntilFree();
        // The sound's hold comes on top of the 3.5 s minimum and is capped: a 20 s bark gives 3.5
        // + 8 = 11.5 s, not 23.5 s.
        Assert.InRange(f.Now - start, 3.5 + 8.0, 3.5 + 8.0 + 2 * Frame);

        // The same command without a bark sound serves as the baseline and must cost no more than
        // the 3.5 s minimum.
        using var quiet = LiveDog(out _);
        start = quiet.Now;
        quiet.Companion.Command("叫一声");
        quiet.RunUntilFree();
        Assert.InRange(quiet.Now - start, 3.5, 3.5 + 2 * Frame);
    }

    [Fact]
    public void Only_the_presented_label_plays_live()
    {
        using var f = new DogFixture();
        var home = f.AttachHome();
        // A label other than the commanded one is presented, so the nod must take the ordinary
        // path. The home's camera wait still delays its start by 0.6 s.
        home.Presents = label => label == "摇头";
        home.CameraWait = 0.6f;

        var start = f.Now;
        f.Companion.Command("点头");
        f.RunUntilFree();
        Assert.Equal(["Dog_Yes", "Dog_Idle"], f.Animator.BaseStates);
        Assert.InRange(f.Animator.Fades[0].Time - start, 0.6, 0.6 + Frame); // after the live camera preparation
    }
}
