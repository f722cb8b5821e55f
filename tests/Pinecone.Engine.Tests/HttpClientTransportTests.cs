/*
 * Tests HttpClientTransport against real sockets and against made-up answers.
 * HttpClientTransportTests sends requests to a LoopbackHttpServer, whose Respond function picks
 * the raw answer and whose Received list shows what arrived; timeouts, refusals and cancelling
 * must come back as results, not exceptions. AnswerCapTests replaces the network with a handler
 * that streams a body of any size and counts the bytes read, to prove that the cap stops the
 * transfer early. The server accepts connections in a background loop and serves each one in its
 * own task until it is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pinecone.Engine.Net;

namespace Pinecone.Engine.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so every case has its own server, port and list
/// of received requests.
/// </summary>
public sealed class HttpClientTransportTests : IAsyncDisposable
{
    private readonly LoopbackHttpServer server = new();
    private readonly HttpClientTransport transport = new(HttpClientTransport.CreateHandler());

    public async ValueTask DisposeAsync()
    {
        // The client side closes first, so the transport holds no connections by the time the
        // server shuts down.
        transport.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_post_carries_its_method_path_headers_and_raw_UTF8_body()
    {
        server.Respond = _ => LoopbackHttpServer.Response(200, "OK", "{\"状态\":\"好\"}", "Content-Type: application/json");
        const string body = "{\"ticket\":\"松果\",\"n\":1}";
        var request = HttpRequestData.Post(server.Url("/api/town-client/sync"), body).WithHeader("Authorization", "Town abc-_0");
        request.TimeoutSeconds = 20;

        var result = await transport.SendAsync(request);

        Assert.True(result.Succeeded);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"状态\":\"好\"}", result.Text); // no charset given: UTF-8
        Assert.Null(result.Error);

        var seen = Assert.Single(server.Received);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/api/town-client/sync", seen.Target);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("Town abc-_0", seen.Header("Authorization"));
        Assert.Equal(Encoding.UTF8.GetBytes(body), seen.Body);
        // The length must count bytes, not characters: each of the two ideographs takes 3 bytes in
        // UTF-8, so this body has 21 characters but 25 bytes.
        Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture), seen.Header("Content-Length"));
    }

    [Fact]
    public async Task A_request_without_a_body_sends_no_content()
    {
        server.Respond = _ => LoopbackHttpServer.Response(204, "No Content", "");
        var result = await transport.SendAsync(new HttpRequestData("GET", server.Url("/ping")));

        Assert.Equal(204, result.StatusCode);
        Assert.Equal("", result.Text);
        var seen = Assert.Single(server.Received);
        Assert.Equal("GET", seen.Method);
        Assert.Null(seen.Header("Content-Type"));
        Assert.Empty(seen.Body);
    }

    [Theory]
    [InlineData(401, "Unauthorized", "{\"error\":\"expired\"}")]
    [InlineData(500, "Internal Server Error", "boom")]
    [InlineData(404, "Not Found", "")]
    public async Task An_error_status_is_an_answer_with_its_text_not_a_network_error(int status, string reason, string body)
    {
        server.Respond = _ => LoopbackHttpServer.Response(status, reason, body);
        var result = await transport.SendAsync(HttpRequestData.Post(server.Url("/x"), "{}"));

        Assert.Equal(status, result.StatusCode);
        Assert.Equal(body, result.Text);
        Assert.False(result.IsNetworkError);
        Assert.True(result.IsHttpError);
        Assert.False(result.Succeeded);
    }

    [Fact]
    public async Task A_redirect_is_returned_as_the_answer_and_not_followed()
    {
        // A followed redirect would come back as 200 with the text "followed" and add a second
        // target to Received.
        server.Respond = seen => seen.Target == "/start"
            ? LoopbackHttpServer.Response(302, "Found", "moved", "Location: " + server.Url("/elsewhere"))
            : LoopbackHttpServer.Response(200, "OK", "followed");

        var result = await transport.SendAsync(HttpRequestData.Post(server.Url("/start"), "{}"));

        Assert.Equal(302, result.StatusCode);
        Assert.Equal("moved", result.Text);
        Assert.Equal(["/start"], server.Received.Select(r => r.Target));
    }

    [Fact]
    public async Task An_answer_that_does_not_come_in_time_is_a_timeout_with_status_0()
    {
        server.Respond = _ => null; // hold the connection open and never answer
        var request = HttpRequestData.Post(server.Url("/slow"), "{}");
        request.TimeoutSeconds = 0.3;

        var result = await transport.SendAsync(request);

        Assert.Equal(0, result.StatusCode);
        Assert.True(result.TimedOut);
        Assert.True(result.IsNetworkError);
        Assert.Equal("timeout", result.Error);
        Assert.Equal("", result.Text);
        Assert.Single(server.Received); // it did reach the server
    }

    [Fact]
    public async Task A_refused_connection_is_a_network_error_with_status_0()
    {
        // Port 0 makes the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused at once instead of timing out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var result = await transport.SendAsync(HttpRequestData.Post($"http://127.0.0.1:{port}/x", "{}"));

        Assert.Equal(0, result.StatusCode);
        Assert.True(result.IsNetworkError);
        Assert.False(result.TimedOut);
        // The wording comes from the platform, so the test asks only that there is some.
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
    }

    [Fact]
    public async Task Cancelling_the_caller_ends_the_transfer_without_throwing()
    {
        server.Respond = _ => null;
        using var cancel = new CancellationTokenSource();
        var pending = transport.SendAsync(HttpRequestData.Post(server.Url("/hang"), "{}"), cancel.Token);
        // Waits until the server has the request, so that cancelling hits a transfer under way and
        // not one that has yet to start.
        await server.WaitForRequestsAsync(1);
        cancel.Cancel();

        var result = await pending;
        Assert.Equal(0, result.StatusCode);
        // Both a timeout and a cancelled caller give status 0; the error text and TimedOut tell
        // them apart.
        Assert.Equal("cancelled", result.Error);
        Assert.False(result.TimedOut);
    }

    [Theory]
    [InlineData("url:not a url")]
    [InlineData("url:/relative/path")]
    [InlineData("url:ftp://127.0.0.1/file")]
    [InlineData("method")]
    [InlineData("header-value-line-break")]
    [InlineData("header-name-blank")]
    [InlineData("header-name-empty")]
    public async Task An_unusable_request_fails_as_a_result_and_never_reaches_the_server(string fault)
    {
        // The server would answer 200, so a request that got through would show in both the status
        // and Received.
        server.Respond = _ => LoopbackHttpServer.Response(200, "OK", "reached");
        // Cases starting with "url:" carry the address after the first four characters:
        // "url:/relative/path" posts to "/relative/path". The rest name a fault to build, and the
        // empty header name falls to the last arm.
        var request = fault switch
        {
            _ when fault.StartsWith("url:", StringComparison.Ordinal) => new HttpRequestData("POST", fault[4..]),
            "method" => new HttpRequestData("BAD METHOD", server.Url("/")),
            "header-value-line-break" => HttpRequestData.Post(server.Url("/"), "{}").WithHeader("X-Injected", "a\r\nEvil: 1"),
            "header-name-blank" => HttpRequestData.Post(server.Url("/"), "{}").WithHeader("Bad Name", "v"),
            _ => HttpRequestData.Post(server.Url("/"), "{}").WithHeader("", "v"),
        };

        var result = await transport.SendAsync(request);

        Assert.Equal(0, result.StatusCode);
        Assert.True(result.IsNetworkError);
        Assert.False(result.TimedOut);
        Assert.Empty(server.Received);
    }

    [Fact]
    public async Task The_shared_client_transport_works_too()
    {
        server.Respond = _ => LoopbackHttpServer.Response(200, "OK", "shared");
        // The constructor without arguments uses the shared client, so this transport is not
        // disposed here.
        var result = await new HttpClientTransport().SendAsync(HttpRequestData.Post(server.Url("/s"), "{}"));
        Assert.Equal("shared", result.Text);
    }
}

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 that records requests and answers with raw text.</summary>
/// <summary>Answers of a size chosen by the test, streamed on demand, with the bytes the client actually read counted.</summary>
public sealed class AnswerCapTests
{
    /// <summary>
    /// Produces the given number of spaces without storing them, so even a body of long.MaxValue
    /// bytes costs no memory. It cannot seek and refuses Length, so StreamContent cannot work out a
    /// size by itself; the size is known only when the test announces it.
    /// </summary>
    private sealed class EndlessStream(long length) : Stream
    {
        public long Served;

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The smaller value never exceeds count, so the cast to int cannot overflow. Once
            // everything is served it is 0, which readers take as the end of the stream.
            var n = (int)Math.Min(count, length - Served);
            Array.Fill(buffer, (byte)' ', offset, n);
            Served += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Answers straight from the function, without a network, so the address in the request is
    /// never contacted.
    /// </summary>
    private sealed class Handler(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => Task.FromResult(answer());
    }

    /// <summary>
    /// Exactly 1,048,576 bytes are still accepted; one more is refused, as the cases on either side
    /// of the limit show.
    /// </summary>
    private const int Cap = 1024 * 1024;

    [Theory]
    [InlineData(Cap, true, true)]
    [InlineData(Cap, false, true)]
    [InlineData(Cap + 1L, true, false)]
    [InlineData(Cap + 1L, false, false)]
    [InlineData(100_000_000L, true, false)]
    [InlineData(long.MaxValue, false, false)]
    public async Task An_answer_over_the_requests_cap_fails_without_being_read_further(long length, bool announced, bool read)
    {
        var body = new EndlessStream(length);
        using var transport = new HttpClientTransport(new Handler(() =>
        {
            var content = new StreamContent(body);
            // With null the answer has no Content-Length, so the transport can notice an oversized
            // body only by counting while it reads.
            content.Headers.ContentLength = announced ? length : null;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        }));
        var request = HttpRequestData.Post("http://127.0.0.1:9/api", "{}");
        request.MaxAnswerBytes = Cap;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var result = await transport.SendAsync(request);

        // Reading the largest body to its end would take practically for ever, so a transport that
        // ignored the cap would not pass.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the refusal took " + watch.Elapsed);
        if (read)
        {
            Assert.Equal(200, result.StatusCode);
            // Each space is one byte in UTF-8, so the character count equals the byte count.
            Assert.Equal(Cap, result.Text.Length);
            return;
        }
        Assert.True(result.IsNetworkError);
        Assert.StartsWith(HttpClientTransport.TooLargeError, result.Error);
        // Without an announced length the transport has to read past the cap to notice the excess.
        // It may overshoot by up to 64 KiB, so at most 1,114,112 bytes are served.
        Assert.True(body.Served <= Cap + 64 * 1024, "read " + body.Served + " bytes");
        // An announced length over the cap is enough to refuse the answer before the first byte of
        // the body is read.
        if (announced) Assert.Equal(0, body.Served);
    }

    [Fact]
    public async Task The_scripted_transport_holds_the_same_cap()
    {
        // With a cap of 10, the answer of 11 characters is refused and the one of exactly 10
        // passes, the same inclusive limit as the real transport.
        var scripted = new ScriptedHttpTransport().Enqueue(200, new string('x', 11)).Enqueue(200, new string('x', 10));
        var request = new HttpRequestData("GET", "http://127.0.0.1/") { MaxAnswerBytes = 10 };
        Assert.StartsWith(HttpClientTransport.TooLargeError, (await scripted.SendAsync(request)).Error);
        Assert.Equal(10, (await scripted.SendAsync(request)).Text.Length);
    }
}

/// <summary>
/// Handles one request per connection, takes the body size from Content-Length alone, and closes
/// after answering. Set Respond before sending, since it is called as soon as a request has been
/// read in full.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<ReceivedHttpRequest> received = new();
    /// <summary>
    /// Guarded by locking the list itself: the accept loop adds to it while DisposeAsync may be
    /// walking it.
    /// </summary>
    private readonly List<TcpClient> clients = [];
    private readonly Task acceptLoop;

    /// <summary>
    /// The listener must start before the port is read, because port 0 becomes a real number only
    /// when the socket is bound. AcceptAsync runs up to its first wait inside this call, so the
    /// server is accepting when the constructor returns.
    /// </summary>
    public LoopbackHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Raw answer for a request; null keeps the connection open without answering.</summary>
    public Func<ReceivedHttpRequest, string?> Respond { get; set; } = _ => Response(200, "OK", "");

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<ReceivedHttpRequest> Received => received.ToArray();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Extra headers come as whole "Name: value" lines. Content-Length counts UTF-8 bytes, matching
    /// how ServeAsync encodes the answer; a character count would cut off Chinese text. The close
    /// header fits a server that ends the connection after one answer.
    /// </summary>
    public static string Response(int status, string reason, string body, params string[] headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        foreach (var header in headers) sb.Append(header).Append("\r\n");
        sb.Append("Content-Length: ").Append(Encoding.UTF8.GetByteCount(body)).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n").Append(body);
        return sb.ToString();
    }

    /// <summary>
    /// Checks every 5 ms. After 10 seconds the delay throws, so a request that never comes fails
    /// the test instead of hanging it.
    /// </summary>
    public async Task WaitForRequestsAsync(int count)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (received.Count < count) await Task.Delay(5, limit.Token);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                lock (clients) clients.Add(client);
                // Not awaited, so a connection held open without an answer cannot keep later ones
                // from being accepted.
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            int headEnd;
            // One read may end anywhere, even inside the blank line that closes the head, so
            // everything gathered so far is searched again after each chunk.
            while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
            {
                var n = await stream.ReadAsync(chunk, stop.Token);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n));
            }
            var head = Encoding.ASCII.GetString(buffer.ToArray(), 0, headEnd).Split("\r\n");
            var requestLine = head[0].Split(' ');
            var headers = head.Skip(1).Select(line => line.Split(':', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1].Trim())).ToList();
            // Without the header, FirstOrDefault gives an empty pair whose Value is null, so the
            // length becomes 0 and no body is awaited.
            var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0",
                System.Globalization.CultureInfo.InvariantCulture);
            // Skips the four bytes of the blank line. The read that completed the head may already
            // have brought part of the body, which is kept here.
            var body = buffer.Skip(headEnd + 4).ToList();
            while (body.Count < length)
            {
                var n = await stream.ReadAsync(chunk, stop.Token);
                if (n == 0) return;
                body.AddRange(chunk.AsSpan(0, n));
            }
            var request = new ReceivedHttpRequest(requestLine[0], requestLine[1], headers, body.ToArray());
            // Recorded before the answer is chosen, so tests can see and wait for a request that
            // is never answered.
            received.Enqueue(request);

            var answer = Respond(request);
            if (answer == null)
            {
                // Keeps the connection open until the server is disposed; the cancelled delay then
                // ends this task through the catch below.
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Gives the index of the first byte of the blank-line sequence, or -1 while it is incomplete.
    /// "GET / HTTP/1.1" followed by two line breaks gives 14. The loop bound keeps the look-ahead
    /// of three bytes inside the list.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n') return i;
        return -1;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept and the held connections. The loop is awaited before
        // the token source is disposed, because it reads the token on every turn.
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var client in clients) client.Dispose();
        await acceptLoop;
        stop.Dispose();
    }
}

internal sealed record ReceivedHttpRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// Header names are compared without regard to case. The first match wins, and a missing header
    /// gives null, which lets a test assert that it was not sent.
    /// </summary>
    public string? Header(string name)
        => Headers.Where(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}
