using Microsoft.AspNetCore.Http;

namespace Pinecone.TownServer.Http;

/// <summary>The body of a request read whole, or why it could not be: too long (413) or badly framed (400).</summary>
internal readonly record struct RequestBody(byte[]? Bytes, int Status)
{
    /// <summary>The largest body any path reads; Kestrel refuses a longer declared length before it is sent.</summary>
    public const int MaxBytes = 64 * 1024;

    public bool IsRead => Bytes is not null;

    public static async Task<RequestBody> ReadAsync(HttpContext http)
    {
        long? declared = http.Request.ContentLength;
        if (declared > MaxBytes)
            return new RequestBody(null, StatusCodes.Status413PayloadTooLarge);
        var buffer = new MemoryStream(declared is { } n0 ? (int)n0 : 256);
        var chunk = new byte[declared is { } n1 and > 0 and < 8192 ? n1 + 1 : 8192];
        try
        {
            while (true)
            {
                int n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted).ConfigureAwait(false);
                if (n == 0)
                    return new RequestBody(buffer.ToArray(), StatusCodes.Status200OK);
                if (buffer.Length + n > MaxBytes)
                    return new RequestBody(null, StatusCodes.Status413PayloadTooLarge);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            return new RequestBody(null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? e.StatusCode : StatusCodes.Status400BadRequest);
        }
        catch (IOException e) when (!ClientGone(http, e))
        {
            // Kestrel's chunked reader reports a chunk size it cannot hold (and other broken framing) this way.
            return new RequestBody(null, StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>
    /// The failure is the caller's disconnect (a reset, or the request aborted as it went away), not the server's
    /// fault nor a malformed request: there is no one left to answer.
    /// </summary>
    public static bool ClientGone(HttpContext http, Exception e) =>
        e is Microsoft.AspNetCore.Connections.ConnectionResetException
        || (http.RequestAborted.IsCancellationRequested && e is IOException or OperationCanceledException);
}
