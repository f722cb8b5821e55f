/*
 * Pins the dog's fixed lookup tables and the rule that accepts or rejects a reaction plan. Ids
 * lead to labels through DogEmotion435.Actions, and labels lead to scene kinds through
 * DogCatalogue441.Scenes. Both are checked against the names in ZiroActions371.All, so a label
 * spelled differently in a table fails here. Counts and enumeration order are pinned as well, so
 * adding or moving an entry can mean updating the numbers in these tests.
 */
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class DogTablesTests
{
    /// <summary>
    /// Ordinal comparison makes membership exact: a label that differs in case or spacing does not
    /// count as a match.
    /// </summary>
    private static readonly HashSet<string> Labels = ZiroActions371.All.Select(a => a.name).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Every_reaction_id_leads_to_a_catalogue_label()
    {
        var table = DogEmotion435.Actions;
        Assert.Equal(76, table.Count);
        Assert.All(table, pair => Assert.Contains(pair.Value, Labels));
        // Index 75 is the last of the 76 keys, so both ends of the order are pinned. Moving an
        // entry across a checked position fails even when no pair changes.
        var keys = table.Keys.ToArray();
        Assert.Equal("approach", keys[0]);
        Assert.Equal("whimper", keys[6]);
        Assert.Equal("hop_in_surprise", keys[38]);
        Assert.Equal("scoot", keys[75]);
        Assert.Equal(["approach", "bark", "happy", "jump", "lie", "tilt", "whimper", "sit"], keys.Take(8));
        // the values enumerate in the same order as the keys
        Assert.Equal(keys.Select(k => table[k]), table.Values);
    }

    [Fact]
    public void Only_lie_and_whimper_share_a_label()
    {
        // GroupBy keeps source order inside a group, so "lie" (index 4) comes before "whimper"
        // (index 6). One label shared by two of 76 ids leaves 75 distinct labels.
        var shared = DogEmotion435.Actions.GroupBy(p => p.Value).Where(g => g.Count() > 1).ToArray();
        var pair = Assert.Single(shared);
        Assert.Equal("躺下", pair.Key);
        Assert.Equal(["lie", "whimper"], pair.Select(p => p.Key));
    }

    [Theory]
    [InlineData("sit", "坐下")]
    [InlineData("scratch_your_right_ear", "挠右耳")]
    [InlineData("rest_chin", "换个趴姿")]
    [InlineData("play_dead", "装死向左")]
    [InlineData("float", "水中休息")]
    public void Reaction_ids_map_to_their_labels(string id, string label)
    {
        Assert.Equal(label, DogEmotion435.Actions[id]);
    }

    [Theory]
    [InlineData("Sit")]
    [InlineData(" sit")]
    [InlineData("坐下")]
    [InlineData("scratch")]
    public void Reaction_ids_match_exactly(string id)
    {
        // Lookup neither trims nor folds case, and "scratch" shows that the beginning of a longer
        // id such as "scratch_your_right_ear" is not enough.
        Assert.False(DogEmotion435.Actions.ContainsKey(id));
    }

    [Fact]
    public void Extra_commands_are_catalogue_labels()
    {
        Assert.Equal(["打哈欠", "东张西望", "竖耳留意", "抖毛", "挠耳朵", "趴着舔毛", "换个趴姿"], DogEmotion435.ExtraCommands);
        Assert.All(DogEmotion435.ExtraCommands, label => Assert.Contains(label, Labels));
    }

    [Fact]
    public void Every_scene_label_is_a_catalogue_label_with_a_known_kind()
    {
        var scenes = DogCatalogue441.Scenes;
        Assert.Equal(37, scenes.Count);
        Assert.All(scenes.Keys, label => Assert.Contains(label, Labels));
        var counts = scenes.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.Count());
        // Dictionaries compare by key, not by order. Seven kinds with one entry plus 5 + 2 + 3 +
        // 17 + 3 give the 37 above, and a kind missing from this list fails.
        Assert.Equal(new Dictionary<string, int>
        {
            ["water"] = 1, ["pickup"] = 1, ["drop"] = 1, ["push"] = 1, ["chest"] = 1, ["swim"] = 5, ["ledge"] = 1,
            ["climb"] = 2, ["slide"] = 3, ["pretend"] = 17, ["potty"] = 3, ["scoot"] = 1,
        }, counts);
    }

    [Theory]
    [InlineData("喝水", "water")]
    [InlineData("游泳", "swim")]
    [InlineData("水中休息", "swim")]
    [InlineData("打开箱子", "chest")]
    [InlineData("装受伤", "pretend")]
    [InlineData("便便", "potty")]
    [InlineData("蹭屁股", "scoot")]
    [InlineData("打滚", null)]
    [InlineData("吃东西", null)]
    [InlineData("swim", null)] // labels only, never aliases
    public void Scene_kind_of_a_label(string label, string? kind)
    {
        // A label without a scene is simply absent from the table, so a failed lookup is turned
        // into null to match the expected value.
        Assert.Equal(kind, DogCatalogue441.Scenes.TryGetValue(label, out var found) ? found : null);
    }

    [Fact]
    public void Every_swimming_clip_needs_the_pool_and_only_those()
    {
        // Both sequences are compared in order, so the "swim" labels must enumerate in Scenes as
        // their clips do in the catalogue.
        var swimmers = ZiroActions371.All.Where(a => a.clip.StartsWith("Dog_Swim_", StringComparison.Ordinal)).Select(a => a.name);
        var pool = DogCatalogue441.Scenes.Where(p => p.Value == "swim").Select(p => p.Key);
        Assert.Equal(swimmers, pool);
    }

    [Theory]
    [InlineData("原地跳", true)]
    [InlineData("惊喜小跳", true)]
    [InlineData("jump", false)]
    [InlineData("hop in surprise", false)]
    [InlineData(" 原地跳", false)]
    [InlineData("跑起来", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsJump_counts_only_the_two_jumping_labels(string? name, bool expected)
    {
        Assert.Equal(expected, DogCatalogue441.IsJump(name));
    }

    /// <summary>
    /// The defaults for version and understood are the accepted ones, so a row shows only what it
    /// varies. The null-forgiving mark lets a null list through for the "missing list" row.
    /// </summary>
    private static DogReaction435 Plan(int version = 1, bool understood = true, string?[]? actions = null, string energy = "") =>
        new() { version = version, understood = understood, actions = actions!, energy = energy };

    /// <summary>
    /// The rows mark the limits: one to four ids, version exactly 1, and understood set. One bad
    /// entry rejects the whole plan, while repeated ids and a null energy or emotion do not.
    /// </summary>
    public static TheoryData<string, DogReaction435, bool> Plans => new()
    {
        { "one known id", Plan(actions: ["happy"]), true },
        { "four known ids", Plan(actions: ["happy", "sit", "bark", "whimper"]), true },
        { "ids repeated", Plan(actions: ["bark", "bark"]), true },
        { "energy low", Plan(actions: ["yawn"], energy: "low"), true },
        { "energy missing", new DogReaction435 { version = 1, understood = true, energy = null!, emotion = null!, actions = ["tilt"] }, true },
        { "five known ids", Plan(actions: ["happy", "sit", "bark", "lie", "tilt"]), false },
        { "version 2", Plan(version: 2, actions: ["happy"]), false },
        { "version 0", Plan(version: 0, actions: ["happy"]), false },
        { "not understood", Plan(understood: false, actions: ["happy"]), false },
        { "capital letter", Plan(actions: ["Sit"]), false },
        { "label instead of id", Plan(actions: ["坐下"]), false },
        { "unknown among known", Plan(actions: ["happy", "fly"]), false },
        { "missing entry", Plan(actions: ["happy", null]), false },
        { "empty list", Plan(actions: []), false },
        { "missing list", Plan(actions: null), false },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Reaction_plan_validity(string _, DogReaction435 plan, bool valid)
    {
        Assert.Equal(valid, plan.Valid);
    }
}
