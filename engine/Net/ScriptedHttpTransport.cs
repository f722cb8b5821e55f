namespace Pinecone.Engine.Net;

/// <summary>
/// A transport for tests: records a copy of every request, and answers from a queue of scripted
/// answers (in order), then from <see cref="Handler"/>, else with the network failure
/// "no scripted answer". A scripted answer may be held back (<see cref="EnqueuePending"/>) until the
/// test releases it, which models a transfer that is still running. An answer longer than the request's
/// <see cref="HttpRequestData.MaxAnswerBytes"/> becomes the network failure the real transport gives. Thread-safe.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    public const string UnscriptedError = "no scripted answer";

    private readonly object gate = new();
    private readonly List<HttpRequestData> requests = [];
    private readonly Queue<PendingHttpAnswer> queue = new();
    private readonly List<PendingHttpAnswer> started = [];
    private Func<HttpRequestData, HttpResult?>? handler;

    /// <summary>Answers requests once the queue is empty; returning null falls through to the unscripted failure.</summary>
    public Func<HttpRequestData, HttpResult?>? Handler
    {
        get { lock (gate) return handler; }
        set { lock (gate) handler = value; }
    }

    /// <summary>Copies of every request, in the order they were sent.</summary>
    public IReadOnlyList<HttpRequestData> Requests { get { lock (gate) return requests.ToArray(); } }

    public int RequestCount { get { lock (gate) return requests.Count; } }

    public HttpRequestData? LastRequest { get { lock (gate) return requests.Count > 0 ? requests[^1] : null; } }

    /// <summary>Scripted answers not yet taken by a request.</summary>
    public int QueuedCount { get { lock (gate) return queue.Count; } }

    /// <summary>Held-back answers that a request is waiting on and that have not been released.</summary>
    public IReadOnlyList<PendingHttpAnswer> Waiting { get { lock (gate) return started.Where(p => !p.IsCompleted).ToArray(); } }

    public ScriptedHttpTransport Enqueue(int statusCode, string body) => Enqueue(HttpResult.Answer(statusCode, body));

    public ScriptedHttpTransport Enqueue(HttpResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var answer = new PendingHttpAnswer();
        answer.Complete(result);
        lock (gate) queue.Enqueue(answer);
        return this;
    }

    public ScriptedHttpTransport EnqueueNetworkError(string error = "connection refused") => Enqueue(HttpResult.NetworkFailure(error));

    public ScriptedHttpTransport EnqueueTimeout() => Enqueue(HttpResult.Timeout());

    /// <summary>Queues an answer that stays open until the returned handle is completed.</summary>
    public PendingHttpAnswer EnqueuePending()
    {
        var answer = new PendingHttpAnswer();
        lock (gate) queue.Enqueue(answer);
        return answer;
    }

    /// <summary>Completes every held-back answer that a request waits on with <paramref name="result"/>.</summary>
    public void ReleaseAll(HttpResult result)
    {
        foreach (var answer in Waiting) answer.Complete(result);
    }

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken ct = default)
    {
        if (request is null) return Task.FromResult(HttpResult.NetworkFailure("no request"));
        PendingHttpAnswer? answer;
        Func<HttpRequestData, HttpResult?>? fallback;
        var copy = request.Clone();
        lock (gate)
        {
            requests.Add(copy);
            answer = queue.Count > 0 ? queue.Dequeue() : null;
            fallback = handler;
            if (answer != null) started.Add(answer);
        }

        if (ct.IsCancellationRequested) return Task.FromResult(HttpResult.Cancelled());
        if (answer != null) return answer.Attach(copy, ct);

        if (fallback != null)
        {
            try
            {
                if (fallback(copy) is { } result) return Task.FromResult(Capped(copy, result));
            }
            catch (Exception e)
            {
                return Task.FromResult(HttpResult.NetworkFailure("scripted handler failed: " + e.Message));
            }
        }
        return Task.FromResult(HttpResult.NetworkFailure(UnscriptedError));
    }

    internal static HttpResult Capped(HttpRequestData? request, HttpResult result)
        => request != null && request.MaxAnswerBytes > 0 && !result.IsNetworkError && System.Text.Encoding.UTF8.GetByteCount(result.Text) > request.MaxAnswerBytes
            ? HttpResult.NetworkFailure(HttpClientTransport.TooLargeError)
            : result;
}

/// <summary>A scripted answer that the test completes when it chooses.</summary>
public sealed class PendingHttpAnswer
{
    private readonly TaskCompletionSource<HttpResult> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private HttpRequestData? request;

    /// <summary>The request that took this answer; null until one did.</summary>
    public HttpRequestData? Request { get { lock (gate) return request; } }

    public bool IsCompleted => completion.Task.IsCompleted;

    public void Complete(int statusCode, string body) => Complete(HttpResult.Answer(statusCode, body));

    public void Complete(HttpResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // A taker's answer limit holds as the real transport's would.
        lock (gate) completion.TrySetResult(ScriptedHttpTransport.Capped(request, result));
    }

    public void Fail(string error = "connection reset") => Complete(HttpResult.NetworkFailure(error));

    internal Task<HttpResult> Attach(HttpRequestData taker, CancellationToken ct)
    {
        lock (gate)
        {
            request = taker;
            if (completion.Task.IsCompleted) return Task.FromResult(ScriptedHttpTransport.Capped(taker, completion.Task.Result));
        }
        if (ct.CanBeCanceled)
        {
            var registration = ct.Register(() => completion.TrySetResult(HttpResult.Cancelled()));
            completion.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        }
        return completion.Task;
    }
}
