/*
 * Drives a PineconeBuildingStreamQueue against a recording backend, to pin down how wanted
 * building ids turn into loads, instances and releases. A test sets the wanted ids with Request,
 * moves time with Tick, and marks loads done through Finish, which the queue only notices on a
 * later Tick. Time is whatever number the test passes to Tick, so nothing waits on a real clock.
 * Results are read from the queue's counters and from the backend's call list, whose order matters
 * where whole lists are compared.
 */
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>A backend whose loads finish when told, and which records every call.</summary>
internal sealed class FakeBackend : IBuildingStreamBackend
{
    public sealed class FakeLoad(string id) : IBuildingStreamLoad
    {
        public string Id { get; } = id;
        public bool Done { get; set; }
        public bool Succeeded { get; set; }
    }

    public Dictionary<string, List<FakeLoad>> Loads { get; } = new();
    public List<string> Calls { get; } = [];
    public HashSet<string> FailLoadStart { get; } = [];
    public HashSet<string> NullInstance { get; } = [];
    public Dictionary<string, bool> Visible { get; } = new();

    /// <summary>
    /// Gives the newest load for the id, and throws if none was ever started, so a Tick that starts
    /// the load has to come first.
    /// </summary>
    public FakeLoad Last(string id) => Loads[id][^1];

    /// <summary>
    /// Flips flags on the newest load and calls nothing, so the outcome stays unseen until the next
    /// Tick.
    /// </summary>
    public void Finish(string id, bool success = true)
    {
        Last(id).Done = true;
        Last(id).Succeeded = success;
    }

    public IBuildingStreamLoad Load(string id)
    {
        Calls.Add("load " + id);
        // The call is recorded before the throw, so a refused start shows up in Calls but adds
        // nothing to Loads.
        if (FailLoadStart.Contains(id)) throw new InvalidOperationException("no such building");
        var load = new FakeLoad(id);
        // Loads are appended per id and kept after release, so the length of a list is the number
        // of loads that really started, which the retry test counts.
        if (!Loads.TryGetValue(id, out var list)) Loads[id] = list = [];
        list.Add(load);
        return load;
    }

    public object? Instantiate(string id, IBuildingStreamLoad load)
    {
        Calls.Add("instantiate " + id);
        return NullInstance.Contains(id) ? null : "instance " + id;
    }

    /// <summary>
    /// Keeps just the latest visibility per id and leaves Calls alone, so Show never disturbs the
    /// exact call lists that tests compare.
    /// </summary>
    public void Show(string id, object? instance, bool detailVisible) => Visible[id] = detailVisible;

    /// <summary>
    /// The suffix tells a load dropped without an instance from one retired together with its
    /// instance.
    /// </summary>
    public void Release(IBuildingStreamLoad load, object? instance) => Calls.Add("release " + ((FakeLoad)load).Id + (instance == null ? " empty" : " with instance"));
}

public class BuildingStreamQueueTests
{
    private static (PineconeBuildingStreamQueue Queue, FakeBackend Backend) Rig(int concurrency = 2, int capacity = 2, double grace = 2.0)
    {
        var backend = new FakeBackend();
        return (new PineconeBuildingStreamQueue(backend, concurrency, capacity, grace), backend);
    }

    /// <summary>
    /// Each row breaks one argument and names it. NaN needs its own row because it compares false
    /// with everything, so a plain "less than zero" check would let it through.
    /// </summary>
    public static TheoryData<int, int, double, string> BadArguments => new()
    {
        { 0, 2, 1.0, "concurrency" },
        { 2, 0, 1.0, "capacity" },
        { 2, 2, -0.5, "graceSeconds" },
        { 2, 2, double.NaN, "graceSeconds" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Constructor_arguments_out_of_range_are_refused(int concurrency, int capacity, double grace, string name)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new PineconeBuildingStreamQueue(new FakeBackend(), concurrency, capacity, grace));
        Assert.Equal(name, ex.ParamName);
        Assert.Equal("backend", Assert.Throws<ArgumentNullException>(() => new PineconeBuildingStreamQueue(null!, 1, 1, 0)).ParamName);
    }

    [Fact]
    public void Request_drops_empty_and_repeated_ids_and_keeps_the_capacity()
    {
        var (q, b) = Rig();
        // With capacity 2, the empty and null ids and the second A take no place, so A and B fill
        // the list and C falls off the end.
        q.Request(["", null, "A", "A", "B", "C"]);
        Assert.Equal(["A", "B"], q.Desired);
        q.Tick(0);
        Assert.Equal(["load A", "load B"], b.Calls);
        Assert.Equal(2, q.LoadingCount);
        Assert.Equal(2, q.PeakLoading);
    }

    [Fact]
    public void Two_loads_finishing_together_make_one_instance_per_tick()
    {
        var (q, b) = Rig();
        q.Request(["A", "B"]);
        q.Tick(0);
        b.Finish("A");
        b.Finish("B");
        // Both loads are done here, yet one Tick creates a single instance; B has to wait for the
        // next one.
        q.Tick(1);
        Assert.Equal(1, q.Created);
        Assert.True(q.HasDetail("A"));
        Assert.False(q.HasDetail("B"));
        Assert.True(b.Visible["A"]);
        q.Tick(2);
        Assert.Equal(2, q.Created);
        Assert.True(q.HasDetail("B"));
        Assert.Equal(2, q.InstanceCount);
    }

    /// <summary>
    /// The grace runs from the first Tick that finds the instance unwanted, here at 10, and not
    /// from its creation at 1. With a grace of 2 it survives 11.9 and goes at exactly 12.0, so the
    /// limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(2.0, 11.9, false)]
    [InlineData(2.0, 12.0, true)]
    [InlineData(0.0, 10.0, true)]
    public void An_unwanted_instance_is_retired_once_the_grace_has_passed(double grace, double later, bool retired)
    {
        var (q, b) = Rig(grace: grace);
        q.Request(["A"]);
        q.Tick(0);
        b.Finish("A");
        q.Tick(1);
        q.Request([]);
        q.Tick(10);
        Assert.False(b.Visible["A"]);
        // With no grace the Tick at 10 may already have retired the instance, so its survival is
        // checked only for a positive grace.
        if (grace > 0) Assert.True(q.HasDetail("A"));
        q.Tick(later);
        Assert.Equal(retired, !q.HasDetail("A"));
        Assert.Equal(retired ? 1 : 0, q.Released);
    }

    [Fact]
    public void Wanted_again_within_the_grace_keeps_the_instance()
    {
        var (q, b) = Rig();
        q.Request(["A"]);
        q.Tick(0);
        b.Finish("A");
        q.Tick(1);
        q.Request([]);
        q.Tick(2);
        q.Request(["A"]);
        q.Tick(3);
        Assert.True(b.Visible["A"]);
        // The grace begun at 2 would have ended at 4. Still having the instance at 100 shows that
        // being wanted again cancelled the countdown instead of pausing it.
        q.Tick(100);
        Assert.True(q.HasDetail("A"));
        Assert.Equal(0, q.Released);
        Assert.Equal(1, q.Created);
    }

    [Fact]
    public void A_full_table_retires_an_idle_instance_at_once_but_never_a_loading_entry()
    {
        var (q, b) = Rig();
        q.Request(["A", "B"]);
        q.Tick(0);
        b.Finish("A");
        b.Finish("B");
        q.Tick(1);
        q.Tick(2);
        q.Request(["C"]);
        // This is the first Tick with A and B unwanted, so their grace of 2 has barely begun. C
        // still gets a place because a full table gives up an idle instance early, and just one of
        // them: A goes, B stays.
        q.Tick(3);
        Assert.Contains("release A with instance", b.Calls);
        Assert.True(q.HasDetail("B"));
        Assert.Contains("load C", b.Calls);

        // In the second queue A and B are still loading when C is wanted. Loading entries keep
        // their places, so C cannot start at 1. Once A finishes unwanted, it is released without
        // being instantiated, and the same Tick starts C in the freed place.
        var (q2, b2) = Rig();
        q2.Request(["A", "B"]);
        q2.Tick(0);
        q2.Request(["C"]);
        q2.Tick(1);
        Assert.DoesNotContain("load C", b2.Calls);
        b2.Finish("A");
        q2.Tick(2);
        Assert.Equal(1, q2.StaleDiscarded);
        Assert.Contains("release A empty", b2.Calls);
        Assert.Contains("load C", b2.Calls);
    }

    [Fact]
    public void A_failed_load_is_not_retried_until_it_was_unwanted_once()
    {
        var (q, b) = Rig();
        q.Request(["A"]);
        q.Tick(0);
        b.Finish("A", success: false);
        q.Tick(1);
        q.Tick(2);
        Assert.Equal(1, q.Failures);
        Assert.Single(b.Loads["A"]);
        // Asking again while A is still in the wanted list does not clear its failure, so no
        // second load starts.
        q.Request(["A"]);
        q.Tick(3);
        Assert.Single(b.Loads["A"]);
        // No Tick runs between these two requests, so it is Request itself that forgets the
        // failure when the id leaves the list.
        q.Request([]);
        q.Request(["A"]);
        q.Tick(4);
        Assert.Equal(2, b.Loads["A"].Count);
    }

    [Fact]
    public void Failed_load_starts_and_missing_instances_count_as_failures()
    {
        var (q, b) = Rig();
        b.FailLoadStart.Add("X");
        b.NullInstance.Add("A");
        q.Request(["X", "A"]);
        // X throws on start and counts as a failure without holding a place, while A starts in the
        // same Tick; that leaves one live entry.
        q.Tick(0);
        Assert.Equal(1, q.Failures);
        Assert.Equal(1, q.LiveCount);
        b.Finish("A");
        // The load succeeds but the backend returns null, which counts as the second failure; the
        // load is still released and its entry removed.
        q.Tick(1);
        Assert.Equal(2, q.Failures);
        Assert.Equal(0, q.LiveCount);
        Assert.Contains("release A empty", b.Calls);
    }

    [Fact]
    public void Concurrency_limits_the_loads_in_flight()
    {
        var (q, b) = Rig(concurrency: 1, capacity: 3);
        q.Request(["A", "B", "C"]);
        q.Tick(0);
        Assert.Equal(["load A"], b.Calls);
        b.Finish("A");
        // Finished loads are handled before new ones start, so A's slot goes to B within the same
        // Tick and the peak stays at 1.
        q.Tick(1);
        Assert.Equal(["load A", "instantiate A", "load B"], b.Calls);
        Assert.Equal(1, q.PeakLoading);
    }

    [Fact]
    public void EvictIdle_keeps_wanted_instances_and_loading_entries()
    {
        var (q, b) = Rig(capacity: 3);
        q.Request(["A", "B"]);
        q.Tick(0);
        b.Finish("A");
        b.Finish("B");
        q.Tick(1);
        q.Tick(2);
        q.Request(["A", "C"]);
        q.Tick(3);
        // B became unwanted at 3 and has grace left, but EvictIdle ignores that. Wanted A and the
        // still loading C remain, hence two live entries with one loading.
        q.EvictIdle();
        Assert.True(q.HasDetail("A"));
        Assert.False(q.HasDetail("B"));
        Assert.Equal(2, q.LiveCount);
        Assert.Equal(1, q.LoadingCount);
    }

    [Fact]
    public void Dispose_retires_everything_once_and_the_queue_then_ignores_calls()
    {
        var (q, b) = Rig();
        q.Request(["A", "B"]);
        q.Tick(0);
        b.Finish("A");
        q.Tick(1);
        // A has an instance and B is still loading; both are retired, so Released is 2. The later
        // calls must leave that number unchanged.
        q.Dispose();
        Assert.Equal(0, q.LiveCount);
        Assert.Equal(2, q.Released);
        Assert.False(b.Visible["A"]);
        q.Dispose();
        q.Request(["C"]);
        q.Tick(2);
        Assert.Equal(2, q.Released);
        Assert.DoesNotContain("load C", b.Calls);
    }
}
