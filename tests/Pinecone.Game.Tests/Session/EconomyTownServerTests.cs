/*
 * Runs the account client against an in-process town server over real HTTP, to check that a
 * purchase or choice whose answer gets lost takes effect once. The tests take a fresh account from
 * the shared fixture, connect a SessionRig with a minted handoff, then send requests one at a time
 * and step the world until the answer is in. RecordingTransport sits between client and server, so
 * two attempts can be compared by their request keys, while ReadStateAsync gives the server's own
 * balance to set beside the client's copy.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Pinecone.Engine.Json;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;
using Pinecone.TownServer;

namespace Pinecone.Game.Tests.Session;

/// <summary>A town server in process whose recruitments open at once, for the economy tests; one account per test.</summary>
public sealed class EconomyServerFixture : TownServerFixture
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so runs side by side do not collide. The zero delay
    /// is what allows the candidate test to find a recruitment "available" without waiting.
    /// </summary>
    protected override TownServerOptions Options(string dataFolder)
        => new() { DataFolder = dataFolder, Port = 0, EnableControl = true, DurableCommits = false, RecruitmentDelay = TimeSpan.Zero };

    protected override string AccountPrefix => "econ-";
}

/// <summary>The real HTTP transport, with a copy of every request kept for the test.</summary>
internal sealed class RecordingTransport : IHttpTransport
{
    private readonly HttpClientTransport inner = new();
    /// <summary>
    /// Keeps sending order, which the tests rely on: index 0 is the first attempt and ^1 the latest
    /// request.
    /// </summary>
    private readonly ConcurrentQueue<HttpRequestData> requests = new();

    /// <summary>
    /// A new array per call, so an array taken earlier does not grow with later requests.
    /// </summary>
    public HttpRequestData[] Requests => requests.ToArray();

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken ct = default)
    {
        // Recorded before it is sent, so a request whose answer is dropped still counts, and
        // cloned so that later changes to the request do not reach the record.
        requests.Enqueue(request.Clone());
        return inner.SendAsync(request, ct);
    }
}

public class EconomyTownServerTests(EconomyServerFixture town) : IClassFixture<EconomyServerFixture>
{
    private const string Generic = TownAccountClient383.GenericFailureText;
    /// <summary>
    /// The recording transport has to be in place before BeginHandoff, because the handoff sends a
    /// request of its own. Returns once the first answer has made the client connected; otherwise
    /// the assertion shows the client's status text.
    /// </summary>
    private (SessionRig Rig, RecordingTransport Http) Connect(string account)
    {
        var rig = new SessionRig();
        var http = new RecordingTransport();
        rig.World.Services.Set<IHttpTransport>(http);
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.True(rig.Client.Connected, rig.Client.Status);
        return (rig, http);
    }

    /// <summary>Asks for a request and steps the world until it has been answered.</summary>
    private static void Request(SessionRig rig, Action<TownAccountClient383> action)
    {
        action(rig.Client);
        // An action the client refuses by itself sends nothing and leaves NetworkBusy false.
        // Failing here, with the status as the message, is clearer than waiting for an answer that
        // cannot come.
        Assert.True(rig.Client.NetworkBusy, rig.Client.Status);
        AwaitAnswer(rig);
    }

    private static void AwaitAnswer(SessionRig rig)
    {
        // One step comes first, so that a request the client starts on its next frame, such as the
        // sync after a refusal, is under way before the wait begins.
        rig.Step();
        TownServerFixture.AwaitAnswer(rig.Client, () => rig.Step());
    }

    private static string? Key(HttpRequestData request) => JsonRecord.Read<ActionBody>(request.Body)!.requestKey;

    /// <summary>
    /// The balance travels as text, hence the culture-independent parse. A state without a wallet
    /// or balance throws and fails the test.
    /// </summary>
    private static long Balance(TownAccountState383 state) => long.Parse(state.wallet!.balance!, CultureInfo.InvariantCulture);

    /// <summary>
    /// With balance B and price P, the server holds B - P after the dropped answer while the client
    /// still shows B. The retry must bring both to B - P; a second charge would show as B - 2P.
    /// </summary>
    [Theory]
    [InlineData("feed")]
    [InlineData("construction-confirm")]
    public async Task APurchaseWhoseAnswerIsDroppedIsRetriedWithTheSameKeyAndChargedOnce(string action)
    {
        var account = town.NewAccount();
        var (rig, http) = Connect(account);
        var before = rig.Client.State!;
        var balance = Balance(before);
        Assert.False(before.pet!.fedToday);
        var quote = before.progression!.construction!;
        Assert.NotEmpty(quote.quoteId!);
        var price = action == "feed" ? before.pet.foodCoins : long.Parse(quote.totalCoins!, CultureInfo.InvariantCulture);
        // A price of zero would make the balance checks below pass even for a purchase charged
        // twice or not at all.
        Assert.True(price > 0);
        // One delegate serves both attempts, so the retry asks for the same thing, including the
        // same quote id.
        Action<TownAccountClient383> purchase = action == "feed" ? c => c.Feed() : c => c.ConfirmConstruction(quote.quoteId);

        // The server applies the purchase, then the connection drops before the answer.
        town.Server.ArmFault("actions", new TownFault(TownFaultKind.DropAfterApply), account);
        Request(rig, purchase);
        Assert.Equal(Generic, rig.Client.Status);
        // The same object, not just equal values: without an answer the client does not assume
        // that the purchase went through.
        Assert.Same(before, rig.Client.State);
        Assert.True(rig.Client.Connected);
        Assert.Equal(balance - price, Balance(await town.Server.ReadStateAsync(account)));

        // The player repeats it: the same key, so the server answers the first purchase and charges nothing more.
        Request(rig, purchase);
        // The handoff is recorded as well, so the purchases are picked out by the end of their
        // address.
        var actions = http.Requests.Where(r => r.Url.EndsWith("/actions", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, actions.Length);
        Assert.Matches("^engine_[0-9a-f]{32}$", Key(actions[0]));
        Assert.Equal(Key(actions[0]), Key(actions[1]));
        Assert.Equal(balance - price, Balance(rig.Client.State!));
        Assert.Equal(balance - price, Balance(await town.Server.ReadStateAsync(account)));

        if (action == "feed")
        {
            Assert.True(rig.Client.State!.pet!.fedToday);
            Assert.Equal("小狗听懂了：吃东西", rig.Client.Status);
            // Called directly, since Request insists on a busy client: here fedToday makes the
            // client refuse without asking the server.
            rig.Client.Feed();
            Assert.False(rig.Client.NetworkBusy);
            Assert.Equal("今天已经吃饱，不会重复购买狗粮", rig.Client.Status);
        }
        else
        {
            Assert.Equal(rig.Client.WalletLabel, rig.Client.Status);
            var built = quote.buildings!.Select(b => b.buildingId).ToArray();
            Assert.All(built, id => Assert.Contains(id, rig.Client.State!.visibleBuildingIds!));
            // Both lists are sorted because the order of notices does not matter. Comparing whole
            // lists also catches a building announced twice.
            Assert.Equal(built.Order(StringComparer.Ordinal), rig.Client.State!.notices!.Select(n => n.buildingId).Order(StringComparer.Ordinal));
            Assert.NotEqual(quote.quoteId, rig.Client.State.progression?.construction?.quoteId);
        }
    }

    /// <summary>
    /// A refusal is a final answer, unlike a dropped connection, so the client must not carry the
    /// refused attempt's key over to the next confirmation.
    /// </summary>
    [Fact]
    public async Task AStaleQuoteIsRefusedItsKeyForgottenAndTheNextConfirmationBuildsOnce()
    {
        var account = town.NewAccount();
        var (rig, http) = Connect(account);
        var balance = Balance(rig.Client.State!);

        Request(rig, c => c.ConfirmConstruction("q-stale"));
        Assert.Equal("建设报价已更新，请重新确认", rig.Client.Status);
        Assert.Equal(balance, Balance(await town.Server.ReadStateAsync(account)));
        // The refusal syncs on the next frame.
        AwaitAnswer(rig);
        Assert.EndsWith("/sync", http.Requests[^1].Url);

        // Read after the sync, so the confirmation uses the quote the client holds now.
        var quote = rig.Client.State!.progression!.construction!;
        Request(rig, c => c.ConfirmConstruction(quote.quoteId));
        Assert.Equal(balance - long.Parse(quote.totalCoins!, CultureInfo.InvariantCulture), Balance(rig.Client.State!));
        var keys = http.Requests.Where(r => r.Url.EndsWith("/actions", StringComparison.Ordinal)).Select(Key).ToArray();
        Assert.Equal(2, keys.Distinct().Count());
    }

    [Fact]
    public async Task ADroppedCandidateChoiceIsRetriedWithTheSameKeyAndTheOperatorMovesInOnce()
    {
        var account = town.NewAccount();
        var (rig, http) = Connect(account);
        var unit = rig.Client.State!.affairs!.openedUnits!.First(u => u.recruitmentNotice);
        // Counted before the choice: from N residents, the dropped attempt and its retry together
        // must give N + 1, on the server and in the client.
        var residents = rig.Client.State.affairs.residents!.Length;

        // Viewing fills Recruitment459, from which the slot to choose is taken.
        Request(rig, c => c.ViewRecruitment459(unit.recruitmentId));
        var recruitment = rig.Client.Recruitment459!;
        Assert.Equal(unit.recruitmentId, recruitment.id);
        Assert.Equal("available", recruitment.status);
        var slot = recruitment.candidates![0].slot;

        // Armed after the viewing and for this endpoint, so the fault hits the first choice and
        // the retry gets its answer.
        town.Server.ArmFault("recruit-select", new TownFault(TownFaultKind.DropAfterApply), account);
        Request(rig, c => c.SelectRecruitment459(slot));
        Assert.Equal(Generic, rig.Client.Status);
        Assert.Same(recruitment, rig.Client.Recruitment459);

        Request(rig, c => c.SelectRecruitment459(slot));
        var choices = http.Requests.Where(r => r.Url.EndsWith("/recruit-select", StringComparison.Ordinal))
            .Select(r => JsonRecord.Read<RecruitBody459>(r.Body)!).ToArray();
        Assert.Equal(2, choices.Length);
        Assert.Matches("^recruit:[0-9a-f]{32}$", choices[0].requestKey);
        Assert.Equal(choices[0].requestKey, choices[1].requestKey);
        Assert.Equal("selected", rig.Client.Recruitment459!.status);
        Assert.Equal(rig.Client.WalletLabel, rig.Client.Status);

        var server = await town.Server.ReadStateAsync(account);
        Assert.Equal(residents + 1, server.affairs!.residents!.Length);
        Assert.Equal(residents + 1, rig.Client.State!.affairs!.residents!.Length);

        // A chosen operator cannot be chosen again.
        rig.Client.SelectRecruitment459(slot);
        Assert.False(rig.Client.NetworkBusy);
    }

    [Fact]
    public void AffairActionsAndHistoryPagesReachTheServer()
    {
        var account = town.NewAccount();
        var (rig, _) = Connect(account);
        var letter = rig.Client.State!.affairs!.messages![0];
        Assert.True(string.IsNullOrEmpty(letter.readAt));

        Request(rig, c => c.AffairAction459("read", letter.id));
        // Looked up again by id in the client's current state, since the letter read above belongs
        // to the state before the action.
        Assert.False(string.IsNullOrEmpty(rig.Client.State!.affairs!.messages!.Single(m => m.id == letter.id).readAt));

        // Feeding first gives the history an item of kind "feed" to find.
        Request(rig, c => c.Feed());
        Request(rig, c => c.LoadHistory459(null));
        var page = rig.Client.History459!;
        Assert.Contains(page.items!, item => item.kind == "feed");
        Assert.Equal(rig.Client.WalletLabel, rig.Client.Status);
    }
}
