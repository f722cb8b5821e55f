/*
 * Exercises the hand-off from a ticket to a session and the life of both. A test mints a ticket on
 * the host, redeems it with a token the client chose, and from then on that token in the Town
 * authorization header identifies the session. Most tests share one server through the fixture and
 * stay apart by taking a new account each. Those that move the clock or stop the host start a
 * server of their own, since either would disturb the shared one.
 */
using System.Text.Json.Nodes;

namespace Pinecone.TownServer.Tests;

public sealed class SessionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task TicketRedeemsAgainWithItsTokenOnlyAndBindsTheSession()
    {
        string account = Server.NewAccount("dog");
        string ticket = Server.Host.MintTicket(account);
        // 43 characters of the URL-safe alphabet is the length of 32 bytes in unpadded base64url.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ticket);
        var session = new Session(Server, account, TestServer.NewToken());

        var first = await session.RedeemAsync(ticket);
        // A client that lost the first answer can repeat the redeem with the same token; the equal
        // revision shows that the repeat changed nothing in the account.
        var again = await session.RedeemAsync(ticket);
        Assert.Equal(200, first.Status);
        Assert.Equal(200, again.Status);
        Assert.Equal(first.Revision, again.Revision);

        // The same ticket with a different token: the ticket is bound to the first token, so
        // knowing the ticket alone opens nothing.
        var thief = new Session(Server, account, TestServer.NewToken());
        var stolen = await thief.RedeemAsync(ticket);
        Assert.Equal(401, stolen.Status);
        Assert.Equal("TICKET_USED", stolen.Code);
        Assert.Equal(401, (await thief.SyncAsync()).Status);

        // The refused attempt did not unbind the first token.
        Assert.Equal(200, (await session.SyncAsync()).Status);
        Assert.Equal(200, (await session.RedeemAsync(ticket)).Status);
    }

    [Fact]
    public async Task EveryPathButRedeemNeedsTheTownHeaderWithALiveToken()
    {
        var session = await Server.OpenAsync(Server.NewAccount("dog"));
        // Null and the empty string send no header at all. The others are a wrong scheme, a scheme
        // in the wrong case, a well-formed token no session has, the right token one character
        // short, and the scheme without a token.
        string[] wrong = [null!, "", "Bearer " + session.Token, "town " + session.Token, "Town " + TestServer.NewToken(), "Town " + session.Token[..42], "Town"];
        foreach (string path in new[] { "sync", "actions", "command", "history" })
        {
            foreach (string? header in wrong)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/api/town-client/" + path) { Content = new StringContent("{}") };
                // Added without validation so that malformed values go out exactly as listed
                // instead of being rejected by the client.
                if (!string.IsNullOrEmpty(header))
                    request.Headers.TryAddWithoutValidation("Authorization", header);
                using var response = await Server.Http.SendAsync(request);
                Assert.Equal(401, (int)response.StatusCode);
            }
        }
        // The session is still alive after the refusals, so the 401s came from the headers and not
        // from a session that had ended.
        Assert.Equal(200, (await session.SyncAsync()).Status);
    }

    [Fact]
    public async Task ExpiredSessionAnswers401AndItsTicketCannotStartAnother()
    {
        string account = Server.NewAccount("dog");
        string ticket = Server.Host.MintTicket(account);
        var session = new Session(Server, account, TestServer.NewToken());
        Assert.Equal(200, (await session.RedeemAsync(ticket)).Status);

        // The return value counts the sessions ended, here the single one of this account.
        Assert.Equal(1, Server.Host.ExpireSessions(account));
        Assert.Equal(401, (await session.SyncAsync()).Status);
        // Even the token the ticket was bound to cannot revive it: once its session has ended, the
        // ticket is spent.
        var redeem = await session.RedeemAsync(ticket);
        Assert.Equal(401, redeem.Status);
        Assert.Equal("TICKET_EXPIRED", redeem.Code);

        // A new hand-off starts a new session.
        var next = await Server.OpenAsync(account);
        Assert.Equal(200, (await next.SyncAsync()).Status);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("malformed")]
    public async Task RedeemRefusesTicketsItDidNotMint(string kind)
    {
        // A well-formed ticket the server does not know is an authorization failure, 401; one of
        // the wrong shape is a bad request, 400.
        string ticket = kind == "unknown" ? TestServer.NewToken() : "too-short";
        var answer = await new Session(Server, "nobody", TestServer.NewToken()).RedeemAsync(ticket);
        Assert.Equal(kind == "unknown" ? 401 : 400, answer.Status);
    }

    [Fact]
    public async Task UnusedTicketsAndSessionsRunOut()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = time;
            o.TicketLifetime = TimeSpan.FromMinutes(10);
            o.SessionLifetime = TimeSpan.FromHours(1);
        });
        string account = server.NewAccount("dog");
        // Minted but left unredeemed, so it runs out by the ticket lifetime while the session
        // opened next lives by its own.
        string late = server.Host.MintTicket(account);
        var session = await server.OpenAsync(account);

        // Moving the game clock never expires anything; real time does.
        server.Host.ClockOffset = TimeSpan.FromDays(3);
        // The offset of three days exceeds both lifetimes, so this sync would fail if expiry
        // followed the game clock.
        Assert.Equal(200, (await session.SyncAsync()).Status);

        // Eleven minutes is past the ticket's ten but well within the session's hour, so the two
        // lifetimes are seen apart.
        time.Advance(TimeSpan.FromMinutes(11));
        var expired = await new Session(server, account, TestServer.NewToken()).RedeemAsync(late);
        Assert.Equal("TICKET_EXPIRED", expired.Code);
        Assert.Equal(200, (await session.SyncAsync()).Status);

        // Now 71 minutes after the session opened and a full hour after its last sync, so its
        // lifetime is over counted from either.
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(401, (await session.SyncAsync()).Status);
    }

    [Fact]
    public async Task RedeemWithoutAuthorizationHeaderSucceedsAndOneAccountKeepsOneScope()
    {
        string account = Server.NewAccount("arrived");
        var a = await Server.OpenAsync(account);
        var b = await Server.OpenAsync(account);
        var other = await Server.OpenAsync(Server.NewAccount("arrived"));
        // The scope belongs to the account: two sessions of one account agree on it, while another
        // account made from the same template gets a different one.
        string scopeA = StateRules.Text((await a.SyncAsync()).State, "accountScope")!;
        Assert.Equal(scopeA, StateRules.Text((await b.SyncAsync()).State, "accountScope"));
        Assert.NotEqual(scopeA, StateRules.Text((await other.SyncAsync()).State, "accountScope"));
    }

    [Fact]
    public async Task TokensAndTicketsAreStoredOnlyAsHashesAndNeverLogged()
    {
        await using var server = await TestServer.StartAsync();
        string account = server.NewAccount("dog");
        string ticket = server.Host.MintTicket(account);
        var session = new Session(server, account, TestServer.NewToken());
        await session.RedeemAsync(ticket);
        await session.SyncAsync();
        await session.ActAsync("feed", Bodies.Key());

        Assert.Contains(server.Log, l => l.Contains("path=redeem account=" + account + " status=200"));
        Assert.Contains(server.Log, l => l.StartsWith("TOWN_SERVER request path=actions account=" + account + " status=200 ms=", StringComparison.Ordinal));
        // The log lines name the path and the account, but neither secret nor the request key
        // field of a body.
        Assert.DoesNotContain(server.Log, l => l.Contains(ticket) || l.Contains(session.Token) || l.Contains("requestKey"));

        // The host is stopped first, so the files are read after its last write.
        await server.Host.DisposeAsync();
        byte[] db = await ReadAllShared(server.Host.Options.DataFolder);
        // Latin-1 maps every byte to one character, so a ticket or token stored as plain text
        // would be found anywhere in the binary data.
        string raw = System.Text.Encoding.Latin1.GetString(db);
        Assert.DoesNotContain(ticket, raw);
        Assert.DoesNotContain(session.Token, raw);
        // The hash is taken over the ticket's text and stored as raw bytes. Both sides are turned
        // into hex to search for it, since the bytes themselves are not readable text.
        Assert.Contains(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket))),
            Convert.ToHexStringLower(db));
    }

    private static async Task<byte[]> ReadAllShared(string folder)
    {
        // Joins every file of the folder, so data in a journal beside the main database is
        // searched as well.
        var all = new List<byte>();
        foreach (string file in Directory.GetFiles(folder))
        {
            // Sharing for read and write lets the file open even if another handle still has it
            // open for writing.
            await using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var m = new MemoryStream();
            await s.CopyToAsync(m);
            all.AddRange(m.ToArray());
        }
        return all.ToArray();
    }

    [Fact]
    public async Task RedeemBodyNeedsBothSecretsWellFormed()
    {
        string account = Server.NewAccount("dog");
        string ticket = Server.Host.MintTicket(account);
        // The token is in turn missing, too short, and of the right length but ending in a plus
        // sign, which the URL-safe alphabet lacks.
        foreach (var body in new[]
        {
            new JsonObject { ["ticket"] = ticket },
            new JsonObject { ["ticket"] = ticket, ["sessionToken"] = "short" },
            new JsonObject { ["ticket"] = ticket, ["sessionToken"] = TestServer.NewToken()[..42] + "+" },
        })
        {
            Assert.Equal(400, (await Server.PostAsync("redeem", body.ToJsonString(), null)).Status);
        }
        // The refused bodies did not use the ticket up.
        Assert.Equal(200, (await new Session(Server, account, TestServer.NewToken()).RedeemAsync(ticket)).Status);
    }
}
