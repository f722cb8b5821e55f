/*
 * Runs the town server as a child process, kills it while sixteen clients post fund actions, then
 * opens the same data folder with an in-process server and compares the wallets. The burst notes a
 * key in `sent` before posting it and in `answered` after a 200, so the recovered balance must lie
 * between the two sums. Retrying the sent keys must then bring it to the full sum. Account names,
 * session tokens and the folder carry over from the first server to the second.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Pinecone.TownServer.Tests;

/// <summary>The server as its own program, killed without warning in the middle of a burst of economy actions.</summary>
public sealed class CrashTests
{
    /// <summary>
    /// Binding to port 0 makes the operating system pick an unused port, which is read back here.
    /// The listener has to stop before the port is handed on, or the server process could not bind
    /// it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Returns once the child has printed its "TOWN_SERVER listening" line, so callers can send
    /// requests straight away; after 30 seconds without it the test fails.
    /// </summary>
    private static Process StartServer(string folder, int port)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList takes each value as its own argument, so a folder path with spaces needs no
        // quoting.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Pinecone.TownServer.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--data", folder, "--control" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream closes, hence the `?.` with `== true`. TrySetResult
            // ignores a second matching line, where SetResult would throw.
            if (e.Data?.StartsWith("TOWN_SERVER listening", StringComparison.Ordinal) == true)
                listening.TrySetResult();
        };
        // Error output is read and dropped: a redirected pipe that nobody drains fills up and
        // blocks the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(listening.Task.Wait(TimeSpan.FromSeconds(30)), "the server did not start");
        return process;
    }

    /// <summary>
    /// Sixteen clients fund their wallets as fast as they can while the process is killed (SIGKILL). After a restart
    /// every answered action is there, and retrying every key that was sent, answered or not, charges each once.
    /// </summary>
    [Fact]
    public async Task AKilledServerLosesNothingItAnsweredAndChargesEachKeyOnce()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        int port = FreePort();
        const int clients = 16;
        var process = StartServer(folder, port);
        var sent = new ConcurrentDictionary<string, (int Client, int Amount)>();
        var answered = new ConcurrentDictionary<string, long>();
        var names = new string[clients];
        var tokens = new string[clients];
        var start = new long[clients];
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)), Timeout = TimeSpan.FromSeconds(10) };
            for (int c = 0; c < clients; c++)
            {
                names[c] = "crash-" + c.ToString(CultureInfo.InvariantCulture);
                Assert.True((await http.PostAsync("/api/dev/accounts", Json(new { name = names[c], template = "tester" }))).IsSuccessStatusCode);
                using var minted = await http.PostAsync("/api/dev/ticket", Json(new { account = names[c] }));
                string ticket = JsonDocument.Parse(await minted.Content.ReadAsStringAsync()).RootElement.GetProperty("ticket").GetString()!;
                // The client picks its own token and keeps it, because the restarted server is
                // called with the same one.
                tokens[c] = TestServer.NewToken();
                using var redeemed = await http.PostAsync("/api/town-client/redeem", Json(new { ticket, sessionToken = tokens[c] }));
                Assert.Equal(HttpStatusCode.OK, redeemed.StatusCode);
                start[c] = Balance(await redeemed.Content.ReadAsStringAsync());
            }

            using var stop = new CancellationTokenSource();
            var burst = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var random = new Random(c);
                while (!stop.IsCancellationRequested)
                {
                    string key = Bodies.Key();
                    int amount = random.Next(1, 1000);
                    // Noted before the request leaves, so an action that was applied but never
                    // answered is still counted in the upper bound and retried later.
                    sent[key] = (c, amount);
                    try
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/town-client/actions") { Content = new StringContent(Bodies.Action("test-fund", requestKey: key, amount: amount), Encoding.UTF8, "application/json") };
                        request.Headers.TryAddWithoutValidation("Authorization", "Town " + tokens[c]);
                        using var response = await http.SendAsync(request);
                        if (response.StatusCode == HttpStatusCode.OK)
                            answered[key] = Balance(await response.Content.ReadAsStringAsync());
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // The kill breaks the connection and ends this client. Its last key stays
                        // in `sent` with no entry in `answered`.
                        return;
                    }
                }
            })).ToArray();
            await Task.Delay(1500);
            // The kill comes before `stop` is cancelled, so the clients are still sending when the
            // process dies.
            process.Kill();
            await process.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(burst);
        }
        finally
        {
            // Reached with a live child when an assertion failed before the kill; otherwise the
            // server would outlive the test.
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
        // Guards against an empty pass: with hardly any answers the checks below would prove
        // little.
        Assert.True(answered.Count > 100, "the burst ran: " + answered.Count);

        await using var server = await TestServer.StartAsync(o => o.DurableCommits = true, folder);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var mine = sent.Where(p => p.Value.Client == c).ToList();
            long before = long.Parse((await server.Host.ReadStateAsync(names[c])).wallet!.balance!, CultureInfo.InvariantCulture);
            long answeredSum = mine.Where(p => answered.ContainsKey(p.Key)).Sum(p => (long)p.Value.Amount);
            long sentSum = mine.Sum(p => (long)p.Value.Amount);
            // With a start of 1,000, answered amounts of 300 and 200 and an unanswered 50, the
            // recovered balance must lie from 1,500 to 1,550.
            Assert.InRange(before, start[c] + answeredSum, start[c] + sentSum);
            // Every answered balance is one the wallet really passed through.
            Assert.All(mine.Where(p => answered.ContainsKey(p.Key)), p => Assert.InRange(answered[p.Key], start[c], before));

            var session = new Session(server, names[c], tokens[c]) { CheckOrder = false };
            // Keys charged before the kill must add nothing now, and those that were lost are
            // charged here, so both kinds end at start plus `sentSum`.
            foreach (var (key, (_, amount)) in mine)
                Assert.Equal(200, (await session.ActAsync("test-fund", key, amount: amount)).Status);
            Assert.Equal(start[c] + sentSum, (await session.SyncAsync()).Balance);
        }));
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    private static long Balance(string answer) =>
        long.Parse(JsonDocument.Parse(answer).RootElement.GetProperty("state").GetProperty("wallet").GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);
}
