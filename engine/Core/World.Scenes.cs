using Pinecone.Engine.Logging;

namespace Pinecone.Engine;

public sealed partial class World
{
    private string? pendingScene;
    private bool sceneLoadedOnce;

    /// <summary>The scene loaded last (null before the first load).</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>The scene waiting to load at the end of the frame, if any.</summary>
    public string? PendingSceneName => pendingScene;

    /// <summary>
    /// Loads a registered scene at the end of the current frame (between frames: of the next frame): every root not
    /// marked <see cref="DontDestroyOnLoad"/> is destroyed, then the scene's builder runs. A later call in the same frame wins.
    /// An unknown name is logged as an error and returns false.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.IsInBuild(name))
        {
            Log.Event(LogLevel.Error, "ENGINE", "scene_missing", ("name", name));
            return false;
        }
        pendingScene = name;
        return true;
    }

    /// <summary>Loads a registered scene now (the first scene before the first frame, tests). See <see cref="LoadScene"/>.</summary>
    public bool LoadSceneImmediate(string name)
    {
        if (!Scenes.IsInBuild(name))
        {
            Log.Event(LogLevel.Error, "ENGINE", "scene_missing", ("name", name));
            return false;
        }
        if (pendingScene == name) pendingScene = null;
        RunSceneLoad(name);
        return true;
    }

    private void ProcessSceneLoad()
    {
        if (pendingScene == null) return;
        var name = pendingScene;
        pendingScene = null;
        RunSceneLoad(name);
    }

    private void RunSceneLoad(string name)
    {
        var first = !sceneLoadedOnce;
        sceneLoadedOnce = true;
        if (first) RunEntryPoints(Scenes.TakeBeforeFirst(), "before_first_scene");

        foreach (var root in roots.ToArray())
            if (!root.dontDestroyOnLoad) DestroyImmediate(root);

        ActiveSceneName = name;
        try { Scenes.Builder(name)!(this); }
        catch (Exception ex) { Log.Error($"ENGINE scene_build_failed name={name}", ex); }
        Log.Event(LogLevel.Info, "ENGINE", "scene_loaded", ("name", name));

        if (first) RunEntryPoints(Scenes.TakeAfterFirst(), "after_first_scene");
        if (Scenes.Loaded is { } loaded)
        {
            foreach (var handler in loaded.GetInvocationList().Cast<Action<World, string>>())
            {
                try { handler(this, name); }
                catch (Exception ex) { Log.Error($"ENGINE scene_handler_failed name={name}", ex); }
            }
        }
    }

    private void RunEntryPoints(Action<World>? entries, string when)
    {
        if (entries == null) return;
        foreach (var entry in entries.GetInvocationList().Cast<Action<World>>())
        {
            try { entry(this); }
            catch (Exception ex) { Log.Error($"ENGINE entry_point_failed when={when}", ex); }
        }
    }
}
