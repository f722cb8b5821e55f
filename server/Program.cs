/*
 * Runs the server from the command line until a signal stops it. Main sets defaults, lets TryParse
 * overwrite them in the same options object, then installs logging and signal handlers before
 * starting the host. It then waits on a cancellation token that the handlers cancel, and disposes
 * the host on the way out. The exit code is 2 for bad arguments, 1 for a start that fails with one
 * of the caught exceptions, and 0 after a requested stop.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Pinecone.TownServer;

/// <summary>The town server as its own program: <c>--port N --data DIR [--control] [--bind ADDRESS]</c>.</summary>
public static class Program
{
    private const string Usage = "usage: Pinecone.TownServer [--port N] [--data DIR] [--control] [--bind ADDRESS]";

    public static async Task<int> Main(string[] args)
    {
        var options = new TownServerOptions { Port = 8080, DataFolder = Path.Combine(Environment.CurrentDirectory, "town-data") };
        if (!TryParse(args, options, out string? error))
        {
            await Console.Error.WriteLineAsync(error + Environment.NewLine + Usage).ConfigureAwait(false);
            return 2;
        }
        // Lines can be logged from several threads at once; the lock keeps the calls to the writer
        // one at a time.
        var gate = new object();
        options.Log = line =>
        {
            lock (gate)
                Console.Out.WriteLine(line);
        };

        // Declared before the two registrations, so it is disposed after them, as using
        // declarations unwind in reverse order.
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM stop the server cleanly: running requests finish, the store closes.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        void Stop(PosixSignalContext context)
        {
            // Without this the runtime would go on to the signal's default action and end the
            // process before the host is disposed.
            context.Cancel = true;
            stop.Cancel();
        }

        TownServerHost host;
        try
        {
            host = await TownServerHost.StartAsync(options, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            await Console.Error.WriteLineAsync("TOWN_SERVER failed " + e.Message).ConfigureAwait(false);
            return 1;
        }
        await using (host.ConfigureAwait(false))
        {
            try
            {
                // This delay ends only by cancellation, so the exception caught below is the
                // normal way out. Leaving the enclosing block then disposes the host before 0 is
                // returned.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            options.Log("TOWN_SERVER stopping");
        }
        return 0;
    }

    /// <summary>
    /// Writes each value into options as it is read, so a repeated option keeps its last value, and
    /// a failure can leave earlier ones applied. On success error is null; on failure it holds the
    /// text Main prints above the usage line.
    /// </summary>
    internal static bool TryParse(string[] args, TownServerOptions options, out string? error)
    {
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so a consumed value is not then read as an option.
            // When nothing follows it returns null, which the "--port", "--data" and "--bind"
            // checks all refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--port":
                    // NumberStyles.None admits digits alone, so "-1", "+80" and " 80" fail to
                    // parse. That leaves only the upper bound to test, and 0 is accepted.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = "--port needs a number from 0 to 65535";
                        return false;
                    }
                    options.Port = port;
                    break;
                case "--data":
                    string? dir = Next();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data needs a folder";
                        return false;
                    }
                    // Makes a relative folder absolute against the current directory at parse
                    // time, so a later change of directory does not move the data.
                    options.DataFolder = Path.GetFullPath(dir);
                    break;
                case "--control":
                    options.EnableControl = true;
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Next(), out var address))
                    {
                        error = "--bind needs an IP address";
                        return false;
                    }
                    options.BindAddress = address;
                    break;
                default:
                    error = "unknown option " + a;
                    return false;
            }
        }
        return true;
    }
}
