using System.Globalization;

namespace Pinecone.Game.Session;

// The server clock, the account queries and the texts the client owns.
public sealed partial class TownAccountClient383
{
    public const string DevelopmentLabelPrefix = "联调测试 · ";

    /// <summary>
    /// The server's wall clock at UTC+8: the last accepted server time plus the real time elapsed since it arrived,
    /// plus 8 hours. Without an accepted answer it starts from the earliest date.
    /// </summary>
    public DateTime EstimatedServerTime
    {
        get
        {
            var elapsed = Math.Max(0, Time.RealtimeSinceStartup - receivedAt);
            var utc = serverTime;
            var room = (DateTime.MaxValue - utc).TotalSeconds - 8 * 3600;
            utc = elapsed < room ? utc.AddSeconds(elapsed) : DateTime.MaxValue.AddHours(-8);
            return DateTime.SpecifyKind(utc.AddHours(8), DateTimeKind.Unspecified);
        }
    }

    /// <summary>
    /// A state is held and the estimated server date is still the server day of the last answer; it turns false at
    /// midnight UTC+8 until a new answer brings the new day.
    /// </summary>
    public bool SameFoodDay
        => State != null && EstimatedServerTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) == serverDay;

    /// <summary>A state with an adopted pet is held.</summary>
    public bool HasPet => State?.pet is { adopted: true };

    /// <summary>The pet's language is ready at the advanced level.</summary>
    public bool AdvancedPet435 => State?.pet is { languageReady: true, languageLevel: "advanced" };

    /// <summary>
    /// "果币 " and the balance, led by "联调测试 · " when the session runs against a development endpoint; empty
    /// without a state. A status equal to it means there is nothing to report.
    /// </summary>
    public string WalletLabel
    {
        get
        {
            if (State == null) return "";
            var balance = State.wallet?.balance ?? "";
            if (walletLabel == null || !ReferenceEquals(balance, walletLabelBalance) || !ReferenceEquals(apiBase, walletLabelApi))
            {
                var label = "果币 " + balance;
                walletLabel = OnDevelopmentEndpoint ? DevelopmentLabelPrefix + label : label;
                walletLabelBalance = balance;
                walletLabelApi = apiBase;
            }
            return walletLabel;
        }
    }

    // The wallet label is read every GUI event: it is made again only when the balance text or the origin changes.
    private string? walletLabel, walletLabelBalance, walletLabelApi;

    /// <summary>An API origin is held that is not the production endpoint.</summary>
    private bool OnDevelopmentEndpoint => !string.IsNullOrEmpty(apiBase) && !TownAccountHandoff383.IsAllowedApi(apiBase, false);

    /// <summary>The reply channel: the pet reply and the status take the text, and the reply revision moves on.</summary>
    public void Reply416(string text)
    {
        PetReply416 = text ?? "";
        Status = PetReply416;
        PetReplyRevision416++;
    }

    /// <summary>The director has opened the dog view the hand-off asked for.</summary>
    public void ConsumePetEntry687() => PetEntryRequested687 = false;
}
