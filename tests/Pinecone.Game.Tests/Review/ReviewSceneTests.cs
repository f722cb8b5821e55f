/*
 * Runs the home and playground scenes in a World with a fixed random seed and checks the result
 * after a set number of frames. The switches travel in WorldOptions, so each test builds its own
 * World before creating its scene, and frames must run before the scene's state is read.
 */
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Game.Life;
using Pinecone.Game.Review;

namespace Pinecone.Game.Tests.Review;

public class ReviewSceneTests
{
    [Fact]
    public void AToolSwitchAsTheLastArgumentLeavesTheDogHomeToolsIdle()
    {
        var world = new World(new WorldOptions { CommandLine = ["-home-review"], RandomSeed = 2 });
        var build = ZiroHomeScene.Create(world);
        // 90 frames of 1/30 s make three simulated seconds, enough for a started review tool to
        // show itself by quitting or by fixing the capture frame rate.
        world.RunFrames(90, 1f / 30f);
        Assert.False(world.QuitRequested);
        Assert.Equal(0, world.Time.CaptureFramerate);
        // The dog home still honours the switch by holding its autonomy.
        Assert.True(build.DogHome.audit);
        Assert.NotNull(world.FindFirst<ZiroHomeAudit373>());
        // The stand-alone home stands among the town's buildings, so its exterior catalogue finds everything it lists.
        Assert.Empty(world.FindFirst<PineconeExteriorCatalog368>()!.Validate());
    }

    [Fact]
    public void ThePlaygroundAnswersTypedCommandsAndFramesTheDog()
    {
        var world = new World(new WorldOptions { CommandLine = ["-ziro-capture"], RandomSeed = 2 });
        var build = ZiroPlaygroundScene.Create(world);
        world.RunFrames(3);
        var ui = build.Showcase;
        // No frame runs between the three sends, so the third command meets the action the second
        // has just started and is told to wait.
        ui.Send("握手");
        Assert.Equal(ZiroShowcase370.NotIncluded, ui.message);
        ui.Send("歪头");
        Assert.Equal(ZiroShowcase370.Heard, ui.message);
        ui.Send("点头");
        Assert.Equal(ZiroShowcase370.WaitForAction, ui.message);
        world.RunFrames(2);
        Assert.True(build.Camera.Orthographic);
        Assert.Equal(0.9f, build.Camera.OrthographicSize);
        var dog = build.Dog.Object.Transform.Position;
        // The offset is taken from FocusHeight above the dog's x and z, so the dog's own height
        // does not count. The horizontal length is checked without fixing the side the camera
        // stands on.
        var offset = build.Camera.Transform.Position - new System.Numerics.Vector3(dog.X, ZiroShowcase370.FocusHeight, dog.Z);
        Assert.Equal(0.9f, offset.Y, 3);
        Assert.Equal(3.8f, new System.Numerics.Vector2(offset.X, offset.Z).Length(), 3);
        Assert.False(world.QuitRequested);
    }
}
