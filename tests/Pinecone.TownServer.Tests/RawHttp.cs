using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Pinecone.TownServer.Tests;

/// <summary>Writes bytes to the server as they are, for requests no HTTP client would send, and reads the status.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Text)> SendAsync(TownServerHost host, string head, byte[]? body = null, bool fullBody = true)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", host.Port);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal)), cancel.Token);
        if (body is not null)
        {
            try
            {
                await stream.WriteAsync(body, cancel.Token);
            }
            catch (IOException) when (!fullBody)
            {
                // The server may answer and close before the whole body is written.
            }
        }
        var answer = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel.Token)) > 0)
                answer.Write(buffer, 0, n);
        }
        catch (IOException)
        {
            // A reset after the answer.
        }
        string text = Encoding.UTF8.GetString(answer.ToArray());
        Assert.StartsWith("HTTP/1.1 ", text);
        return (int.Parse(text.AsSpan(9, 3), CultureInfo.InvariantCulture), text);
    }

    /// <summary>A POST head for a path, with "Connection: close" and the given extra header lines.</summary>
    public static string Post(TownServerHost host, string target, params string[] headers) =>
        "POST " + target + " HTTP/1.1\nHost: 127.0.0.1:" + host.Port.ToString(CultureInfo.InvariantCulture) + "\nConnection: close\n"
        + string.Concat(headers.Select(h => h + "\n")) + "\n";
}
