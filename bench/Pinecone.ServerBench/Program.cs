/*
 * Measures how a town server answers under load and prints the result as one SERVER_BENCH line.
 * Main checks the options, starts a server in this process unless a loopback URL was given, and
 * prepares each client in a fixed order: create the account, get a ticket, redeem it with a
 * session token. Measure then runs twice with the same tokens, a one-second warm-up whose figures
 * are dropped and the timed run. Client requests go through Post, which hands back a status
 * instead of throwing on an HTTP error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pinecone.TownServer;

namespace Pinecone.ServerBench;

/// <summary>
/// A bounded load measurement of the town server on loopback: N concurrent clients, each with its
/// own account and session, send one request at a time (like the game) for a fixed time.
/// Usage: --clients 16 --seconds 10 --mode sync|actions|reactions [--url http://127.0.0.1:PORT] (the URL's
/// server needs --control); without --url a server runs in this process on a temporary folder, whose size is
/// reported at the end. "reactions" feeds each dog once, then asks for reactions with a new key each time (a
/// refusal for too many keys is counted as refused, not as an error).
/// </summary>
public static class Program
{
    /// <summary>
    /// Exits with 2 for bad options, 1 when the measured run counted errors and 0 otherwise; a
    /// failed setup step throws after the finally block has cleaned up.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        int clients = 16;
        double seconds = 10;
        string mode = "sync";
        string? url = null;
        // Each option takes its value by stepping i forward. Numbers out of range are clamped, not
        // rejected, so --clients 1000 runs 256.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--clients": clients = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 256); break;
                case "--seconds": seconds = Math.Clamp(double.Parse(args[++i], CultureInfo.InvariantCulture), 1, 900); break;
                case "--mode": mode = args[++i]; break;
                case "--url": url = args[++i].TrimEnd('/'); break;
                default:
                    Console.Error.WriteLine("usage: --clients N --seconds S --mode sync|actions|reactions [--url URL]");
                    return 2;
            }
        }
        if (mode is not ("sync" or "actions" or "reactions"))
        {
            Console.Error.WriteLine("mode is sync, actions or reactions");
            return 2;
        }
        // Load goes to this machine only.
        if (url is not null && !(Uri.TryCreate(url, UriKind.Absolute, out var target) && target.IsLoopback))
        {
            Console.Error.WriteLine("--url must name a loopback address");
            return 2;
        }

        string folder = Path.Combine(Path.GetTempPath(), "pinecone-server-bench", Guid.NewGuid().ToString("N"));
        TownServerHost? host = null;
        if (url is null)
        {
            host = await TownServerHost.StartAsync(new TownServerOptions { DataFolder = folder, EnableControl = true });
            url = host.BaseUrl;
        }
        // Each client has one request in flight, so twice as many connections as clients keeps
        // requests from queueing for one, which would inflate the latencies. A request over 20
        // seconds throws and ends the run; it isn't counted as an error.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(20) };
        try
        {
            var tokens = new string[clients];
            // Six random hex digits keep account names apart when runs share one server, as in
            // bench-3fa9c1-0.
            string run = Guid.NewGuid().ToString("N")[..6];
            for (int c = 0; c < clients; c++)
            {
                string account = "bench-" + run + "-" + c;
                (await http.PostAsJsonAsync("/api/dev/accounts", new { name = account, template = "tester" })).EnsureSuccessStatusCode();
                var ticket = await (await http.PostAsJsonAsync("/api/dev/ticket", new { account })).Content.ReadFromJsonAsync<JsonElement>();
                // The client makes up its own session token; redeeming the ticket registers it,
                // and later calls authenticate with it.
                tokens[c] = Base64Url(RandomNumberGenerator.GetBytes(32));
                var redeem = await Post(http, "redeem", JsonSerializer.Serialize(new { ticket = ticket.GetProperty("ticket").GetString(), sessionToken = tokens[c] }), null);
                if (redeem.Status != 200)
                    throw new InvalidOperationException("redeem failed: " + redeem.Status);
                if (mode == "reactions" && (await Post(http, "actions", ActionBody("feed", "engine_" + Guid.NewGuid().ToString("N"), 0), tokens[c])).Status != 200)
                    throw new InvalidOperationException("feeding failed");
            }

            // Warm-up, then the measured run.
            await Measure(http, tokens, mode, TimeSpan.FromSeconds(1));
            // Read after the warm-up so start-up work stays out of the difference. It covers this
            // whole process: load generator plus server when hosted here, the generator alone with
            // --url.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var writes = host?.WriteCounts ?? default;
            var (latencies, errors, refused, elapsed) = await Measure(http, tokens, mode, TimeSpan.FromSeconds(seconds));
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            var (commits, steps) = host is null ? default : (host.WriteCounts.Batches - writes.Batches, host.WriteCounts.Steps - writes.Steps);
            latencies.Sort();
            // Nearest-rank percentile on the sorted list: with 5 samples, P(0.50) rounds 2.5 up to
            // 3 and reads index 2, and P(0.99) reads index 4.
            double P(double q) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
            // Requests, rps and the percentiles include refused and failed answers. The folder is
            // sized here because the finally block deletes it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"SERVER_BENCH mode={mode} clients={clients} seconds={elapsed.TotalSeconds:F1} requests={latencies.Count} errors={errors} refused={refused} rps={latencies.Count / elapsed.TotalSeconds:F0} p50_ms={P(0.50):F2} p90_ms={P(0.90):F2} p99_ms={P(0.99):F2} max_ms={(latencies.Count == 0 ? 0 : latencies[^1]):F2} cpu_us_per_request={cpu.TotalMicroseconds / Math.Max(1, latencies.Count):F0}{(host is null ? "" : $" commits={commits} writes_per_commit={steps / (double)Math.Max(1, commits):F1} data_bytes={FolderBytes(folder)}")}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            if (host is not null)
            {
                // The server must stop before the folder holding its data is removed.
                await host.DisposeAsync();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static long FolderBytes(string folder) => new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    /// <summary>
    /// Values go into the JSON unescaped, so callers must pass text without quotes or backslashes.
    /// </summary>
    private static string ActionBody(string action, string key, int amount) =>
        "{\"action\":\"" + action + "\",\"coat\":\"\",\"requestKey\":\"" + key + "\",\"command\":\"\",\"noticeId\":\"\",\"quoteId\":\"\",\"amount\":"
        + amount.ToString(CultureInfo.InvariantCulture) + "}";

    private static async Task<(List<double> Latencies, int Errors, int Refused, TimeSpan Elapsed)> Measure(HttpClient http, string[] tokens, string mode, TimeSpan length)
    {
        var all = new List<double>();
        int errors = 0;
        int refused = 0;
        var watch = Stopwatch.StartNew();
        // Checked only before a request starts, so the last ones may finish late; the real elapsed
        // time is returned for the rate.
        var deadline = watch.Elapsed + length;
        await Task.WhenAll(tokens.Select(async token =>
        {
            // Each client fills its own list and merges once at the end, so no lock is taken
            // between timed requests.
            var mine = new List<double>(1 << 16);
            while (watch.Elapsed < deadline)
            {
                string key = "engine_" + Guid.NewGuid().ToString("N");
                string body = mode == "sync" ? "{}" : ActionBody(mode == "actions" ? "test-fund" : "", key, mode == "actions" ? 1 : 0);
                long start = Stopwatch.GetTimestamp();
                var a = await Post(http, mode == "sync" ? "sync" : mode == "actions" ? "actions" : "reaction", body, token);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // Status 429 counts as refused only in reactions mode; elsewhere it is an error.
                if (a.Status == 429 && mode == "reactions")
                    Interlocked.Increment(ref refused);
                else if (a.Status != 200)
                    Interlocked.Increment(ref errors);
            }
            lock (all)
                all.AddRange(mine);
        }));
        return (all, errors, refused, watch.Elapsed);
    }

    private static async Task<(int Status, int Length)> Post(HttpClient http, string path, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/town-client/" + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Town " + token);
        using var response = await http.SendAsync(request);
        // SendAsync has already buffered the full body, so the caller's timing includes receiving
        // it.
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        return ((int)response.StatusCode, bytes.Length);
    }

    /// <summary>
    /// URL-safe Base64 without padding: 32 bytes give 43 characters.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
