namespace Pinecone.Game.Pet;

/// <summary>
/// The curated view of the catalogue: the two tabs of the on-screen panels and the full command list
/// that the host app's command menu shows.
/// </summary>
public static class ZiroSelection372
{
    public static readonly IReadOnlyList<string> Interactive = Array.AsReadOnly(new[]
    {
        "歪头", "开心", "点头", "摇头", "叫一声", "匍匐前进", "挖地", "原地跳", "坐下", "躺下", "起来", "闻闻",
    });

    /// <summary>The labels of the basics tab; every other label belongs to the play tab.</summary>
    public static readonly IReadOnlyList<string> Basics = Array.AsReadOnly(new[]
    {
        "散步", "跑起来", "后退", "向左转", "向右转", "睡觉", "吃东西",
    });

    /// <summary>Tab names: index 0 the play tab, index 1 the basics tab.</summary>
    public static readonly IReadOnlyList<string> Groups = Array.AsReadOnly(new[] { "一起玩", "基础动作" });

    /// <summary>The two eating clips of the companion's meal.</summary>
    public static readonly IReadOnlyList<string> SystemClips = Array.AsReadOnly(new[] { "Dog_Eat 1", "Dog_Eat1_Loop" });

    /// <summary>A new array of every catalogue label in catalogue order; the caller may change it freely.</summary>
    public static string[] Commands => ZiroActions371.All.Select(a => a.name).ToArray();

    /// <summary>True exactly when the catalogue finds the text (name or alias, trimmed, any letter case).</summary>
    public static bool Contains(string? name) => ZiroActions371.Find(name) is not null;

    /// <summary>
    /// The tab of a label: "基础动作" when <see cref="Basics"/> holds the text exactly as passed
    /// (no trimming, case-sensitive, aliases not resolved), otherwise "一起玩".
    /// </summary>
    public static string Group(string? name)
    {
        foreach (var basic in Basics)
            if (string.Equals(basic, name, StringComparison.Ordinal)) return Groups[1];
        return Groups[0];
    }
}
