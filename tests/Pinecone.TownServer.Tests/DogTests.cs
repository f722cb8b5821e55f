/*
 * Checks when the server grants dog commands and reactions, what a refusal says, and how hunger
 * follows the clock. Tests put an account into the wanted condition with a template, a patch or a
 * real feed action, then post through a session and read the answer's fields. They share the
 * fixture's server and stay apart by using accounts of their own. The hunger test starts its own
 * server, because moving the clock would affect the others.
 */
namespace Pinecone.TownServer.Tests;

/// <summary>
/// xUnit creates a new instance of this class for each test case but one fixture for the class, so
/// the server outlives the single tests.
/// </summary>
public sealed class DogTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Patches the account before opening the session, so the session starts with a fed dog. A
    /// patch passed in is changed: its `fedToday` is set to true. PatchAsync returning null is
    /// taken as success.
    /// </summary>
    private async Task<Session> FedDog(AccountPatch? patch = null)
    {
        string account = Server.NewAccount("dog");
        patch ??= new AccountPatch();
        patch.fedToday = true;
        Assert.Null(await Server.Host.PatchAsync(account, patch));
        return await Server.OpenAsync(account);
    }

    [Fact]
    public async Task AGrantEchoesTheLabelAskedForAndTheKennelReturnUsesTheSleepRight()
    {
        var s = await FedDog();
        foreach (string label in new[] { "坐下", "回狗舍睡觉", "睡觉" })
        {
            var a = await s.CommandAsync(label);
            Assert.Equal(200, a.Status);
            Assert.True(a.Env.GetProperty("allowed").GetBoolean());
            Assert.Equal(label, StateRules.Text(a.Env, "command"));
        }

        // This dog has learned "坐下" but not "睡觉", and the kennel return is refused. The answer
        // still names the label asked for, not the right that was missing.
        var noSleep = await FedDog(new AccountPatch { learned = ["坐下"] });
        var refused = await noSleep.CommandAsync("回狗舍睡觉");
        Assert.Equal(403, refused.Status);
        Assert.Equal("请先解锁这个指令", StateRules.Text(refused.Env, "reason"));
        Assert.Equal("回狗舍睡觉", StateRules.Text(refused.Env, "command"));
        Assert.False(refused.Env.GetProperty("allowed").GetBoolean());
    }

    [Theory]
    [InlineData("not-adopted", "坐下", "请先领养小狗")]
    [InlineData("unfed", "坐下", "今天还没有吃狗粮")]
    [InlineData("fed", "后空翻", "没有这个指令")]
    [InlineData("fed", "装死向左", "请先解锁这个指令")]
    public async Task RefusalsFollowTheClientsOrder(string dog, string label, string reason)
    {
        // The account decides which check fails first: "arrived" has no dog, an unpatched "dog"
        // has not eaten, and the patched one gets as far as the label. There "后空翻" is not a known
        // command, while "装死向左" is known but not learned.
        string account = Server.NewAccount(dog == "not-adopted" ? "arrived" : "dog");
        if (dog == "fed")
            Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { fedToday = true, learned = ["坐下", "睡觉"] }));
        var s = await Server.OpenAsync(account);
        var a = await s.CommandAsync(label);
        Assert.Equal(403, a.Status);
        Assert.Equal("COMMAND_REFUSED", a.Code);
        Assert.Equal(reason, a.Error);
        Assert.Equal(reason, StateRules.Text(a.Env, "reason"));
    }

    [Fact]
    public async Task EatingIsGrantedToAFedDogWhateverItsRight()
    {
        // An empty learned list leaves the dog without any right, so the grant below cannot come
        // from one.
        var s = await FedDog(new AccountPatch { learned = [] });
        var a = await s.CommandAsync("吃东西");
        Assert.Equal(200, a.Status);
        Assert.Equal("吃东西", StateRules.Text(a.Env, "command"));
    }

    [Fact]
    public async Task CommandRightsAreTheWholeCatalogueAndUsableOnceFed()
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        var unfed = (await s.SyncAsync()).State.GetProperty("pet").GetProperty("commands").EnumerateArray().ToArray();
        // Comparing sequences checks the order as well as the content, so the state must list the
        // labels in the order of TownFacts.Labels.
        Assert.Equal(TownFacts.Labels, unfed.Select(c => StateRules.Text(c, "label")));
        Assert.All(unfed, c => Assert.False(c.GetProperty("usable").GetBoolean()));

        var fed = (await s.ActAsync("feed", Bodies.Key())).State.GetProperty("pet").GetProperty("commands").EnumerateArray();
        // Before feeding nothing was usable, learned or not. After it, `usable` must equal
        // `learned` for each command.
        Assert.All(fed, c => Assert.Equal(c.GetProperty("learned").GetBoolean(), c.GetProperty("usable").GetBoolean()));
    }

    [Fact]
    public async Task AReactionKeyGetsOneValidPlanAndItsRepeatTheSamePlan()
    {
        var s = await FedDog();
        var plans = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            // Fixed keys, "reaction-0" to "reaction-19", ask for twenty plans; each is asked for
            // twice and the raw JSON must match character for character.
            string key = "reaction-" + i;
            var a = await s.PostAsync("reaction", Bodies.Action("", requestKey: key));
            Assert.Equal(200, a.Status);
            Assert.True(a.Env.GetProperty("allowed").GetBoolean());
            var plan = a.Env.GetProperty("reaction");
            Assert.Null(StateRules.PlanProblem(plan));
            var repeat = await s.PostAsync("reaction", Bodies.Action("", requestKey: key));
            Assert.Equal(plan.GetRawText(), repeat.Env.GetProperty("reaction").GetRawText());
            plans.Add(plan.GetProperty("actions").GetRawText());
        }
        // Asks for at least six different action lists among the twenty, so some keys may share
        // one.
        Assert.True(plans.Count > 5, "plans vary with the key");
    }

    [Fact]
    public async Task AReactionNeedsAFedDogAndAKey()
    {
        var unfed = await Server.OpenAsync(Server.NewAccount("dog"));
        var a = await unfed.PostAsync("reaction", Bodies.Action("", requestKey: "r1"));
        Assert.Equal(403, a.Status);
        Assert.Equal("PET_UNAVAILABLE", a.Code);
        Assert.False(a.Env.GetProperty("allowed").GetBoolean());
        // The dog is still unfed, yet the answer is 400 and not 403: a missing key is reported
        // ahead of the pet's condition.
        Assert.Equal(400, (await unfed.PostAsync("reaction", Bodies.Action(""))).Status);

        // The refusal was not stored: once fed, the same key is approved.
        await unfed.ActAsync("feed", Bodies.Key());
        Assert.Equal(200, (await unfed.PostAsync("reaction", Bodies.Action("", requestKey: "r1"))).Status);
    }

    [Fact]
    public async Task HungerFollowsTheServerClock()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 1, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = time;
            o.HungerAfter = TimeSpan.FromHours(24);
        });
        var s = await server.OpenAsync(server.NewAccount("arrived"));
        var adopted = await s.ActAsync("adopt-home", Bodies.Key(), coat: "巧克力");
        Assert.False(adopted.State.GetProperty("pet").GetProperty("hungry").GetBoolean());

        // The offset is set, not added up: 23 hours, a millisecond under 24 and then 24 are all
        // measured from the same manual start. The first hunger period runs from the adoption, as
        // nothing was fed before.
        server.Host.ClockOffset = TimeSpan.FromHours(23);
        Assert.False((await s.SyncAsync()).State.GetProperty("pet").GetProperty("hungry").GetBoolean());
        // The boundary: a millisecond short of the whole day the dog is not hungry yet, at the day it is.
        server.Host.ClockOffset = TimeSpan.FromHours(24) - TimeSpan.FromMilliseconds(1);
        Assert.False((await s.SyncAsync()).State.GetProperty("pet").GetProperty("hungry").GetBoolean());
        server.Host.ClockOffset = TimeSpan.FromHours(24);
        var hungry = await s.SyncAsync();
        Assert.True(hungry.State.GetProperty("pet").GetProperty("hungry").GetBoolean());

        var fed = await s.ActAsync("feed", Bodies.Key());
        var pet = fed.State.GetProperty("pet");
        Assert.False(pet.GetProperty("hungry").GetBoolean());
        // The manual start of 01:00 UTC on 1 October plus the 24-hour offset gives this time, so
        // feeding is stamped with the shifted clock.
        Assert.Equal("2026-10-02T01:00:00.000Z", StateRules.Text(pet, "lastFedAt"));
    }
}
