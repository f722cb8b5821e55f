/*
 * Judges parsed answers and names the first rule broken, or returns null when all hold.
 * AnswerProblem is the entry for a whole answer: it runs StateProblem on the state, checks the
 * server time against the server day, and then hands a reaction or recruitment, if present, to
 * PlanProblem or RecruitmentProblem. The checks run in a fixed order because later ones use values
 * that earlier ones have proved to exist. The small helpers at the end combine the lookup of a
 * property with the check of its JSON kind.
 */
using System.Globalization;
using System.Text.Json;

namespace Pinecone.TownServer.Tests;

/// <summary>
/// The client's acceptance rules for an answer, written once from the protocol: the state validity
/// rule in its order, the server day, and the server's own promises (building ids and command
/// labels from the fixed lists, a scope, a numeric revision). Every successful answer of every test
/// is held to it.
/// </summary>
internal static class StateRules
{
    /// <summary>The first failing state rule, or null when the state is valid.</summary>
    public static string? StateProblem(JsonElement s)
    {
        // Comes first because TryGetProperty throws on anything but an object.
        if (s.ValueKind != JsonValueKind.Object)
            return "state is not an object";
        if (Text(s, "policyVersion") != TownFacts.Policy)
            return "policyVersion";
        // Needs the JSON literal true; the string "true" fails.
        if (!s.TryGetProperty("entered", out var entered) || entered.ValueKind != JsonValueKind.True)
            return "entered";
        if (!Array(s, "visibleBuildingIds", out var visible))
            return "visibleBuildingIds missing";
        if (!Object(s, "wallet", out var wallet) || !Object(s, "pet", out var pet))
            return "wallet or pet missing";
        if (!Array(pet, "commands", out var commands) || !Array(pet, "coats", out var coats))
            return "pet commands or coats missing";
        if (!Amount(wallet, "balance") || !Amount(wallet, "experience"))
            return "wallet amounts";
        string? coat = Text(pet, "coat");
        // The coat worn must be among the coats listed, compared exactly; entries that are not
        // strings cannot match.
        if (coat is null || !coats.EnumerateArray().Any(c => c.ValueKind == JsonValueKind.String && c.GetString() == coat))
            return "coat not in coats";
        // A command without a label gives null here. Two of them already count as duplicates, and
        // a single one is caught by the label loop below.
        var labels = commands.EnumerateArray().Select(c => Text(c, "label")).ToList();
        if (labels.Distinct(StringComparer.Ordinal).Count() != labels.Count)
            return "duplicate command label";

        // What this server promises beyond the client's rule.
        if (string.IsNullOrEmpty(Text(s, "accountScope")))
            return "accountScope empty";
        // NumberStyles.None admits digits alone: "12" passes, while "-1", " 12" and "1,000" fail.
        if (!long.TryParse(Text(s, "worldRevision"), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return "worldRevision not a number";
        foreach (var id in visible.EnumerateArray())
        {
            if (id.ValueKind != JsonValueKind.String || !TownFacts.BuildingSet.Contains(id.GetString()!))
                return "unknown building " + id;
        }
        foreach (string? label in labels)
        {
            if (label is null || !TownFacts.LabelSet.Contains(label))
                return "unknown command label " + label;
        }
        // Not just the same set: the coats must come in the order of the fixed list, with none
        // missing or added.
        if (!coats.EnumerateArray().Select(c => c.GetString()).SequenceEqual(TownFacts.Coats))
            return "coats";
        return null;
    }

    /// <summary>The first problem of a 200 answer: no object, no state, an invalid state or a wrong server day.</summary>
    public static string? AnswerProblem(JsonElement? answer)
    {
        if (answer is not { ValueKind: JsonValueKind.Object } env)
            return "answer is not an object";
        // A missing state and a JSON null are the same problem.
        if (!env.TryGetProperty("state", out var state) || state.ValueKind == JsonValueKind.Null)
            return "no state";
        string? problem = StateProblem(state);
        if (problem is not null)
            return problem;
        string? time = Text(env, "serverTime");
        // The time must be marked as UTC by its final Z, and the two styles keep the parsed value
        // in UTC, which the day computed next depends on.
        if (time is null || !time.EndsWith('Z')
            || !DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return "serverTime";
        // The server day is the date at UTC+8: 2026-10-01T16:30:00Z is 00:30 on the next day, so
        // serverDay has to be 2026-10-02.
        if (Text(env, "serverDay") != utc.AddHours(8).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            return "serverDay";
        // Reactions and recruitments are optional, so an absent property or a null passes and only
        // a real value is examined.
        if (env.TryGetProperty("reaction", out var plan) && plan.ValueKind != JsonValueKind.Null && PlanProblem(plan) is { } p)
            return p;
        if (env.TryGetProperty("recruitment", out var rec) && rec.ValueKind != JsonValueKind.Null && RecruitmentProblem(rec) is { } r)
            return r;
        return null;
    }

    /// <summary>A reaction plan: version 1, understood, one to four ids of the reaction table.</summary>
    public static string? PlanProblem(JsonElement plan)
    {
        if (!plan.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || v.GetInt32() != 1)
            return "plan version";
        if (!plan.TryGetProperty("understood", out var u) || u.ValueKind != JsonValueKind.True)
            return "plan not understood";
        if (!Array(plan, "actions", out var actions) || actions.GetArrayLength() is < 1 or > 4)
            return "plan length";
        // Each id must be in the reaction table, but an id may occur more than once in a plan.
        return actions.EnumerateArray().All(a => a.ValueKind == JsonValueKind.String && TownFacts.ReactionSet.Contains(a.GetString()!))
            ? null : "plan id";
    }

    /// <summary>A recruitment: GUID id, unit name, positive revision, known status, one or two well-formed candidates.</summary>
    public static string? RecruitmentProblem(JsonElement r)
    {
        // Text gives null for a missing id, which TryParse turns into a plain false, so absence
        // needs no check of its own.
        if (!Guid.TryParse(Text(r, "id"), out _) || string.IsNullOrWhiteSpace(Text(r, "unitName")))
            return "recruitment id or unit";
        if (!r.TryGetProperty("revision", out var rev) || rev.GetInt32() <= 0)
            return "recruitment revision";
        if (Text(r, "status") is not ("available" or "selected"))
            return "recruitment status";
        if (!Array(r, "candidates", out var candidates))
            return "no candidates";
        // Mode "fixed" offers one candidate; any other mode, or none at all, must offer two.
        int expected = Text(r, "operatorMode") == "fixed" ? 1 : 2;
        if (candidates.GetArrayLength() != expected)
            return "candidate count";
        var slots = new HashSet<int>();
        foreach (var c in candidates.EnumerateArray())
        {
            int slot = c.GetProperty("slot").GetInt32();
            // Add returns false for a slot already seen, so two candidates must fill slots 1 and
            // 2, in either order. A single candidate may sit in either slot.
            if (slot is not (1 or 2) || !slots.Add(slot))
                return "candidate slot";
            if (string.IsNullOrWhiteSpace(Text(c, "name")) || string.IsNullOrWhiteSpace(Text(c, "residentId")))
                return "candidate name";
            if (!Object(c, "publicResume", out var resume) || string.IsNullOrWhiteSpace(Text(resume, "headline")))
                return "candidate headline";
        }
        return null;
    }

    /// <summary>
    /// A missing property and one of another kind both give null, so callers can compare the result
    /// directly. The element itself must be an object.
    /// </summary>
    public static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The out value is meant for use only after true: it is the default element when the key is
    /// missing, and an element of the wrong kind otherwise.
    /// </summary>
    private static bool Array(JsonElement e, string key, out JsonElement value) =>
        e.TryGetProperty(key, out value) && value.ValueKind == JsonValueKind.Array;

    private static bool Object(JsonElement e, string key, out JsonElement value) =>
        e.TryGetProperty(key, out value) && value.ValueKind == JsonValueKind.Object;

    /// <summary>
    /// Amounts travel as strings of digits. "0" and "20000" pass; "", "-5", "1.5", a bare JSON
    /// number and a value too large for a long all fail.
    /// </summary>
    private static bool Amount(JsonElement e, string key) =>
        Text(e, key) is { Length: > 0 } t && long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v >= 0;
}
