namespace Pinecone.Game.District;

/// <summary>
/// Decides tick by tick which buildings hold their full detail, within three limits: loads in flight when a new one
/// starts, live buildings (and wanted ids), and the grace an unwanted detail stays before it is retired. A load that is
/// no longer wanted is never cancelled: it keeps its slot until it finishes and is then discarded; an unwanted detail
/// stays hidden for the grace and is reused if wanted again; a failed building is not retried until it has been
/// unwanted once. Everything touches content only through the backend.
/// </summary>
public sealed class PineconeBuildingStreamQueue : IDisposable
{
    /// <summary>One live building: loading (no instance) or instanced.</summary>
    public sealed class Entry
    {
        public string id = "";
        public IBuildingStreamLoad load = null!;
        public object? instance;
        public double retireAt = double.PositiveInfinity;
    }

    private readonly IBuildingStreamBackend backend;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private string[] desired = [];
    private readonly int concurrency;
    private readonly int capacity;
    private readonly double grace;
    private bool disposed;

    public PineconeBuildingStreamQueue(IBuildingStreamBackend backend, int concurrency, int capacity, double graceSeconds)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(concurrency);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        if (!(graceSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(graceSeconds), graceSeconds, "The grace must be 0 or more seconds.");
        this.backend = backend;
        this.concurrency = concurrency;
        this.capacity = capacity;
        grace = graceSeconds;
    }

    public int PeakLoading { get; private set; }
    public int Created { get; private set; }
    public int Released { get; private set; }
    public int StaleDiscarded { get; private set; }
    public int Failures { get; private set; }

    public int LiveCount => entries.Count;
    public int LoadingCount => entries.Values.Count(e => e.instance == null);
    public int InstanceCount => entries.Values.Count(e => e.instance != null);

    /// <summary>The wanted ids, in priority order.</summary>
    public IReadOnlyList<string> Desired => desired;

    public bool HasDetail(string id) => id != null && entries.TryGetValue(id, out var e) && e.instance != null;

    /// <summary>
    /// Sets the wanted ids: empty ones and repeats dropped, at most the capacity kept; a failed id no longer wanted may
    /// be tried again once it is wanted again.
    /// </summary>
    public void Request(IEnumerable<string?>? ids)
    {
        if (disposed) return;
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids ?? [])
        {
            if (string.IsNullOrEmpty(id) || !seen.Add(id)) continue;
            list.Add(id);
            if (list.Count == capacity) break;
        }
        failed.RemoveWhere(id => !list.Contains(id, StringComparer.Ordinal));
        desired = [.. list];
    }

    /// <summary>
    /// One step at <paramref name="now"/> (monotonic seconds): first the live entries (show or hide, schedule and retire,
    /// turn at most one finished load into an instance, count failures and stale loads), then new loads for wanted ids in
    /// priority order while the capacity and the concurrency allow.
    /// </summary>
    public void Tick(double now)
    {
        if (disposed) return;
        var createdThisTick = false;
        foreach (var id in order.ToArray())
        {
            if (!entries.TryGetValue(id, out var entry)) continue;
            var wanted = IsWanted(id);
            if (entry.instance != null)
            {
                backend.Show(id, entry.instance, wanted);
                if (wanted) entry.retireAt = double.PositiveInfinity;
                else
                {
                    if (double.IsPositiveInfinity(entry.retireAt)) entry.retireAt = now + grace;
                    if (now >= entry.retireAt) Retire(entry);
                }
                continue;
            }
            if (!entry.load.Done) continue;
            if (!wanted)
            {
                StaleDiscarded++;
                Retire(entry);
                continue;
            }
            if (entry.load.Succeeded)
            {
                if (createdThisTick) continue;
                if (TryInstantiate(entry))
                {
                    createdThisTick = true;
                    continue;
                }
            }
            Failures++;
            failed.Add(id);
            Retire(entry);
        }

        foreach (var id in desired)
        {
            if (entries.ContainsKey(id) || failed.Contains(id)) continue;
            if (entries.Count >= capacity)
            {
                var idle = order.Select(k => entries[k]).FirstOrDefault(e => e.instance != null && !IsWanted(e.id));
                if (idle != null) Retire(idle);
            }
            if (entries.Count >= capacity) break;
            if (LoadingCount >= concurrency) break;
            IBuildingStreamLoad load;
            try
            {
                load = backend.Load(id) ?? throw new InvalidOperationException("No load returned");
            }
            catch (Exception)
            {
                Failures++;
                failed.Add(id);
                continue;
            }
            entries.Add(id, new Entry { id = id, load = load });
            order.Add(id);
            PeakLoading = Math.Max(PeakLoading, LoadingCount);
        }
    }

    /// <summary>Retires at once every instanced entry that is not wanted; loading entries stay (low memory).</summary>
    public void EvictIdle()
    {
        if (disposed) return;
        foreach (var id in order.ToArray())
            if (entries.TryGetValue(id, out var e) && e.instance != null && !IsWanted(id)) Retire(e);
    }

    /// <summary>The first call retires every entry; the queue then ignores every call.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var id in order.ToArray())
            if (entries.TryGetValue(id, out var e)) Retire(e);
    }

    /// <summary>Places and shows the detail of a finished load; false when the backend returned none or threw.</summary>
    private bool TryInstantiate(Entry entry)
    {
        try
        {
            var instance = backend.Instantiate(entry.id, entry.load);
            if (instance == null) return false; // "No instance returned"
            entry.instance = instance;
            backend.Show(entry.id, instance, true);
            Created++;
            return true;
        }
        catch (Exception)
        {
            // A failed placement or first show is counted as a failure; the building keeps its proxy.
            return false;
        }
    }

    private bool IsWanted(string id) => Array.IndexOf(desired, id) >= 0;

    private void Retire(Entry entry)
    {
        if (entry.instance != null) backend.Show(entry.id, entry.instance, false);
        entries.Remove(entry.id);
        order.Remove(entry.id);
        backend.Release(entry.load, entry.instance);
        Released++;
    }
}
