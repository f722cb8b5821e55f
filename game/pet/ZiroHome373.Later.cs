using System.Collections;
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Members of the features still to come (gull reactions, server-planned reactions, garden fixtures, chest and nose
// push, scene performances, travelling live tricks, frisbee, pool). Until each lands, its members give the safest
// answer: nothing is thrown, swum, staged or presented, every performance that would need it is refused with its
// feedback text, and the shared clean-ups clear the state they own so that callers can rely on them now.
public partial class ZiroHome373
{
    // ---- Gulls and server-planned reactions ------------------------------------------------------

    /// <summary>The dog is free to react to a gull. The gull reaction is not built yet: never.</summary>
    public bool CanReactToGull448 => false;

    /// <summary>A gull called at this world position; ignored until the gull reaction is built.</summary>
    public void BeginGull412(Vector3 gull)
    {
    }

    /// <summary>A reaction plan plays here or continues in the pool.</summary>
    public bool Reacting435 => reacting435 || poolReaction457 is { IsRunning: true };

    /// <summary>Plays a server-planned reaction from action <paramref name="start"/>; refused until reactions are built.</summary>
    public bool BeginReaction435(DogReaction435? plan, int start) => false;

    /// <summary>Cancels the running plan; with <paramref name="preservePool"/> during a pool trip it ends after its current action.</summary>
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

    /// <summary>Remembers the running plan and its step, then cancels it, so a gull reaction can resume it.</summary>
    public void InterruptReactionForGull435()
    {
        var plan = reaction435;
        var index = reactionIndex435;
        CancelReaction435(false);
        resumeReaction435 = plan;
        resumeIndex435 = index;
    }

    /// <summary>Replays a remembered plan from its remembered step; false while focused, hungry or without a plan.</summary>
    public bool ResumeReactionAfterGull435()
    {
        var plan = resumeReaction435;
        resumeReaction435 = null;
        if (Focused410 || plan == null || !hasMeal) return false;
        BeginReaction435(plan, resumeIndex435);
        return true;
    }

    // ---- Garden fixtures, chest and nose push ----------------------------------------------------

    /// <summary>
    /// The scene kinds played at a garden fixture: "water", "pickup", "drop", "push", "chest", "ledge", "climb", "slide"
    /// and "potty" once the fixtures land. Until then no kind is, so the companion plays such an action as a plain clip
    /// and the interaction hands it to the scene performance, which refuses it for lack of room.
    /// </summary>
    public static bool UsesFixture444(string? scene) => FixturesBuilt && FixtureKinds.Contains(scene ?? "");

    /// <summary>The fixture performance is not built yet.</summary>
    private const bool FixturesBuilt = false;

    internal static readonly HashSet<string> FixtureKinds =
        ["water", "pickup", "drop", "push", "chest", "ledge", "climb", "slide", "potty"];

    /// <summary>Whether a point is clear of the push toy, the chest and the ledge. Until the fixtures land nothing blocks.</summary>
    public bool FixturesClear444(Vector3 point) => true;

    /// <summary>Undoes the fixture state.</summary>
    public void ClearFixture444()
    {
        UsingFixture444 = false;
        FixtureAction444 = null;
        releasingDisc444 = false;
    }

    /// <summary>Plays a command at its garden fixture; until the fixtures land there is no fixture, so it is refused for lack of room.</summary>
    internal IEnumerator FixturePerformance444(string command, string scene)
    {
        Feedback(NoRoomText);
        yield break;
    }

    /// <summary>The point the dog view aims at while the chest is framed; the dog itself until the chest lands.</summary>
    public Vector3 ChestCameraTarget446 => Transform.Position;

    /// <summary>The dog pushes the toy with its nose; never until the push lands.</summary>
    public bool PushingWithNose448 => false;

    private void UpdateChest446()
    {
    }

    private void ResetChest446() => ChestFraming446 = false;

    private void UpdatePushContact445()
    {
    }
}
