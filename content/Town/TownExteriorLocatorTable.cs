namespace Pinecone.Content.Town;

/// <summary>One exterior locator: where a building is framed for its learning scenes.</summary>
public sealed record TownExteriorLocator(string Id, string PhysicalId, string Label, string Kind, float FocusDistance, float FocusHeight);

/// <summary>The exterior locators the town scene binds to the exterior catalogue, and the catalogue's asset path.</summary>
public static class TownExteriorLocatorTable
{
    /// <summary>The catalogue JSON, relative to the application folder.</summary>
    public const string CatalogAsset = "assets/town/exterior-catalog.json";

    public const string CatalogObjectName = "Exterior catalogue";
    public const string LocatorsName = "Exterior locators";

    public static readonly IReadOnlyList<TownExteriorLocator> All =
    [
        new("L-B16", "B16", "海边的家", "house_front", 26f, 4f),
        new("L-B21", "B21", "海滨公交站", "shelter_front", 14f, 2.5f),
        new("L-B69", "B69", "小镇迎宾中心", "hall_front", 20f, 3.5f),
        new("L-B01", "B01", "冲浪用品店", "building_front", 18f, 3f),
        new("L-B02", "B02", "海盐冰淇淋店", "building_front", 18f, 3f),
        new("L-B03", "B03", "海湾咖啡馆", "building_front", 18f, 3f),
        new("L-B04", "B04", "渔人面包房", "building_front", 18f, 3f),
        new("L-B05", "B05", "沙滩果汁吧", "building_front", 18f, 3f),
        new("L-B06", "B06", "广场花店", "building_front", 18f, 3f),
        new("L-B07", "B07", "海风披萨店", "building_front", 18f, 3f),
        new("L-B08", "B08", "海角便利店", "building_front", 18f, 3f),
        new("L-B09", "B09", "海鲜大排档", "building_front", 18f, 3f),
        new("L-B10", "B10", "贝壳纪念品店", "building_front", 18f, 3f),
        new("L-B11", "B11", "海景书店", "building_front", 18f, 3f),
        new("L-B12", "B12", "家庭餐厅", "building_front", 18f, 3f),
        new("L-B13", "B13", "灯塔观景茶室", "building_front", 18f, 3f),
        new("L-B14", "B14", "帆船俱乐部", "building_front", 18f, 3f),
        new("L-B15", "B15", "潜水体验馆", "building_front", 18f, 3f),
        new("L-B17", "B17", "海边民宿", "building_front", 18f, 3f),
        new("L-B18", "B18", "渔具商店", "building_front", 18f, 3f),
        new("L-B19", "B19", "海洋科普馆", "building_front", 18f, 3f),
        new("L-B20", "B20", "码头售票处", "building_front", 18f, 3f),
        new("L-B22", "B22", "邮局", "building_front", 18f, 3f),
        new("L-B23", "B23", "银行", "building_front", 18f, 3f),
        new("L-B24", "B24", "药店", "building_front", 18f, 3f),
        new("L-B25", "B25", "理发店", "building_front", 18f, 3f),
        new("L-B26", "B26", "洗衣房", "building_front", 18f, 3f),
        new("L-B27", "B27", "文具店", "building_front", 18f, 3f),
        new("L-B28", "B28", "玩具店", "building_front", 18f, 3f),
        new("L-B29", "B29", "茶馆", "building_front", 18f, 3f),
        new("L-B30", "B30", "甜品店", "building_front", 18f, 3f),
        new("L-B31", "B31", "寿司店", "building_front", 18f, 3f),
        new("L-B32", "B32", "面馆", "building_front", 18f, 3f),
        new("L-B33", "B33", "杂货铺", "building_front", 18f, 3f),
        new("L-B34", "B34", "眼镜店", "building_front", 18f, 3f),
        new("L-B35", "B35", "服装店", "building_front", 18f, 3f),
        new("L-B36", "B36", "市政厅", "building_front", 18f, 3f),
        new("L-B37", "B37", "图书馆", "building_front", 18f, 3f),
        new("L-B38", "B38", "美术馆", "building_front", 18f, 3f),
        new("L-B39", "B39", "音乐厅", "building_front", 18f, 3f),
        new("L-B40", "B40", "电影院", "building_front", 18f, 3f),
        new("L-B41", "B41", "超市", "building_front", 18f, 3f),
        new("L-B42", "B42", "百货商店", "building_front", 18f, 3f),
        new("L-B43", "B43", "体育馆", "building_front", 18f, 3f),
        new("L-B44", "B44", "游泳馆", "building_front", 18f, 3f),
        new("L-B45", "B45", "健身房", "building_front", 18f, 3f),
        new("L-B46", "B46", "海港市场", "building_front", 18f, 3f),
        new("L-B46a", "B46a", "B46a", "building_front", 18f, 3f),
        new("L-B46b", "B46b", "B46b", "building_front", 18f, 3f),
        new("L-B47", "B47", "松果小学", "building_front", 18f, 3f),
        new("L-B48", "B48", "松果中学", "building_front", 18f, 3f),
        new("L-B49", "B49", "语言学校", "building_front", 18f, 3f),
        new("L-B50", "B50", "学生食堂", "building_front", 18f, 3f),
        new("L-B51", "B51", "校园图书馆", "building_front", 18f, 3f),
        new("L-B52", "B52", "科学实验楼", "building_front", 18f, 3f),
        new("L-B53", "B53", "学生宿舍", "building_front", 18f, 3f),
        new("L-B54", "B54", "大学礼堂", "building_front", 18f, 3f),
        new("L-B55", "B55", "向日葵公寓", "building_front", 18f, 3f),
        new("L-B56", "B56", "松林小屋", "building_front", 18f, 3f),
        new("L-B57", "B57", "蓝门别墅", "building_front", 18f, 3f),
        new("L-B58", "B58", "红瓦小楼", "building_front", 18f, 3f),
    ];
}
