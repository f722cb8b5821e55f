/*
 * Checks integer settings kept in a JSON file: changes live in memory until Save, and a new
 * StoredSettings on the same folder shows what reached the disk. Unreadable files must give one
 * warning and an empty store, and a save that fails must keep the changes in memory. Log.Capture
 * collects the warnings, so it has to be started before the store under test is constructed. Each
 * test works in its own temporary folder, which Dispose removes.
 */
using System.Text.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Settings;
using Pinecone.Tests.Shared;

namespace Pinecone.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the random name
    /// keeps cases apart. The folder is not created here; tests that need it beforehand create it
    /// themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinecone-settings-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some cases end without ever creating the folder, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, "settings.json");

    [Fact]
    public void Saved_settings_survive_reopening_and_deletions_do_too()
    {
        var settings = new StoredSettings(folder);
        Assert.False(settings.HasKey("pinecone.audio.surf.enabled"));
        Assert.Equal(1, settings.GetInt("pinecone.audio.surf.enabled", 1));

        settings.SetInt("pinecone.audio.surf.enabled", 0);
        settings.SetInt("Pinecone.B16.ZiroCoat.v1", 2);
        // A key with non-ASCII text and quotes checks the escaping, and int.MinValue the lower end
        // of the value range.
        settings.SetInt("键 \"quoted\"", int.MinValue);
        settings.SetInt("gone", 5);
        Assert.True(settings.Save());

        // A fresh instance has only the file to go by, so these values cannot come from the memory
        // of the first one.
        var reopened = new StoredSettings(folder);
        Assert.Equal(0, reopened.GetInt("pinecone.audio.surf.enabled", 1));
        Assert.Equal(2, reopened.GetInt("Pinecone.B16.ZiroCoat.v1"));
        Assert.Equal(int.MinValue, reopened.GetInt("键 \"quoted\""));
        Assert.True(reopened.HasKey("gone"));

        reopened.DeleteKey("gone");
        reopened.SetInt("Pinecone.B16.ZiroCoat.v1", 1);
        Assert.True(reopened.Save());

        var third = new StoredSettings(folder);
        Assert.False(third.HasKey("gone"));
        Assert.Equal(1, third.GetInt("Pinecone.B16.ZiroCoat.v1"));
        // The expected keys stand in ordinal order: upper-case "P" comes before lower-case "p",
        // and the non-ASCII key is last.
        Assert.Equal(["Pinecone.B16.ZiroCoat.v1", "pinecone.audio.surf.enabled", "键 \"quoted\""], third.Keys);

        // The file is a plain JSON object of integers, and the save left no temporary file behind.
        using var document = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(0, document.RootElement.GetProperty("pinecone.audio.surf.enabled").GetInt32());
        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Changes_are_only_kept_once_saved()
    {
        var settings = new StoredSettings(folder);
        settings.SetInt("a", 1);
        Assert.True(settings.HasUnsavedChanges);
        // The second instance reads the disk, where nothing has been written yet; even the file
        // does not exist before Save.
        Assert.False(new StoredSettings(folder).HasKey("a"));
        Assert.False(File.Exists(FilePath));

        Assert.True(settings.Save());
        Assert.False(settings.HasUnsavedChanges);
        Assert.True(new StoredSettings(folder).HasKey("a"));
    }

    /// <summary>
    /// The rows cover text that does not parse, a root that is not an object, and values that are
    /// not 32-bit integers. For example, 99999999999 is above int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"a\":1")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"a\":\"1\"}")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":99999999999}")]
    public void A_corrupt_file_warns_once_starts_empty_and_is_kept_until_the_next_save(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);

        using var log = Log.Capture();
        var settings = new StoredSettings(folder);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("SETTINGS ", warning.Line);
        Assert.Empty(settings.Keys);
        // The fallback 7 comes back even for rows whose text holds a value for "a", so nothing is
        // salvaged from a rejected file.
        Assert.Equal(7, settings.GetInt("a", 7));

        Assert.True(settings.Save()); // nothing changed: the file is left as it was
        Assert.Equal(content, File.ReadAllText(FilePath));

        // A real change makes the next Save replace the corrupt text with a valid file.
        settings.SetInt("a", 3);
        Assert.True(settings.Save());
        Assert.Equal(3, new StoredSettings(folder).GetInt("a"));
        Assert.Single(log.Entries); // reopening the repaired file warns no more
    }

    [Fact]
    public void A_missing_folder_is_created_on_save_without_any_warning()
    {
        using var log = Log.Capture();
        var nested = Path.Combine(folder, "deeper", "still");
        var settings = new StoredSettings(nested);
        // Constructing the store on a missing folder is a normal first start; the save then
        // creates both missing levels.
        settings.SetInt("x", 42);
        Assert.True(settings.Save());
        Assert.Equal(42, new StoredSettings(nested).GetInt("x"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_save_that_cannot_write_reports_failure_and_keeps_the_changes()
    {
        Directory.CreateDirectory(folder);
        var blocked = Path.Combine(folder, "a-file");
        File.WriteAllText(blocked, "x"); // a file where the settings folder should be

        using var log = Log.Capture();
        // The settings path is itself a regular file, so no folder can be made there and no
        // settings file can be written below it.
        var settings = new StoredSettings(blocked);
        settings.SetInt("k", 1);
        Assert.False(settings.Save());
        // The changes stay marked as unsaved and readable, so a later Save can try again.
        Assert.True(settings.HasUnsavedChanges);
        Assert.Equal(1, settings.GetInt("k"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Line.StartsWith("SETTINGS save_failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_the_same_value_or_deleting_a_missing_key_is_no_change()
    {
        Directory.CreateDirectory(folder);
        // Writing the file directly gives a store that starts with "a" loaded and no unsaved
        // changes.
        File.WriteAllText(FilePath, "{\"a\":1}");
        var settings = new StoredSettings(folder);
        settings.SetInt("a", 1);
        settings.DeleteKey("missing");
        Assert.False(settings.HasUnsavedChanges);
        // One key is still present, so deleting all of them is a real change, unlike the two calls
        // before it.
        settings.DeleteAll();
        Assert.True(settings.HasUnsavedChanges);
        Assert.True(settings.Save());
        Assert.Empty(new StoredSettings(folder).Keys);
    }

    [Fact]
    public void A_save_makes_the_missing_data_folder_for_the_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so the case ends early there.
        if (OperatingSystem.IsWindows()) return;
        var nested = Path.Combine(folder, "data", "more");
        var settings = new StoredSettings(nested);
        settings.SetInt("a", 1);
        Assert.True(settings.Save());
        Assert.Equal(Pinecone.Engine.Platform.OwnerOnlyFolder.Mode, File.GetUnixFileMode(nested));
        // The parent level is checked too, since the save has to create it on the way to the
        // nested folder.
        Assert.Equal(Pinecone.Engine.Platform.OwnerOnlyFolder.Mode, File.GetUnixFileMode(Path.Combine(folder, "data")));
    }

    [Theory]
    [MemberData(nameof(UnusableFile.Kinds), MemberType = typeof(UnusableFile))]
    public async Task A_file_that_is_not_a_small_regular_file_gives_the_corrupt_warning_at_once(string kind)
    {
        Directory.CreateDirectory(folder);
        // The text is valid JSON, but its 6 leading characters, MaxFileBytes spaces and closing
        // brace make it 7 bytes too long. Size alone must therefore cause the refusal. When Make
        // returns false, the case ends without checking anything.
        if (!UnusableFile.Make(FilePath, kind, "{\"a\":1" + new string(' ', StoredSettings.MaxFileBytes) + "}")) return;

        using var log = Log.Capture();
        // Opening a FIFO the ordinary way would wait for a writer for ever; the test must not.
        var settings = await Task.Run(() => new StoredSettings(folder)).WaitAsync(TimeSpan.FromSeconds(5));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("SETTINGS corrupt", warning.Line);
        Assert.Empty(settings.Keys);

        // A save puts a regular file in its place.
        settings.SetInt("a", 2);
        Assert.True(settings.Save());
        Assert.Equal(2, new StoredSettings(folder).GetInt("a"));
    }

    [Fact]
    public void A_file_right_at_the_cap_is_read()
    {
        Directory.CreateDirectory(folder);
        const string json = "{\"a\":4}";
        // The JSON is 7 ASCII characters and the padding fills the rest, so the file is exactly
        // MaxFileBytes long; WriteAllText adds no byte order mark. Trailing spaces are valid JSON,
        // so the value 4 must be read without a warning.
        File.WriteAllText(FilePath, json + new string(' ', StoredSettings.MaxFileBytes - json.Length));
        using var log = Log.Capture();
        Assert.Equal(4, new StoredSettings(folder).GetInt("a"));
        Assert.Empty(log.Entries);
    }
}
