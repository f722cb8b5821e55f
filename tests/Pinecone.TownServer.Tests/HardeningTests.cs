/*
 * These tests check who may reach the control paths under /api/dev, how paths with dot segments
 * are refused, how the data folder is guarded, and how a broken connection is logged. ControlAsync
 * sends a ticket request with a chosen Host, Origin and content type, and both the accepting and
 * the refusing tests go through it. Request tests use the fixture's shared server, with direct
 * checks of IsLocalHost and HasDotSegment beside them. The folder tests start their own hosts in a
 * temporary folder, and return early on Windows because they rely on Unix file modes and links.
 * The reset test starts a server of its own to keep its log apart.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Pinecone.TownServer.Http;

namespace Pinecone.TownServer.Tests;

/// <summary>What a page in a browser or a rebinding name can do to the control surface, and paths that try to leave their prefix.</summary>
public sealed class HardeningTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// The exact host and port that RawHttp.Post writes into its Host line; ControlAsync depends on
    /// that match to swap in another host.
    /// </summary>
    private string LocalHost => "127.0.0.1:" + Server.Host.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Posts a ticket request and returns status and text. A null origin sends no Origin header at
    /// all, which differs from the text "null" used in one refused case.
    /// </summary>
    private async Task<(int Status, string Text)> ControlAsync(string host, string? origin, string contentType, string body = "{\"account\":\"dog\"}")
    {
        var headers = new List<string> { "Content-Type: " + contentType, "Content-Length: " + Encoding.UTF8.GetByteCount(body) };
        if (origin is not null)
            headers.Add("Origin: " + origin);
        // The Host line is replaced after the head is built. The search text includes "Host: ", so
        // an Origin that names the same address is left as it is.
        string head = RawHttp.Post(Server.Host, "/api/dev/ticket", [.. headers]).Replace("Host: " + LocalHost, "Host: " + host, StringComparison.Ordinal);
        return await RawHttp.SendAsync(Server.Host, head, Encoding.UTF8.GetBytes(body));
    }

    [Fact]
    public async Task ASameOriginJsonRequestMintsATicket()
    {
        string port = Server.Host.Port.ToString(CultureInfo.InvariantCulture);
        // Host names ignore case, so the upper-case form has to pass, and its Origin is built from
        // the same spelling.
        foreach (string host in new[] { LocalHost, "localhost:" + port, "LOCALHOST:" + port })
        {
            var (status, text) = await ControlAsync(host, "http://" + host, "application/json; charset=utf-8");
            Assert.Equal(200, status);
            Assert.Contains("\"ticket\":", text);
        }
        // A client that is not a browser may send no Origin, and that alone must not refuse it.
        Assert.Equal(200, (await ControlAsync(LocalHost, null, "application/json")).Status);
    }

    /// <summary>
    /// Rows hold host, origin, content type and expected status. An empty host means the right
    /// local one, and "{port}" is filled in by the test because the port is known only once the
    /// server runs. Each 415 row has a good host and no origin, so only the content type can be the
    /// cause; "application/jsonx" shows that a matching prefix is not enough. The origin rows vary
    /// scheme, port and path in turn, since each of them must count.
    /// </summary>
    public static TheoryData<string, string?, string, int> Refused => new()
    {
        // A form or a plain-text post needs no preflight from a page on another site.
        { "", null, "text/plain", 415 },
        { "", null, "application/x-www-form-urlencoded", 415 },
        { "", null, "multipart/form-data; boundary=x", 415 },
        { "", null, "application/jsonx", 415 },
        // A page of another origin, sent by a browser.
        { "", "http://evil.example", "application/json", 403 },
        { "", "null", "application/json", 403 },
        { "", "https://127.0.0.1:{port}", "application/json", 403 },
        { "", "http://127.0.0.1:1", "application/json", 403 },
        { "", "http://127.0.0.1:{port}/x", "application/json", 403 },
        // A name of the attacker's that now resolves to this machine (DNS rebinding), or the right name on another port.
        { "evil.example:{port}", null, "application/json", 403 },
        { "evil.example:{port}", "http://evil.example:{port}", "application/json", 403 },
        { "127.0.0.1.nip.io:{port}", null, "application/json", 403 },
        { "127.0.0.1:1", null, "application/json", 403 },
        { "127.0.0.1", null, "application/json", 403 },
        { "2130706433:{port}", null, "application/json", 403 },
        { "0.0.0.0:{port}", null, "application/json", 403 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task CrossSiteAndRebindingRequestsAreRefused(string host, string? origin, string contentType, int expected)
    {
        string port = Server.Host.Port.ToString(CultureInfo.InvariantCulture);
        var (status, text) = await ControlAsync(host.Length == 0 ? LocalHost : host.Replace("{port}", port, StringComparison.Ordinal),
            origin?.Replace("{port}", port, StringComparison.Ordinal), contentType);
        Assert.Equal(expected, status);
        // A refusal must also hand out nothing, so the text is checked as well as the status.
        Assert.DoesNotContain("\"ticket\":", text);
    }

    [Fact]
    public async Task AReadOfTheControlSurfaceUnderAnotherNameIsRefused()
    {
        // Reads are guarded by the Host header too, not only posts. The same GET is sent under
        // both names, so the 200 for the local one shows that the name alone caused the 403.
        string port = Server.Host.Port.ToString(CultureInfo.InvariantCulture);
        string head = "GET /api/dev/accounts HTTP/1.1\nHost: rebound.example:" + port + "\nConnection: close\n\n";
        Assert.Equal(403, (await RawHttp.SendAsync(Server.Host, head)).Status);
        string local = "GET /api/dev/accounts HTTP/1.1\nHost: " + LocalHost + "\nConnection: close\n\n";
        Assert.Equal(200, (await RawHttp.SendAsync(Server.Host, local)).Status);
    }

    [Theory]
    [InlineData("127.0.0.1:8080", 8080, true)]
    [InlineData("[::1]:8080", 8080, true)]
    [InlineData("localhost:8080", 8080, true)]
    [InlineData("localhost", 80, true)]
    [InlineData("127.0.0.2:8080", 8080, true)]
    [InlineData("localhost:8081", 8080, false)]
    [InlineData("127.1:8080", 8080, false)]
    [InlineData("[::ffff:10.0.0.1]:8080", 8080, false)]
    [InlineData("192.168.1.2:8080", 8080, false)]
    [InlineData("localhost.evil.example:8080", 8080, false)]
    [InlineData("", 8080, false)]
    public void OnlyLoopbackNamesWithTheServersPortAreLocal(string host, int port, bool local) =>
        Assert.Equal(local, ControlApi.IsLocalHost(host, port));

    /// <summary>
    /// Most of these lead to another route once resolved: /api/town-client/../dev/ticket would
    /// become /api/dev/ticket. The others only resolve to sync, and are refused as well.
    /// </summary>
    [Theory]
    [InlineData("/api/town-client/%2e%2e/%2e%2e/api/dev/ticket")]
    [InlineData("/api/town-client/%2E%2E/dev/ticket")]
    [InlineData("/api/town-client/.%2e/dev/ticket")]
    [InlineData("/api/town-client/%2e./dev/ticket")]
    [InlineData("/api/town-client/%2e/sync")]
    [InlineData("/api/town-client/../dev/ticket")]
    [InlineData("/api/town-client/./sync")]
    public async Task APathWithDotSegmentsIsRefusedBeforeRouting(string target)
    {
        // The token is valid and the body well formed, with the 17 bytes its header states, so the
        // path is the only thing left to refuse.
        var s = await Server.OpenAsync(Server.NewAccount("dog"));
        string head = RawHttp.Post(Server.Host, target, "Authorization: Town " + s.Token, "Content-Type: application/json",
            "Content-Length: 17");
        var (status, text) = await RawHttp.SendAsync(Server.Host, head, "{\"account\":\"dog\"}"u8.ToArray());
        Assert.Equal(400, status);
        Assert.DoesNotContain("\"ticket\":", text);
        Assert.DoesNotContain(Server.Log, l => l.Contains("control path=ticket", StringComparison.Ordinal) && l.Contains("status=200", StringComparison.Ordinal));
    }

    /// <summary>
    /// A segment counts only if it is exactly one or two dots after decoding. Three dots, "a.b" and
    /// dots in the query string are ordinary text, so "sync?x=/../" passes.
    /// </summary>
    [Theory]
    [InlineData("/api/town-client/sync", false)]
    [InlineData("/api/town-client/sync?x=/../", false)]
    [InlineData("/api/town-client/a.b", false)]
    [InlineData("/api/town-client/...", false)]
    [InlineData("/api/town-client/%2e%2e%2e", false)]
    [InlineData("/api/town-client/%2e%2e", true)]
    [InlineData("/a/%2E/b", true)]
    public void DotSegmentsAreFoundEncodedOrNot(string target, bool found) => Assert.Equal(found, PathGuard.HasDotSegment(target));

    [Fact]
    public async Task TheDataFolderAndTheDatabaseAreTheOwnersOnly()
    {
        if (OperatingSystem.IsWindows())
            return;
        string root = Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "data");
        // The same options serve both starts below, so the second one opens the database the first
        // one made.
        var options = new TownServerOptions { DataFolder = folder, DurableCommits = false };
        try
        {
            await using (var host = await TownServerHost.StartAsync(options))
            {
                // A write, so that the write-ahead log exists and its mode is checked along with
                // the database's.
                await host.PatchAsync("tester", new AccountPatch { balance = 5 });
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                Assert.Contains(Directory.GetFiles(folder), f => f.EndsWith("town.db-wal", StringComparison.Ordinal));
                // The mask removes the owner's read and write bits, and whatever remains is too
                // much: 0644 leaves 0044 and fails, 0600 leaves nothing.
                foreach (string file in Directory.GetFiles(folder))
                    Assert.True((File.GetUnixFileMode(file) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0, file + " is " + File.GetUnixFileMode(file));
            }

            // A database made readable by others before is tightened at the next start.
            File.SetUnixFileMode(Path.Combine(folder, "town.db"), (UnixFileMode)0b110_100_100);
            // The mode is read while the host runs, so the tightening must be done by the time
            // StartAsync returns.
            await using (await TownServerHost.StartAsync(options))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "town.db")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
    /// <summary>
    /// Covers a link in place of the database or of a file SQLite keeps beside it. With
    /// targetExists false the link dangles, and opening it for writing could create a file at the
    /// far end.
    /// </summary>
    [Theory]
    [InlineData("town.db", true)]
    [InlineData("town.db", false)]
    [InlineData("town.db-wal", true)]
    [InlineData("town.db-shm", true)]
    [InlineData("town.db-journal", false)]
    public async Task ALinkInTheDataFolderIsAStartErrorAndWhatItLeadsToIsLeftAlone(string name, bool targetExists)
    {
        if (OperatingSystem.IsWindows())
            return;
        string root = Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "data");
        // Lies outside the data folder but under the same root, so the final delete removes it
        // too.
        string foreign = Path.Combine(root, "elsewhere.db");
        Directory.CreateDirectory(folder);
        try
        {
            if (name != "town.db")
            {
                // A database from an earlier start, so that only the link is new.
                await using (await TownServerHost.StartAsync(new TownServerOptions { DataFolder = folder, DurableCommits = false })) { }
                // File.Delete does nothing when the file is absent, so it doesn't matter whether
                // the earlier shutdown already removed this side file.
                File.Delete(Path.Combine(folder, name));
            }
            // Mode 0644, looser than what the server gives its own files, so a tightening that
            // followed the link would show.
            var before = (UnixFileMode)0b110_100_100;
            if (targetExists)
            {
                File.WriteAllText(foreign, "someone else's file");
                File.SetUnixFileMode(foreign, before);
            }
            File.CreateSymbolicLink(Path.Combine(folder, name), foreign);

            var e = await Assert.ThrowsAsync<IOException>(() => TownServerHost.StartAsync(new TownServerOptions { DataFolder = folder, DurableCommits = false }));
            // The message must name the link's own path, so that the owner knows which entry
            // stopped the start.
            Assert.Contains(Path.Combine(folder, name) + " is a symbolic link", e.Message, StringComparison.Ordinal);
            if (targetExists)
            {
                // Content and mode are compared separately, because a change of mode through the
                // link would leave the text as it was.
                Assert.Equal("someone else's file", File.ReadAllText(foreign));
                Assert.Equal(before, File.GetUnixFileMode(foreign));
            }
            else
            {
                Assert.False(File.Exists(foreign), "a file was made where the link leads");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
    [Fact]
    public async Task AClientThatResetsMidBodyIsLoggedAsGoneNotAsAServerError()
    {
        // A server of its own, so that no other test can put an actions line or an error line in
        // the log searched below.
        await using var server = await TestServer.StartAsync();
        string auth = "Authorization: Town " + (await server.OpenAsync(server.NewAccount("tester"))).Token;
        using (var tcp = new System.Net.Sockets.TcpClient())
        {
            await tcp.ConnectAsync("127.0.0.1", server.Host.Port);
            var stream = tcp.GetStream();
            // "Expect: 100-continue" makes the server say when it starts reading the body.
            string head = RawHttp.Post(server.Host, "/api/town-client/actions", auth, "Content-Type: application/json", "Content-Length: 1000",
                "Expect: 100-continue").Replace("\n", "\r\n", StringComparison.Ordinal);
            // RawHttp.Post ends its lines with a bare \n. This test writes to the socket itself,
            // so it has to turn them into the \r\n of HTTP first.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var buffer = new byte[256];
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Waiting for the 100 answer proves the server is already reading the body; a reset
            // sent earlier could end the connection before the request reached its handler.
            int n = await stream.ReadAsync(buffer, cancel.Token);
            Assert.StartsWith("HTTP/1.1 100", Encoding.ASCII.GetString(buffer, 0, n));
            // These are 22 of the 1000 bytes promised, so the server is still waiting for more
            // when the reset arrives.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("{\"action\":\"test-fund\","));
            await stream.FlushAsync();
            // Closed with no linger, the socket ends with a reset rather than an orderly shutdown.
            tcp.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            tcp.Client.Dispose();
        }

        // No answer can reach a closed client, so the log is polled, for about ten seconds at
        // most. An error line ends the wait as well, and the assertions below then decide.
        for (int i = 0; i < 200 && !server.Log.Any(l => l.StartsWith("TOWN_SERVER request path=actions", StringComparison.Ordinal)
            || l.StartsWith("TOWN_SERVER error", StringComparison.Ordinal)); i++)
            await Task.Delay(50);
        Assert.DoesNotContain(server.Log, l => l.Contains("TOWN_SERVER error", StringComparison.Ordinal));
        Assert.True(server.Log.Any(l => l.StartsWith("TOWN_SERVER request path=actions", StringComparison.Ordinal) && l.Contains(" status=client_gone ", StringComparison.Ordinal)),
            string.Join("\n", server.Log));
    }
}
