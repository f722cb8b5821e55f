using System.Collections;
using System.Reflection;
using Pinecone.Engine.Json;

namespace Pinecone.Game.Session;

/// <summary>
/// Prepares the JSON reader for the town server's answers while the scene loads: the serializer builds its metadata
/// for a record type (and each nested one) the first time it meets it, which costs tens of milliseconds on the frame
/// that reads the first answer. <see cref="Begin"/> writes and reads back a sample answer with every nested record,
/// array and list filled once, on the thread pool, once a process.
/// </summary>
public static class TownAnswerReaderWarmUp
{
    private const int MaxDepth = 6;
    private static Task? running;

    /// <summary>The warm-up under way or done (started at most once a process).</summary>
    public static Task Begin()
    {
        var task = Volatile.Read(ref running);
        if (task != null) return task;
        var started = new Task(() =>
        {
            // Only a preparation: a sample that cannot be made leaves the first answer to build the metadata.
            try { Run(); }
            catch (Exception e) when (e is ArgumentException or MemberAccessException or TargetInvocationException or NotSupportedException) { }
        });
        if (Interlocked.CompareExchange(ref running, started, null) != null) return running!;
        started.Start(TaskScheduler.Default);
        return started;
    }

    /// <summary>Writes and reads back the sample answer; the text read, for checks.</summary>
    public static string Run()
    {
        var sample = (TownAccountResponse383)Sample(typeof(TownAccountResponse383), 0)!;
        var text = JsonRecord.Write(sample);
        JsonRecord.Read<TownAccountResponse383>(text);
        if (sample.state != null) TownBuildingVisibility382.WarmReader(JsonRecord.Write(sample.state));
        return text;
    }

    /// <summary>A value of <paramref name="type"/> with its record fields, arrays and lists filled once, down to a depth.</summary>
    internal static object? Sample(Type type, int depth)
    {
        if (type == typeof(string)) return "";
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return Activator.CreateInstance(type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return Activator.CreateInstance(inner);
        if (depth >= MaxDepth) return null;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, 1);
            array.SetValue(Sample(element, depth + 1), 0);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(Sample(type.GetGenericArguments()[0], depth + 1));
            return list;
        }
        if (type.IsAbstract || type.IsInterface || (type.IsClass && type.GetConstructor(Type.EmptyTypes) == null)) return null;
        var record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>)) continue;
            field.SetValue(record, Sample(field.FieldType, depth + 1));
        }
        return record;
    }
}
