/*
 * Gives the engine tests a way to see which component hooks ran and in what order. Probe and the
 * Updater family write lines into the Journal of their own world, and tests compare those lines
 * with the expected sequence. Because the journal lives in the world's services, tests with
 * separate worlds do not mix their lines.
 */
using Pinecone.Engine;

namespace Pinecone.Engine.Tests;

/// <summary>Records what components did, in order (shared through the world's services).</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = [];
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();

    /// <summary>
    /// Creates the journal on first use and stores it, so components and the test reach the same
    /// instance whichever asks first.
    /// </summary>
    public static Journal Of(World world)
    {
        if (!world.Services.TryGet<Journal>(out var journal))
        {
            journal = new Journal();
            world.Services.Set(journal);
        }
        return journal;
    }
}

/// <summary>A component that writes every hook it receives into the world's journal as "tag:Hook".</summary>
public class Probe : Component
{
    public string Tag = "";
    /// <summary>
    /// The tag wins over the object's name: Tag "on" gives "on:Created", while an empty tag on
    /// object "resident" gives "resident:Created".
    /// </summary>
    protected void Note(string hook) => Journal.Of(World).Add((Tag.Length > 0 ? Tag : SceneObject.Name) + ":" + hook);

    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnFirstFrame() => Note("FirstFrame");
    protected override void OnUpdate() => Note("Update");
    protected override void OnAfterAnimation() => Note("AfterAnimation");
    protected override void OnLateUpdate() => Note("LateUpdate");
    protected override void OnGui() => Note("Gui");
    /// <summary>
    /// The camera's name is part of the line, so the passes of several cameras can be told apart.
    /// </summary>
    protected override void OnBeforeCameraRender(Camera camera) => Note("BeforeRender(" + camera.SceneObject.Name + ")");
    protected override void OnAfterCameraRender(Camera camera) => Note("AfterRender(" + camera.SceneObject.Name + ")");
    /// <summary>
    /// Spelled out because bool.ToString would give "True" and "False" with capitals.
    /// </summary>
    protected override void OnFocusChanged(bool focused) => Note("Focus(" + (focused ? "true" : "false") + ")");
    protected override void OnPauseChanged(bool paused) => Note("Pause(" + (paused ? "true" : "false") + ")");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnApplicationQuitting() => Note("Quitting");
}

/// <summary>Only the update hook, tagged by its object's name.</summary>
public class Updater : Component
{
    protected override void OnUpdate() => Journal.Of(World).Add(SceneObject.Name);
}

/// <summary>
/// These classes inherit the same OnUpdate and differ only in their order value, so the sequence of
/// object names in the journal reveals the update order.
/// </summary>
[ExecutionOrder(-200)] public sealed class EarlyUpdater : Updater;
[ExecutionOrder(500)] public sealed class LateOrderUpdater : Updater;
[ExecutionOrder(900)] public sealed class LastUpdater : Updater;
public sealed class DefaultUpdater : Updater;

public static class WorldExtensions
{
    /// <summary>Creates an object with one component of type <typeparamref name="T"/>.</summary>
    public static T Spawn<T>(this World world, string name, SceneObject? parent = null) where T : Component, new()
        => world.CreateObject(name, parent).AddComponent<T>();
}
