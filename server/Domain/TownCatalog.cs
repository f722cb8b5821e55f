using System.Collections.Frozen;
using Pinecone.Contract;

namespace Pinecone.TownServer.Domain;

/// <summary>The fixed tables the server decides with: coats, dog commands and reaction ids, and the town's buildings.</summary>
internal static class TownCatalog
{
    public const string PolicyVersion = TownAccountState383.PolicyVersion;
    public const string ContentRelease = "pinecone-town-local-1";

    public const int RentCoins = 10_000;
    public const int FoodCoins = 2_000;
    public const int KennelCoins = 3_000;
    public const int AdoptionCoins = 8_000;

    /// <summary>Coins kept back from a construction batch: the rent and a day's food.</summary>
    public const long ReservedCoins = RentCoins + FoodCoins;

    public static readonly string[] Coats = ["奶金", "巧克力", "黑白"];

    /// <summary>The arrival shell: the seaside home and its two neighbours, shown to every account.</summary>
    public static readonly string[] ArrivalShell = [.. TownBuildingCatalog.ArrivalShell];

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
    public static readonly IReadOnlyList<TownBuildingEntry> Buildings = TownBuildingCatalog.All;

    public static readonly FrozenDictionary<string, TownBuildingEntry> BuildingById =
        Buildings.ToFrozenDictionary(b => b.Id, StringComparer.Ordinal);

    public static readonly FrozenSet<string> CommandSet = CommandLabels.ToFrozenSet(StringComparer.Ordinal);
    public static readonly FrozenSet<string> ReactionSet = ReactionIds.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The front row of the beach plaza: recruitment opens once enough of it stands.</summary>
    public static readonly string[] FrontRow = ["B01", "B02", "B03", "B04", "B05", "B06", "B07", "B08", "B09", "B10", "B11", "B12"];
    public const int FrontRowRequired = 10;

    public static bool IsShell(string id) => TownBuildingCatalog.IsShell(id);

    /// <summary>The command right a label is checked against: the kennel return shares the sleep right.</summary>
    public static string RightFor(string label) => label == "回狗舍睡觉" ? "睡觉" : label;
}
