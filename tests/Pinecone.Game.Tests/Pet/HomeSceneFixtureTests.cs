using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The fixture performances and a gull reaction on the generated dog-home scene: its fixtures, its skinned dog, its animator.</summary>
public sealed class HomeSceneFixtureTests
{
    private const float Dt = 1f / 30f;

    [Fact]
    public void The_generated_garden_and_dog_play_the_push_the_chest_the_step_and_a_gull()
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 3 });
        var build = ZiroHomeScene.Create(world);
        world.Step(Dt);
        var home = build.DogHome;
        var yard = build.Garden.Yard.Transform;
        var dog = build.Dog.Object.Transform;
        var feedback = new List<string>();
        home.commandFeedback417 = feedback.Add;
        home.PauseAutonomy();

        void Play(string command, Action? eachFrame = null)
        {
            Assert.True(home.Interact(command), command);
            var end = world.Time.TimeSinceStart + 60f;
            while (home.Busy)
            {
                Assert.True(world.Time.TimeSinceStart < end, command + " did not end");
                world.Step(Dt);
                eachFrame?.Invoke();
            }
            Assert.Equal("小狗听懂了：" + command, feedback[^1]);
            Assert.False(home.UsingFixture444);
            Assert.True(home.Safe(dog.Position), $"{command} left the dog at {yard.InverseTransformPoint(dog.Position)}");
        }

        // the real muzzle shoves the toy: well over half a metre, its face never behind the muzzle
        var toy = home.pushToy444!;
        var start = toy.Position;
        var minGap = 1f;
        Play("推玩具", () => { if (home.PushingWithNose448) minGap = MathF.Min(minGap, home.PushMuzzleGap448); });
        Assert.InRange(Vector3.Dot(toy.Position - start, yard.Right), 0.5f, 0.7f);
        Assert.InRange(minGap, 0.001f - 1e-4f, 1f);

        // the lid opens fully and has shut again when the reveal ends
        var widest = 0f;
        Play("打开箱子", () => widest = MathF.Max(widest, Maths.Angle(home.chestLid444!.LocalRotation, Quaternion.Identity)));
        Assert.Equal(100f, widest, 1);
        Assert.Equal(0f, Maths.Angle(home.chestLid444!.LocalRotation, Quaternion.Identity), 2);

        // the dog stands on the step's non-slip top, half a metre up
        var highest = float.NegativeInfinity;
        Play("爬上台阶", () => { if (home.StandingOnStep446) highest = MathF.Max(highest, dog.Position.Y - yard.Position.Y); });
        Assert.Equal(0.508f, highest, 3);

        // a gull: the run, the barks and the look at the sky on the dog's own layers
        home.BeginGull412(yard.TransformPoint(new Vector3(-10f, 25f, -8.5f)));
        var gullEnd = world.Time.TimeSinceStart + 30f;
        while (home.GullReaction412)
        {
            Assert.True(world.Time.TimeSinceStart < gullEnd);
            world.Step(Dt);
        }
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_GULL413 look duration=", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_GULL412 restore ", StringComparison.Ordinal));
    }
}
