using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Support;

/// <summary>
/// The generated town scene loaded headless in a world of its own, whose data folder is a temporary folder that the
/// fixture deletes on dispose. As a class fixture the tests of a class only read it; a test that changes the scene
/// (runs frames, moves the camera, hides buildings) loads its own: <c>using var town = TownSceneFixture.Load(4);</c>.
/// </summary>
public class TownSceneFixture : IDisposable
{
    /// <summary>The town of seed 11, the class fixture's.</summary>
    public TownSceneFixture() : this(11, null) { }

    /// <param name="seed">The world's random seed.</param>
    /// <param name="setUp">Runs on the new world before the scenes are registered (services, host, screen).</param>
    protected TownSceneFixture(int seed, Action<World>? setUp)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-town-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { RandomSeed = seed, DataFolder = DataFolder });
        setUp?.Invoke(World);
        ContentScenes.RegisterAll(World);
        // The same builder as the registered one, keeping what it built for the tests.
        World.Scenes.Register(TownScene.Name, w => build = TownScene.Create(w));
        Assert.True(World.LoadSceneImmediate(TownScene.Name));
        Assert.NotNull(build);
    }

    private TownBuild? build;

    /// <summary>A town of its own, for a test that changes it, run for the given frames; the test disposes it.</summary>
    public static TownSceneFixture Load(int seed, int frames = 0, Action<World>? setUp = null)
    {
        var town = new TownSceneFixture(seed, setUp);
        if (frames > 0) town.World.RunFrames(frames);
        return town;
    }

    public World World { get; }

    /// <summary>The world's data folder, deleted with the fixture.</summary>
    public string DataFolder { get; }

    /// <summary>What the scene builder returned.</summary>
    public TownBuild Build => build!;

    public TownArrival388 Director => Build.Director;
    public TownBuildingVisibility382 Visibility => Build.Visibility;
    public TownAccountClient383 Account => Build.Account;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true); }
        catch (IOException) { /* a file still held by the OS is left for the temp cleaner */ }
    }
}
