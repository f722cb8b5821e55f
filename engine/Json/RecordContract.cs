/*
 * Builds the serializer options behind JsonRecord by editing the metadata that System.Text.Json
 * produces for each type. CreateOptions installs one or two modifiers, which the serializer calls
 * when it first needs a type under those options. The first drops all but the record fields and
 * puts them in the order worked out by ComputeFieldOrder; the optional second wraps getters so
 * that null collections are written as empty. Strings go through TextConverter in both directions.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pinecone.Engine.Json;

/// <summary>
/// The record contract on top of System.Text.Json's reflection metadata: public instance fields only,
/// base-class fields first, each level in declaration order. The serializer caches the resulting
/// metadata per options instance, so the reflection here runs once per type.
/// </summary>
internal static class RecordContract
{
    /// <summary>
    /// Shared by all options instances, so a type used under both null styles is reflected over
    /// once. The declaring type is in the key so that equal names at two inheritance levels stay
    /// distinct.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<(Type, string), int>> FieldOrders = new();

    public static JsonSerializerOptions CreateOptions(bool nullArraysAsEmpty, JavaScriptEncoder encoder)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        // Modifiers run in the order added, so the getter wrapping below sees only the fields kept
        // here.
        resolver.Modifiers.Add(KeepFieldsInDeclarationOrder);
        if (nullArraysAsEmpty) resolver.Modifiers.Add(WriteNullArraysAsEmpty);

        // Named literals let NaN and the infinities travel as strings such as "NaN"; without them,
        // writing such a value throws.
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            Encoder = encoder,
        };
        options.Converters.Add(new TextConverter());
        // Locks the options, so a later attempt to change these shared settings throws.
        options.MakeReadOnly();
        return options;
    }

    private static void KeepFieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var order = FieldOrders.GetOrAdd(info.Type, ComputeFieldOrder);
        var kept = new List<(int Index, JsonPropertyInfo Property)>(info.Properties.Count);
        foreach (var property in info.Properties)
        {
            // Properties carry a PropertyInfo here and fail the test; fields without an index fail
            // the lookup.
            if (property.AttributeProvider is FieldInfo field
                && field.DeclaringType is { } declaring
                && order.TryGetValue((declaring, field.Name), out var index))
                kept.Add((index, property));
        }
        kept.Sort((a, b) => a.Index.CompareTo(b.Index));
        info.Properties.Clear();
        foreach (var (_, property) in kept) info.Properties.Add(property);
    }

    /// <summary>Record fields of a type: the base-most class first, each class's fields in metadata (declaration) order.</summary>
    private static Dictionary<(Type, string), int> ComputeFieldOrder(Type type)
    {
        var chain = new List<Type>();
        // Walks from derived to base, hence the reversal: Derived, Base becomes Base, Derived.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var order = new Dictionary<(Type, string), int>();
        foreach (var level in chain)
        {
            var fields = level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // Reflection returns fields in metadata order, which is declaration order; sort by token to be sure.
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                // Count is read before the insertion, so indexes are consecutive: base fields X, Y
                // and derived field Z get 0, 1, 2.
                order.TryAdd((level, field.Name), order.Count);
            }
        }
        return order;
    }

    private static void WriteNullArraysAsEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            if (property.Get is not { } get) continue;
            var empty = EmptyCollectionFactory(property.PropertyType);
            if (empty == null) continue;
            // Calls the captured getter, since calling property.Get here would recurse endlessly.
            // Only the written value changes; the record's field stays null.
            property.Get = owner => get(owner) ?? empty();
        }
    }

    private static Func<object>? EmptyCollectionFactory(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // One instance can serve every call because a zero-length array has nothing to modify;
            // lists below are created anew.
            var empty = Array.CreateInstance(type.GetElementType()!, 0);
            return () => empty;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return () => (IList)Activator.CreateInstance(type)!;
        // Other types, including collection interfaces and List subclasses, keep writing null.
        return null;
    }

    /// <summary>Texts: null is written as "" (in fields, arrays and dictionary values); JSON null reads as null.</summary>
    private sealed class TextConverter : JsonConverter<string>
    {
        /// <summary>
        /// Without this the serializer would write null itself and never call Write.
        /// </summary>
        public override bool HandleNull => true;

        /// <summary>
        /// A mismatch such as 5 in a text field throws, which makes JsonRecord.Read return null for
        /// the whole record.
        /// </summary>
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException("expected a string"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? "");

        /// <summary>
        /// Keys arrive as PropertyName tokens, which Read would reject, so they need their own
        /// path.
        /// </summary>
        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.GetString() ?? "";

        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
            => writer.WritePropertyName(value ?? "");
    }
}
