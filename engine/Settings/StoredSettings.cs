using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Settings;

/// <summary>
/// Integer settings by key that persist across launches, kept as one JSON object in
/// "settings.json" inside the given folder (the persistent data folder). The file is read once, at
/// construction; a missing file means no settings, an unreadable or corrupt one (or one that is not a regular file,
/// or larger than <see cref="MaxFileBytes"/>) logs one warning and starts empty without touching the file. <see cref="Save"/> writes a temporary file beside it and
/// moves it over the old one, so a crash mid-write never leaves a half-written file. Thread-safe.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly object gate = new();
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>Opens the settings of <paramref name="folder"/>; the folder is created on the first save.</summary>
    public StoredSettings(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>True when a change has not been saved yet.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    /// <summary>The keys held, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return values.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes unsaved changes to the file atomically. Returns false (and logs a warning) when the file
    /// could not be written; the changes then stay unsaved and a later save tries again.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;
            var text = JsonRecord.Write(new SortedDictionary<string, int>(values, StringComparer.Ordinal), indented: true);
            var temp = Path.Combine(Folder, FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                Platform.OwnerOnlyFolder.Create(Folder);
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\n");
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                Log.Event(LogLevel.Warning, "SETTINGS", "save_failed", ("file", FilePath), ("error", e.GetType().Name));
                return false;
            }
        }
    }

    /// <summary>The largest settings file read; a larger one is treated as corrupt.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private void Load()
    {
        string text;
        try
        {
            var outcome = SmallFile.TryRead(FilePath, MaxFileBytes, out var bytes);
            if (outcome == SmallFile.Outcome.Missing) return;
            if (outcome != SmallFile.Outcome.Read)
            {
                // Not a regular file, or too large to be ours: the defaults, as for any unusable file.
                Log.Event(LogLevel.Warning, "SETTINGS", "corrupt", ("file", FilePath),
                    ("reason", outcome == SmallFile.Outcome.TooLarge ? "too_large" : "not_a_file"));
                return;
            }
            text = System.Text.Encoding.UTF8.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Event(LogLevel.Warning, "SETTINGS", "load_failed", ("file", FilePath), ("error", e.GetType().Name));
            return;
        }

        var loaded = JsonRecord.Read<Dictionary<string, int>>(text);
        if (loaded == null)
        {
            Log.Event(LogLevel.Warning, "SETTINGS", "corrupt", ("file", FilePath), ("chars", text.Length));
            return;
        }
        foreach (var (key, value) in loaded) values[key] = value;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
    }
}
