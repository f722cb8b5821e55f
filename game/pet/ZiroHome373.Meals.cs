using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Meals and hunger: feeding from the stand-alone scene or the account, the meal routine, eating at the bowl and the
// account's hunger hold. The fed state lives in two places that move together: hasMeal here and the companion's fed.
public partial class ZiroHome373
{
    /// <summary>The dog stands this far in front of the bowl (against yard forward) to eat.</summary>
    internal const float BowlStandDistance = 0.71f;

    /// <summary>Feeding of the stand-alone scene; refused (false) in account mode.</summary>
    public bool SetMealPreview(bool value) => !accountControlled && StartMeal(value);

    /// <summary>Feeding from the account; refused (false) outside account mode.</summary>
    public bool ApplyAccountMeal(bool value) => accountControlled && StartMeal(value);

    private bool StartMeal(bool value)
    {
        if (RoutineRuns || (dog?.busy ?? false)) return false;
        StartHome(Meal(value));
        return true;
    }

    /// <summary>
    /// With food the dog eats at its bowl and is fed; without, it goes hungry to the kennel door and lies down. A bowl
    /// error ends the eating, not the meal: the meal's end steps still run, so the dog is not left busy.
    /// </summary>
    private IEnumerator Meal(bool value)
    {
        kennelSleep417 = false;
        mealInProgress412 = value;
        var ate = false;
        if (value)
        {
            if (dog != null) dog.fed = true;
            var failed = false;
            yield return Routine.Guarded(EatAtBowl451(), ex =>
            {
                failed = true;
                Log.Error("DOG_MEAL415 bowl_failed error=" + ex.Message);
            });
            if (failed)
            {
                // Nothing was eaten: the two fed flags stay together.
                if (dog != null) dog.fed = hasMeal;
            }
            else
            {
                activity = "吃饱了，可以一起玩";
                hasMeal = true;
                ate = true;
            }
        }
        else
        {
            hasMeal = false;
            yield return Go(DoorStop);
            yield return Face(YardBack);
            dog?.SetFed(false);
            yield return WhileDogBusy();
            activity = "趴在狗舍门口等饭";
        }

        routine = null;
        nextDecision = Now + 8f;
        mealInProgress412 = null;
        if (!ate) yield break;
        Log.Info("DOG_MEAL415 complete");
        if (Focused410) BeginGreeting410();
    }

    /// <summary>Walks to the bowl's stand, shows the food and plays "吃东西"; the food is hidden however it ends.</summary>
    private IEnumerator EatAtBowl451()
    {
        try
        {
            if (food == null || food.SceneObject.IsDestroyed) throw new InvalidOperationException("Food bowl is missing");
            if (HoldingFrisbee444) yield return DropFrisbee444();
            var facing = Flat(YardForward);
            facing = facing.Length() > 1e-5f ? Vector3.Normalize(facing) : Vector3.Zero;
            var stand = food.Position - BowlStandDistance * facing + 0.02f * Vector3.Cross(Vector3.UnitY, facing);
            stand.Y = GroundHeight(stand);
            yield return ApproachFixture444(stand, facing);
            if (Vector3.Distance(Transform.Position, stand) > 0.04f)
                throw new InvalidOperationException("Food bowl approach did not reach its stand");
            eatingStand451 = Transform.Position;
            eatingRotation451 = Maths.LookRotation(facing, Vector3.UnitY);
            EatingAtBowl451 = true;
            kibble?.SetActive(true);
            activity = "吃东西";
            if (dog != null && ZiroActions371.Find("吃东西") is { } eat) yield return dog.Performance441(eat);
        }
        finally
        {
            EatingAtBowl451 = false;
            HideKibble();
        }
    }

    /// <summary>The account says the dog is hungry: it stops everything and lies down where it is, waiting for food.</summary>
    public void HoldHungry415()
    {
        CancelReaction435(false);
        automatic = false;
        hasMeal = false;
        if (dog != null) dog.fed = false;
        if (dog?.resting == "lie" && !Greeting410 && !GullReaction412 && !navigating && !laneMotion && !excitedStep411) return;

        StopHomeRoutines();
        if (dog != null)
        {
            dog.StopAllRoutines();
            dog.CancelGreeting410();
        }
        excitedStep411 = navigating = laneMotion = false;
        GullReaction412 = gullRunning412 = AttentionLoop411 = Greeting410 = GreetingApproach410 = false;
        returningHome412 = false;
        activeInteraction412 = null;
        mealInProgress412 = null;
        if (dog != null)
        {
            dog.resting = "lie";
            dog.currentAction = "等饭";
            dog.busy = false;
        }
        activity = "趴在狗舍门口等饭";
        dog?.animator?.CrossFadeInFixedTime("Dog_Lie_01", 0.25f, 0);
        HideKibble();
    }
}
