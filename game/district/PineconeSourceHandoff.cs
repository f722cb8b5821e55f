using System.Globalization;
using System.Text;
using Pinecone.Engine;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

/// <summary>
/// The source-prep link: one pre-learning clip, with the task entry's carrier and the chosen topic, as a deep link of
/// the host learning app, handed to the system's URL opener. Nothing comes back. <see cref="BuildUri"/> is pure.
/// </summary>
public static class PineconeSourceHandoff
{
    public const string Prefix = "songguo://pinecone/source-prep?";
    public const string LinkVersion = "1";
    public const string EmptyValueMessage = "Pinecone handoff values cannot be empty.";
    public const string EndBeforeStartMessage = "Source clip end time must be after its start time.";
    public const string TimecodeMessage = "Invalid source timecode: ";

    /// <summary>
    /// The link for <paramref name="clip"/>: the prefix and nine escaped pairs in a fixed order. Checks in order: the
    /// clip is there, both timecodes parse, the end lies after the start, then each text is non-blank (carrier,
    /// topic, segment, corpus, unit, scene label), so a bad timecode is reported before an empty carrier.
    /// </summary>
    /// <exception cref="ArgumentNullException">No clip.</exception>
    /// <exception cref="FormatException">A timecode not in "hh:mm:ss.fff".</exception>
    /// <exception cref="ArgumentException">The end is not after the start, or a text is null, empty or blank.</exception>
    public static string BuildUri(string? carrierId, string? topicId, PineconeSourceClip? clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var start = ParseTimecodeMilliseconds(clip.startTimecode);
        var end = ParseTimecodeMilliseconds(clip.endTimecode);
        if (end <= start) throw new ArgumentException(EndBeforeStartMessage, nameof(clip));

        (string Key, string Value)[] pairs =
        [
            ("v", LinkVersion),
            ("carrier", Require(carrierId, nameof(carrierId))),
            ("topic", Require(topicId, nameof(topicId))),
            ("segment", Require(clip.sourceSegmentId, nameof(clip.sourceSegmentId))),
            ("corpus", Require(clip.corpusId, nameof(clip.corpusId))),
            ("unit", Require(clip.sourceUnit, nameof(clip.sourceUnit))),
            ("startMs", start.ToString(CultureInfo.InvariantCulture)),
            ("endMs", end.ToString(CultureInfo.InvariantCulture)),
            ("scene", Require(clip.sceneLabel, nameof(clip.sceneLabel))),
        ];
        var link = new StringBuilder(Prefix);
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0) link.Append('&');
            Escape(link, pairs[i].Key);
            link.Append('=');
            Escape(link, pairs[i].Value);
        }
        return link.ToString();
    }

    /// <summary>
    /// Milliseconds of a timecode in exactly "hh:mm:ss.fff": two-digit hours 00–23, minutes and seconds 00–59, three
    /// digits of milliseconds; no sign, no day part, no blanks.
    /// </summary>
    /// <exception cref="FormatException">"Invalid source timecode: " and the text.</exception>
    public static long ParseTimecodeMilliseconds(string? value)
    {
        if (value is not { Length: 12 } || value[2] != ':' || value[5] != ':' || value[8] != '.'
            || !TryDigits(value, 0, 2, out var hours) || !TryDigits(value, 3, 2, out var minutes)
            || !TryDigits(value, 6, 2, out var seconds) || !TryDigits(value, 9, 3, out var milliseconds)
            || hours > 23 || minutes > 59 || seconds > 59)
            throw new FormatException(TimecodeMessage + value);
        return ((hours * 60L + minutes) * 60L + seconds) * 1000L + milliseconds;
    }

    /// <summary><paramref name="value"/> without leading and trailing white space.</summary>
    /// <exception cref="ArgumentException">A null, empty or blank value, naming <paramref name="parameterName"/>.</exception>
    public static string Require(string? value, string parameterName)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException(EmptyValueMessage, parameterName);
        return value.Trim();
    }

    /// <summary>
    /// Builds the link (errors as <see cref="BuildUri"/>, and then nothing is opened) and passes it to the world's
    /// URL opener. True once it was passed on; false when the platform has no opener.
    /// </summary>
    public static bool Open(World world, string? carrierId, string? topicId, PineconeSourceClip? clip)
    {
        ArgumentNullException.ThrowIfNull(world);
        var link = BuildUri(carrierId, topicId, clip);
        return PlatformServices.Of(world).OpenUrl(link);
    }

    private static bool TryDigits(string text, int start, int count, out int value)
    {
        value = 0;
        for (var i = start; i < start + count; i++)
        {
            var c = text[i];
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    // URI data escaping: RFC 3986 unreserved characters stay, everything else goes as its UTF-8 bytes in upper-case %XX.
    private static void Escape(StringBuilder into, string text)
    {
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~') into.Append(c);
            else into.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
    }

    private const string Hex = "0123456789ABCDEF";
}
