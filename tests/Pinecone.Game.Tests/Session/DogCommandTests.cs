/*
 * Drives the account client through a SessionRig, with prepared HTTP answers and frames advanced
 * by Step, to follow a dog command from Interact to its outcome. Interact checks the command
 * against the current state and queues it; a later Step sends it once no request is in flight and
 * the dog home is free; a further Step handles the answer, and a grant is then tried on the dog.
 * Tests watch the pet reply, the status and the reply revision, which rises with each reply.
 * EnqueuePending holds a request open until Complete is called.
 */
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

/// <summary>Dog commands on a headless session: the checks and texts of queueing, the dispatch and the answers to "command".</summary>
public class DogCommandTests
{
    private const string Reenter = TownAccountClient383.ReenterText;

    /// <summary>
    /// With no arguments the dog gets four fully usable rights; passing any replaces that whole
    /// list rather than adding to it.
    /// </summary>
    private static TownAccountState383 Fed(params string[] rights)
    {
        var state = AccountFixtures.State(AccountFixtures.Rights(rights.Length > 0 ? rights : ["坐下=lu", "点头=lu", "睡觉=lu", "吃东西=lu"]));
        return state;
    }

    private static SessionRig Connected(TownAccountState383? state = null)
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(state ?? Fed()));
        return rig;
    }

    private static string Grant(string command) => SentRequests.CommandAnswer(true, command, null, Fed());

    /// <summary>
    /// Comparing all three at once also catches an extra reply with the same text, since the
    /// revision counts it.
    /// </summary>
    private static (string Reply, string Status, int Revision) Reply(SessionRig rig)
        => (rig.Client.PetReply416, rig.Client.Status, rig.Client.PetReplyRevision416);

    [Fact]
    public void WithoutAConnectionACommandAsksToReenterAndSendsNothing()
    {
        var rig = new SessionRig();
        rig.Step();
        rig.Client.Interact("坐下");
        rig.Step(3);
        Assert.Equal((Reenter, Reenter, 1), Reply(rig));
        Assert.Equal(0, rig.Http.RequestCount);
    }

    /// <summary>
    /// In the sixth row the kennel command has its own full right, yet the sleep right, which is
    /// not learned, decides.
    /// </summary>
    public static TheoryData<string, string[], bool, bool, string> Refusals => new()
    {
        // command, rights, adopted, fed today, refusal
        { "点头", ["坐下=lu", "点头=u"], true, true, "请先解锁这个指令" },
        { "点头", ["坐下=lu", "点头=l"], true, true, "请刷新小镇状态" },
        { "转圈圈", ["坐下=lu"], true, true, "没有这个指令" },
        { "坐下", ["坐下=lu"], true, false, "今天还没有吃狗粮" },
        { "坐下", ["坐下=lu"], false, true, "请先领养小狗" },
        { "回狗舍睡觉", ["坐下=lu", "回狗舍睡觉=lu", "睡觉=u"], true, true, "请先解锁这个指令" },
        { "吃东西", ["坐下=lu"], true, true, "没有这个指令" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedCommandRepliesItsReasonLogsItAndSendsNothing(string command, string[] rights, bool adopted, bool fedToday, string reason)
    {
        var state = Fed(rights);
        state.pet!.adopted = adopted;
        state.pet.fedToday = fedToday;
        var rig = Connected(state);
        // Connecting has already used the network, so the later count is compared with this value
        // and not with zero.
        var sent = rig.Http.RequestCount;
        using var log = Log.Capture();

        rig.Client.Interact(command);
        rig.Step(3);

        Assert.Equal((reason, reason, 1), Reply(rig));
        Assert.Contains("DOG_INPUT414 rejected " + command + " reason=" + reason, log.Lines);
        Assert.Equal(sent, rig.Http.RequestCount);
    }

    [Fact]
    public void AQueuedCommandIsSentOnTheNextUpdateWithOnlyItsCommandField()
    {
        var rig = Connected();
        using var log = Log.Capture();
        // The answer is held back, so the request stays in flight through the later steps and a
        // resend would show up as a second body.
        rig.Http.EnqueuePending();

        rig.Client.Interact("回狗舍睡觉"); // granted by the sleep right
        Assert.Equal(("已收到：回狗舍睡觉", "已收到：回狗舍睡觉", 1), Reply(rig));
        Assert.Contains("DOG_INPUT414 queued 回狗舍睡觉", log.Lines);
        Assert.False(rig.Client.NetworkBusy);

        rig.Step();
        var request = rig.Http.LastRequest!;
        Assert.Equal(SessionRig.DevApi + "api/town-client/command", request.Url);
        // The body has the same fields as the other actions, so the unused ones go out empty or
        // zero; comparing the exact string also pins the field order.
        Assert.Equal("{\"action\":\"\",\"coat\":\"\",\"requestKey\":\"\",\"command\":\"回狗舍睡觉\",\"noticeId\":\"\",\"quoteId\":\"\",\"amount\":0}", request.Body);
        Assert.NotNull(SessionRig.Token(request));
        Assert.True(rig.Client.NetworkBusy);

        rig.Step(5);
        Assert.Single(rig.Http.Bodies("command"));
    }

    [Fact]
    public void ACommandQueuedWhileARequestIsInFlightWaitsForTheAnswerThenIsSentOnce()
    {
        var rig = Connected();
        // This open sync keeps the network busy, so the command is accepted with the longer reply
        // text but must wait; completing the sync releases it.
        var sync = rig.Http.EnqueuePending();
        rig.Client.Refresh();
        rig.Step();

        rig.Client.Interact("坐下");
        Assert.Equal("已收到：坐下，同步后执行", rig.Client.PetReply416);
        rig.Step(4);
        Assert.Empty(rig.Http.Bodies("command"));

        rig.Http.EnqueuePending();
        sync.Complete(200, SessionRig.Answer(Fed()));
        rig.Step(3);
        Assert.Equal(["坐下"], rig.Http.Bodies("command").Select(b => b.command));
    }

    [Fact]
    public void TheDispatchWaitsWhileTheDogHomeAsksToWait()
    {
        var rig = Connected();
        rig.Home.mealInProgress412 = true;
        rig.Client.Interact("坐下");
        rig.Step(4);
        Assert.Empty(rig.Http.Bodies("command"));

        rig.Http.EnqueuePending();
        // Clearing the flag is enough: the queued command was kept and goes out on the very next
        // step without a new Interact.
        rig.Home.mealInProgress412 = null;
        rig.Step();
        Assert.Single(rig.Http.Bodies("command"));
    }

    [Fact]
    public void ACommandThatTheNewStateNoLongerAllowsIsDroppedAtDispatchWithItsReason()
    {
        var rig = Connected();
        var sync = rig.Http.EnqueuePending();
        rig.Client.Refresh();
        rig.Step();
        // The command passes the check when queued, as the first state allows it. The sync then
        // brings 点头=u, and the second check at dispatch drops it.
        rig.Client.Interact("点头");

        sync.Complete(200, SessionRig.Answer(Fed("坐下=lu", "点头=u")));
        rig.Step(4);

        Assert.Equal("请先解锁这个指令", rig.Client.PetReply416);
        Assert.Empty(rig.Http.Bodies("command"));
    }

    [Fact]
    public void AnUnfedEatCommandBuysFoodAndAFedOneIsAskedOfTheServer()
    {
        var unfed = Fed();
        // Eating is the exception to the not-fed refusal: for an unfed dog it turns into a feed
        // action on the actions path, with a request key and no command, while a fed dog's goes to
        // the command path like the others.
        unfed.pet!.fedToday = false;
        var rig = Connected(unfed);
        rig.Http.EnqueuePending();
        rig.Client.Interact("吃东西");
        Assert.Equal("已收到：吃东西", rig.Client.PetReply416);
        // the unfed dog is first sent hungry to its door; the feed waits for that to end
        for (var i = 0; i < 120 && rig.Http.RequestCount == 1; i++) rig.Step();
        Assert.Equal("actions", SentRequests.PathOf(rig.Http.LastRequest!));
        var feed = rig.Http.Bodies("actions").Single();
        Assert.Equal(("feed", ""), (feed.action, feed.command));
        Assert.Matches("^engine_[0-9a-f]{32}$", feed.requestKey);

        var fed = Connected();
        fed.Http.EnqueuePending();
        fed.Client.Interact("吃东西");
        fed.Step();
        Assert.Equal(["吃东西"], fed.Http.Bodies("command").Select(b => b.command));
        Assert.Empty(fed.Http.Bodies("actions"));
    }

    /// <summary>
    /// A refusal without a reason gets the general text, and so does an allowed answer whose
    /// command is empty. A failure whose body has no error text falls back to the client's own
    /// failure text.
    /// </summary>
    public static TheoryData<int, string, string> RefusedAnswers => new()
    {
        { 200, StateAnswer(false, "小狗有点累，等一会儿"), "小狗有点累，等一会儿" },
        { 200, StateAnswer(false, null), "这个指令暂时不可用" },
        { 200, StateAnswer(true, null, command: ""), "这个指令暂时不可用" },
        // the server's own refusal carries no state: a failed answer replies its error
        { 403, "{\"error\":\"请先解锁这个指令\",\"reason\":\"请先解锁这个指令\",\"code\":\"COMMAND_REFUSED\",\"allowed\":false,\"command\":\"坐下\"}", "请先解锁这个指令" },
        { 500, "{}", TownAccountClient383.GenericFailureText },
    };

    private static string StateAnswer(bool allowed, string? reason, string? command = "坐下")
        => SentRequests.CommandAnswer(allowed, command, reason, Fed());

    [Theory]
    [MemberData(nameof(RefusedAnswers))]
    public void ARefusedCommandAnswerRepliesToStatusAndPetPanelAndGrantsNothing(int status, string body, string text)
    {
        var rig = Connected();
        rig.Http.Enqueue(status, body);
        rig.Client.Interact("坐下");
        rig.Step(2);

        // Revision 1 came from queueing the command and 2 from the refusal.
        Assert.Equal((text, text, 2), Reply(rig));
        rig.Step(5);
        Assert.Equal(2, rig.Client.PetReplyRevision416); // nothing was granted, so nothing is played later
        Assert.Single(rig.Http.Bodies("command"));
    }

    [Fact]
    public void AGrantRepliesReceivedAndIsPlayedOnALaterUpdateOnlyOnce()
    {
        var rig = Connected();
        using var log = Log.Capture();
        rig.Http.Enqueue(200, Grant("坐下"));
        rig.Client.Interact("坐下");
        rig.Step();
        // The answer is already waiting, but this step only sends; the next one handles it.
        Assert.True(rig.Client.NetworkBusy);
        rig.Step();
        Assert.Equal("已收到：坐下", rig.Client.PetReply416);
        // Read after the grant has been handled, so the later rise by one can come only from the
        // attempt to play it.
        var revision = rig.Client.PetReplyRevision416;

        rig.Step(4);
        // This dog home has no companion, so the granted command cannot start; the grant is used up all the same.
        Assert.Equal(revision + 1, rig.Client.PetReplyRevision416);
        Assert.Equal("动作暂时无法开始，请重试", rig.Client.PetReply416);
        Assert.Single(log.Lines, l => l.StartsWith("DOG_INPUT414 started=", StringComparison.Ordinal));
        Assert.Contains("DOG_INPUT414 started=False command=坐下", log.Lines);
        Assert.Single(rig.Http.Bodies("command"));
    }

    [Fact]
    public void ASecondCommandBeforeTheFirstIsGrantedVoidsTheFirstGrant()
    {
        var rig = Connected();
        var first = rig.Http.EnqueuePending();
        rig.Client.Interact("坐下");
        rig.Step();
        rig.Client.Interact("点头");
        Assert.Equal("已收到：点头，同步后执行", rig.Client.PetReply416);
        var revision = rig.Client.PetReplyRevision416;

        rig.Http.EnqueuePending();
        // The grant for 坐下 arrives after 点头 was queued, so it must neither reply nor play; the
        // same steps then send 点头, since the network is free again.
        first.Complete(200, Grant("坐下"));
        rig.Step(2);

        Assert.Equal(revision, rig.Client.PetReplyRevision416); // the stale grant says nothing
        Assert.Equal(["坐下", "点头"], rig.Http.Bodies("command").Select(b => b.command));
    }

    [Fact]
    public void CancellingBetweenRequestAndAnswerVoidsTheGrant()
    {
        var rig = Connected();
        var answer = rig.Http.EnqueuePending();
        rig.Client.Interact("坐下");
        rig.Step();
        // Cancelling does not withdraw the request. Its answer still arrives, but the status ends
        // at the wallet label and the revision stays at the 1 from queueing.
        rig.Client.CancelPendingCommand414(false);
        answer.Complete(200, Grant("坐下"));
        rig.Step(5);

        Assert.Equal(rig.Client.WalletLabel, rig.Client.Status);
        Assert.Equal(1, rig.Client.PetReplyRevision416);
        Assert.Single(rig.Http.Requests, r => SentRequests.PathOf(r) == "command");
    }

    [Fact]
    public void ANewHandoffForgetsQueuedCommands()
    {
        var rig = Connected();
        rig.Http.EnqueuePending();
        rig.Client.Refresh();
        rig.Step();
        // The open sync holds this command in the queue; it would go out after reconnecting if the
        // new connection kept it.
        rig.Client.Interact("坐下");

        rig.Connect(SessionRig.Answer(Fed()));
        rig.Step(5);
        Assert.Empty(rig.Http.Bodies("command"));
    }

    /// <summary>
    /// A null right means the state does not list the command at all; it then gets no mark, unlike
    /// a listed right without l. The kennel command follows the sleep right here too.
    /// </summary>
    public static TheoryData<string, string?, string> Labels => new()
    {
        { "坐下", "坐下=lu", "坐下" },
        { "点头", "点头=u", "点头 · 未学" },
        { "点头", null, "点头" },
        { "回狗舍睡觉", "睡觉=u", "回狗舍睡觉 · 未学" },
        { "回狗舍睡觉", "睡觉=lu", "回狗舍睡觉" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void TheCommandLabelMarksAnUnlearnedRight(string command, string? right, string label)
    {
        var rig = Connected(Fed(right == null ? ["坐下=lu"] : [right]));
        Assert.Equal(label, rig.Client.CommandLabel(command));
        Assert.Equal(command, new SessionRig().Client.CommandLabel(command)); // no state: the command alone
    }
}
