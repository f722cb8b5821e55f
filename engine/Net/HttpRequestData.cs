namespace Pinecone.Engine.Net;

/// <summary>One HTTP request: method, absolute URL, headers in order, a raw text body sent as UTF-8, and a time-out.</summary>
public sealed class HttpRequestData
{
    public HttpRequestData(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>"GET", "POST", ...</summary>
    public string Method { get; set; }

    /// <summary>An absolute http or https URL.</summary>
    public string Url { get; set; }

    /// <summary>Request headers in the order they are sent; "Content-Type" among them sets the body's type.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = [];

    /// <summary>The body text, sent as its UTF-8 bytes unchanged; null sends no body.</summary>
    public string? Body { get; set; }

    /// <summary>Time-out of the whole transfer in seconds; 0 or less waits without limit.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// The largest answer body taken, in bytes; a longer one (or one that announces a longer length) fails as a network
    /// failure without being read further. 0 or less leaves the transport's own limit.
    /// </summary>
    public int MaxAnswerBytes { get; set; }

    /// <summary>Appends a header; returns this request.</summary>
    public HttpRequestData WithHeader(string name, string value)
    {
        Headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>The value of the first header named <paramref name="name"/> (case-insensitive), or null.</summary>
    public string? GetHeader(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    /// <summary>A copy with its own header list.</summary>
    public HttpRequestData Clone()
    {
        var copy = new HttpRequestData(Method, Url) { Body = Body, TimeoutSeconds = TimeoutSeconds, MaxAnswerBytes = MaxAnswerBytes };
        copy.Headers.AddRange(Headers);
        return copy;
    }

    /// <summary>A POST with a body and its content type.</summary>
    public static HttpRequestData Post(string url, string body, string contentType = "application/json")
        => new HttpRequestData("POST", url) { Body = body }.WithHeader("Content-Type", contentType);
}
