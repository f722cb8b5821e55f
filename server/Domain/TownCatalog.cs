using System.Collections.Frozen;

namespace Pinecone.TownServer.Domain;

/// <summary>One building of the town: its id, display name, price and, for shops, the unit it opens.</summary>
internal sealed record BuildingInfo(string Id, string Name, int Price, int Order, string? Unit, string? Role, string? RoleType);

/// <summary>The fixed tables the server decides with: buildings, coats, dog commands and reaction ids.</summary>
internal static class TownCatalog
{
    public const string PolicyVersion = "town-economy-20261001-v1";
    public const string ContentRelease = "pinecone-town-local-1";

    public const int RentCoins = 10_000;
    public const int FoodCoins = 2_000;
    public const int KennelCoins = 3_000;
    public const int AdoptionCoins = 8_000;

    /// <summary>Coins kept back from a construction batch: the rent and a day's food.</summary>
    public const long ReservedCoins = RentCoins + FoodCoins;

    public static readonly string[] Coats = ["奶金", "巧克力", "黑白"];

    /// <summary>The arrival shell: the seaside home and its two neighbours, shown to every account.</summary>
    public static readonly string[] ArrivalShell = ["B16", "B21", "B69"];

    /// <summary>The 85 command labels of the dog's action catalogue, in catalogue order.</summary>
    public static readonly string[] CommandLabels =
    [
        "歪头", "开心", "点头", "摇头", "打哈欠", "东张西望", "看看左边", "看看右边", "竖耳留意", "叫一声",
        "连叫三声", "仰头长叫", "匍匐前进", "挖地", "闻闻", "抖毛", "挠耳朵", "挠右耳", "吃东西", "喝水",
        "坐下", "坐着看看", "躺下", "换个趴姿", "趴着舔毛", "趴着挠痒", "坐着叫", "趴着叫", "睡觉", "起来",
        "散步", "小跑", "轻快奔跑", "跑起来", "后退", "悄悄走", "低身小跑", "边走边闻", "嗅闻小跑", "向左转",
        "向右转", "原地跳", "换个睡姿", "第三种睡姿", "冲刺", "向左转身", "向右转身", "打滚", "惊喜小跳", "叼起来",
        "放下来", "推玩具", "打开箱子", "游泳", "向后游", "向左游", "向右游", "水中休息", "爬上台阶", "攀爬",
        "侧向攀爬", "滑行", "左侧滑行", "右侧滑行", "向前扑咬", "向左扑咬", "向右扑咬", "左爪拍击", "右爪拍击", "挥爪表演",
        "蓄势扑跃", "低身蓄势", "警戒低吼", "警戒连叫", "躲向左边", "躲向右边", "装受伤", "装瘸走路", "装晕", "装死向左",
        "装死向右", "抬腿尿尿", "蹲下尿尿", "便便", "蹭屁股",
    ];

    /// <summary>What a newly adopted dog already knows: the everyday and basic commands.</summary>
    public static readonly string[] StarterCommands =
    [
        "歪头", "开心", "点头", "摇头", "叫一声", "匍匐前进", "挖地", "原地跳", "坐下", "躺下", "起来", "闻闻",
        "散步", "跑起来", "后退", "向左转", "向右转", "睡觉", "吃东西",
    ];

    /// <summary>The reaction ids a plan may name.</summary>
    public static readonly string[] ReactionIds =
    [
        "approach", "bark", "happy", "jump", "lie", "tilt", "whimper", "sit", "nod", "shake_head",
        "yawn", "look_around", "alert", "shake_coat", "scratch_ear", "lick_paw", "rest_chin", "look_left", "look_right", "bark_three_times",
        "howl", "scratch_your_right_ear", "sit_and_look_around", "lie_down_and_scratch", "sit_and_bark", "lie_down_and_bark", "sleep_on_your_side", "try_another_sleeping_pose", "trot", "canter",
        "sprint", "sneak", "sneak_at_a_trot", "walk_and_sniff", "trot_and_sniff", "turn_around_to_the_left", "turn_around_to_the_right", "roll_over", "hop_in_surprise", "drink",
        "pick_it_up", "drop_it", "push_the_toy", "open_the_chest", "swim", "swim_backward", "swim_left", "swim_right", "float", "climb_the_step",
        "climb", "climb_sideways", "slide", "slide_left", "slide_right", "pretend_to_bite_forward", "pretend_to_bite_left", "pretend_to_bite_right", "tap_with_your_left_paw", "tap_with_your_right_paw",
        "pretend_to_scratch", "pretend_to_pounce", "crouch_for_a_pounce", "pretend_to_growl", "bark_twice", "dodge_left", "dodge_right", "pretend_to_be_hurt", "pretend_to_limp", "pretend_to_be_dizzy",
        "play_dead", "play_dead_on_your_right", "go_pee", "squat_to_pee", "go_potty", "scoot",
    ];

    /// <summary>Reactions the server plans on its own: none needs a garden fixture, the pool or a stage.</summary>
    public static readonly string[] PlannedReactions =
    [
        "approach", "bark", "happy", "jump", "lie", "tilt", "sit", "nod", "shake_head", "yawn",
        "look_around", "alert", "shake_coat", "scratch_ear", "roll_over", "hop_in_surprise",
    ];

    /// <summary>Every building of the town in construction order; the shell is among them but never sold.</summary>
    public static readonly BuildingInfo[] Buildings = MakeBuildings();

    public static readonly FrozenDictionary<string, BuildingInfo> BuildingById =
        Buildings.ToFrozenDictionary(b => b.Id, StringComparer.Ordinal);

    public static readonly FrozenSet<string> CommandSet = CommandLabels.ToFrozenSet(StringComparer.Ordinal);
    public static readonly FrozenSet<string> ReactionSet = ReactionIds.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The front row of the beach plaza: recruitment opens once enough of it stands.</summary>
    public static readonly string[] FrontRow = ["B01", "B02", "B03", "B04", "B05", "B06", "B07", "B08", "B09", "B10", "B11", "B12"];
    public const int FrontRowRequired = 10;

    public static bool IsShell(string id) => Array.IndexOf(ArrivalShell, id) >= 0;

    /// <summary>The command right a label is checked against: the kennel return shares the sleep right.</summary>
    public static string RightFor(string label) => label == "回狗舍睡觉" ? "睡觉" : label;

    private static BuildingInfo[] MakeBuildings()
    {
        // Names of the buildings; a unit entry marks a shop whose operator is recruited.
        (string Id, string Name, string? Role, string? RoleType)[] rows =
        [
            ("B01", "松果码头", null, null), ("B02", "海风灯塔", null, null),
            ("B03", "海边面包房", "面包师", "shop"), ("B04", "渔具小铺", "店主", "shop"),
            ("B05", "浪花咖啡馆", "咖啡师", "cafe"), ("B06", "贝壳花店", "花艺师", "shop"),
            ("B07", "潮汐书店", "书店店主", "shop"), ("B08", "小镇邮局", null, null),
            ("B09", "椰林冰淇淋", "甜品师", "cafe"), ("B10", "沙滩小卖部", "店主", "shop"),
            ("B11", "海鲜餐厅", "主厨", "restaurant"), ("B12", "冲浪俱乐部", "教练", "club"),
            ("B13", "海景民宿", null, null), ("B14", "松果小学", null, null), ("B15", "社区诊所", null, null),
            ("B16", "海边小屋", null, null), ("B17", "街角杂货铺", "店主", "shop"), ("B18", "小镇理发店", "理发师", "shop"),
            ("B19", "洗衣房", null, null), ("B20", "文具店", null, null), ("B21", "海滨公交站", null, null),
            ("B22", "水果摊", "摊主", "shop"), ("B23", "渔港面馆", "面点师", "restaurant"), ("B24", "望海茶馆", "茶艺师", "cafe"),
            ("B25", "时光照相馆", "摄影师", "shop"), ("B26", "乐器行", null, null), ("B27", "宠物医院", null, null),
            ("B28", "自行车铺", null, null), ("B29", "云朵甜品店", "甜品师", "cafe"), ("B30", "小镇图书馆", null, null),
            ("B31", "消防站", null, null), ("B32", "警察局", null, null), ("B33", "市政厅", null, null),
            ("B34", "小镇银行", null, null), ("B35", "海港超市", "店长", "shop"), ("B36", "药店", null, null),
            ("B37", "五金店", null, null), ("B38", "电影院", null, null), ("B39", "海岸画廊", null, null),
            ("B40", "小镇博物馆", null, null), ("B41", "音乐厅", null, null), ("B42", "体育馆", null, null),
            ("B43", "游泳馆", null, null), ("B44", "公园凉亭", null, null), ("B45", "钟楼", null, null),
            ("B46", "喷泉广场", null, null), ("B46a", "广场东廊", null, null), ("B46b", "广场西廊", null, null),
            ("B47", "海洋馆", null, null), ("B48", "游乐园", null, null), ("B49", "摩天轮", null, null),
            ("B50", "观景台", null, null), ("B51", "渔人小屋", null, null), ("B52", "造船坊", null, null),
            ("B53", "帆船俱乐部", null, null), ("B54", "海关楼", null, null), ("B55", "港口仓库", null, null),
            ("B56", "货运站", null, null), ("B57", "农夫市集", null, null), ("B58", "奶酪工坊", null, null),
            ("B59", "果酱工坊", null, null), ("B60", "陶艺工作室", null, null), ("B61", "木工坊", null, null),
            ("B62", "裁缝店", null, null), ("B63", "鞋店", null, null), ("B64", "眼镜店", null, null),
            ("B65", "玩具店", null, null), ("B66", "游戏厅", null, null), ("B67", "保龄球馆", null, null),
            ("B68", "健身房", null, null), ("B69", "海滨步道", null, null), ("B70", "瑜伽馆", null, null),
            ("B71", "舞蹈教室", null, null), ("B72", "美术学校", null, null), ("B73", "松果中学", null, null),
            ("B74", "幼儿园", null, null), ("B75", "养老院", null, null), ("B76", "小镇礼堂", null, null),
            ("B77", "婚礼小屋", null, null), ("B78", "花园餐厅", "主厨", "restaurant"), ("B79", "烧烤屋", null, null),
            ("B80", "披萨店", "披萨师", "restaurant"), ("B81", "寿司店", null, null), ("B82", "汉堡店", null, null),
            ("B83", "果汁吧", "调饮师", "cafe"), ("B84", "夜市", null, null), ("B85", "海湾酒店", null, null),
            ("B86", "公寓楼", null, null), ("B87", "山坡别墅", null, null), ("B88", "山顶小屋", null, null),
            ("B89", "温泉", null, null), ("B90", "天文台", null, null),
            ("AP01", "机场航站楼", null, null), ("AP02", "机场塔台", null, null),
        ];
        var list = new BuildingInfo[rows.Length];
        int sold = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var (id, name, role, roleType) = rows[i];
            // Prices climb slowly along the construction order; the shell costs nothing.
            int price = IsShell(id) ? 0 : 3_000 + 200 * sold++;
            list[i] = new BuildingInfo(id, name, price, i, role is null ? null : name, role, roleType);
        }
        return list;
    }
}
