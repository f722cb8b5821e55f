using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Player commands: the one interaction call, the interaction routine, the preparation and wait checks the account
// client and the quiz use, and the turn toward the player.
public partial class ZiroHome373
{
    /// <summary>The dog home's own kennel command.</summary>
    public const string KennelCommand = "回狗舍睡觉";

    /// <summary>
    /// Asks the dog to perform a command label. True when it was taken: performed, handed to the running pool swim, or
    /// the kennel return started. In account mode only a command the permission check passes is taken; a hungry or
    /// busy dog and an unknown command are refused.
    /// </summary>
    public bool Interact(string command)
    {
        if (accountControlled && (accountPermission == null || !accountPermission(command))) return false;
        if (!hasMeal) return false;
        if (TryUpdateSwim456(command)) return true;
        if (RoutineRuns || dog == null || dog.busy) return false;
        if (command == KennelCommand) return ReturnHome();
        if (!dog.HasCommand(command)) return false;
        automatic = false;
        nextDecision = Now + 14f;
        StartHome(Interaction(command));
        return true;
    }

    /// <summary>
    /// Whether the companion itself would refuse <paramref name="command"/> now: a command that the interaction hands to
    /// the companion (not eating, a scene, the happy welcome, the kennel, a swim update or a live walk) which it would not take. The
    /// interaction then reports nothing as understood, so a caller that answers the player says so as a refusal.
    /// </summary>
    public bool CompanionRefuses414(string command)
    {
        if (command is "吃东西" or "开心" or KennelCommand || DogCatalogue441.Scenes.ContainsKey(command) || CanUpdateSwim456(command)) return false;
        // A travelling command in the live presentation is the home's own walk, not the companion's.
        if (CommandPresentation480 && ZiroActions371.Find(command) is { travel: true }) return false;
        return dog == null || !dog.Accepts(command);
    }

    /// <summary>Clears the dog's previous business before a player command (or none); nothing while a gull reaction or a meal runs.</summary>
    public void PrepareUserCommand414(string? command)
    {
        if ((command != null && CanUpdateSwim456(command)) || GullReaction412 || mealInProgress412.HasValue) return;
        CancelReaction435(false);
        PreparingTravel417 = false;
        kennelSleep417 = false;
        StopHomeRoutines();
        dog?.CancelGreeting410();
        excitedStep411 = navigating = laneMotion = false;
        activeInteraction412 = null;
        Greeting410 = GreetingApproach410 = returningHome412 = AttentionLoop411 = false;
        automatic = false;
        HideKibble();
    }

    /// <summary>A command must wait: a gull reaction runs or a meal is in progress.</summary>
    public bool WaitBeforeCommand414 => GullReaction412 || mealInProgress412.HasValue;

    /// <summary>Ends a greeting or attention loop (also a gull reaction) so that a command can run.</summary>
    public void StopGreetingForCommand411()
    {
        if (!Greeting410 && !AttentionLoop411) return;
        StopHomeRoutines();
        excitedStep411 = navigating = laneMotion = false;
        dog?.CancelGreeting410();
        GullReaction412 = false;
        gullRunning412 = false;
        AttentionLoop411 = false;
        Greeting410 = false;
        activity = dog?.resting == "sit" ? "坐着陪你" : "在你身边";
        Log.Info("DOG_ATTENTION411 interrupted");
    }

    /// <summary>Sets the camera the dog turns to while the player looks at it.</summary>
    public void SetInteractionCamera436(Transform? camera) => interactionCamera436 = camera;

    /// <summary>The flat unit direction the dog should face: toward the camera while focused, else yard back.</summary>
    public Vector3 InteractionDirection436
    {
        get
        {
            var p = Transform.Position;
            var d = Focused410 && interactionCamera436 != null && !interactionCamera436.SceneObject.IsDestroyed
                ? interactionCamera436.Position - p
                : YardBack;
            d.Y = 0f;
            if (d.LengthSquared() <= 1e-4f) return Transform.Forward;
            return Vector3.Normalize(d);
        }
    }

    /// <summary>Turns the dog toward <see cref="InteractionDirection436"/>: in steps when far off, then smoothly for at most 0.45 s.</summary>
    public IEnumerator FaceInteraction436()
    {
        var d = InteractionDirection436;
        if (Maths.Angle(Flat(Transform.Forward), d) > 12f)
        {
            if (dog != null) yield return dog.GreetingStand410();
            yield return Face(d);
        }
        var start = Now;
        while (true)
        {
            var look = Maths.LookRotation(InteractionDirection436, Vector3.UnitY);
            Transform.Rotation = Maths.RotateTowards(Transform.Rotation, look, 240f * Time.DeltaTime);
            if (Maths.Angle(Transform.Rotation, look) < 0.25f || Now - start >= 0.45f) break;
            yield return null;
        }
        Transform.Rotation = Maths.LookRotation(InteractionDirection436, Vector3.UnitY);
    }

    /// <summary>The interaction routine: clears the way, walks where needed, faces the player, reports and plays the command.</summary>
    private IEnumerator Interaction(string command)
    {
        StopFrisbeeWatch452();
        var frisbeeCommand = command is "叼起来" or "放下来";
        if (!frisbeeCommand) ResetFrisbeeCamera447();
        if (HoldingFrisbee444 && !frisbeeCommand) yield return DropFrisbee444();

        activeInteraction412 = command;
        LiveFailure479 = null;
        LiveMovingSeconds479 = LiveMovingDistance479 = 0f;
        var action = ZiroActions371.Find(command);
        var travels = action?.travel ?? false;

        if ((travels || command == "装瘸走路") && CommandPresentation480 && action != null)
        {
            try
            {
                yield return LiveTravelPerformance479(action);
            }
            finally
            {
                ClearLivePerformance479();
                laneMotion = false;
            }
            if (!string.IsNullOrEmpty(LiveFailure479)) Feedback(LiveFailure479);
            if (Focused410 && !LiveQuizHold454) yield return FaceInteraction436();
            nextDecision = Now + 14f;
            routine = null;
            automatic = !LiveQuizHold454 && !FrisbeeCameraLocked447;
            activeInteraction412 = null;
            yield break;
        }

        if (currentStop == KennelStop) yield return Go(DoorStop);

        var eat = command == "吃东西";
        var scene = DogCatalogue441.Scenes.TryGetValue(command, out var kind) ? kind : null;
        if (!eat && (scene == null || (scene != "swim" && !UsesFixture444(scene)))) yield return FaceInteraction436();

        activity = command;
        if (eat)
        {
            Feedback("小狗听懂了：" + command);
            yield return Routine.Guarded(EatAtBowl451(), ex => Log.Error("DOG_MEAL415 bowl_failed error=" + ex.Message));
        }
        else if (scene != null)
        {
            Feedback("小狗听懂了：" + command);
            yield return ScenePerformance441(command, scene);
        }
        else if (command == "开心")
        {
            Feedback("小狗听懂了：" + command);
            yield return HappyWelcome413(1f);
        }
        else if (dog != null && dog.Command(command))
        {
            // Only a command the companion took is reported as understood.
            Feedback("小狗听懂了：" + command);
            yield return WhileDogBusy();
        }

        ClearLivePerformance479();
        laneMotion = false;
        if (Focused410 && !eat) yield return FaceInteraction436();
        HideKibble();
        routine = null;
        automatic = !FrisbeeCameraLocked447;
        nextDecision = Now + 14f;
        activeInteraction412 = null;
    }
}
