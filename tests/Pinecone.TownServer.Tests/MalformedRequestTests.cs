/*
 * Bodies that are not JSON, have the wrong shape or are too long, and unknown paths or methods,
 * must each get a definite refusal and leave the server working. The theory runs the pairs in
 * Bodies400 through a new session and then syncs that same session. The other tests fix how keys
 * are matched, and the statuses for size, path and method. The server is shared by the class, so
 * accounts are made anew for each test.
 */
using System.Text;

namespace Pinecone.TownServer.Tests;

public sealed class MalformedRequestTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Pairs of path and body. Some bodies fail to parse, some parse but are not an object, and the
    /// rest hold a field of the wrong type or range, such as 1e40, which no 64-bit integer can
    /// hold.
    /// </summary>
    public static TheoryData<string, string> Bodies400 => new()
    {
        { "sync", "" },
        { "sync", "not json" },
        { "sync", "[]" },
        { "sync", "null" },
        { "arrival-complete", "42" },
        { "actions", "{" },
        { "actions", "{\"action\":{}}" },
        { "actions", "{\"action\":\"test-fund\",\"amount\":\"many\"}" },
        { "actions", "{\"action\":\"test-fund\",\"amount\":1e40}" },
        { "notice-ack", "[{\"noticeId\":\"x\"}]" },
        { "command", "{\"command\":7}" },
        { "reaction", "\"requestKey\"" },
        { "recruitment", "{\"id\":null,\"slot\":1.5}" },
        { "recruit-select", "{\"expectedRevision\":\"1\"}" },
        { "affair-action", "{\"action\":[\"read\"]}" },
        { "history", "{\"kind\":\"records\",\"after\":5}" },
        { "redeem", "{\"ticket\":true}" },
        { "redeem", "<xml/>" },
    };

    [Theory]
    [MemberData(nameof(Bodies400))]
    public async Task AMalformedBodyIsA400AndTheServerCarriesOn(string path, string body)
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        // Redeem is posted without a token. The other paths carry a valid one, so the body is what
        // gets refused.
        var a = await Server.PostAsync(path, body, path == "redeem" ? null : s.Token, s.Account);
        Assert.Equal(400, a.Status);
        Assert.Equal("BAD_REQUEST", a.Code);
        // The session that sent the bad body must still work afterwards.
        Assert.Equal(200, (await s.SyncAsync()).Status);
    }

    [Fact]
    public async Task UnknownKeysAreIgnoredAndKeysMatchExactly()
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        long before = (await s.SyncAsync()).Balance;
        // The unknown "extra" holds nested values, which must be skipped whole without disturbing
        // the amount of 9.
        var a = await s.PostAsync("actions", "{\"action\":\"test-fund\",\"requestKey\":\"engine_x1\",\"amount\":9,\"extra\":[1,{}]}");
        Assert.Equal(before + 9, a.Balance);
        // "Amount" is not "amount": the action then has no amount and is refused.
        var cased = await s.PostAsync("actions", "{\"action\":\"test-fund\",\"requestKey\":\"engine_x2\",\"Amount\":9}");
        Assert.Equal("INVALID_AMOUNT", cased.Code);
    }

    [Fact]
    public async Task AnOversizedBodyIsRefused()
    {
        var s = await Server.OpenAsync(Server.NewAccount("dog"));
        // The body comes to 70,014 bytes, so this test holds only while the limit stays below
        // that.
        string big = "{\"command\":\"" + new string('x', 70_000) + "\"}";
        Assert.Equal(413, (await s.PostAsync("command", big)).Status);
    }

    [Fact]
    public async Task UnknownPathsAndMethodsAreRefusedWithoutAState()
    {
        var s = await Server.OpenAsync(Server.NewAccount("dog"));
        Assert.Equal(404, (await s.PostAsync("teleport", "{}")).Status);
        using var get = await Server.Http.GetAsync("/api/town-client/sync");
        Assert.Equal(405, (int)get.StatusCode);
        using var put = await Server.Http.PutAsync("/api/town-client/sync", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(405, (int)put.StatusCode);
        // Text that a client makes up for a path must not find its way into the log.
        Assert.DoesNotContain(Server.Log, l => l.Contains("teleport"));
    }
}
