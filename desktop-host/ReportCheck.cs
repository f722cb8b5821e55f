using System.Globalization;
using System.Text.Json;

namespace Pinecone.Desktop;

/// <summary>
/// Checks the verdicts a tool's report gives (<c>--check-report FILE CONDITION…</c>), so that a script reads a report
/// without a JSON tool of its own. A condition is PATH, an operator and a value: "=" and "!=" compare the value's text
/// (numbers by value), "&gt;=" and "&lt;=" compare numbers, "^=" asks the text to begin with the value. PATH is a dotted
/// list of keys; "*" stands for every element of an array (each must hold), a final "#" counts an array's elements or
/// an object's keys, and "." alone is the whole document: a file that is not JSON is read as its text, without its
/// last line end.
/// </summary>
public static class ReportCheck
{
    private static readonly string[] Operators = ["!=", ">=", "<=", "^=", "="];

    /// <summary>0 when every condition holds, 1 when one does not or the report cannot be read, 64 for a bad condition.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        if (args.Count < 2)
        {
            output.WriteLine("report_check needs a report file and at least one condition");
            return DesktopSession.UsageError;
        }
        var conditions = new List<(string Path, string Op, string Value)>();
        foreach (var text in args.Skip(1))
        {
            if (Parse(text) is not { } condition)
            {
                output.WriteLine($"report_check bad condition \"{text}\" (PATH=VALUE, !=, >=, <=, ^=)");
                return DesktopSession.UsageError;
            }
            conditions.Add(condition);
        }
        var path = args[0];
        string content;
        try
        {
            content = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"report_check failed path={path} reason=\"{ex.Message}\"");
            return 1;
        }
        var failures = Check(content, conditions);
        foreach (var failure in failures) output.WriteLine($"report_check failed path={path} {failure}");
        if (failures.Count == 0) output.WriteLine($"report_check ok path={path} conditions={conditions.Count}");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Splits a condition at its first operator; null without one or without a path.</summary>
    public static (string Path, string Op, string Value)? Parse(string text)
    {
        var at = -1;
        var op = "";
        foreach (var candidate in Operators)
        {
            var i = text.IndexOf(candidate, StringComparison.Ordinal);
            if (i > 0 && (at < 0 || i < at || (i == at && candidate.Length > op.Length))) (at, op) = (i, candidate);
        }
        if (at <= 0) return null;
        return (text[..at], op, text[(at + op.Length)..]);
    }

    /// <summary>What does not hold, one line a condition ("" entries never).</summary>
    public static List<string> Check(string content, IReadOnlyList<(string Path, string Op, string Value)> conditions)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(conditions);
        var failures = new List<string>();
        JsonDocument? document = null;
        var trimmed = content.TrimStart();
        if (trimmed.StartsWith('{') || trimmed.StartsWith('['))
        {
            try
            {
                document = JsonDocument.Parse(content);
            }
            catch (JsonException ex)
            {
                failures.Add($"reason=\"not JSON: {ex.Message}\"");
                return failures;
            }
        }
        using (document)
        {
            foreach (var (path, op, value) in conditions)
            {
                var found = new List<string?>();
                if (document == null)
                {
                    found.Add(path == "." ? content.TrimEnd('\n', '\r') : null);
                }
                else
                {
                    Resolve(document.RootElement, path == "." ? [] : path.Split('.'), 0, found);
                }
                if (found.Count == 0) found.Add(null);
                foreach (var actual in found)
                {
                    if (!Holds(actual, op, value))
                        failures.Add($"condition=\"{path}{op}{value}\" actual={(actual == null ? "missing" : "\"" + actual + "\"")}");
                }
            }
        }
        return failures;
    }

    private static void Resolve(JsonElement element, string[] keys, int index, List<string?> found)
    {
        if (index == keys.Length)
        {
            found.Add(Text(element));
            return;
        }
        var key = keys[index];
        var count = key.EndsWith('#') && index == keys.Length - 1;
        if (count) key = key[..^1];
        if (key == "*")
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                found.Add(null);
                return;
            }
            foreach (var item in element.EnumerateArray()) Resolve(item, keys, index + 1, found);
            return;
        }
        var next = element;
        if (key.Length > 0 && (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out next)))
        {
            found.Add(null);
            return;
        }
        if (count)
        {
            found.Add(next.ValueKind switch
            {
                JsonValueKind.Array => next.GetArrayLength().ToString(CultureInfo.InvariantCulture),
                JsonValueKind.Object => next.EnumerateObject().Count().ToString(CultureInfo.InvariantCulture),
                _ => null,
            });
            return;
        }
        Resolve(next, keys, index + 1, found);
    }

    private static string Text(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString() ?? "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => element.GetRawText(),
    };

    private static bool Holds(string? actual, string op, string wanted)
    {
        if (actual == null) return false;
        var numbers = double.TryParse(actual, NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            & double.TryParse(wanted, NumberStyles.Float, CultureInfo.InvariantCulture, out var w);
        return op switch
        {
            "=" => numbers ? a == w : actual == wanted,
            "!=" => numbers ? a != w : actual != wanted,
            ">=" => numbers && a >= w,
            "<=" => numbers && a <= w,
            _ => actual.StartsWith(wanted, StringComparison.Ordinal),
        };
    }
}
