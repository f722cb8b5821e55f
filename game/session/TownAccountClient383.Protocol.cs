using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;

namespace Pinecone.Game.Session;

// The town client protocol: one JSON request at a time, its answer judged in a fixed order.
public sealed partial class TownAccountClient383
{
    public const string ApiPrefix = "/api/town-client/";
    public const double TimeoutSeconds = 20;
    /// <summary>
    /// The largest answer read (1 MiB; a real state is a few kilobytes). A longer one fails as a lost connection
    /// would, before it is parsed on the main thread.
    /// </summary>
    public const int MaxAnswerBytes = 1024 * 1024;
    /// <summary>A connected idle client syncs this long after the last answer of any kind.</summary>
    public const double SyncInterval = 30;
    public const string GenericFailureText = "连接暂时中断，请重试；未确认的购买不会重复扣款";
    public const string ExpiredText = "连接已过期，请返回松果英语重新进入";
    public const string ScopeMismatchText = "账号范围不一致，请重新进入";
    public const string VersionMismatchText = "小镇状态版本不一致，请重新进入";
    public const string ReactionUnavailable = "PET435:unavailable";
    private const string QuoteChangedCode = "CONSTRUCTION_QUOTE_CHANGED";
    private const string Tag = "TOWN_SESSION383";

    /// <summary>One request in flight: what it was, and the generation and input serial it was sent under.</summary>
    private sealed record Request(string Path, string? Signature, int Generation, int InputSerial);

    private CancellationTokenSource? transfer;

    /// <summary>
    /// Draws a session token: 32 bytes from the cryptographic generator as unpadded base64url (43 characters).
    /// It lives only in memory.
    /// </summary>
    public static string NewSecret()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        var text = Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        bytes.Clear();
        return text;
    }

    /// <summary>
    /// Starts a request and returns at once; the answer is judged when the transfer ends. The caller has made sure
    /// that no request is in flight. <paramref name="signature"/> is the action signature kept on the device ("actions"
    /// and "reaction" only); it is never sent.
    /// </summary>
    internal void Send(string path, string body, string? signature = null)
    {
        var request = new Request(path, signature, generation, inputSerial414);
        NetworkBusy = true;

        var httpRequest = HttpRequestData.Post(apiBase + ApiPrefix + path, body, "application/json");
        httpRequest.TimeoutSeconds = TimeoutSeconds;
        httpRequest.MaxAnswerBytes = MaxAnswerBytes;
        if (path != "redeem") httpRequest.WithHeader("Authorization", "Town " + sessionToken);

        var cancel = new CancellationTokenSource();
        transfer = cancel;
        var routine = StartRoutine(Transfer(request, httpRequest, cancel));
        if (!routine.IsRunning && generation == request.Generation)
        {
            // The routine could not start (the object is inactive): nothing is in flight.
            NetworkBusy = false;
            nextSync = Time.UnscaledTimeDouble + SyncInterval;
        }
    }

    /// <summary>Stops every running request; a stopped request's answer is never read.</summary>
    private void StopRequests()
    {
        transfer?.Cancel();
        transfer = null;
        StopAllRoutines();
    }

    private IEnumerator Transfer(Request request, HttpRequestData httpRequest, CancellationTokenSource cancel)
    {
        Task<HttpResult> task;
        try
        {
            task = Transport().SendAsync(httpRequest, cancel.Token);
        }
        catch (Exception e)
        {
            // A transport must not throw; should one do so, its failure is an ordinary failed transfer.
            task = Task.FromResult(HttpResult.NetworkFailure(e.GetType().Name));
        }
        try
        {
            yield return task;
        }
        finally
        {
            if (ReferenceEquals(transfer, cancel)) transfer = null;
            cancel.Dispose();
        }
        var result = task.IsCompletedSuccessfully ? task.Result : HttpResult.NetworkFailure("transfer failed");
        HandleAnswer(request, result);
    }

    private IHttpTransport Transport()
    {
        if (World.Services.TryGet<IHttpTransport>(out var transport)) return transport;
        transport = new HttpClientTransport();
        World.Services.Set(transport);
        return transport;
    }

    private void HandleAnswer(Request request, HttpResult result)
    {
        // An answer of a cleared account changes nothing at all.
        if (request.Generation != generation) return;

        NetworkBusy = false;
        nextSync = Time.UnscaledTimeDouble + SyncInterval;

        var answer = JsonRecord.Read<TownAccountResponse383>(result.Text);

        if (result.StatusCode == 401)
        {
            ClearAccount();
            Status = ExpiredText;
            Log.Event(LogLevel.Info, Tag, "expired", ("path", request.Path));
            return;
        }

        var state = answer?.state;
        if (result.Succeeded && answer != null && state != null && state.IsValid)
        {
            var held = State;
            if (held != null && !string.IsNullOrEmpty(held.accountScope)
                && !string.Equals(held.accountScope, state.accountScope, StringComparison.Ordinal))
            {
                Status = ScopeMismatchText;
                Log.Event(LogLevel.Warning, Tag, "refused", ("path", request.Path), ("reason", "scope"));
                return;
            }
            if (held != null && TryParseRevision(held.worldRevision, out var heldRevision)
                && TryParseRevision(state.worldRevision, out var newRevision) && newRevision < heldRevision)
                return;

            if (!TryParseServerTime(answer.serverTime, out var time) || answer.serverDay != DayAtUtc8(time))
            {
                Status = VersionMismatchText;
                Log.Event(LogLevel.Warning, Tag, "refused", ("path", request.Path), ("reason", "day"));
                return;
            }
            var offered = sequence++;
            if (buildings != null && !buildings.ApplyState(localSession, offered, JsonRecord.Write(state)))
            {
                Status = VersionMismatchText;
                Log.Event(LogLevel.Warning, Tag, "refused", ("path", request.Path), ("reason", "visibility"), ("sequence", offered));
                return;
            }
            Accept(request, answer, state, time);
            return;
        }

        Fail(request, result, answer);
    }

    private void Fail(Request request, HttpResult result, TownAccountResponse383? answer)
    {
        if (answer?.code == QuoteChangedCode)
        {
            nextSync = 0;
            if (request.Signature != null) pending.Remove(request.Signature);
        }
        Status = !string.IsNullOrEmpty(answer?.error) ? answer.error : GenericFailureText;
        Log.Event(LogLevel.Warning, Tag, "failed", ("path", request.Path), ("status", result.StatusCode),
            ("reason", result.IsNetworkError ? (result.TimedOut ? "timeout" : "network") : answer == null ? "no_record" : answer.state == null ? "no_state" : answer.state.IsValid ? "http" : "invalid_state"));

        if (request.Path == "reaction")
            Reply416(ReactionUnavailable);
        else if (request.Path == "command" || IsFeedSignature(request.Signature))
            Reply416(Status);
    }

    private void Accept(Request request, TownAccountResponse383 answer, TownAccountState383 state, DateTime time)
    {
        State = state;
        serverTime = time;
        serverDay = answer.serverDay;
        receivedAt = Time.RealtimeSinceStartup;
        ticket = null;
        Connected = true;
        Log.Event(LogLevel.Info, Tag, "accepted", ("path", request.Path), ("session", localSession),
            ("revision", state.worldRevision ?? ""), ("visible", state.visibleBuildingIds?.Length ?? 0));

        // A dog that has eaten today needs no food key of any day; the request's own key is answered for.
        if (state.pet is { fedToday: true })
            foreach (var key in pending.Keys.Where(k => k.StartsWith("feed:", StringComparison.Ordinal)).ToList())
                pending.Remove(key);
        if (request.Signature != null) pending.Remove(request.Signature);

        Status = WalletLabel;
        ApplyAffairsResponse459(request.Path, answer);

        if (IsFeedSignature(request.Signature) && state.pet is { fedToday: true })
        {
            MarkMealPending415();
            Reply416("小狗听懂了：吃东西");
        }

        ProjectPet();

        var inputUnchanged = request.InputSerial == inputSerial414;
        if (request.Path == "reaction" && inputUnchanged) TakeReactionAnswer435(answer, request.Signature);
        if (request.Path == "command" && inputUnchanged) TakeCommandAnswer414(answer);
    }

    /// <summary>
    /// The request key kept for an action signature, made ("engine_" and a new GUID's 32 hexadecimal digits) and kept
    /// when there is none, so that repeating an unanswered action repeats its key.
    /// </summary>
    internal string RequestKeyFor(string signature)
    {
        if (!pending.TryGetValue(signature, out var key))
            pending[signature] = key = "engine_" + Guid.NewGuid().ToString("N");
        return key;
    }

    /// <summary>Whether a request key is kept for the signature.</summary>
    internal bool HasRequestKey(string signature) => pending.ContainsKey(signature);

    private static bool IsFeedSignature(string? signature) => signature != null && signature.StartsWith("feed:", StringComparison.Ordinal);

    private static bool TryParseRevision(string? text, out long revision)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out revision);

    /// <summary>Parses the server clock in the invariant culture, taken and kept as UTC.</summary>
    internal static bool TryParseServerTime(string? text, out DateTime utc)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc))
            return false;
        // The server day lies 8 hours ahead; a time that has none cannot be judged.
        return utc <= DateTime.MaxValue.AddHours(-8);
    }

    /// <summary>The server day of a UTC time: its date at UTC+8, "yyyy-MM-dd".</summary>
    internal static string DayAtUtc8(DateTime utc) => utc.AddHours(8).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
