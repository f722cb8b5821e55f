/*
 * These tests cover how the rehearsal player reads, limits and writes its settings, and how it
 * interprets its command line. Settings travel as JSON through a file in the world's data folder:
 * Save writes it, LoadSettings reads it and reports trouble as a log warning, and ApplySettings
 * takes the text itself. Tests that touch the disk make their own folder and delete it in a
 * finally block. The command line cases use static functions and need no world.
 */
using Pinecone.Engine;
using Pinecone.Game.Panels;
using Pinecone.Tests.Shared;

namespace Pinecone.Game.Tests.Panels;

public class RehearsalSettingsTests
{
    /// <summary>
    /// Values are pulled to the nearest end of their range: music 3 becomes 1, voice -1 becomes 0,
    /// height 0.2 becomes 0.8 and fov 120 becomes 80. The second row leaves music out and expects
    /// 0, so a partial file does not keep the component's earlier gain.
    /// </summary>
    [Theory]
    [InlineData("{\"music\":3,\"voice\":-1,\"height\":0.2,\"fov\":120}", 1f, 0f, 0.8f, 80f)]
    [InlineData("{\"voice\":0.5,\"height\":3,\"fov\":55}", 0f, 0.5f, 3f, 55f)]
    [InlineData("{\"music\":0.4,\"voice\":0.9,\"height\":2.2,\"fov\":61}", 0.4f, 0.9f, 2.2f, 61f)]
    public void SettingsAreHeldInTheirRangesAndAMissingKeyReadsAsZero(string json, float music, float voice, float height, float fov)
    {
        var player = new World().CreateObject("p").AddComponent<TownLiveRehearsal460>();
        player.ApplySettings(json);
        Assert.Equal((music, voice, height, fov), (player.musicGain, player.voiceGain, player.followHeight, player.fieldOfView));
    }

    [Fact]
    public void SavingAndLoadingAgainRestoresTheTunedValues()
    {
        // A fresh GUID in the name keeps runs in parallel from sharing a settings file.
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-rehearsal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new World(new WorldOptions { DataFolder = folder });
            var player = world.CreateObject("p").AddComponent<TownLiveRehearsal460>();
            (player.musicGain, player.voiceGain, player.followHeight, player.fieldOfView) = (0.31f, 0.77f, 3.3f, 47f);
            player.Save();
            // The error field also carries the success message, so text in it does not by itself
            // mean that saving failed.
            Assert.Equal(TownLiveRehearsal460.SavedText, player.error);
            // A second world and a new component share nothing with the first but the folder, so
            // matching values can only have come through the file.
            var again = new World(new WorldOptions { DataFolder = folder }).CreateObject("q").AddComponent<TownLiveRehearsal460>();
            // The text goes straight to ApplySettings, so a missing file throws here instead of
            // being turned into a log entry by LoadSettings.
            again.ApplySettings(File.ReadAllText(Path.Combine(folder, TownLiveRehearsal460.SettingsFile)));
            Assert.Equal((0.31f, 0.77f, 3.3f, 47f), (again.musicGain, again.voiceGain, again.followHeight, again.fieldOfView));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [MemberData(nameof(UnusableFile.Kinds), MemberType = typeof(UnusableFile))]
    public async Task AnUnusableSettingsFileIsAWarningAndTheScenesValuesStay(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-rehearsal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, TownLiveRehearsal460.SettingsFile);
        try
        {
            // The padding is white space inside valid JSON, so the text exceeds the size limit yet
            // would still parse and set music to 0.5, which the final comparison with 0.31 would
            // catch. When Make returns false the case ends here without assertions, and the
            // finally block still removes the folder.
            if (!UnusableFile.Make(path, kind, "{\"music\":0.5" + new string(' ', TownLiveRehearsal460.MaxSettingsBytes) + "}")) return;
            var player = new World(new WorldOptions { DataFolder = folder }).CreateObject("p").AddComponent<TownLiveRehearsal460>();
            (player.musicGain, player.voiceGain, player.followHeight, player.fieldOfView) = (0.31f, 0.77f, 3.3f, 47f);

            using var log = Pinecone.Engine.Logging.Log.Capture();
            // A FIFO opened the ordinary way waits for a writer for ever; the scene must not.
            await UnusableFile.ReadWithinAsync(path, () => Task.Run(() => { player.LoadSettings(); return true; }));

            // Exactly one entry is allowed, so one bad file may not be reported twice.
            var warning = Assert.Single(log.Entries);
            Assert.Equal(Pinecone.Engine.Logging.LogLevel.Warning, warning.Level);
            Assert.Contains("Could not load rehearsal settings: ", warning.Line);
            Assert.Equal((0.31f, 0.77f, 3.3f, 47f), (player.musicGain, player.voiceGain, player.followHeight, player.fieldOfView));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void NoSettingsFileIsNoWarning()
    {
        // The folder is named but never created, so both it and the file are absent. This is the
        // normal first start and must leave the log empty and the gain untouched.
        var player = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-rehearsal-" + Guid.NewGuid().ToString("N")) })
            .CreateObject("p").AddComponent<TownLiveRehearsal460>();
        player.musicGain = 0.4f;
        using var log = Pinecone.Engine.Logging.Log.Capture();
        player.LoadSettings();
        Assert.Empty(log.Entries);
        Assert.Equal(0.4f, player.musicGain);
    }

    /// <summary>
    /// The index is held within the eight programmes, 0 to 7, so 9 gives 7 and -3 gives 0. The
    /// presence of the option alone decides whether playback starts: an unreadable or missing value
    /// still plays, from programme 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, false)]
    [InlineData(new[] { "--programme", "9" }, 7, true)]
    [InlineData(new[] { "--programme", "-3" }, 0, true)]
    [InlineData(new[] { "--programme", "4" }, 4, true)]
    [InlineData(new[] { "--programme", "beach" }, 0, true)]
    [InlineData(new[] { "--programme" }, 0, true)]
    public void TheProgrammeOptionSelectsAndPlays(string[] args, int index, bool play)
        => Assert.Equal((index, play), TownLiveRehearsal460.ProgrammeChoice(args));

    /// <summary>
    /// With --audit-output last there is no value to take, so the folder falls back to
    /// rehearsal-audit under the data folder. A given relative path is resolved against the current
    /// directory, not against the data folder.
    /// </summary>
    [Fact]
    public void TheAuditFolderIsMadeAbsoluteAndFallsBackWithoutItsArgument()
    {
        var data = Path.GetTempPath();
        Assert.Equal(Path.GetFullPath(Path.Combine(data, "rehearsal-audit")), TownLiveRehearsal460.AuditFolder(["--broadcast-audit", "--audit-output"], data));
        Assert.Equal(Path.GetFullPath("out/x"), TownLiveRehearsal460.AuditFolder(["--audit-output", "out/x"], data));
    }
}
