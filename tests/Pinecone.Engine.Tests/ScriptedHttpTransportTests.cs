/*
 * Checks the fake HTTP transport that answers requests from a script instead of a network. An
 * answer comes from the queue first, then from Handler, and otherwise is the unscripted failure.
 * Queued entries may also be held open until the test completes, releases or cancels them.
 * Failures arrive as results with an Error text, not as exceptions from the awaited task, and the
 * requests sent are recorded for later inspection.
 */
using Pinecone.Engine.Net;

namespace Pinecone.Engine.Tests;

public class ScriptedHttpTransportTests
{
    [Fact]
    public async Task Queued_answers_come_in_order_then_the_handler_then_the_unscripted_failure()
    {
        var transport = new ScriptedHttpTransport()
            .Enqueue(200, "first")
            .EnqueueNetworkError("connection reset")
            .EnqueueTimeout();

        var a = await transport.SendAsync(HttpRequestData.Post("http://t/a", "1"));
        var b = await transport.SendAsync(HttpRequestData.Post("http://t/b", "2"));
        var c = await transport.SendAsync(HttpRequestData.Post("http://t/c", "3"));
        // The three answers match the order of the Enqueue calls; a network error has status 0 and
        // carries its text in Error.
        Assert.Equal((200, "first"), (a.StatusCode, a.Text));
        Assert.Equal((0, "connection reset"), (b.StatusCode, b.Error));
        Assert.True(c.TimedOut);

        // The queue is empty by now, so the handler decides. It returns 401 for a URL ending in
        // "/known" and null for "/other", and null leads to UnscriptedError.
        transport.Handler = r => r.Url.EndsWith("/known", StringComparison.Ordinal) ? HttpResult.Answer(401, "{\"error\":\"x\"}") : null;
        var d = await transport.SendAsync(HttpRequestData.Post("http://t/known", "4"));
        var e = await transport.SendAsync(HttpRequestData.Post("http://t/other", "5"));
        Assert.Equal(401, d.StatusCode);
        Assert.Equal(ScriptedHttpTransport.UnscriptedError, e.Error);

        // Requests are recorded in sending order whatever their outcome, including the failed,
        // timed out and unscripted ones.
        Assert.Equal(["http://t/a", "http://t/b", "http://t/c", "http://t/known", "http://t/other"], transport.Requests.Select(r => r.Url));
        Assert.Equal(0, transport.QueuedCount);
    }

    [Fact]
    public async Task Recorded_requests_are_copies_that_later_changes_do_not_touch()
    {
        var transport = new ScriptedHttpTransport().Enqueue(200, "");
        var request = HttpRequestData.Post("http://t/redeem", "{\"ticket\":\"t\"}").WithHeader("Authorization", "Town x");
        request.TimeoutSeconds = 20;
        await transport.SendAsync(request);

        // Changing the body and clearing the headers after the send would show up below if the
        // transport had kept a reference to the caller's object.
        request.Body = "changed";
        request.Headers.Clear();

        var seen = transport.LastRequest!;
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"ticket\":\"t\"}", seen.Body);
        // The test never sets this header itself; Post supplies the JSON content type.
        Assert.Equal("application/json", seen.GetHeader("content-type"));
        Assert.Equal("Town x", seen.GetHeader("Authorization"));
        Assert.Equal(20, seen.TimeoutSeconds);
    }

    [Fact]
    public async Task A_held_back_answer_stays_open_until_released()
    {
        var transport = new ScriptedHttpTransport();
        var held = transport.EnqueuePending();
        // A held answer has no request until a send takes it from the queue.
        Assert.Null(held.Request);

        // The task is not awaited here, because it cannot finish before Complete is called. The
        // request is already attached to the held answer when SendAsync returns.
        var task = transport.SendAsync(HttpRequestData.Post("http://t/sync", "{}"));
        Assert.False(task.IsCompleted);
        Assert.Equal("http://t/sync", held.Request!.Url);
        Assert.Same(held, Assert.Single(transport.Waiting));

        held.Complete(200, "done");
        var result = await task;
        Assert.Equal("done", result.Text);
        Assert.Empty(transport.Waiting);
    }

    [Fact]
    public async Task Release_all_and_cancellation_end_held_answers()
    {
        var transport = new ScriptedHttpTransport();
        transport.EnqueuePending();
        transport.EnqueuePending();
        using var cancel = new CancellationTokenSource();
        // Only the first send gets the token, so cancelling must end that one and leave the second
        // waiting.
        var first = transport.SendAsync(HttpRequestData.Post("http://t/1", "{}"), cancel.Token);
        var second = transport.SendAsync(HttpRequestData.Post("http://t/2", "{}"));

        cancel.Cancel();
        Assert.Equal("cancelled", (await first).Error);
        Assert.False(second.IsCompleted);

        transport.ReleaseAll(HttpResult.NetworkFailure("gone"));
        Assert.Equal("gone", (await second).Error);

        // The token is already cancelled at this point. With nothing queued and no handler, the
        // result is still "cancelled" rather than the unscripted failure.
        var already = transport.SendAsync(HttpRequestData.Post("http://t/3", "{}"), cancel.Token);
        Assert.Equal("cancelled", (await already).Error);
    }

    [Fact]
    public async Task A_throwing_handler_becomes_a_failed_transfer()
    {
        var transport = new ScriptedHttpTransport { Handler = _ => throw new InvalidOperationException("bad script") };
        var result = await transport.SendAsync(HttpRequestData.Post("http://t/x", "{}"));
        // The exception thrown by the handler is turned into a network error whose text includes
        // the exception message.
        Assert.True(result.IsNetworkError);
        Assert.Contains("bad script", result.Error);
    }

    [Fact]
    public async Task Requests_from_many_threads_are_all_recorded_and_answered()
    {
        var transport = new ScriptedHttpTransport();
        // 100 queued answers for 200 parallel sends: the rest must fall through to the handler.
        // The different status codes, 200 and 201, let the counts show that no queued answer was
        // lost or handed out twice.
        for (var i = 0; i < 100; i++) transport.Enqueue(200, "q");
        transport.Handler = _ => HttpResult.Answer(201, "h");

        var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            Task.Run(() => transport.SendAsync(HttpRequestData.Post("http://t/" + i, "{}")))));

        Assert.Equal(200, transport.RequestCount);
        // Each URL carries its own number, so 200 distinct URLs prove that no record was
        // overwritten or duplicated by a parallel send.
        Assert.Equal(200, transport.Requests.Select(r => r.Url).Distinct().Count());
        Assert.Equal(100, results.Count(r => r.StatusCode == 200));
        Assert.Equal(100, results.Count(r => r.StatusCode == 201));
    }
}
