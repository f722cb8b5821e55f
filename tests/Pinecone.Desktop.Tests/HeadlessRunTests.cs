using Pinecone.Desktop.HostStandIn;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>Ends the run once a log line holding <paramref name="fragment"/> was written.</summary>
    private sealed class QuitOnLine(LogCapture log, string fragment) : IDesktopLayer
    {
        /// <summary>
        /// Looks through the captured log before each frame, so the run ends at the first frame
        /// boundary after the line appears.
        /// </summary>
        public void BeforeFrame(World world)
        {
            if (log.Contains(fragment)) world.Quit(0);
        }
    }

    [Fact]
    public void TheTownWithItsEmbeddedServerAndHostStandInAcceptsItsFirstState()
    {
        const string Accepted = "TOWN_SESSION383 accepted path=redeem";
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = Log.Capture();
            // Without --scene the default town loads, and without a server address in the host
            // options the session starts its own server. The 30 seconds are a limit for a run that
            // never gets accepted.
            var options = DesktopOptions.Parse(["--headless", "--seconds", "30", "--data-dir", folder], out _)!;
            var session = new DesktopSession(options, new DesktopHostOptions(), _ => [new QuitOnLine(log, Accepted)]);

            Assert.Equal(0, session.Run());
            Assert.True(log.Contains(Accepted), string.Join("\n", log.Lines.TakeLast(20)));
            Assert.True(log.Contains("HOST start server=http://127.0.0.1:"));
            // The server runs in process; the game is not embedded in a host app.
            var start = Assert.Single(log.Lines, l => l.StartsWith("HOST start ", StringComparison.Ordinal));
            Assert.Contains(" server_in_process=true ", start, StringComparison.Ordinal);
            Assert.Contains(" embedded_host=false", start, StringComparison.Ordinal);
            Assert.Empty(log.Errors);
            // A run that reaches its own limit can return 0 as well, so the exit code alone does
            // not show why it ended; the clock does.
            Assert.True(session.World!.Time.UnscaledTimeDouble < 30, "the run ended at the first accepted state, not at its time limit");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>Asks the session to stop from another thread, as a signal handler does, once <paramref name="frame"/> frames ran.</summary>
    private sealed class StopAtFrame(Func<DesktopSession> session, int frame) : IDesktopLayer
    {
        /// <summary>
        /// The results of the two stop requests, in the order they were made.
        /// </summary>
        public readonly List<bool> Answers = [];

        public void BeforeFrame(World world)
        {
            // Acts at one frame count alone, so the pair of requests is made once and not repeated
            // on later frames.
            if (world.Time.FrameCount != frame) return;
            // Waiting on Result holds the frame loop until the other thread has its answer.
            // RequestStop must therefore return without waiting for a frame to finish, or this
            // would deadlock.
            Answers.Add(Task.Run(() => session().RequestStop("SIGTERM")).Result);
            Answers.Add(Task.Run(() => session().RequestStop("SIGINT")).Result);
        }
    }

    [Fact]
    public void AStopSignalEndsTheRunBetweenFramesAndTellsTheWorld()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = Log.Capture();
            var options = DesktopOptions.Parse(["--headless", "--scene", "ZiroHome", "--frames", "100000", "--data-dir", folder], out _)!;
            DesktopSession? session = null;
            // The layer has to exist before the session that takes it, so it gets a function that
            // reads the variable later, during the run, when the session has been assigned.
            var stop = new StopAtFrame(() => session!, 3);
            session = new DesktopSession(options, new DesktopHostOptions(), _ => [stop]);

            Assert.Equal(0, session.Run());
            // The first request is accepted and the second refused because a stop is already under
            // way. The log must agree: one stop line, naming the first signal.
            Assert.Equal([true, false], stop.Answers);
            // The limit of 100000 frames would let an ignored stop run on for long, so a count
            // below 10 proves the stop took effect soon after frame 3.
            Assert.True(session.World!.Time.FrameCount < 10, "the run went on after the stop");
            var line = Assert.Single(log.Lines, l => l.StartsWith("DESKTOP stop ", StringComparison.Ordinal));
            Assert.Contains("signal=SIGTERM", line, StringComparison.Ordinal);
            Assert.True(log.Contains("application_quitting"), "the components were not told of the quit");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheDataFolderIsMadeForTheOwnerOnly()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var root = Path.Combine(Path.GetTempPath(), "pinecone-headless-" + Guid.NewGuid().ToString("N"));
        // Neither root nor its child exists yet, so the run has to create both, and the parent is
        // checked for mode 700 as well as the data folder itself.
        var folder = Path.Combine(root, "data");
        try
        {
            var options = DesktopOptions.Parse(["--headless", "--scene", "ZiroHome", "--frames", "2", "--data-dir", folder], out _)!;
            Assert.Equal(0, new DesktopSession(options, new DesktopHostOptions(), _ => []).Run());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(root));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AnInputScriptPressesTheDogHomesButtonsAndTheLogShowsTheCommand()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // The script sits next to the data folder, not in it, so the session still creates its
            // data folder itself.
            var script = Path.Combine(folder, "input.txt");
            // The portrait overlay's action toggle, then the first action of the grid (window pixels of a 720x1280 screen).
            File.WriteAllLines(script, ["# open the grid, then the first action", "0.5 click 591 1078", "1.0 click 124 968"]);
            using var log = Log.Capture();
            // A fixed step of 0.05 s makes the run about 40 frames long whatever the machine's
            // speed. The clicks at 0.5 s and 1.0 s leave time for the grid to open between them
            // and for the answer to appear after the second. Their coordinates depend on the
            // overlay's layout at 720x1280, so moving a button means changing them.
            var options = DesktopOptions.Parse(["--headless", "--scene", "ZiroHome", "--seconds", "2", "--fixed-dt", "0.05",
                "--data-dir", Path.Combine(folder, "data"), "--input-script", script], out _)!;

            Assert.Equal(0, new DesktopSession(options, new DesktopHostOptions(), _ => []).Run());
            Assert.True(log.Contains("INPUT play line=2 action=click"));
            Assert.True(log.Contains("INPUT play line=3 action=click"));
            // The feedback text comes from the dog's side of the game, so it proves that the
            // second click hit a command and was not merely played.
            Assert.True(log.Contains("DESKTOP dog_feedback text=\"小狗听懂了："), string.Join("\n", log.Lines.TakeLast(20)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AnUnknownSceneOrAnUnreadableInputScriptIsAUsageErrorThatStartsNothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = Log.Capture();
            var scene = DesktopOptions.Parse(["--headless", "--frames", "1", "--scene", "nowhere", "--data-dir", folder], out _)!;
            // The scene name is checked before anything is started, hence the usage error together
            // with a log free of any server line.
            Assert.Equal(DesktopSession.UsageError, new DesktopSession(scene, new DesktopHostOptions(), _ => []).Run());
            Assert.False(log.Contains("TOWN_SERVER listening"), "no server is started for a run that cannot begin");
            var script = DesktopOptions.Parse(["--headless", "--frames", "1", "--input-script", Path.Combine(folder, "none.txt"), "--data-dir", folder], out _)!;
            Assert.Equal(DesktopSession.UsageError, new DesktopSession(script, new DesktopHostOptions(), _ => []).Run());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
