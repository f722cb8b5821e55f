/*
 * Checks the selection lists laid over the action catalogue. Contains must give the same answer as
 * the catalogue's Find, which accepts aliases, while Group compares the exact label text. The
 * remaining tests hold the lists to the catalogue's order and spelling and show that callers
 * cannot change it through the array they receive.
 */
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class ZiroSelection372Tests
{
    /// <summary>
    /// Lookup ignores case and surrounding spaces and accepts English aliases. Null, empty text, a
    /// bare "|" and a label outside the catalogue are answered with false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("walk", true)]
    [InlineData("  WALK ", true)]
    [InlineData("散步", true)]
    [InlineData("scratch right", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("|", false)]
    [InlineData("回狗舍睡觉", false)]
    public void Contains_agrees_with_Find(string? name, bool expected)
    {
        Assert.Equal(expected, ZiroSelection372.Contains(name));
        Assert.Equal(ZiroActions371.Find(name) is not null, ZiroSelection372.Contains(name));
    }

    /// <summary>
    /// Whatever is not one of the basic labels to the letter lands in the play tab, including null
    /// and empty text. A tab name therefore does not show that the label exists.
    /// </summary>
    [Theory]
    [InlineData("散步", "基础动作")]
    [InlineData("跑起来", "基础动作")]
    [InlineData("后退", "基础动作")]
    [InlineData("向左转", "基础动作")]
    [InlineData("向右转", "基础动作")]
    [InlineData("睡觉", "基础动作")]
    [InlineData("吃东西", "基础动作")]
    [InlineData("walk", "一起玩")] // aliases are not resolved
    [InlineData("run", "一起玩")]
    [InlineData(" 散步", "一起玩")] // no trimming
    [InlineData("散步 ", "一起玩")]
    [InlineData("坐下", "一起玩")]
    [InlineData("冲刺", "一起玩")]
    [InlineData("", "一起玩")]
    [InlineData(null, "一起玩")]
    public void Group_splits_labels_into_the_two_tabs_by_exact_text(string? name, string tab)
    {
        Assert.Equal(tab, ZiroSelection372.Group(name));
    }

    [Fact]
    public void Exactly_the_seven_basics_of_the_catalogue_fall_in_the_basics_tab()
    {
        var basics = ZiroActions371.All.Where(a => ZiroSelection372.Group(a.name) == "基础动作").Select(a => a.name).ToArray();
        // in catalogue order, not in the order of the basics list
        Assert.Equal(["吃东西", "睡觉", "散步", "跑起来", "后退", "向左转", "向右转"], basics);
        Assert.Equal(["一起玩", "基础动作"], ZiroSelection372.Groups);
    }

    [Fact]
    public void Commands_lists_the_85_labels_in_catalogue_order_as_an_independent_copy()
    {
        var commands = ZiroSelection372.Commands;
        Assert.Equal(85, commands.Length);
        Assert.Equal("歪头", commands[0]);
        Assert.Equal("蹭屁股", commands[84]);
        Assert.Equal(ZiroActions371.All.Select(a => a.name), commands);

        // Overwrites and reverses the returned array, then reads the catalogue and a new Commands
        // result. Both must still begin with the same label, which a shared array would not allow.
        commands[0] = "changed";
        Array.Reverse(commands);
        Assert.Equal("歪头", ZiroActions371.All[0].name);
        Assert.Equal("歪头", ZiroSelection372.Commands[0]);
        Assert.NotSame(ZiroSelection372.Commands, ZiroSelection372.Commands);
    }

    [Fact]
    public void Curated_lists_name_catalogue_labels_and_clips_exactly()
    {
        // Ordinal comparison makes a curated label fail on the smallest difference in spelling,
        // which would leave an entry that matches no action.
        var names = ZiroActions371.All.Select(a => a.name).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(12, ZiroSelection372.Interactive.Count);
        Assert.Equal(7, ZiroSelection372.Basics.Count);
        Assert.All(ZiroSelection372.Interactive, label => Assert.Contains(label, names));
        Assert.All(ZiroSelection372.Basics, label => Assert.Contains(label, names));
        Assert.Equal(["Dog_Eat 1", "Dog_Eat1_Loop"], ZiroSelection372.SystemClips);
        // Ties the first system clip to the eating action's own clip, so renaming one without the
        // other is noticed.
        Assert.Equal("Dog_Eat 1", ZiroActions371.Find("吃东西")!.clip);
    }
}
