using System.Diagnostics;
using System.IO.Compression;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Text;

/// <summary>Where a located font came from.</summary>
public enum FontSource { Setting, FontConfig, Folder, Bundled, BuiltIn }

/// <summary>A located font and how it was found.</summary>
public sealed record FontLookup(Font Font, FontSource Source, string? Path);

/// <summary>
/// Finds the system's font for Chinese text: the setting (an explicit path given by the program, else the environment
/// variable "PINECONE_FONT"), then fontconfig ("WenQuanYi Micro Hei:lang=zh-cn", then ":lang=zh-cn"), then the usual font
/// folders of Linux, Windows and macOS, then the font the program ships (<see cref="BundledPath"/>). A candidate counts
/// only when it reads and has glyphs for <see cref="Probe"/>. Without one: the built-in metric font and exactly one
/// warning line. Every part of the search can be replaced (tests).
/// </summary>
public sealed class FontLocator
{
    /// <summary>Characters a Chinese font must have.</summary>
    public const string Probe = "松果小镇你好";

    /// <summary>The environment variable holding a font path.</summary>
    public const string EnvironmentVariable = "PINECONE_FONT";

    /// <summary>File names tried first in the font folders, in order.</summary>
    public static readonly IReadOnlyList<string> PreferredFiles =
    [
        "wqy-microhei.ttc", "wqy-zenhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf",
        "NotoSansSC-Regular.ttf", "SourceHanSansSC-Regular.otf", "SourceHanSansCN-Regular.otf", "DroidSansFallbackFull.ttf",
        "DroidSansFallback.ttf", "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "PingFang.ttc", "Hiragino Sans GB.ttc",
        "STHeiti Light.ttc", "STHeiti Medium.ttc", "Arial Unicode.ttf",
    ];

    private static readonly string[] CjkNameHints = ["cjk", "wqy", "hei", "song", "ming", "kai", "fallback", "han", "sc-", "sc.", "cn", "gb", "pingfang", "msyh", "yahei", "uming", "ukai"];

    /// <summary>A path given by the program (a command-line option); wins over the environment variable.</summary>
    public string? ExplicitPath { get; set; }

    /// <summary>The value of "PINECONE_FONT" (read from the process environment by default).</summary>
    public string? EnvironmentValue { get; set; } = Environment.GetEnvironmentVariable(EnvironmentVariable);

    /// <summary>Runs fontconfig for a pattern and returns the file it names, or null; null disables fontconfig.</summary>
    public Func<string, string?>? FontConfigMatch { get; set; } = RunFcMatch;

    /// <summary>Folders searched (recursively) after fontconfig, in order.</summary>
    public List<string> Folders { get; set; } = DefaultFolders();

    /// <summary>The Chinese font shipped with the program (a font file, or one gzip-compressed as ".gz"), used when the system has none.</summary>
    public string? BundledPath { get; set; }

    /// <summary>Looks the Chinese font up; never throws. Logs one info line when found, one warning line when not.</summary>
    public FontLookup Locate()
    {
        var notes = new List<string>();
        var found = Find(notes);
        if (found != null)
        {
            foreach (var note in notes) Log.Event(LogLevel.Warning, "FONT", "skipped", ("reason", note));
            Log.Event(LogLevel.Info, "FONT", "loaded", ("source", found.Source.ToString().ToLowerInvariant()), ("face", found.Font.Name.Replace(' ', '_')), ("path", found.Path));
            return found;
        }
        var reason = notes.Count == 0 ? "no Chinese font found" : "no Chinese font found; " + string.Join("; ", notes);
        Log.Event(LogLevel.Warning, "FONT", "fallback", ("font", "built-in"), ("reason", reason));
        return new FontLookup(Font.CreateBuiltIn(), FontSource.BuiltIn, null);
    }

    /// <summary>The Chinese font, or null when none is found (no log lines; problems go to <paramref name="notes"/>).</summary>
    public FontLookup? Find(List<string>? notes = null)
    {
        notes ??= [];
        var setting = !string.IsNullOrWhiteSpace(ExplicitPath) ? ExplicitPath : EnvironmentValue;
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var font = TryLoad(setting, notes, requireChinese: false);
            if (font != null) return new FontLookup(font, FontSource.Setting, font.SourcePath);
        }

        if (FontConfigMatch != null)
        {
            foreach (var pattern in new[] { "WenQuanYi Micro Hei:lang=zh-cn", ":lang=zh-cn" })
            {
                string? path;
                try { path = FontConfigMatch(pattern); }
                catch (Exception ex) { notes.Add("fontconfig failed: " + ex.Message); break; }
                if (string.IsNullOrWhiteSpace(path)) continue;
                var font = TryLoad(path, null, requireChinese: true);
                if (font != null) return new FontLookup(font, FontSource.FontConfig, font.SourcePath);
            }
        }

        foreach (var path in FolderCandidates())
        {
            var font = TryLoad(path, null, requireChinese: true);
            if (font != null) return new FontLookup(font, FontSource.Folder, font.SourcePath);
        }

        if (!string.IsNullOrWhiteSpace(BundledPath))
        {
            var font = TryLoad(BundledPath, notes, requireChinese: true);
            if (font != null) return new FontLookup(font, FontSource.Bundled, font.SourcePath);
        }
        return null;
    }

    /// <summary>
    /// A font of the operating system by family or file name (fontconfig, then the folders, matching file names that
    /// contain the name without blanks); null when none reads.
    /// </summary>
    public Font? FindByName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (FontConfigMatch != null)
        {
            try
            {
                var path = FontConfigMatch(name);
                var font = path == null ? null : TryLoad(path, null, requireChinese: false);
                if (font != null && (font.Name.Contains(name, StringComparison.OrdinalIgnoreCase) || Squash(Path.GetFileName(path!)).Contains(Squash(name), StringComparison.Ordinal)))
                    return font;
            }
            catch (Exception) { /* fall through to the folders */ }
        }
        var wanted = Squash(name);
        foreach (var file in FontFiles())
        {
            if (!Squash(Path.GetFileNameWithoutExtension(file)).Contains(wanted, StringComparison.Ordinal)) continue;
            var font = TryLoad(file, null, requireChinese: false);
            if (font != null) return font;
        }
        return null;
    }

    /// <summary>The usual font folders of the running operating system, user folders included.</summary>
    public static List<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return [string.IsNullOrEmpty(windows) ? @"C:\Windows\Fonts" : windows, Path.Combine(home, @"AppData\Local\Microsoft\Windows\Fonts")];
        }
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library/Fonts")];
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts")];
    }

    private IEnumerable<string> FolderCandidates()
    {
        var files = FontFiles().ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var preferred in PreferredFiles)
            foreach (var f in files)
                if (string.Equals(Path.GetFileName(f), preferred, StringComparison.OrdinalIgnoreCase) && seen.Add(f)) yield return f;
        foreach (var f in files)
        {
            var lower = Path.GetFileName(f).ToLowerInvariant();
            if (CjkNameHints.Any(lower.Contains) && seen.Add(f)) yield return f;
        }
    }

    private IEnumerable<string> FontFiles()
    {
        foreach (var folder in Folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 })
                    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".ttc" or ".otf" or ".otc")
                    .OrderBy(f => f, StringComparer.Ordinal)
                    .ToList();
            }
            catch (Exception) { continue; }
            foreach (var f in files) yield return f;
        }
    }

    private static Font? TryLoad(string path, List<string>? notes, bool requireChinese)
    {
        try
        {
            if (!File.Exists(path))
            {
                notes?.Add($"{path} does not exist");
                return null;
            }
            var font = path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase) ? FromCompressedFile(path) : Font.FromFile(path);
            if (requireChinese && !font.HasCharacters(Probe)) return null;
            return font;
        }
        catch (Exception ex) when (ex is FontFormatException or IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            notes?.Add($"{path} is not a readable font ({ex.Message})");
            return null;
        }
    }

    private static Font FromCompressedFile(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var bytes = new MemoryStream();
        gzip.CopyTo(bytes);
        var full = Path.GetFullPath(path);
        return Font.FromBytes(bytes.ToArray(), null, 0, full);
    }

    private static string Squash(string s) => s.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>Runs "fc-match -f %{file} PATTERN" (no shell) with a 5 s limit; null when fontconfig is absent or fails.</summary>
    public static string? RunFcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
