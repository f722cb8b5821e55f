using System.Numerics;

namespace Pinecone.Engine.Animation;

/// <summary>A bone's local pose.</summary>
internal struct BonePose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static BonePose Of(Transform t) => new() { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };

    public static BonePose Lerp(in BonePose a, in BonePose b, float f) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, f),
        Rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, f)),
        Scale = Vector3.Lerp(a.Scale, b.Scale, f),
    };
}

/// <summary>One clip's contribution to a layer: its clip time and its weight within the layer.</summary>
internal readonly record struct ClipSample(AnimationClip? Clip, float Time, float Weight);

/// <summary>
/// The bones that a player animates below its object, bound once from the clips' paths and cached, with the pose
/// buffers that layers blend into. Each bone keeps a rest pose (its local pose when first bound); a bone that a
/// playing clip does not animate blends from that rest pose on the base layer and from the layers below otherwise.
/// Only the parts of a bone that some bound clip animates are ever written.
/// </summary>
internal sealed class PoseRig(Transform root, Dictionary<Transform, BonePose> restPoses)
{
    private readonly Dictionary<Transform, int> boneIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimationClip, Binding> bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, bool[]> masks = new(ReferenceEqualityComparer.Instance);
    private Transform[] bones = new Transform[8];
    private string[] paths = new string[8];
    private BonePose[] rest = new BonePose[8];
    private Channels[] written = new Channels[8];
    private BonePose[] pose = new BonePose[8];
    private BonePose[] layer = new BonePose[8];
    private BonePose[] sample = new BonePose[8];
    private Channels[] sampled = new Channels[8];
    private int count;

    private sealed class Binding
    {
        public int Version = -1;
        public int[] TrackBones = [];
    }

    public int BoneCount => count;
    public Transform Bone(int index) => bones[index];

    /// <summary>The bone bound for <paramref name="path"/>, if any clip seen so far animates it.</summary>
    public Transform? BoundBone(string path)
    {
        for (var i = 0; i < count; i++)
            if (paths[i] == path) return bones[i];
        return null;
    }

    /// <summary>Binds a clip's tracks to bones (again when the clip has gained tracks or curves since).</summary>
    public void Bind(AnimationClip clip)
    {
        if (!bindings.TryGetValue(clip, out var binding))
        {
            binding = new Binding();
            bindings.Add(clip, binding);
        }
        if (binding.Version == clip.Version) return;
        var tracks = clip.Tracks;
        var trackBones = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var bone = BoneFinder.Find(root, tracks[i].Path);
            if (bone == null)
            {
                trackBones[i] = -1;
                continue;
            }
            var index = IndexOf(bone);
            written[index] |= tracks[i].Channels;
            trackBones[i] = index;
        }
        binding.TrackBones = trackBones;
        binding.Version = clip.Version;
    }

    /// <summary>Starts a pose: every bone at its rest pose.</summary>
    public void Begin() => Array.Copy(rest, pose, count);

    /// <summary>
    /// Blends one layer into the pose: the layer's clips blend by their weights (a bone a clip lacks comes from the pose
    /// so far), then the layer replaces the pose by <paramref name="layerWeight"/> on the bones of <paramref name="mask"/>
    /// (all bones when null).
    /// </summary>
    public void BlendLayer(ReadOnlySpan<ClipSample> clips, float layerWeight, IReadOnlyCollection<string>? mask)
    {
        if (layerWeight <= 0 || clips.Length == 0) return;
        foreach (var c in clips)
            if (c.Clip != null) Bind(c.Clip);
        Array.Copy(pose, layer, count);
        var total = 0f;
        foreach (var c in clips)
        {
            if (c.Weight <= 0) continue;
            total += c.Weight;
            var f = c.Weight / total;
            Sample(c.Clip, c.Time);
            for (var i = 0; i < count; i++)
            {
                var s = sampled[i];
                if (s == Channels.None)
                {
                    if (f < 1) layer[i] = BonePose.Lerp(layer[i], pose[i], f);
                    else layer[i] = pose[i];
                    continue;
                }
                var v = pose[i];
                if ((s & Channels.Position) != 0) v.Position = sample[i].Position;
                if ((s & Channels.Rotation) != 0) v.Rotation = sample[i].Rotation;
                if ((s & Channels.Scale) != 0) v.Scale = sample[i].Scale;
                layer[i] = f < 1 ? BonePose.Lerp(layer[i], v, f) : v;
            }
        }
        if (total <= 0) return;
        var inMask = mask == null ? null : MaskOf(mask);
        var w = Math.Min(layerWeight, 1f);
        for (var i = 0; i < count; i++)
        {
            if (inMask != null && !inMask[i]) continue;
            pose[i] = w >= 1 ? layer[i] : BonePose.Lerp(pose[i], layer[i], w);
        }
    }

    /// <summary>Writes the pose to the bones: only the parts that a bound clip animates.</summary>
    public void Write()
    {
        for (var i = 0; i < count; i++)
        {
            var w = written[i];
            if (w == Channels.None) continue;
            var bone = bones[i];
            if (bone.SceneObject.IsDestroyed) continue;
            ref var p = ref pose[i];
            if ((w & (Channels.Position | Channels.Rotation)) == (Channels.Position | Channels.Rotation)) bone.SetLocalPositionAndRotation(p.Position, p.Rotation);
            else if ((w & Channels.Position) != 0) bone.LocalPosition = p.Position;
            else if ((w & Channels.Rotation) != 0) bone.LocalRotation = p.Rotation;
            if ((w & Channels.Scale) != 0) bone.LocalScale = p.Scale;
        }
    }

    private void Sample(AnimationClip? clip, float time)
    {
        Array.Clear(sampled, 0, count);
        if (clip == null) return;
        var trackBones = bindings[clip].TrackBones;
        var tracks = clip.Tracks;
        for (var t = 0; t < trackBones.Length; t++)
        {
            var b = trackBones[t];
            if (b < 0) continue;
            var track = tracks[t];
            if (!track.Position.IsEmpty) { sample[b].Position = track.Position.Evaluate(time); sampled[b] |= Channels.Position; }
            if (!track.Rotation.IsEmpty) { sample[b].Rotation = track.Rotation.Evaluate(time); sampled[b] |= Channels.Rotation; }
            if (!track.Scale.IsEmpty) { sample[b].Scale = track.Scale.Evaluate(time); sampled[b] |= Channels.Scale; }
        }
    }

    private int IndexOf(Transform bone)
    {
        if (boneIndex.TryGetValue(bone, out var index)) return index;
        if (count == bones.Length) Grow();
        index = count++;
        bones[index] = bone;
        paths[index] = BoneFinder.PathOf(root, bone);
        if (!restPoses.TryGetValue(bone, out var restPose))
        {
            restPose = BonePose.Of(bone);
            restPoses[bone] = restPose;
        }
        rest[index] = restPose;
        pose[index] = restPose;
        layer[index] = restPose;
        written[index] = Channels.None;
        boneIndex.Add(bone, index);
        return index;
    }

    private void Grow()
    {
        var n = bones.Length * 2;
        Array.Resize(ref bones, n);
        Array.Resize(ref paths, n);
        Array.Resize(ref rest, n);
        Array.Resize(ref written, n);
        Array.Resize(ref pose, n);
        Array.Resize(ref layer, n);
        Array.Resize(ref sample, n);
        Array.Resize(ref sampled, n);
    }

    /// <summary>Which bones a mask of paths covers: a bone at a listed path or anywhere below one.</summary>
    private bool[] MaskOf(IReadOnlyCollection<string> mask)
    {
        if (masks.TryGetValue(mask, out var cached) && cached.Length == count) return cached;
        var result = new bool[count];
        for (var i = 0; i < count; i++)
        {
            foreach (var entry in mask)
            {
                var e = AnimationClip.NormalisePath(entry);
                if (e.Length == 0 || paths[i] == e || paths[i].StartsWith(e + "/", StringComparison.Ordinal))
                {
                    result[i] = true;
                    break;
                }
            }
        }
        masks[mask] = result;
        return result;
    }
}
