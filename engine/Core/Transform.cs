using System.Numerics;

namespace Pinecone.Engine;

/// <summary>The frame a rotation, direction or translation is given in.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/> relative to its parent, and the hierarchy itself.
/// World matrices are cached: a change marks the transform and its descendants dirty (stopping at a subtree that is
/// already dirty), and the matrices are rebuilt on the next read.
/// Matrices follow System.Numerics' row-vector convention: a point p maps to <c>Vector3.Transform(p, LocalToWorld)</c>.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject owner;
    private Transform? parent;
    internal readonly List<Transform> children = [];

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;
    public string Name => owner.Name;

    /// <summary>The parent transform; setting it keeps the world pose (see <see cref="SetParent"/>).</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Local rotation; stored normalised.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Normalise(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees in [0, 360) (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Maths.ToEuler(localRotation);
        set => LocalRotation = Maths.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Conjugate(parent.Rotation) * Normalise(value);
    }

    /// <summary>World rotation as Euler degrees in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (skew from rotated non-uniform parents is ignored).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>Local +z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>Local +x in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>Local +y in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a local direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>Carries a local vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Normalise(rotation);
        MarkDirty();
    }

    /// <summary>Turns local +z towards a world point, local +y as near to <paramref name="worldUp"/> (default +y) as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Maths.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Rotates by Euler degrees, about local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(Maths.Euler(eulerDegrees), relativeTo);

    /// <summary>Rotates about an axis (local or world) by degrees; a positive angle turns clockwise looking along the axis.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        Rotate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Maths.Deg2Rad), relativeTo);
    }

    private void Rotate(Quaternion turn, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Moves by a vector given in local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the roots), as the last child.
    /// With <paramref name="keepWorldPosition"/> the world position, rotation and scale stay as they were;
    /// otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        if (owner.destroyed) throw new InvalidOperationException($"'{owner.Name}' is destroyed.");
        if (newParent != null)
        {
            if (newParent.owner.World != owner.World) throw new InvalidOperationException("A transform cannot move to another world.");
            if (newParent.owner.destroyed) throw new InvalidOperationException($"'{newParent.Name}' is destroyed.");
            for (var t = newParent; t != null; t = t.parent)
                if (t == this) throw new InvalidOperationException($"'{newParent.Name}' is '{Name}' or one of its children.");
        }

        if (keepWorldPosition)
        {
            var position = Position;
            var rotation = Rotation;
            var scale = LossyScale;
            Attach(newParent);
            if (newParent == null)
            {
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(position);
                localRotation = Normalise(Quaternion.Conjugate(newParent.Rotation) * rotation);
                localScale = SafeDivide(scale, newParent.LossyScale);
            }
        }
        else
        {
            Attach(newParent);
        }
        MarkDirty();
        owner.World.HierarchyChanged(owner);
    }

    /// <summary>Links into the new parent's children (or the world's roots) without touching local values.</summary>
    internal void Attach(Transform? newParent)
    {
        if (parent != null) parent.children.Remove(this);
        else owner.World.RemoveRoot(owner);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else owner.World.AddRoot(owner);
        worldDirty = false; // force MarkDirty to walk the subtree under its new parent
        MarkDirty();
    }

    /// <summary>Links a fresh copy under its copied parent while a tree is cloned (no roots, no hooks).</summary>
    internal void LinkUnder(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        worldDirty = true;
    }

    /// <summary>Unlinks from the parent or roots (destroyed objects).</summary>
    internal void Detach()
    {
        if (parent != null) parent.children.Remove(this);
        else owner.World.RemoveRoot(owner);
        parent = null;
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : owner.World.RootIndex(owner);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the sibling range).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : null;
        if (list == null)
        {
            owner.World.MoveRoot(owner, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>This transform or the first descendant, depth first in pre-order, whose name matches (inactive objects included).</summary>
    public Transform? FindInHierarchy(string name, StringComparison comparison = StringComparison.Ordinal)
    {
        if (string.Equals(Name, name, comparison)) return this;
        foreach (var child in children)
            if (child.FindInHierarchy(name, comparison) is { } found) return found;
        return null;
    }

    /// <summary>Finds a descendant by a "a/b/c" path of names (inactive objects included); null when absent.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.owner.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.UpdateWorld();
            localToWorld = local * parent.localToWorld;
            worldRotation = Normalise(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        worldDirty = false;
        inverseDirty = true;
    }

    private static Quaternion Normalise(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f) return Quaternion.Identity;
        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);

    public override string ToString() => owner.Name;
}
