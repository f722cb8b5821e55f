using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Animation;

namespace Pinecone.Content.Dog;

/// <summary>
/// The dog's animation content: one keyframed clip per <see cref="DogClipTable"/> entry (name, length, loop flag,
/// a pose sampled from <see cref="DogPoses"/> and the table's root motion), the clips of the extra layers, and the
/// animator controller that plays them.
/// </summary>
public static class DogAnimation
{
    /// <summary>Keys per second of clip; every clip gets at least <see cref="MinimumSegments"/> segments.</summary>
    public const float KeysPerSecond = 12f;
    public const int MinimumSegments = 8;

    /// <summary>Bones whose position a clip may move (the rest only turn).</summary>
    private static readonly HashSet<string> MovingBones = new(StringComparer.Ordinal) { "Root", "Hips", "Chest" };

    public static AnimationClip Build(DogClip clip)
    {
        var result = new AnimationClip(clip.Name) { Loop = clip.Loop, Length = clip.Length };
        var paths = DogSkeleton.RigPaths();
        var segments = Math.Max(MinimumSegments, (int)MathF.Ceiling(clip.Length * KeysPerSecond));
        for (var i = 0; i <= segments; i++)
        {
            var u = i / (float)segments;
            var t = clip.Length * u;
            Key(result, paths, DogPoses.Sample(clip, u), t, null);
            if (clip.HasRootMotion)
            {
                var (position, rotation) = RootMotionAt(clip, u);
                result.AddRootMotionKey(t, position, rotation);
            }
        }
        return result;
    }

    /// <summary>
    /// Where the clip has carried the dog at fraction <paramref name="u"/>, in its frame at the clip's start: forward
    /// travel and sideways strafe at a steady pace (so loops join up), a jump's lift in an arc that lands again and a
    /// climb's lift held at the top, and the turn eased in and out.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) RootMotionAt(DogClip clip, float u)
    {
        var lift = 0f;
        if (clip.Rise != 0f)
        {
            lift = clip.Pose is DogPoseKind.StepUp or DogPoseKind.Climb
                ? clip.Rise * DogPoses.Smooth(u)
                : clip.Rise * MathF.Sin(MathF.PI * Math.Clamp((u - 0.2f) / 0.6f, 0f, 1f));
        }
        var turn = clip.Loop ? clip.Turn * u : clip.Turn * DogPoses.Smooth(u);
        return (new Vector3(clip.Strafe * u, lift, clip.Travel * u), Maths.Euler(0f, turn, 0f));
    }

    /// <summary>The clip of an extra animator layer: only the bones of the layer's mask are keyed.</summary>
    public static AnimationClip BuildLayerClip(DogAnimatorLayer layer)
    {
        var clip = new AnimationClip(layer.State) { Loop = layer.Loop, Length = layer.Length };
        var paths = DogSkeleton.RigPaths();
        var mask = MaskBones(layer);
        var segments = Math.Max(MinimumSegments, (int)MathF.Ceiling(layer.Length * KeysPerSecond));
        for (var i = 0; i <= segments; i++)
        {
            var u = i / (float)segments;
            Key(clip, paths, LayerPose(layer, u), layer.Length * u, mask);
        }
        return clip;
    }

    /// <summary>The names of the bones a layer's mask lists.</summary>
    public static string[] MaskBones(DogAnimatorLayer layer) =>
        layer.Mask.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The layer's mask as bone paths below the dog's object.</summary>
    public static string[] MaskPaths(DogAnimatorLayer layer)
    {
        var paths = DogSkeleton.RigPaths();
        return MaskBones(layer).Select(b => paths[b]).ToArray();
    }

    private static DogPose LayerPose(DogAnimatorLayer layer, float u)
    {
        var p = new DogPose();
        var s = MathF.Sin(2f * MathF.PI * u);
        switch (layer.State)
        {
            case "Native head tilt":
                var tilt = DogPoses.Bump(u, 0.05f, 0.45f, 0.95f);
                return p.Turn("Head", 0f, 0f, 25f * tilt).Turn("Neck", -5f * tilt).Turn("Ear_L", -10f * tilt).Turn("Ear_R", 10f * tilt);
            case "Native moving happy":
                var w = DogPoses.Envelope(u);
                return p.Turn("Tail_1", 15f * w, 35f * MathF.Sin(16f * MathF.PI * u) * w).Turn("Tail_2", 0f, 20f * MathF.Sin(16f * MathF.PI * u) * w)
                    .Turn("Tail_3", 0f, 10f * MathF.Sin(16f * MathF.PI * u) * w)
                    .Turn("Jaw", 15f * w).Turn("Ear_L", 20f * w).Turn("Ear_R", 20f * w).Turn("Head", 0f, 0f, 8f * MathF.Sin(4f * MathF.PI * u) * w);
            case "Native sky pose":
                return p.Turn("Spine", -8f).Turn("Chest", -10f).Turn("Neck", -45f + 2f * s).Turn("Head", -15f);
            case "Native sky tilt":
                return p.Turn("Head", 0f, 0f, 20f * s);
            default:
                return p;
        }
    }

    private static void Key(AnimationClip clip, IReadOnlyDictionary<string, string> paths, DogPose pose, float t, string[]? only)
    {
        Vector3 ParentRest(DogBone b) => b.Parent.Length == 0 ? Vector3.Zero : DogRigTable.Bone(b.Parent)!.Position;
        foreach (var bone in DogRigTable.Bones)
        {
            if (only != null && Array.IndexOf(only, bone.Name) < 0) continue;
            var (rotation, position) = pose.Local(bone, ParentRest(bone));
            var path = paths[bone.Name];
            clip.AddRotationKey(path, t, rotation);
            if (MovingBones.Contains(bone.Name)) clip.AddPositionKey(path, t, position);
        }
    }

    /// <summary>
    /// The controller: the base layer with one state per clip (named by the clip with "." turned to "_"), starting in
    /// "Dog_Idle", then the extra layers of <see cref="DogRigTable.Layers"/> at weight 0, each with its one state and mask,
    /// and the float parameters.
    /// </summary>
    public static AnimatorController Controller(IReadOnlyList<AnimationClip> clips, IReadOnlyList<AnimationClip> layerClips)
    {
        var controller = AnimatorController.ForClips(clips, DogRigTable.BaseLayer);
        var idle = controller.Layers[0].FindState("Dog_Idle");
        if (idle != null) controller.Layers[0].DefaultState = idle;
        controller.AddFloat(DogRigTable.AttentionTiltSpeed, 1f);
        foreach (var layer in DogRigTable.Layers.OrderBy(l => l.Index))
        {
            var added = controller.AddLayer(layer.Name, 0f, MaskPaths(layer));
            var clip = layerClips.First(c => c.Name == layer.State);
            var speedParameter = layer.Name == "Seated greeting head" ? DogRigTable.AttentionTiltSpeed : null;
            added.DefaultState = added.AddState(layer.State, clip, 1f, speedParameter);
        }
        return controller;
    }
}
