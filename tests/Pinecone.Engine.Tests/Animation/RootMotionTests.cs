/*
 * Checks the root motion an Animator takes from a clip's root keys, and how it adds up over
 * frames, loops, turns, scales and fades. Setup puts an animator and a RootMotionSink on the rig's
 * dog, and the tests then step the world. Totals are read from the sink's Travel and Turn and from
 * the dog's transform, while the animator's DeltaPosition and DeltaRotation give the motion of the
 * latest update alone. Walk and Turn supply the shared clips; two tests build their own.
 */
using System.Numerics;
using Pinecone.Engine.Animation;

namespace Pinecone.Engine.Tests.Animation;

public sealed class RootMotionTests
{
    /// <summary>A looping 1 s walk that travels 1.2 m forward per loop, unevenly (fast first half).</summary>
    private static AnimationClip Walk() =>
        new AnimationClip("Dog_Walk_Forward") { Loop = true }
            .AddRootMotionKey(0f, Vector3.Zero, Quaternion.Identity)
            .AddRootMotionKey(0.5f, new Vector3(0, 0.05f, 0.8f), Quaternion.Identity)
            .AddRootMotionKey(1f, new Vector3(0, 0, 1.2f), Quaternion.Identity)
            .AddPositionKey("Root", 0, new Vector3(0, 0.4f, 0));

    /// <summary>A 0.8 s turn of 93° clockwise (seen from above) on the spot, not looping.</summary>
    private static AnimationClip Turn() =>
        new AnimationClip("Dog_Turn_Right")
            .AddRootMotionKey(0f, Vector3.Zero, Quaternion.Identity)
            .AddRootMotionKey(0.4f, Vector3.Zero, Maths.Euler(0, 60, 0))
            .AddRootMotionKey(0.8f, Vector3.Zero, Maths.Euler(0, 93, 0));

    /// <summary>
    /// The single clip given to ForClips starts without a play call. The yaw is set before the
    /// first step, so the whole motion is measured from that facing, and the sink must be handed
    /// the animator it reads.
    /// </summary>
    private static (AnimationRig Rig, Animator Animator, RootMotionSink Sink) Setup(AnimationClip clip, float yaw = 0f)
    {
        var rig = new AnimationRig();
        rig.Dog.Transform.Rotation = Maths.Euler(0, yaw, 0);
        var animator = rig.AddAnimator(AnimatorController.ForClips([clip]));
        animator.ApplyRootMotion = true;
        var sink = rig.Dog.AddComponent<RootMotionSink>();
        sink.Animator = animator;
        return (rig, animator, sink);
    }

    /// <summary>
    /// The cases pair a step length with a frame count so that wraps fall between steps, within a
    /// step, or more than once in one step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 10)] // 3 s: three loops, several steps across a wrap
    [InlineData(0.7f, 3)]
    [InlineData(2.5f, 1)]   // whole loops inside one step
    public void Walk_deltas_sum_to_the_clip_travel_per_loop(float dt, int frames)
    {
        var (rig, _, sink) = Setup(Walk());
        rig.World.RunFrames(frames, dt);

        var seconds = dt * frames;
        // The small margin keeps a product that rounds to just under a whole second from losing a
        // loop, and the Max below then stops the remainder from going negative. Three steps of 0.7
        // s give 2 loops and 0.1 s, so 2.4 + 0.16 = 2.56 m.
        var loops = MathF.Floor(seconds + 1e-4f);
        var expectedZ = 1.2f * loops + PartialTravel(MathF.Max(0f, seconds - loops));
        Assert.Equal(expectedZ, sink.Travel.Z, 2e-3f);
        Assert.Equal(expectedZ, rig.Dog.Transform.Position.Z, 2e-3f);
        Assert.Equal(0f, sink.Travel.X, 1e-4f);
        Assert.Equal(frames, sink.Frames);
        // The Root bone keeps the height of its own position key, unaffected by the 0.05 m rise in
        // the root-motion keys.
        Assert.Equal(0.4f, rig.Root.LocalPosition.Y, 1e-5f);
    }

    /// <summary>Travel of <see cref="Walk"/> after <paramref name="t"/> seconds of its first loop.</summary>
    private static float PartialTravel(float t) => t <= 0.5f ? 1.6f * t : 0.8f + 0.8f * (t - 0.5f);

    [Fact]
    public void Deltas_are_in_world_space_of_the_turned_and_scaled_object()
    {
        // A yaw of 90° turns the clip's +z into world +x, and the scale of 2 doubles the 1.2 m of
        // one loop to 2.4 m.
        var (rig, _, sink) = Setup(Walk(), yaw: 90f);
        rig.Dog.Transform.LocalScale = new Vector3(2, 2, 2);
        rig.World.RunFrames(10, 0.1f);
        Assert.Equal(2.4f, sink.Travel.X, 2e-3f);
        Assert.Equal(0f, sink.Travel.Z, 2e-3f);
        Assert.Equal(0f, sink.Travel.Y, 2e-3f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(0.35f)]
    public void Turn_deltas_compose_to_the_clip_angle_and_stop_at_its_end(float dt)
    {
        var (rig, animator, sink) = Setup(Turn());
        // The run goes 0.4 s past the end of the clip, and steps of 0.25 or 0.35 s do not land on
        // 0.8 s, so the step that crosses the end must add just the part that is left.
        rig.World.Advance(1.2f, dt);

        // An angle has no direction, so a turn to the wrong side would pass this line; the next
        // one settles the side, as sin 93° is about 0.9986.
        Assert.Equal(93f, Maths.Angle(Quaternion.Identity, sink.Turn), 0.05f);
        Assert.True(Vector3.Transform(Vector3.UnitZ, sink.Turn).X > 0.99f); // clockwise from above: +z towards +x
        Assert.Equal(93f, rig.Dog.Transform.EulerAngles.Y, 0.05f);
        Assert.True(sink.Travel.Length() < 1e-4f);

        // One more step after the end must report no motion at all, not repeat the delta of the
        // last moving frame.
        rig.World.Step(0.1f);
        Assert.Equal(Quaternion.Identity, animator.DeltaRotation);
        Assert.Equal(Vector3.Zero, animator.DeltaPosition);
    }

    [Fact]
    public void A_turning_walk_moves_along_its_turned_path()
    {
        // Half a loop forward 1 m, then turn 90° right and go 1 m along +x, in clip space.
        var clip = new AnimationClip("Dog_Walk_Turn")
            .AddRootMotionKey(0, Vector3.Zero, Quaternion.Identity)
            .AddRootMotionKey(1, new Vector3(0, 0, 1), Quaternion.Identity)
            .AddRootMotionKey(1.0001f, new Vector3(0, 0, 1), Maths.Euler(0, 90, 0))
            .AddRootMotionKey(2, new Vector3(1, 0, 1), Maths.Euler(0, 90, 0));
        // The turn takes 0.0001 s of clip time, far less than a 0.05 s step, so walking and
        // turning do not mix in a visible curve. The second metre comes out right only if its
        // delta is rotated by the turn made so far as well as by the starting yaw; the final yaw
        // is 180 + 90 = 270.
        var (rig, _, _) = Setup(clip, yaw: 180f);
        rig.World.Advance(2.5f, 0.05f);
        // Facing −z, the dog goes 1 m to −z, turns right (towards −x) and goes 1 m along −x.
        Assert.Equal(new Vector3(-1, 0, -1).X, rig.Dog.Transform.Position.X, 2e-3f);
        Assert.Equal(-1f, rig.Dog.Transform.Position.Z, 2e-3f);
        Assert.Equal(270f, rig.Dog.Transform.EulerAngles.Y, 0.1f);
    }

    [Fact]
    public void Without_root_motion_the_deltas_stay_zero_and_the_clip_plays_in_place()
    {
        var (rig, animator, sink) = Setup(Walk());
        // Setup switches root motion on, so it is switched off here before the first step.
        animator.ApplyRootMotion = false;
        rig.World.RunFrames(10, 0.1f);
        Assert.Equal(Vector3.Zero, sink.Travel);
        Assert.Equal(Vector3.Zero, rig.Dog.Transform.Position);
        Assert.Equal(0.4f, rig.Root.LocalPosition.Y, 1e-5f);
    }

    [Fact]
    public void A_zero_time_update_gives_no_root_motion_and_speed_scales_it()
    {
        var (rig, animator, sink) = Setup(Walk());
        // Update is called directly, without a world step, to pass a time of exactly zero.
        animator.Update(0);
        Assert.Equal(Vector3.Zero, animator.DeltaPosition);

        animator.Speed = 0.5f;
        // 20 steps of 0.1 s at half speed play 1 s of the clip, which is one loop and 1.2 m.
        rig.World.RunFrames(20, 0.1f);
        Assert.Equal(1.2f, sink.Travel.Z, 2e-3f);
    }

    [Fact]
    public void Root_motion_blends_by_the_fade_weights()
    {
        var run = new AnimationClip("Dog_Run_Forward") { Loop = true }
            .AddRootMotionKey(0, Vector3.Zero, Quaternion.Identity)
            .AddRootMotionKey(1, new Vector3(0, 0, 4), Quaternion.Identity);
        // This clip has no root keys, so it adds no travel and the blended delta shows the weight
        // of the run alone.
        var still = new AnimationClip("Dog_Idle") { Loop = true, Length = 1 };
        var rig = new AnimationRig();
        var animator = rig.AddAnimator(AnimatorController.ForClips([still, run]));
        animator.ApplyRootMotion = true;

        animator.CrossFadeInFixedTime("Dog_Run_Forward", 0.4f);
        rig.World.Step(0.1f);
        // A quarter of the 0.4 s fade has passed and the run covers 4 × 0.1 = 0.4 m per step,
        // giving 0.1 m. Three steps later the weight is 1 and the full 0.4 m comes through.
        Assert.Equal(0.25f * 0.4f, animator.DeltaPosition.Z, 1e-4f);
        rig.World.RunFrames(3, 0.1f);
        Assert.Equal(0.4f, animator.DeltaPosition.Z, 1e-4f);
    }
}
