using System.Net;
using System.Net.Sockets;
using System.Text;
using Pinecone.Desktop.HostStandIn;
using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;
using Pinecone.Tests.Shared;

namespace Pinecone.Desktop.Tests;

/// <summary>The host stand-in's start: every way it cannot start is one line and the world's quit with its exit code.</summary>
public sealed class HostStartTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, as xUnit builds an instance per case. The constructor
    /// creates it and Dispose deletes it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pinecone-host-start-tests", Guid.NewGuid().ToString("N"));

    public HostStartTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Passing a path replaces the usual data folder, which lets a test point the world at
    /// something unusable.
    /// </summary>
    private World NewWorld(string? dataFolder = null) => new(new WorldOptions { DataFolder = dataFolder ?? Path.Combine(root, "data") });

    private static async Task<(World World, string Line)> FailAsync(World world, DesktopHostOptions options)
    {
        // Capture has to be running before the start, or the failure line would be missed.
        using var log = Log.Capture();
        // The host is disposed when this method ends, also after a failed start, so nothing of it
        // is in use when Dispose deletes the folder.
        await using var host = await DesktopHost.StartAsync(world, options);
        Assert.True(world.QuitRequested);
        Assert.Equal(DesktopHost.StartFailedExitCode, world.ExitCode);
        Assert.Null(host.EmbeddedServer);
        Assert.Null(world.Host());
        // Expected failures are reported as a sentence, so no log entry at any level may carry an
        // exception. A second error line would fail here too.
        var failure = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(failure.Exception);
        Assert.DoesNotContain(log.Entries, e => e.Exception != null);
        return (world, failure.Line);
    }

    /// <summary>
    /// Each row pairs a case of the switch below with a piece of the message it must produce. The
    /// texts have to match the case labels: a misspelt one would fall into the default branch.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unreachable", "cannot be reached" },
        { "unknown account", "has no account named \"nobody\"" },
        { "bad script line", "script.txt line 3:" },
        { "missing script", "cannot be read" },
        { "corrupt database", "cannot start in" },
        { "data folder is a file", "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task EachStartFailureIsOneLineAndANonZeroExit(string kind, string expected)
    {
        var world = NewWorld();
        DesktopHostOptions options;
        switch (kind)
        {
            case "unreachable":
                // Nothing is expected to listen on port 1 of the loopback address, so the
                // connection is refused.
                options = new DesktopHostOptions { ServerUrl = "http://127.0.0.1:1" };
                break;
            case "unknown account":
                options = new DesktopHostOptions { Account = "nobody" };
                break;
            case "bad script line":
            case "missing script":
                string script = Path.Combine(root, "script.txt");
                if (kind == "bad script line")
                    File.WriteAllLines(script, ["# greeting", "0.5, Ziro home, Greet, hi", "soon, Ziro home, Greet"]);
                options = new DesktopHostOptions { HostScript = script };
                break;
            case "corrupt database":
                Directory.CreateDirectory(Path.Combine(world.DataFolder, "town-server"));
                // 4096 letters x are no database header, so the embedded server finds a file at
                // its place that it cannot open as a database.
                File.WriteAllBytes(Path.Combine(world.DataFolder, "town-server", "town.db"), Encoding.ASCII.GetBytes(new string('x', 4096)));
                options = new DesktopHostOptions();
                break;
            default:
                string file = Path.Combine(root, "a-file");
                File.WriteAllText(file, "x");
                // Replaces the world made above, because the data folder is fixed when a World is
                // constructed.
                world = NewWorld(file);
                options = new DesktopHostOptions();
                break;
        }
        var (_, line) = await FailAsync(world, options);
        Assert.StartsWith("HOST start_failed ", line);
        Assert.Contains(expected, line);
    }

    [Theory]
    [MemberData(nameof(UnusableFile.Kinds), MemberType = typeof(UnusableFile))]
    public async Task AHostScriptThatIsNotASmallRegularFileIsAStartFailure(string kind)
    {
        var script = Path.Combine(root, "script.txt");
        // Make returns false when it does not set up this kind of file, and the case then ends
        // without asserting anything.
        if (!UnusableFile.Make(script, kind, InputScriptTests.OversizedScript)) return;
        var (_, line) = await UnusableFile.ReadWithinAsync(script, () => FailAsync(NewWorld(), new DesktopHostOptions { HostScript = script }));
        Assert.StartsWith("HOST start_failed ", line);
        Assert.Contains(script + ": cannot be read", line);
    }

    [Fact]
    public async Task TheTicketRequestFollowsNoRedirect()
    {
        using var elsewhere = new TcpListener(IPAddress.Loopback, 0);
        elsewhere.Start();
        int elsewherePort = ((IPEndPoint)elsewhere.LocalEndpoint).Port;
        // The accept is started before the request is made, so a client that followed the redirect
        // would complete this task.
        var reached = elsewhere.AcceptTcpClientAsync();

        // Status 307 tells a client to repeat the same POST, body included, at the new address,
        // which would pass the request on to the second listener.
        var (url, served) = ServeOnce(Encoding.ASCII.GetBytes("HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.1:" + elsewherePort
            + "/api/dev/ticket\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

        // The start must run before the served task is awaited, since the one-shot server finishes
        // after a client has connected.
        var (_, line) = await FailAsync(NewWorld(), new DesktopHostOptions { ServerUrl = url, Account = "dog" });

        Assert.Contains("POST /api/dev/ticket", await served);
        Assert.Contains("(307)", line);
        // Gives a late connection 200 ms to show up, as a check made at once could pass too early.
        await Task.Delay(200);
        Assert.False(reached.IsCompleted, "the redirect was followed");
    }

    /// <summary>A one-shot server on loopback: reads the request's head and body, then writes <paramref name="answer"/>.</summary>
    private static (string Url, Task<string> Served) ServeOnce(byte[] answer)
    {
        // Port 0 lets the system pick a free port. The listener is started before the address is
        // returned, so a client can connect even if the task has not begun to accept.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var head = new StringBuilder();
                // A request may arrive in several pieces, so reading goes on until the body's
                // account field has been seen. That makes sure the POST's body, not just its
                // headers, was received. A client that closes early gives 0 bytes and ends the
                // loop.
                while (!head.ToString().Contains("\"account\"", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    head.Append(Encoding.UTF8.GetString(buffer, 0, n));
                }
                try { await stream.WriteAsync(answer); }
                catch (IOException) { /* the reader gave up early: what a cap does */ }
                return head.ToString();
            }
            finally { listener.Stop(); }
        });
        return ("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port, served);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ATicketAnswerOverTheClientsCapIsNoTicket(bool announcesLength)
    {
        // A well-formed hand-off padded past the cap: taken whole, it would start the session.
        var body = Encoding.UTF8.GetBytes("{\"handoff\":{\"protocolVersion\":1,\"apiBase\":\"http://127.0.0.1:1\",\"ticket\":\""
            + new string('t', 43) + "\",\"entryTarget\":\"town\"},\"pad\":\"" + new string('x', TownAccountClientCap + 1) + "\"}");
        // With a Content-Length the client can refuse from the header. Without one the body ends
        // when the connection closes, so the size shows up only while reading, and the cap has to
        // hold there as well.
        var head = announcesLength
            ? "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"
            : "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n";
        var (url, served) = ServeOnce([.. Encoding.ASCII.GetBytes(head), .. body]);

        var (_, line) = await FailAsync(NewWorld(), new DesktopHostOptions { ServerUrl = url, Account = "dog" });

        Assert.Contains("POST /api/dev/ticket", await served);
        Assert.Contains("gave no ticket for \"dog\"", line);
        Assert.Contains("too large", line);
    }

    /// <summary>
    /// Taken from the client itself, so the test's body grows along with the limit.
    /// </summary>
    private const int TownAccountClientCap = Pinecone.Game.Session.TownAccountClient383.MaxAnswerBytes;

    [Fact]
    public async Task AStartThatWorksInstallsTheHostAndQuitsNothing()
    {
        var world = NewWorld();
        // With no server address given, the embedded server starts in the world's data folder and
        // must know the account tester.
        await using var host = await DesktopHost.StartAsync(world, new DesktopHostOptions { Account = "tester" });
        Assert.False(world.QuitRequested);
        Assert.NotNull(host.EmbeddedServer);
        Assert.NotNull(world.Host());
    }
}
