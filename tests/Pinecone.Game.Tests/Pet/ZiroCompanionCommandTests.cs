/*
 * Covers the edges of ZiroCompanion370: commands it refuses, actions that fail or are stopped
 * halfway, resets, and the choice of coat. The main concern is the state that outlives a command,
 * namely busy, resting, currentAction and fed. If busy stayed true after a failure or a stop,
 * Command would refuse everything from then on, so those tests check that it is cleared, and
 * several issue another command to prove it. DogFixture records animator and voice calls, and
 * AttachHome adds a dog home that records what reaches it.
 */
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class ZiroCompanionCommandTests
{
    /// <summary>
    /// Names the reason a case expects, so the test can prepare the dog. Only Unfed and Busy need a
    /// change of state; the other cases follow from the text, the missing Dog_Dig clip and the
    /// absence of a dog home.
    /// </summary>
    public enum Refusal { Unknown, NoClip, Unfed, Busy, SwimWithoutHome }

    [Theory]
    [InlineData(Refusal.Unknown, "跳舞")]
    [InlineData(Refusal.Unknown, "")]
    [InlineData(Refusal.Unknown, null)]
    [InlineData(Refusal.NoClip, "挖地")]
    [InlineData(Refusal.Unfed, "点头")]
    [InlineData(Refusal.Busy, "点头")]
    [InlineData(Refusal.SwimWithoutHome, "游泳")]
    [InlineData(Refusal.SwimWithoutHome, "swim back")]
    public void Command_refuses_without_changing_anything(Refusal refusal, string? input)
    {
        using var f = new DogFixture(clips: DogFixture.AllClips.Where(c => c != "Dog_Dig"));
        if (refusal == Refusal.Unfed) f.Companion.fed = false;
        if (refusal == Refusal.Busy) f.Companion.busy = true;
        using var log = Log.Capture();

        Assert.False(f.Companion.Command(input));
        // A refused command must start no routine either, and one started by mistake might show
        // itself only once time passes.
        f.World.Advance(0.5f);

        Assert.Empty(f.Animator.Calls);
        Assert.Empty(f.Voice.Shots);
        Assert.Equal("待命", f.Companion.currentAction);
        Assert.Equal("stand", f.Companion.resting);
        Assert.Equal(refusal == Refusal.Busy, f.Companion.busy);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_clip_missing_from_the_library_refuses_even_when_listed()
    {
        // The library is built at creation; a clip added to the array later is offered but cannot be played.
        using var f = new DogFixture(clips: ["Dog_Idle"]);
        f.Companion.clips = [.. f.Companion.clips, DogFixture.Clip("Dog_Yes")];
        Assert.True(f.Companion.HasCommand("点头"));
        Assert.False(f.Companion.Command("点头"));
        Assert.False(f.Companion.busy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swim_command_goes_to_the_dog_home_whose_answer_is_returned(bool accepted)
    {
        using var f = new DogFixture();
        var home = f.AttachHome();
        home.Answer = _ => accepted;

        Assert.Equal(accepted, f.Companion.Command(" Swim "));
        // The home receives the action's catalogue name, not the text as typed, and is called
        // once. The companion itself starts nothing, even when the home accepts.
        Assert.Equal(["游泳"], home.Interactions);
        f.World.Advance(0.5f);
        Assert.False(f.Companion.busy);
        Assert.Empty(f.Animator.Calls);
    }

    [Fact]
    public void A_command_clears_the_head_layers_first()
    {
        // Layer 0 is the base layer, so these four names take indexes 1 to 4; the weights below
        // are set by index and checked by name.
        using var f = new DogFixture(layers: [ZiroCompanion370.GreetingHeadLayer, ZiroCompanion370.HappyLayer, ZiroCompanion370.SkyGazeLayer, ZiroCompanion370.SkyCuriosityLayer]);
        f.Animator.SetLayerWeight(1, 0.7f);
        f.Animator.SetLayerWeight(2, 1f);
        f.Animator.SetLayerWeight(4, 0.3f);

        // No time passes after this call, so Command itself must zero the weights, without waiting
        // for a frame.
        f.Companion.Command("开心");

        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.GreetingHeadLayer));
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.HappyLayer));
        Assert.Equal(0f, f.Animator.Weight(ZiroCompanion370.SkyCuriosityLayer));
    }

    [Fact]
    public void A_missing_transition_clip_ends_the_action_and_leaves_the_dog_free()
    {
        using var f = new DogFixture(clips: DogFixture.AllClips.Where(c => c != "Dog_Lie_to_Sit"));
        f.Companion.resting = "lie";
        using var log = Log.Capture();

        Assert.True(f.Companion.Command("点头"));
        f.World.Step(DogFixture.Dt);

        Assert.Contains(log.Errors, line => line.Contains("Missing original Ziro clip: Dog_Lie_to_Sit"));
        Assert.False(f.Companion.busy);
        // The label follows the posture the dog is left in: the transition to sitting failed, so
        // resting is still "lie" and the label reads 躺下 instead of 待命.
        Assert.Equal("躺下", f.Companion.currentAction);
        Assert.Equal("lie", f.Companion.resting);

        // The next command is taken and played through.
        Assert.True(f.Companion.Command("换个趴姿"));
        f.RunUntilFree();
        Assert.Equal(["Dog_Lie_02"], f.Animator.BaseStates);
    }

    [Fact]
    public void A_missing_clip_in_a_multi_clip_form_leaves_the_dog_free()
    {
        // The first clip of the form is still there, so Command accepts the action and the failure
        // comes only when the recovery clip is due.
        using var f = new DogFixture(clips: DogFixture.AllClips.Where(c => c != "Dog_Death_Recovery_Right"));
        using var log = Log.Capture();
        Assert.True(f.Companion.Command("装死向右"));
        f.RunUntilFree();

        Assert.Single(log.Errors);
        Assert.Equal("待命", f.Companion.currentAction);
        Assert.True(f.Companion.Command("点头"));
    }

    [Fact]
    public void An_action_stopped_inside_the_dog_homes_routine_leaves_the_dog_free()
    {
        using var f = new DogFixture();
        f.Companion.resting = "sit";
        var (host, _) = f.RunInHost(f.Companion.Performance441(ZiroActions371.Find("点头")!));
        f.World.Advance(0.3f);
        Assert.True(f.Companion.busy);

        // The stop comes 0.3 s into the 1 s transition from sitting to standing. The routine runs
        // on the host, not on the companion, and no further frame passes before the checks, so
        // stopping it must free the dog at once.
        host.StopAllRoutines();

        Assert.False(f.Companion.busy);
        Assert.Equal("坐下", f.Companion.currentAction); // still sitting: the transition never finished
        Assert.True(f.Companion.Command("点头"));
    }

    [Fact]
    public void Cancelling_the_greeting_stops_the_action_but_keeps_posture_and_label()
    {
        using var f = new DogFixture(configure: c => c.bark = DogFixture.Sound("bark", 0.1f));
        var home = f.AttachHome();
        f.Companion.Command("连叫三声");
        f.World.Advance(0.2f);

        f.Companion.CancelGreeting410();
        // By now 1.7 s have passed, well beyond the 0.45 s and 0.9 s at which the second and third
        // bark were due; a single recorded bark shows that they were cancelled.
        f.World.Advance(1.5f);

        Assert.False(f.Companion.busy);
        Assert.Equal("连叫三声", f.Companion.currentAction);
        Assert.Equal(1, home.Clears);
        Assert.Equal(1, f.Voice.Stops);
        Assert.Single(f.Voice.TimesOf("bark")); // the extra barks were the companion's own routine
        var last = f.Animator.Fades[^1];
        Assert.Equal(("Dog_Idle", 0.2f), (last.State, last.Duration));
    }

    [Fact]
    public void Resetting_the_account_motion_gives_a_standing_fed_idle_dog()
    {
        using var f = new DogFixture(configure: c => c.bark = DogFixture.Sound("bark", 0.1f));
        f.Companion.Command("连叫三声");
        f.World.Advance(0.2f);
        f.Companion.fed = false;
        f.Companion.resting = "sit";

        f.Companion.ResetAccountMotion();
        f.World.Advance(1.5f);

        Assert.True(f.Companion.fed);
        Assert.False(f.Companion.busy);
        Assert.Equal("stand", f.Companion.resting);
        Assert.Equal("待命", f.Companion.currentAction);
        Assert.Single(f.Voice.TimesOf("bark"));
        // Skip(1) passes over the fade into the bark clip, which the command made. The reset's own
        // calls are therefore at 1, 2 and 3, and Calls[2] below is the play.
        Assert.Equal(["rebind", "play", "evaluate"], f.Animator.Calls.Skip(1).Select(c => c.Kind));
        Assert.Equal(("Dog_Idle", 0, 0f), (f.Animator.Calls[2].State, f.Animator.Calls[2].Layer, f.Animator.Calls[2].Offset));
    }

    /// <summary>
    /// A walk can carry the dog over the boundary, while a sitting bark stays in place and is left
    /// running.
    /// </summary>
    [Theory]
    [InlineData("stand", true)]
    [InlineData("sit", false)]
    public void Stopping_at_the_boundary_stops_only_a_standing_dog(string posture, bool stops)
    {
        using var f = new DogFixture();
        f.Companion.resting = posture;
        f.Companion.Command(posture == "stand" ? "散步" : "坐着叫");
        f.World.Advance(0.3f);

        f.Companion.StopAtBoundary();

        Assert.Equal(!stops, f.Companion.busy);
        if (stops)
        {
            Assert.Equal("待命", f.Companion.currentAction);
            Assert.Equal(("Dog_Idle", 0.18f), (f.Animator.Fades[^1].State, f.Animator.Fades[^1].Duration));
        }
    }

    [Fact]
    public void The_showcase_reset_returns_an_idle_dog_to_the_origin_but_not_a_busy_one()
    {
        using var f = new DogFixture();
        f.Dog.Transform.Position = new System.Numerics.Vector3(3, 0, 4);
        f.Companion.Command("点头");
        f.Companion.ResetShowcase();
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), f.Dog.Transform.Position);

        f.RunUntilFree();
        f.Companion.resting = "sit";
        f.Companion.ResetShowcase();
        Assert.Equal(System.Numerics.Vector3.Zero, f.Dog.Transform.Position);
        Assert.Equal("stand", f.Companion.resting);
        Assert.Equal("Dog_Idle", f.Animator.Calls.Last(c => c.Kind == "play").State);
    }

    [Fact]
    public void The_first_frame_poses_idle_and_shows_the_selected_coat()
    {
        var coats = new[] { new Material(name: "cream"), new Material(name: "brown"), new Material(name: "black") };
        // The renderer is created inside the callback, so it is handed out through this variable.
        // The null entry in coatRenderers checks that an empty slot is passed over.
        SkinnedMeshRenderer? body = null;
        using var f = new DogFixture(configure: c =>
        {
            body = c.SceneObject.AddComponent<SkinnedMeshRenderer>();
            c.coatRenderers = [body, null];
            c.originalCoats = coats;
            c.selectedCoat = 2;
        });
        Assert.Equal(["rebind", "play", "evaluate"], f.FirstFrameCalls.Select(c => c.Kind));
        Assert.Equal(("Dog_Idle", 0, 0f), (f.FirstFrameCalls[1].State, f.FirstFrameCalls[1].Layer, f.FirstFrameCalls[1].Offset));
        // Evaluating by zero seconds applies the idle pose without moving the animation on.
        Assert.Equal(0f, f.FirstFrameCalls[2].Duration);
        Assert.Same(coats[2], body!.SharedMaterial);
        Assert.True(f.Animator.ApplyRootMotion);
        Assert.True(f.Animator.AnimateOffScreen);
    }

    /// <summary>
    /// With three coats the valid indexes are 0 to 2, so 3 is the first one past the end. A
    /// rejected index must leave both selectedCoat and the material alone.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_coat_outside_the_list_is_ignored(int index)
    {
        var coats = new[] { new Material(name: "cream"), new Material(name: "brown"), new Material(name: "black") };
        SkinnedMeshRenderer? body = null;
        using var f = new DogFixture(configure: c =>
        {
            body = c.SceneObject.AddComponent<SkinnedMeshRenderer>();
            c.coatRenderers = [body];
            c.originalCoats = coats;
            c.selectedCoat = 1;
        });

        f.Companion.SetCoat(index);
        Assert.Equal(1, f.Companion.selectedCoat);
        Assert.Same(coats[1], body!.SharedMaterial);

        f.Companion.SetCoat(0);
        Assert.Equal(0, f.Companion.selectedCoat);
        Assert.Same(coats[0], body.SharedMaterial);

        // Without a list of coats SetCoat has nothing to apply and leaves the renderer's material
        // as it is.
        f.Companion.originalCoats = null;
        f.Companion.SetCoat(0);
        Assert.Same(coats[0], body.SharedMaterial);
    }
}
