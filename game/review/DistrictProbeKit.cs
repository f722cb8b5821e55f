using System.Collections;
using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.Review;

/// <summary>
/// The pieces the district-world probes share: real-time waits, the UTC stamp, device facts, the add-once error list,
/// report files and each tool's percentile rule (the rules differ on purpose: each tool keeps its own).
/// </summary>
public static class DistrictProbeKit
{
    /// <summary>Waits until <paramref name="seconds"/> of real time have passed (at least one frame).</summary>
    public static IEnumerator WaitReal(World world, double seconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        var start = world.Time.RealtimeSinceStartup;
        do yield return null;
        while (world.Time.RealtimeSinceStartup - start < seconds);
    }

    /// <summary>
    /// Waits until <paramref name="seconds"/> have passed both in real time and in the frames' unscaled steps: what moves on
    /// the steps has then moved for that span however long the frames were (a step is limited, a busy machine's frame is not).
    /// </summary>
    public static IEnumerator WaitRealAndStepped(World world, double seconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        var start = world.Time.RealtimeSinceStartup;
        var stepped = world.Time.UnscaledTimeDouble;
        do yield return null;
        while (world.Time.RealtimeSinceStartup - start < seconds || world.Time.UnscaledTimeDouble - stepped < seconds);
    }

    /// <summary>Waits <paramref name="frames"/> frames.</summary>
    public static IEnumerator Frames(int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
    }

    /// <summary>UTC time in ISO 8601 round-trip form.</summary>
    public static string Utc(DateTime? time = null) => (time ?? DateTime.UtcNow).ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The UTC time as "yyyyMMdd_HHmmss", for time-stamped folders.</summary>
    public static string Stamp(DateTime? time = null) => (time ?? DateTime.UtcNow).ToUniversalTime().ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);

    public static DeviceFacts Device(World world) => PlatformServices.Of(world).Device;

    public static string Platform(World world) => Device(world).Platform.ToString();

    /// <summary>Adds <paramref name="message"/> unless the same text is already listed; true when added.</summary>
    public static bool AddOnce(List<string> errors, string message)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (errors.Contains(message, StringComparer.Ordinal)) return false;
        errors.Add(message);
        return true;
    }

    /// <summary>A report path made absolute: the option's value, else <paramref name="file"/> in the world's data folder.</summary>
    public static string ReportPath(World world, string option, string file)
    {
        ArgumentNullException.ThrowIfNull(world);
        var value = ProbeSwitch.Value(world.CommandLine, option);
        return string.IsNullOrEmpty(value) ? Path.GetFullPath(Path.Combine(world.DataFolder, file)) : Path.GetFullPath(value);
    }

    /// <summary>Writes the record as indented JSON to <paramref name="path"/>, creating its folder; returns the compact form.</summary>
    public static string WriteReport(string path, object report)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonRecord.Write(report, indented: true));
        return JsonRecord.Write(report);
    }

    /// <summary>
    /// Writes the report to the path <paramref name="where"/> gives (see <see cref="WriteReport"/>); the path written,
    /// or null after logging "<paramref name="probe"/> report_failed" when the path or the file system refused it.
    /// </summary>
    public static string? TryWriteReport(Func<string> where, object report, string probe, out string compact)
    {
        ArgumentNullException.ThrowIfNull(where);
        try
        {
            var path = where();
            compact = WriteReport(path, report);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(probe + " report_failed", ex);
            compact = "";
            return null;
        }
    }

    /// <summary>
    /// The soak's rule: -1 without values; else the sorted copy's element at ceil(count × q) − 1 (double precision),
    /// held within the list.
    /// </summary>
    public static double SoakPercentile(IReadOnlyList<double> values, int count, double q)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (count <= 0) return -1d;
        var sorted = values.Take(count).Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(count * q) - 1, 0, count - 1)];
    }

    /// <summary>The retail probe's rule: the sorted list's element at ⌊(count − 1) × 0.95⌋, the product in single precision; 0 without values.</summary>
    public static float RetailP95(IReadOnlyList<float> sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0) return 0f;
        var product = (float)(sorted.Count - 1) * 0.95f;
        return sorted[Math.Clamp((int)product, 0, sorted.Count - 1)];
    }

    /// <summary>The sampler's rule: 0 without values; else the element at ceil(count × p) − 1, the product in single precision, held within the list.</summary>
    public static float SamplerPercentile(IReadOnlyList<float> sorted, float percentile)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0) return 0f;
        var product = (float)sorted.Count * percentile;
        return sorted[Math.Clamp((int)MathF.Ceiling(product) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>The vegetation probe's rule: the sorted list's element at ⌊(count − 1) × 0.95⌋ (double precision); 0 without values.</summary>
    public static double VegetationP95(IReadOnlyList<double> sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0) return 0d;
        return sorted[Math.Clamp((int)Math.Floor((sorted.Count - 1) * 0.95), 0, sorted.Count - 1)];
    }

    /// <summary>The engine's allocated memory: the managed heap's allocated bytes.</summary>
    public static long AllocatedBytes() => Pinecone.Game.District.PineconeFrameSampler.AllocatedBytes();

    /// <summary>The engine's reserved memory: the bytes the collector has committed.</summary>
    public static long ReservedBytes() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>The used size of the managed heap at the last collection.</summary>
    public static long ManagedHeapBytes() => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>The first component of type <typeparamref name="T"/> on an active object.</summary>
    public static T? FindActive<T>(World world) where T : Component =>
        world.FindAll<T>().FirstOrDefault(c => c.SceneObject.ActiveInHierarchy);
}
