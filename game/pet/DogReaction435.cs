using System.Collections.ObjectModel;

namespace Pinecone.Game.Pet;

/// <summary>Whether a reaction plan the town server approved may be played.</summary>
public static class DogReactionRules435
{
    extension(DogReaction435 plan)
    {
        /// <summary>
        /// True when the plan may be played: version 1 and understood, 1 to 4 steps, and every step a reaction id
        /// of <see cref="DogEmotion435.Actions"/> (exact text).
        /// </summary>
        public bool Valid
        {
            get
            {
                if (plan.version != 1 || !plan.understood) return false;
                if (plan.actions is null || plan.actions.Length < 1 || plan.actions.Length > 4) return false;
                foreach (var id in plan.actions)
                    if (id is null || !DogEmotion435.Actions.ContainsKey(id)) return false;
                return true;
            }
        }
    }
}

/// <summary>The server's reaction vocabulary: reaction ids, each bound to one command label.</summary>
public static class DogEmotion435
{
    /// <summary>
    /// Reaction id to command label, 76 entries; keys enumerate in table order, which is the order the host
    /// is offered them. Ids match exactly (ordinal, case-sensitive). "lie" and "whimper" share "躺下".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Actions = Ordered(
    [
        ("approach", "散步"), ("bark", "叫一声"), ("happy", "开心"), ("jump", "原地跳"),
        ("lie", "躺下"), ("tilt", "歪头"), ("whimper", "躺下"), ("sit", "坐下"),
        ("nod", "点头"), ("shake_head", "摇头"), ("yawn", "打哈欠"), ("look_around", "东张西望"),
        ("alert", "竖耳留意"), ("shake_coat", "抖毛"), ("scratch_ear", "挠耳朵"), ("lick_paw", "趴着舔毛"),
        ("rest_chin", "换个趴姿"), ("look_left", "看看左边"), ("look_right", "看看右边"), ("bark_three_times", "连叫三声"),
        ("howl", "仰头长叫"), ("scratch_your_right_ear", "挠右耳"), ("sit_and_look_around", "坐着看看"), ("lie_down_and_scratch", "趴着挠痒"),
        ("sit_and_bark", "坐着叫"), ("lie_down_and_bark", "趴着叫"), ("sleep_on_your_side", "换个睡姿"), ("try_another_sleeping_pose", "第三种睡姿"),
        ("trot", "小跑"), ("canter", "轻快奔跑"), ("sprint", "冲刺"), ("sneak", "悄悄走"),
        ("sneak_at_a_trot", "低身小跑"), ("walk_and_sniff", "边走边闻"), ("trot_and_sniff", "嗅闻小跑"), ("turn_around_to_the_left", "向左转身"),
        ("turn_around_to_the_right", "向右转身"), ("roll_over", "打滚"), ("hop_in_surprise", "惊喜小跳"), ("drink", "喝水"),
        ("pick_it_up", "叼起来"), ("drop_it", "放下来"), ("push_the_toy", "推玩具"), ("open_the_chest", "打开箱子"),
        ("swim", "游泳"), ("swim_backward", "向后游"), ("swim_left", "向左游"), ("swim_right", "向右游"),
        ("float", "水中休息"), ("climb_the_step", "爬上台阶"), ("climb", "攀爬"), ("climb_sideways", "侧向攀爬"),
        ("slide", "滑行"), ("slide_left", "左侧滑行"), ("slide_right", "右侧滑行"), ("pretend_to_bite_forward", "向前扑咬"),
        ("pretend_to_bite_left", "向左扑咬"), ("pretend_to_bite_right", "向右扑咬"), ("tap_with_your_left_paw", "左爪拍击"), ("tap_with_your_right_paw", "右爪拍击"),
        ("pretend_to_scratch", "挥爪表演"), ("pretend_to_pounce", "蓄势扑跃"), ("crouch_for_a_pounce", "低身蓄势"), ("pretend_to_growl", "警戒低吼"),
        ("bark_twice", "警戒连叫"), ("dodge_left", "躲向左边"), ("dodge_right", "躲向右边"), ("pretend_to_be_hurt", "装受伤"),
        ("pretend_to_limp", "装瘸走路"), ("pretend_to_be_dizzy", "装晕"), ("play_dead", "装死向左"), ("play_dead_on_your_right", "装死向右"),
        ("go_pee", "抬腿尿尿"), ("squat_to_pee", "蹲下尿尿"), ("go_potty", "便便"), ("scoot", "蹭屁股"),
    ]);

    public static readonly IReadOnlyList<string> ExtraCommands = Array.AsReadOnly(new[]
    {
        "打哈欠", "东张西望", "竖耳留意", "抖毛", "挠耳朵", "趴着舔毛", "换个趴姿",
    });

    private static IReadOnlyDictionary<string, string> Ordered((string Key, string Value)[] pairs)
    {
        var map = new OrderedDictionary<string, string>(pairs.Length, StringComparer.Ordinal);
        foreach (var (key, value) in pairs) map.Add(key, value); // Add, not the indexer: a duplicate fails at start-up
        return new ReadOnlyDictionary<string, string>(map);
    }
}
