/*
 * Runs the account client against a real town server in the same process, over HTTP on loopback.
 * TownServerFixture starts the server once for the class and makes a fresh account per test, so
 * faults armed for an account and expired sessions do not reach other tests. A test builds a rig,
 * connects with a hand-off minted by the server, then syncs and checks the client's state and
 * status text. Because transfers finish on other threads, each request is followed by AwaitAnswer,
 * which steps the world until the client is no longer busy.
 */
using System.Diagnostics;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;
using Pinecone.TownServer;

namespace Pinecone.Game.Tests.Session;

/// <summary>One town server in process on a loopback port for the whole class; every test uses an account of its own.</summary>
public class TownServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each fixture instance its own data folder, so parallel or repeated runs never
    /// open the same files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinecone-session-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Raised with Interlocked so that concurrent callers get different numbers. The first "dog"
    /// account with an empty prefix is "dog-1".
    /// </summary>
    private int accounts;

    public TownServerHost Server { get; private set; } = null!;

    /// <summary>The server's options; fixtures for other concerns adjust them.</summary>
    protected virtual TownServerOptions Options(string dataFolder) => new() { DataFolder = dataFolder, Port = 0, DurableCommits = false };

    /// <summary>Prefix of the account names this fixture makes.</summary>
    protected virtual string AccountPrefix => "";

    public async Task InitializeAsync() => Server = await TownServerHost.StartAsync(Options(folder));

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, since files it still had open could block
        // the deletion.
        await Server.StopAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a file still held by the OS is left for the temp cleaner */ }
    }

    /// <summary>
    /// Steps with <paramref name="step"/> until <paramref name="client"/>'s request in flight has been answered (the
    /// transfer runs on other threads).
    /// </summary>
    public static void AwaitAnswer(TownAccountClient383 client, Action step, double patienceSeconds = 15)
    {
        // Patience is measured in real time, not world time, because the server answers at its own
        // pace however many frames are stepped. The loop does nothing if the client is not busy on
        // entry.
        var clock = Stopwatch.StartNew();
        while (client.NetworkBusy)
        {
            if (clock.Elapsed.TotalSeconds > patienceSeconds) throw new TimeoutException("the town server did not answer");
            Thread.Sleep(1);
            step();
        }
    }

    /// <summary>A new account copied from a seed template.</summary>
    public string NewAccount(string template = "dog")
    {
        var name = AccountPrefix + template + "-" + Interlocked.Increment(ref accounts);
        Assert.True(Server.CreateAccount(name, template));
        return name;
    }
}

public class TownServerSessionTests(TownServerFixture town) : IClassFixture<TownServerFixture>
{
    /// <summary>A session rig on the real HTTP transport.</summary>
    private static SessionRig Rig()
    {
        var rig = new SessionRig();
        // Replaces the scripted double that the rig's constructor registered, before the world is
        // first stepped. Use this class's Connect and Sync with such a rig: the rig's own methods
        // queue answers on the double, which is no longer the registered transport.
        rig.World.Services.Set<IHttpTransport>(new HttpClientTransport());
        return rig;
    }

    /// <summary>Steps the world until the request in flight has been answered.</summary>
    private static void AwaitAnswer(SessionRig rig)
    {
        // One step comes first because the loop that follows returns without stepping when the
        // client is not yet busy.
        rig.Step();
        TownServerFixture.AwaitAnswer(rig.Client, () => rig.Step());
    }

    private void Connect(SessionRig rig, string account)
    {
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.True(rig.Client.Connected, rig.Client.Status);
    }

    private static void Sync(SessionRig rig)
    {
        rig.Client.Refresh();
        // Proves that Refresh really started a request. Without this, a refused refresh would pass
        // unnoticed in tests that expect the state to stay unchanged.
        Assert.True(rig.Client.NetworkBusy);
        AwaitAnswer(rig);
    }

    [Fact]
    public async Task HandoffRedeemSyncAndAnArmed401EndTheSessionWithTheExpiredText()
    {
        // Capture starts before Connect because the accepted line checked below is logged during
        // the redeem.
        using var log = Log.Capture();
        var account = town.NewAccount();
        var rig = Rig();
        Connect(rig, account);

        var expected = await town.Server.ReadStateAsync(account);
        var state = rig.Client.State!;
        Assert.Equal(expected.accountScope, state.accountScope);
        Assert.Equal(expected.visibleBuildingIds, state.visibleBuildingIds);
        // Shown returns ids in ordinal order, so the server's list is sorted the same way before
        // comparing.
        Assert.Equal(expected.visibleBuildingIds!.Order(StringComparer.Ordinal), rig.Shown());
        Assert.Equal("联调测试 · 果币 " + expected.wallet!.balance, rig.Client.Status);
        Assert.True(rig.Client.HasPet);
        Assert.True(rig.Client.SameFoodDay);
        Assert.Contains(log.Lines, l => l == $"TOWN_SESSION383 accepted path=redeem session={rig.Client.localSession} revision={state.worldRevision} visible={state.visibleBuildingIds!.Length}");

        Sync(rig);
        Assert.True(rig.Client.Connected);
        // A different instance shows that the sync's answer was adopted, even though its contents
        // may equal the old state.
        Assert.NotSame(state, rig.Client.State);
        Assert.Equal(state.accountScope, rig.Client.State!.accountScope);

        town.Server.ArmFault("sync", new TownFault(TownFaultKind.Unauthorized), account);
        // Read before the sync, since ending the session changes localSession and the test
        // compares the two values.
        var session = rig.Client.localSession;
        Sync(rig);
        Assert.Equal("连接已过期，请返回松果英语重新进入", rig.Client.Status);
        Assert.False(rig.Client.Connected);
        Assert.Null(rig.Client.State);
        Assert.NotEqual(session, rig.Client.localSession);
        Assert.Equal(["B16", "B21", "B69"], rig.Shown());
    }

    [Fact]
    public void AnExpiredSessionOnTheServerEndsTheSession()
    {
        var account = town.NewAccount("arrived");
        var rig = Rig();
        Connect(rig, account);
        Assert.Equal(1, town.Server.ExpireSessions(account));
        Sync(rig);
        Assert.Equal("连接已过期，请返回松果英语重新进入", rig.Client.Status);
        Assert.Null(rig.Client.State);
    }

    [Fact]
    public void ADroppedAnswerLeavesTheStateAndTheNextSyncRecovers()
    {
        var account = town.NewAccount();
        var rig = Rig();
        Connect(rig, account);
        var state = rig.Client.State;

        // The lost answer must leave the very same state object in place and the client connected;
        // the second sync then succeeds, so the armed fault spoils one answer only.
        town.Server.ArmFault("sync", new TownFault(TownFaultKind.DropAfterApply), account);
        Sync(rig);
        Assert.Equal("连接暂时中断，请重试；未确认的购买不会重复扣款", rig.Client.Status);
        Assert.Same(state, rig.Client.State);
        Assert.True(rig.Client.Connected);

        Sync(rig);
        Assert.True(rig.Client.Connected);
        Assert.NotSame(state, rig.Client.State);
        Assert.StartsWith("联调测试 · 果币 ", rig.Client.Status);
    }

    /// <summary>
    /// Each row pairs a spoiled answer with the status text it must produce. A null text means the
    /// label must not change: for LowerRevision, text ?? label falls back to the status read right
    /// after connecting.
    /// </summary>
    [Theory]
    [InlineData(TownFaultKind.WrongDay, "小镇状态版本不一致，请重新进入")]
    [InlineData(TownFaultKind.UnknownBuilding, "小镇状态版本不一致，请重新进入")]
    [InlineData(TownFaultKind.OtherScope, "账号范围不一致，请重新进入")]
    [InlineData(TownFaultKind.InvalidState, "连接暂时中断，请重试；未确认的购买不会重复扣款")]
    [InlineData(TownFaultKind.NoState, "连接暂时中断，请重试；未确认的购买不会重复扣款")]
    [InlineData(TownFaultKind.NotAnObject, "连接暂时中断，请重试；未确认的购买不会重复扣款")]
    [InlineData(TownFaultKind.ServerError, "服务器暂时出错，请重试")]
    [InlineData(TownFaultKind.LowerRevision, null)]
    public void ASpoiledAnswerOfTheServerIsRefusedAndTheSessionGoesOn(TownFaultKind kind, string? text)
    {
        var account = town.NewAccount();
        var rig = Rig();
        Connect(rig, account);
        var (state, label) = (rig.Client.State, rig.Client.Status);

        town.Server.ArmFault("sync", new TownFault(kind), account);
        Sync(rig);

        Assert.Same(state, rig.Client.State);
        Assert.Equal(text ?? label, rig.Client.Status);
        Assert.True(rig.Client.Connected);

        // The next answer is unspoiled, so a new state arrives and the status returns to the label
        // seen before the fault.
        Sync(rig);
        Assert.NotSame(state, rig.Client.State);
        Assert.Equal(label, rig.Client.Status);
    }

    [Fact]
    public void AFailedRedeemIsRedeemedAgainWithTheSameTicketAndToken()
    {
        var account = town.NewAccount("arrived");
        var rig = Rig();
        // Armed before BeginHandoff, because the redeem is the first request the hand-off leads
        // to.
        town.Server.ArmFault("redeem", new TownFault(TownFaultKind.ServerErrorBare));
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.False(rig.Client.Connected);

        // No second BeginHandoff is made: Refresh on a client that is not yet connected has to
        // redeem the hand-off it already holds.
        Sync(rig);
        Assert.True(rig.Client.Connected, rig.Client.Status);
    }

    [Fact]
    public void TheArrivalIsAcknowledgedUntilTheServerConfirmsIt()
    {
        var account = town.NewAccount("arriving");
        var rig = Rig();
        Connect(rig, account);
        Assert.True(rig.Client.State!.arrival is { started: true, completed: false });

        rig.Client.CompleteArrival();
        AwaitAnswer(rig);
        Assert.True(rig.Client.State!.arrival!.completed);

        var requests = rig.Client.State;
        // With the arrival already completed, a second call must start no request, so busy is
        // checked at once, without a step, and the state object stays the same.
        rig.Client.CompleteArrival();
        Assert.False(rig.Client.NetworkBusy);
        Assert.Same(requests, rig.Client.State);
    }
}
