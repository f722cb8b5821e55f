/*
 * Pins the contents of the static action table ZiroActions371 and the rules by which Find turns
 * typed text into one of its entries. The lookup tests go from text to entry, the uniqueness test
 * makes sure that no text could mean two entries, and the rest compare columns, groups and clip
 * lists with literal values. An action's index in All is part of what is checked, so inserting or
 * moving an entry breaks many of these tests even when the entry itself is right.
 */
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class ZiroActions371Tests
{
    [Theory]
    [InlineData("  Sit ", 20, "坐下")]
    [InlineData("SWIM BACK", 54, "向后游")]
    [InlineData("叫", 9, "叫一声")]
    [InlineData("scratch", 16, "挠耳朵")]
    [InlineData("scratch right", 17, "挠右耳")]
    [InlineData("Scratch Right", 17, "挠右耳")]
    [InlineData("坐下", 20, "坐下")]
    [InlineData("\t往前走\n", 30, "散步")]
    [InlineData("Down", 22, "躺下")]
    [InlineData("lie down", 22, "躺下")]
    [InlineData("swim backwards", 54, "向后游")]
    [InlineData("Swim Backward", 54, "向后游")]
    [InlineData("speak", 9, "叫一声")]
    [InlineData("点点头", 2, "点头")]
    [InlineData("STAND", 29, "起来")]
    [InlineData("wake", 29, "起来")]
    [InlineData("Sleep", 28, "睡觉")]
    [InlineData("sleep on your side", 42, "换个睡姿")]
    [InlineData("look around", 5, "东张西望")]
    [InlineData("\u3000蹭屁股\u3000", 84, "蹭屁股")]
    [InlineData("SCOOT", 84, "蹭屁股")]
    public void Find_resolves_names_and_aliases_to_the_table_entry(string text, int position, string label)
    {
        var action = ZiroActions371.Find(text);
        Assert.NotNull(action);
        Assert.Equal(label, action.name);
        // Same, not Equal: Find must hand out the table's own object, not a copy.
        Assert.Same(ZiroActions371.All[position], action);
    }

    /// <summary>
    /// Only outer white space is forgiven: a doubled inner space, a prefix or a longer text finds
    /// nothing. Blank text, null and bare separators must also give null rather than the first
    /// action without aliases.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("|")]
    [InlineData("||")]
    [InlineData("   ")]
    [InlineData("scratch|scratch right")] // the whole alias text is not a piece
    [InlineData("scrat")]
    [InlineData("swim  back")]
    [InlineData("Dog_Sit_01")] // clip names are not command names
    [InlineData("回狗舍睡觉")] // the kennel command is the dog home's, not the catalogue's
    [InlineData("坐下了")]
    public void Find_returns_none_for_text_that_names_no_action(string? text)
    {
        Assert.Null(ZiroActions371.Find(text));
    }

    [Fact]
    public void Every_name_and_alias_piece_finds_its_own_action()
    {
        foreach (var action in ZiroActions371.All)
        {
            Assert.Same(action, ZiroActions371.Find(action.name));
            Assert.Same(action, ZiroActions371.Find(action.name.ToUpperInvariant()));
            // Splitting an empty string gives one empty piece, and Find returns null for empty
            // text, so the loop below would fail for these actions.
            if (action.aliases.Length == 0) continue;
            foreach (var piece in action.aliases.Split('|'))
            {
                Assert.Same(action, ZiroActions371.Find(piece));
                Assert.Same(action, ZiroActions371.Find(" " + piece.ToUpperInvariant() + " "));
            }
        }
    }

    [Fact]
    public void Names_aliases_and_clips_are_unique_over_the_table()
    {
        // Names and aliases share one set because Find accepts either, and the set ignores case
        // because Find does: an alias that differed from another only in case would be ambiguous.
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var clips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var action in ZiroActions371.All)
        {
            Assert.True(keys.Add(action.name), $"name {action.name} occurs twice");
            if (action.aliases.Length > 0)
            {
                foreach (var piece in action.aliases.Split('|'))
                {
                    Assert.False(string.IsNullOrEmpty(piece), $"{action.name} has an empty alias piece");
                    Assert.Equal(piece.Trim(), piece);
                    Assert.True(keys.Add(piece), $"alias {piece} of {action.name} occurs twice");
                }
            }
            Assert.True(clips.Add(action.clip), $"clip {action.clip} serves two actions");
        }
        // Add has already refused duplicates, so this count also says that the table has 85
        // entries.
        Assert.Equal(85, clips.Count);
    }

    /// <summary>
    /// A sample of rows; the position lists further down cover the flags of the entries left out.
    /// The order of values must follow the parameters of the theory below: hold, travel and turn
    /// are three booleans in a row, so swapping two of them would still compile.
    /// </summary>
    public static TheoryData<int, string, string, string, string, int, bool, bool, bool, string> Rows => new()
    {
        // position, name, clip, group, posture, cycles, hold, travel, turn, aliases
        { 0, "歪头", "Dog_Head_Tilt", "表情互动", "stand", 1, false, false, false, "tilt" },
        { 6, "看看左边", "Dog_Idle Look Left", "表情互动", "stand", 1, false, false, false, "look left" },
        { 10, "连叫三声", "Dog_Bark x3", "表情互动", "stand", 1, false, false, false, "bark three times" },
        { 12, "匍匐前进", "Dog_Crawl", "日常小动作", "stand", 1, false, true, false, "匍匐|爬行|crawl" },
        { 18, "吃东西", "Dog_Eat 1", "日常小动作", "stand", 1, false, false, false, "吃饭|eat" },
        { 21, "坐着看看", "Dog_Sit_02", "坐卧休息", "sit", 1, true, false, false, "" },
        { 22, "躺下", "Dog_Lie_01", "坐卧休息", "lie", 1, true, false, false, "趴下|lie down|down" },
        { 24, "趴着舔毛", "Dog_Lie_Licking", "坐卧休息", "lie", 1, false, false, false, "舔毛|lick" },
        { 28, "睡觉", "Dog_Sleep_P1", "坐卧休息", "sleep", 1, true, false, false, "sleep" },
        { 29, "起来", "Dog_Idle", "坐卧休息", "stand", 1, true, false, false, "stand|wake" },
        { 30, "散步", "Dog_Walk_Forward", "走跑探索", "stand", 2, false, true, false, "walk|往前走" },
        { 31, "小跑", "Dog_Trot_Forward", "走跑探索", "stand", 3, false, true, false, "trot" },
        { 34, "后退", "Dog_WalkBackward", "走跑探索", "stand", 2, false, true, false, "back up" },
        { 38, "嗅闻小跑", "Dog_Smell_Trot_Forward", "走跑探索", "stand", 3, false, true, false, "" },
        { 40, "向右转", "Dog_Turn_Right", "走跑探索", "stand", 1, false, false, true, "turn right" },
        { 41, "原地跳", "Dog_Jump_InPlace", "走跑探索", "stand", 1, false, false, false, "jump" },
        { 42, "换个睡姿", "Dog_Sleep_P2", "日常指令", "sleep", 1, true, false, false, "sleep on your side" },
        { 44, "冲刺", "Dog_Sprint_Forward", "走跑探索", "stand", 2, false, true, false, "sprint" },
        { 45, "向左转身", "Dog_Turn_Left 180", "走跑探索", "stand", 1, false, false, true, "turn around to the left" },
        { 47, "打滚", "Dog_Rolling", "一起玩", "stand", 1, false, false, false, "roll over" },
        { 54, "向后游", "Dog_Swim_Backwards", "道具游戏", "stand", 1, false, false, false, "swim backward|swim backwards|swim back" },
        { 58, "爬上台阶", "Dog_Ledge_0.50M", "道具游戏", "stand", 1, false, false, false, "climb the step" },
        { 64, "向前扑咬", "Dog_Attack_Bite_Forward v2", "表演动作", "stand", 1, false, false, false, "pretend to bite forward" },
        { 77, "装瘸走路", "Dog_Injured_Walk_Forward", "表演动作", "stand", 1, false, false, false, "pretend to limp" },
        { 81, "抬腿尿尿", "Dog_Pee_Male", "生活动作", "stand", 1, false, false, false, "go pee" },
        { 84, "蹭屁股", "Dog_ButDragg_Walk_Forward", "生活动作", "stand", 1, false, false, false, "scoot" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rows_carry_every_column_of_the_table(int position, string name, string clip, string group, string posture,
        int cycles, bool hold, bool travel, bool turn, string aliases)
    {
        var action = ZiroActions371.All[position];
        Assert.Equal(name, action.name);
        Assert.Equal(clip, action.clip);
        Assert.Equal(group, action.group);
        Assert.Equal(posture, action.posture);
        Assert.Equal(cycles, action.cycles);
        Assert.Equal(hold, action.hold);
        Assert.Equal(travel, action.travel);
        Assert.Equal(turn, action.turn);
        Assert.Equal(aliases, action.aliases);
    }

    /// <summary>
    /// Gives the ascending table indexes of the actions that pass the test. The index is attached
    /// before filtering, so it is the place in All and not in the filtered result: for posture
    /// "sit" the answer is 20, 21, 26 and not 0, 1, 2.
    /// </summary>
    private static int[] Positions(Func<ZiroAction371, bool> test) =>
        ZiroActions371.All.Select((a, i) => (a, i)).Where(x => test(x.a)).Select(x => x.i).ToArray();

    [Fact]
    public void Flags_postures_cycles_and_empty_aliases_sit_exactly_where_the_table_has_them()
    {
        Assert.Equal(85, ZiroActions371.All.Count);
        Assert.Equal([20, 21, 22, 23, 28, 29, 42, 43], Positions(a => a.hold));
        Assert.Equal([12, 30, 31, 32, 33, 34, 35, 36, 37, 38, 44], Positions(a => a.travel));
        Assert.Equal([39, 40, 45, 46], Positions(a => a.turn));
        Assert.Equal([21, 23, 26, 27, 36, 37, 38], Positions(a => a.aliases.Length == 0));
        Assert.Equal([20, 21, 26], Positions(a => a.posture == "sit"));
        Assert.Equal([22, 23, 24, 25, 27], Positions(a => a.posture == "lie"));
        Assert.Equal([28, 42, 43], Positions(a => a.posture == "sleep"));
        // No list is given for "stand". The three lists above name 11 actions, and this check
        // leaves "stand" as the only value possible for the other 74.
        Assert.All(ZiroActions371.All, a => Assert.Contains(a.posture, new[] { "stand", "sit", "lie", "sleep" }));
        Assert.Equal([31, 32, 33, 36, 38], Positions(a => a.cycles == 3));
        Assert.Equal([30, 34, 35, 37, 44], Positions(a => a.cycles == 2));
        // Ten actions are listed with two or three cycles, so the range forces exactly 1 on the
        // remaining 75.
        Assert.All(ZiroActions371.All, a => Assert.InRange(a.cycles, 1, 3));
    }

    [Fact]
    public void The_first_42_actions_take_their_group_from_Groups()
    {
        Assert.Equal(["表情互动", "日常小动作", "坐卧休息", "走跑探索"], ZiroActions371.Groups);
        // Group g runs from starts[g] up to but not including starts[g + 1]: group 1 covers 12 to
        // 19. The closing 42 is the end of the last group, not a fifth start.
        int[] starts = [0, 12, 20, 30, 42];
        for (var g = 0; g < 4; g++)
            for (var i = starts[g]; i < starts[g + 1]; i++)
                Assert.Same(ZiroActions371.Groups[g], ZiroActions371.All[i].group);
        string[] own = ["日常指令", "走跑探索", "一起玩", "道具游戏", "表演动作", "生活动作"];
        // 走跑探索 appears both among the first 42 actions and after them, at 44 for example; from
        // here on only membership is checked, not position.
        Assert.All(ZiroActions371.All.Skip(42), a => Assert.Contains(a.group, own));
    }

    [Fact]
    public void Transitions_and_the_clip_list_cover_every_clip_the_catalogue_names()
    {
        Assert.Equal(["Dog_Idle", "Dog_Sit_From_Idle", "Dog_Sit_to_Idle", "Dog_Sit_to_Lie", "Dog_Lie_to_Sit", "Dog_Lie_to_Sleep", "Dog_Sleep_to_Lie"],
            ZiroActions371.Transitions);
        var clips = ZiroActions371.Clips;
        Assert.Equal(clips.Count, clips.Distinct(StringComparer.Ordinal).Count());
        // 85 action clips + 7 transitions ("Dog_Idle" is also action 29's clip) + the eating loop
        Assert.Equal(92, clips.Count);
        Assert.All(ZiroActions371.All, a => Assert.Contains(a.clip, clips));
        Assert.All(ZiroActions371.Transitions, t => Assert.Contains(t, clips));
        Assert.Contains("Dog_Eat1_Loop", clips);
        Assert.All(clips, c => Assert.StartsWith("Dog_", c));
        Assert.Equal("Dog_Head_Tilt", clips[0]);
    }

    [Fact]
    public void Catalogue_lists_are_read_only()
    {
        // A plain array would accept a write through the IList indexer, so the two assignments
        // show that the lists are truly read-only. Add alone would not show this, since an array
        // refuses it too.
        Assert.Throws<NotSupportedException>(() => ((IList<ZiroAction371>)ZiroActions371.All)[0] = ZiroActions371.All[1]);
        Assert.Throws<NotSupportedException>(() => ((IList<string>)ZiroActions371.Groups)[0] = "x");
        Assert.Throws<NotSupportedException>(() => ((IList<string>)ZiroActions371.Clips).Add("Dog_X"));
    }
}
