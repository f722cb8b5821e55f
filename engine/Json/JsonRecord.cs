using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pinecone.Engine.Json;

/// <summary>
/// Reads and writes plain records by their public fields (exact names, declaration order).
/// Unknown keys are ignored, absent records and arrays stay null, a null text is written as "".
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Compact = MakeOptions(false);
    private static readonly JsonSerializerOptions Indented = MakeOptions(true);

    /// <summary>The record in <paramref name="text"/>, or null when the text is not a well-formed JSON object.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            return document.RootElement.Deserialize<T>(Compact);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The record as a JSON object ("null" for no record).</summary>
    public static string Write(object? record, bool indented = false)
        => record == null ? "null" : JsonSerializer.Serialize(record, record.GetType(), indented ? Indented : Compact);

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new TextConverter());
        return options;
    }

    // Computed properties (validity rules and the like) are not part of a record.
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo)
                info.Properties.RemoveAt(i);
    }

    private sealed class TextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? "");
    }
}
