using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Content;

/// <summary>The generated dog in the stand-alone garden, commanded as the player does it, one action after another.</summary>
public class DogHomeSceneActionTests
{
    public static TheoryData<string[]> Runs => new()
    {
        new[] { "坐下", "躺下", "起来", "歪头", "开心", "叫一声", "点头", "打哈欠", "挖地", "抖毛" },
    };

    [Theory, MemberData(nameof(Runs))]
    public void TenDifferentActionsPlayInARowWithTheirClips(string[] labels)
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 5 });
        var build = ZiroHomeScene.Create(world);
        var home = build.DogHome;
        var animator = build.Dog.Animator;
        world.RunFrames(30, 1f / 30f);

        foreach (var label in labels)
        {
            var state = Engine.Animation.AnimatorController.StateNameOf(ZiroActions371.Find(label)!.clip);
            // The welcome dance may step forward or back under the happy layer instead of playing the clip on the base layer.
            string[] states = label == "开心" ? [state, "Native moving happy"] : [state];
            Assert.True(home.Interact(label), label);
            var seen = false;
            var visited = new List<string>();
            for (var frame = 0; frame < 30 * 20 && !(seen && !home.Busy); frame++)
            {
                world.Step(1f / 30f);
                var n = animator.GetCurrentAnimatorStateInfo(0).Name;
                if (visited.Count == 0 || visited[^1] != n) visited.Add(n);
                for (var layer = 0; layer < animator.LayerCount; layer++)
                    seen |= states.Any(animator.GetCurrentAnimatorStateInfo(layer).IsName) || states.Any(animator.GetNextAnimatorStateInfo(layer).IsName);
            }
            Assert.True(seen, $"{label} never played {state}; {string.Join(",", visited)}");
            Assert.False(home.Busy, $"{label} left the dog busy");
        }
        Assert.Empty(log.Errors);
    }
}
