using System.Reflection;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine;

/// <summary>
/// An object in a world's scene: a name, an active flag, a layer, a <see cref="Transform"/> (which holds the
/// hierarchy) and components. Made by <see cref="World.CreateObject"/> or <see cref="World.Instantiate(SceneObject, SceneObject?, bool?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly World world;
    private readonly Transform transform;
    internal readonly List<Component> components = [];
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool dontDestroyOnLoad;

    internal SceneObject(World world, string name)
    {
        this.world = world;
        Name = name;
        transform = new Transform(this);
    }

    public string Name { get; set; }
    public World World => world;
    public Transform Transform => transform;

    /// <summary>The layer number (used by camera culling masks).</summary>
    public int Layer { get; set; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed => destroyed;

    /// <summary>Marked to survive scene loads (see <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool SurvivesSceneLoad => dontDestroyOnLoad;

    public SceneObject? Parent => transform.Parent?.SceneObject;
    public int ChildCount => transform.ChildCount;
    public SceneObject GetChild(int index) => transform.GetChild(index).SceneObject;

    public IEnumerable<SceneObject> Children
    {
        get
        {
            for (var i = 0; i < transform.children.Count; i++) yield return transform.children[i].SceneObject;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>"root/child/…" from the top of the hierarchy.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the roots); see <see cref="Transform.SetParent"/>.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true) => transform.SetParent(parent?.Transform, keepWorldPosition);

    /// <summary>
    /// Sets the active flag. Activating runs <see cref="Component.OnCreated"/> (first time) and <see cref="Component.OnEnabled"/>
    /// on the components that become active; deactivating runs <see cref="Component.OnDisabled"/> and stops their routines.
    /// </summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || destroyed) return;
        activeSelf = active;
        world.HierarchyChanged(this);
    }

    /// <summary>Adds a component. On an active object it is created (and enabled) at once; it first updates next frame.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)world.AddComponent(this, new T());

    /// <summary>Adds a component of a runtime type (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return world.AddComponent(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, depth first.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.children) child.SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a "a/b/c" path of child names (inactive objects included); null when absent.</summary>
    public SceneObject? Find(string path) => transform.Find(path)?.SceneObject;

    /// <summary>
    /// Calls the instance method <paramref name="method"/> (public or not) on every component of this object that has one
    /// taking a single string (given <paramref name="argument"/>) or no parameter. Exceptions are logged.
    /// Returns whether any component had the method.
    /// </summary>
    public bool SendMessage(string method, string? argument = null) => SendMessage(method, argument, out _);

    /// <summary>
    /// As <see cref="SendMessage(string, string?)"/>; <paramref name="refused"/> tells whether a receiver answered
    /// false (a method returning a truth value that did not take the message).
    /// </summary>
    public bool SendMessage(string method, string? argument, out bool refused)
    {
        var delivered = false;
        refused = false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            var withText = c.GetType().GetMethod(method, flags, [typeof(string)]);
            var bare = withText == null ? c.GetType().GetMethod(method, flags, Type.EmptyTypes) : null;
            var target = withText ?? bare;
            if (target == null) continue;
            delivered = true;
            try { refused |= target.Invoke(c, withText != null ? [argument] : null) is false; }
            catch (TargetInvocationException ex) { Log.Error($"ENGINE message_failed object={Path} method={method}", ex.InnerException ?? ex); }
        }
        return delivered;
    }

    public override string ToString() => Name;
}
