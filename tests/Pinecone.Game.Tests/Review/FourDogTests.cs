/*
 * Tests the dogs of the showcase at three levels: the static helpers for command words, leg
 * geometry and timing, a single dog posed or commanded directly, and the whole scene with its
 * window request and self test. Scene builds a seeded world with its own data folder, and each
 * test drives that world by hand. Frames must run before a test sends commands.
 */
using System.Numerics;
using Pinecone.Content.FourDogs;
using Pinecone.Engine;
using Pinecone.Game.Review;

namespace Pinecone.Game.Tests.Review;

public class FourDogTests
{
    /// <summary>
    /// Words are trimmed and matched without regard to case, in English or Chinese. An unknown
    /// word, blanks and null all give null and do not throw.
    /// </summary>
    [Theory]
    [InlineData("  SHAKE HANDS  ", "Shake")]
    [InlineData("SPIN", "Spin")]
    [InlineData("叫", "Bark")]
    [InlineData("roll over", "RollOver")]
    [InlineData("down", "LieDown")]
    [InlineData("后退", "BackUp")]
    [InlineData("sit", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void CommandWordsResolveToTricks(string? word, string? trick) => Assert.Equal(trick, PineconeDog369.Resolve(word));

    /// <summary>
    /// The reach is capped 0.001 short of the full leg, 0.17 + 0.17 − 0.001 = 0.339, and held to at
    /// least 0.025, so the knee triangle never becomes fully flat or empty.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.17f, 0.17f, 0.339f)]
    [InlineData(0f, 0.17f, 0.17f, 0.025f)]
    [InlineData(0.2f, 0.17f, 0.17f, 0.2f)]
    public void TheLegReachIsHeldBetweenTheHipAndTheStretchedLeg(float distance, float thigh, float shin, float reach)
    {
        Assert.Equal(reach, PineconeDog369.LegReach(distance, thigh, shin), 5);
        var (along, off) = PineconeDog369.KneeOffsets(thigh, shin, PineconeDog369.LegReach(distance, thigh, shin));
        // The knee lies a thigh's length from the hip.
        Assert.Equal(thigh, MathF.Sqrt(along * along + off * off), 3);
    }

    [Fact]
    public void SmoothAndDurationFollowTheirTables()
    {
        // Equal edges give 0 even though the value lies beyond them, so an empty range does not
        // divide by zero.
        Assert.Equal(0f, PineconeDog369.Smooth(0.2f, 0.2f, 0.5f));
        Assert.Equal(0.5f, PineconeDog369.Smooth(0f, 1f, 0.5f), 5);
        Assert.Equal(1f, PineconeDog369.Smooth(0f, 0.5f, 0.9f));
        Assert.Equal(3f, PineconeDog369.Duration("BackUp"));
        Assert.Equal(4f, PineconeDog369.Duration("RollOver"));
        // A name outside the table falls back to 3 seconds.
        Assert.Equal(3f, PineconeDog369.Duration("Anything"));
    }

    /// <summary>
    /// The folder name is unique, so tests running side by side do not share files, and the fixed
    /// seed makes random choices repeat from run to run.
    /// </summary>
    private static (World World, PineconeDogShowcase369 Showcase) Scene(params string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "w21-dogs-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { CommandLine = args, DataFolder = folder, RandomSeed = 1 });
        var showcase = FourDogScene.Create(world);
        return (world, showcase);
    }

    [Fact]
    public void TheSamplerPosesTheEndsOfBackUpAndSpinAndReachesAFarFootAlongTheLine()
    {
        var (world, showcase) = Scene();
        var dog = showcase.dogs[0]!;
        var bind = dog.body!.LocalPosition;
        dog.Sample("BackUp", PineconeDog369.Duration("BackUp"));
        // BackUp ends with the body 0.48 behind its bind position, while Spin must end facing the
        // way it began.
        Assert.Equal(bind.Z - 0.48f, dog.body.LocalPosition.Z, 3);
        dog.Sample("Spin", PineconeDog369.Duration("Spin"));
        Assert.True(Maths.Angle(Quaternion.Identity, dog.body.LocalRotation) < 0.5f);

        // The sampled poses moved the body, so the bind pose is restored before the hip is
        // measured.
        dog.ResetBind();
        var hip = dog.upperLegs[0]!.Position;
        // The target lies 5 units below the hip, far beyond the leg, so the paw stops at the
        // capped reach of 0.339.
        dog.SolveLeg(0, hip + new Vector3(0f, -5f, 0f));
        var reached = Vector3.Distance(hip, dog.paws[0]!.Position);
        Assert.Equal(0.339f, reached, 3);
        _ = world;
    }

    [Fact]
    public void ATrickPlaysAloneUntilItsClipEndsAndAHungryDogRefusesEveryTrick()
    {
        var (world, showcase) = Scene();
        world.RunFrames(2);
        var dog = showcase.dogs[1]!;
        Assert.True(dog.Command("bark"));
        Assert.False(dog.Command("spin"));
        dog.SetFed(true);
        // No time has passed since the bark began, so it is SetFed that frees the dog for a new
        // trick.
        Assert.True(dog.Command("spin"));
        dog.SetFed(false);
        Assert.All(PineconeDog369.Tricks, t => Assert.False(dog.Command(t)));
        Assert.Equal("Hungry", dog.currentAction);
        dog.SetFed(true);
        Assert.True(dog.Command("back up"));
        var start = dog.Transform.Position;
        // BackUp lasts 3 seconds, so 3.2 runs past its end.
        world.Advance(3.2f);
        Assert.Equal("Idle", dog.currentAction);
        // Here the dog's own transform has moved by the 0.48 that the sampler gives the body, so
        // the dog stays where the trick left it.
        Assert.Equal(0.48f, Vector3.Distance(start, dog.Transform.Position), 3);
    }

    [Fact]
    public void SendWithAllDogsShowsTheWaitingMessageWhenOneRefuses()
    {
        var (world, showcase) = Scene();
        world.RunFrames(2);
        showcase.dogs[2]!.SetFed(false);
        showcase.Send("shake");
        Assert.Equal(PineconeDogShowcase369.WaitMessage, showcase.message);
        // One refusal sets the message but does not hold back the others: the first dog still
        // shakes hands.
        Assert.Equal("Shake", showcase.dogs[0]!.currentAction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSceneAsksForA1440x900WindowUnlessInBatchMode(bool batch)
    {
        var (world, _) = Scene();
        var platform = Pinecone.Engine.Platform.PlatformServices.Of(world);
        // This must be set before the first frames, because the window is requested while they run
        // and not when the scene is created.
        platform.IsBatchMode = batch;
        Assert.Null(platform.RequestedWindowSize);
        world.RunFrames(2);
        Assert.Equal(batch ? null : (1440, 900), platform.RequestedWindowSize);
    }

    [Fact]
    public void TheSelfTestPassesWritesItsLineAndQuitsWithZero()
    {
        var (world, _) = Scene("-dog-self-test");
        // Eight seconds in steps of 1/30 s leave the self test enough time to finish and ask to
        // quit.
        world.Advance(8f, 1f / 30f);
        Assert.True(world.QuitRequested);
        Assert.Equal(0, world.ExitCode);
        var file = Path.Combine(world.DataFolder, PineconeDogShowcase369.ResultFile);
        Assert.Equal(PineconeDogShowcase369.ResultLine(true), File.ReadAllText(file));
        Directory.Delete(world.DataFolder, true);
    }
}
