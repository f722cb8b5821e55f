/*
 * Serves the town client's POST requests through one route and turns each into a status, an
 * envelope and a log line. Handle wraps Dispatch, which checks the path, authenticates, reads the
 * body and passes it to Redeem or Run; these parse it, apply any planned fault and call the store.
 * They record the result in a shared Outcome, and Handle alone writes it to the response, so a
 * failure at any earlier point can still replace the answer. Planned faults can delay a request,
 * spoil its answer, make it fail before commit or drop the connection after it has run.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pinecone.TownServer.Domain;
using Pinecone.TownServer.Store;
using Pinecone.TownServer.Wire;

namespace Pinecone.TownServer.Http;

/// <summary>
/// The town client protocol: POST "/api/town-client/" + path with a JSON body, answered by the
/// response envelope. Success is 200 with a valid state; every refusal is a 4xx without a state.
/// </summary>
internal static class ClientApi
{
    public const string Prefix = "/api/town-client/";
    public const int MaxBody = RequestBody.MaxBytes;

    /// <summary>
    /// Decides both the 404 check and the name used in the log. A new path needs an entry here and
    /// a case in Dispatch; an entry without a case would leave the outcome at status 0 with no
    /// body.
    /// </summary>
    public static readonly string[] Paths =
    [
        "redeem", "sync", "arrival-complete", "actions", "notice-ack", "command", "reaction",
        "recruitment", "recruit-select", "affair-action", "history",
    ];

    private const string ExpiredText = "连接已过期，请返回松果英语重新进入";
    private const string TooLargeText = RequestKeys.TooLargeText;

    /// <summary>
    /// Filled in step by step while a request is handled. Account stays "-" in the log until a
    /// session or ticket identifies one, and a null Body means only the status is sent. Drop asks
    /// Handle to cut the connection instead of answering.
    /// </summary>
    private sealed class Outcome
    {
        public int Status;
        public string Account = "-";
        public byte[]? Body;
        public bool Drop;
    }

    public static void Map(WebApplication app, TownService service)
    {
        // The template takes any single segment, so an unknown name still reaches Handle and gets
        // a 404 in the protocol's envelope.
        app.MapPost(Prefix + "{path}", (HttpContext http, string path) => Handle(http, path, service));
    }

    private static async Task Handle(HttpContext http, string path, TownService service)
    {
        long start = Stopwatch.GetTimestamp();
        var outcome = new Outcome();
        // An unlisted path is logged as "unknown", which keeps text chosen by the caller out of
        // the log line.
        string logPath = Array.IndexOf(Paths, path) >= 0 ? path : "unknown";
        try
        {
            await Dispatch(http, path, service, outcome).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                Fail(outcome, service, 413, TooLargeText, "BODY_TOO_LARGE");
            else
                Fail(outcome, service, 400, "请求格式不正确", "BAD_REQUEST");
            // Drop is set only as the last step after an answer has been built, so this reset just
            // makes certain that the refusal is sent and not aborted.
            outcome.Drop = false;
        }
        catch (Exception e) when (RequestBody.ClientGone(http, e))
        {
            // The caller went away mid-request: nothing is answered and nothing ran that was not rolled back.
            if (service.Logging)
                service.Log("TOWN_SERVER request path=" + logPath + " account=" + outcome.Account + " status=client_gone ms=" + TownService.Ms(start));
            return;
        }
        catch (Exception e)
        {
            // Nothing committed: the transaction rolled back with the exception.
            outcome.Status = 500;
            outcome.Body = Error(service, 500, "服务器暂时出错，请重试", "SERVER_ERROR");
            outcome.Drop = false;
            // Written even when Logging is off, unlike the ordinary request line, and limited to
            // the exception's type name.
            service.Log("TOWN_SERVER error path=" + logPath + " type=" + e.GetType().Name);
        }

        // The request has already run by now; aborting loses only its answer, so the caller cannot
        // tell whether the change was applied.
        if (outcome.Drop)
        {
            http.Abort();
            service.Log("TOWN_SERVER request path=" + logPath + " account=" + outcome.Account + " status=dropped ms=" + TownService.Ms(start));
            return;
        }
        // Status, type and length must be set before the first write, because that write sends the
        // headers.
        http.Response.StatusCode = outcome.Status;
        if (outcome.Body is not null)
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = outcome.Body.Length;
            try
            {
                await http.Response.Body.WriteAsync(outcome.Body, http.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // The caller went away; the request itself has already been answered or refused.
            }
        }
        if (service.Logging)
            service.Log("TOWN_SERVER request path=" + logPath + " account=" + outcome.Account + " status=" + outcome.Status + " ms=" + TownService.Ms(start));
    }

    private static async Task Dispatch(HttpContext http, string path, TownService service, Outcome o)
    {
        // The checks run from cheapest to dearest: an unknown path is refused before the session
        // lookup, and a request without a live session before its body is read.
        if (Array.IndexOf(Paths, path) < 0)
        {
            Fail(o, service, 404, "没有这个接口", "NOT_FOUND");
            return;
        }

        AccountRef? account = null;
        // A caller redeeming a ticket has no session yet. This is the only path that leaves
        // account null, which is why the other cases may use account! below.
        if (path != "redeem")
        {
            account = Authenticate(http, service);
            if (account is null)
            {
                Fail(o, service, 401, ExpiredText, "UNAUTHORIZED");
                return;
            }
            o.Account = account.Name;
        }

        var read = await RequestBody.ReadAsync(http).ConfigureAwait(false);
        if (!read.IsRead)
        {
            // The rest of a body that was refused is not read: the connection ends with the answer.
            http.Response.Headers.Connection = "close";
            if (read.Status == StatusCodes.Status413PayloadTooLarge)
                Fail(o, service, 413, TooLargeText, "BODY_TOO_LARGE");
            else
                Fail(o, service, 400, "请求格式不正确", "BAD_REQUEST");
            return;
        }
        byte[] raw = read.Bytes!;

        // Each case pairs a body type with a rule in two stages: the first function takes the
        // parsed body, and the one it returns takes the AccountContext supplied when the store
        // runs it. So b => ctx => EconomyRules.Act(ctx, b) fixes the body before any account is
        // loaded here. readOnly is passed on to the store.
        switch (path)
        {
            case "redeem":
                await Redeem(http, raw, service, o).ConfigureAwait(false);
                return;
            case "sync":
                // This rule runs only when a Delay or ServerError fault is planned; otherwise Run
                // answers a sync from the store's state JSON without calling it.
                await Run<EmptyBody>(http, path, raw, account!, service, o, TownJson.Wire.EmptyBody, _ => _ => Reply.Ok(), readOnly: true).ConfigureAwait(false);
                return;
            case "arrival-complete":
                await Run<EmptyBody>(http, path, raw, account!, service, o, TownJson.Wire.EmptyBody, _ => EconomyRules.CompleteArrival, readOnly: false).ConfigureAwait(false);
                return;
            case "actions":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.ActionBody, b => ctx => EconomyRules.Act(ctx, b), readOnly: false).ConfigureAwait(false);
                return;
            case "notice-ack":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.ActionBody, b => ctx => EconomyRules.AcknowledgeNotice(ctx, b), readOnly: false).ConfigureAwait(false);
                return;
            case "command":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.ActionBody, b => ctx => DogRules.Command(ctx, b), readOnly: true).ConfigureAwait(false);
                return;
            case "reaction":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.ActionBody, b => ctx => DogRules.Reaction(ctx, b), readOnly: false).ConfigureAwait(false);
                return;
            case "recruitment":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.RecruitBody459, b => ctx => AffairsRules.ViewRecruitment(ctx, b), readOnly: true).ConfigureAwait(false);
                return;
            case "recruit-select":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.RecruitBody459, b => ctx => AffairsRules.SelectRecruitment(ctx, b), readOnly: false).ConfigureAwait(false);
                return;
            case "affair-action":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.AffairBody459, b => ctx => AffairsRules.AffairAction(ctx, b), readOnly: false).ConfigureAwait(false);
                return;
            case "history":
                await Run(http, path, raw, account!, service, o, TownJson.Wire.AffairBody459, b => ctx => AffairsRules.History(ctx, b), readOnly: true).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>"Authorization: Town " + token, for a session that is still live.</summary>
    private static AccountRef? Authenticate(HttpContext http, TownService service)
    {
        string? header = http.Request.Headers.Authorization;
        // The comparison is ordinal, so "town " in lower case is refused. The prefix is five
        // characters long, which the slice below relies on.
        if (header is null || !header.StartsWith("Town ", StringComparison.Ordinal))
            return null;
        string token = header[5..];
        // The shape is checked before hashing and lookup, and the store is given only the hash.
        // Expiry is judged by RealNowMs, so moving the game clock does not end a session.
        return SecretHash.IsWellFormed(token) ? service.Store.Authenticate(SecretHash.Hash(token), service.RealNowMs) : null;
    }

    /// <summary>
    /// Gives null for malformed JSON and also for a body that is the JSON literal null; the callers
    /// answer both with a 400.
    /// </summary>
    private static T? Parse<T>(byte[] raw, JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(raw, info);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task Redeem(HttpContext http, byte[] raw, TownService service, Outcome o)
    {
        var body = Parse(raw, TownJson.Wire.RedeemBody);
        if (body is null)
        {
            BadBody(o, service);
            return;
        }
        // The caller supplies both the ticket and the session token it wants to use from now on,
        // so both must pass the shape check before they are hashed.
        if (!SecretHash.IsWellFormed(body.ticket) || !SecretHash.IsWellFormed(body.sessionToken))
        {
            Fail(o, service, 400, "小镇入场券格式不正确", "BAD_REQUEST");
            return;
        }
        byte[] ticketHash = SecretHash.Hash(body.ticket!);
        // This early lookup only names the account for the log and the fault; RedeemAsync gives
        // the actual verdict. An unknown ticket leaves owner null and still goes on to be refused
        // there.
        var owner = service.Store.TicketAccount(ticketHash);
        if (owner is not null)
            o.Account = owner.Name;
        var fault = service.Faults.Take("redeem", owner?.Name);
        if (await PreFault(http, fault, owner, service, o).ConfigureAwait(false))
            return;

        // Two clocks are needed: now is game time for the state and envelope, while real decides
        // ticket and session expiry. Both are read after PreFault, so a planned delay does not
        // leave them stale.
        var now = service.Clock.UtcNow;
        long real = service.RealNowMs;
        var (result, reply, state) = await service.Store.RedeemAsync(ticketHash, SecretHash.Hash(body.sessionToken!), real,
            real + (long)service.Options.SessionLifetime.TotalMilliseconds, now, fault?.Kind == TownFaultKind.ServerError).ConfigureAwait(false);
        switch (result)
        {
            case RedeemResult.Unknown:
                Fail(o, service, 401, "小镇入场券无效，请返回松果英语重新进入", "TICKET_INVALID");
                return;
            case RedeemResult.Expired:
                Fail(o, service, 401, "小镇入场券已过期，请返回松果英语重新进入", "TICKET_EXPIRED");
                return;
            case RedeemResult.OtherToken:
                Fail(o, service, 401, "小镇入场券已被使用，请返回松果英语重新进入", "TICKET_USED");
                return;
        }
        Answer(o, service, now, reply!, state);
        // Reached only after a successful redeem, so the 401 refusals above are sent even when a
        // drop is planned.
        o.Drop = fault?.Kind == TownFaultKind.DropAfterApply;
    }

    /// <summary>
    /// Shared path for the requests that have a session: parse, take a planned fault, run the rule
    /// in the store, then build the answer. A body that does not parse is refused before a fault is
    /// asked for.
    /// </summary>
    private static async Task Run<T>(HttpContext http, string path, byte[] raw, AccountRef account, TownService service, Outcome o,
        JsonTypeInfo<T> info, Func<T, Func<AccountContext, Reply>> rule, bool readOnly) where T : class
    {
        var body = Parse(raw, info);
        if (body is null)
        {
            BadBody(o, service);
            return;
        }
        var fault = service.Faults.Take(path, account.Name);
        if (await PreFault(http, fault, account, service, o).ConfigureAwait(false))
            return;
        var now = service.Clock.UtcNow;
        // The pattern matches no fault or DropAfterApply. Inside this branch a non-null fault can
        // therefore only be DropAfterApply, which is what the Drop assignment relies on.
        if (path == "sync" && fault?.Kind is null or TownFaultKind.DropAfterApply)
        {
            // A sync changes nothing of its own: the state may come from what the store keeps of the last read.
            o.Status = 200;
            o.Body = service.StateEnvelope(now, await service.Store.ReadStateJsonAsync(account.Id, now).ConfigureAwait(false));
            o.Drop = fault is not null;
            return;
        }
        // rule(body) only binds the body; the store invokes the resulting function with the
        // account's context. A ServerError fault is passed along so that the failure comes after
        // the rule but before the commit.
        var (reply, state) = await service.Store.RunAsync(account.Id, now, rule(body), readOnly,
            failBeforeCommit: fault?.Kind == TownFaultKind.ServerError).ConfigureAwait(false);
        Answer(o, service, now, reply, state);
        // Applies to refusals too: a 4xx reply from the rule is also dropped when this fault is
        // planned.
        o.Drop = fault?.Kind == TownFaultKind.DropAfterApply;
    }

    /// <summary>Handles the faults that answer instead of the request; true when the answer is made.</summary>
    private static async Task<bool> PreFault(HttpContext http, TownFault? fault, AccountRef? account, TownService service, Outcome o)
    {
        if (fault is null)
            return false;
        var now = service.Clock.UtcNow;
        switch (fault.Kind)
        {
            // A negative delay is raised to 0, because Task.Delay treats -1 ms as an endless wait
            // and throws for anything lower.
            case TownFaultKind.Delay:
                // The request still runs after the wait, even if its caller has given up.
                await Task.Delay(Math.Max(0, fault.DelayMs), CancellationToken.None).ConfigureAwait(false);
                return false;
            // Both let the request run; the caller looks at the kind again when it calls the store
            // and when it sets Drop.
            case TownFaultKind.ServerError:
            case TownFaultKind.DropAfterApply:
                return false;
            case TownFaultKind.Unauthorized:
                Fail(o, service, 401, ExpiredText, "UNAUTHORIZED");
                return true;
            case TownFaultKind.ServerErrorBare:
                o.Status = 500;
                o.Body = JsonSerializer.SerializeToUtf8Bytes(service.Envelope(now, new Reply(), null), TownJson.Wire.TownAccountResponse383);
                return true;
            // Valid JSON with status 200, but an array where the client expects an envelope
            // object.
            case TownFaultKind.NotAnObject:
                o.Status = 200;
                o.Body = "[\"not\",\"an\",\"object\"]"u8.ToArray();
                return true;
        }
        // The remaining faults answer the current state, spoilt one way; nothing is applied.
        TownAccountState383? state = null;
        // Without an account, as with an unknown ticket, state stays null. The cases guarded by
        // "when state is not null" are then skipped and the envelope goes out without a state.
        if (account is not null)
            (_, state) = await service.Store.ReadStateAsync(account.Id, now).ConfigureAwait(false);
        var env = service.Envelope(now, new Reply(), state);
        switch (fault.Kind)
        {
            case TownFaultKind.NoState:
                env.state = null;
                break;
            case TownFaultKind.InvalidState when state is not null:
                state.pet!.coat = "unknown-coat";
                break;
            case TownFaultKind.OtherScope when state is not null:
                state.accountScope = "acct_other_" + Guid.NewGuid().ToString("N")[..8];
                break;
            // Goes back exactly one step, so "42" becomes "41"; the parse reverses the invariant
            // text written by StateBuilder.
            case TownFaultKind.LowerRevision when state is not null:
                state.worldRevision = StateBuilder.Text(long.Parse(state.worldRevision!, System.Globalization.CultureInfo.InvariantCulture) - 1);
                break;
            // DayOf adds eight hours itself, so the shift of one day always lands on the day after
            // the current server day, even after 16:00 UTC when that day is already ahead of the
            // UTC date.
            case TownFaultKind.WrongDay:
                env.serverDay = TownClock.DayOf(now.AddDays(1));
                break;
            case TownFaultKind.UnknownBuilding when state is not null:
                state.visibleBuildingIds = [.. state.visibleBuildingIds!, "B99"];
                break;
        }
        // The spoilt answers keep status 200, so only their content can tell the client that
        // something is wrong.
        o.Status = 200;
        o.Body = JsonSerializer.SerializeToUtf8Bytes(env, TownJson.Wire.TownAccountResponse383);
        return true;
    }

    /// <summary>
    /// The state is withheld unless the reply is a success, even if the store returned one, which
    /// keeps the rule that a refusal carries no state.
    /// </summary>
    private static void Answer(Outcome o, TownService service, DateTime now, Reply reply, TownAccountState383? state)
    {
        o.Status = reply.Status;
        o.Body = JsonSerializer.SerializeToUtf8Bytes(service.Envelope(now, reply, reply.IsOk ? state : null), TownJson.Wire.TownAccountResponse383);
    }

    private static void BadBody(Outcome o, TownService service) => Fail(o, service, 400, "请求格式不正确", "BAD_REQUEST");

    /// <summary>
    /// The same status goes into the HTTP answer and the envelope's Reply, so the two agree. Drop
    /// is left untouched.
    /// </summary>
    private static void Fail(Outcome o, TownService service, int status, string error, string code)
    {
        o.Status = status;
        o.Body = Error(service, status, error, code);
    }

    private static byte[] Error(TownService service, int status, string error, string code) =>
        JsonSerializer.SerializeToUtf8Bytes(service.Envelope(service.Clock.UtcNow, Reply.Fail(status, error, code), null),
            TownJson.Wire.TownAccountResponse383);
}
