using System.Collections;

namespace Pinecone.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. A component overrides only the hooks it needs; the world
/// calls each hook only on components whose type overrides it. Lifecycle, in order:
/// created → enabled → first frame → (update → after animation → late update → camera hooks → GUI)* → disabled → destroyed;
/// when the application quits, <see cref="OnApplicationQuitting"/> comes before the world's teardown disables and destroys.
/// Per-frame hooks begin in the frame of <see cref="OnFirstFrame"/>. An exception thrown by a hook is logged as an error
/// and the frame goes on. Components are made by <see cref="SceneObject.AddComponent{T}"/>, never with <c>new</c> alone.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    internal ComponentType type = null!;
    internal long key;
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;
    internal bool startQueued;
    internal bool destroyed;
    internal bool destroyQueued;
    internal Hooks listed;
    internal List<Routine>? routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public FrameTime Time => SceneObject.World.Time;
    public string Name => SceneObject.Name;

    /// <summary>This component's place in the per-frame passes (from <see cref="ExecutionOrderAttribute"/>).</summary>
    public int ExecutionOrder => type.Order;

    /// <summary>
    /// Whether the component takes part in the frame. Changing it on a created component of an active object raises
    /// <see cref="OnEnabled"/> or <see cref="OnDisabled"/>; its routines keep running either way.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null && !destroyed) owner.World.Refresh(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component and runs it at once up to its first yield. A routine cannot start
    /// on a destroyed component or an inactive object: that is logged as an error and the handle returned is not running.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.World.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this component, disposing its nested stack from the inside out.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Scheduler.Stop(routine);
    }

    /// <summary>Stops every routine this component started, each disposing its nested stack from the inside out.</summary>
    public void StopAllRoutines()
    {
        if (routines == null || routines.Count == 0 || owner == null) return;
        foreach (var routine in routines.ToArray()) owner.World.Routines.Stop(routine);
    }

    /// <summary>Runs once, when the component is added to an active object or its object first becomes active.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs each time the component becomes enabled on an active object (after <see cref="OnCreated"/> the first time).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Runs each time the component stops being enabled on an active object, and before <see cref="OnDestroyed"/>.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Runs once, before the first update, in the frame after creation (components created during a frame start in the next).</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Runs every frame in the update pass, by execution order, then creation order.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Runs every frame after the animation step (root motion is read here).</summary>
    protected virtual void OnAfterAnimation() { }

    /// <summary>Runs every frame in the late pass, after every update, routine and animation of the frame.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Runs in the GUI pass, after the cameras rendered: once per frame headless, once per GUI event under a GUI driver.</summary>
    protected virtual void OnGui() { }

    /// <summary>Runs before each enabled camera renders, cameras taken by depth.</summary>
    protected virtual void OnBeforeCameraRender(Camera camera) { }

    /// <summary>Runs after each enabled camera rendered, cameras taken by depth.</summary>
    protected virtual void OnAfterCameraRender(Camera camera) { }

    /// <summary>Runs when the application gains (true) or loses (false) focus.</summary>
    protected virtual void OnFocusChanged(bool focused) { }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnPauseChanged(bool paused) { }

    /// <summary>Runs once when a created component is destroyed, after <see cref="OnDisabled"/>.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Runs once on every active, enabled component when the application quits (window closed, quit asked, the run's end), before the world is torn down.</summary>
    protected virtual void OnApplicationQuitting() { }

    // The world calls the hooks through these, so that derived types override them as plain protected members.
    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunUpdate() => OnUpdate();
    internal void RunAfterAnimation() => OnAfterAnimation();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunGui() => OnGui();
    internal void RunBeforeCameraRender(Camera camera) => OnBeforeCameraRender(camera);
    internal void RunAfterCameraRender(Camera camera) => OnAfterCameraRender(camera);
    internal void RunFocusChanged(bool focused) => OnFocusChanged(focused);
    internal void RunPauseChanged(bool paused) => OnPauseChanged(paused);
    internal void RunDestroyed() => OnDestroyed();
    internal void RunApplicationQuitting() => OnApplicationQuitting();

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
