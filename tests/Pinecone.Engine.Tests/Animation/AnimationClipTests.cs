/*
 * Exercises AnimationClip by itself, without an Animator: keys are added through chained calls,
 * and SampleAnimation writes the pose at a given time straight onto the rig's objects. The tests
 * cover time wrapping, interpolation, key storage and how a track's path finds its object. Each
 * test that samples builds its own AnimationRig, so poses don't carry over between cases.
 */
using System.Numerics;
using Pinecone.Engine.Animation;

namespace Pinecone.Engine.Tests.Animation;

public sealed class AnimationClipTests
{
    /// <summary>Root x: 0 at 0 s, 1 at 0.5 s, 3 at 1 s (its end differs from its start, so a wrap shows).</summary>
    private static AnimationClip Stride(bool loop) =>
        new AnimationClip("Dog_Trot_Forward") { Loop = loop }
            .AddPositionKey("Root", 0f, Vector3.Zero)
            .AddPositionKey("Root", 0.5f, new Vector3(1, 0, 0))
            .AddPositionKey("Root", 1f, new Vector3(3, 0, 0));

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 0f)]      // a loop's end is its start
    [InlineData(true, 0.25f, 0.5f)]
    [InlineData(true, 1.75f, 2f)]
    [InlineData(true, 2.5f, 1f)]
    [InlineData(true, -0.25f, 2f)]  // before the start wraps back from the end
    [InlineData(false, 1f, 3f)]
    [InlineData(false, 1.5f, 3f)]   // any other clip holds its end
    [InlineData(false, -1f, 0f)]
    [InlineData(false, 0.75f, 2f)]
    public void Sampling_wraps_a_loop_and_clamps_other_clips(bool loop, float time, float x)
    {
        var rig = new AnimationRig();
        // A loop takes 1.75 s and -0.25 s both to 0.75 s, halfway between the keys at x = 1 and x
        // = 3, which gives 2.
        Stride(loop).SampleAnimation(rig.Dog, time);
        Assert.Equal(x, rig.Root.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void Rotations_interpolate_along_the_shorter_arc_and_only_animated_parts_are_written()
    {
        // The keys lie 20 degrees apart across 180, so the midpoint is 180; the long way round
        // would give 0.
        var clip = new AnimationClip("Dog_Head_Turn")
            .AddRotationKey("Root/Head", 0f, Maths.Euler(0, 170, 0))
            .AddRotationKey("Root/Head", 1f, Maths.Euler(0, -170, 0));
        var rig = new AnimationRig();
        // Values other than the defaults show whether sampling a rotation-only track resets
        // position or scale.
        rig.Head.LocalPosition = new Vector3(0, 0.5f, 0.3f);
        rig.Head.LocalScale = new Vector3(2, 2, 2);

        clip.SampleAnimation(rig.Dog, 0.5f);
        Assert.Equal(180f, rig.Head.LocalEulerAngles.Y, 0.01f);
        Assert.Equal(new Vector3(0, 0.5f, 0.3f), rig.Head.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), rig.Head.LocalScale);
    }

    [Fact]
    public void Length_comes_from_the_last_key_unless_set_and_tracks_keep_their_keys_sorted()
    {
        var clip = new AnimationClip("Dog_Sit_From_Idle") { FrameRate = 24 };
        Assert.Equal(0f, clip.Length);
        // At 24 frames a second these keys fall at 1.5 s and 0.5 s, out of order. The second key
        // at 0.5 s replaces the first, which leaves two, and the root motion key at 1.75 s sets
        // the length without adding a track.
        clip.AddScaleKey("Root", clip.FrameTime(36), Vector3.One)
            .AddScaleKey("Root", clip.FrameTime(12), new Vector3(2, 2, 2))
            .AddScaleKey("Root", clip.FrameTime(12), new Vector3(3, 3, 3))
            .AddRootMotionKey(1.75f, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1.75f, clip.Length);
        Assert.Equal(2, clip.Track("Root").Scale.KeyCount);
        // Outer slashes in the path are ignored, and a time before the first key gives that key's
        // value.
        Assert.Equal(new Vector3(3, 3, 3), clip.Track("/Root/").Scale.Evaluate(0f));
        Assert.Single(clip.Tracks);
        clip.Length = 1.2f;
        Assert.Equal(1.2f, clip.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddPositionKey("Root", -1f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Length = float.NaN);
    }

    [Fact]
    public void Missing_bones_are_skipped_and_the_empty_path_is_the_object_itself()
    {
        // "Head" lies under Root, so it is found by name and not by path. "Root/Ghost" matches
        // nothing, and its key must not land on Root instead.
        var clip = new AnimationClip("Pose")
            .AddPositionKey("", 0f, new Vector3(0, 2, 0))
            .AddPositionKey("Root/Ghost", 0f, new Vector3(5, 5, 5))
            .AddRotationKey("Head", 0f, Maths.Euler(0, 0, 20));
        var rig = new AnimationRig();
        clip.SampleAnimation(rig.Dog, 0f);
        Assert.Equal(new Vector3(0, 2, 0), rig.Dog.Transform.LocalPosition);
        Assert.Equal(20f, rig.Head.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(Vector3.Zero, rig.Root.LocalPosition);
    }
}
