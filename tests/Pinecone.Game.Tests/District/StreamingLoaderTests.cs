/*
 * Runs the streaming loader against addressable content held in the same world, from a plan
 * request to the copies in the scene and back to empty memory. The controller announces a plan;
 * the loader then works over several frames, loading what is missing one address at a time and
 * only afterwards releasing what the plan no longer needs. LoaderRig wires these parts together,
 * and Settle steps the world until the loader is idle. Tests look at the loaded addresses, the
 * count of completed passes, the last error and the content's own bookkeeping, since a leak would
 * show only in the last.
 */
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>A controller and a loader over addressable content where every address of the small manifest holds a one-mesh template.</summary>
internal sealed class LoaderRig
{
    public World World { get; } = new();
    public AddressableContent Content { get; }
    public PineconeStreamingController Controller { get; }
    public PineconeAddressableStreamingLoader Loader { get; }
    public SceneObject Root { get; }
    /// <summary>
    /// One entry for each completed pass, holding the addresses resident after it. A failed pass
    /// adds none.
    /// </summary>
    public List<string[]> Residency { get; } = [];

    public LoaderRig()
    {
        // Each mesh name begins with its address, so MeshMemory can be asked by prefix whether the
        // content of one address is still in memory.
        Content = AddressableContent.Of(World);
        foreach (var address in new[] { "shared/a", "shared/b", "a/high", "a/near", "a/far", "a/nav", "sat/high", "sat/proxy", "b/high", "b/near", "b/far", "b/nav", "c/high", "c/near", "c/far" })
            Content.Register(address, root => World.CreateObject("Mesh", root).AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(System.Numerics.Vector3.One, address + "_High_"));
        var systems = World.CreateObject("Systems");
        // The controller has no manifest yet, so nothing streams until a test calls Initialize, by
        // which time the loader is configured and listening.
        Controller = systems.AddComponent<PineconeStreamingController>();
        Root = World.CreateObject("Addressable_Content");
        Loader = systems.AddComponent<PineconeAddressableStreamingLoader>();
        Loader.Configure(Controller, Root.Transform);
        Loader.ResidencyChanged += a => Residency.Add(a);
    }

    /// <summary>Steps frames until the loader is idle (at most 200).</summary>
    public void Settle()
    {
        // The limit keeps a loader that never becomes idle from hanging the run; the test's own
        // assertions then fail instead. One more frame is stepped after the loop, even if the
        // loader was idle from the start.
        for (var i = 0; i < 200 && Loader.IsBusy; i++) World.Step(1f / 60f);
        World.Step(1f / 60f);
    }
}

public class StreamingLoaderTests
{
    [Fact]
    public void A_plan_is_loaded_one_address_at_a_time_and_placed_as_named_copies()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "WORLD");
        Assert.True(rig.Loader.IsBusy);
        // Six addresses are needed, but just one load is under way: the next is not asked for
        // until this one is done.
        Assert.Equal(1, rig.Content.PendingCount);
        rig.Settle();

        Assert.False(rig.Loader.IsBusy);
        Assert.Equal(["a/far", "b/far", "c/far", "sat/proxy", "shared/a", "shared/b"], rig.Loader.LoadedAddresses);
        Assert.Equal(1, rig.Loader.CompletedTransitionCount);
        Assert.Equal("", rig.Loader.LastError);
        // A copy is named STREAM_ plus its address with the slash turned into an underscore, and
        // it sits under the configured root.
        var copy = rig.Root.Find("STREAM_sat_proxy");
        Assert.NotNull(copy);
        Assert.True(copy!.ActiveInHierarchy);
        Assert.Single(rig.Residency);
    }

    [Fact]
    public void Load_before_release_and_the_released_content_leaves_memory()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "A");
        rig.Settle();
        // Without this check the empty result at the end would prove nothing, since it would also
        // hold if the mesh had never been loaded.
        Assert.NotEmpty(MeshMemory.Of(rig.World).WithPrefix("a/high"));

        rig.Controller.ReturnToOverview();
        // While the overview's new addresses load, A's detail is still resident.
        rig.World.Step(1f / 60f);
        Assert.Contains("a/high", rig.Loader.LoadedAddresses);
        // When the pass is over, the copy, its mesh and the content handle must all be gone.
        // Destroying the copy alone would leave the other two behind.
        rig.Settle();
        Assert.DoesNotContain("a/high", rig.Loader.LoadedAddresses);
        Assert.Null(rig.Root.Find("STREAM_a_high"));
        Assert.Empty(MeshMemory.Of(rig.World).WithPrefix("a/high"));
        Assert.False(rig.Content.IsResident("a/high"));
    }

    [Fact]
    public void Requests_during_a_pass_fold_into_one_pass_for_the_latest()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "WORLD");
        // No frame runs between these requests, so the pass towards WORLD is still going when A
        // and then C arrive. A is replaced before its turn, which leaves two completed passes
        // instead of three.
        rig.Controller.FocusDistrict("A");
        rig.Controller.FocusDistrict("C");
        rig.Settle();
        Assert.Equal(2, rig.Loader.CompletedTransitionCount);
        Assert.DoesNotContain("a/high", rig.Loader.LoadedAddresses);
        Assert.Contains("c/high", rig.Loader.LoadedAddresses);
        Assert.Equal(0, rig.Content.ReferenceCount("a/high"));
        Assert.False(rig.Content.IsResident("a/high"));
    }

    [Fact]
    public void An_equal_plan_is_still_a_transition_and_an_empty_plan_releases_everything()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "B");
        rig.Settle();
        rig.Controller.FocusDistrict("B");
        rig.Settle();
        // The second pass has nothing to load or release, yet it counts as completed and reports
        // the same residency again.
        Assert.Equal(2, rig.Loader.CompletedTransitionCount);
        Assert.Equal(rig.Residency[0], rig.Residency[1]);

        // A null plan means that nothing is wanted, so even the shared addresses go. It is given
        // straight to the loader, and the controller keeps its own plan.
        rig.Loader.RequestPlan(null);
        rig.Settle();
        Assert.Empty(rig.Loader.LoadedAddresses);
        Assert.Equal(3, rig.Loader.CompletedTransitionCount);
        Assert.Empty(rig.Content.ResidentAddresses);
    }

    [Fact]
    public void A_failure_on_the_second_of_three_keeps_the_first_and_the_old_and_a_new_request_retries()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "C");
        rig.Settle();
        var before = rig.Loader.LoadedAddresses;
        using var log = Log.Capture();
        // From C to A the loads, sorted, are a/high, a/nav, b/near, sat/high: the second fails.
        rig.Content.FailNextLoads("a/nav");
        rig.Controller.FocusDistrict("A");
        rig.Settle();

        Assert.Equal("Loadables load failed: a/nav", rig.Loader.LastError);
        Assert.Contains("Loadables load failed: a/nav", log.Errors);
        Assert.False(rig.Loader.IsBusy);
        Assert.Equal(1, rig.Loader.CompletedTransitionCount);
        // Loads go in ordinal order, so a/high was in before a/nav failed, and b/near, which comes
        // later, was never reached.
        Assert.Contains("a/high", rig.Loader.LoadedAddresses);
        Assert.DoesNotContain("b/near", rig.Loader.LoadedAddresses);
        // Nothing held before is missing: releases wait until all loads have succeeded, so a
        // failure does not leave holes in the scene.
        Assert.Empty(before.Except(rig.Loader.LoadedAddresses));
        Assert.Single(rig.Residency);

        // The controller is already at A, so its transition from A to A lists no loads. The
        // missing addresses still arrive because the loader compares the plan with what it really
        // holds. The request itself clears the last error, before any frame is stepped.
        rig.Controller.FocusDistrict("A");
        Assert.Equal("", rig.Loader.LastError);
        rig.Settle();
        Assert.Contains("a/nav", rig.Loader.LoadedAddresses);
        Assert.Equal(2, rig.Loader.CompletedTransitionCount);
    }

    [Fact]
    public void A_plan_requested_while_a_pass_fails_gets_its_own_pass()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "WORLD");
        rig.Settle();
        // Holding the load keeps the pass towards A open, so that the request for B falls in the
        // middle of it.
        rig.Content.Hold("a/high");
        rig.Controller.FocusDistrict("A");
        rig.World.Step(1f / 60f);
        // Asked for while the pass towards A waits on a load that then fails: it must not wait for yet another request.
        rig.Controller.FocusDistrict("B");
        rig.Content.FailNextLoads("a/high");
        rig.Content.Resume("a/high");
        rig.Settle();
        Assert.Equal("Loadables load failed: a/high", rig.Loader.LastError);
        Assert.Contains("b/high", rig.Loader.LoadedAddresses);
        // WORLD and B count as completed and the failed pass does not. The error from A is still
        // readable, because B was requested before the failure and its pass does not clear it.
        Assert.Equal(2, rig.Loader.CompletedTransitionCount);
    }

    [Fact]
    public void A_request_while_disabled_waits_and_enabling_resumes_it()
    {
        var rig = new LoaderRig();
        rig.Loader.Enabled = false;
        rig.Controller.Initialize(SmallManifest.Json, "WORLD");
        // The plan is handed over directly, so the loader has a request to keep while it is
        // disabled.
        rig.Loader.RequestPlan(rig.Controller.CurrentPlan);
        rig.Settle();
        Assert.Empty(rig.Loader.LoadedAddresses);
        rig.Loader.Enabled = true;
        rig.Settle();
        Assert.Equal(6, rig.Loader.LoadedAddresses.Length);
        // Enabled again, it listens: the next focus streams on its own.
        rig.Controller.FocusDistrict("C");
        rig.Settle();
        Assert.Contains("c/high", rig.Loader.LoadedAddresses);
    }

    [Fact]
    public void A_copy_destroyed_elsewhere_is_skipped_and_its_handle_still_released()
    {
        var rig = new LoaderRig();
        rig.Controller.Initialize(SmallManifest.Json, "A");
        rig.Settle();
        // The loader still has a/high on its books, but the copy is gone. Releasing must not stop
        // at the missing copy, or the content would stay resident.
        rig.World.DestroyImmediate(rig.Loader.InstanceOf("a/high"));
        rig.Controller.FocusDistrict("C");
        rig.Settle();
        Assert.False(rig.Content.IsResident("a/high"));
        Assert.Equal(2, rig.Loader.CompletedTransitionCount);
    }

    [Fact]
    public void Synchronising_needs_a_controller_with_a_plan_and_destroying_releases_everything()
    {
        var rig = new LoaderRig();
        var lone = rig.World.CreateObject("Lone").AddComponent<PineconeAddressableStreamingLoader>();
        Assert.Equal("A streaming controller with a current plan is required.", Assert.Throws<InvalidOperationException>(() => lone.SynchronizeCurrentPlan()).Message);
        // This loader does have a controller, but no plan has been built yet, and that is refused
        // in the same way.
        Assert.Throws<InvalidOperationException>(() => rig.Loader.SynchronizeCurrentPlan());

        rig.Controller.Initialize(SmallManifest.Json, "WORLD");
        rig.Settle();
        // Only the loader component is destroyed. The copies hang under a separate root and would
        // outlive it if it did not remove them and release their handles.
        rig.World.DestroyImmediate(rig.Loader);
        rig.World.Step(1f / 60f);
        Assert.Empty(rig.Content.ResidentAddresses);
        Assert.Equal(0, rig.Root.ChildCount);
    }
}
