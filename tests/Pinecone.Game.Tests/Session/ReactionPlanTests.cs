/*
 * Checks which field values make a DogReaction435 plan valid and pins the contents and order of
 * DogEmotion435.Actions. The validity tests build a plan in memory and read its Valid property;
 * the table test reads the dictionary directly, so nothing is shared between them.
 */
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Session;

public class ReactionPlanTests
{
    /// <summary>
    /// Four ids pass and five fail. Ids match by exact case, so "Sit" is refused, and one unknown
    /// id spoils a plan whose other ids are known.
    /// </summary>
    [Theory]
    [InlineData(1, true, new[] { "sit" }, true)]
    [InlineData(1, true, new[] { "sit", "bark", "happy", "scoot" }, true)]
    [InlineData(1, true, new[] { "sit", "bark", "happy", "scoot", "nod" }, false)]
    [InlineData(1, true, new string[0], false)]
    [InlineData(1, true, null, false)]
    [InlineData(1, true, new[] { "Sit" }, false)]
    [InlineData(1, true, new[] { "sit", "dance" }, false)]
    [InlineData(1, true, new[] { "坐下" }, false)]
    [InlineData(2, true, new[] { "sit" }, false)]
    [InlineData(0, true, new[] { "sit" }, false)]
    [InlineData(1, false, new[] { "sit" }, false)]
    public void Plan_validity(int version, bool understood, string[]? actions, bool valid)
    {
        var plan = new DogReaction435 { version = version, understood = understood, actions = actions };
        Assert.Equal(valid, plan.Valid);
    }

    [Fact]
    public void A_missing_step_makes_the_plan_invalid()
    {
        var plan = new DogReaction435 { version = 1, understood = true, actions = ["sit", null!] };
        Assert.False(plan.Valid);
    }

    [Fact]
    public void Reaction_ids_keep_their_listed_order()
    {
        // Positions are zero-based: the middle pair sits at 38 and 39, and "scoot" at 75. An id
        // inserted before them shifts these checks.
        var keys = DogEmotion435.Actions.Keys.ToList();
        Assert.Equal(76, keys.Count);
        Assert.Equal(["approach", "bark", "happy", "jump", "lie", "tilt", "whimper"], keys.Take(7));
        Assert.Equal(["hop_in_surprise", "drink"], keys.Skip(38).Take(2));
        Assert.Equal("scoot", keys[^1]);
        Assert.Equal("躺下", DogEmotion435.Actions["whimper"]);
        Assert.Equal(DogEmotion435.Actions["lie"], DogEmotion435.Actions["whimper"]);
        Assert.Equal("蹭屁股", DogEmotion435.Actions["scoot"]);
    }
}
