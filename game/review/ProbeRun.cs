using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Review;

/// <summary>
/// One run of a review tool: its output folder, its files and its single finish. The report is written pretty-printed
/// to its file and logged compact after the tool's tag; the first <see cref="Finish"/> quits with its code, later calls
/// do nothing, so a failure met while finishing cannot change the verdict already given.
/// </summary>
public sealed class ProbeRun(World world, string folder)
{
    public string Folder { get; } = folder;

    public bool Finished { get; private set; }

    /// <summary>The file <paramref name="name"/> in the folder, joined with "/".</summary>
    public string PathOf(string name) => Folder + "/" + name;

    /// <summary>Writes the record pretty-printed to <paramref name="file"/> and logs <paramref name="logPrefix"/> + its compact form.</summary>
    public void WriteReport(string file, object report, string logPrefix, LogLevel level = LogLevel.Info)
    {
        File.WriteAllText(PathOf(file), JsonRecord.Write(report, indented: true));
        Log.Write(level, logPrefix + JsonRecord.Write(report));
    }

    public void WriteText(string file, string text) => File.WriteAllText(PathOf(file), text);

    /// <summary>Quits the application with <paramref name="exitCode"/>, once; false when the run had already finished.</summary>
    public bool Finish(int exitCode)
    {
        if (Finished) return false;
        Finished = true;
        world.Quit(exitCode);
        return true;
    }
}
