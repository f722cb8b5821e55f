/*
 * Each theory posts one kind of broken or oversized body to every path in Targets, so the town
 * client paths and the control paths must answer alike. RawHttp.Post builds the head as text and
 * RawHttp.SendAsync writes it with raw bytes, which lets a test send chunk sizes and lengths that
 * don't match the body. The server comes from the class fixture and is shared, while each request
 * opens a session on a new account. The last test approaches the limit from below, with a body of
 * exactly MaxBody bytes.
 */
using System.Text;

namespace Pinecone.TownServer.Tests;

/// <summary>Requests that break HTTP framing or size: a 400 for bad framing, a 413 for a body too long, on every path.</summary>
public sealed class FramingTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    public static TheoryData<string> Targets => new()
    {
        "/api/town-client/sync",
        "/api/town-client/redeem",
        "/api/town-client/actions",
        "/api/dev/state",
        "/api/dev/ticket",
    };

    /// <summary>
    /// Opens a session for a new account on each call, so the header carries a fresh token and a
    /// refusal comes from the body.
    /// </summary>
    private async Task<string> AuthAsync() => "Authorization: Town " + (await Server.OpenAsync(Server.NewAccount("tester"))).Token;

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task AChunkSizeThatOverflowsIsA400(string target)
    {
        string head = RawHttp.Post(Server.Host, target, await AuthAsync(), "Content-Type: application/json", "Transfer-Encoding: chunked");
        // The size line has more than sixteen hex digits, too many for a 64-bit length.
        var (status, _) = await RawHttp.SendAsync(Server.Host, head, Encoding.ASCII.GetBytes("1ffffffffffffffff1\r\n{}\r\n0\r\n\r\n"));
        // The overflow must count as the client's mistake, so the log is checked for an error line
        // as well as the status.
        Assert.DoesNotContain(Server.Log, l => l.Contains("TOWN_SERVER error", StringComparison.Ordinal));
        Assert.Equal(400, status);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task AMalformedChunkIsA400(string target)
    {
        string head = RawHttp.Post(Server.Host, target, await AuthAsync(), "Content-Type: application/json", "Transfer-Encoding: chunked");
        var (status, _) = await RawHttp.SendAsync(Server.Host, head, Encoding.ASCII.GetBytes("zz\r\n{}\r\n0\r\n\r\n"));
        Assert.Equal(400, status);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task OneByteOverTheLimitIsA413(string target)
    {
        var body = new byte[Http.ClientApi.MaxBody + 1];
        // Spaces between the braces keep this a valid empty JSON object, leaving its size as the
        // only reason to refuse it.
        Array.Fill(body, (byte)' ');
        body[0] = (byte)'{';
        body[^1] = (byte)'}';
        string head = RawHttp.Post(Server.Host, target, await AuthAsync(), "Content-Type: application/json", "Content-Length: " + body.Length);
        Assert.Equal(413, (await RawHttp.SendAsync(Server.Host, head, body, fullBody: false)).Status);

        // Chunked, with no length given: the limit holds while the body streams in.
        string chunked = RawHttp.Post(Server.Host, target, await AuthAsync(), "Content-Type: application/json", "Transfer-Encoding: chunked");
        // One chunk holds the whole body: its length in hex, the bytes, then the zero chunk that
        // ends the message.
        var framed = Encoding.ASCII.GetBytes(body.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n")
            .Concat(body).Concat("\r\n0\r\n\r\n"u8.ToArray()).ToArray();
        Assert.Equal(413, (await RawHttp.SendAsync(Server.Host, chunked, framed, fullBody: false)).Status);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task AClaimedHugeBodyIsA413AtOnce(string target)
    {
        // Only two bytes follow the claim of 100,000,000, so the 413 has to come from the header
        // and not from counting.
        string head = RawHttp.Post(Server.Host, target, await AuthAsync(), "Content-Type: application/json", "Content-Length: 100000000");
        Assert.Equal(413, (await RawHttp.SendAsync(Server.Host, head, "{}"u8.ToArray(), fullBody: false)).Status);
    }

    [Fact]
    public async Task ABodyAtTheLimitIsRead()
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        const string head = "{\"note\":\"松果\"";
        // The head is 12 characters but 16 bytes in UTF-8, as each Chinese character takes three.
        // Padding by characters would overshoot the limit by four bytes.
        string body = head + new string(' ', Http.ClientApi.MaxBody - Encoding.UTF8.GetByteCount(head) - 1) + "}";
        Assert.Equal(Http.ClientApi.MaxBody, Encoding.UTF8.GetByteCount(body));
        Assert.Equal(200, (await s.PostAsync("sync", body)).Status);
    }
}
