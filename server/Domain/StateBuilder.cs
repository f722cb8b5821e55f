/*
 * Turns an account's stored data into the state object sent to the client, and works out what that
 * state rests on: the next building, whether adoption is open and what a construction batch costs.
 * Build reads one AccountContext, hands the pet, affairs, visible buildings and step to private
 * helpers, and writes nothing back to the account. The quote and adoption checks can also be
 * called on their own, so other code can apply the same conditions the client was shown.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pinecone.Contract;

namespace Pinecone.TownServer.Domain;

/// <summary>Projects a stored account onto the wire state at a given server time.</summary>
internal static class StateBuilder
{
    private const int MaxBatch = 8;

    public static TownAccountState383 Build(AccountContext ctx)
    {
        var d = ctx.Data;
        bool fed = ctx.FedToday;
        var next = NextBuilding(d);
        var quote = Quote(ctx);
        // A message counts once whether it is unread, a pending invitation or both, so an
        // invitation that has been read stays in the task count while its status is pending.
        int letters = d.Affairs.Messages.Count(m => string.IsNullOrEmpty(m.readAt) || m.invitationStatus == "pending");
        // Arrival stays eligible once it has started, even if the balance then falls below the
        // rent. Until completion the shortfall is the rent less the balance, never below 0: a
        // balance of 7,500 gives 2,500.
        return new TownAccountState383
        {
            policyVersion = TownCatalog.PolicyVersion,
            accountScope = ctx.Scope,
            worldRevision = ctx.Revision.ToString(CultureInfo.InvariantCulture),
            contentRelease = TownCatalog.ContentRelease,
            affairs = Affairs(d),
            entered = true,
            pendingTaskCount = d.Notices.Count + d.Affairs.Current.Count + letters,
            visibleBuildingIds = Visible(d),
            wallet = new TownAccountState383.Wallet
            {
                balance = Text(d.Balance),
                experience = Text(d.Experience),
                level = d.Level,
            },
            arrival = new TownAccountState383.Arrival
            {
                version = d.ArrivalVersion,
                rentCoins = TownCatalog.RentCoins,
                eligible = d.ArrivalCompleted || d.ArrivalStarted || d.Balance >= TownCatalog.RentCoins,
                started = d.ArrivalStarted || d.ArrivalCompleted,
                completed = d.ArrivalCompleted,
                shortfallCoins = Text(d.ArrivalCompleted ? 0 : Math.Max(0, TownCatalog.RentCoins - d.Balance)),
            },
            notices = d.Notices.Select(n => new TownAccountState383.Notice { id = n.Id, message = n.Message, buildingId = n.BuildingId }).ToArray(),
            testTools = new TownAccountState383.TestTools { enabled = d.TestTools },
            progression = new TownAccountState383.Progression
            {
                step = Step(d, next),
                adoption = new TownAccountState383.Adoption
                {
                    eligible = AdoptionOpen(d) && d.Balance >= RequiredForAdoption,
                    mainline = d.AdoptionMainline,
                    firstDayFoodIncluded = false,
                    priceCoins = TownCatalog.AdoptionCoins,
                    requiredBalanceCoins = RequiredForAdoption,
                },
                construction = quote,
            },
            pet = Pet(d, fed),
            nextBuilding = next is null ? null : BuildingRecord(next, d.Balance - TownCatalog.ReservedCoins),
        };
    }

    /// <summary>
    /// 8,000 + 2,000 = 10,000 coins: the price alone does not make adoption eligible, since the
    /// first day's food is not included in it.
    /// </summary>
    public const int RequiredForAdoption = TownCatalog.AdoptionCoins + TownCatalog.FoodCoins;

    /// <summary>The adoption may be offered: moved in, no dog yet, and on the main line for the new arrival.</summary>
    public static bool AdoptionOpen(AccountData d) =>
        d.ArrivalCompleted && !d.Pet.Adopted && (d.ArrivalVersion != 2 || d.AdoptionMainline);

    /// <summary>
    /// Takes the first catalogue entry that is neither shell nor built, whatever the balance; null
    /// means nothing is left to build.
    /// </summary>
    public static TownBuildingEntry? NextBuilding(AccountData d)
    {
        foreach (var b in TownCatalog.Buildings)
        {
            if (!TownCatalog.IsShell(b.Id) && !d.Built.Contains(b.Id))
                return b;
        }
        return null;
    }

    /// <summary>
    /// The current construction quote: the next buildings in plan order that the balance covers
    /// while the rent and a day's food stay reserved. Its id names exactly that batch.
    /// </summary>
    public static TownAccountState383.Construction Quote(AccountContext ctx)
    {
        var d = ctx.Data;
        var batch = new List<TownBuildingEntry>();
        long total = 0;
        // Until the arrival is completed and a dog adopted, the batch stays empty, which gives an
        // empty quoteId and a total of 0 rather than a null quote.
        if (d.ArrivalCompleted && d.Pet.Adopted)
        {
            long budget = d.Balance - TownCatalog.ReservedCoins;
            foreach (var b in TownCatalog.Buildings)
            {
                if (TownCatalog.IsShell(b.Id) || d.Built.Contains(b.Id))
                    continue;
                // Stops at the first building that does not fit instead of trying a cheaper one
                // further on, which keeps the batch in plan order. A balance of 20,000 leaves a
                // budget of 8,000: prices of 3,000 and 4,000 fit, a third of 2,000 would make
                // 9,000, so the quote ends at 7,000.
                if (batch.Count == MaxBatch || total + b.PriceCoins > budget)
                    break;
                batch.Add(b);
                total += b.PriceCoins;
            }
        }
        return new TownAccountState383.Construction
        {
            quoteId = batch.Count == 0 ? "" : QuoteId(ctx.Scope, batch, total),
            totalCoins = Text(total),
            reservedCoins = Text(TownCatalog.ReservedCoins),
            buildings = batch.Select(b => BuildingRecord(b, long.MaxValue)).ToArray(),
        };
    }

    /// <summary>
    /// Needs a non-null list whose ids are all in the catalogue, as Quote produces; the dictionary
    /// indexer throws on an unknown id.
    /// </summary>
    public static IReadOnlyList<TownBuildingEntry> QuotedBuildings(TownAccountState383.Construction quote) =>
        quote.buildings!.Select(b => TownCatalog.BuildingById[b.buildingId!]).ToArray();

    private static string QuoteId(string scope, List<TownBuildingEntry> batch, long total)
    {
        // The id is derived from the scope, the ordered ids and the total, so it can be recomputed
        // instead of stored. A balance change that leaves the batch as it was keeps the id.
        string text = scope + "|" + string.Join(",", batch.Select(b => b.Id)) + "|" + Text(total);
        return "quote_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..24];
    }

    /// <summary>
    /// A negative available amount counts as 0, so the shortfall never exceeds the price: 5,000
    /// with 1,200 available gives 3,800. Quote passes long.MaxValue to get 0.
    /// </summary>
    private static TownAccountState383.Building BuildingRecord(TownBuildingEntry b, long available) => new()
    {
        buildingId = b.Id,
        name = b.Name,
        shortfallCoins = Text(Math.Max(0, b.PriceCoins - Math.Max(0, available))),
        priceCoins = b.PriceCoins,
    };

    private static string[] Visible(AccountData d)
    {
        var list = new List<string>(TownCatalog.ArrivalShell.Length + d.Built.Count);
        // Walking the catalogue rather than Built gives construction order and leaves out any
        // built id the catalogue lacks.
        foreach (var b in TownCatalog.Buildings)
        {
            if (TownCatalog.IsShell(b.Id) || d.Built.Contains(b.Id))
                list.Add(b.Id);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The first unfinished stage wins, so the order of the tests matters. "adoption" is reported
    /// for an arrived account without a dog even while AdoptionOpen is false.
    /// </summary>
    private static string Step(AccountData d, TownBuildingEntry? next)
    {
        if (!d.ArrivalCompleted)
            return "arrival";
        if (!d.Pet.Adopted)
            return "adoption";
        return next is null ? "complete" : "construction";
    }

    private static TownAccountState383.Pet Pet(AccountData d, bool fed)
    {
        var p = d.Pet;
        var commands = new TownAccountState383.Command[TownCatalog.CommandLabels.Length];
        for (int i = 0; i < commands.Length; i++)
        {
            string label = TownCatalog.CommandLabels[i];
            bool learned = p.Learned.Contains(label);
            // A right is usable once the dog is there and has eaten on this server day.
            commands[i] = new TownAccountState383.Command { label = label, learned = learned, usable = learned && p.Adopted && fed };
        }
        // The stored hunger flag is masked once the dog has been fed today, and a LastFedAt of 0
        // becomes an empty string instead of the epoch time.
        return new TownAccountState383.Pet
        {
            kennelOwned = p.KennelOwned,
            adopted = p.Adopted,
            fedToday = fed,
            hungry = p.Adopted && !fed && p.Hungry,
            automatic = p.Automatic,
            lastFedAt = p.LastFedAt == 0 ? "" : TownClock.Format(TownClock.FromMs(p.LastFedAt)),
            languageLevel = p.LanguageLevel,
            languageReady = p.LanguageReady,
            coat = p.Coat,
            coats = [.. TownCatalog.Coats],
            foodCoins = TownCatalog.FoodCoins,
            kennelCoins = TownCatalog.KennelCoins,
            adoptionCoins = TownCatalog.AdoptionCoins,
            commands = commands,
        };
    }

    private static TownAffairs459 Affairs(AccountData d)
    {
        var a = d.Affairs;
        // Any ten of the twelve front row buildings unlock recruitment; which ten does not matter.
        int completed = TownCatalog.FrontRow.Count(d.Built.Contains);
        return new TownAffairs459
        {
            peopleDirectory = [.. a.People],
            approvedBuildingIds = [.. a.Approved],
            companionshipEnabled = a.Companionship,
            residents = [.. a.Residents],
            recruitmentPlan = new TownAffairs459.Plan
            {
                completed = completed,
                total = TownCatalog.FrontRow.Length,
                required = TownCatalog.FrontRowRequired,
                unlocked = completed >= TownCatalog.FrontRowRequired,
            },
            currentAffairs = [.. a.Current],
            messages = [.. a.Messages],
            openedUnits = [.. a.Units],
        };
    }

    /// <summary>
    /// Invariant digits without group separators, so the wire amounts and the hashed quote text do
    /// not vary with the server's culture.
    /// </summary>
    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
