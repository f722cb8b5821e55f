/*
 * Drives a LegacyAnimation player that starts clips by name, and checks how clips begin, end, fade
 * into each other and leave their pose. The tests start from Setup, which gives a fresh rig and a
 * player holding Idle, Hungry and Bark. They then start a clip, step the rig's world and read the
 * pose from rig.Root, where X tells Idle (0) from Hungry (10) and Y follows the Bark ramp.
 */
using Pinecone.Engine.Animation;

namespace Pinecone.Engine.Tests.Animation;

public sealed class LegacyAnimationTests
{
    private static (AnimationRig Rig, LegacyAnimation Player) Setup()
    {
        var rig = new AnimationRig();
        var player = rig.Dog.AddComponent<LegacyAnimation>();
        // Idle is set as the default and also added by name, yet the first test expects a count of
        // three, so a clip given both ways must count once.
        player.Clip = AnimationRig.Hold("Idle", 0);
        player.AddClip(player.Clip);
        player.AddClip(AnimationRig.Hold("Hungry", 10));
        player.AddClip(AnimationRig.Ramp("Bark", 0.5f));
        return (rig, player);
    }

    [Fact]
    public void The_default_clip_plays_on_the_first_frame()
    {
        var (rig, player) = Setup();
        Assert.False(player.IsPlaying);
        // No Play call is made: the first step both starts the default clip and moves it on by the
        // full 0.1 s.
        rig.World.Step(0.1f);
        Assert.True(player.IsPlayingClip("Idle"));
        Assert.Equal(0.1f, player["Idle"]!.Time, 1e-5f);
        Assert.Equal(3, player.ClipCount);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_keeps_its_last_pose()
    {
        var (rig, player) = Setup();
        Assert.True(player.Play("Bark"));
        rig.World.RunFrames(4, 0.1f);
        Assert.True(player.IsPlayingClip("Bark"));
        Assert.Equal(0.4f, rig.Root.LocalPosition.Y, 1e-4f);
        // Six steps make 0.6 s, past the 0.5 s end, so the pose must stay at 0.5 and not overshoot
        // or reset.
        rig.World.RunFrames(2, 0.1f);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, rig.Root.LocalPosition.Y, 1e-4f);
        Assert.False(player.Play("Dog_Missing"));
    }

    [Fact]
    public void Cross_fade_blends_linearly_and_stops_the_clip_faded_out()
    {
        var (rig, player) = Setup();
        player.Play("Idle");
        rig.World.Step(0.1f);
        Assert.True(player.CrossFade("Hungry", 0.2f));
        rig.World.Step(0.1f);
        // Half of the 0.2 s fade has passed, so X is 0.5 × 0 + 0.5 × 10 = 5. The next step
        // completes the fade and drops Idle.
        Assert.Equal(5f, rig.Root.LocalPosition.X, 1e-3f);
        rig.World.Step(0.1f);
        Assert.Equal(10f, rig.Root.LocalPosition.X, 1e-3f);
        Assert.False(player.IsPlayingClip("Idle"));
        Assert.True(player.IsPlayingClip("Hungry"));
    }

    [Fact]
    public void Stop_then_play_and_sample_poses_the_new_clip_at_once()
    {
        var (rig, player) = Setup();
        player.Play("Hungry");
        rig.World.Step(0.1f);
        player.Stop();
        Assert.False(player.IsPlaying);
        // Stopping ends playback but leaves the bones where Hungry put them.
        Assert.Equal(10f, rig.Root.LocalPosition.X, 1e-4f);
        player.Play("Idle");
        // Sample applies the pose without a world step; the X of 10 left by Hungry would otherwise
        // still be there.
        player.Sample();
        Assert.Equal(0f, rig.Root.LocalPosition.X, 1e-4f);
    }
}
