namespace Pinecone.Engine.Net;

/// <summary>
/// Carries one request to its answer. Implementations never throw for a failed transfer: every
/// failure, a time-out and a cancellation included, completes the task with a result of status 0
/// and an error text. The task may complete on any thread.
/// </summary>
public interface IHttpTransport
{
    Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken ct = default);
}
