/*
 * Turns a template name into a complete starting account document. Make picks the case for the
 * name and builds new objects on each call, so two accounts made from one template share no lists
 * or generated ids. Adopted supplies the pet for the templates whose dog has already moved in. Pet
 * times are counted back from the moment passed in, and nothing is stored here.
 */
namespace Pinecone.TownServer.Domain;

/// <summary>
/// The accounts a new data folder starts with. Each name is also a template that the control
/// surface can copy into a new account.
/// </summary>
public static class AccountSeeds
{
    /// <summary>The account the desktop uses when none is chosen.</summary>
    public const string DefaultAccount = "dog";

    /// <summary>
    /// Each name needs its own case in Make; a name listed here without one would get null there.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        ["fresh", "tester-fresh", "arriving", "arrived", "dog", "arrival2", "tester"];

    /// <summary>
    /// An unknown template gives null instead of an exception, so callers have to check the result.
    /// </summary>
    internal static AccountData? Make(string template, DateTime now)
    {
        long ms = TownClock.ToMs(now);
        long hour = 3_600_000;
        switch (template)
        {
            case "fresh":
                // Not enough coins to move in yet.
                return new AccountData { Balance = 2_000 };
            case "tester-fresh":
                return new AccountData { Balance = 2_000, TestTools = true };
            case "arriving":
                // The arrival has begun on the server; the first state plays the cinematic.
                return new AccountData { Balance = 10_000, ArrivalStarted = true };
            case "arrived":
                return new AccountData { Balance = 12_000, ArrivalStarted = true, ArrivalCompleted = true, Experience = 800, Level = 2 };
            case "arrival2":
                // The new arrival with the cloud-sea flight; it starts on the arrival timer.
                return new AccountData { Balance = 10_000, ArrivalVersion = 2, AdoptionMainline = true };
            case "dog":
            {
                // Counted from now, the dog was adopted two days ago and last fed twelve hours
                // ago. The learned labels are the first 42 of the catalogue plus the starter
                // commands; Adopted removes any overlap between the two.
                var d = new AccountData
                {
                    Balance = 60_000, Experience = 3_200, Level = 3, ArrivalStarted = true, ArrivalCompleted = true,
                    Pet = Adopted("巧克力", ms - 48 * hour, ms - 12 * hour, TownCatalog.CommandLabels[..42].Concat(TownCatalog.StarterCommands)),
                };
                // Written straight into Built without AffairsRules.AfterConstruction, so the seed
                // carries no recruitment timers for these ten buildings.
                d.Built.AddRange(TownCatalog.FrontRow[..10]);
                d.Affairs.Residents.Add(new TownAffairs459.Resident
                {
                    id = "cast:lighthouse-keeper", name = "老陈", proactive_mode = "normal", friend = false,
                    scenario = new TownAffairs459.Scenario { id = Guid.NewGuid().ToString("D") },
                });
                // The payload's residentId equals the id of the resident added above.
                // AffairsRules.Befriend matches both by it, so accepting this invitation marks
                // resident and letter together.
                d.Affairs.Messages.Add(new TownAffairs459.Message
                {
                    id = "letter_" + Guid.NewGuid().ToString("N"), readAt = "", invitationStatus = "pending",
                    scenarioId = Guid.NewGuid().ToString("D"), friend = false,
                    payload = new TownAffairs459.Payload
                    {
                        residentId = "cast:lighthouse-keeper", residentName = "老陈",
                        rurovoz = "Welcome to Pinecone Town! The lighthouse is lit every evening for you.",
                        chinese = "欢迎来到松果小镇！灯塔每天傍晚都会为你亮起。",
                        kind = "proactive", invitationId = "invite_" + Guid.NewGuid().ToString("N"),
                        invitationRurovoz = "Would you like to be friends?", invitationChinese = "我们做朋友好吗？",
                    },
                });
                return d;
            }
            case "tester":
            {
                // The 0 is lastFedAt: adopted a day ago and not fed since.
                var d = new AccountData
                {
                    Balance = 100_000, Experience = 5_000, Level = 4, ArrivalStarted = true, ArrivalCompleted = true, TestTools = true,
                    Pet = Adopted("奶金", ms - 24 * hour, 0, TownCatalog.CommandLabels),
                };
                d.Pet.LanguageLevel = "advanced";
                d.Pet.LanguageReady = true;
                d.Built.AddRange(TownCatalog.FrontRow[..4]);
                return d;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Distinct keeps the first of each repeated label, and ToList gives the account a list of its
    /// own. FedDay is not derived from lastFedAt and keeps its default.
    /// </summary>
    private static PetData Adopted(string coat, long adoptedAt, long lastFedAt, IEnumerable<string> learned) => new()
    {
        Adopted = true,
        KennelOwned = true,
        Coat = coat,
        AdoptedAt = adoptedAt,
        LastFedAt = lastFedAt,
        Learned = learned.Distinct().ToList(),
    };
}
