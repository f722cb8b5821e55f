using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Json;

/// <summary>How <see cref="JsonRecord.Write(object?, JsonRecordStyle)"/> lays out its text.</summary>
[Flags]
public enum JsonRecordStyle
{
    /// <summary>Compact: no blanks or line breaks.</summary>
    Compact = 0,
    /// <summary>Indented by two blanks per level, "\n" line breaks.</summary>
    Indented = 1,
    /// <summary>A null array or list field is written as [] instead of null (nested records too).</summary>
    NullArraysAsEmpty = 2,
}

/// <summary>
/// The game's JSON layer for plain records. A record is a class (or struct) whose public, non-readonly
/// instance fields are its keys: matched by exact name, written in declaration order with base-class
/// fields first; properties are never part of a record, nor fields marked [NonSerialized] or [JsonIgnore].
/// Reading never throws: a text that is empty, malformed, not a JSON object, or whose values do not fit
/// the field types yields null. Keys the record does not name are ignored; an absent (or null) record,
/// array or text field stays null. Writing turns a null text into "" (inside arrays too) and leaves a
/// null record or array as null. Numbers are always written and read in invariant form; enums travel
/// as numbers; non-ASCII text is written as UTF-8, not escaped.
/// </summary>
public static class JsonRecord
{
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    private static readonly JsonSerializerOptions Plain = RecordContract.CreateOptions(nullArraysAsEmpty: false, Encoder);
    private static readonly Lazy<JsonSerializerOptions> EmptyArrays = new(() => RecordContract.CreateOptions(nullArraysAsEmpty: true, Encoder));

    private static readonly JsonWriterOptions CompactWriter = new() { Encoder = Encoder, Indented = false };
    private static readonly JsonWriterOptions IndentedWriter = new() { Encoder = Encoder, Indented = true, IndentSize = 2, NewLine = "\n" };

    /// <summary>Reads a record of type <typeparamref name="T"/>; null when the text is no valid record of it.</summary>
    public static T? Read<T>(string? text) where T : class => Read(typeof(T), text) as T;

    /// <summary>Reads a record of <paramref name="type"/>; null when the text is no valid record of it.</summary>
    public static object? Read(Type type, string? text)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!LooksLikeObject(text)) return null;
        try
        {
            return JsonSerializer.Deserialize(text![0] == '\uFEFF' ? text.AsSpan(1) : text.AsSpan(), type, Plain);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The type itself cannot be a record (no usable constructor, an abstract field type...): a code fault.
            Log.Event(LogLevel.Error, "JSON", "unsupported_type", ("type", type.Name), ("error", e.GetType().Name));
            return null;
        }
    }

    /// <summary>Reads a record; returns whether one was read.</summary>
    public static bool TryRead<T>(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record) where T : class
    {
        record = Read<T>(text);
        return record != null;
    }

    /// <summary>Reads a record of <paramref name="type"/>; returns whether one was read.</summary>
    public static bool TryRead(Type type, string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? record)
    {
        record = Read(type, text);
        return record != null;
    }

    /// <summary>Writes a record by its run-time type, compact or indented; a null record is the text "null".</summary>
    public static string Write(object? record, bool indented = false)
        => Write(record, indented ? JsonRecordStyle.Indented : JsonRecordStyle.Compact);

    /// <summary>Writes a record by its run-time type in the given style; a null record is the text "null".</summary>
    public static string Write(object? record, JsonRecordStyle style)
    {
        if (record is null) return "null";
        var options = (style & JsonRecordStyle.NullArraysAsEmpty) != 0 ? EmptyArrays.Value : Plain;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, (style & JsonRecordStyle.Indented) != 0 ? IndentedWriter : CompactWriter))
            JsonSerializer.Serialize(writer, record, record.GetType(), options);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The text as a JSON string literal with its quotes; null is written as "".</summary>
    public static string Quote(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "\"\"";
        JsonEncodedText encoded;
        try
        {
            encoded = JsonEncodedText.Encode(text, Encoder);
        }
        catch (ArgumentException)
        {
            // A lone surrogate: replace it, as the record writer does.
            encoded = JsonEncodedText.Encode(ReplaceLoneSurrogates(text), Encoder);
        }
        return string.Concat("\"", encoded.Value, "\"");
    }

    private static string ReplaceLoneSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    /// <summary>True when the first non-blank character opens an object (a byte-order mark is skipped).</summary>
    private static bool LooksLikeObject(string? text)
    {
        if (text is null) return false;
        foreach (var c in text)
        {
            if (c is ' ' or '\t' or '\r' or '\n' or '\uFEFF') continue;
            return c == '{';
        }
        return false;
    }
}
