using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Pinecone.TownServer.Http;

/// <summary>
/// Refuses a request whose target has a dot segment ("." or "..", any dot percent-encoded) before it is routed:
/// the server would otherwise resolve it, so that a path under one prefix could reach another.
/// </summary>
internal static class PathGuard
{
    public static Task Refuse(HttpContext http, RequestDelegate next)
    {
        string raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? "";
        if (!HasDotSegment(raw))
            return next(http);
        http.Response.StatusCode = StatusCodes.Status400BadRequest;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync("{\"error\":\"请求路径不正确\",\"code\":\"BAD_PATH\"}");
    }

    public static bool HasDotSegment(string target)
    {
        int end = target.IndexOfAny(['?', '#']);
        var path = end < 0 ? target.AsSpan() : target.AsSpan(0, end);
        foreach (var range in path.Split('/'))
        {
            var segment = path[range];
            if (segment.Length is 0 or > 6)
                continue;
            string plain = segment.ToString().Replace("%2e", ".", StringComparison.OrdinalIgnoreCase);
            if (plain is "." or "..")
                return true;
        }
        return false;
    }
}
