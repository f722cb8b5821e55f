namespace Pinecone.Engine.Content;

/// <summary>
/// Built-in content by path ("Pinecone/Construction/NoticeFanfare", "DogPerformance479/Hit1"): one registry per world,
/// filled by the content generator, read by the system. Paths are exact (ordinal). A path that holds nothing, or holds
/// something of another type, loads as null, so a missing optional asset is the caller's warning path.
/// </summary>
public sealed class BuiltinContent
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> made = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the asset at <paramref name="path"/>.</summary>
    public BuiltinContent Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        factories.Remove(path);
        made.Remove(path);
        entries[path] = asset;
        return this;
    }

    /// <summary>Registers an asset made on its first load (large generated assets).</summary>
    public BuiltinContent RegisterLazy(string path, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        entries.Remove(path);
        made.Remove(path);
        factories[path] = factory;
        return this;
    }

    public bool Contains(string path) => path != null && (entries.ContainsKey(path) || factories.ContainsKey(path));

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string? path) where T : class
    {
        if (path == null) return null;
        if (entries.TryGetValue(path, out var asset)) return asset as T;
        if (!factories.Remove(path, out var factory)) return null;
        asset = factory();
        entries[path] = asset;
        made[path] = factory;
        return asset as T;
    }

    /// <summary>
    /// Releases an asset made on its first load: it leaves the registry (a template object it made is destroyed at the
    /// end of the frame, so its meshes leave memory) and the next load makes it again. Assets registered ready-made, and
    /// paths never loaded, stay as they are. Returns whether an asset was released.
    /// </summary>
    public bool Unload(string? path)
    {
        if (path == null || !made.Remove(path, out var factory)) return false;
        if (entries.Remove(path, out var asset))
        {
            var owner = asset switch { SceneObject o => o, Component c => c.SceneObject, _ => null };
            if (owner is { IsDestroyed: false }) owner.World.Destroy(owner);
        }
        factories[path] = factory;
        return true;
    }

    /// <summary>Every registered path under <paramref name="folder"/> ("DogPortraits438/"), in ordinal order.</summary>
    public IReadOnlyList<string> PathsUnder(string folder)
        => entries.Keys.Concat(factories.Keys).Where(p => p.StartsWith(folder, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
}

public static class BuiltinContentWorld
{
    /// <summary>The world's built-in content registry, made on first use.</summary>
    public static BuiltinContent Content(this World world)
    {
        if (!world.Services.TryGet<BuiltinContent>(out var content))
        {
            content = new BuiltinContent();
            world.Services.Set(content);
        }
        return content;
    }
}
