using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Gull reactions: a gull calling over the town interrupts an idle dog, which runs a few steps toward it, barks, looks
// up at the sky and then goes back to what it was doing (or greets the player who still looks at it).
public partial class ZiroHome373
{
    /// <summary>A run toward the gull ends this close to its target (flat distance).</summary>
    internal const float GullRunArrive = 0.04f;

    /// <summary>The run toward the gull gives up after this long.</summary>
    internal const float GullRunSeconds = 4f;

    /// <summary>
    /// The dog is free to react to a gull: nothing holds it (no gull reaction, hunger, companion action, plan, greeting,
    /// pool trip, fixture, frisbee, meal, kennel return or sleep, or command) and no home routine runs but the
    /// attention loop.
    /// </summary>
    public bool CanReactToGull448
    {
        get
        {
            if (GullReaction412 || hungry415 || (dog?.busy ?? false)) return false;
            if (reacting435 || poolReaction457 is { IsRunning: true } || Greeting410 || PoolTrip442 || UsingFixture444) return false;
            if (ThrowingFrisbee447 || HoldingFrisbee444 || FrisbeeCameraLocked447) return false;
            if (mealInProgress412.HasValue || returningHome412 || kennelSleep417 || !string.IsNullOrEmpty(activeInteraction412)) return false;
            return !RoutineRuns || AttentionLoop411;
        }
    }

    /// <summary>
    /// A gull called at this world position (the coast's gull adapter). Ignored while the quiz holds the dog or the
    /// dog is not free to react; otherwise whatever runs is stopped and the gull routine starts.
    /// </summary>
    public void BeginGull412(Vector3 gull)
    {
        if (LiveQuizHold454 || !CanReactToGull448) return;
        var posture = dog?.resting ?? "stand";
        var inKennel = currentStop == KennelStop;
        var wasAutomatic = automatic;

        StopHomeRoutines();
        dog?.CancelGreeting410();
        activeInteraction412 = null;
        mealInProgress412 = null;
        returningHome412 = navigating = laneMotion = excitedStep411 = automatic = false;
        GreetingApproach410 = AttentionLoop411 = false;
        Greeting410 = true;
        GullReaction412 = true;
        HideKibble();
        StartHome(Gull412(gull, posture, inKennel, wasAutomatic));
    }

    private IEnumerator Gull412(Vector3 gull, string posture, bool inKennel, bool wasAutomatic)
    {
        activity = "听到海鸥啦";
        Log.Info("DOG_GULL412 interrupt " + posture);
        if (dog != null) yield return dog.GreetingStand410();
        if (ToGarden(Transform.Position).Z > GardenProperMaxZ) yield return Go(DoorStop);

        var position = Transform.Position;
        var direction = new Vector3(gull.X - position.X, 0f, gull.Z - position.Z);
        if (direction.LengthSquared() < 0.01f) direction = YardBack;
        direction.Y = 0f;
        direction = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;

        var requested = World.Random.Range(0.7f, 1.8f);
        if (RunTarget412(position, direction, requested) is { } target)
        {
            yield return Face(target - Transform.Position);
            gullRunTarget412 = target;
            gullRunning412 = true;
            var from = Transform.Position;
            try
            {
                if (dog != null)
                {
                    dog.currentAction = "追着海鸥跑几步";
                    dog.busy = true;
                }
                dog?.animator?.CrossFadeInFixedTime("Dog_Run_Forward", 0.16f);
                Log.Info("DOG_GULL413 run requested=" + Three(requested) + " distance=" + Three(FlatDistance445(from, target)));
                var start = Now;
                while (FlatDistance445(Transform.Position, target) > GullRunArrive && Now - start < GullRunSeconds) yield return null;
                Log.Info("DOG_GULL413 ran=" + Three(FlatDistance445(from, Transform.Position)));
            }
            finally
            {
                gullRunning412 = false;
                if (dog != null) dog.busy = false;
                dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.16f);
            }
        }

        yield return Face(direction);
        if (dog != null) yield return dog.GullBarks414();
        activity = "抬头看看海鸥";
        if (dog != null) yield return dog.WatchSky412();

        routine = null;
        Greeting410 = false;
        GullReaction412 = false;
        if (ResumeReactionAfterGull435()) yield break;
        if (Focused410)
        {
            Log.Info("DOG_GULL412 return to camera");
            BeginGreeting410(); // stops this routine; nothing may follow
            yield break;
        }
        Log.Info("DOG_GULL412 restore " + posture);
        automatic = wasAutomatic;
        nextDecision = Now + 8f;
        if (!hasMeal)
        {
            StartHome(Meal(false));
        }
        else if (inKennel)
        {
            StartHome(Home());
        }
        else if (posture == "sit")
        {
            dog?.Command("坐下");
            activity = "坐着歇一会儿";
        }
        else if (posture is "lie" or "sleep")
        {
            dog?.Command(posture == "lie" ? "躺下" : "睡觉");
            activity = "休息中";
        }
    }

    /// <summary>
    /// Where the dog runs toward the gull: for the requested length, then 70 % and 40 % of it, the first greeting
    /// direction (turned from <paramref name="direction"/>) whose straight run is clear; none when all 24 are blocked.
    /// </summary>
    private Vector3? RunTarget412(Vector3 position, Vector3 direction, float requested)
    {
        foreach (var factor in (ReadOnlySpan<float>)[1f, 0.7f, 0.4f])
        {
            var length = requested * factor;
            foreach (var angle in GreetingAngles)
            {
                var candidate = position + length * Vector3.Transform(direction, Maths.Euler(0f, angle, 0f));
                if (ClearSegment(position, candidate)) return candidate;
            }
        }
        return null;
    }

    private static string Three(float value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}
