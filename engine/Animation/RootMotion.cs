using System.Numerics;

namespace Pinecone.Engine.Animation;

/// <summary>
/// A rigid move in the moving object's own frame: first translate by <see cref="Position"/>, then turn by
/// <see cref="Rotation"/> (both in the frame the object had before the move).
/// </summary>
internal readonly record struct RootDelta(Vector3 Position, Quaternion Rotation)
{
    public static readonly RootDelta None = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>This move followed by <paramref name="next"/> (given in the frame reached after this one).</summary>
    public RootDelta Then(RootDelta next) =>
        new(Position + Vector3.Transform(next.Position, Rotation), Quaternion.Normalize(Rotation * next.Rotation));

    public RootDelta Inverse()
    {
        var back = Quaternion.Conjugate(Rotation);
        return new RootDelta(-Vector3.Transform(Position, back), back);
    }
}

internal static class RootMotion
{
    /// <summary>
    /// The root move of <paramref name="clip"/> from state time <paramref name="from"/> to <paramref name="to"/> (unwrapped
    /// seconds; a later <paramref name="to"/> plays forwards). A looping clip carries its whole-loop move over each wrap;
    /// any other clip moves only between 0 and its end.
    /// </summary>
    public static RootDelta Between(AnimationClip clip, float from, float to)
    {
        if (!clip.HasRootMotion || from == to) return RootDelta.None;
        if (to < from) return Between(clip, to, from).Inverse();
        var length = clip.Length;
        if (length <= 0) return RootDelta.None;
        if (!clip.Loop) return Segment(clip, Math.Clamp(from, 0, length), Math.Clamp(to, 0, length));

        var fromCycle = MathF.Floor(from / length);
        var toCycle = MathF.Floor(to / length);
        var a = from - fromCycle * length;
        var b = to - toCycle * length;
        if (fromCycle == toCycle) return Segment(clip, a, b);

        var delta = Segment(clip, a, length);
        var whole = toCycle - fromCycle - 1;
        if (whole > 0)
        {
            var loop = Segment(clip, 0, length);
            // Many loops in one step only happen with huge steps; bound the work.
            for (var i = 0; i < whole && i < 1024; i++) delta = delta.Then(loop);
        }
        return delta.Then(Segment(clip, 0, b));
    }

    /// <summary>The move from clip time a to b (0 ≤ a ≤ b ≤ length): the path's change, seen from the pose at a.</summary>
    private static RootDelta Segment(AnimationClip clip, float a, float b)
    {
        if (a == b) return RootDelta.None;
        var pa = clip.RootPosition.Evaluate(a);
        var pb = clip.RootPosition.Evaluate(b);
        var ra = clip.RootRotation.Evaluate(a);
        var rb = clip.RootRotation.Evaluate(b);
        var back = Quaternion.Conjugate(ra);
        return new RootDelta(Vector3.Transform(pb - pa, back), Quaternion.Normalize(back * rb));
    }

    /// <summary>Weighted blend of moves (weights need not sum to 1; positions scale, turns slerp from none).</summary>
    public static RootDelta Blend(RootDelta acc, float accWeight, RootDelta next, float weight)
    {
        var total = accWeight + weight;
        if (total <= 0) return acc;
        var f = weight / total;
        return new RootDelta(
            Vector3.Lerp(acc.Position, next.Position, f),
            Quaternion.Normalize(Quaternion.Slerp(acc.Rotation, next.Rotation, f)));
    }
}
