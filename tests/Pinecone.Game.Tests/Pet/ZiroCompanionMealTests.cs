/*
 * Checks how being fed or unfed moves the dog between standing and lying, and how it eats. SetFed
 * takes effect when the dog is free and the change calls for a new posture; it then marks the dog
 * busy and starts a routine, which the tests step until the dog is free again. The curated flag
 * and the presence of the loop clip decide which form the meal takes, read from the recorded
 * animator fades.
 */
namespace Pinecone.Game.Tests.Pet;

public class ZiroCompanionMealTests
{
    [Fact]
    public void An_unfed_dog_lies_down_to_wait_and_a_second_unfed_does_nothing()
    {
        using var f = new DogFixture();

        f.Companion.SetFed(false);
        Assert.True(f.Companion.busy);
        Assert.Equal("休息中", f.Companion.currentAction);
        f.RunUntilFree();

        Assert.False(f.Companion.fed);
        Assert.Equal("lie", f.Companion.resting);
        Assert.Equal("休息中", f.Companion.currentAction);
        // A standing dog reaches the floor by way of sitting: two transition clips, then the lying
        // loop.
        Assert.Equal(["Dog_Sit_From_Idle", "Dog_Sit_to_Lie", "Dog_Lie_01"], f.Animator.BaseStates);
        Assert.Equal(0.2f, f.Animator.Fades[^1].Duration);

        // Drops the first run's calls, so that an empty record proves the second SetFed started
        // nothing.
        f.Animator.Calls.Clear();
        f.Companion.SetFed(false);
        Assert.False(f.Companion.busy);
        Assert.Empty(f.Animator.Calls);
    }

    [Fact]
    public void Feeding_a_lying_dog_stands_it_up_and_idles()
    {
        using var f = new DogFixture();
        f.Companion.fed = false;
        f.Companion.resting = "lie";

        f.Companion.SetFed(true);
        Assert.Equal("起来", f.Companion.currentAction);
        f.RunUntilFree();

        Assert.True(f.Companion.fed);
        Assert.Equal(["Dog_Lie_to_Sit", "Dog_Sit_to_Idle", "Dog_Idle"], f.Animator.BaseStates);
        Assert.Equal("待命", f.Companion.currentAction);
    }

    /// <summary>
    /// The new value is weighed together with the posture. An unfed dog that stands is sent down
    /// although its fed state does not change, while one that sleeps already counts as resting. The
    /// result is read straight after the call, before a frame is stepped.
    /// </summary>
    [Theory]
    [InlineData(true, "stand", true, false)]   // fed and fed: nothing to do
    [InlineData(false, "sleep", false, false)] // unfed and already asleep
    [InlineData(false, "stand", false, true)]  // unfed but standing: lie down again
    [InlineData(true, "stand", false, true)]
    public void SetFed_ignores_a_change_that_changes_nothing(bool fed, string posture, bool value, bool starts)
    {
        using var f = new DogFixture();
        f.Companion.fed = fed;
        f.Companion.resting = posture;
        f.Companion.SetFed(value);
        Assert.Equal(starts, f.Companion.busy);
    }

    [Fact]
    public void SetFed_is_ignored_while_busy()
    {
        using var f = new DogFixture();
        f.Companion.Command("点头");
        f.Companion.SetFed(false);
        // The request is dropped, not queued: fed keeps its value, and the dog is still standing
        // once the nod is over.
        Assert.True(f.Companion.fed);
        f.RunUntilFree();
        Assert.Equal("stand", f.Companion.resting);
    }

    [Fact]
    public void A_curated_dog_eats_with_the_loop_clip()
    {
        using var f = new DogFixture(configure: c => c.curated = true);
        f.Companion.fed = false;
        f.Companion.resting = "lie";
        f.Companion.SetFed(true);
        // Stops first at the eating label, because by the end currentAction is back to idle and
        // the label could no longer be seen.
        f.RunUntil(() => f.Companion.currentAction == "吃饭");
        f.RunUntilFree();

        Assert.Equal(["Dog_Lie_to_Sit", "Dog_Sit_to_Idle", "Dog_Eat 1", "Dog_Eat1_Loop", "Dog_Eat 1", "Dog_Idle"], f.Animator.BaseStates);
        // Indices 0 and 1 are the two steps of standing up. The meal runs from index 2, the
        // opening, through 3, the loop, to 4, the same clip entered late for its ending, and 5 is
        // idle.
        var fades = f.Animator.Fades;
        Assert.Equal((0.14f, 0f), (fades[2].Duration, fades[2].Offset));
        Assert.InRange(fades[3].Time - fades[2].Time, 0.6666667, 0.6666667 + DogFixture.Dt + 1e-6);
        Assert.Equal((0.1f, 2.8f), (fades[4].Duration, fades[4].Offset));
        Assert.InRange(fades[4].Time - fades[3].Time, 1.5, 1.5 + DogFixture.Dt + 1e-6); // two 0.75 s loops
        Assert.InRange(fades[5].Time - fades[4].Time, 1.2, 1.2 + DogFixture.Dt + 1e-6); // the 4 s clip from 2.8 s
        Assert.Equal("待命", f.Companion.currentAction);
    }

    [Fact]
    public void Eating_without_the_loop_clip_plays_the_meal_clip_once()
    {
        // The dog is curated, so the absent loop clip alone explains the single pass through the
        // meal clip.
        using var f = new DogFixture(clips: DogFixture.AllClips.Where(c => c != "Dog_Eat1_Loop"), configure: c => c.curated = true);
        Assert.True(f.Companion.Command("吃东西"));
        f.RunUntilFree();
        Assert.Equal(["Dog_Eat 1", "Dog_Idle"], f.Animator.BaseStates);
    }

    [Fact]
    public void Only_a_curated_dog_eats_with_the_full_routine()
    {
        using var f = new DogFixture();
        Assert.True(f.Companion.Command("吃东西"));
        f.RunUntilFree();
        Assert.Equal(["Dog_Eat 1", "Dog_Idle"], f.Animator.BaseStates);

        f.Companion.fed = false;
        f.Companion.resting = "lie";
        f.Animator.Calls.Clear();
        f.Companion.SetFed(true);
        f.RunUntilFree();
        // Feeding makes this dog stand up without eating: the meal after SetFed belongs to the
        // curated dog, while the direct command above works for both.
        Assert.DoesNotContain("Dog_Eat 1", f.Animator.BaseStates);
    }
}
