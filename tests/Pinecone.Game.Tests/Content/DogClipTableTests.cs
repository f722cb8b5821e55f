/*
 * Checks the dog's clip table: names, lengths, motion, postures, and the choice of clips each dog
 * gets. Many tests fetch a row by name through the Clip helper at the end and compare its numbers
 * with limits set by the routines that play it. Travel, strafe and turn are signed totals for one
 * pass of a clip, so a speed is worked out by dividing by the length. The tests on the choice of
 * clips pass a setup to ClipsFor and look at the names that come back.
 */
using Pinecone.Content.Dog;

namespace Pinecone.Game.Tests.Content;

public class DogClipTableTests
{
    // Every clip that the dog's actions, posture machine, meals, clip phase, fixtures, leaps and pool name.
    private static readonly string[] NamedClips =
    [
        "Dog_Head_Tilt", "Dog_Happy", "Dog_Yes", "Dog_No", "Dog_Idle_Yawn", "Dog_Idle_Look_Around", "Dog_Idle Look Left",
        "Dog_Idle Look Right", "Dog_Alert", "Dog_Bark", "Dog_Bark x3", "Dog_Howl", "Dog_Crawl", "Dog_Dig", "Dog_Smell",
        "Dog_Shake_Water", "Dog_Idle_Scratch_Ear_L", "Dog_Idle_Scratch_Ear_R", "Dog_Eat 1", "Dog_Drink1", "Dog_Sit_01",
        "Dog_Sit_02", "Dog_Lie_01", "Dog_Lie_02", "Dog_Lie_Licking", "Dog_Lie_Scratch", "Dog_Sit_Bark", "Dog_Lie_Bark",
        "Dog_Sleep_P1", "Dog_Idle", "Dog_Walk_Forward", "Dog_Trot_Forward", "Dog_Canter_Forward", "Dog_Run_Forward",
        "Dog_WalkBackward", "Dog_Sneak_Walk_Forward", "Dog_Sneak_Trot_Forward", "Dog_Smell_Walk_Forward",
        "Dog_Smell_Trot_Forward", "Dog_Turn_Left", "Dog_Turn_Right", "Dog_Jump_InPlace", "Dog_Sleep_P2", "Dog_Sleep_P3",
        "Dog_Sprint_Forward", "Dog_Turn_Left 180", "Dog_Turn_Right 180", "Dog_Rolling", "Dog_ScareJump", "Dog_PickUp",
        "Dog_Drop", "Dog_Push_Object_L_Low", "Dog_OpenChest_R", "Dog_Swim_Forward", "Dog_Swim_Backwards", "Dog_Swim_Left",
        "Dog_Swim_Right", "Dog_Swim_Idle", "Dog_Ledge_0.50M", "Dog_Climb_N", "Dog_Climb_E", "Dog_Slide_Forward",
        "Dog_Slide_Left", "Dog_Slide_Right", "Dog_Attack_Bite_Forward v2", "Dog_Attack_Bite_Left", "Dog_Attack_Bite_Right",
        "Dog_Attack_Paw_Left", "Dog_Attack_Paw_Right", "Dog_Attack_Scratch", "Dog_Charge_High", "Dog_Charge_Low",
        "Dog_Combat_Idle_Growl", "Dog_Bark_Combat_x2", "Dog_Dodge_Left", "Dog_Dodge_Right", "Dog_Damage_Front_Left",
        "Dog_Injured_Walk_Forward", "Dog_Stun", "Dog_Death1_Left", "Dog_Death1_Right", "Dog_Pee_Male", "Dog_Pee_Female",
        "Dog_Poop", "Dog_ButDragg_Walk_Forward",
        "Dog_Sit_From_Idle", "Dog_Sit_to_Idle", "Dog_Sit_to_Lie", "Dog_Lie_to_Sit", "Dog_Lie_to_Sleep", "Dog_Sleep_to_Lie",
        "Dog_Eat1_Loop",
        "Dog_Damage_Front_Right", "Dog_Damage_Back_Left", "Dog_Damage_Back_Right", "Dog_Damage_Left", "Dog_Damage_Right",
        "Dog_Attack_Bite_Front_L", "Dog_Attack_Bite_Front_R",
        "Dog_Death_Recovery_Left", "Dog_Death_Recovery_Right", "Dog_ButtDrag_From_Default", "Dog_ButtDrag_To_Default",
        "Dog_Charge_Released", "Dog_Climb_Start", "Dog_Climb_Idle", "Dog_Climb_Down", "Dog_Injured_Idle",
        "Dog_Jump_Trot", "Dog_Land_Trot", "Dog_Jump_Run",
    ];

    [Fact]
    public void NamesAreUniqueAndCoverEveryNamedClip()
    {
        var names = DogClipTable.All.Select(c => c.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // The two differences together demand equal sets: a clip listed above without a row fails
        // the first, a row missing from the list fails the second. A new clip therefore has to be
        // added in both places. Except ignores duplicates, which is why the names are checked for
        // uniqueness beforehand.
        Assert.Empty(NamedClips.Except(names, StringComparer.Ordinal));
        Assert.Empty(names.Except(NamedClips, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("Dog_PickUp", 0.9f)]   // grips at 0.8 s, then at least 0.1 s more
    [InlineData("Dog_Drop", 0.92f)]    // lands the disc by 0.87 s, then at least 0.05 s more
    [InlineData("Dog_Bark x3", 0.9f)]  // third bark at 0.9 s
    [InlineData("Dog_Bark_Combat_x2", 0.65f)]
    [InlineData("Dog_Jump_Run", 0.5f)]
    public void ClipsLastAsLongAsTheirRoutinesNeed(string clip, float minimum) =>
        Assert.True(Clip(clip).Length >= minimum, $"{clip} lasts {Clip(clip).Length} s");

    [Fact]
    public void MealClipsAreLongEnoughForTheEatingRoutineAndTheAudits()
    {
        // The meal cross-fades back into "Dog_Eat 1" 2.8 s in and waits out the rest of it.
        Assert.True(Clip("Dog_Eat 1").Length > 2.8f);

        // The loop plays two cycles; the audits count at least 90 frames at 30 fps and more than 71 at 24 fps,
        // allowing for the 0.14 s cross-fade into it.
        var loop = Clip("Dog_Eat1_Loop");
        Assert.True(loop.Loop);
        // Solved for the clip, 90 frames at 30 fps need 3 s plus the 0.14 s fade over two cycles,
        // so a length of at least 1.57 s. The 24 fps line below needs only a little over 1.549 s,
        // so this one is the stricter.
        Assert.True((2f * loop.Length - 0.14f) * 30f >= 90f);
        Assert.True((2f * loop.Length - 0.14f) * 24f > 71f);
    }

    [Theory]
    [InlineData("Dog_Turn_Left", -90f)]
    [InlineData("Dog_Turn_Right", 90f)]
    [InlineData("Dog_Turn_Left 180", -180f)]
    [InlineData("Dog_Turn_Right 180", 180f)]
    public void TurnClipsTurnTheirWay(string clip, float degrees)
    {
        // The sign gives the side, negative for left, and angles are not wrapped: -180 accepts
        // -190 to -170, so a left half turn stored as +180 would fail although it ends facing the
        // same way.
        Assert.InRange(Clip(clip).Turn, degrees - 10f, degrees + 10f);
        Assert.Equal(0f, Clip(clip).Travel);
    }

    [Theory]
    [InlineData("Dog_Crawl")]
    [InlineData("Dog_Walk_Forward")]
    [InlineData("Dog_Trot_Forward")]
    [InlineData("Dog_Canter_Forward")]
    [InlineData("Dog_Run_Forward")]
    [InlineData("Dog_Sneak_Walk_Forward")]
    [InlineData("Dog_Sneak_Trot_Forward")]
    [InlineData("Dog_Smell_Walk_Forward")]
    [InlineData("Dog_Smell_Trot_Forward")]
    [InlineData("Dog_Sprint_Forward")]
    [InlineData("Dog_Injured_Walk_Forward")]
    [InlineData("Dog_ButDragg_Walk_Forward")]
    public void LocomotionLoopsAndMovesForward(string clip)
    {
        Assert.True(Clip(clip).Loop, clip + " loops");
        // The limit is distance for one pass of the clip, not speed, so a slow gait passes as long
        // as a cycle gains more than 0.08.
        Assert.True(Clip(clip).Travel > 0.08f, clip + " moves the dog forward");
    }

    [Fact]
    public void BackingUpMovesBackwardAndGaitsGetFasterInOrder()
    {
        Assert.True(Clip("Dog_WalkBackward").Travel < -0.08f);

        string[] gaits = ["Dog_Sneak_Walk_Forward", "Dog_Walk_Forward", "Dog_Trot_Forward", "Dog_Canter_Forward", "Dog_Run_Forward", "Dog_Sprint_Forward"];
        // A clip that travels farther need not be faster, so travel is divided by length: 1.2 in
        // 0.8 s gives 1.5, while 1.6 in 1.6 s gives only 1.
        var speeds = gaits.Select(g => Clip(g).Travel / Clip(g).Length).ToList();
        // The list must equal its own ascending sort, so a gait slower than the one before it
        // breaks the match.
        Assert.Equal(speeds.Order(), speeds);
    }

    [Theory]
    [InlineData("Dog_Swim_Forward", 0.85f, 0f)]
    [InlineData("Dog_Swim_Backwards", -0.85f, 0f)]
    [InlineData("Dog_Swim_Left", 0f, -0.85f)]
    [InlineData("Dog_Swim_Right", 0f, 0.85f)]
    [InlineData("Dog_Swim_Idle", 0.16f, 0f)]
    public void SwimClipsMatchThePoolSpeeds(string clip, float forward, float right)
    {
        var c = Clip(clip);
        Assert.True(c.Loop);
        // Both comparisons round to two decimals. Strafe is positive to the right, and a clip that
        // swims along one axis must come out at zero on the other.
        Assert.Equal(forward, c.Travel / c.Length, 2);
        Assert.Equal(right, c.Strafe / c.Length, 2);
    }

    [Theory]
    [InlineData("Dog_Sit_From_Idle", DogPosture.Stand, DogPosture.Sit)]
    [InlineData("Dog_Sit_to_Idle", DogPosture.Sit, DogPosture.Stand)]
    [InlineData("Dog_Sit_to_Lie", DogPosture.Sit, DogPosture.Lie)]
    [InlineData("Dog_Lie_to_Sit", DogPosture.Lie, DogPosture.Sit)]
    [InlineData("Dog_Lie_to_Sleep", DogPosture.Lie, DogPosture.Sleep)]
    [InlineData("Dog_Sleep_to_Lie", DogPosture.Sleep, DogPosture.Lie)]
    public void TransitionsLinkThePostures(string clip, DogPosture from, DogPosture to)
    {
        // Posture is where the clip starts and EndPosture where it ends. The six rows form a chain
        // from standing through sitting and lying to sleep, with a separate clip for each step of
        // the way back.
        Assert.Equal(DogClipRole.Transition, Clip(clip).Role);
        Assert.Equal(from, Clip(clip).Posture);
        Assert.Equal(to, Clip(clip).EndPosture);
    }

    [Theory]
    [InlineData("Dog_Idle", DogPosture.Stand)]
    [InlineData("Dog_Sit_01", DogPosture.Sit)]
    [InlineData("Dog_Lie_01", DogPosture.Lie)]
    [InlineData("Dog_Sleep_P1", DogPosture.Sleep)]
    public void RestingLoopsLoopInTheirPosture(string clip, DogPosture posture)
    {
        Assert.True(Clip(clip).Loop);
        Assert.Equal(posture, Clip(clip).Posture);
    }

    [Fact]
    public void JumpsRiseAndStateNamesReplaceDots()
    {
        Assert.True(Clip("Dog_Jump_InPlace").Rise > 0f);
        Assert.True(Clip("Dog_ScareJump").Rise > 0f);
        // Only the dot is replaced in the state name; the space in the next example stays.
        Assert.Equal("Dog_Ledge_0_50M", Clip("Dog_Ledge_0.50M").State);
        Assert.Equal("Dog_Eat 1", Clip("Dog_Eat 1").State);
    }

    [Fact]
    public void EveryClipIsPlayableForSeveralFrames() =>
        Assert.All(DogClipTable.All, c => Assert.True(c.Length >= 0.4f, c.Name));

    [Fact]
    public void RollingIsLeftOutOfEveryDogAndTheHomeDogKeepsItsMealAndWater()
    {
        var home = DogClipTable.ClipsFor(DogSetupTable.Home).Select(c => c.Name).ToList();
        var playground = DogClipTable.ClipsFor(DogSetupTable.PlaygroundDog).Select(c => c.Name).ToList();

        Assert.DoesNotContain("Dog_Rolling", home);
        Assert.DoesNotContain("Dog_Rolling", playground);
        Assert.Contains("Dog_Eat1_Loop", home);
        Assert.Contains("Dog_Drink1", home);
        // The playground has no dog home, so its dog carries no clip of a fixture or swimming action (drinking uses the water bowl).
        Assert.DoesNotContain("Dog_Drink1", playground);
        Assert.DoesNotContain("Dog_Swim_Forward", playground);
        Assert.Contains("Dog_Eat1_Loop", playground);
        // With names unique and rolling already shown to be absent, one clip fewer than the table
        // means the home dog carries every other one. Leaving out a second clip for it would fail
        // here.
        Assert.Equal(DogClipTable.All.Count - 1, home.Count);
    }

    [Fact]
    public void ACuratedPlaygroundDogWouldLoseTheThreeCuratedRefusals()
    {
        // The with expression makes a changed copy, so the shared setup stays uncurated for the
        // other tests.
        var curated = DogSetupTable.PlaygroundDog with { Curated = true };
        var names = DogClipTable.ClipsFor(curated).Select(c => c.Name).ToList();
        // The home dog is curated too and still has this clip, since only rolling is missing
        // there; the flag alone does not decide an omission.
        Assert.DoesNotContain("Dog_Idle_Look_Around", names);
        Assert.DoesNotContain("Dog_Sit_02", names);
        Assert.DoesNotContain("Dog_Drink1", names);
        // Each omission must name a row of the table, so renaming a clip without its omission is
        // caught here.
        Assert.All(DogClipTable.Omissions, o => Assert.NotNull(DogClipTable.Find(o.Clip)));
    }

    [Fact]
    public void HomeDogIsCuratedSoItsMealPlaysTheEatingLoop()
    {
        Assert.True(DogSetupTable.Home.Curated);
        Assert.False(DogSetupTable.PlaygroundDog.Curated);
    }

    /// <summary>
    /// Throws with the clip's name rather than returning null, so a missing row shows up under that
    /// name instead of as a null reference in the calling test.
    /// </summary>
    private static DogClip Clip(string name) => DogClipTable.Find(name) ?? throw new InvalidOperationException(name);
}
