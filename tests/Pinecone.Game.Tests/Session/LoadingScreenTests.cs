/*
 * Checks the routine that keeps telling the host that loading has finished, for as long as the
 * loading extra is present. Rig joins a world of two scenes to an in-memory host bridge; its Run
 * method steps the world at 60 frames a second and notes in CallTimes the unscaled time of the
 * signals, from which the tests judge their rhythm.
 */
using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class LoadingScreenTests
{
    private sealed class Rig
    {
        public readonly World World = new();
        public readonly InMemoryHostBridge Host = new(TownAccountClient383.HostPackage);
        public readonly List<double> CallTimes = [];

        public Rig()
        {
            HostWorld.Install(World, Host);
            World.Scenes.Register("town", w => w.CreateObject("Town"));
            World.Scenes.Register("home", w => w.CreateObject("Home"));
            // Registered before the first scene is loaded, so the loading screen is there from the
            // first frame.
            TownLoadingScreen.Register(World);
            World.LoadSceneImmediate("town");
        }

        public void Run(double seconds)
        {
            var end = World.Time.UnscaledTimeDouble + seconds;
            // The small margin keeps rounding in the summed frame times from adding a frame.
            while (World.Time.UnscaledTimeDouble < end - 1e-9)
            {
                var before = Host.CallsTo("townLoadingFinished").Count;
                World.Step(1f / 60f);
                if (Host.CallsTo("townLoadingFinished").Count > before) CallTimes.Add(World.Time.UnscaledTimeDouble);
            }
        }
    }

    [Fact]
    public void TheHostHearsLoadingFinishedEveryQuarterSecondWhileTheExtraIsPresent()
    {
        var rig = new Rig();
        rig.Host.SetExtra(TownLoadingScreen.LoadingExtra, "1");
        rig.World.Time.TimeScale = 0; // real time, not game time

        rig.Run(1.0);

        Assert.Equal(1 / 60.0, rig.CallTimes[0], 6);
        // Signals start at 1/60 s. Even at the shortest gap of 0.25 s the fifth would come at
        // about 1.017 s, after the run has ended.
        Assert.Equal(4, rig.CallTimes.Count);
        Assert.All(rig.CallTimes.Zip(rig.CallTimes.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.25, 0.25 + 1 / 30.0));
        Assert.All(rig.Host.CallsTo("townLoadingFinished"), c => Assert.Empty(c.Args));
        Assert.Contains(TownLoadingScreen.LoadingExtra, rig.Host.Extras.Keys);
    }

    [Fact]
    public void WithoutTheExtraNothingIsCalledButTheRoutineKeepsPolling()
    {
        var rig = new Rig();
        rig.Run(1.0);
        Assert.Empty(rig.Host.Calls);

        rig.Host.SetExtra(TownLoadingScreen.LoadingExtra, "1");
        rig.Run(0.5);
        // A range, because the extra appears at an unknown point between two polls.
        Assert.InRange(rig.CallTimes.Count, 1, 3);
    }

    [Fact]
    public void TheSignalSurvivesSceneChanges()
    {
        var rig = new Rig();
        rig.Host.SetExtra(TownLoadingScreen.LoadingExtra, "1");
        rig.Run(0.3);
        rig.World.LoadScene("home");
        rig.Run(0.1);
        Assert.NotNull(rig.World.FindByName(TownLoadingScreen.ObjectName));
        Assert.Null(rig.World.FindByName("Town"));

        var before = rig.CallTimes.Count;
        rig.Run(1.0);
        Assert.Equal(before + 4, rig.CallTimes.Count);
        // The scene change must neither destroy the loading screen nor add a second one, which
        // would double the signals.
        Assert.Single(rig.World.FindAll<TownLoadingScreen>());
    }

    [Fact]
    public void ABrokenBridgeEndsTheSignal()
    {
        var rig = new Rig();
        rig.Host.SetExtra(TownLoadingScreen.LoadingExtra, "1");
        rig.Host.FailActivityMethod("townLoadingFinished");
        using var log = Pinecone.Engine.Logging.Log.Capture();
        rig.Run(1.0);
        // The failed call is still recorded, so a single entry means that the routine ended there
        // and did not try again.
        Assert.Single(rig.Host.CallsTo("townLoadingFinished"));
        Assert.Contains(log.Errors, l => l.StartsWith("ENGINE routine_failed", StringComparison.Ordinal));
    }
}
