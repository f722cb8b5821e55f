using System.Net;
using System.Text;

namespace Pinecone.Engine.Net;

/// <summary>
/// The real transport over <see cref="HttpClient"/>. Redirects are never followed (a 3xx is the
/// answer), cookies are not kept, each request has its own time-out covering the whole transfer, and
/// the body goes out as the UTF-8 bytes of its text with exactly the Content-Type header given.
/// Nothing about a request (headers, bodies, URLs) is logged here.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>Answers larger than this fail rather than fill memory (a request may ask for less).</summary>
    public const int MaxAnswerBytes = 32 * 1024 * 1024;

    /// <summary>The error of an answer over its request's limit.</summary>
    public const string TooLargeError = "answer too large";

    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(CreateHandler()));

    private readonly HttpClient client;
    private readonly bool ownsClient;

    /// <summary>A transport on the process-wide client (one connection pool for the whole game).</summary>
    public HttpClientTransport()
    {
        client = SharedClient.Value;
    }

    /// <summary>A transport on its own client over <paramref name="handler"/>; disposing the transport disposes both.</summary>
    public HttpClientTransport(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        client = CreateClient(handler);
        ownsClient = true;
    }

    /// <summary>The handler the shared client uses: no redirects, no cookies, pooled connections renewed every two minutes.</summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    };

    private static HttpClient CreateClient(HttpMessageHandler handler) => new(handler, disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request carries its own
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    public async Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken ct = default)
    {
        if (request is null) return HttpResult.NetworkFailure("no request");
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.NetworkFailure("invalid url");

        HttpRequestMessage message;
        try
        {
            message = BuildMessage(request, uri);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            return HttpResult.NetworkFailure("invalid request: " + e.Message);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var limit = TimeLimit(request.TimeoutSeconds);
        if (limit is { } span) timeout.CancelAfter(span);

        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false))
            {
                var cap = request.MaxAnswerBytes > 0 ? Math.Min(request.MaxAnswerBytes, MaxAnswerBytes) : MaxAnswerBytes;
                var bytes = await ReadCappedAsync(response.Content, cap, timeout.Token).ConfigureAwait(false);
                if (bytes == null) return HttpResult.NetworkFailure(TooLargeError + " (over " + cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)");
                return HttpResult.Answer((int)response.StatusCode, Decode(bytes, response.Content.Headers.ContentType?.CharSet));
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return HttpResult.Cancelled();
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Timeout();
        }
        catch (HttpRequestException e)
        {
            return HttpResult.NetworkFailure(Describe(e));
        }
        catch (Exception e)
        {
            // Never throw to the waiting routine; an unexpected failure is still a failed transfer.
            return HttpResult.NetworkFailure(e.GetType().Name + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        if (ownsClient) client.Dispose();
    }

    /// <summary>The whole body, or null as soon as it is known to be longer than <paramref name="cap"/>: nothing more is read.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int cap, CancellationToken ct)
    {
        if (content.Headers.ContentLength > cap) return null;
        using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(cap, 16 * 1024) + 1];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static HttpRequestMessage BuildMessage(HttpRequestData request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        try
        {
            var contentHeaders = new List<KeyValuePair<string, string>>();
            foreach (var header in request.Headers)
            {
                if (string.IsNullOrEmpty(header.Key)) throw new ArgumentException("empty header name");
                if (HasLineBreak(header.Key) || HasLineBreak(header.Value))
                    throw new ArgumentException("line break in header " + (HasLineBreak(header.Key) ? "name" : header.Key));
                if (header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue; // follows the body
                if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value ?? ""))
                    contentHeaders.Add(header);
            }

            if (request.Body != null || contentHeaders.Count > 0)
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body ?? ""));
                foreach (var header in contentHeaders)
                    if (!content.Headers.TryAddWithoutValidation(header.Key, header.Value ?? ""))
                        throw new ArgumentException("invalid header " + header.Key);
                message.Content = content;
            }
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static bool HasLineBreak(string? text) => text != null && text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    private static TimeSpan? TimeLimit(double seconds)
    {
        if (!(seconds > 0)) return null;
        const double MaxSeconds = int.MaxValue / 1000.0; // CancelAfter's range
        return seconds >= MaxSeconds ? null : TimeSpan.FromSeconds(seconds);
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* unknown charset: keep UTF-8 */ }
        }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static string Describe(HttpRequestException e)
    {
        var kind = e.HttpRequestError == HttpRequestError.Unknown ? "connection failed" : e.HttpRequestError.ToString();
        return e.InnerException is { } inner ? kind + ": " + inner.Message : kind + ": " + e.Message;
    }
}
