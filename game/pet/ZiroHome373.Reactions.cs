using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Server-planned reactions: the town server answers a free reaction request with a plan of one to four reaction ids,
// which the dog plays step by step toward the player before it settles down beside them.
public partial class ZiroHome373
{
    /// <summary>No step of a plan starts later than this after the plan began.</summary>
    internal const float ReactionSeconds = 24f;

    /// <summary>A reaction plan plays here or continues in the pool.</summary>
    public bool Reacting435 => reacting435 || poolReaction457 is { IsRunning: true };

    /// <summary>
    /// Plays a server-planned reaction from action <paramref name="start"/>. False, with nothing changed, for a hungry
    /// dog, during a gull reaction or a meal, and for a missing or invalid plan or a start outside it. During a pool
    /// trip the step must change the running swim; the rest of the plan then continues in the pool.
    /// </summary>
    public bool BeginReaction435(DogReaction435? plan, int start)
    {
        if (!hasMeal || hungry415 || GullReaction412 || plan == null || mealInProgress412.HasValue) return false;
        if (!plan.Valid || start < 0 || start >= plan.actions!.Length) return false;

        if (PoolTrip442)
        {
            var command = DogEmotion435.Actions[plan.actions[start]!];
            if (!CanUpdateSwim456(command)) return false;
            CancelReaction435(true);
            automatic = false;
            if (!TryUpdateSwim456(command)) return false;
            if (start + 1 < plan.actions.Length) poolReaction457 = StartRoutine(ContinuePoolReaction457(plan, start));
            return true;
        }

        PrepareUserCommand414(null);
        automatic = false;
        reacting435 = true;
        reaction435 = plan;
        reactionSuperseded457 = false;
        StartHome(Reaction435(plan, start));
        return true;
    }

    private IEnumerator Reaction435(DogReaction435 plan, int start)
    {
        var settled = false;
        try
        {
            var quiet = plan.energy == "low";
            var began = Now;
            var actions = plan.actions!;
            for (var i = start; i < actions.Length && hasMeal && !hungry415 && Now - began <= ReactionSeconds; i++)
            {
                reactionIndex435 = i;
                var id = actions[i]!;
                activity = "用动作回应你";
                yield return FaceInteraction436();
                // A step that cannot run (a missing clip, a refused action) is skipped; the plan goes on.
                yield return Routine.Guarded(ReactionStep435(id, quiet), ex => Log.Error("DOG_REACTION435 step_failed id=" + id + " error=" + ex.Message));

                if (reactionSuperseded457)
                {
                    // The pool took the plan over meanwhile.
                    reactionSuperseded457 = false;
                    reacting435 = false;
                    reaction435 = null;
                    routine = null;
                    activeInteraction412 = null;
                    automatic = false;
                    nextDecision = Now + 14f;
                    settled = true;
                    yield break;
                }
                if (i + 1 < actions.Length)
                    yield return new WaitSeconds(quiet ? World.Random.Range(0.45f, 0.8f) : World.Random.Range(0.15f, 0.4f));
            }

            yield return FaceInteraction436();
            dog?.ClearGreetingHead410();
            if (dog != null && dog.resting == "stand") yield return dog.EmotionAction435("sit");
            activity = "安静陪着你";
            reacting435 = false;
            reaction435 = null;
            routine = null;
            activeInteraction412 = null;
            automatic = !Focused410;
            nextDecision = Now + (quiet ? World.Random.Range(30f, 60f) : World.Random.Range(10f, 18f));
            settled = true;
        }
        finally
        {
            // Stopped from outside without the reaction cancel (an account suspension): the plan no longer plays.
            if (!settled)
            {
                reacting435 = false;
                reaction435 = null;
            }
        }
    }

    /// <summary>One step of a plan: a short approach, the happy welcome, a scene performance, a travelling action or an emotion action.</summary>
    private IEnumerator ReactionStep435(string id, bool quiet)
    {
        if (id == "approach")
        {
            if (dog != null) yield return dog.GreetingStand410();
            var distance = quiet ? World.Random.Range(0.15f, 0.3f) : World.Random.Range(0.25f, 0.5f);
            var target = Transform.Position + distance * InteractionDirection436;
            if (ClearSegment(Transform.Position, target)) yield return Step(target);
            yield break;
        }
        if (id == "happy")
        {
            if (dog != null) yield return dog.GreetingStand410();
            yield return HappyWelcome413(quiet ? 0.45f : 1f);
            yield break;
        }

        var label = DogEmotion435.Actions[id];
        if (DogCatalogue441.Scenes.TryGetValue(label, out var scene))
        {
            yield return ScenePerformance441(label, scene);
        }
        else if (ZiroActions371.Find(label) is { travel: true })
        {
            try
            {
                yield return PrepareTravel417(label);
                if (laneMotion && dog != null) yield return dog.EmotionAction435(id);
            }
            finally
            {
                laneMotion = false;
            }
        }
        else if (dog != null)
        {
            yield return dog.EmotionAction435(id);
        }
    }

    /// <summary>
    /// Cancels the running plan (and any remembered one). With <paramref name="preservePool"/> during a pool trip the
    /// plan only ends after its current step.
    /// </summary>
    public void CancelReaction435(bool preservePool)
    {
        resumeReaction435 = null;
        if (poolReaction457 != null)
        {
            StopRoutine(poolReaction457);
            poolReaction457 = null;
        }
        if (!reacting435) return;
        if (preservePool && PoolTrip442)
        {
            reactionSuperseded457 = true;
            return;
        }
        reactionSuperseded457 = false;
        reacting435 = false;
        reaction435 = null;
        StopHomeRoutines();
        excitedStep411 = navigating = laneMotion = false;
        dog?.CancelGreeting410();
    }

    /// <summary>Remembers the running plan and its step, then cancels it, so that the end of a gull reaction can resume it.</summary>
    public void InterruptReactionForGull435()
    {
        var plan = reaction435;
        var index = reactionIndex435;
        CancelReaction435(false);
        resumeReaction435 = plan;
        resumeIndex435 = index;
    }

    /// <summary>
    /// Replays a remembered plan from its remembered step and answers true; false, forgetting the plan, while the
    /// player looks at the dog, without a plan or for a hungry dog.
    /// </summary>
    public bool ResumeReactionAfterGull435()
    {
        var plan = resumeReaction435;
        resumeReaction435 = null;
        if (Focused410 || plan == null || !hasMeal) return false;
        BeginReaction435(plan, resumeIndex435);
        return true;
    }
}
