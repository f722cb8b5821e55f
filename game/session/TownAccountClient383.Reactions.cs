using Pinecone.Engine.Json;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Session;

// Free dog reactions from the host pet panel: a reaction key is asked of the server at most once per account session;
// an approved plan is handed to the dog home on a later update. The pet panel learns every outcome from the reply tokens.
public sealed partial class TownAccountClient383
{
    public const string ReactionQueued = "PET435:queued";
    public const string ReactionPlaying = "PET435:playing";
    public const string ReactionSignaturePrefix = "reaction:";

    /// <summary>The reaction key waiting to be sent.</summary>
    private string? pendingReaction435;

    /// <summary>The approved plan waiting to be played.</summary>
    private DogReaction435? authorizedReaction435;

    /// <summary>Keys already approved in this account session.</summary>
    private readonly HashSet<string> playedReactions435 = new(StringComparer.Ordinal);

    /// <summary>
    /// Queues a reaction key of the host pet panel. With a connection and an adopted pet that has eaten today the key
    /// is queued ("PET435:queued"), cancelling other queued input but a pool swim; a key approved before is ignored
    /// without a reply. Otherwise the reply is "PET435:unavailable".
    /// </summary>
    public void QueueReaction435(string? key)
    {
        key ??= "";
        if (!Connected || !HasPet || !PetAteToday)
        {
            Reply416(ReactionUnavailable);
            return;
        }
        if (playedReactions435.Contains(key)) return;

        CancelPendingCommand414(true);
        pendingReaction435 = key;
        if (LiveHome is { } dog)
        {
            if (!dog.GullReaction412) dog.StopGreetingForCommand411();
            dog.PauseAutonomy();
        }
        Reply416(ReactionQueued);
    }

    /// <summary>
    /// Drops the queued reaction key and the approved plan and cancels the dog's running reaction (with
    /// <paramref name="preservePool"/> a pool swim is kept).
    /// </summary>
    public void ClearReaction435(bool preservePool)
    {
        pendingReaction435 = null;
        authorizedReaction435 = null;
        LiveHome?.CancelReaction435(preservePool);
    }

    /// <summary>
    /// Whether a "reaction" answer approves its plan: the new state has an adopted pet that has eaten today, the answer
    /// allows it, and its plan is valid.
    /// </summary>
    public static bool AcceptAuthorizedReaction515(TownAccountState383? state, TownAccountResponse383? answer)
        => state?.pet is { adopted: true, fedToday: true } && answer is { allowed: true, reaction.Valid: true };

    /// <summary>
    /// Update pass, before the command dispatch: plays an approved plan, or sends a queued key. An unfed or absent dog
    /// drops both. Nothing while not connected, while a request is in flight or while the dog must wait.
    /// </summary>
    private void DispatchReaction435()
    {
        var dog = LiveHome;
        if (!Connected || NetworkBusy || (dog?.WaitBeforeCommand414 ?? false)) return;
        if (pendingReaction435 == null && authorizedReaction435 == null) return;

        if (!HasPet || !PetAteToday)
        {
            pendingReaction435 = null;
            authorizedReaction435 = null;
            dog?.CancelReaction435(false);
            Reply416(ReactionUnavailable);
            return;
        }

        if (authorizedReaction435 is { } plan)
        {
            // The pool cannot take the plan now: it waits until the dog is out of the water.
            if (dog != null && dog.PoolTrip442 && !dog.CanUpdateSwimReaction457(plan)) return;
            authorizedReaction435 = null;
            var started = dog != null && dog.BeginReaction435(plan, 0);
            Reply416(started ? ReactionPlaying : ReactionUnavailable);
            return;
        }

        var key = pendingReaction435!;
        pendingReaction435 = null;
        if (playedReactions435.Contains(key)) return;
        Send("reaction", JsonRecord.Write(new ActionBody { requestKey = key }), ReactionSignaturePrefix + key);
    }

    /// <summary>An accepted "reaction" answer to the latest input: the plan is queued and its key counts as played, or it is refused.</summary>
    private void TakeReactionAnswer435(TownAccountResponse383 answer, string? signature)
    {
        if (!AcceptAuthorizedReaction515(State, answer))
        {
            Reply416(ReactionUnavailable);
            return;
        }
        authorizedReaction435 = answer.reaction;
        var key = signature != null && signature.StartsWith(ReactionSignaturePrefix, StringComparison.Ordinal)
            ? signature[ReactionSignaturePrefix.Length..]
            : signature ?? "";
        playedReactions435.Add(key);
        Reply416(ReactionQueued);
    }
}
