/*
 * Builds small worlds, advances them by hand with Step or RunFrames, and checks which hooks ran
 * and in what order. Helper components, world events and a render backend append lines to the
 * journal that Journal.Of returns for a world, and the tests compare those lines with an expected
 * sequence. Clearing the journal between setup and the frame under test matters, because creating
 * or enabling a component already writes lines. Many comparisons cover the whole list, so an
 * extra, missing or reordered hook call fails the test just as a wrong one does.
 */
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Update_pass_runs_by_execution_order_then_creation_order()
    {
        // The spawn order is scrambled on purpose, so a pass that merely followed creation order
        // would fail.
        var world = new World();
        world.Spawn<LastUpdater>("last-a");
        world.Spawn<DefaultUpdater>("default-a");
        world.Spawn<LateOrderUpdater>("500-a");
        world.Spawn<EarlyUpdater>("early-a");
        world.Spawn<DefaultUpdater>("default-b");
        world.Spawn<EarlyUpdater>("early-b");
        world.Spawn<LastUpdater>("last-b");

        // One frame runs before early-c exists, so early-c has to be inserted into an order that
        // is already in use rather than sorted in at the start.
        world.Step(0.1f);
        world.Spawn<EarlyUpdater>("early-c"); // created later: last among the -200s
        Journal.Of(world).Clear();
        world.RunFrames(2);

        // Execution order picks the group and creation order breaks ties inside it. Two frames are
        // compared so that the order must also hold when it is reused.
        string[] frame = ["early-a", "early-b", "early-c", "default-a", "default-b", "500-a", "last-a", "last-b"];
        Assert.Equal([.. frame, .. frame], Journal.Of(world).Lines);
    }

    [Fact]
    public void Hooks_of_one_frame_come_in_frame_order()
    {
        var world = new World();
        var journal = Journal.Of(world);
        world.BeforeUpdate += _ => journal.Add("input");
        world.AnimationStep += _ => journal.Add("animation");
        world.FrameEnded += _ => journal.Add("end");
        // The camera with the higher depth is created first, so the render lines below can only
        // come out right if cameras are sorted by depth: -1 before 5.
        world.CreateObject("far").AddComponent<Camera>().Depth = 5;
        world.CreateObject("near").AddComponent<Camera>().Depth = -1;
        world.Spawn<Probe>("p");
        // Created and Enabled run inside Spawn, before any frame has been stepped.
        Assert.Equal(["p:Created", "p:Enabled"], journal.Lines);

        journal.Clear();
        world.Step(0.1f);
        Assert.Equal(
        [
            "input", "p:FirstFrame", "p:Update", "animation", "p:AfterAnimation", "p:LateUpdate",
            "p:BeforeRender(near)", "p:AfterRender(near)", "p:BeforeRender(far)", "p:AfterRender(far)",
            "p:Gui", "end",
        ], journal.Lines);

        journal.Clear();
        world.Step(0.1f);
        // FirstFrame is delivered once per component, so from the second frame on Update directly
        // follows the input event.
        Assert.DoesNotContain("p:FirstFrame", journal.Lines);
        Assert.Equal("input", journal.Lines[0]);
        Assert.Equal("p:Update", journal.Lines[1]);
    }

    /// <summary>
    /// Spawns one child from inside an update pass. Done limits this to a single child; without it
    /// each further frame would add another one and its lines.
    /// </summary>
    private sealed class Spawner : Component
    {
        public bool Done;
        protected override void OnUpdate()
        {
            if (Done) return;
            Done = true;
            World.Spawn<Probe>("child");
        }
    }

    [Fact]
    public void Component_created_during_a_frame_starts_in_the_next_frame()
    {
        var world = new World();
        var journal = Journal.Of(world);
        world.Spawn<Spawner>("spawner");
        world.Step(0.1f);
        // The child is created and enabled at once, but it gets no later hook of the frame that
        // spawned it, not even LateUpdate or Gui.
        Assert.Equal(["child:Created", "child:Enabled"], journal.Lines);

        journal.Clear();
        world.Step(0.1f);
        Assert.Equal(["child:FirstFrame", "child:Update", "child:AfterAnimation", "child:LateUpdate", "child:Gui"], journal.Lines);
    }

    [Fact]
    public void Inactive_object_creates_its_components_on_first_activation_only()
    {
        var world = new World();
        var journal = Journal.Of(world);
        var parent = world.CreateObject("parent");
        // The parent is switched off before the child exists, so the probe is added to an object
        // that has never been active in the hierarchy.
        parent.SetActive(false);
        var child = world.CreateObject("child", parent);
        child.AddComponent<Probe>();
        world.Step(0.1f);
        Assert.Empty(journal.Lines);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on
        // the parent, and it is what holds back the creation hooks.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["child:Created", "child:Enabled"], journal.Lines);
        parent.SetActive(false);
        parent.SetActive(true);
        // Created is not repeated on the second activation; only the Enabled and Disabled pair
        // follows the toggling.
        Assert.Equal(["child:Created", "child:Enabled", "child:Disabled", "child:Enabled"], journal.Lines);

        journal.Clear();
        world.Step(0.1f);
        // No frame was stepped while the child was active, so its FirstFrame was still owed after
        // the toggling.
        Assert.Equal("child:FirstFrame", journal.Lines[0]);
    }

    [Fact]
    public void Disabled_component_skips_per_frame_hooks_and_first_frame_waits_for_enabling()
    {
        var world = new World();
        var journal = Journal.Of(world);
        var probe = world.Spawn<Probe>("p");
        probe.Enabled = false;
        Assert.False(probe.IsActiveAndEnabled);
        world.RunFrames(2);
        // Spawn enables the probe before the test can switch it off, hence the Enabled line. The
        // two frames add nothing, and FirstFrame is postponed rather than lost.
        Assert.Equal(["p:Created", "p:Enabled", "p:Disabled"], journal.Lines);

        journal.Clear();
        probe.Enabled = true;
        world.Step(0.1f);
        Assert.Equal(["p:Enabled", "p:FirstFrame", "p:Update", "p:AfterAnimation", "p:LateUpdate", "p:Gui"], journal.Lines);
    }

    /// <summary>
    /// Fails in each update but still writes a line in LateUpdate, which shows that an exception
    /// costs the component only the hook that threw.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
        protected override void OnLateUpdate() => Journal.Of(World).Add("thrower:LateUpdate");
    }

    [Fact]
    public void Throwing_update_hook_is_logged_and_the_frame_goes_on()
    {
        // Capture has to start before the frames run, so that the errors they log end up in
        // log.Entries.
        using var log = Log.Capture();
        var world = new World();
        world.Spawn<EarlyUpdater>("before");
        world.Spawn<Thrower>("thrower");
        world.Spawn<DefaultUpdater>("after");
        world.RunFrames(2);

        // The thrower sits between the other two in update order, so "after" appears only if the
        // pass continues past the exception.
        Assert.Equal(["before", "after", "thrower:LateUpdate", "before", "after", "thrower:LateUpdate"], Journal.Of(world).Lines);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Two frames give two errors: the component is neither disabled nor muted after its first
        // failure.
        Assert.Equal(2, errors.Count);
        Assert.Contains("hook=OnUpdate", errors[0].Line);
        Assert.Contains("object=thrower", errors[0].Line);
        Assert.IsType<InvalidOperationException>(errors[0].Exception);
    }

    /// <summary>
    /// Requests a deferred destroy from inside an update. Target is cleared afterwards so that one
    /// assignment causes one request, and the "gui" line marks where the Gui pass falls in the
    /// frame.
    /// </summary>
    private sealed class DestroyInUpdate : Component
    {
        public SceneObject? Target;
        protected override void OnUpdate()
        {
            if (Target == null) return;
            World.Destroy(Target);
            Target = null;
        }

        protected override void OnGui() => Journal.Of(World).Add("gui");
    }

    /// <summary>
    /// Its routine starts in the first frame and then loops for good, adding one line whenever the
    /// end-of-frame wait resumes.
    /// </summary>
    private sealed class EndOfFrameWatcher : Component
    {
        protected override void OnFirstFrame() => StartRoutine(Watch());

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                Journal.Of(World).Add("end-of-frame");
            }
        }
    }

    [Fact]
    public void Deferred_destroy_happens_after_the_gui_pass_and_end_of_frame_routines()
    {
        var world = new World();
        var journal = Journal.Of(world);
        var target = world.CreateObject("target");
        target.AddComponent<Probe>();
        world.CreateObject("child", target).AddComponent<Probe>();
        world.Spawn<EndOfFrameWatcher>("watcher");
        // This frame uses up the FirstFrame hooks and gets the watcher's routine to its wait,
        // leaving only steady per-frame lines for the frame that is checked.
        world.Step(0.1f);

        world.Spawn<DestroyInUpdate>("killer").Target = target; // destroys in its first update, in the next frame
        journal.Clear();
        world.Step(0.1f);

        var lines = journal.Lines;
        // The destroyed object and its child still get AfterAnimation, LateUpdate and Gui in this
        // frame. Teardown then goes over the subtree twice: first Disabled for parent and child,
        // then Destroyed for both.
        Assert.Equal(
        [
            "target:Update", "child:Update", "target:AfterAnimation", "child:AfterAnimation", "target:LateUpdate", "child:LateUpdate",
            "target:Gui", "child:Gui", "gui", "end-of-frame",
            "target:Disabled", "child:Disabled", "target:Destroyed", "child:Destroyed",
        ], lines);
        Assert.True(target.IsDestroyed);
        // Inactive objects are included in the search, so null means the object is gone and not
        // just hidden.
        Assert.Null(world.FindByName("target", includeInactive: true));
    }

    [Fact]
    public void Destroy_immediate_runs_disabled_then_destroyed_and_only_for_created_components()
    {
        var world = new World();
        var journal = Journal.Of(world);
        var live = world.Spawn<Probe>("live");
        var sleeping = world.CreateObject("sleeping");
        sleeping.SetActive(false);
        // Added under an inactive object, this probe never gets its Created hook, so destroying it
        // must not produce Disabled or Destroyed either.
        sleeping.AddComponent<Probe>();
        journal.Clear();

        // Here the argument is a component, so only that component goes and its SceneObject can
        // still be queried below. The next call passes an object, which afterwards refuses new
        // components.
        world.DestroyImmediate(live);
        world.DestroyImmediate(sleeping);
        Assert.Equal(["live:Disabled", "live:Destroyed"], journal.Lines);
        Assert.True(live.IsDestroyed);
        Assert.Null(live.SceneObject.GetComponent<Probe>());
        Assert.Throws<InvalidOperationException>(() => sleeping.AddComponent<Probe>());
    }

    [Fact]
    public void Focus_and_pause_reach_active_enabled_components_in_order()
    {
        var world = new World();
        var journal = Journal.Of(world);
        world.Spawn<Probe>("a");
        world.Spawn<Probe>("b").Enabled = false;
        journal.Clear();

        world.SetFocus(false);
        world.SetFocus(false); // no change, no call
        // Pausing goes through Time and resuming through the world. Both routes must act on the
        // same state and notify components; the disabled "b" hears of neither.
        world.Time.Paused = true;
        world.SetPaused(false);
        Assert.Equal(["a:Focus(false)", "a:Pause(true)", "a:Pause(false)"], journal.Lines);
        Assert.False(world.HasFocus);
    }

    [Fact]
    public void Shutdown_tells_active_enabled_components_of_the_quit_before_it_destroys_every_object()
    {
        // A unique folder per run keeps settings saved by another run from being read here.
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-quit-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataFolder = folder });
        var journal = Journal.Of(world);
        world.Spawn<Probe>("a");
        world.Spawn<Probe>("off").Enabled = false;
        var kept = world.Spawn<Probe>("kept");
        // Being kept across scene loads does not exempt an object from shutdown, as the "kept"
        // lines below show.
        world.DontDestroyOnLoad(kept.SceneObject);
        var settings = new Pinecone.Engine.Settings.StoredSettings(folder);
        world.Services.Set(settings);
        settings.SetInt("k", 3);
        world.Step(0.1f);
        world.Quit(2);
        journal.Clear();

        world.Shutdown();
        world.Shutdown(); // once
        // Quitting reaches the enabled components before anything is torn down, so those hooks
        // still see a complete world. Destruction then goes object by object. "off" was already
        // disabled, so it gets neither Quitting nor a second Disabled.
        Assert.Equal(["a:Quitting", "kept:Quitting", "a:Disabled", "a:Destroyed", "off:Destroyed", "kept:Disabled", "kept:Destroyed"], journal.Lines);
        Assert.Empty(world.Roots);
        Assert.False(settings.HasUnsavedChanges);
        // A second settings instance over the same folder reads 3, which shows that shutdown wrote
        // the value to disk, since the test itself never saves.
        Assert.Equal(3, new Pinecone.Engine.Settings.StoredSettings(folder).GetInt("k"));
        Assert.Equal(2, world.ExitCode);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Headless_gui_pass_calls_each_on_gui_once_and_a_driver_can_call_it_per_event()
    {
        var world = new World();
        var journal = Journal.Of(world);
        world.Spawn<Probe>("p");
        world.Step(0.1f);
        // With no driver set, one frame makes exactly one Gui call.
        Assert.Single(journal.Lines, "p:Gui");

        journal.Clear();
        world.GuiDriver = new ThreeEvents();
        world.Step(0.1f);
        Assert.Equal(3, journal.Lines.Count(l => l == "p:Gui"));
    }

    /// <summary>
    /// Calls the Gui hooks three times within one pass, as a driver would that handles three events
    /// in a frame.
    /// </summary>
    private sealed class ThreeEvents : IGuiDriver
    {
        public void RunGuiPass(World world)
        {
            for (var i = 0; i < 3; i++) world.InvokeGuiHooks();
        }
    }

    /// <summary>
    /// Writes backend calls to the same journal the test reads, so their order can be compared as
    /// text.
    /// </summary>
    private sealed class RecordingBackend(Journal journal) : IRenderBackend
    {
        public void BeginFrame(World world) => journal.Add("begin");
        public void RenderCamera(World world, Camera camera) => journal.Add("render " + camera.SceneObject.Name);
        public void EndFrame(World world) => journal.Add("end");
    }

    [Fact]
    public void Render_backend_draws_enabled_cameras_by_depth_between_their_hooks()
    {
        var world = new World();
        var journal = Journal.Of(world);
        world.RenderBackend = new RecordingBackend(journal);
        // Created first but given the greater depth, so creation order and draw order disagree.
        var second = world.CreateObject("second").AddComponent<Camera>();
        second.Depth = 2;
        world.CreateObject("first").AddComponent<Camera>().Depth = 1;
        world.CreateObject("off").AddComponent<Camera>().Enabled = false;
        world.Step(0.1f);
        Assert.Equal(["begin", "render first", "render second", "end"], journal.Lines);

        journal.Clear();
        // Changing the depth between frames must reorder the cameras without any of them being
        // added again.
        second.Depth = 0;
        world.Step(0.1f);
        Assert.Equal(["begin", "render second", "render first", "end"], journal.Lines);
        // The Cameras list follows the same depth order and leaves out the disabled camera.
        Assert.Equal(["second", "first"], world.Cameras.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// Switches itself off while it is still being enabled, inside Spawn. The world must respect
    /// the flag as it stands after the hook, or "never" would show up in the journal.
    /// </summary>
    private sealed class SelfDisabling : Component
    {
        protected override void OnEnabled() => Enabled = false;
        protected override void OnUpdate() => Journal.Of(World).Add("never");
    }

    [Fact]
    public void Component_disabling_itself_in_on_enabled_never_updates()
    {
        var world = new World();
        var c = world.Spawn<SelfDisabling>("s");
        world.RunFrames(3);
        Assert.False(c.IsActiveAndEnabled);
        Assert.Empty(Journal.Of(world).Lines);
    }

    [Fact]
    public void Posted_actions_run_on_the_next_frame_before_input()
    {
        var world = new World();
        var journal = Journal.Of(world);
        world.BeforeUpdate += _ => journal.Add("input");
        // Post is called from another thread, and Join guarantees that the action is queued before
        // the journal is checked. The journal being empty then shows that Post only queues and
        // does not run the action itself.
        var thread = new Thread(() => world.Post(() => journal.Add("posted")));
        thread.Start();
        thread.Join();
        Assert.Empty(journal.Lines);
        world.Step(0.1f);
        Assert.Equal(["posted", "input"], journal.Lines);
    }

    /// <summary>
    /// Order -1 puts this ahead of the DefaultUpdater components, so its changes land while their
    /// slots in the same pass are still to come. The fields are cleared after use, so each change
    /// is applied once.
    /// </summary>
    [ExecutionOrder(-1)]
    private sealed class Toggler : Component
    {
        public Component? Off;
        public Component? On;
        public SceneObject? Kill;

        protected override void OnUpdate()
        {
            if (Off != null) Off.Enabled = false;
            if (On != null) On.Enabled = true;
            World.DestroyImmediate(Kill);
            Off = On = null;
            Kill = null;
        }
    }

    [Fact]
    public void Changes_made_during_a_pass_take_effect_for_later_slots_and_additions_wait_for_the_next_pass()
    {
        var world = new World();
        var toggler = world.Spawn<Toggler>("toggler");
        var off = world.Spawn<DefaultUpdater>("disabled-mid-pass");
        var on = world.Spawn<DefaultUpdater>("enabled-mid-pass");
        var killed = world.Spawn<DefaultUpdater>("destroyed-mid-pass");
        world.Spawn<DefaultUpdater>("steady");
        world.Step(0.1f);
        // Disabled between frames, so this component is absent from the pass that later switches
        // it on.
        on.Enabled = false;
        Journal.Of(world).Clear();

        toggler.Off = off;
        toggler.On = on;
        toggler.Kill = killed.SceneObject;
        world.Step(0.1f);
        // Removals count at once: the disabled and the destroyed component are skipped though the
        // pass had already begun. The newly enabled one has to wait.
        Assert.Equal(["steady"], Journal.Of(world).Lines);

        Journal.Of(world).Clear();
        world.Step(0.1f);
        // One frame later the enabled component updates, and it takes its place by creation order,
        // ahead of "steady".
        Assert.Equal(["enabled-mid-pass", "steady"], Journal.Of(world).Lines);
    }
}
