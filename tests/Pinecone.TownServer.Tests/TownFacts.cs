/*
 * Holds the expected ids, labels and policy name as literals, with hash sets built from the longer
 * lists for quick membership checks. The arrays keep order and would show a duplicate, while the
 * sets silently merge one. Static fields initialize from top to bottom, so each set must stay
 * below its array; moved above, it would receive null and the type would fail to load.
 */
namespace Pinecone.TownServer.Tests;

/// <summary>
/// The fixed lists the protocol is checked against, kept here on their own so that a wrong table in
/// the server cannot make its own check pass.
/// </summary>
internal static class TownFacts
{
    public const string Policy = "town-economy-20261001-v1";

    /// <summary>
    /// The range gives B01 to B90, padded to two digits, and the four extra ids bring the total to
    /// 94.
    /// </summary>
    public static readonly string[] BuildingIds =
        [.. Enumerable.Range(1, 90).Select(i => "B" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), "B46a", "B46b", "AP01", "AP02"];

    /// <summary>
    /// Ordinal comparison makes case count: B46a is a member, B46A is not.
    /// </summary>
    public static readonly HashSet<string> BuildingSet = new(BuildingIds, StringComparer.Ordinal);

    /// <summary>
    /// Each of these ids also occurs in BuildingIds.
    /// </summary>
    public static readonly string[] Shell = ["B16", "B21", "B69"];

    public static readonly string[] Coats = ["奶金", "巧克力", "黑白"];

    /// <summary>
    /// Some entries differ by a single character, such as 向左转 and 向左转身, so compare whole strings,
    /// not prefixes.
    /// </summary>
    public static readonly string[] Labels =
    [
        "歪头", "开心", "点头", "摇头", "打哈欠", "东张西望", "看看左边", "看看右边", "竖耳留意", "叫一声", "连叫三声", "仰头长叫",
        "匍匐前进", "挖地", "闻闻", "抖毛", "挠耳朵", "挠右耳", "吃东西", "喝水",
        "坐下", "坐着看看", "躺下", "换个趴姿", "趴着舔毛", "趴着挠痒", "坐着叫", "趴着叫", "睡觉", "起来",
        "散步", "小跑", "轻快奔跑", "跑起来", "后退", "悄悄走", "低身小跑", "边走边闻", "嗅闻小跑", "向左转", "向右转", "原地跳",
        "换个睡姿", "第三种睡姿", "冲刺", "向左转身", "向右转身", "打滚", "惊喜小跳",
        "叼起来", "放下来", "推玩具", "打开箱子", "游泳", "向后游", "向左游", "向右游", "水中休息", "爬上台阶", "攀爬", "侧向攀爬",
        "滑行", "左侧滑行", "右侧滑行",
        "向前扑咬", "向左扑咬", "向右扑咬", "左爪拍击", "右爪拍击", "挥爪表演", "蓄势扑跃", "低身蓄势", "警戒低吼", "警戒连叫",
        "躲向左边", "躲向右边", "装受伤", "装瘸走路", "装晕", "装死向左", "装死向右",
        "抬腿尿尿", "蹲下尿尿", "便便", "蹭屁股",
    ];

    public static readonly HashSet<string> LabelSet = new(Labels, StringComparer.Ordinal);

    /// <summary>
    /// The order does not follow Labels: 歪头 comes first there, while tilt is sixth here. Do not
    /// pair the two lists by index.
    /// </summary>
    public static readonly string[] ReactionIds =
    [
        "approach", "bark", "happy", "jump", "lie", "tilt", "whimper", "sit", "nod", "shake_head", "yawn", "look_around", "alert",
        "shake_coat", "scratch_ear", "lick_paw", "rest_chin", "look_left", "look_right", "bark_three_times", "howl",
        "scratch_your_right_ear", "sit_and_look_around", "lie_down_and_scratch", "sit_and_bark", "lie_down_and_bark",
        "sleep_on_your_side", "try_another_sleeping_pose", "trot", "canter", "sprint", "sneak", "sneak_at_a_trot",
        "walk_and_sniff", "trot_and_sniff", "turn_around_to_the_left", "turn_around_to_the_right", "roll_over",
        "hop_in_surprise", "drink", "pick_it_up", "drop_it", "push_the_toy", "open_the_chest", "swim", "swim_backward",
        "swim_left", "swim_right", "float", "climb_the_step", "climb", "climb_sideways", "slide", "slide_left", "slide_right",
        "pretend_to_bite_forward", "pretend_to_bite_left", "pretend_to_bite_right", "tap_with_your_left_paw",
        "tap_with_your_right_paw", "pretend_to_scratch", "pretend_to_pounce", "crouch_for_a_pounce", "pretend_to_growl",
        "bark_twice", "dodge_left", "dodge_right", "pretend_to_be_hurt", "pretend_to_limp", "pretend_to_be_dizzy",
        "play_dead", "play_dead_on_your_right", "go_pee", "squat_to_pee", "go_potty", "scoot",
    ];

    public static readonly HashSet<string> ReactionSet = new(ReactionIds, StringComparer.Ordinal);
}
