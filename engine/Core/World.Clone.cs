using System.Collections;
using System.Numerics;

namespace Pinecone.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies <paramref name="original"/>'s tree: objects (names, flags, layers, local poses) and components (every instance
    /// field declared by the component's own types, public or private, but those marked [NonSerialized], which keep
    /// their initial values). References to objects, components and transforms
    /// inside the copied tree point into the copy; references outside are kept; arrays, lists and dictionaries are copied,
    /// their elements (dictionary keys and values) remapped the same way; hash sets and queues get containers of their own
    /// with the same elements; other objects (records, delegates, meshes) are shared; routine handles are cleared.
    /// The copy goes under <paramref name="parent"/> (null: the roots) with the original's local pose, active as
    /// <paramref name="active"/> says (default: as the original). Its components are created only once the copy is active
    /// in the hierarchy, so a copy under an inactive parent runs OnCreated when it is activated.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool? active = null)
        => (SceneObject)InstantiateCore(original, parent, active)[original];

    private Dictionary<object, object> InstantiateCore(SceneObject original, SceneObject? parent, bool? active)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The original is destroyed.", nameof(original));
        if (parent != null && (parent.World != this || parent.destroyed)) throw new ArgumentException("The parent belongs to another world or is destroyed.", nameof(parent));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, map, pairs);
        if (active is bool a) copy.activeSelf = a;

        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        copy.Transform.Attach(parent?.Transform);
        HierarchyChanged(copy);
        return map;
    }

    /// <summary>Copies a position and rotation into the copy's root in world space, then as <see cref="Instantiate(SceneObject, SceneObject?, bool?)"/>.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null, bool? active = null)
    {
        var copy = Instantiate(original, parent, false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(active ?? original.activeSelf);
        return copy;
    }

    /// <summary>Copies the tree of the component's object and returns the copy's counterpart of <paramref name="original"/>.</summary>
    public T Instantiate<T>(T original, SceneObject? parent = null, bool? active = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)InstantiateCore(original.SceneObject, parent, active)[original];
    }

    private SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(this, source.Name)
        {
            Layer = source.Layer,
        };
        o.activeSelf = source.activeSelf;
        o.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        o.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = o;
        map[source.Transform] = o.Transform;

        foreach (var c in source.components)
        {
            if (c.destroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            Attach(o, clone);
            clone.enabled = c.enabled;
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (var child in source.Transform.children)
        {
            if (child.SceneObject.destroyed) continue;
            var childCopy = CopyTree(child.SceneObject, map, pairs);
            childCopy.Transform.LinkUnder(o.Transform);
        }
        return o;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in from.type.CopiedFields)
            field.SetValue(to, Remap(field.GetValue(from), map));
    }

    private static bool IsGeneric(object value, Type definition)
    {
        var type = value.GetType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == definition;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Routine:
                return null;
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                if (array.Rank != 1) return array.Clone();
                var copy = Array.CreateInstance(element, array.Length);
                if (element.IsValueType || element == typeof(string)) Array.Copy(array, copy, array.Length);
                else for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when IsGeneric(value, typeof(List<>)):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            case IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)):
            {
                var type = value.GetType();
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                foreach (DictionaryEntry entry in dictionary) copy.Add(Remap(entry.Key, map)!, Remap(entry.Value, map));
                return copy;
            }
            case not null when IsGeneric(value, typeof(HashSet<>)) || IsGeneric(value, typeof(Queue<>)):
                return Activator.CreateInstance(value.GetType(), value); // same elements, own container
            default:
                return value;
        }
    }
}
