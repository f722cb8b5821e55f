/*
 * Covers the control calls under /api/dev/: who may reach them, what they change and what they
 * refuse. Most tests share the fixture's server and take a new account, so that their changes do
 * not meet. Tests that need other options, a moved clock or a restart start a server of their own.
 * A typical test makes a control call and then syncs a player session to see the effect from the
 * player's side.
 */
using System.Net;
using Pinecone.TownServer.Http;

namespace Pinecone.TownServer.Tests;

public sealed class ControlSurfaceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.20.1.9", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("192.168.1.20", false)]
    [InlineData("10.0.0.5", false)]
    [InlineData("172.16.0.1", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("8.8.8.8", false)]
    public void OnlyLoopbackCallersReachTheControlSurface(string address, bool allowed) =>
        Assert.Equal(allowed, ControlApi.IsLoopback(IPAddress.Parse(address)));

    /// <summary>
    /// A connection may carry no remote address; null must count as refused, not as local.
    /// </summary>
    [Fact]
    public void ACallerWithoutAnAddressIsRefused() => Assert.False(ControlApi.IsLoopback(null));

    [Fact]
    public async Task TheControlSurfaceIsAbsentUnlessEnabled()
    {
        await using var server = await TestServer.StartAsync(o => o.EnableControl = false);
        // With the option off the calls answer 404, as if the paths did not exist, instead of a
        // refusal that would reveal them.
        foreach (string name in new[] { "ticket", "clock", "fault", "patch", "expire-sessions", "arrival-start", "accounts", "state" })
        {
            var (status, _) = await ControlTry(server, name);
            Assert.Equal(HttpStatusCode.NotFound, status);
        }
        // The protocol itself is there.
        var s = await server.OpenAsync(server.NewAccount("dog"));
        Assert.Equal(200, (await s.SyncAsync()).Status);
    }

    /// <summary>
    /// Posts directly and returns the body as plain text, so an answer that is not JSON cannot
    /// break the check of the status.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> ControlTry(TestServer server, string name)
    {
        using var response = await server.Http.PostAsync("/api/dev/" + name, new StringContent("{\"account\":\"dog\"}"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AMintedHandOffRedeems()
    {
        string account = Server.NewAccount("dog");
        var (status, json) = await Server.ControlAsync("ticket", new { account, entryTarget = "pet" });
        Assert.Equal(HttpStatusCode.OK, status);
        var handoff = json.GetProperty("handoff");
        Assert.Equal(1, handoff.GetProperty("protocolVersion").GetInt32());
        Assert.Equal(Server.Host.BaseUrl + "/", handoff.GetProperty("apiBase").GetString());
        Assert.Equal("pet", handoff.GetProperty("entryTarget").GetString());
        string ticket = handoff.GetProperty("ticket").GetString()!;
        // 43 characters of the URL-safe alphabet are the length of 32 bytes in base64 without
        // padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ticket);
        // The ticket is redeemed by a new session with its own token, as a client receiving the
        // hand-off would do.
        Assert.Equal(200, (await new Session(Server, account, TestServer.NewToken()).RedeemAsync(ticket)).Status);

        var uri = new Uri(handoff.GetProperty("apiBase").GetString()!);
        // Parsing the host as an address also demands a literal address here; a host name would
        // throw.
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(uri.Host)));
        Assert.Equal("/", uri.AbsolutePath);

        Assert.Equal(HttpStatusCode.NotFound, (await Server.ControlAsync("ticket", new { account = "nobody-here" })).Status);
    }

    [Fact]
    public async Task ExpiringSessionsEndsThemWith401()
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        var (_, json) = await Server.ControlAsync("expire-sessions", new { account });
        // The account is new and was opened once, so exactly one session can be ended.
        Assert.Equal(1, json.GetProperty("count").GetInt32());
        Assert.Equal(401, (await s.SyncAsync()).Status);
    }

    [Fact]
    public async Task PatchesApplyWholeOrNotAtAll()
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        var before = await s.SyncAsync();

        // Nearly all of these pair a valid balance of 5 with one bad field: an unknown coat,
        // building or trick, a building that is refused although it exists, or an unreadable time.
        // If fields were applied one by one, the balance would already be 5 when the bad one was
        // met.
        foreach (object bad in new object[]
        {
            new { account, balance = 5, coat = "chocolate" },
            new { account, balance = 5, built = new[] { "B99" } },
            new { account, balance = 5, built = new[] { "B16" } },
            new { account, balance = 5, learned = new[] { "后空翻" } },
            new { account, balance = -1 },
            new { account, balance = 5, lastFedAt = "yesterday" },
        })
        {
            var (status, _) = await Server.ControlAsync("patch", bad);
            Assert.Equal(HttpStatusCode.BadRequest, status);
        }
        var unchanged = await s.SyncAsync();
        Assert.Equal(before.Balance, unchanged.Balance);
        // The equal revision shows that the refused patches left no trace, not even a rewrite of
        // the same values.
        Assert.Equal(before.Revision, unchanged.Revision);

        var (ok, json) = await Server.ControlAsync("patch", new { account, balance = 5, built = new[] { "AP02", "B46a" }, coat = "奶金" });
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Null(StateRules.AnswerProblem(json));
        var after = await s.SyncAsync();
        Assert.Equal(5, after.Balance);
        // The patch names AP02 before B46a, but they come back the other way round: the list has
        // its own order, and the buildings already standing come first.
        Assert.Equal(["B16", "B21", "B69", "B46a", "AP02"], after.Visible);
        Assert.True(after.Revision > before.Revision);
    }

    [Fact]
    public async Task TheClockOffsetMovesTheServerDay()
    {
        // 12:00 UTC plus four hours is 16:00 UTC, exactly midnight at the server eight hours
        // ahead, so the day changes on the boundary itself.
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(o => o.TimeProvider = time);
        var (_, json) = await server.ControlAsync("clock", new { offsetSeconds = 4 * 3600 });
        Assert.Equal("2026-10-01T16:00:00.000Z", json.GetProperty("serverTime").GetString());
        Assert.Equal("2026-10-02", json.GetProperty("serverDay").GetString());
        var s = await server.OpenAsync(server.NewAccount("dog"));
        Assert.Equal("2026-10-02", StateRules.Text((await s.SyncAsync()).Env, "serverDay"));
        // 1e12 seconds is over 31,000 years, past the last year a DateTimeOffset can hold, so the
        // request must be refused before it is added to the clock.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.ControlAsync("clock", new { offsetSeconds = 1e12 })).Status);
    }

    [Fact]
    public async Task TheClockOffsetIsKeptAcrossARestartOnTheSameFolder()
    {
        // 12:00 UTC is 20:00 of 2026-10-01 at the server; four hours on it is the next server day.
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 12, 0, 0, TimeSpan.Zero));
        // The folder is named here because two servers must use the same one in turn; the random
        // part keeps test runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        await using var first = await TestServer.StartAsync(o => o.TimeProvider = time, folder);
        await first.ControlAsync("clock", new { offsetSeconds = 4 * 3600 });
        // A seed account is used by its plain name so that it can be opened again after the
        // restart.
        var s = await first.OpenAsync("dog");
        Assert.Equal(200, (await s.ActAsync("feed", Bodies.Key())).Status);
        // The first host is closed before the next one opens the same folder.
        await first.Host.DisposeAsync();

        await using var again = await TestServer.StartAsync(o => o.TimeProvider = time, folder);
        // An empty request reads the clock without setting it.
        var (_, json) = await again.ControlAsync("clock", new { });
        Assert.Equal(4 * 3600, json.GetProperty("offsetSeconds").GetDouble());
        Assert.Equal("2026-10-02", json.GetProperty("serverDay").GetString());
        var resumed = await again.OpenAsync("dog");
        Assert.Equal("2026-10-02", StateRules.Text((await resumed.SyncAsync()).Env, "serverDay"));
        // The refusal needs both the stored feeding and the kept offset: without the offset the
        // server would be back on the day before.
        Assert.Equal("ALREADY_FED", (await resumed.ActAsync("feed", Bodies.Key())).Code);

        // An offset the options give wins over the kept one, and is kept in turn.
        await again.Host.DisposeAsync();
        await using var third = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = time;
            o.ClockOffset = TimeSpan.Zero;
        }, folder);
        // Eight hours are added to get the server's calendar day. With the offset at zero it is
        // 20:00 on the first day again.
        Assert.Equal("2026-10-01", third.Host.ServerTime.AddHours(8).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        await third.Host.DisposeAsync();
        await using var fourth = await TestServer.StartAsync(o => o.TimeProvider = time, folder);
        // No offset is given this time, so zero can only come from what the third server stored
        // over the earlier four hours.
        Assert.Equal(TimeSpan.Zero, fourth.Host.ClockOffset);
    }

    [Fact]
    public async Task AccountsAreCreatedFromTemplatesWithSafeNames()
    {
        Assert.Equal(HttpStatusCode.OK, (await Server.ControlAsync("accounts", new { name = "made-by-test", template = "arrival2" })).Status);
        // The name alone decides the conflict; asking for another template does not help.
        Assert.Equal(HttpStatusCode.Conflict, (await Server.ControlAsync("accounts", new { name = "made-by-test", template = "fresh" })).Status);
        // A space, capitals and a line break make the name a bad request, and so does an unknown
        // template under a good name.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.ControlAsync("accounts", new { name = "Bad Name\n", template = "fresh" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.ControlAsync("accounts", new { name = "x1", template = "rich" })).Status);
        var s = await Server.OpenAsync("made-by-test");
        Assert.Equal(2, (await s.SyncAsync()).State.GetProperty("arrival").GetProperty("version").GetInt32());

        using var list = await Server.Http.GetAsync("/api/dev/accounts");
        string text = await list.Content.ReadAsStringAsync();
        // The quotes make the search match whole names, so an account that merely begins with
        // "dog" does not count.
        foreach (string seed in new[] { "fresh", "arrived", "dog", "arrival2", "tester", "made-by-test" })
            Assert.Contains("\"" + seed + "\"", text);
    }

    [Fact]
    public async Task UnknownFaultsAndPathsAreRefused()
    {
        // The kind and the path of a fault are checked separately, so each request has one valid
        // half. The last call sends a JSON string where an object is needed.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.ControlAsync("fault", new { path = "sync", kind = "meteor" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.ControlAsync("fault", new { path = "teleport", kind = "status401" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.ControlAsync("patch", "not an object")).Status);
    }
}
