/*
 * Holds the dog's action table and resolves typed or spoken words to entries in it. The static
 * fields depend on their textual order: All reads Groups, Clips reads All and Transitions, and
 * ByKey is built from All, so moving one above its source would make it read null while the class
 * initialises. Find answers from ByKey alone and never walks All. Editing a text in Groups reaches
 * only the actions that index it; 冲刺, 向左转身 and 向右转身 spell the fourth group out as a literal and
 * would need the same edit.
 */
namespace Pinecone.Game.Pet;

/// <summary>
/// The dog's whole command vocabulary: 85 actions keyed by their Chinese command label.
/// Every list derived from it (command menu, available actions, buttons) keeps the order of <see cref="All"/>.
/// Static data, built once and never changed.
/// </summary>
public static class ZiroActions371
{
    /// <summary>Display groups of the dog playground; actions 0 to 41 take their group from here.</summary>
    public static readonly IReadOnlyList<string> Groups = Array.AsReadOnly(new[] { "表情互动", "日常小动作", "坐卧休息", "走跑探索" });

    /// <summary>The 85 actions in catalogue order, which is also the order in which <see cref="Find"/> searches.</summary>
    public static readonly IReadOnlyList<ZiroAction371> All = Array.AsReadOnly(new ZiroAction371[]
    {
        // name, clip, group, posture, hold, cycles, travel, turn, aliases
        new("歪头", "Dog_Head_Tilt", Groups[0], "stand", false, 1, false, false, "tilt"), // 0
        new("开心", "Dog_Happy", Groups[0], "stand", false, 1, false, false, "happy"), // 1
        new("点头", "Dog_Yes", Groups[0], "stand", false, 1, false, false, "yes|点点头"), // 2
        new("摇头", "Dog_No", Groups[0], "stand", false, 1, false, false, "no|摇摇头"), // 3
        new("打哈欠", "Dog_Idle_Yawn", Groups[0], "stand", false, 1, false, false, "yawn"), // 4
        new("东张西望", "Dog_Idle_Look_Around", Groups[0], "stand", false, 1, false, false, "look around|看看周围"), // 5
        new("看看左边", "Dog_Idle Look Left", Groups[0], "stand", false, 1, false, false, "look left"), // 6
        new("看看右边", "Dog_Idle Look Right", Groups[0], "stand", false, 1, false, false, "look right"), // 7
        new("竖耳留意", "Dog_Alert", Groups[0], "stand", false, 1, false, false, "alert"), // 8
        new("叫一声", "Dog_Bark", Groups[0], "stand", false, 1, false, false, "叫|bark|speak"), // 9
        new("连叫三声", "Dog_Bark x3", Groups[0], "stand", false, 1, false, false, "bark three times"), // 10
        new("仰头长叫", "Dog_Howl", Groups[0], "stand", false, 1, false, false, "howl"), // 11
        new("匍匐前进", "Dog_Crawl", Groups[1], "stand", false, 1, true, false, "匍匐|爬行|crawl"), // 12
        new("挖地", "Dog_Dig", Groups[1], "stand", false, 1, false, false, "挖土|刨地|dig"), // 13
        new("闻闻", "Dog_Smell", Groups[1], "stand", false, 1, false, false, "闻一闻|sniff"), // 14
        new("抖毛", "Dog_Shake_Water", Groups[1], "stand", false, 1, false, false, "甩水|shake water"), // 15
        new("挠耳朵", "Dog_Idle_Scratch_Ear_L", Groups[1], "stand", false, 1, false, false, "挠左耳|scratch"), // 16
        new("挠右耳", "Dog_Idle_Scratch_Ear_R", Groups[1], "stand", false, 1, false, false, "scratch right"), // 17
        new("吃东西", "Dog_Eat 1", Groups[1], "stand", false, 1, false, false, "吃饭|eat"), // 18
        new("喝水", "Dog_Drink1", Groups[1], "stand", false, 1, false, false, "drink"), // 19
        new("坐下", "Dog_Sit_01", Groups[2], "sit", true, 1, false, false, "sit"), // 20
        new("坐着看看", "Dog_Sit_02", Groups[2], "sit", true, 1, false, false, ""), // 21
        new("躺下", "Dog_Lie_01", Groups[2], "lie", true, 1, false, false, "趴下|lie down|down"), // 22
        new("换个趴姿", "Dog_Lie_02", Groups[2], "lie", true, 1, false, false, ""), // 23
        new("趴着舔毛", "Dog_Lie_Licking", Groups[2], "lie", false, 1, false, false, "舔毛|lick"), // 24
        new("趴着挠痒", "Dog_Lie_Scratch", Groups[2], "lie", false, 1, false, false, "挠痒"), // 25
        new("坐着叫", "Dog_Sit_Bark", Groups[2], "sit", false, 1, false, false, ""), // 26
        new("趴着叫", "Dog_Lie_Bark", Groups[2], "lie", false, 1, false, false, ""), // 27
        new("睡觉", "Dog_Sleep_P1", Groups[2], "sleep", true, 1, false, false, "sleep"), // 28
        new("起来", "Dog_Idle", Groups[2], "stand", true, 1, false, false, "stand|wake"), // 29
        new("散步", "Dog_Walk_Forward", Groups[3], "stand", false, 2, true, false, "walk|往前走"), // 30
        new("小跑", "Dog_Trot_Forward", Groups[3], "stand", false, 3, true, false, "trot"), // 31
        new("轻快奔跑", "Dog_Canter_Forward", Groups[3], "stand", false, 3, true, false, "canter"), // 32
        new("跑起来", "Dog_Run_Forward", Groups[3], "stand", false, 3, true, false, "run"), // 33
        new("后退", "Dog_WalkBackward", Groups[3], "stand", false, 2, true, false, "back up"), // 34
        new("悄悄走", "Dog_Sneak_Walk_Forward", Groups[3], "stand", false, 2, true, false, "潜行|sneak"), // 35
        new("低身小跑", "Dog_Sneak_Trot_Forward", Groups[3], "stand", false, 3, true, false, ""), // 36
        new("边走边闻", "Dog_Smell_Walk_Forward", Groups[3], "stand", false, 2, true, false, ""), // 37
        new("嗅闻小跑", "Dog_Smell_Trot_Forward", Groups[3], "stand", false, 3, true, false, ""), // 38
        new("向左转", "Dog_Turn_Left", Groups[3], "stand", false, 1, false, true, "turn left"), // 39
        new("向右转", "Dog_Turn_Right", Groups[3], "stand", false, 1, false, true, "turn right"), // 40
        new("原地跳", "Dog_Jump_InPlace", Groups[3], "stand", false, 1, false, false, "jump"), // 41
        new("换个睡姿", "Dog_Sleep_P2", "日常指令", "sleep", true, 1, false, false, "sleep on your side"), // 42
        new("第三种睡姿", "Dog_Sleep_P3", "日常指令", "sleep", true, 1, false, false, "try another sleeping pose"), // 43
        new("冲刺", "Dog_Sprint_Forward", "走跑探索", "stand", false, 2, true, false, "sprint"), // 44
        new("向左转身", "Dog_Turn_Left 180", "走跑探索", "stand", false, 1, false, true, "turn around to the left"), // 45
        new("向右转身", "Dog_Turn_Right 180", "走跑探索", "stand", false, 1, false, true, "turn around to the right"), // 46
        new("打滚", "Dog_Rolling", "一起玩", "stand", false, 1, false, false, "roll over"), // 47
        new("惊喜小跳", "Dog_ScareJump", "一起玩", "stand", false, 1, false, false, "hop in surprise"), // 48
        new("叼起来", "Dog_PickUp", "道具游戏", "stand", false, 1, false, false, "pick it up"), // 49
        new("放下来", "Dog_Drop", "道具游戏", "stand", false, 1, false, false, "drop it"), // 50
        new("推玩具", "Dog_Push_Object_L_Low", "道具游戏", "stand", false, 1, false, false, "push the toy"), // 51
        new("打开箱子", "Dog_OpenChest_R", "道具游戏", "stand", false, 1, false, false, "open the chest"), // 52
        new("游泳", "Dog_Swim_Forward", "道具游戏", "stand", false, 1, false, false, "swim"), // 53
        new("向后游", "Dog_Swim_Backwards", "道具游戏", "stand", false, 1, false, false, "swim backward|swim backwards|swim back"), // 54
        new("向左游", "Dog_Swim_Left", "道具游戏", "stand", false, 1, false, false, "swim left"), // 55
        new("向右游", "Dog_Swim_Right", "道具游戏", "stand", false, 1, false, false, "swim right"), // 56
        new("水中休息", "Dog_Swim_Idle", "道具游戏", "stand", false, 1, false, false, "float"), // 57
        new("爬上台阶", "Dog_Ledge_0.50M", "道具游戏", "stand", false, 1, false, false, "climb the step"), // 58
        new("攀爬", "Dog_Climb_N", "道具游戏", "stand", false, 1, false, false, "climb"), // 59
        new("侧向攀爬", "Dog_Climb_E", "道具游戏", "stand", false, 1, false, false, "climb sideways"), // 60
        new("滑行", "Dog_Slide_Forward", "道具游戏", "stand", false, 1, false, false, "slide"), // 61
        new("左侧滑行", "Dog_Slide_Left", "道具游戏", "stand", false, 1, false, false, "slide left"), // 62
        new("右侧滑行", "Dog_Slide_Right", "道具游戏", "stand", false, 1, false, false, "slide right"), // 63
        new("向前扑咬", "Dog_Attack_Bite_Forward v2", "表演动作", "stand", false, 1, false, false, "pretend to bite forward"), // 64
        new("向左扑咬", "Dog_Attack_Bite_Left", "表演动作", "stand", false, 1, false, false, "pretend to bite left"), // 65
        new("向右扑咬", "Dog_Attack_Bite_Right", "表演动作", "stand", false, 1, false, false, "pretend to bite right"), // 66
        new("左爪拍击", "Dog_Attack_Paw_Left", "表演动作", "stand", false, 1, false, false, "tap with your left paw"), // 67
        new("右爪拍击", "Dog_Attack_Paw_Right", "表演动作", "stand", false, 1, false, false, "tap with your right paw"), // 68
        new("挥爪表演", "Dog_Attack_Scratch", "表演动作", "stand", false, 1, false, false, "pretend to scratch"), // 69
        new("蓄势扑跃", "Dog_Charge_High", "表演动作", "stand", false, 1, false, false, "pretend to pounce"), // 70
        new("低身蓄势", "Dog_Charge_Low", "表演动作", "stand", false, 1, false, false, "crouch for a pounce"), // 71
        new("警戒低吼", "Dog_Combat_Idle_Growl", "表演动作", "stand", false, 1, false, false, "pretend to growl"), // 72
        new("警戒连叫", "Dog_Bark_Combat_x2", "表演动作", "stand", false, 1, false, false, "bark twice"), // 73
        new("躲向左边", "Dog_Dodge_Left", "表演动作", "stand", false, 1, false, false, "dodge left"), // 74
        new("躲向右边", "Dog_Dodge_Right", "表演动作", "stand", false, 1, false, false, "dodge right"), // 75
        new("装受伤", "Dog_Damage_Front_Left", "表演动作", "stand", false, 1, false, false, "pretend to be hurt"), // 76
        new("装瘸走路", "Dog_Injured_Walk_Forward", "表演动作", "stand", false, 1, false, false, "pretend to limp"), // 77
        new("装晕", "Dog_Stun", "表演动作", "stand", false, 1, false, false, "pretend to be dizzy"), // 78
        new("装死向左", "Dog_Death1_Left", "表演动作", "stand", false, 1, false, false, "play dead"), // 79
        new("装死向右", "Dog_Death1_Right", "表演动作", "stand", false, 1, false, false, "play dead on your right"), // 80
        new("抬腿尿尿", "Dog_Pee_Male", "生活动作", "stand", false, 1, false, false, "go pee"), // 81
        new("蹲下尿尿", "Dog_Pee_Female", "生活动作", "stand", false, 1, false, false, "squat to pee"), // 82
        new("便便", "Dog_Poop", "生活动作", "stand", false, 1, false, false, "go potty"), // 83
        new("蹭屁股", "Dog_ButDragg_Walk_Forward", "生活动作", "stand", false, 1, false, false, "scoot"), // 84
    });

    /// <summary>The clips the companion's posture machine plays between postures.</summary>
    public static readonly IReadOnlyList<string> Transitions = Array.AsReadOnly(new[]
    {
        "Dog_Idle", "Dog_Sit_From_Idle", "Dog_Sit_to_Idle", "Dog_Sit_to_Lie", "Dog_Lie_to_Sit", "Dog_Lie_to_Sleep", "Dog_Sleep_to_Lie",
    });

    /// <summary>
    /// Every distinct clip name the catalogue refers to, in order of first mention: the action clips,
    /// then the posture transitions, then the meal's eating clips of the curated selection.
    /// The dog's content must hold all of them for the whole vocabulary to be available.
    /// </summary>
    public static readonly IReadOnlyList<string> Clips = Array.AsReadOnly(
        All.Select(a => a.clip).Concat(Transitions).Concat(ZiroSelection372.SystemClips).Distinct(StringComparer.Ordinal).ToArray());

    // Names and alias pieces in catalogue order; TryAdd keeps the first, so a lookup here returns
    // exactly what a search of All in order would. Empty pieces are never keys.
    private static readonly Dictionary<string, ZiroAction371> ByKey = BuildIndex();

    /// <summary>
    /// Runs once, from the initialiser of ByKey, after All has been filled. An exception in here
    /// would surface as a TypeInitializationException on use of the class and leave the whole
    /// catalogue unusable, not just the lookup. An action without further names must therefore
    /// carry an empty aliases string rather than null, because AliasPieces calls Split on it; 坐着看看
    /// does so and ends up reachable by its name only.
    /// </summary>
    private static Dictionary<string, ZiroAction371> BuildIndex()
    {
        // The comparer lives in the dictionary, so it governs both the duplicate test while
        // filling and the later lookups in Find. Keys that differ only in letter case count as
        // one: after "sit" is stored, a later "Sit" would be dropped. Ordinal comparison also
        // keeps the result independent of the device's language, where culture rules could treat
        // letters such as "i" and "I" differently.
        var index = new Dictionary<string, ZiroAction371>(StringComparer.OrdinalIgnoreCase);
        // The walk order decides who wins a contested word, and an earlier action's alias beats a
        // later action's own name. If 散步 (index 30) were given the alias "sprint", that word would
        // start returning 散步 instead of 冲刺 (index 44), whose alias it is now. Check new names and
        // aliases against the entire table, since a clash raises no error and silently hides the
        // later entry.
        foreach (var action in All)
        {
            // The name goes in ahead of the action's own pieces, and both share one key space. 躺下,
            // with the aliases "趴下|lie down|down", yields four keys that all point to the same
            // object. Pieces are stored exactly as split, without trimming, while Find trims its
            // input; aliases must therefore be written without spaces around "|", or the padded
            // piece could not be matched.
            index.TryAdd(action.name, action);
            foreach (var piece in action.AliasPieces())
                if (piece.Length > 0) index.TryAdd(piece, action);
        }
        // Nothing adds to or removes from the dictionary after this return, and the field holding
        // it is private and read-only. Lookups are therefore plain reads that need no lock, even
        // from several threads. Code that wanted to add words at run time would break that, and
        // would also let ByKey drift away from All.
        return index;
    }

    /// <summary>
    /// The first action, in catalogue order, whose name or one of whose alias pieces equals the trimmed text,
    /// ignoring letter case (ordinal, culture-independent); null when none does. A null text counts as empty.
    /// </summary>
    public static ZiroAction371? Find(string? text)
    {
        // Only white space at the two ends is removed, so "  Lie Down " becomes "Lie Down" and,
        // with case ignored, finds 躺下. Spacing inside the text still counts: "lie  down" with two
        // spaces matches nothing. Punctuation is kept as well, so a caller passing a whole
        // sentence or "sit!" has to strip it first.
        var key = (text ?? "").Trim();
        // Null, empty and blank input all arrive here as a key of length zero and mean "no
        // action". This agrees with the index, which skips the empty piece that Split returns for
        // an empty aliases string; without that pairing, blank text could select whichever action
        // first had no aliases.
        if (key.Length == 0) return null;
        // The whole key has to match; there is no prefix or partial search. "roll over" returns 打滚
        // but "roll" returns null, which is why 向后游 lists "swim backward", "swim backwards" and
        // "swim back" as separate pieces. A hit is the very instance held in All, so callers may
        // compare actions by reference, and callers must handle null for unknown words.
        return ByKey.TryGetValue(key, out var action) ? action : null;
    }
}
