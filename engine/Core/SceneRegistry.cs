namespace Pinecone.Engine;

/// <summary>
/// The scenes a world can load, each built by a builder that creates its objects (<see cref="World.Scenes"/>).
/// Load-time entry points are callbacks registered here: <see cref="BeforeFirstSceneLoad"/> runs just before the first
/// scene of the world is built, <see cref="AfterFirstSceneLoad"/> just after it; each runs once.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    internal SceneRegistry(World world) => this.world = world;

    /// <summary>The world's active scene (<see cref="World.ActiveSceneName"/>).</summary>
    public string? ActiveSceneName => world.ActiveSceneName;

    /// <summary>Loads a scene at the end of the frame (<see cref="World.LoadScene"/>).</summary>
    public bool LoadScene(string name) => world.LoadScene(name);

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>.</summary>
    public void Register(string name, Action<World> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = builder;
    }

    /// <summary>Whether a scene of that exact name is registered.</summary>
    public bool IsInBuild(string? name) => name != null && builders.ContainsKey(name);

    /// <summary>Registered scene names, in registration order.</summary>
    public IReadOnlyList<string> Names => order;

    /// <summary>Entry points run just before the first scene loads (objects made here should survive the load).</summary>
    public event Action<World>? BeforeFirstSceneLoad;

    /// <summary>Entry points run just after the first scene was built.</summary>
    public event Action<World>? AfterFirstSceneLoad;

    /// <summary>Raised after every scene load, with the scene name.</summary>
    public event Action<World, string>? SceneLoaded;

    internal Action<World>? Builder(string name) => builders.GetValueOrDefault(name);

    internal Action<World>? TakeBeforeFirst()
    {
        var entries = BeforeFirstSceneLoad;
        BeforeFirstSceneLoad = null;
        return entries;
    }

    internal Action<World>? TakeAfterFirst()
    {
        var entries = AfterFirstSceneLoad;
        AfterFirstSceneLoad = null;
        return entries;
    }

    internal Action<World, string>? Loaded => SceneLoaded;
}
