/*
 * Checks how a world changes scenes: what survives a load, when builders and load events run, and
 * what happens when a name or a builder fails. Tests register builders by name, load with
 * LoadSceneImmediate or request a load during a step, then look objects up by name. Where order
 * matters, they compare positions in the world's shared Journal, to which the components write.
 */
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests;

public sealed class SceneTests
{
    private static World WithScenes()
    {
        var world = new World();
        world.Scenes.Register("town", w => w.Spawn<Probe>("town-object"));
        world.Scenes.Register("home", w => w.Spawn<Probe>("home-object"));
        return world;
    }

    /// <summary>
    /// Requests a load from inside OnUpdate and writes "gui" later in the same frame, so the
    /// journal shows whether the old scene was still alive when the GUI pass ran.
    /// </summary>
    private sealed class Loader : Component
    {
        public string Scene = "";
        protected override void OnUpdate()
        {
            if (Scene.Length == 0) return;
            World.LoadScene(Scene);
            // This component sits on an object that outlives the load, so without the reset it
            // would request the scene again on the next frame.
            Scene = "";
        }

        protected override void OnGui() => Journal.Of(World).Add("gui");
    }

    [Fact]
    public void Scene_load_at_the_end_of_the_frame_keeps_dont_destroy_on_load_objects()
    {
        var world = WithScenes();
        var journal = Journal.Of(world);
        Assert.True(world.LoadSceneImmediate("town"));
        var keeper = world.CreateObject("keeper");
        var kept = world.CreateObject("kept-child", keeper);
        kept.AddComponent<Probe>();
        world.DontDestroyOnLoad(kept); // marks the whole tree through its root
        var loader = keeper.AddComponent<Loader>();
        // A step with no scene requested runs the start-up callbacks first; clearing the journal
        // then leaves only lines from the loading frame.
        world.Step(0.1f);
        journal.Clear();

        loader.Scene = "home";
        world.Step(0.1f);

        Assert.Equal("home", world.ActiveSceneName);
        Assert.Null(world.FindByName("town-object"));
        Assert.NotNull(world.FindByName("home-object"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(kept, world.FindByPath("keeper/kept-child"));
        // IndexOf gives -1 for a missing line, so the check for zero or more comes first; the
        // chain gui, Destroyed, Created then also proves that the later two lines exist.
        var guiIndex = journal.Lines.IndexOf("gui");
        Assert.True(guiIndex >= 0 && guiIndex < journal.Lines.IndexOf("town-object:Destroyed"));
        Assert.True(journal.Lines.IndexOf("town-object:Destroyed") < journal.Lines.IndexOf("home-object:Created"));
        Assert.DoesNotContain("kept-child:Destroyed", journal.Lines);
    }

    [Fact]
    public void Entry_points_run_once_around_the_first_scene_load()
    {
        var world = WithScenes();
        var order = new List<string>();
        world.Scenes.BeforeFirstSceneLoad += w =>
        {
            order.Add("before " + (w.ActiveSceneName ?? "none"));
            w.DontDestroyOnLoad(w.CreateObject("probe-host"));
        };
        world.Scenes.AfterFirstSceneLoad += w => order.Add("after " + w.ActiveSceneName + " " + (w.FindByName("town-object") != null));
        world.Scenes.SceneLoaded += (_, name) => order.Add("loaded " + name);

        world.LoadSceneImmediate("town");
        world.LoadSceneImmediate("home");
        // The before hook sees no active scene, the after hook already finds the built object, and
        // SceneLoaded follows it. The second load adds only its own "loaded" line.
        Assert.Equal(["before none", "after town True", "loaded town", "loaded home"], order);
        Assert.NotNull(world.FindByName("probe-host"));
    }

    [Fact]
    public void Unknown_scene_is_refused_with_an_error_and_nothing_changes()
    {
        using var capture = Log.Capture();
        var world = WithScenes();
        world.LoadSceneImmediate("town");
        // Names are matched by case: "town" is registered, "Town" is not.
        Assert.False(world.Scenes.IsInBuild("Town"));
        Assert.False(world.LoadScene("Town"));
        // The step gives a wrongly queued load the chance to happen before the state is checked.
        world.Step(0.1f);
        Assert.Equal("town", world.ActiveSceneName);
        Assert.NotNull(world.FindByName("town-object"));
        Assert.Contains(capture.Errors, l => l == "ENGINE scene_missing name=Town");
    }

    [Fact]
    public void A_failing_builder_is_logged_and_the_world_goes_on()
    {
        using var capture = Log.Capture();
        var world = new World();
        world.Scenes.Register("broken", w =>
        {
            w.CreateObject("half");
            throw new InvalidOperationException("missing content");
        });
        world.LoadSceneImmediate("broken");
        world.Step(0.1f);
        // The object made before the throw stays, as a failed build is not rolled back.
        Assert.NotNull(world.FindByName("half"));
        Assert.Contains(capture.Errors, l => l.Contains("scene_build_failed") && l.Contains("missing content"));
    }
}
