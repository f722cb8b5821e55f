namespace Pinecone.Engine.Net;

/// <summary>
/// The end of one transfer: the HTTP status and the answer's text, or, when no answer came (connection
/// failure, time-out, cancellation, an unusable request), status 0 and an error text.
/// </summary>
public sealed class HttpResult
{
    private HttpResult(int statusCode, string text, string? error, bool timedOut)
    {
        StatusCode = statusCode;
        Text = text;
        Error = error;
        TimedOut = timedOut;
    }

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public int StatusCode { get; }

    /// <summary>The answer's body as text; "" when there was none.</summary>
    public string Text { get; }

    /// <summary>What went wrong with the transfer itself; null when an answer came (whatever its status).</summary>
    public string? Error { get; }

    /// <summary>The transfer ran out of time.</summary>
    public bool TimedOut { get; }

    /// <summary>No answer came: the connection failed, timed out or was cancelled.</summary>
    public bool IsNetworkError => Error != null;

    /// <summary>An answer came with status 400 or above.</summary>
    public bool IsHttpError => Error == null && StatusCode >= 400;

    /// <summary>An answer came with a status below 400.</summary>
    public bool Succeeded => Error == null && StatusCode is > 0 and < 400;

    public static HttpResult Answer(int statusCode, string? text)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 1);
        return new HttpResult(statusCode, text ?? "", null, false);
    }

    public static HttpResult NetworkFailure(string error)
        => new(0, "", string.IsNullOrEmpty(error) ? "network error" : error, false);

    public static HttpResult Timeout() => new(0, "", "timeout", true);

    public static HttpResult Cancelled() => new(0, "", "cancelled", false);

    public override string ToString() => IsNetworkError ? $"HttpResult(0, {Error})" : $"HttpResult({StatusCode}, {Text.Length} chars)";
}
