using System.Collections;
using System.Reflection;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Frame-time sampling for the review measurements: wait a span of real time, then record each frame's real interval
/// (milliseconds) while less than the window of real time has passed, and sort the intervals. The percentile rule
/// is each caller's own. A window with no interval at all (one gap longer than the window) leaves the list empty.
/// </summary>
public sealed class PineconeFrameSampler
{
    private readonly List<float> intervals = [];

    /// <summary>The recorded intervals, ascending once <see cref="Run"/> has ended.</summary>
    public IReadOnlyList<float> Intervals => intervals;

    public int Count => intervals.Count;

    /// <summary>Mean interval in milliseconds; 0 without intervals.</summary>
    public double AverageMs => intervals.Count == 0 ? 0d : intervals.Sum(v => (double)v) / intervals.Count;

    /// <summary>The interval at a sorted index; 0 without intervals.</summary>
    public float At(int index) => intervals.Count == 0 ? 0f : intervals[Math.Clamp(index, 0, intervals.Count - 1)];

    /// <summary>The routine: waits <paramref name="waitSeconds"/>, calls <paramref name="onSamplingBegins"/>, samples, sorts.</summary>
    public IEnumerator Run(World world, double waitSeconds, double windowSeconds, Action? onSamplingBegins = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var time = world.Time;
        var waitStart = time.RealtimeSinceStartup;
        while (time.RealtimeSinceStartup - waitStart < waitSeconds) yield return null;
        intervals.Clear();
        onSamplingBegins?.Invoke();
        var begin = time.RealtimeSinceStartup;
        while (true)
        {
            yield return null;
            if (time.RealtimeSinceStartup - begin >= windowSeconds) break;
            intervals.Add(time.RealDeltaTime * 1000f);
        }
        intervals.Sort();
    }

    /// <summary>The application's version (the entry assembly's informational version, else its version).</summary>
    public static string ApplicationVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(PineconeFrameSampler).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
    }

    /// <summary>The managed heap's allocated bytes, the engine's memory figure.</summary>
    public static long AllocatedBytes() => GC.GetTotalMemory(false);
}
