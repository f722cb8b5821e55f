using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Autonomy: the per-frame decision, the outing routine, the kennel return, the autonomy switches and the account suspension.
public partial class ZiroHome373
{
    /// <summary>Outing stops of the autonomy (stop 0 is the kennel door, 8 the kennel's inside).</summary>
    internal const int FirstOutingStop = 1, LastOutingStop = 5, DoorStop = 0, KennelStop = 8;

    /// <summary>Seconds the dog sleeps in the kennel on every fourth outing.</summary>
    internal const float OutingSleepSeconds = 12f;

    /// <summary>The per-frame decision: an outing starts when it is due and nothing holds the dog.</summary>
    private void Decide()
    {
        RestoreFrisbeeHead452();
        if (LiveQuizHold454 || Focused410 || kennelSleep417 || !automatic || audit) return;
        if (RoutineRuns || (dog?.busy ?? false)) return;
        if (Now >= nextDecision) StartHome(Live());
    }

    /// <summary>The autonomous outing: hungry to the door, else a stop of the lawn, or every fourth time a nap in the kennel.</summary>
    private IEnumerator Live()
    {
        if (!hasMeal)
        {
            yield return Go(DoorStop);
            dog?.SetFed(false);
            yield return WhileDogBusy();
            activity = "趴在狗舍门口等饭";
            routine = null;
            nextDecision = Now + 30f;
            yield break;
        }

        outings++;
        if (outings % 4 != 0)
        {
            var candidates = new List<int>(LastOutingStop);
            for (var s = FirstOutingStop; s <= LastOutingStop; s++)
                if (s != currentStop) candidates.Add(s);
            var stop = candidates[World.Random.Range(0, candidates.Count)];
            yield return Go(stop);
            var sniff = World.Random.Value < 0.5f;
            dog?.Command(sniff ? "闻闻" : "坐下");
            yield return WhileDogBusy();
            activity = sniff ? "在家附近闻闻" : "在草地上歇一会儿";
            routine = null;
            nextDecision = Now + World.Random.Range(5f, 10f);
            yield break;
        }

        yield return Go(KennelStop);
        yield return Face(YardBack);
        dog?.Command("睡觉");
        yield return WhileDogBusy();
        activity = "在狗舍里睡觉";
        yield return new WaitSeconds(OutingSleepSeconds);
        yield return Go(DoorStop);
        routine = null;
        nextDecision = Now + World.Random.Range(5f, 10f);
    }

    /// <summary>
    /// The kennel button and the command "回狗舍睡觉": a fed dog goes to sleep in the kennel and stays there, a hungry one
    /// waits at the door. False, with nothing changed, while a routine runs or the companion is busy.
    /// </summary>
    public bool ReturnHome()
    {
        StopGreetingForCommand411();
        if (RoutineRuns || (dog?.busy ?? false)) return false;
        automatic = false;
        kennelSleep417 = hasMeal;
        Log.Info("DOG_HOME417 returning to kennel");
        StartHome(Home());
        return true;
    }

    /// <summary>The kennel routine of <see cref="ReturnHome"/>.</summary>
    private IEnumerator Home()
    {
        returningHome412 = true;
        try
        {
            var fed = hasMeal;
            yield return Go(fed ? KennelStop : DoorStop);
            if (!fed)
            {
                activity = "趴在狗舍门口等饭";
            }
            else
            {
                yield return Face(YardBack);
                dog?.Command("睡觉");
                yield return WhileDogBusy();
                activity = "在狗舍里睡觉";
                var d = Vector3.Distance(Transform.Position, WorldStop(KennelStop));
                Log.Info("DOG_HOME417 asleep stop=" + currentStop.ToString(CultureInfo.InvariantCulture)
                    + " distance=" + d.ToString("0.000", CultureInfo.InvariantCulture));
            }
            routine = null;
            nextDecision = Now + 20f;
        }
        finally
        {
            returningHome412 = false;
        }
    }

    /// <summary>Switches the dog's own decisions off until <see cref="ResumeAutonomy"/>.</summary>
    public void PauseAutonomy() => automatic = false;

    /// <summary>
    /// Switches the dog's own decisions on again, the next one due at once; ignored while the quiz holds the dog, the
    /// player looks at it or it sleeps in the kennel. Clears the "-home-review" hold.
    /// </summary>
    public void ResumeAutonomy()
    {
        if (LiveQuizHold454 || Focused410 || kennelSleep417) return;
        audit = false;
        automatic = true;
        nextDecision = Now;
    }

    /// <summary>
    /// The account was cleared (account mode only): everything stops, the dog stands hungry at the kennel door without
    /// autonomy, facing as the yard does.
    /// </summary>
    public void SuspendAccount()
    {
        if (!accountControlled) return;
        ClearPerformance441();
        ReleaseFrisbee444();
        kennelSleep417 = false;
        StopGreetingForCommand411();
        ReleaseFocus410();
        activeInteraction412 = null;
        mealInProgress412 = null;
        StopHomeRoutines();
        navigating = laneMotion = false;
        automatic = false;
        hasMeal = false;
        HideKibble();
        dog?.ResetAccountMotion();
        currentStop = DoorStop;
        var door = WorldStop(DoorStop);
        door.Y = GroundHeight(door);
        Transform.SetPositionAndRotation(door, yard?.Rotation ?? Quaternion.Identity);
        activity = "在家门口";
    }

    /// <summary>Waits at least one frame, and on while the companion is busy.</summary>
    private IEnumerator WhileDogBusy()
    {
        do yield return null;
        while (dog?.busy ?? false);
    }

    /// <summary>Yard forward, or +z without a yard.</summary>
    private Vector3 YardForward => yard?.Forward ?? Vector3.UnitZ;

    /// <summary>The opposite of yard forward.</summary>
    private Vector3 YardBack => -YardForward;
}
