using System.Numerics;

namespace Pinecone.Engine.Animation;

/// <summary>
/// A keyframed animation: per bone path, position, rotation and scale curves in the bone's local space, plus an
/// optional root-motion path. Bone paths are relative to the animated object ("Root/Spine/Head"; "" is the object itself).
/// Time inside the clip: a looping clip wraps (its end is its start again), any other clip clamps at its end.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> tracks = [];
    private readonly Dictionary<string, BoneTrack> byPath = new(StringComparer.Ordinal);
    private float? length;
    private float frameRate = 30f;

    public AnimationClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        RootPosition = new Vector3Curve { owner = this };
        RootRotation = new QuaternionCurve { owner = this };
    }

    public string Name { get; set; }

    /// <summary>Whether the clip repeats: time wraps at <see cref="Length"/>. Otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>The rate the clip was authored at (frames per second); <see cref="FrameTime"/> turns frames into seconds.</summary>
    public float FrameRate
    {
        get => frameRate;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A frame rate must be above 0.");
            frameRate = value;
        }
    }

    /// <summary>Length in seconds: the one set, or else the time of the last key of any curve.</summary>
    public float Length
    {
        get => length ?? LastKeyTime();
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A clip length must be a finite number of 0 or more seconds.");
            length = value;
        }
    }

    /// <summary>Seconds of frame <paramref name="frame"/> at <see cref="FrameRate"/>.</summary>
    public float FrameTime(float frame) => frame / frameRate;

    /// <summary>The bone tracks, in the order they were added.</summary>
    public IReadOnlyList<BoneTrack> Tracks => tracks;

    /// <summary>
    /// The root-motion path: where the animated object itself goes over the clip, in the object's own frame at the clip's
    /// start. An animator that applies root motion turns its change between two times into deltas; other players ignore it.
    /// </summary>
    public Vector3Curve RootPosition { get; }

    /// <summary>The root-motion turn over the clip, in the same frame as <see cref="RootPosition"/>.</summary>
    public QuaternionCurve RootRotation { get; }

    public bool HasRootMotion => !RootPosition.IsEmpty || !RootRotation.IsEmpty;

    /// <summary>Bumped when a track or a curve's first key appears, so that players refresh their bindings.</summary>
    internal int Version { get; private set; }

    internal void ShapeChanged() => Version++;

    /// <summary>The track of <paramref name="path"/>, made when absent.</summary>
    public BoneTrack Track(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = NormalisePath(path);
        if (byPath.TryGetValue(path, out var track)) return track;
        track = new BoneTrack(this, path);
        tracks.Add(track);
        byPath.Add(path, track);
        Version++;
        return track;
    }

    /// <summary>The track of <paramref name="path"/>, or null.</summary>
    public BoneTrack? FindTrack(string path) => byPath.GetValueOrDefault(NormalisePath(path));

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        Track(path).Position.AddKey(time, localPosition);
        return this;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        Track(path).Rotation.AddKey(time, localRotation);
        return this;
    }

    public AnimationClip AddScaleKey(string path, float time, Vector3 localScale)
    {
        Track(path).Scale.AddKey(time, localScale);
        return this;
    }

    /// <summary>Adds a key of the root-motion path (position and turn at <paramref name="time"/>).</summary>
    public AnimationClip AddRootMotionKey(float time, Vector3 position, Quaternion rotation)
    {
        RootPosition.AddKey(time, position);
        RootRotation.AddKey(time, rotation);
        return this;
    }

    /// <summary>Clip time of a state time: wrapped into [0, length) for a looping clip, clamped to [0, length] otherwise.</summary>
    public float WrapTime(float time)
    {
        var l = Length;
        if (l <= 0 || !float.IsFinite(time)) return 0f;
        if (Loop)
        {
            var t = time - MathF.Floor(time / l) * l;
            return t >= l || t < 0 ? 0f : t;
        }
        return Math.Clamp(time, 0f, l);
    }

    /// <summary>
    /// Poses the tree under <paramref name="root"/> as the clip stands at <paramref name="time"/> (wrapped or clamped as
    /// <see cref="WrapTime"/> says): each track's bone, found by path (or else by its last name anywhere below), gets the
    /// values of the curves the track has. Bones that are missing are skipped; root motion is not applied.
    /// </summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var t = WrapTime(time);
        foreach (var track in tracks)
        {
            var bone = BoneFinder.Find(root.Transform, track.Path);
            if (bone == null) continue;
            track.Apply(bone, t);
        }
    }

    private float LastKeyTime()
    {
        var end = MathF.Max(RootPosition.EndTime, RootRotation.EndTime);
        foreach (var track in tracks)
            end = MathF.Max(end, MathF.Max(track.Position.EndTime, MathF.Max(track.Rotation.EndTime, track.Scale.EndTime)));
        return end;
    }

    internal static string NormalisePath(string path) => path.Trim('/');

    public override string ToString() => Name;
}

/// <summary>The curves of one bone of a clip. An empty curve leaves that part of the bone alone.</summary>
public sealed class BoneTrack
{
    internal BoneTrack(AnimationClip clip, string path)
    {
        Path = path;
        Position = new Vector3Curve { owner = clip };
        Rotation = new QuaternionCurve { owner = clip };
        Scale = new Vector3Curve { owner = clip };
    }

    /// <summary>The bone's path below the animated object ("" is the object itself).</summary>
    public string Path { get; }

    /// <summary>Local position keys.</summary>
    public Vector3Curve Position { get; }

    /// <summary>Local rotation keys.</summary>
    public QuaternionCurve Rotation { get; }

    /// <summary>Local scale keys.</summary>
    public Vector3Curve Scale { get; }

    internal Channels Channels =>
        (Position.IsEmpty ? Channels.None : Channels.Position)
        | (Rotation.IsEmpty ? Channels.None : Channels.Rotation)
        | (Scale.IsEmpty ? Channels.None : Channels.Scale);

    internal void Apply(Transform bone, float time)
    {
        if (!Position.IsEmpty && !Rotation.IsEmpty) bone.SetLocalPositionAndRotation(Position.Evaluate(time), Rotation.Evaluate(time));
        else if (!Position.IsEmpty) bone.LocalPosition = Position.Evaluate(time);
        else if (!Rotation.IsEmpty) bone.LocalRotation = Rotation.Evaluate(time);
        if (!Scale.IsEmpty) bone.LocalScale = Scale.Evaluate(time);
    }

    public override string ToString() => Path;
}

/// <summary>The parts of a bone's local pose that a clip animates.</summary>
[Flags]
internal enum Channels : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}

/// <summary>Finds bones below an animated object.</summary>
internal static class BoneFinder
{
    /// <summary>
    /// The transform at <paramref name="path"/> below <paramref name="root"/> ("" is the root); failing that, the first
    /// descendant (depth first) named as the path's last part; null when neither exists.
    /// </summary>
    public static Transform? Find(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var exact = root.Find(path);
        if (exact != null) return exact;
        var slash = path.LastIndexOf('/');
        var name = slash < 0 ? path : path[(slash + 1)..];
        return name.Length == 0 ? null : ByName(root, name);
    }

    private static Transform? ByName(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            var found = ByName(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The path of <paramref name="bone"/> below <paramref name="root"/> ("" for the root itself).</summary>
    public static string PathOf(Transform root, Transform bone)
    {
        if (bone == root) return "";
        var parts = new List<string>();
        for (var t = bone; t != null && t != root; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
