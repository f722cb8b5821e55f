/*
 * Exercises Animator from state lookup through playing, cross-fading and layering to the pose
 * written on the bones. A test builds a controller, attaches it to the rig's dog, then plays or
 * fades to a state and advances time before it reads the pose. World.Step and RunFrames advance
 * the animator with the world's scaled time, while Animator.Update takes the time step directly,
 * and a step of zero poses without advancing. Clips that hold or ramp one coordinate let blend
 * weights and clip times be read from Root's position.
 */
using System.Numerics;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The first state added is the one that plays by default, here A at x = 0. With B at 10 and C
    /// at 20, Root's x equals 10 times B's weight plus 20 times C's, so a wrong weight shows in the
    /// pose.
    /// </summary>
    private static AnimatorController ThreeHolds(out AnimatorLayer layer)
    {
        var controller = new AnimatorController();
        layer = controller.AddLayer("Base Layer");
        layer.AddState(AnimationRig.Hold("A", 0));
        layer.AddState(AnimationRig.Hold("B", 10));
        layer.AddState(AnimationRig.Hold("C", 20));
        return controller;
    }

    [Theory]
    [InlineData("Dog_Idle.001", "Dog_Idle_001")]
    [InlineData("Dog_Ledge_0.50M", "Dog_Ledge_0_50M")]
    [InlineData("Dog_Bark x3", "Dog_Bark x3")]
    [InlineData("a..b.", "a__b_")]
    public void State_names_replace_every_dot(string clip, string state)
    {
        Assert.Equal(state, AnimatorController.StateNameOf(clip));

        var rig = new AnimationRig();
        // Idle comes first and so is the default state; x = 5 therefore proves that Play found the
        // renamed one.
        var animator = rig.AddAnimator(AnimatorController.ForClips([AnimationRig.Hold("Idle", 1), AnimationRig.Hold(clip, 5)]));
        Assert.True(animator.HasState(0, state));
        Assert.True(animator.HasState(0, Animator.StringToHash(state)));
        // The clip's own name finds the state only when it has no dot to replace, as in the "x3"
        // row.
        Assert.Equal(clip == state, animator.HasState(0, clip));

        animator.Play(state, 0, 0);
        animator.Update(0);
        Assert.Equal(5f, rig.Root.LocalPosition.X, Tolerance);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state));
        Assert.Equal(Animator.StringToHash(state), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void Cross_fade_weight_grows_linearly_in_fixed_time()
    {
        var rig = new AnimationRig();
        var animator = rig.AddAnimator(ThreeHolds(out _));
        rig.World.Step(0.1f);
        Assert.Equal(0f, rig.Root.LocalPosition.X, Tolerance);

        animator.CrossFadeInFixedTime("B", 0.5f);
        // The transition is reported as soon as the fade is requested, before any time passes.
        Assert.True(animator.IsInTransition(0));
        for (var frame = 1; frame <= 4; frame++)
        {
            rig.World.Step(0.1f);
            // Each 0.1 s step is a fifth of the 0.5 s fade. A stays the current state and B the
            // next one until the fade ends, even when B has the greater weight.
            var w = frame * 0.2f;
            Assert.Equal(w, animator.GetStateWeight(0, "B"), Tolerance);
            Assert.Equal(1 - w, animator.GetStateWeight(0, "A"), Tolerance);
            Assert.Equal(10f * w, rig.Root.LocalPosition.X, 1e-3f);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
            Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
            Assert.Equal(w, animator.GetAnimatorTransitionInfo(0).NormalizedTime, Tolerance);
        }

        // The fifth step completes the fade: B becomes current and there is no next state.
        rig.World.Step(0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(animator.GetNextAnimatorStateInfo(0).IsValid);
        Assert.Equal(10f, rig.Root.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void Cross_fade_starts_the_state_at_its_offset_and_scales_with_animator_speed()
    {
        var rig = new AnimationRig();
        var controller = ThreeHolds(out var layer);
        layer.AddState(AnimationRig.Ramp("Ramp", 2f));
        var animator = rig.AddAnimator(controller);
        animator.Speed = 2f;

        animator.CrossFadeInFixedTime("Ramp", 0.8f, 0, 0.5f);
        rig.World.Step(0.1f); // 0.2 s of animator time
        var next = animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("Ramp"));
        // The offset of 0.5 s plus 0.2 s gives 0.7 s, or 0.35 of the 2 s clip. The weight is 0.2 /
        // 0.8 = 0.25, so speed scales the fade as well as the clip. A holds y at 0, which leaves
        // 0.25 * 0.7 for the pose.
        Assert.Equal(0.7f, next.Time, Tolerance);
        Assert.Equal(0.35f, next.NormalizedTime, Tolerance);
        Assert.Equal(0.25f, animator.GetStateWeight(0, "Ramp"), Tolerance);
        Assert.Equal(0.25f * 0.7f, rig.Root.LocalPosition.Y, 1e-3f);

        // Three more steps add 0.6 s of animator time, which brings the fade to exactly 0.8 s and
        // the clip to 0.5 + 0.8 = 1.3 s.
        rig.World.RunFrames(3, 0.1f);
        Assert.False(animator.IsInTransition(0));
        var current = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(current.IsName("Ramp"));
        Assert.Equal(1.3f, current.Time, Tolerance);
        Assert.Equal(1.3f, rig.Root.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void A_fade_begun_during_another_fades_every_older_state_out_together()
    {
        var rig = new AnimationRig();
        var animator = rig.AddAnimator(ThreeHolds(out _));
        animator.CrossFadeInFixedTime("B", 1f);
        rig.World.Step(0.5f);
        animator.CrossFadeInFixedTime("C", 1f);
        rig.World.Step(0.5f);

        // A and B stood at 0.5 each when C's fade began. Halfway through it C has 0.5, and both
        // older weights are scaled by the remaining half to 0.25.
        Assert.Equal(0.25f, animator.GetStateWeight(0, "A"), Tolerance);
        Assert.Equal(0.25f, animator.GetStateWeight(0, "B"), Tolerance);
        Assert.Equal(0.5f, animator.GetStateWeight(0, "C"), Tolerance);
        Assert.Equal(0 * 0.25f + 10 * 0.25f + 20 * 0.5f, rig.Root.LocalPosition.X, 1e-3f);
        // The current state is the target of the interrupted fade, not the state that fade started
        // from.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));

        // A third fade halves every older weight again; B comes back as a fresh instance beside the old one.
        animator.CrossFadeInFixedTime("B", 1f);
        rig.World.Step(0.5f);
        Assert.Equal(0.125f, animator.GetStateWeight(0, "A"), Tolerance);
        // GetStateWeight adds up the instances of a state: the old B has fallen from 0.25 to 0.125
        // and the new one has reached 0.5.
        Assert.Equal(0.125f + 0.5f, animator.GetStateWeight(0, "B"), Tolerance);
        Assert.Equal(0.25f, animator.GetStateWeight(0, "C"), Tolerance);
        Assert.Equal(10 * 0.625f + 20 * 0.25f, rig.Root.LocalPosition.X, 1e-3f);

        // Fading into the state already faded into goes on undisturbed.
        animator.CrossFadeInFixedTime("B", 1f);
        // This step completes the 1 s fade begun before the previous step. Had the repeated call
        // restarted it, the animator would still be in transition.
        rig.World.Step(0.5f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(1f, animator.GetStateWeight(0, "B"), Tolerance);
        Assert.Equal(10f, rig.Root.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void Fading_into_the_state_playing_alone_restarts_it()
    {
        var rig = new AnimationRig();
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState(AnimationRig.Ramp("Ramp", 2f));
        var animator = rig.AddAnimator(controller);
        rig.World.RunFrames(10, 0.1f);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);

        animator.CrossFadeInFixedTime("Ramp", 0.2f);
        // Two instances of one state now run side by side: the old one goes on from 1 s to 1.1 s
        // while the new one starts at 0. Halfway through the 0.2 s fade, y is the mean of 1.1 and
        // 0.1, which is 0.6.
        rig.World.Step(0.1f);
        Assert.Equal(0.1f, animator.GetNextAnimatorStateInfo(0).Time, Tolerance);
        Assert.Equal(1.1f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);
        Assert.Equal(0.5f * 1.1f + 0.5f * 0.1f, rig.Root.LocalPosition.Y, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)] // a clip that does not loop holds its end
    public void Play_at_a_normalised_time_poses_there_on_a_zero_time_update(float normalized, float y)
    {
        var rig = new AnimationRig();
        var controller = ThreeHolds(out var layer);
        layer.AddState(AnimationRig.Ramp("Ramp", 2f));
        var animator = rig.AddAnimator(controller);

        // Normalised time is a fraction of the clip, so 0.25 of 2 s poses at 0.5 s. At 3 the pose
        // stops at the end, y = 2, yet the state info still reports 3.
        animator.Play("Ramp", 0, normalized);
        animator.Update(0);
        Assert.Equal(y, rig.Root.LocalPosition.Y, Tolerance);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(normalized, info.NormalizedTime, Tolerance);
        Assert.Equal(2f, info.Length);
        Assert.False(info.Loop);
    }

    [Fact]
    public void Play_without_a_time_keeps_a_playing_state_and_restarts_another()
    {
        var rig = new AnimationRig();
        var controller = ThreeHolds(out var layer);
        layer.AddState(AnimationRig.Ramp("Ramp", 2f));
        var animator = rig.AddAnimator(controller);
        animator.Play("Ramp");
        rig.World.RunFrames(5, 0.1f);
        // Ramp is already playing, so this call must leave its time at 0.5 s.
        animator.Play("Ramp");
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);
        animator.Play("B");
        // B has replaced Ramp without an update in between, so Ramp now starts again from 0.
        animator.Play("Ramp");
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);
    }

    [Fact]
    public void A_layer_overrides_only_its_masked_bones_by_its_weight()
    {
        var rig = new AnimationRig();
        var controller = new AnimatorController();
        controller.AddLayer("Base Layer").AddState(AnimationRig.Hold("Dog_Idle", 1));
        var tilt = new AnimationClip("Dog_Head_Tilt") { Loop = true }
            .AddRotationKey("Root/Head", 0, Maths.Euler(0, 0, 40))
            .AddRotationKey("Root/Head", 1, Maths.Euler(0, 0, 40))
            .AddPositionKey("Root", 0, new Vector3(99, 0, 0)); // outside the mask: never applied
        // The layer starts at weight 0 and its mask names only the head, so the base layer keeps
        // control of Root.
        controller.AddLayer("Seated greeting head", 0f, ["Root/Head"]).AddState("Native head tilt", tilt);
        var animator = rig.AddAnimator(controller);

        var layer = animator.GetLayerIndex("Seated greeting head");
        Assert.Equal(1, layer);
        Assert.Equal(-1, animator.GetLayerIndex("Sky gaze"));
        Assert.Equal("Seated greeting head", animator.GetLayerName(1));
        Assert.Equal(0f, animator.GetLayerWeight(layer));

        animator.Play("Native head tilt", layer, 0);
        // The head's rest rotation is identity, so the angle is the weight times 40 degrees. A
        // weight of 3 is clamped to 1, which the stored weight confirms after the loop.
        foreach (var (weight, degrees) in new[] { (0f, 0f), (0.5f, 20f), (1f, 40f), (3f, 40f) })
        {
            animator.SetLayerWeight(layer, weight);
            rig.World.Step(0.1f);
            Assert.Equal(degrees, Maths.Angle(Quaternion.Identity, rig.Head.LocalRotation), 0.01f);
            Assert.Equal(1f, rig.Root.LocalPosition.X, Tolerance);
        }
        Assert.Equal(1f, animator.GetLayerWeight(layer));

        // The base layer keeps its full weight whatever is set.
        animator.SetLayerWeight(0, 0f);
        Assert.Equal(1f, animator.GetLayerWeight(0));
    }

    [Fact]
    public void A_float_parameter_drives_a_state_speed()
    {
        var rig = new AnimationRig();
        var controller = new AnimatorController();
        controller.AddFloat("Attention tilt speed", 1f);
        controller.AddLayer("Base").AddState("Native head tilt", AnimationRig.Ramp("Dog_Head_Tilt", 4f), speedParameter: "Attention tilt speed");
        var animator = rig.AddAnimator(controller);

        animator.SetFloat("Attention tilt speed", 2.5f);
        Assert.Equal(2.5f, animator.GetFloat("Attention tilt speed"));
        // Four steps of 0.1 s at speed 2.5 make 1 s of clip time.
        rig.World.RunFrames(4, 0.1f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(1f, info.Time, Tolerance);
        Assert.Equal(2.5f, info.Speed);

        using var log = Log.Capture();
        animator.SetFloat("No such parameter", 1f);
        // An unknown parameter reads as 0, and the refusal is logged instead of thrown.
        Assert.Equal(0f, animator.GetFloat("No such parameter"));
        Assert.Contains(log.Lines, l => l.StartsWith("ANIMATOR refused", StringComparison.Ordinal) && l.Contains("parameter=No such parameter"));
    }

    [Fact]
    public void Missing_states_and_layers_are_refused_with_a_warning()
    {
        var rig = new AnimationRig();
        var animator = rig.AddAnimator(ThreeHolds(out _));
        // B is not the default state, so a refused call that reset the animator to A would be
        // noticed.
        animator.Play("B", 0, 0);
        using var log = Log.Capture();

        animator.Play("Dog_Missing");
        animator.CrossFadeInFixedTime("Dog_Missing", 0.2f, 0);
        animator.CrossFadeInFixedTime("B", 0.2f, 3);
        animator.SetLayerWeight(-1, 1f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(animator.IsInTransition(0));
        Assert.False(animator.GetCurrentAnimatorStateInfo(5).IsValid);
        // Each of the four refused calls logs one such line; the query for layer 5 logs none and
        // only returns invalid info.
        Assert.Equal(4, log.Lines.Count(l => l.StartsWith("ANIMATOR refused object=dog", StringComparison.Ordinal)));
    }

    [Fact]
    public void Steps_follow_scaled_time_and_animator_speed_and_stop_while_disabled()
    {
        var rig = new AnimationRig();
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState(AnimationRig.Ramp("Ramp", 10f));
        var animator = rig.AddAnimator(controller);
        rig.World.Time.TimeScale = 0.5f;
        animator.Speed = 3f;
        rig.World.RunFrames(4, 0.1f);
        // Time scale and animator speed multiply: 4 * 0.1 * 0.5 * 3 = 0.6 s.
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);

        animator.Enabled = false;
        rig.World.RunFrames(4, 0.1f);
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);
        animator.Enabled = true;
        rig.World.Step(0.1f);
        // Time spent disabled is not caught up afterwards; one step adds just 0.15 s.
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);
    }

    [Fact]
    public void Rebind_finds_bones_added_since_and_restarts_the_default_state()
    {
        var rig = new AnimationRig();
        var wag = new AnimationClip("Dog_Tail_Wag") { Loop = true }
            .AddRotationKey("Root/Tail", 0, Maths.Euler(0, 30, 0))
            .AddRotationKey("Root/Tail", 1, Maths.Euler(0, 30, 0));
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.AddState(AnimationRig.Hold("Dog_Idle", 0));
        layer.AddState(wag);
        var animator = rig.AddAnimator(controller);
        animator.Play("Dog_Tail_Wag", 0, 0);
        animator.Update(0);

        // The tail is created after the animator has bound its bones, so the playing wag clip
        // can't move it until Rebind searches the tree again.
        var tail = rig.World.CreateObject("Tail", rig.Root.SceneObject).Transform;
        animator.Update(0.1f);
        Assert.Equal(Quaternion.Identity, tail.LocalRotation);

        animator.Rebind();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dog_Idle"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).Time);
        // Rebind went back to the default state, so the wag has to be played again before the tail
        // can show it.
        animator.Play("Dog_Tail_Wag", 0, 0);
        animator.Update(0);
        Assert.Equal(30f, Maths.Angle(Quaternion.Identity, tail.LocalRotation), 0.01f);
    }

    [Fact]
    public void Bones_are_found_by_name_when_the_path_does_not_match()
    {
        var rig = new AnimationRig();
        // The rig has no "Armature" object, so only the last part of the path, "Head", can find
        // the bone.
        var nod = new AnimationClip("Dog_Yes").AddRotationKey("Armature/Head", 0, Maths.Euler(15, 0, 0));
        var animator = rig.AddAnimator(AnimatorController.ForClips([nod]));
        animator.Update(0);
        Assert.Equal(15f, Maths.Angle(Quaternion.Identity, rig.Head.LocalRotation), 0.01f);
    }

    [Fact]
    public void A_state_that_leaves_a_bone_alone_blends_it_back_to_its_rest_pose()
    {
        var rig = new AnimationRig();
        // This has to be set before the animator first poses the head, because it is the rest pose
        // the bone returns to.
        rig.Head.LocalPosition = new Vector3(0, 0.3f, 0.2f);
        var look = new AnimationClip("Look") { Loop = true }.AddPositionKey("Root/Head", 0, new Vector3(0, 1, 0));
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.AddState(look);
        layer.AddState(AnimationRig.Hold("Idle", 0));
        var animator = rig.AddAnimator(controller);
        rig.World.Step(0.1f);
        Assert.Equal(new Vector3(0, 1, 0), rig.Head.LocalPosition);

        animator.CrossFadeInFixedTime("Idle", 0.4f);
        rig.World.Step(0.2f);
        // Idle has no key for the head, so its share comes from the rest pose: halfway between y =
        // 1 and y = 0.3 is 0.65.
        Assert.Equal(0.65f, rig.Head.LocalPosition.Y, Tolerance);
        rig.World.Step(0.2f);
        Assert.Equal(new Vector3(0, 0.3f, 0.2f), rig.Head.LocalPosition);
    }

    [Fact]
    public void Culled_animator_advances_but_leaves_bones_alone_unless_it_always_animates()
    {
        var rig = new AnimationRig();
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState(AnimationRig.Ramp("Ramp", 10f));
        var animator = rig.AddAnimator(controller);
        animator.Visible = false;

        // The animator is still marked as not visible here, so its state time runs on while the
        // bones are left as they were.
        animator.CullingMode = AnimatorCullingMode.CullWhenOffscreen;
        rig.World.RunFrames(5, 0.1f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).Time, Tolerance);
        Assert.Equal(0f, rig.Root.LocalPosition.Y);

        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        rig.World.Step(0.1f);
        // The pose includes the 0.5 s that passed while culled, plus this step, so nothing
        // restarts when writing resumes.
        Assert.Equal(0.6f, rig.Root.LocalPosition.Y, Tolerance);
    }

    [Fact]
    public void A_copied_animator_plays_on_its_own_bones()
    {
        var rig = new AnimationRig();
        var animator = rig.AddAnimator(ThreeHolds(out _));
        animator.Play("B", 0, 0);
        animator.Update(0);

        var copy = rig.World.Instantiate(rig.Dog);
        var copied = copy.GetComponent<Animator>()!;
        copied.Play("C", 0, 0);
        copied.Update(0);
        // The original is updated after the copy, and both poses are read only then, so an
        // animator that wrote to the other's bones would show up in one of the two positions.
        animator.Update(0);

        Assert.Equal(20f, copy.Find("Root")!.Transform.LocalPosition.X, Tolerance);
        Assert.Equal(10f, rig.Root.LocalPosition.X, Tolerance);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }
}
