using System.Diagnostics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Stage timings of the retail streaming for the retail stream probe: off at start-up, and then free (<see cref="Begin"/>
/// returns 0 and <see cref="End"/> returns at once). One recorder per process, as the probe that reads it.
/// </summary>
public static class PineconeStreamTiming
{
    /// <summary>One timed stage; keys in this order.</summary>
    public sealed class Stage
    {
        public int frame;
        public string name = "";
        public string id = "";
        public double ms;
        public double time;
    }

    public static bool Enabled { get; set; }

    public static List<Stage> Stages { get; } = new(1024);

    /// <summary>The world whose frame count and real time stamp the stages (the retail backend sets it).</summary>
    public static World? Clock { get; set; }

    /// <summary>A high-resolution timestamp while recording, else 0.</summary>
    public static long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Appends a stage from <paramref name="start"/> until now, when recording and <paramref name="start"/> is not 0.</summary>
    public static void End(string name, string? id, long start)
    {
        if (start == 0 || !Enabled) return;
        var clock = Clock;
        Stages.Add(new Stage
        {
            frame = clock?.Time.FrameCount ?? 0,
            name = name ?? "",
            id = id ?? "",
            ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds,
            time = clock?.Time.RealtimeSinceStartup ?? 0,
        });
    }

    /// <summary>A stage of about zero length.</summary>
    public static void Mark(string name, string? id) => End(name, id, Begin());
}
