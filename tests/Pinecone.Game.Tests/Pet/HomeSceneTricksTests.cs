/*
 * Plays commands in the generated home scene instead of the test fixture, so the real garden, dog
 * and animator have to work together. Both tests create the world with a fixed random seed, step
 * one frame, pause autonomy, start a command and step until the home is no longer busy, with a
 * time limit against hanging.
 */
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Live tricks and lawn stages in the generated dog-home scene, with its real dog, animator and garden.</summary>
public sealed class HomeSceneTricksTests
{
    [Theory]
    [InlineData("跑起来", 6f)]
    [InlineData("装瘸走路", 9f)]
    public void In_the_dog_home_scene_a_travelling_command_performs_its_trick_within_the_safe_garden(string command, float seconds)
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 3 });
        var build = ZiroHomeScene.Create(world);
        var home = build.DogHome;
        world.Step(1f / 30f);
        home.PauseAutonomy();
        Assert.True(home.Interact(command));
        // Unsafe frames are counted rather than asserted at once, so the trick runs to its end and
        // one stray frame still fails the test.
        var unsafeFrames = 0;
        for (var t = 0f; home.Busy; t += 1f / 30f)
        {
            Assert.True(t < 90f, $"the trick did not end ({home.activity})");
            world.Step(1f / 30f);
            if (!home.Safe(build.Dog.Object.Transform.Position)) unsafeFrames++;
        }
        Assert.Equal(0, unsafeFrames);
        Assert.Null(home.LiveFailure479);
        // The time spent moving may exceed the target by 0.05 s, one and a half frames of 1/30 s:
        // for 6 s, anything from 6 to 6.05 passes.
        Assert.InRange(home.LiveMovingSeconds479, seconds, seconds + 0.05f);
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_LIVE479 travel=" + command, StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void In_the_dog_home_scene_a_pretend_command_is_staged_on_the_lawn_and_played()
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 3 });
        var build = ZiroHomeScene.Create(world);
        var home = build.DogHome;
        world.Step(1f / 30f);
        home.PauseAutonomy();
        var feedback = new List<string>();
        home.commandFeedback417 = feedback.Add;
        Assert.True(home.Interact("向前扑咬"));
        var staged = false;
        for (var t = 0f; home.Busy; t += 1f / 30f)
        {
            Assert.True(t < 60f, $"the performance did not end ({home.activity})");
            world.Step(1f / 30f);
            // The flag is latched, because the dog has left the play set again by the time the
            // loop ends.
            staged |= home.InPlaySet441;
        }
        Assert.True(staged);
        Assert.DoesNotContain("活动空间不足，请重试", feedback);
        Assert.Empty(log.Errors);
    }
}
