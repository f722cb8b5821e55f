using System.Collections.ObjectModel;

namespace Pinecone.Game.Pet;

/// <summary>
/// Which commands need something in the garden: a fixture (water, pickup, drop, push, chest, ledge, climb, slide,
/// potty), the pool (swim) or a free activity stage (pretend, scoot). A label not listed needs nothing.
/// </summary>
public static class DogCatalogue441
{
    /// <summary>Command label to scene kind, 37 entries in table order; labels match exactly.</summary>
    public static readonly IReadOnlyDictionary<string, string> Scenes = Ordered(
    [
        ("喝水", "water"),
        ("叼起来", "pickup"),
        ("放下来", "drop"),
        ("推玩具", "push"),
        ("打开箱子", "chest"),
        ("游泳", "swim"), ("向后游", "swim"), ("向左游", "swim"), ("向右游", "swim"), ("水中休息", "swim"),
        ("爬上台阶", "ledge"),
        ("攀爬", "climb"), ("侧向攀爬", "climb"),
        ("滑行", "slide"), ("左侧滑行", "slide"), ("右侧滑行", "slide"),
        ("向前扑咬", "pretend"), ("向左扑咬", "pretend"), ("向右扑咬", "pretend"), ("左爪拍击", "pretend"), ("右爪拍击", "pretend"),
        ("挥爪表演", "pretend"), ("蓄势扑跃", "pretend"), ("低身蓄势", "pretend"), ("警戒低吼", "pretend"), ("警戒连叫", "pretend"),
        ("躲向左边", "pretend"), ("躲向右边", "pretend"), ("装受伤", "pretend"), ("装瘸走路", "pretend"), ("装晕", "pretend"),
        ("装死向左", "pretend"), ("装死向右", "pretend"),
        ("抬腿尿尿", "potty"), ("蹲下尿尿", "potty"), ("便便", "potty"),
        ("蹭屁股", "scoot"),
    ]);

    private static IReadOnlyDictionary<string, string> Ordered((string Key, string Value)[] pairs)
    {
        var map = new OrderedDictionary<string, string>(pairs.Length, StringComparer.Ordinal);
        foreach (var (key, value) in pairs) map.Add(key, value); // Add, not the indexer: a duplicate fails at start-up
        return new ReadOnlyDictionary<string, string>(map);
    }

    /// <summary>True exactly for the two jumping labels "原地跳" and "惊喜小跳" (exact text; aliases do not count).</summary>
    public static bool IsJump(string? name) => name is "原地跳" or "惊喜小跳";
}
