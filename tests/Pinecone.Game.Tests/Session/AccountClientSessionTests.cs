/*
 * Drives the account client through a SessionRig, which joins it to a scripted HTTP double, a
 * stepped world clock, the dog home and a host double. The usual path is to connect, script the
 * next answer or failure, step or advance the world, then read the client's public state and the
 * number of requests sent. Connecting costs one request, so the counts asserted after it start at
 * 1. Answers take effect when the world is stepped, so a test has to step before it reads their
 * result. Tests share no state, as each builds its own rig.
 */
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class AccountClientSessionTests
{
    [Fact]
    public void CreationTakesTheDogHomeIntoAccountModeAndShowsOnlyTheArrivalShell()
    {
        var rig = new SessionRig();
        rig.Step();

        Assert.True(rig.Home.accountControlled);
        Assert.False(rig.Home.automatic);
        Assert.Equal("请从松果英语进入小镇", rig.Client.Status);
        Assert.Null(rig.Client.State);
        // Before any account is connected, one id of 32 lowercase hex digits serves as local
        // session, client session and visibility session, so the three must agree.
        Assert.Matches("^[0-9a-f]{32}$", rig.Client.localSession);
        Assert.Equal(rig.Client.localSession, rig.Client.ClientSession);
        Assert.Equal(rig.Client.localSession, rig.Visibility.Session);
        Assert.Equal(["B16", "B21", "B69"], rig.Shown());

        // The feedback sink is the reply channel; no command passes the permission check without a grant.
        rig.Home.commandFeedback417!("小狗在忙");
        // The revision counts replies: the first one moves it from 0 to 1, and the same text lands
        // in both the reply and the status.
        Assert.Equal(("小狗在忙", "小狗在忙", 1), (rig.Client.PetReply416, rig.Client.Status, rig.Client.PetReplyRevision416));
        Assert.False(rig.Home.accountPermission!("坐下"));

        // Without any account a refresh hands the player back to the host app's account page.
        rig.Client.Refresh();
        // Exactly one host call and no HTTP request: without an account there is nothing to ask
        // the server for.
        Assert.Equal("returnToConversation(true)", Assert.Single(rig.Host.CallsTo("returnToConversation")).ToString());
        Assert.Equal(0, rig.Http.RequestCount);
    }

    [Fact]
    public void DestructionHandsTheDogHomeBack()
    {
        var rig = new SessionRig();
        rig.Connect();
        // The dog home keeps delegates that lead back into the client, so destroying the client
        // has to clear both, or the home would go on calling a destroyed object.
        rig.World.DestroyImmediate(rig.Client.SceneObject);
        Assert.Null(rig.Home.accountPermission);
        Assert.Null(rig.Home.commandFeedback417);
    }

    [Fact]
    public void TheResetExtraStartsANewLocalSessionWithTheArrivalShell()
    {
        var rig = new SessionRig();
        // Five visible buildings instead of the fixture's three, so that falling back to the
        // arrival shell shows as a change.
        rig.Connect(SessionRig.Answer(s => s.visibleBuildingIds = ["B16", "B21", "B69", "B01", "B02"]));
        // Leaves a reply and a raised revision behind, so the empty text and 0 checked below prove
        // that the reset cleared them.
        rig.Client.Reply416("已收到：坐下");
        var session = rig.Client.localSession;
        Assert.Equal(5, rig.Shown().Length);

        rig.Host.SetExtra(TownAccountClient383.ResetExtra, "");
        rig.Advance(0.6f);

        Assert.Equal("正在载入松果小镇", rig.Client.Status);
        Assert.NotEqual(session, rig.Client.localSession);
        Assert.Equal(["B16", "B21", "B69"], rig.Shown());
        Assert.Null(rig.Client.State);
        Assert.False(rig.Client.Connected);
        Assert.Equal(("", 0), (rig.Client.PetReply416, rig.Client.PetReplyRevision416));
        // The extra is taken away once handled; left in place, it could be found again and start
        // another reset.
        Assert.Empty(rig.Host.Extras);
    }

    [Fact]
    public void AConnectedIdleClientSyncs30SecondsAfterTheLastAnswerOfAnyKind()
    {
        var rig = new SessionRig();
        rig.Connect();
        // The handler fails whatever is sent from here on, so the second request can bring no new
        // state and only the timing is under test.
        rig.Http.Handler = _ => Pinecone.Engine.Net.HttpResult.NetworkFailure("down");

        // 29.9 s is just short of the 30 s interval and the further 0.2 s crosses it; the count
        // goes from 1 (the connect) to 2.
        rig.Advance(29.9f);
        Assert.Equal(1, rig.Http.RequestCount);
        rig.Advance(0.2f);
        Assert.Equal(2, rig.Http.RequestCount);
        Assert.EndsWith("/sync", rig.Http.LastRequest!.Url);

        // The failed sync keeps the session and schedules the next one 30 s after its own answer.
        rig.Step();
        Assert.True(rig.Client.Connected);
        rig.Advance(29.8f);
        Assert.Equal(2, rig.Http.RequestCount);
        rig.Advance(0.3f);
        Assert.Equal(3, rig.Http.RequestCount);
    }

    [Fact]
    public void RegainingFocusOrResumingSyncsOnTheNextUpdate()
    {
        var rig = new SessionRig();
        rig.Connect();
        rig.Http.Handler = _ => Pinecone.Engine.Net.HttpResult.Answer(200, SessionRig.Answer(AccountFixtures.State()));
        // One idle second is far below the 30 s interval, so the requests that follow come from
        // focus and resume, not from the timer.
        rig.Advance(1);
        Assert.Equal(1, rig.Http.RequestCount);

        // Losing focus must send nothing; the sync belongs to the step after focus returns.
        rig.World.SetFocus(false);
        rig.Step();
        Assert.Equal(1, rig.Http.RequestCount);
        rig.World.SetFocus(true);
        rig.Step();
        Assert.Equal(2, rig.Http.RequestCount);

        // Lets the previous sync's answer arrive first, since a client that is still busy would
        // not start another request on resume.
        rig.Advance(1);
        rig.World.SetPaused(true);
        rig.World.SetPaused(false);
        rig.Step();
        Assert.Equal(3, rig.Http.RequestCount);
    }

    [Fact]
    public void NoSyncStartsWhileARequestIsInFlight()
    {
        var rig = new SessionRig();
        rig.Connect();
        // The answer is held open until Complete is called, which keeps the client busy across the
        // refresh, the focus change and the waiting time below.
        var open = rig.Http.EnqueuePending();
        rig.Client.Refresh();
        Assert.True(rig.Client.NetworkBusy);
        rig.Client.Refresh();
        rig.World.SetFocus(false);
        rig.World.SetFocus(true);
        // 45 s is well past the 30 s interval, so the timer is held back as well: the count stays
        // at 2, the connect and the first refresh.
        rig.Advance(45);
        Assert.Equal(2, rig.Http.RequestCount);

        open.Complete(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Step();
        Assert.False(rig.Client.NetworkBusy);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TheArrivalIsAcknowledgedOnlyWhileStartedAndNotCompleted(bool started, bool completed, bool sends)
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(s => s.arrival = new() { started = started, completed = completed }));
        // Queued for all three rows, though the rows that send nothing leave it unused.
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));

        rig.Client.CompleteArrival();

        Assert.Equal(sends ? 2 : 1, rig.Http.RequestCount);
        if (sends)
        {
            Assert.EndsWith("/api/town-client/arrival-complete", rig.Http.LastRequest!.Url);
            Assert.Equal("{}", rig.Http.LastRequest.Body);
            rig.Client.CompleteArrival(); // busy: nothing more
            Assert.Equal(2, rig.Http.RequestCount);
        }
    }

    [Fact]
    public void TheArrivalIsNotAcknowledgedWithoutAnArrivalOrAConnection()
    {
        var rig = new SessionRig();
        // This call comes before any connection and the next one after a state without an arrival;
        // the single request counted is the connect itself.
        rig.Client.CompleteArrival();
        rig.Connect(SessionRig.Answer(s => s.arrival = null));
        rig.Client.CompleteArrival();
        Assert.Equal(1, rig.Http.RequestCount);
    }

    [Fact]
    public void TheServerDayRollsOverAtMidnightUtcPlus8UntilTheNextAnswer()
    {
        var rig = new SessionRig();
        // 15:59 UTC is 23:59 at UTC+8, so the server day of 10 March has one minute left.
        rig.Connect(SessionRig.Answer(AccountFixtures.State(), "2026-03-10T15:59:00.000Z", "2026-03-10"));
        var start = rig.World.Time.RealtimeSinceStartup;

        Assert.True(rig.Client.SameFoodDay);
        Assert.Equal(new DateTime(2026, 3, 10, 23, 59, 0), rig.Client.EstimatedServerTime, TimeSpan.FromSeconds(0.1));
        Assert.Equal(DateTimeKind.Unspecified, rig.Client.EstimatedServerTime.Kind);

        // The idle sync falls due during the wait; making it fail keeps a newer server time from
        // arriving, so the client has to roll over by its own clock.
        rig.Http.Handler = _ => Pinecone.Engine.Net.HttpResult.NetworkFailure("down");
        // 59 s leads to 23:59:59, still the same day; 2 s more lead to 00:00:01 on 11 March, past
        // the day the server last named.
        rig.Advance(59);
        Assert.True(rig.Client.SameFoodDay);
        rig.Advance(2);
        Assert.False(rig.Client.SameFoodDay);
        var elapsed = rig.World.Time.RealtimeSinceStartup - start;
        Assert.Equal(new DateTime(2026, 3, 10, 23, 59, 0).AddSeconds(elapsed), rig.Client.EstimatedServerTime, TimeSpan.FromSeconds(0.1));

        rig.Http.Handler = null;
        // 16:01 UTC is 00:01 on 11 March at UTC+8, so time and server day agree again.
        rig.Sync(200, SessionRig.Answer(AccountFixtures.State(), "2026-03-10T16:01:00Z", "2026-03-11"));
        Assert.True(rig.Client.SameFoodDay);
    }

    [Fact]
    public void WithoutAStateNothingIsTheSameFoodDayAndTheWalletLabelIsEmpty()
    {
        var rig = new SessionRig();
        Assert.False(rig.Client.SameFoodDay);
        Assert.False(rig.Client.HasPet);
        Assert.Equal("", rig.Client.WalletLabel);
    }

    /// <summary>
    /// The endpoint decides, not the build flag alone: the last row is a development build on the
    /// default production host and carries no mark.
    /// </summary>
    [Theory]
    [InlineData(SessionRig.DevApi, true, "联调测试 · 果币 120")]
    [InlineData("http://192.168.1.20:8080", true, "联调测试 · 果币 120")]
    [InlineData(SessionRig.ProdApi, false, "果币 120")]
    [InlineData("https://" + TownBuildSettings.DefaultProductionHost, true, "果币 120")]
    public void TheWalletLabelMarksADevelopmentEndpoint(string api, bool development, string label)
    {
        var rig = new SessionRig(development: development);
        rig.Connect(api: api);
        Assert.Equal(label, rig.Client.WalletLabel);
        Assert.Equal(label, rig.Client.Status);
        Assert.StartsWith(api.TrimEnd('/') + "/api/town-client/redeem", rig.Http.Requests[0].Url);
    }

    [Fact]
    public void TheWalletLabelIsKeptWhileTheBalanceStaysAndFollowsANewBalance()
    {
        var rig = new SessionRig();
        rig.Connect();
        var label = rig.Client.WalletLabel;
        // Compares references, not text: reading the label again must hand back the kept string
        // while the balance is unchanged.
        Assert.Same(label, rig.Client.WalletLabel);
        rig.Sync(200, SessionRig.Answer(s => s.wallet!.balance = "9870"));
        Assert.Equal("联调测试 · 果币 9870", rig.Client.WalletLabel);
        Assert.NotEqual(label, rig.Client.WalletLabel);
    }

    [Fact]
    public void PetQueriesFollowTheState()
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(s => { s.pet!.languageReady = true; s.pet.languageLevel = "advanced"; }));
        Assert.True(rig.Client.HasPet);
        Assert.True(rig.Client.AdvancedPet435);
        // languageReady stays true here, which shows that it is not enough by itself for an
        // advanced dog.
        rig.Sync(200, SessionRig.Answer(s => { s.pet!.adopted = false; s.pet.languageLevel = "basic"; s.pet.languageReady = true; }));
        Assert.False(rig.Client.HasPet);
        Assert.False(rig.Client.AdvancedPet435);
    }

    [Fact]
    public void APetEntryHandoffAsksForTheDogViewOnce()
    {
        var rig = new SessionRig();
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Client.BeginHandoff(SessionRig.Handoff(entryTarget: "pet"));
        // The request is noted as soon as the handoff begins, before its answer is processed;
        // consuming it clears it, so the dog view opens once.
        Assert.True(rig.Client.PetEntryRequested687);
        rig.Client.ConsumePetEntry687();
        Assert.False(rig.Client.PetEntryRequested687);

        rig.Client.BeginHandoff(SessionRig.Handoff(entryTarget: "town"));
        Assert.False(rig.Client.PetEntryRequested687);
    }
}
