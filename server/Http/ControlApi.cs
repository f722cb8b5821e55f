/*
 * Maps development endpoints that mint tickets, expire sessions, move the game clock, patch or
 * read account state, arm faults and create accounts. Map registers each POST through Post or
 * PostAsync, which check and parse the body, and GET "accounts" goes straight to Guarded. Guarded
 * wraps all of them: it tests caller, Host and Origin first, runs the handler, turns an unknown
 * account into 404, then logs and writes the result. Handlers keep nothing here; the state they
 * change lives in the shared TownService, and ControlJson supplies the JSON metadata for bodies
 * and for answers other than the account state.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using Pinecone.TownServer.Domain;
using Pinecone.TownServer.Wire;

namespace Pinecone.TownServer.Http;

/// <summary>
/// The development control surface under "/api/dev/": mapped only when enabled, and answering only
/// callers on a loopback address. Bodies are JSON objects; answers are JSON objects.
/// </summary>
internal static partial class ControlApi
{
    public const string Prefix = "/api/dev/";

    /// <summary>
    /// The first character must be a letter or digit, and up to 31 more may follow: "bot_2" passes,
    /// while "_bot" and "Bot" fail.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,31}$")]
    public static partial Regex AccountName();

    /// <summary>True for a loopback caller (IPv4 127.0.0.0/8, IPv6 ::1, and IPv4 loopback mapped into IPv6).</summary>
    public static bool IsLoopback(IPAddress? address)
    {
        // A connection that reports no remote address counts as not local, so Guarded answers it
        // with 403.
        if (address is null)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }

    public static void Map(WebApplication app, TownService service)
    {
        Post(app, service, "ticket", ControlJson.Default.AccountBody, (b, s) =>
        {
            // RequireAccount throws KeyNotFoundException for a null or unknown name. Handlers let
            // it escape, because Guarded turns it into the 404 answer.
            var a = s.RequireAccount(b.account);
            // The store keeps only the ticket's hash, so this answer is where the caller gets the
            // plain text. It appears twice, alone and inside the hand-off.
            string ticket = s.MintTicket(a.Name);
            return Json(new TicketAnswer { account = a.Name, ticket = ticket, handoff = Handoff(s, ticket, b.entryTarget) }, ControlJson.Default.TicketAnswer);
        });
        Post(app, service, "expire-sessions", ControlJson.Default.AccountBody, (b, s) =>
        {
            var a = s.RequireAccount(b.account);
            // Sessions are expired by real time, not the game clock, so an offset set through
            // "clock" does not shift the moment used here.
            int n = s.Store.ExpireSessions(a.Id, s.RealNowMs);
            return Json(new CountAnswer { account = a.Name, count = n }, ControlJson.Default.CountAnswer);
        });
        Post(app, service, "clock", ControlJson.Default.ClockBody, (b, s) =>
        {
            // A body without offsetSeconds changes nothing and just reads the clock; an explicit 0
            // does set the offset, back to real time.
            if (b.offsetSeconds is { } seconds)
            {
                // The limit is 315,360,000 seconds either way, ten years of 365 days. NaN and
                // infinities are turned away first, since TimeSpan.FromSeconds would throw on
                // them.
                if (!double.IsFinite(seconds) || Math.Abs(seconds) > 10 * 365 * 86400.0)
                    return Refuse(400, "时间偏移无效");
                s.SetClockOffset(TimeSpan.FromSeconds(seconds));
            }
            // Read after the offset is set, so the time and day in the answer already include it.
            // Both come from one reading and cannot straddle midnight.
            var now = s.Clock.UtcNow;
            return Json(new ClockAnswer { offsetSeconds = s.Clock.Offset.TotalSeconds, serverTime = TownClock.Format(now), serverDay = TownClock.DayOf(now) },
                ControlJson.Default.ClockAnswer);
        });
        PostAsync(app, service, "arrival-start", ControlJson.Default.AccountBody, async (b, s) =>
        {
            var a = s.RequireAccount(b.account);
            // The patch is awaited before State reads the account, so the answer is built from a
            // read made after it.
            await s.Store.PatchAsync(a.Id, s.Clock.UtcNow, PatchRules.StartArrival).ConfigureAwait(false);
            return await State(s, a.Id).ConfigureAwait(false);
        });
        PostAsync(app, service, "patch", ControlJson.Default.AccountPatch, async (b, s) =>
        {
            var a = s.RequireAccount(b.account);
            // The rules run inside the store's patch call, with the parsed body captured as b. A
            // reply that is not OK supplies the status and error text of the refusal; otherwise
            // the state is read afresh.
            var reply = await s.Store.PatchAsync(a.Id, s.Clock.UtcNow, ctx => PatchRules.Apply(ctx, b)).ConfigureAwait(false);
            return reply.IsOk ? await State(s, a.Id).ConfigureAwait(false) : Refuse(reply.Status, reply.Error!);
        });
        PostAsync(app, service, "state", ControlJson.Default.AccountBody, (b, s) => State(s, s.RequireAccount(b.account).Id));
        Post(app, service, "fault", ControlJson.Default.FaultBody, (b, s) =>
        {
            // The path must equal an entry of ClientApi.Paths exactly, case included, because
            // faults are later looked up by that same string.
            if (b.path is null || Array.IndexOf(ClientApi.Paths, b.path) < 0)
                return Refuse(400, "没有这个接口");
            if (!TownFault.TryParseKind(b.kind, out var kind))
                return Refuse(400, "未知的故障类型：" + string.Join(", ", TownFault.KindNames));
            // Called only for its exception: an unknown account ends in 404 before anything is
            // armed. A null account skips the check and arms the fault for any account.
            if (b.account is not null)
                s.RequireAccount(b.account);
            // The delay is held to 0 to 60,000 ms, so 90,000 becomes 60,000 and -5 becomes 0.
            // Arming the same path and account again queues another fault behind the first.
            s.Faults.Arm(b.path, new TownFault(kind, Math.Clamp(b.delayMs, 0, 60_000)), b.account);
            return Json(new CountAnswer { account = b.account ?? "*", count = 1 }, ControlJson.Default.CountAnswer);
        });
        Post(app, service, "accounts", ControlJson.Default.CreateBody, (b, s) =>
        {
            if (b.name is null || !AccountName().IsMatch(b.name))
                return Refuse(400, "账号名只能用小写字母、数字、- 和 _（最多 32 个）");
            string template = b.template ?? "fresh";
            // The template is checked before the store is called, so an unknown one creates
            // nothing, and the refusal lists the valid names.
            if (!AccountSeeds.Names.Contains(template))
                return Refuse(400, "没有这个模板：" + string.Join(", ", AccountSeeds.Names));
            // False from the store means the name is taken, so repeating a successful creation
            // answers 409 and not a second success.
            if (!s.Store.CreateAccount(b.name, template, s.Clock.UtcNow))
                return Refuse(409, "账号已存在");
            return Json(new CountAnswer { account = b.name, count = 1 }, ControlJson.Default.CountAnswer);
        });
        // The delegate is built once, but its body runs for each request, so the list reflects the
        // accounts present at that time.
        Func<Task<IResult>> names = () =>
            Task.FromResult(Json(new NamesAnswer { accounts = [.. service.Store.AccountNames()] }, ControlJson.Default.NamesAnswer));
        // Shares its path with the POST that creates accounts; the verb tells them apart. The cast
        // selects the RequestDelegate overload, which leaves writing the IResult to Guarded.
        app.MapGet(Prefix + "accounts", (RequestDelegate)(http => Guarded(http, service, names)));
    }

    /// <summary>
    /// ApiBase is read on each call, since it is set only once the server listens. A missing
    /// entryTarget becomes "" so that the field is still written, as nulls are left out of the
    /// JSON.
    /// </summary>
    public static HandoffRecord Handoff(TownService s, string ticket, string? entryTarget) => new()
    {
        protocolVersion = 1, apiBase = s.ApiBase + "/", ticket = ticket, entryTarget = entryTarget ?? "",
    };

    private static async Task<IResult> State(TownService s, long accountId)
    {
        // One reading of the game clock serves both the store read and the envelope, so the state
        // and the reported server time refer to the same moment.
        var now = s.Clock.UtcNow;
        var (reply, state) = await s.Store.ReadStateAsync(accountId, now).ConfigureAwait(false);
        return Json(s.Envelope(now, reply, state), TownJson.Wire.TownAccountResponse383);
    }

    /// <summary>
    /// Adapts a synchronous handler by wrapping its result in a finished task. An exception from it
    /// still surfaces within the await in Guarded.
    /// </summary>
    private static void Post<T>(WebApplication app, TownService service, string name, JsonTypeInfo<T> info, Func<T, TownService, IResult> handler) where T : class =>
        PostAsync(app, service, name, info, (b, s) => Task.FromResult(handler(b, s)));

    private static void PostAsync<T>(WebApplication app, TownService service, string name, JsonTypeInfo<T> info, Func<T, TownService, Task<IResult>> handler)
        where T : class
    {
        app.MapPost(Prefix + name, (RequestDelegate)(http => Guarded(http, service, async () =>
        {
            // Checked before the body is read. Requiring this type also means a plain HTML form,
            // which cannot send application/json, gets 415.
            if (!IsJson(http.Request.ContentType))
                return Refuse(415, "请求内容必须是 application/json");
            var read = await RequestBody.ReadAsync(http).ConfigureAwait(false);
            if (!read.IsRead)
            {
                // The body may not have been read to its end, so the connection is not offered for
                // another request.
                http.Response.Headers.Connection = "close";
                return Refuse(read.Status, read.Status == StatusCodes.Status413PayloadTooLarge ? "请求内容过大" : "请求格式不正确");
            }
            T? body;
            try
            {
                body = JsonSerializer.Deserialize(read.Bytes, info);
            }
            catch (JsonException)
            {
                body = null;
            }
            // Null covers both text that does not parse and the literal JSON null, which
            // deserialises without an exception. Handlers can therefore rely on a non-null body,
            // though its fields may still be null.
            return body is null ? Refuse(400, "请求格式不正确") : await handler(body, service).ConfigureAwait(false);
        })));
    }

    private static async Task Guarded(HttpContext http, TownService service, Func<Task<IResult>> handler)
    {
        IResult result;
        // These three tests run before the handler, so a refused request has neither its body read
        // nor any state changed.
        if (!IsLoopback(http.Connection.RemoteIpAddress))
            result = Refuse(403, "开发控制接口只对本机开放");
        else if (!IsLocalHost(http.Request.Headers.Host, http.Connection.LocalPort))
            result = Refuse(403, "开发控制接口只接受本机地址");
        else if (http.Request.Headers.Origin is { Count: > 0 } origin && !IsLocalOrigin(origin.ToString(), http.Connection.LocalPort))
            result = Refuse(403, "开发控制接口不接受其他网页的请求");
        else
        {
            // Only KeyNotFoundException becomes an answer here. Any other exception leaves this
            // method before the log line and the response.
            try
            {
                result = await handler().ConfigureAwait(false);
            }
            catch (KeyNotFoundException)
            {
                result = Refuse(404, "没有这个账号");
            }
        }
        // Logs the route after the prefix, so "/api/dev/ticket" gives "ticket". The line is
        // written before the response is sent: it records the status chosen, not its delivery.
        service.Log("TOWN_SERVER control path=" + http.Request.Path.Value?[Prefix.Length..].Replace('\n', '_') + " status=" + StatusOf(result));
        await result.ExecuteAsync(http).ConfigureAwait(false);
    }

    /// <summary>"application/json", with or without parameters such as a charset.</summary>
    public static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && string.Equals(media.MediaType.Value, "application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A Host header that names this server on the loopback: "localhost" or a loopback address, with the port the
    /// request came in on. Any other name is a page's host resolved to this machine (DNS rebinding).
    /// </summary>
    public static bool IsLocalHost(string? host, int port)
    {
        if (string.IsNullOrEmpty(host))
            return false;
        var parsed = HostString.FromUriComponent(host);
        string name = parsed.Host;
        // A Host without a port means 80, the HTTP default. On port 8080, "localhost:8080" goes on
        // to the name test, while "localhost" alone is refused.
        if (name.Length == 0 || (parsed.Port ?? 80) != port)
            return false;
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        // An IPv6 host must come in brackets: "[::1]" is reduced to "::1" for parsing, and a bare
        // name with a colon is refused.
        if (name.StartsWith('[') && name.EndsWith(']'))
            name = name[1..^1];
        else if (name.Contains(':', StringComparison.Ordinal))
            return false;
        return IPAddress.TryParse(name, out var address) && IsLoopback(address)
            && address.ToString().Equals(name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>An Origin header of a page served by this server itself: "http://" and a local host as above.</summary>
    public static bool IsLocalOrigin(string origin, int port)
    {
        const string Scheme = "http://";
        return origin.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)
            && origin.IndexOf('/', Scheme.Length) < 0
            && IsLocalHost(origin[Scheme.Length..], port);
    }

    /// <summary>
    /// Results made by Json set no status code, so null is reported as 200, which is what they
    /// send.
    /// </summary>
    private static string StatusOf(IResult r) => (r as IStatusCodeHttpResult)?.StatusCode?.ToString(CultureInfo.InvariantCulture) ?? "200";

    private static IResult Json<T>(T value, JsonTypeInfo<T> info) => Results.Json(value, info);

    private static IResult Refuse(int status, string error) =>
        Results.Json(new ErrorAnswer { error = error }, ControlJson.Default.ErrorAnswer, statusCode: status);

    internal sealed class AccountBody
    {
        /// <summary>
        /// Field names serve directly as the JSON names, as ControlJson includes fields and sets no
        /// naming policy; renaming one changes the wire format.
        /// </summary>
        public string? account;
        public string? entryTarget;
    }

    internal sealed class ClockBody
    {
        public double? offsetSeconds;
    }

    internal sealed class FaultBody
    {
        public string? path;
        public string? kind;
        public string? account;
        public int delayMs;
    }

    internal sealed class CreateBody
    {
        public string? name;
        public string? template;
    }

    internal sealed class TicketAnswer
    {
        public string? account;
        public string? ticket;
        public HandoffRecord? handoff;
    }

    internal sealed class CountAnswer
    {
        public string? account;
        /// <summary>
        /// Sessions expired for "expire-sessions", and a fixed 1 for "fault" and "accounts". Being
        /// a non-nullable int, it is written even when 0.
        /// </summary>
        public int count;
    }

    internal sealed class ClockAnswer
    {
        public double offsetSeconds;
        public string? serverTime;
        public string? serverDay;
    }

    internal sealed class NamesAnswer
    {
        public string[]? accounts;
    }

    internal sealed class ErrorAnswer
    {
        public string? error;
    }
}

/// <summary>The account hand-off the host app gives the game.</summary>
public sealed class HandoffRecord
{
    public int protocolVersion;
    public string? apiBase;
    public string? ticket;
    public string? entryTarget;
}

[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ControlApi.AccountBody))]
[JsonSerializable(typeof(ControlApi.ClockBody))]
[JsonSerializable(typeof(ControlApi.FaultBody))]
[JsonSerializable(typeof(ControlApi.CreateBody))]
[JsonSerializable(typeof(ControlApi.TicketAnswer))]
[JsonSerializable(typeof(ControlApi.CountAnswer))]
[JsonSerializable(typeof(ControlApi.ClockAnswer))]
[JsonSerializable(typeof(ControlApi.NamesAnswer))]
[JsonSerializable(typeof(ControlApi.ErrorAnswer))]
[JsonSerializable(typeof(AccountPatch))]
[JsonSerializable(typeof(HandoffRecord))]
internal sealed partial class ControlJson : JsonSerializerContext;
