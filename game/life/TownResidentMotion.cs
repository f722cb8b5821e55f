using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Life;

/// <summary>
/// Baked motion of a resident figure: each bone's rest position and four short clips (idle sway, male and female
/// walk, wave) on the figure's fixed skeleton. Clips are flat frame-major arrays, so sampling allocates nothing.
/// </summary>
public sealed class TownResidentMotion
{
    /// <summary>A baked clip: per frame one local position and rotation per bone, and the hip lift that keeps the soles down.</summary>
    public sealed class Clip
    {
        public float duration;
        public int frames;
        /// <summary>Frame-major: entry f × boneCount + i is bone i's local position in frame f.</summary>
        public Vector3[] positions = [];
        /// <summary>Same layout as <see cref="positions"/>.</summary>
        public Quaternion[] rotations = [];
        /// <summary>Metres the hips rise in each frame to keep the soles on the ground; empty for none.</summary>
        public float[] soleOffsets = [];

        /// <summary>Number of bones each frame holds.</summary>
        public int BoneCount => frames > 0 ? rotations.Length / frames : 0;

        /// <summary>Moves the bones towards the clip's pose at <paramref name="phase"/> (0..1 of the clip) by <paramref name="blend"/>.</summary>
        public void Sample(Transform[] bones, float phase, float blend)
        {
            if (frames <= 0 || bones.Length == 0) return;
            var n = BoneCount;
            if (n == 0) return;
            var x = Maths.Clamp01(phase) * (frames - 1);
            var a = (int)MathF.Floor(x);
            var b = Math.Min(a + 1, frames - 1);
            var u = x - a;
            var uc = Maths.Clamp01(u);
            var weight = Maths.Clamp01(blend);
            var count = Math.Min(n, bones.Length);
            var withPositions = positions.Length >= frames * n;
            for (var i = 0; i < count; i++)
            {
                var bone = bones[i];
                if (bone == null) continue;
                if (withPositions)
                {
                    var target = Vector3.Lerp(positions[a * n + i], positions[b * n + i], uc);
                    bone.LocalPosition = Vector3.Lerp(bone.LocalPosition, target, weight);
                }
                var rotation = Quaternion.Slerp(rotations[a * n + i], rotations[b * n + i], u);
                bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, rotation, blend);
            }
            if (soleOffsets.Length == frames && bones[0] is { } hips)
                hips.LocalPosition += new Vector3(0f, float.Lerp(soleOffsets[a], soleOffsets[b], uc) * blend, 0f);
        }
    }

    /// <summary>Each bone's local rest position, one per bone.</summary>
    public Vector3[] restPositions = [];
    public Clip? idle;
    public Clip? maleWalk;
    public Clip? femaleWalk;
    public Clip? wave;

    /// <summary>Every bone to its rest position and the identity rotation.</summary>
    public void Restore(Transform[] bones)
    {
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone == null) continue;
            var rest = i < restPositions.Length ? restPositions[i] : bone.LocalPosition;
            bone.SetLocalPositionAndRotation(rest, Quaternion.Identity);
        }
    }

    /// <summary>
    /// Poses idle, walk and wave from the clips (true); any other activity is left to the caller's procedural pose
    /// (false, nothing changed). <paramref name="walk"/>, when given, replaces the figure's own walk clip.
    /// </summary>
    public bool Pose(Transform[] bones, ResidentActivity activity, float time, float blend, bool female, Clip? walk)
    {
        if (activity == ResidentActivity.Talk || (uint)activity > (uint)ResidentActivity.Wave) return false;
        if (idle is { duration: > 0f } still) still.Sample(bones, Fraction(time / still.duration), 1f);
        switch (activity)
        {
            case ResidentActivity.Wave when wave is { duration: > 0f } hand:
                var x = time / hand.duration;
                var y = Math.Clamp(x - 2f * MathF.Floor(x / 2f), 0f, 2f);
                hand.Sample(bones, 1f - MathF.Abs(y - 1f), blend);
                break;
            case ResidentActivity.Walk:
                (walk ?? (female ? femaleWalk : maleWalk))?.Sample(bones, Fraction(time / (2f * MathF.PI)), blend);
                break;
        }
        return true;
    }

    /// <summary>The part after the decimal point, held within [0, 1].</summary>
    public static float Fraction(float x) => Math.Clamp(x - MathF.Floor(x), 0f, 1f);
}
