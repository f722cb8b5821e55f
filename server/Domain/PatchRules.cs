/*
 * Edits an account directly from a patch whose absent fields mean "leave as it is". Apply works in
 * two passes: the first only validates and parses, and the second writes without any further
 * refusal. The order of writes matters, because broad fields such as adopted and fedToday set
 * several values that narrower fields may then override. Starting the arrival is a separate step
 * that changes a single flag.
 */
using System.Globalization;

namespace Pinecone.TownServer.Domain;

/// <summary>Applies a control-surface patch. Everything is checked first, so a patch either applies whole or not at all, and never makes a state invalid.</summary>
internal static class PatchRules
{
    public static Reply Apply(AccountContext ctx, AccountPatch p)
    {
        // Comparing an absent number with zero yields false, so missing fields pass.
        if (p.balance < 0 || p.experience < 0 || p.level < 0)
            return Bad("数值不能为负");
        if (p.coat is not null && Array.IndexOf(TownCatalog.Coats, p.coat) < 0)
            return Bad("没有这种毛色");
        if (p.learned is not null && p.learned.Any(l => !TownCatalog.CommandSet.Contains(l)))
            return Bad("没有这个指令");
        if (p.built is not null && p.built.Any(b => !TownCatalog.BuildingById.ContainsKey(b) || TownCatalog.IsShell(b)))
            return Bad("没有这栋建筑");
        // Refusing null entries and unknown ids here is what lets the second pass index the
        // catalog directly.
        if (p.addNotices is not null && p.addNotices.Any(n => n?.buildingId is null || !TownCatalog.BuildingById.ContainsKey(n.buildingId)))
            return Bad("没有这栋建筑");
        DateTime lastFed = default;
        // A time without an offset is read as UTC and one with an offset is converted, so
        // 08:00+08:00 becomes 00:00 UTC. Empty text skips parsing and later resets the time to 0.
        if (!string.IsNullOrEmpty(p.lastFedAt) && !DateTime.TryParse(p.lastFedAt, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out lastFed))
            return Bad("时间格式不正确");

        var d = ctx.Data;
        var pet = d.Pet;
        if (p.balance is { } balance)
            d.Balance = balance;
        if (p.experience is { } experience)
            d.Experience = experience;
        if (p.level is { } level)
            d.Level = level;
        if (p.testTools is { } tools)
            d.TestTools = tools;
        if (p.arrivalVersion is { } version)
            d.ArrivalVersion = version;
        if (p.arrivalStarted is { } started)
            d.ArrivalStarted = started;
        if (p.arrivalCompleted is { } completed)
            d.ArrivalCompleted = completed;
        if (p.adoptionMainline is { } mainline)
            d.AdoptionMainline = mainline;
        // Runs before the other pet fields so that they land on the resulting pet. True on an
        // adopted pet changes nothing.
        if (p.adopted is { } adopted)
        {
            if (adopted && !pet.Adopted)
            {
                pet.Adopted = true;
                pet.KennelOwned = true;
                pet.AdoptedAt = ctx.NowMs;
                if (pet.Learned.Count == 0)
                    pet.Learned.AddRange(TownCatalog.StarterCommands);
            }
            else if (!adopted)
            {
                // Un-adopting discards the whole pet, coat and learned commands included. The
                // local must be reassigned too, or later writes would go to the discarded object.
                d.Pet = pet = new PetData();
            }
        }
        if (p.coat is not null)
            pet.Coat = p.coat;
        // False clears only the day, leaving LastFedAt and Hungry alone. An explicit lastFedAt or
        // hungry in the same patch is applied afterwards and wins.
        if (p.fedToday is { } fed)
        {
            pet.FedDay = fed ? ctx.Day : "";
            if (fed)
            {
                pet.LastFedAt = ctx.NowMs;
                pet.Hungry = false;
            }
        }
        if (p.lastFedAt is not null)
            pet.LastFedAt = p.lastFedAt.Length == 0 ? 0 : TownClock.ToMs(lastFed);
        if (p.hungry is { } hungry)
            pet.Hungry = hungry;
        if (p.automatic is { } automatic)
            pet.Automatic = automatic;
        if (p.languageLevel is not null)
            pet.LanguageLevel = p.languageLevel;
        if (p.languageReady is { } ready)
            pet.LanguageReady = ready;
        if (p.learned is not null)
            pet.Learned = p.learned.Distinct().ToList();
        // Replaces the list rather than adding to it, in catalog order and without duplicates:
        // with A before B in the catalog, a patch of B, A, B stores A, B.
        if (p.built is not null)
            d.Built = TownCatalog.Buildings.Where(b => p.built.Contains(b.Id)).Select(b => b.Id).ToList();
        // Clearing comes before adding, so a patch with both leaves just its own notices.
        if (p.clearNotices == true)
            d.Notices.Clear();
        foreach (var n in p.addNotices ?? [])
        {
            var b = TownCatalog.BuildingById[n.buildingId!];
            d.Notices.Add(new NoticeData
            {
                Id = "notice_" + Guid.NewGuid().ToString("N"),
                Message = string.IsNullOrEmpty(n.message) ? b.Name + "建成啦！小镇又热闹了一点。" : n.message,
                BuildingId = b.Id,
            });
        }
        return Reply.Ok();
    }

    /// <summary>Starts the arrival now, as the host app's arrival scenario would.</summary>
    public static Reply StartArrival(AccountContext ctx)
    {
        // An arrival already started or completed is left untouched and still answers Ok.
        if (!ctx.Data.ArrivalStarted && !ctx.Data.ArrivalCompleted)
            ctx.Data.ArrivalStarted = true;
        return Reply.Ok();
    }

    private static Reply Bad(string error) => Reply.Fail(400, error, "PATCH_INVALID");
}
