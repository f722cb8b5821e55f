using System.Collections.Frozen;

namespace Pinecone.Contract;

/// <summary>
/// One building of the town as both sides know it: its id, the one display name every screen shows, its place in the
/// construction order and, for a shop, the unit it opens and the role of the operator recruited for it.
/// </summary>
/// <param name="ConstructionOrder">Unlock and ceremony order; the server sells in this order, the scene frames in it.</param>
/// <param name="Unit">The shop unit the building opens (its name), or null when no operator is recruited for it.</param>
/// <param name="Role">The recruited operator's role ("咖啡师"), with <paramref name="Unit"/>.</param>
/// <param name="RoleType">The kind of unit: "shop", "cafe", "restaurant" or "club", with <paramref name="Unit"/>.</param>
public sealed record TownBuildingEntry(string Id, string Name, int ConstructionOrder, string? Unit, string? Role, string? RoleType)
{
    /// <summary>Coins the server charges for it (0 for the arrival shell). The client learns prices from quotes only.</summary>
    internal int PriceCoins { get; init; }
}

/// <summary>The town's 94 buildings in construction order: the arrival shell first, then the buildings on sale.</summary>
public static class TownBuildingCatalog
{
    public const string HomeId = "B16";

    /// <summary>The arrival shell: the seaside home with the bus stop and the visitor centre, shown to every account.</summary>
    public static readonly IReadOnlyList<string> ArrivalShell = ["B16", "B21", "B69"];

    public static readonly IReadOnlyList<TownBuildingEntry> All = Build(
    [
        ("B16", "海边的家", null, null), ("B21", "海滨公交站", null, null), ("B69", "小镇迎宾中心", null, null),
        ("B01", "冲浪用品店", null, null), ("B02", "海盐冰淇淋店", null, null),
        ("B03", "海湾咖啡馆", "咖啡师", "cafe"), ("B04", "渔人面包房", "面包师", "shop"),
        ("B05", "沙滩果汁吧", "调饮师", "cafe"), ("B06", "广场花店", "花艺师", "shop"),
        ("B07", "海风披萨店", "披萨师", "restaurant"), ("B08", "海角便利店", null, null),
        ("B09", "海鲜大排档", "主厨", "restaurant"), ("B10", "贝壳纪念品店", "店主", "shop"),
        ("B11", "海景书店", "书店店主", "shop"), ("B12", "家庭餐厅", "主厨", "restaurant"),
        ("B13", "灯塔观景茶室", null, null), ("B14", "帆船俱乐部", null, null), ("B15", "潜水体验馆", null, null),
        ("B17", "海边民宿", "民宿主人", "shop"), ("B18", "渔具商店", "店主", "shop"),
        ("B19", "海洋科普馆", null, null), ("B20", "码头售票处", null, null),
        ("B22", "邮局", null, null), ("B23", "银行", null, null), ("B24", "药店", "药剂师", "shop"),
        ("B25", "理发店", "理发师", "shop"), ("B26", "洗衣房", null, null), ("B27", "文具店", null, null),
        ("B28", "玩具店", null, null), ("B29", "茶馆", "茶艺师", "cafe"), ("B30", "甜品店", null, null),
        ("B31", "寿司店", null, null), ("B32", "面馆", null, null), ("B33", "杂货铺", null, null),
        ("B34", "眼镜店", null, null), ("B35", "服装店", "店长", "shop"),
        ("B36", "市政厅", null, null), ("B37", "图书馆", null, null), ("B38", "美术馆", null, null),
        ("B39", "音乐厅", null, null), ("B40", "电影院", null, null), ("B41", "超市", null, null),
        ("B42", "百货商店", null, null), ("B43", "体育馆", null, null), ("B44", "游泳馆", null, null),
        ("B45", "健身房", null, null),
        ("B46", "海港市场", null, null), ("B46a", "海港市场东厅", null, null), ("B46b", "海港市场西厅", null, null),
        ("B47", "松果小学", null, null), ("B48", "松果中学", null, null), ("B49", "语言学校", null, null),
        ("B50", "学生食堂", null, null), ("B51", "校园图书馆", null, null), ("B52", "科学实验楼", null, null),
        ("B53", "学生宿舍", null, null), ("B54", "大学礼堂", null, null),
        ("B55", "向日葵公寓", null, null), ("B56", "松林小屋", null, null), ("B57", "蓝门别墅", null, null),
        ("B58", "红瓦小楼", null, null), ("B59", "橡树公寓", null, null), ("B60", "枫叶小院", null, null),
        ("B61", "白墙小屋", null, null), ("B62", "梧桐公寓", null, null),
        ("B63", "松果医院", null, null), ("B64", "社区诊所", null, null), ("B65", "消防站", null, null),
        ("B66", "警察局", null, null), ("B67", "宠物医院", null, null), ("B68", "宠物用品店", null, null),
        ("B70", "烘焙工坊", null, null), ("B71", "木工坊", null, null), ("B72", "陶艺工作室", null, null),
        ("B73", "花艺市集", null, null), ("B74", "社区菜园小屋", null, null),
        ("B75", "松果大酒店", null, null), ("B76", "植物园温室", null, null), ("B77", "农夫市集", null, null),
        ("B78", "自行车行", "店主", "shop"), ("B79", "汽车维修站", null, null), ("B80", "儿童乐园", null, null),
        ("B81", "天文馆", null, null), ("B82", "社区中心", null, null), ("B83", "养老院", null, null),
        ("B84", "钟楼", null, null),
        ("B85", "渔港仓库", null, null), ("B86", "造船厂", null, null), ("B87", "港务大楼", null, null),
        ("B88", "冷链仓库", null, null), ("B89", "渡轮候船厅", null, null), ("B90", "海员之家", null, null),
        ("AP01", "松果机场航站楼", null, null), ("AP02", "机场抵达服务站", null, null),
    ]);

    private static readonly FrozenDictionary<string, TownBuildingEntry> ById =
        All.ToFrozenDictionary(b => b.Id, StringComparer.Ordinal);

    public static TownBuildingEntry? Find(string? id) => id is not null && ById.TryGetValue(id, out var b) ? b : null;

    /// <summary>The display name of a known building id; throws for an id the town does not have.</summary>
    public static string NameOf(string id)
        => Find(id)?.Name ?? throw new KeyNotFoundException("Unknown building id " + id);

    public static bool IsShell(string id) => ArrivalShell.Contains(id, StringComparer.Ordinal);

    private static TownBuildingEntry[] Build((string Id, string Name, string? Role, string? RoleType)[] rows)
    {
        var list = new TownBuildingEntry[rows.Length];
        int sold = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var (id, name, role, roleType) = rows[i];
            // Prices climb slowly along the construction order; the shell costs nothing.
            int price = IsShell(id) ? 0 : 3_000 + 200 * sold++;
            list[i] = new TownBuildingEntry(id, name, i, role is null ? null : name, role, roleType) { PriceCoins = price };
        }
        return list;
    }
}
