/*
 * Drives the account client through the scripted HTTP double and checks the dog's free reactions
 * update by update: a key is queued, a step sends the request, the answered plan is judged, and a
 * further step hands it to the dog home. Outcomes are read from the client's reply text and its
 * revision, which rises with a new reply even when the text repeats, so a revision that stands
 * still proves silence. Answers are scripted before the step that sends, because queueing by
 * itself sends nothing.
 */
using Pinecone.Engine.Net;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

/// <summary>Free reactions of the host pet panel: queueing, the "reaction" request, taking or refusing the plan, and playing it.</summary>
public class DogReactionTests
{
    /// <summary>
    /// The client publishes these exact texts. The queued text comes twice in a good run, at
    /// revision 1 for the key and at revision 2 for the accepted plan, so the text alone does not
    /// tell the two apart.
    /// </summary>
    private const string Queued = "PET435:queued";
    private const string Playing = "PET435:playing";
    private const string Unavailable = "PET435:unavailable";

    /// <summary>
    /// Called without arguments this gives a valid two-step plan, sit then happy, so a test that
    /// changes something else is not refused because of its plan.
    /// </summary>
    private static DogReaction435 Plan(params string[] actions)
        => new() { version = 1, understood = true, emotion = "happy", energy = "normal", actions = actions.Length > 0 ? actions : ["sit", "happy"] };

    /// <summary>
    /// The state edit runs on a fresh fixture before the answer is built. A null plan falls back to
    /// the valid one, which is why the "no plan" row builds its answer directly instead of calling
    /// this.
    /// </summary>
    private static string Approval(DogReaction435? plan = null, bool allowed = true, Action<TownAccountState383>? state = null)
    {
        var s = AccountFixtures.State();
        state?.Invoke(s);
        return SessionRig.Answer(s, edit: a =>
        {
            a.allowed = allowed;
            a.reaction = plan ?? Plan();
        });
    }

    private static SessionRig Connected(Action<TownAccountState383>? edit = null, string serverTime = SessionRig.ServerTime)
    {
        var rig = new SessionRig();
        var state = AccountFixtures.State();
        edit?.Invoke(state);
        rig.Connect(SessionRig.Answer(state, serverTime));
        return rig;
    }

    /// <summary>
    /// Text, status and revision are compared together, because a reaction writes its text to the
    /// general status as well as to the pet reply.
    /// </summary>
    private static (string Reply, string Status, int Revision) Reply(SessionRig rig)
        => (rig.Client.PetReply416, rig.Client.Status, rig.Client.PetReplyRevision416);

    public static TheoryData<string, Action<TownAccountState383>?> Unavailable_dogs => new()
    {
        { "no connection", null },
        { "no pet", s => s.pet!.adopted = false },
        { "not fed today", s => s.pet!.fedToday = false },
    };

    [Theory]
    [MemberData(nameof(Unavailable_dogs))]
    public void AReactionForADogThatCannotReactIsUnavailable(string why, Action<TownAccountState383>? edit)
    {
        // The null edit of the first row does not mean an unedited dog: that row takes a rig that
        // never connected.
        var rig = why == "no connection" ? new SessionRig() : Connected(edit);
        var sent = rig.Http.RequestCount;
        rig.Client.QueueReaction435("wave-1");
        rig.Step(3);
        // Revision 1 after three updates shows that the refusal is given once and nothing is
        // retried; the unchanged request count shows that it was decided on the device.
        Assert.Equal((Unavailable, Unavailable, 1), Reply(rig));
        Assert.Equal(sent, rig.Http.RequestCount);
    }

    [Fact]
    public void AnApprovedPlanIsQueuedAndPlayedOnALaterUpdateAndItsKeyIsNeverAskedAgain()
    {
        var rig = Connected();
        // The answer is held open so that the test can look at the client between sending and
        // answering.
        var answer = rig.Http.EnqueuePending();
        rig.Client.QueueReaction435("wave-1");
        Assert.Equal((Queued, Queued, 1), Reply(rig));
        Assert.False(rig.Home.automatic);

        rig.Step();
        var request = rig.Http.LastRequest!;
        Assert.Equal(SessionRig.DevApi + "api/town-client/reaction", request.Url);
        Assert.Equal("{\"action\":\"\",\"coat\":\"\",\"requestKey\":\"wave-1\",\"command\":\"\",\"noticeId\":\"\",\"quoteId\":\"\",\"amount\":0}", request.Body);

        answer.Complete(200, Approval());
        rig.Step();
        while (rig.Client.NetworkBusy) rig.Step();
        // The second queued reply means that the plan was accepted but has not yet been handed
        // over; that takes one more update.
        Assert.Equal((Queued, Queued, 2), Reply(rig));

        rig.Step();
        // The plan goes to the dog home once; the reply says whether it started there.
        Assert.Equal(3, rig.Client.PetReplyRevision416);
        Assert.Equal(rig.Home.Reacting435 ? Playing : Unavailable, rig.Client.PetReply416);
        rig.Step(5);
        Assert.Equal(3, rig.Client.PetReplyRevision416);

        // An approved key is ignored without a word.
        rig.Client.QueueReaction435("wave-1");
        rig.Step(5);
        Assert.Equal(3, rig.Client.PetReplyRevision416);
        Assert.Single(rig.Http.Bodies("reaction"));

        // Another key is asked for; a reset forgets the approved keys.
        rig.Http.EnqueuePending();
        rig.Client.QueueReaction435("wave-2");
        rig.Step();
        Assert.Equal(["wave-1", "wave-2"], rig.Http.Bodies("reaction").Select(b => b.requestKey));
        // The request for wave-2 is still open here. Connecting again must not leave the client
        // waiting for it, as wave-1 has to go out at the next step.
        rig.Connect(SessionRig.Answer(AccountFixtures.State()));
        rig.Http.EnqueuePending();
        rig.Client.QueueReaction435("wave-1");
        rig.Step();
        Assert.Equal(["wave-1", "wave-2", "wave-1"], rig.Http.Bodies("reaction").Select(b => b.requestKey));
    }

    /// <summary>
    /// Rows differ from a good answer in one respect each. Status 0 selects a network error, and
    /// its body is ignored.
    /// </summary>
    public static TheoryData<string, int, string> RefusedPlans => new()
    {
        { "not allowed", 200, Approval(allowed: false) },
        { "plan of another version", 200, Approval(new DogReaction435 { version = 2, understood = true, actions = ["sit"] }) },
        { "plan not understood", 200, Approval(new DogReaction435 { version = 1, understood = false, actions = ["sit"] }) },
        { "unknown reaction id", 200, Approval(Plan("sit", "dance")) },
        { "five steps", 200, Approval(Plan("sit", "bark", "happy", "nod", "tilt")) },
        { "no plan", 200, SessionRig.Answer(AccountFixtures.State(), edit: a => a.allowed = true) },
        { "the new state's dog has not eaten", 200, Approval(state: s => s.pet!.fedToday = false) },
        { "the server refuses", 403, "{\"error\":\"小狗现在没法回应，请先喂食\",\"code\":\"PET_UNAVAILABLE\",\"allowed\":false}" },
        { "no connection", 0, "" },
    };

    [Theory]
    [MemberData(nameof(RefusedPlans))]
    public void ARefusedPlanIsUnavailableAndItsKeyMayBeAskedAgain(string why, int status, string body)
    {
        var rig = Connected();
        if (status == 0) rig.Http.EnqueueNetworkError();
        else rig.Http.Enqueue(status, body);
        rig.Client.QueueReaction435("wave-1");
        rig.Step(2);
        Assert.False(rig.Client.NetworkBusy, why);
        // Revision 1 was the queued reply and revision 2 is the refusal.
        Assert.Equal((Unavailable, 2), (rig.Client.PetReply416, rig.Client.PetReplyRevision416));

        rig.Step(5);
        Assert.Equal(2, rig.Client.PetReplyRevision416); // nothing is played later

        // The key was not approved: it is asked again, as long as the held state still lets the dog react.
        var canReact = rig.Client.State!.pet!.fedToday;
        rig.Http.EnqueuePending();
        rig.Client.QueueReaction435("wave-1");
        rig.Step();
        // In the row whose new state has an unfed dog, that state is kept although the plan is
        // refused. The second queueing is then turned down on the device and the count stays at 1;
        // the other rows reach 2.
        Assert.Equal(canReact ? 2 : 1, rig.Http.Bodies("reaction").Length);
        Assert.Equal(canReact ? Queued : Unavailable, rig.Client.PetReply416);
    }

    [Fact]
    public void ACommandQueuedBetweenRequestAndAnswerVoidsThePlan()
    {
        var rig = Connected();
        var answer = rig.Http.EnqueuePending();
        rig.Client.QueueReaction435("wave-1");
        rig.Step();
        rig.Client.Interact("坐下");
        Assert.Equal("已收到：坐下，同步后执行", rig.Client.PetReply416);

        // This second open answer is for the command, which goes out once the reaction's answer
        // has been handled.
        rig.Http.EnqueuePending();
        answer.Complete(200, Approval());
        rig.Step(3);
        Assert.Equal(["坐下"], rig.Http.Bodies("command").Select(b => b.command));
        Assert.Equal(2, rig.Client.PetReplyRevision416); // the void plan was neither queued nor played

        // Its key was not approved, so it may be asked for again.
        rig.Http.ReleaseAll(HttpResult.NetworkFailure("down"));
        rig.Step(2);
        rig.Http.EnqueuePending();
        rig.Client.QueueReaction435("wave-1");
        rig.Step();
        Assert.Equal(2, rig.Http.Bodies("reaction").Length);
    }

    [Fact]
    public void AReactionQueuedBeforeMidnightAndDispatchedAfterItIsUnavailable()
    {
        // 23:59 at UTC+8; the server day turns a minute later.
        var rig = Connected(serverTime: "2026-03-10T15:59:00.000Z");
        // The open sync occupies the client, so the reaction stays queued while the clock passes
        // midnight.
        var sync = rig.Http.EnqueuePending();
        rig.Client.Refresh();
        rig.Step();
        rig.Client.QueueReaction435("wave-1");
        Assert.Equal(Queued, rig.Client.PetReply416);

        // 80 seconds after 15:59:00 UTC is 16:00:20, or 00:00:20 on the next day at UTC+8. Failing
        // the sync then frees the client, and the dispatch has to judge the day anew instead of
        // relying on the check made at queueing.
        rig.Advance(80);
        Assert.False(rig.Client.SameFoodDay);
        sync.Fail();
        rig.Step(3);

        Assert.Equal(Unavailable, rig.Client.PetReply416);
        Assert.Empty(rig.Http.Bodies("reaction"));
    }

    [Fact]
    public void AReactionWaitsWhileTheDogHomeAsksToWait()
    {
        var rig = Connected();
        // Any running meal makes the home ask for a wait. The key stays queued through the four
        // updates and is sent once this is null again.
        rig.Home.mealInProgress412 = true;
        rig.Client.QueueReaction435("wave-1");
        rig.Step(4);
        Assert.Empty(rig.Http.Bodies("reaction"));

        rig.Http.EnqueuePending();
        rig.Home.mealInProgress412 = null;
        rig.Step();
        Assert.Single(rig.Http.Bodies("reaction"));
    }

    /// <summary>
    /// The first row is the good case and the others switch off one condition each, with the same
    /// valid plan throughout.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void APlanIsApprovedOnlyForAFedAdoptedDogAnAllowingAnswerAndAValidPlan(bool adopted, bool fedToday, bool allowed, bool approved)
    {
        var state = AccountFixtures.State();
        state.pet!.adopted = adopted;
        state.pet.fedToday = fedToday;
        var answer = new TownAccountResponse383 { state = state, allowed = allowed, reaction = Plan() };
        Assert.Equal(approved, TownAccountClient383.AcceptAuthorizedReaction515(state, answer));
        // The state is passed apart from the answer, and without one the plan is refused even if
        // the answer allows it and carries a state of its own.
        Assert.False(TownAccountClient383.AcceptAuthorizedReaction515(null, answer));
    }
}
