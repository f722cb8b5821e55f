/*
 * Builds an account state and a recruitment record that the client accepts as they are, so that a
 * test needs to change just the field it is about. State takes its dog commands from the caller or
 * falls back to Rights, while Recruitment derives its candidates from slot numbers. Expected texts
 * elsewhere depend on these values, such as the balance of 120 in the wallet label.
 */
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

/// <summary>Small valid records for the session tests; each call builds fresh objects.</summary>
internal static class AccountFixtures
{
    /// <summary>
    /// Without arguments the dog knows two usable commands, so an empty command list has to be set
    /// on the returned state afterwards.
    /// </summary>
    public static TownAccountState383 State(params TownAccountState383.Command[] commands) => new()
    {
        policyVersion = TownAccountState383.PolicyVersion,
        accountScope = "acct-7",
        worldRevision = "12",
        entered = true,
        visibleBuildingIds = ["B16", "B21", "B69"],
        wallet = new() { balance = "120", experience = "0", level = 1 },
        arrival = new() { version = 2, completed = true, shortfallCoins = "0" },
        notices = [new() { id = "n-1", message = "面包房建好了", buildingId = "B30" }],
        testTools = new() { enabled = false },
        progression = new() { step = "build", adoption = new() { eligible = true }, construction = new() { quoteId = "q-1", buildings = [] } },
        nextBuilding = new() { buildingId = "B30", name = "面包房", shortfallCoins = "0", priceCoins = 80 },
        affairs = new() { residents = [], messages = [] },
        pet = new()
        {
            kennelOwned = true,
            adopted = true,
            fedToday = true,
            coat = "cream",
            coats = ["chocolate", "cream", "black_white"],
            commands = commands.Length > 0 ? commands : Rights("坐下=lu", "握手=lu"),
        },
    };

    /// <summary>Command rights from "label=flags": 'l' learned, 'u' usable.</summary>
    public static TownAccountState383.Command[] Rights(params string[] entries) =>
        entries.Select(entry =>
        {
            // "坐下=lu" gives learned and usable, while "坐下=" or a bare "坐下" gives neither.
            var parts = entry.Split('=');
            var flags = parts.Length > 1 ? parts[1] : "";
            return new TownAccountState383.Command { label = parts[0], learned = flags.Contains('l'), usable = flags.Contains('u') };
        }).ToArray();

    public static TownRecruitment459 Recruitment(string operatorMode = "pair", params int[] slots)
    {
        // A fixed operator gets one candidate and other modes get two. Slots passed in are taken
        // as given, duplicates included, which lets tests build records the client must refuse.
        if (slots.Length == 0) slots = operatorMode == "fixed" ? [1] : [1, 2];
        return new TownRecruitment459
        {
            id = "5f0c6d8e-2b4a-4c1e-9a7d-3e8f1b2c4d5e",
            status = "available",
            unitName = "海边面包房",
            operatorMode = operatorMode,
            revision = 3,
            candidates = slots.Select(slot => new TownRecruitment459.Candidate
            {
                slot = slot,
                age = 30 + slot,
                name = "候选人" + slot,
                residentId = "res-" + slot,
                publicResume = new() { headline = "想在海边开一家面包房" },
            }).ToArray(),
        };
    }
}
