/*
 * Pins down which refusal text CommandReason gives for a dog command, and when it gives null,
 * meaning allowed. Rights are written as label=flags: for an adopted, fed dog, and eating aside, a
 * command passes with both l and u, asks for a refresh with l alone, and counts as not learned
 * without l.
 */
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class CommandReasonTests
{
    private const string NotAdopted = "请先领养小狗";
    private const string NotFed = "今天还没有吃狗粮";
    private const string NoSuchCommand = "没有这个指令";
    private const string NotLearned = "请先解锁这个指令";
    private const string NeedsRefresh = "请刷新小镇状态";

    // Earlier checks win: adoption, then the meal, then the right.
    [Theory]
    [InlineData(false, true, true, "坐下", NotAdopted)]
    [InlineData(false, false, false, "跳舞", NotAdopted)]
    [InlineData(true, false, true, "坐下", NotFed)]
    [InlineData(true, true, false, "坐下", NotFed)]
    [InlineData(true, false, false, "跳舞", NotFed)]
    [InlineData(true, false, true, "吃东西", NotFed)]
    [InlineData(true, true, true, "跳舞", NoSuchCommand)]
    [InlineData(true, true, true, "打滚", NotLearned)]
    [InlineData(true, true, true, "转圈", NotLearned)]
    [InlineData(true, true, true, "握手", NeedsRefresh)]
    [InlineData(true, true, true, "坐下", null)]
    public void Refusals_come_in_order(bool adopted, bool fedToday, bool sameFoodDay, string command, string? expected)
    {
        var state = AccountFixtures.State(AccountFixtures.Rights("坐下=lu", "握手=l", "打滚=", "转圈=u", "吃东西="));
        state.pet!.adopted = adopted;
        state.pet.fedToday = fedToday;
        Assert.Equal(expected, state.CommandReason(command, sameFoodDay));
    }

    [Fact]
    public void A_state_without_a_pet_asks_for_adoption()
    {
        var state = AccountFixtures.State();
        // A missing pet must answer like an unadopted one instead of throwing.
        state.pet = null;
        Assert.Equal(NotAdopted, state.CommandReason("坐下", true));
    }

    [Theory]
    [InlineData(new[] { "坐下=lu" }, NoSuchCommand)]
    [InlineData(new[] { "回狗舍睡觉=lu" }, NoSuchCommand)]
    [InlineData(new[] { "睡觉=" }, NotLearned)]
    [InlineData(new[] { "睡觉=l", "回狗舍睡觉=lu" }, NeedsRefresh)]
    [InlineData(new[] { "睡觉=lu", "回狗舍睡觉=" }, null)]
    public void Back_to_the_kennel_follows_the_sleep_right(string[] rights, string? expected)
    {
        // The sleep right decides and the kennel command's own right has no say: listed as lu
        // without 睡觉 it is still unknown, and with 睡觉=lu it passes even when its own flags are
        // empty.
        var state = AccountFixtures.State(AccountFixtures.Rights(rights));
        Assert.Equal(expected, state.CommandReason("回狗舍睡觉", true));
    }

    [Theory]
    [InlineData(new[] { "吃东西=" }, null)]
    [InlineData(new[] { "吃东西=u" }, null)]
    [InlineData(new[] { "吃东西=l" }, null)]
    [InlineData(new[] { "吃东西=lu" }, null)]
    [InlineData(new[] { "坐下=lu" }, NoSuchCommand)]
    public void Eating_is_never_refused_to_a_fed_dog_once_listed(string[] rights, string? expected)
    {
        // Flags do not matter for eating, only being listed does. The ordering test refuses the
        // same command because its dog has not been fed.
        var state = AccountFixtures.State(AccountFixtures.Rights(rights));
        Assert.Equal(expected, state.CommandReason("吃东西", true));
    }

    [Theory]
    [InlineData("坐下 ")]
    [InlineData("")]
    [InlineData(null)]
    public void Labels_match_exactly(string? command)
    {
        // The trailing space is not trimmed, and an empty or null label gets the unknown-command
        // answer rather than an exception.
        var state = AccountFixtures.State(AccountFixtures.Rights("坐下=lu"));
        Assert.Equal(NoSuchCommand, state.CommandReason(command, true));
    }
}
