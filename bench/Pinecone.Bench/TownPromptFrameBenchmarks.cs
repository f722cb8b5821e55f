using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Host;
using Pinecone.Engine.Input;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;
using Pinecone.Game.Town;
using Pinecone.TownServer;

namespace Pinecone.Bench;

/// <summary>
/// One frame of the town (the world stepped headless: logic, the GUI pass with its draw list, no drawing backend) with
/// the construction prompt showing, connected to a town server in process with a copy of the "dog" account, on a
/// portrait screen. The memory column counts every thread (the server's in process too) and the idle town's refresh
/// of its state every 15 s of its clock (one answer in 450 frames at 1/30 s); the main thread's own bytes a frame are
/// printed at the end of each run as a "TOWN_PROMPT_FRAME main_thread_alloc" line (median, mean, frames).
/// </summary>
[MemoryDiagnoser]
public class TownPromptFrameBenchmarks
{
    public const string PromptTitle = "已满足以下建筑的建设条件";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinecone-bench-" + Guid.NewGuid().ToString("N"));
    private TownServerHost server = null!;
    private World world = null!;
    private TownAccountClient383 client = null!;
    private readonly long[] frameBytes = new long[1 << 20];
    private long frames;

    [GlobalSetup]
    public void Setup()
    {
        server = TownServerHost.StartAsync(new TownServerOptions { DataFolder = Path.Combine(folder, "server"), Port = 0, DurableCommits = false })
            .GetAwaiter().GetResult();
        if (!server.CreateAccount("bench-dog", "dog")) throw new InvalidOperationException("the bench account was not made");

        world = new World(new WorldOptions { RandomSeed = 7, DataFolder = Path.Combine(folder, "world") });
        world.Services.Set<IHttpTransport>(new HttpClientTransport());
        HostWorld.Install(world, new InMemoryHostBridge(TownAccountClient383.HostPackage));
        world.Gui();
        world.Input().Injector.SetScreen(720, 1280);
        ContentScenes.RegisterAll(world);
        if (!world.LoadSceneImmediate(TownScene.Name)) throw new InvalidOperationException("the town did not load");

        var director = world.FindFirst<TownArrival388>() ?? throw new InvalidOperationException("the town has no director");
        client = director.account ?? throw new InvalidOperationException("the town has no account client");
        client.allowDevelopmentEndpoints = true;
        if (!client.BeginHandoff(server.MintHandoff("bench-dog"))) throw new InvalidOperationException("the hand-off was refused");
        var clock = Stopwatch.StartNew();
        while (!world.Gui().DrawList.HasText(PromptTitle) || client.NetworkBusy)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the construction prompt did not show: " + client.Status);
            Thread.Sleep(1);
            world.Step(1f / 30f);
        }
        // Warm every path of the steady frame.
        for (var i = 0; i < 120; i++) world.Step(1f / 30f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var n = (int)Math.Min(frames, frameBytes.Length);
        if (n > 0)
        {
            var sorted = frameBytes[..n];
            Array.Sort(sorted);
            Console.WriteLine($"TOWN_PROMPT_FRAME main_thread_alloc median={sorted[n / 2]} mean={sorted.Average():0.0} max={sorted[^1]} frames={n}");
        }
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a file still held by the OS is left for the temp cleaner */ }
    }

    /// <summary>One frame of 1/30 s with the prompt showing.</summary>
    [Benchmark]
    public void TownPromptFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(1f / 30f);
        frameBytes[frames++ & (frameBytes.Length - 1)] = GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
