using System.Collections.Concurrent;
using Pinecone.Engine.Audio;

namespace Pinecone.Content.Audio;

/// <summary>
/// Synthesised clips made ahead on a few background threads in the order given, so that the first scene's loads take
/// finished clips instead of synthesising on the main thread. A clip made ahead is handed out once (the next ask makes
/// it afresh); an ask for one no thread has started makes it on the asking thread. The samples are the same either way.
/// </summary>
internal static class SoundsAhead
{
    private static readonly ConcurrentDictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static int started;

    /// <summary>Starts making <paramref name="clips"/> (key, maker) in order; only the first call starts anything.</summary>
    public static void Start(IEnumerable<(string Key, Func<AudioClip?> Make)> clips)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var queue = new ConcurrentQueue<Entry>();
        foreach (var (key, make) in clips)
        {
            var entry = new Entry(make);
            if (Entries.TryAdd(key, entry)) queue.Enqueue(entry);
        }
        var threads = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        for (var i = 0; i < threads; i++)
            new Thread(() =>
            {
                while (queue.TryDequeue(out var entry)) entry.Run();
            }) { IsBackground = true, Name = "sounds-ahead" }.Start();
    }

    /// <summary>The clip made ahead for <paramref name="key"/> (waiting for it if a thread is making it), else <paramref name="make"/>'s.</summary>
    public static AudioClip? Take(string key, Func<AudioClip?> make)
    {
        if (!Entries.TryRemove(key, out var entry)) return make();
        entry.Run();
        return entry.Result.GetAwaiter().GetResult();
    }

    private sealed class Entry(Func<AudioClip?> make)
    {
        private readonly TaskCompletionSource<AudioClip?> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int claimed;

        public Task<AudioClip?> Result => result.Task;

        /// <summary>Makes the clip unless another thread has claimed it.</summary>
        public void Run()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            try { result.SetResult(make()); }
            catch (Exception e) { result.SetException(e); }
        }
    }
}
