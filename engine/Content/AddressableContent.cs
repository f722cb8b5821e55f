using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Content;

/// <summary>
/// Addressable content of a world: object templates loaded and released by address. The content generator registers a
/// builder per address (and the bundle it belongs to); <see cref="Load"/> returns a handle that completes on a later
/// frame (<see cref="LatencyFrames"/>, at the start of the frame, before the update pass). Loads of one address share
/// one template, counted by its successful handles; when the last is released the template is destroyed and its
/// meshes leave <see cref="MeshMemory"/>, so a later load builds it anew. A template is an inactive root that survives
/// scene loads; its copies (<see cref="World.Instantiate(SceneObject, SceneObject?, bool?)"/>) share its meshes.
/// Tests can make loads fail or hang by address.
/// </summary>
public sealed class AddressableContent
{
    private sealed record Entry(Action<SceneObject> Build, string Bundle);

    private sealed class Resident(SceneObject template, string bundle)
    {
        public SceneObject Template { get; } = template;
        public string Bundle { get; } = bundle;
        public int References { get; set; }
    }

    private sealed class Pending(ContentLoadHandle handle, int frames)
    {
        public ContentLoadHandle Handle { get; } = handle;
        public int Frames { get; set; } = frames;
    }

    private readonly World world;
    private readonly Dictionary<string, Entry> catalogue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Resident> resident = new(StringComparer.Ordinal);
    private readonly List<Pending> pending = [];
    private readonly Dictionary<string, int> failures = new(StringComparer.Ordinal);
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    private AddressableContent(World world)
    {
        this.world = world;
        world.BeforeUpdate += _ => Pump();
    }

    /// <summary>The world's addressable content, made on first use.</summary>
    public static AddressableContent Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<AddressableContent>(out var content))
        {
            content = new AddressableContent(world);
            world.Services.Set(content);
        }
        return content;
    }

    /// <summary>Frames from a load to its completion (at least 1).</summary>
    public int LatencyFrames { get; set; } = 1;

    /// <summary>Loads started since the world began (successful or not).</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>
    /// Registers (or replaces) the builder of <paramref name="address"/>: it fills the template's root, which it gets
    /// inactive and may rename. <paramref name="bundle"/> names the bundle that holds it (default: the address).
    /// </summary>
    public void Register(string address, Action<SceneObject> build, string? bundle = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(build);
        catalogue[address] = new Entry(build, string.IsNullOrEmpty(bundle) ? address : bundle);
    }

    public bool Contains(string? address) => address != null && catalogue.ContainsKey(address);

    /// <summary>Every registered address, in ordinal order.</summary>
    public IReadOnlyList<string> Addresses => catalogue.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Whether the template of <paramref name="address"/> is in memory.</summary>
    public bool IsResident(string address) => resident.ContainsKey(address);

    /// <summary>Successful, unreleased handles of <paramref name="address"/>.</summary>
    public int ReferenceCount(string address) => resident.TryGetValue(address, out var r) ? r.References : 0;

    /// <summary>Addresses whose template is in memory, in ordinal order.</summary>
    public IReadOnlyList<string> ResidentAddresses => resident.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Names of the bundles that hold at least one resident template, sorted ordinally.</summary>
    public IReadOnlyList<string> LoadedBundles => resident.Values.Select(r => r.Bundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Loads still in flight.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Starts loading the template at <paramref name="address"/>; the handle completes on a later frame.</summary>
    public ContentLoadHandle Load(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var handle = new ContentLoadHandle(this, address);
        pending.Add(new Pending(handle, Math.Max(1, LatencyFrames)));
        LoadsStarted++;
        return handle;
    }

    /// <summary>
    /// Releases a valid handle: a successful one gives up its share of the template (the last share unloads it), a
    /// pending one is dropped. Releasing a handle twice, or one of another world, is a fault of the caller.
    /// </summary>
    public void Release(ContentLoadHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Owner != this) throw new ArgumentException("The handle belongs to another world's content.", nameof(handle));
        if (!handle.IsValid) throw new InvalidOperationException("The content handle was already released: " + handle.Address);
        handle.IsValid = false;
        if (!handle.IsDone)
        {
            pending.RemoveAll(p => p.Handle == handle);
            return;
        }
        if (handle.Status != ContentLoadStatus.Succeeded) return;
        handle.Forget();
        if (!resident.TryGetValue(handle.Address, out var r)) return;
        if (--r.References > 0) return;
        resident.Remove(handle.Address);
        MeshMemory.Of(world).Drop(r.Template);
        world.DestroyImmediate(r.Template);
    }

    /// <summary>Makes the next <paramref name="count"/> loads of <paramref name="address"/> fail (tests).</summary>
    public void FailNextLoads(string address, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(address);
        failures[address] = Math.Max(0, count);
    }

    /// <summary>Keeps loads of <paramref name="address"/> from completing until <see cref="Resume"/> (tests).</summary>
    public void Hold(string address) => held.Add(address);

    public void Resume(string address) => held.Remove(address);

    /// <summary>Completes the loads that are due; runs at the start of every frame.</summary>
    private void Pump()
    {
        if (pending.Count == 0) return;
        foreach (var p in pending.ToArray())
        {
            if (held.Contains(p.Handle.Address)) continue;
            if (--p.Frames > 0) continue;
            pending.Remove(p);
            Complete(p.Handle);
        }
    }

    private void Complete(ContentLoadHandle handle)
    {
        var address = handle.Address;
        if (failures.TryGetValue(address, out var left) && left > 0)
        {
            failures[address] = left - 1;
            Fail(handle, "Injected load failure");
            return;
        }
        if (!resident.TryGetValue(address, out var r))
        {
            if (!catalogue.TryGetValue(address, out var entry))
            {
                Fail(handle, "No content at this address");
                return;
            }
            SceneObject template;
            try
            {
                template = BuildTemplate(address, entry);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException)
            {
                Log.Error("CONTENT build_failed address=" + address, ex);
                Fail(handle, "The content could not be built");
                return;
            }
            r = new Resident(template, entry.Bundle);
            resident.Add(address, r);
            MeshMemory.Of(world).Hold(template, MeshMemory.MeshesOf(template));
        }
        r.References++;
        handle.Finish(r.Template, null);
    }

    private SceneObject BuildTemplate(string address, Entry entry)
    {
        var root = world.CreateObject(address);
        root.SetActive(false);
        world.DontDestroyOnLoad(root);
        try
        {
            entry.Build(root);
        }
        catch
        {
            world.DestroyImmediate(root);
            throw;
        }
        return root;
    }

    private static void Fail(ContentLoadHandle handle, string reason) => handle.Finish(null, reason);
}
