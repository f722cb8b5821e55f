using Pinecone.Engine.Logging;

namespace Pinecone.Engine;

public sealed partial class World
{
    private readonly List<SceneObject> roots = [];
    private List<object> destroyQueue = [];
    private List<object> destroyBatch = [];
    private int nextSequence;

    /// <summary>The top-level objects, in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates an active object, at the roots or under <paramref name="parent"/> (local pose at the parent's origin).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null && (parent.World != this || parent.destroyed)) throw new ArgumentException("The parent belongs to another world or is destroyed.", nameof(parent));
        var o = new SceneObject(this, name);
        o.Transform.Attach(parent?.Transform);
        HierarchyChanged(o);
        return o;
    }

    /// <summary>
    /// Marks the root of <paramref name="o"/>'s tree to survive scene loads (a child marks its whole tree through its root).
    /// </summary>
    public void DontDestroyOnLoad(SceneObject o) => o.Transform.Root.SceneObject.dontDestroyOnLoad = true;

    /// <summary>Destroys the object and its children at the end of the current frame (or of the next one, between frames).</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.destroyed || o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    /// <summary>Destroys the component at the end of the current frame (or of the next one, between frames).</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c.destroyQueued) return;
        c.destroyQueued = true;
        destroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its children now: every component gets OnDisabled (if enabled), then OnDestroyed (if created).</summary>
    public void DestroyImmediate(SceneObject? o)
    {
        if (o == null || o.destroyed) return;
        var tree = new List<SceneObject>();
        Collect(o, tree);
        foreach (var obj in tree)
        {
            obj.destroyed = true;
            foreach (var c in obj.components) c.destroyed = true;
        }
        foreach (var obj in tree)
        {
            obj.activeInHierarchy = false;
            foreach (var c in obj.components.ToArray()) Refresh(c);
        }
        foreach (var obj in tree)
            foreach (var c in obj.components.ToArray())
                if (c.created) Call(c, Hooks.Destroyed);
        o.Transform.Detach();
    }

    /// <summary>Destroys the component now: OnDisabled (if enabled), its routines stopped, then OnDestroyed (if created).</summary>
    public void DestroyImmediate(Component? c)
    {
        if (c == null || c.destroyed || c.owner == null) return;
        c.destroyed = true;
        Refresh(c);
        if (c.created) Call(c, Hooks.Destroyed);
        c.owner.components.Remove(c);
    }

    /// <summary>The first object of that name, roots first then depth first; inactive ones only with <paramref name="includeInactive"/>.</summary>
    public SceneObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var root in roots)
        {
            var found = FindByName(root, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name, bool includeInactive)
    {
        if (!includeInactive && !o.activeInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.children)
        {
            var found = FindByName(child.SceneObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The object at "root/child/…" from the roots (a leading "/" is allowed); inactive ones only with <paramref name="includeInactive"/>.</summary>
    public SceneObject? FindByPath(string path, bool includeInactive = false)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var root in roots)
        {
            if (root.Name != rootName) continue;
            var found = rest.Length == 0 ? root : root.Find(rest);
            if (found != null && (includeInactive || found.activeInHierarchy)) return found;
        }
        return null;
    }

    /// <summary>By path when <paramref name="nameOrPath"/> holds a "/", else by name.</summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
        => nameOrPath.Contains('/') ? FindByPath(nameOrPath, includeInactive) : FindByName(nameOrPath, includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> in the scene (roots first, depth first); on inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, in tree order; on inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        Attach(o, c);
        Refresh(c);
        return c;
    }

    /// <summary>Binds a new component to its object without running any hook.</summary>
    internal void Attach(SceneObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException($"'{o.Name}' is destroyed.");
        if (c.owner != null) throw new InvalidOperationException("The component is already attached.");
        c.owner = o;
        c.type = ComponentType.Of(c.GetType());
        c.key = ((long)c.type.Order << 32) | (uint)nextSequence++;
        o.components.Add(c);
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>
    /// Recomputes active-in-hierarchy below <paramref name="o"/> after its flag or parent changed, then brings every
    /// component whose state flipped up to date (created, enabled, disabled), in tree order.
    /// </summary>
    internal void HierarchyChanged(SceneObject o)
    {
        var want = !o.destroyed && o.activeSelf && (o.Parent?.activeInHierarchy ?? true);
        if (want == o.activeInHierarchy) return;
        var changed = new List<SceneObject>();
        Propagate(o, want, changed);
        foreach (var obj in changed)
        {
            if (obj.components.Count == 0) continue;
            foreach (var c in obj.components.ToArray()) Refresh(c);
        }
    }

    private static void Propagate(SceneObject o, bool active, List<SceneObject> changed)
    {
        o.activeInHierarchy = active;
        changed.Add(o);
        foreach (var child in o.Transform.children)
        {
            var o2 = child.SceneObject;
            var want = active && o2.activeSelf && !o2.destroyed;
            if (o2.activeInHierarchy != want) Propagate(o2, want, changed);
        }
    }

    /// <summary>
    /// Brings one component's state in line with its flags: creates it on an active object, then enables or disables it.
    /// Idempotent, so nested changes made by hooks settle correctly.
    /// </summary>
    internal void Refresh(Component c)
    {
        var o = c.owner;
        if (o == null) return;
        if (!c.created)
        {
            if (c.destroyed || !o.activeInHierarchy) return;
            c.created = true;
            Call(c, Hooks.Created);
        }
        var want = c.enabled && !c.destroyed && o.activeInHierarchy;
        if (!want && (c.destroyed || !o.activeInHierarchy)) Routines.StopAll(c);
        if (want == c.live) return;
        c.live = want;
        if (c is Rendering.Renderer or Rendering.Light) Rendering.RenderWorld.Of(this).Track(c, want);
        if (want)
        {
            Call(c, Hooks.Enabled);
            if (!c.live) return;
            if (c.started) Join(c);
            else QueueStart(c);
            if (c is Camera camera) cameras.Add(camera);
        }
        else
        {
            Leave(c);
            if (c is Camera camera) cameras.Remove(camera);
            Call(c, Hooks.Disabled);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.children) Collect(child.SceneObject, into);
    }

    private void ProcessDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            foreach (var item in destroyBatch)
            {
                if (item is SceneObject o) { o.destroyQueued = false; DestroyImmediate(o); }
                else if (item is Component c) { c.destroyQueued = false; DestroyImmediate(c); }
            }
            destroyBatch.Clear();
        }
    }

    private void Broadcast(Hooks hook, bool value)
    {
        var targets = new List<Component>();
        foreach (var root in roots) CollectLive(root, hook, targets);
        targets.Sort(static (a, b) => a.key.CompareTo(b.key));
        foreach (var c in targets)
        {
            if (!c.live) continue;
            try
            {
                if (hook == Hooks.FocusChanged) c.RunFocusChanged(value);
                else if (hook == Hooks.PauseChanged) c.RunPauseChanged(value);
                else c.RunApplicationQuitting();
            }
            catch (Exception ex) { HookFailed(c, hook, ex); }
        }
    }

    private static void CollectLive(SceneObject o, Hooks hook, List<Component> into)
    {
        if (!o.activeInHierarchy) return;
        foreach (var c in o.components)
            if (c.live && c.type.Has(hook)) into.Add(c);
        foreach (var child in o.Transform.children) CollectLive(child.SceneObject, hook, into);
    }

    /// <summary>Calls one lifecycle hook if the component's type overrides it; an exception is logged.</summary>
    private void Call(Component c, Hooks hook)
    {
        if (!c.type.Has(hook)) return;
        try
        {
            switch (hook)
            {
                case Hooks.Created: c.RunCreated(); break;
                case Hooks.Enabled: c.RunEnabled(); break;
                case Hooks.Disabled: c.RunDisabled(); break;
                case Hooks.FirstFrame: c.RunFirstFrame(); break;
                case Hooks.Destroyed: c.RunDestroyed(); break;
            }
        }
        catch (Exception ex) { HookFailed(c, hook, ex); }
    }

    internal static void HookFailed(Component c, Hooks hook, Exception ex)
    {
        var path = c.owner?.Path ?? "";
        Log.Error($"ENGINE hook_failed hook={HookName(hook)} object={path} component={c.GetType().Name}", ex);
    }

    private static string HookName(Hooks hook) => hook switch
    {
        Hooks.Created => "OnCreated",
        Hooks.Enabled => "OnEnabled",
        Hooks.Disabled => "OnDisabled",
        Hooks.FirstFrame => "OnFirstFrame",
        Hooks.Update => "OnUpdate",
        Hooks.AfterAnimation => "OnAfterAnimation",
        Hooks.LateUpdate => "OnLateUpdate",
        Hooks.Gui => "OnGui",
        Hooks.BeforeCameraRender => "OnBeforeCameraRender",
        Hooks.AfterCameraRender => "OnAfterCameraRender",
        Hooks.FocusChanged => "OnFocusChanged",
        Hooks.PauseChanged => "OnPauseChanged",
        Hooks.Destroyed => "OnDestroyed",
        Hooks.ApplicationQuitting => "OnApplicationQuitting",
        _ => hook.ToString(),
    };
}
