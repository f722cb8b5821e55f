/*
 * Checks how the streaming controller turns a focus into a plan and a transition and announces
 * them. The rig records both events as short strings in one list, so a test can compare their
 * order, their focus ids and the number of addresses to load and release. The controller builds on
 * activation if it has a manifest, and after that on each focus, return or Initialize call. The
 * transition event comes first and the plan event second.
 */
using Pinecone.Engine;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class StreamingControllerTests
{
    private static (PineconeStreamingController Controller, List<string> Events) Rig(bool withAsset = true)
    {
        var world = new World();
        var o = world.CreateObject("Streaming");
        // The object is inactive until the asset is set and both listeners are attached; otherwise
        // the events of the first build would be missed.
        o.SetActive(false);
        var c = o.AddComponent<PineconeStreamingController>();
        if (withAsset) c.manifestAsset = SmallManifest.Json;
        var events = new List<string>();
        c.TransitionRequested += t => events.Add("transition " + t.fromFocusId + ">" + t.toFocusId + " +" + t.loadBeforeRelease.Length + " -" + t.releaseAfterLoad.Length);
        c.PlanChanged += p => events.Add("plan " + p.focusId);
        o.SetActive(true);
        return (c, events);
    }

    [Fact]
    public void Creation_with_a_manifest_builds_the_overview_and_loads_all_of_it()
    {
        var (c, events) = Rig();
        Assert.Equal("WORLD", c.CurrentPlan!.focusId);
        // The six loads are two shared addresses, three far proxies and one satellite proxy; the
        // blank shared entry is dropped.
        Assert.Equal(["transition >WORLD +6 -0", "plan WORLD"], events);
        Assert.Equal(PineconeStreamingPlanner.CollectAddresses(c.CurrentPlan).Order(StringComparer.Ordinal), c.LastTransition!.loadBeforeRelease);
    }

    [Fact]
    public void Focus_and_return_raise_both_events_in_order_also_for_the_same_focus()
    {
        var (c, events) = Rig();
        events.Clear();
        c.FocusDistrict("A");
        c.FocusDistrict("A");
        c.ReturnToOverview();
        // Going to A loads a/high, a/nav, b/near and sat/high and releases a/far, b/far and
        // sat/proxy. The way back is the reverse, and c/far and the shared addresses stay
        // throughout. Focusing A again has nothing to move but still raises both events.
        Assert.Equal(["transition WORLD>A +4 -3", "plan A", "transition A>A +0 -0", "plan A", "transition A>WORLD +3 -4", "plan WORLD"], events);
        Assert.Equal(["a/high", "a/nav", "b/near", "sat/high"], c.LastTransition!.releaseAfterLoad);
    }

    [Fact]
    public void A_failed_build_changes_nothing_and_raises_nothing()
    {
        var (c, events) = Rig();
        c.FocusDistrict("A");
        var plan = c.CurrentPlan;
        var transition = c.LastTransition;
        events.Clear();
        var ex = Assert.Throws<ArgumentException>(() => c.FocusDistrict("nowhere"));
        Assert.StartsWith("Unknown district focus: nowhere", ex.Message);
        // The same objects, not just equal ones, show that the new plan is built completely before
        // any state is replaced.
        Assert.Same(plan, c.CurrentPlan);
        Assert.Same(transition, c.LastTransition);
        Assert.Empty(events);
    }

    [Fact]
    public void Without_an_asset_nothing_is_built_until_asked_and_asking_fails()
    {
        var (c, events) = Rig(withAsset: false);
        Assert.Null(c.CurrentPlan);
        Assert.Equal("Streaming manifest asset is not assigned.", Assert.Throws<InvalidOperationException>(() => c.ReturnToOverview()).Message);
        Assert.Empty(events);

        c.Initialize(SmallManifest.Json, "B");
        Assert.Equal("B", c.CurrentPlan!.focusId);
        Assert.Equal("B", c.initialFocusId);
        // The parsed manifest is kept: a later asset is stored but not parsed.
        c.Initialize("{}", "A");
        // The text {} has no districts array and FromJson would refuse it, so reaching A shows
        // that the manifest parsed earlier was used.
        Assert.Equal("A", c.CurrentPlan!.focusId);
        Assert.Equal("{}", c.manifestAsset);
    }

    [Fact]
    public void A_throwing_listener_propagates_after_the_plan_was_updated()
    {
        var (c, _) = Rig();
        c.PlanChanged += _ => throw new InvalidOperationException("listener");
        Assert.Equal("listener", Assert.Throws<InvalidOperationException>(() => c.FocusDistrict("C")).Message);
        // Plan and transition are stored before the listeners run, and an exception from one does
        // not roll them back.
        Assert.Equal("C", c.CurrentPlan!.focusId);
        Assert.Equal("C", c.LastTransition!.toFocusId);
    }
}
