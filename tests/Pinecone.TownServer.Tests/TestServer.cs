/*
 * Runs a town server inside the test process, talks to it over HTTP and judges each posted
 * town-client answer before the test sees it. ServerFixture or a test starts a TestServer, creates
 * an account from a template, and OpenAsync mints and redeems a ticket to yield a Session. The
 * Session adds its token to bodies built by Bodies and sends them through TestServer.PostAsync,
 * which wraps the reply in an Answer and asserts the rules in Check and Track. What Track
 * remembers is shared by all sessions of an account on that server, so a contradiction between two
 * sessions also fails.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pinecone.TownServer.Tests;

/// <summary>A clock that moves only when told.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in a single long, so Interlocked can read and move the clock while other threads
    /// ask for the time.
    /// </summary>
    private long ticks = start.UtcTicks;

    /// <summary>
    /// The zero offset matches the stored UTC ticks: a start of 08:00 +08:00 comes back as 00:00
    /// +00:00, the same instant.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    /// <summary>
    /// Moves only what GetUtcNow reports; timers and timestamps from the base TimeProvider still
    /// follow the real clock.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>One answer as it crossed the wire.</summary>
internal sealed record Answer(int Status, string Text, JsonElement? Json)
{
    /// <summary>
    /// Throws with the raw body in the message, so a failed test shows what the server sent.
    /// </summary>
    public JsonElement Env => Json ?? throw new InvalidOperationException("answer is not JSON: " + Text);
    public JsonElement State => Env.GetProperty("state");
    /// <summary>
    /// The object check comes first because a body may be a JSON array, a bare value or no JSON;
    /// those give null here instead of an exception.
    /// </summary>
    public string? Error => Json is { ValueKind: JsonValueKind.Object } j ? StateRules.Text(j, "error") : null;
    public string? Code => Json is { ValueKind: JsonValueKind.Object } j ? StateRules.Text(j, "code") : null;
    /// <summary>
    /// Parsed from text with the invariant culture, so the machine's locale cannot change the
    /// result. It throws on a refusal, which has no state to read.
    /// </summary>
    public long Balance => long.Parse(StateRules.Text(State.GetProperty("wallet"), "balance")!, System.Globalization.CultureInfo.InvariantCulture);
    public long Revision => long.Parse(StateRules.Text(State, "worldRevision")!, System.Globalization.CultureInfo.InvariantCulture);
    public string[] Visible => State.GetProperty("visibleBuildingIds").EnumerateArray().Select(e => e.GetString()!).ToArray();
}

/// <summary>
/// A town server in process on a loopback port with its own data folder, and an HTTP client that
/// holds every answer to the protocol's rules: a 200 carries a valid state on the right day, its
/// account keeps one scope, a world revision never names two different states, and a refusal is
/// a 4xx or 5xx without a state whose error (when a 4xx) is a Chinese text.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// DisposeAsync deletes this folder with its contents, even when the caller supplied it to
    /// StartAsync.
    /// </summary>
    private readonly string folder;
    private readonly ConcurrentDictionary<string, AccountTrack> tracks = new();

    private TestServer(TownServerHost host, string folder, ConcurrentQueue<string> log)
    {
        Host = host;
        this.folder = folder;
        Log = log;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(host.BaseUrl),
            Timeout = TimeSpan.FromSeconds(15),
        };
    }

    public TownServerHost Host { get; }
    public HttpClient Http { get; }

    /// <summary>The server's data folder.</summary>
    public string Folder => folder;
    public ConcurrentQueue<string> Log { get; }

    public static async Task<TestServer> StartAsync(Action<TownServerOptions>? configure = null, string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        var options = new TownServerOptions
        {
            DataFolder = folder,
            EnableControl = true,
            Log = log.Enqueue,
            // Commits need not reach the disk platter for these tests; a process crash still loses nothing.
            DurableCommits = false,
        };
        // Runs after the defaults, so a test can override them. Folder and Log on the returned
        // instance still refer to the values made above.
        configure?.Invoke(options);
        var host = await TownServerHost.StartAsync(options);
        return new TestServer(host, folder, log);
    }

    /// <summary>A new account copied from a seed template, so that tests sharing a server never meet.</summary>
    public string NewAccount(string template)
    {
        // Gives 22 characters: the prefix and the first 20 hex digits of a new GUID.
        string name = "t-" + Guid.NewGuid().ToString("N")[..20];
        Assert.True(Host.CreateAccount(name, template));
        return name;
    }

    /// <summary>
    /// 32 random bytes become 44 Base64 characters, the last one padding; trimming leaves 43, and
    /// the two replacements make them URL-safe.
    /// </summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Mints a ticket in process and redeems it with a fresh token.</summary>
    public async Task<Session> OpenAsync(string account)
    {
        var session = new Session(this, account, NewToken());
        // The first answer goes through Track too, so it fixes the account's scope and first known
        // revision.
        var a = await session.RedeemAsync(Host.MintTicket(account));
        Assert.Equal(200, a.Status);
        return session;
    }

    /// <summary>
    /// Without an account a 200 is checked for validity but not tracked. Turning checkOrder off
    /// drops only the rule that revisions may not go back, which parallel requests need because
    /// their answers can overtake each other.
    /// </summary>
    public async Task<Answer> PostAsync(string path, string body, string? token, string? account = null, bool checkOrder = true,
        CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/town-client/" + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // Added without validation so that the client does not reject an oddly formed token before
        // the server can judge it.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Town " + token);
        using var response = await Http.SendAsync(request, cancel);
        string text = await response.Content.ReadAsStringAsync(cancel);
        var answer = new Answer((int)response.StatusCode, text, ParseObject(text));
        Check(answer, account, checkOrder);
        return answer;
    }

    /// <summary>POSTs to the control surface.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Json)> ControlAsync(string name, object body)
    {
        // Bypasses Check and Track, so the caller must assert the status itself. The body has to
        // be JSON, or the parse below throws.
        using var response = await Http.PostAsync("/api/dev/" + name,
            new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private static JsonElement? ParseObject(string text)
    {
        try
        {
            // Accepts any JSON value, not just objects. Clone detaches the element from its
            // document, so the Answer can keep it.
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed class AccountTrack
    {
        /// <summary>
        /// Guards the other fields, since answers for one account may arrive on several threads.
        /// </summary>
        public readonly Lock Gate = new();
        public string? Scope;
        /// <summary>
        /// Starts below zero so that a first revision of 0 passes the order check.
        /// </summary>
        public long Highest = -1;
        public readonly Dictionary<long, string> States = new();
    }

    private void Check(Answer a, string? account, bool checkOrder)
    {
        if (a.Status == 200)
        {
            Assert.True(StateRules.AnswerProblem(a.Json) is null, "invalid answer (" + StateRules.AnswerProblem(a.Json) + "): " + a.Text);
            if (account is not null)
                Track(account, a, checkOrder);
            return;
        }
        // Any status from 201 to 399 fails here, as does anything below 200.
        Assert.True(a.Status >= 400, "unexpected status " + a.Status);
        if (a.Json is { ValueKind: JsonValueKind.Object } env)
            Assert.False(env.TryGetProperty("state", out _), "a refusal carries a state: " + a.Text);
        if (a.Status < 500)
        {
            // One character from U+4E00 to U+9FFF is enough, so a purely English error fails. A
            // 5xx is exempt and may have no JSON body.
            Assert.True(a.Error is { Length: > 0 } e && e.Any(c => c >= '\u4e00' && c <= '\u9fff'), "refusal without a Chinese error: " + a.Text);
        }
    }

    private void Track(string account, Answer a, bool checkOrder)
    {
        var t = tracks.GetOrAdd(account, _ => new AccountTrack());
        string scope = StateRules.Text(a.State, "accountScope")!;
        // Compared as raw text, so a change in property order or spacing under the same revision
        // also counts as a different state.
        string state = a.State.GetRawText();
        long revision = a.Revision;
        lock (t.Gate)
        {
            t.Scope ??= scope;
            Assert.Equal(t.Scope, scope);
            // After revisions 5 and 7, a 6 fails here. With the check off it is recorded, and
            // Highest stays 7. Repeating 7 passes if its state text is identical.
            if (checkOrder)
                Assert.True(revision >= t.Highest, $"world revision went back from {t.Highest} to {revision}");
            if (t.States.TryGetValue(revision, out string? seen))
                Assert.True(seen == state, $"revision {revision} names two different states");
            else
                t.States[revision] = state;
            t.Highest = Math.Max(t.Highest, revision);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The host must stop before the folder is deleted, because its data lives there. An
        // IOException during deletion is ignored, so leftovers do not fail a test.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A game session: a token of its own and the bodies the client writes, every field present.</summary>
internal sealed class Session(TestServer server, string account, string token)
{
    public string Account { get; } = account;
    public string Token { get; } = token;
    public bool CheckOrder { get; set; } = true;

    /// <summary>
    /// The token travels in the body and no Authorization header is sent; later calls carry the
    /// same token in the header.
    /// </summary>
    public Task<Answer> RedeemAsync(string ticket) =>
        server.PostAsync("redeem", new JsonObject { ["ticket"] = ticket, ["sessionToken"] = Token }.ToJsonString(), null, Account);

    public Task<Answer> PostAsync(string path, string body, CancellationToken cancel = default) =>
        server.PostAsync(path, body, Token, Account, CheckOrder, cancel);

    public Task<Answer> SyncAsync() => PostAsync("sync", "{}");

    /// <summary>
    /// The caller supplies requestKey, so a test can repeat a request under the same key.
    /// </summary>
    public Task<Answer> ActAsync(string action, string requestKey, string coat = "", string quoteId = "", int amount = 0,
        CancellationToken cancel = default) =>
        PostAsync("actions", Bodies.Action(action, coat: coat, requestKey: requestKey, quoteId: quoteId, amount: amount), cancel);

    public Task<Answer> CommandAsync(string command) => PostAsync("command", Bodies.Action("", command: command));
}

/// <summary>
/// Unused fields are sent as empty strings or zeros instead of being left out, and JsonObject does
/// the escaping.
/// </summary>
internal static class Bodies
{
    public static string Key() => "engine_" + Guid.NewGuid().ToString("N");

    public static string Action(string action, string coat = "", string requestKey = "", string command = "", string noticeId = "",
        string quoteId = "", int amount = 0) =>
        new JsonObject
        {
            ["action"] = action, ["coat"] = coat, ["requestKey"] = requestKey, ["command"] = command,
            ["noticeId"] = noticeId, ["quoteId"] = quoteId, ["amount"] = amount,
        }.ToJsonString();

    public static string Recruit(string id, string requestKey = "", int slot = 0, int expectedRevision = 0) =>
        new JsonObject { ["id"] = id, ["requestKey"] = requestKey, ["slot"] = slot, ["expectedRevision"] = expectedRevision }.ToJsonString();

    public static string Affair(string action = "", string id = "", string kind = "", string after = "") =>
        new JsonObject { ["action"] = action, ["id"] = id, ["kind"] = kind, ["after"] = after }.ToJsonString();
}

/// <summary>One server per test class; each test makes its own accounts on it.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before running the class's tests.
    /// </summary>
    internal TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
