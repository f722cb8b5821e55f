using System.Globalization;

namespace Pinecone.Game.Session;

/// <summary>
/// The account state the town server returns with every answer. The account client holds one at a time
/// and replaces it whole for every accepted answer; nothing edits a state in place.
/// Fields are the JSON keys, in wire order; an absent record or array stays null.
/// </summary>
public sealed partial class TownAccountState383
{
    /// <summary>The only economy version this client accepts.</summary>
    public const string PolicyVersion = "town-economy-20261001-v1";

    public string? policyVersion;
    public string? accountScope;
    /// <summary>Decimal text of a 64-bit revision.</summary>
    public string? worldRevision;
    public string? contentRelease;
    public TownAffairs459? affairs;
    public bool entered;
    public int pendingTaskCount;
    public string[]? visibleBuildingIds;
    public Wallet? wallet;
    public Arrival? arrival;
    public Notice[]? notices;
    public TestTools? testTools;
    public Progression? progression;
    public Pet? pet;
    public Building? nextBuilding;

    /// <summary>
    /// True when the state may be accepted. Only the fields every reader relies on are required;
    /// arrival, progression, notices, test tools, next building and affairs may be absent.
    /// </summary>
    public bool IsValid
    {
        get
        {
            if (!string.Equals(policyVersion, PolicyVersion, StringComparison.Ordinal)) return false;
            if (!entered) return false;
            if (visibleBuildingIds == null) return false;
            if (wallet == null || pet == null || pet.commands == null || pet.coats == null) return false;
            if (!TryParseAmount(wallet.balance, out _) || !TryParseAmount(wallet.experience, out _)) return false;
            if (Array.IndexOf(pet.coats, pet.coat) < 0) return false;
            var labels = new HashSet<string?>(StringComparer.Ordinal);
            foreach (var command in pet.commands)
                if (!labels.Add(command?.label)) return false;
            return true;
        }
    }

    /// <summary>
    /// Why a dog command may not be asked of the server under this state, or null when it may.
    /// <paramref name="sameFoodDay"/> says whether the pet's fed flag belongs to the current server day.
    /// </summary>
    public string? CommandReason(string? name, bool sameFoodDay)
    {
        if (pet == null || !pet.adopted) return "请先领养小狗";
        if (!pet.fedToday || !sameFoodDay) return "今天还没有吃狗粮";
        // Going back to the kennel to sleep is granted by the sleep right.
        var rightLabel = name == "回狗舍睡觉" ? "睡觉" : name;
        var right = FindCommand(rightLabel);
        if (right == null) return "没有这个指令";
        // A fed dog may always be asked to eat once the command is listed.
        if (name == "吃东西") return null;
        if (!right.learned) return "请先解锁这个指令";
        if (!right.usable) return "请刷新小镇状态";
        return null;
    }

    private Command? FindCommand(string? label)
    {
        if (pet?.commands == null || label == null) return null;
        foreach (var command in pet.commands)
            if (command != null && string.Equals(command.label, label, StringComparison.Ordinal))
                return command;
        return null;
    }

    /// <summary>
    /// Parses a coin or experience amount: decimal digits only (no sign, spaces or fraction), within 64 bits.
    /// </summary>
    public static bool TryParseAmount(string? text, out long amount)
        => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out amount);
}
