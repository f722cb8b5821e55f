namespace Pinecone.Engine;

/// <summary>
/// The components that receive one per-frame hook, kept sorted by (execution order, creation order).
/// Additions wait in a pending list and are merged before the next pass; removals clear their slot, so a pass can run
/// while components come and go. A pass never sees components added during it.
/// </summary>
internal sealed class HookList(Hooks hook)
{
    private struct Entry
    {
        public long Key;
        public Component? Component;
    }

    private static readonly Comparison<Component> ByKey = static (a, b) => a.key.CompareTo(b.key);

    private Entry[] items = new Entry[16];
    private Entry[] scratch = new Entry[16];
    private int count;
    private int holes;
    private int iterating;
    private readonly List<Component> pending = [];

    public Hooks Hook { get; } = hook;

    public int Count => count - holes + pending.Count;

    public void Add(Component c)
    {
        if ((c.listed & Hook) != 0) return;
        c.listed |= Hook;
        pending.Add(c);
    }

    public void Remove(Component c)
    {
        if ((c.listed & Hook) == 0) return;
        c.listed &= ~Hook;
        var p = pending.IndexOf(c);
        if (p >= 0)
        {
            pending.RemoveAt(p);
            return;
        }
        var i = Find(c.key);
        if (i >= 0 && items[i].Component == c)
        {
            items[i].Component = null;
            holes++;
        }
    }

    /// <summary>Starts a pass: merges pending additions and drops holes, then returns the number of slots to visit.</summary>
    public int BeginPass()
    {
        if (iterating == 0 && (pending.Count > 0 || holes > 0)) Merge();
        iterating++;
        return count;
    }

    public void EndPass() => iterating--;

    /// <summary>Component in slot <paramref name="i"/> of the current pass (null when it left the list).</summary>
    public Component? this[int i] => items[i].Component;

    private int Find(long key)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var k = items[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    private void Merge()
    {
        pending.Sort(ByKey);
        var needed = count - holes + pending.Count;
        if (scratch.Length < needed) scratch = new Entry[Math.Max(needed, scratch.Length * 2)];
        int i = 0, j = 0, n = 0;
        while (i < count || j < pending.Count)
        {
            if (i < count && items[i].Component == null) { i++; continue; }
            if (j >= pending.Count || (i < count && items[i].Key < pending[j].key))
                scratch[n++] = items[i++];
            else
            {
                var c = pending[j++];
                scratch[n++] = new Entry { Key = c.key, Component = c };
            }
        }
        (items, scratch) = (scratch, items);
        Array.Clear(scratch, 0, scratch.Length);
        count = n;
        holes = 0;
        pending.Clear();
    }
}
