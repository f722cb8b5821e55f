using Pinecone.Desktop.HostStandIn;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>Ends the run once a log line holding <paramref name="fragment"/> was written.</summary>
    private sealed class QuitOnLine(LogCapture log, string fragment) : IDesktopLayer
    {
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
            var options = DesktopOptions.Parse(["--headless", "--seconds", "30", "--data-dir", folder], out _)!;
            var session = new DesktopSession(options, new DesktopHostOptions(), _ => [new QuitOnLine(log, Accepted)]);

            Assert.Equal(0, session.Run());
            Assert.True(log.Contains(Accepted), string.Join("\n", log.Lines.TakeLast(20)));
            Assert.True(log.Contains("HOST start server=http://127.0.0.1:"));
            Assert.Empty(log.Errors);
            Assert.True(session.World!.Time.UnscaledTimeDouble < 30, "the run ended at the first accepted state, not at its time limit");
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
