/*
 * Checks what economy actions charge, when they are refused and how request keys prevent a second
 * charge. A test makes an account from a template, patches its balance if needed, posts actions
 * through a session and compares status, code and balance with the state in the answer or a later
 * sync. All but the day-change test share the fixture's server, which works without a reset
 * because they create their own accounts. That one test starts its own server, since it moves the
 * clock.
 */
namespace Pinecone.TownServer.Tests;

public sealed class EconomyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task FeedingTwiceInOneDayIsRefusedAndTheDayTurnsAt1600Utc()
    {
        // 15:30 UTC is 23:30 at UTC+8: the server day ends half an hour later.
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 15, 30, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(o => o.TimeProvider = time);
        var s = await server.OpenAsync(server.NewAccount("dog"));

        var fed = await s.ActAsync("feed", Bodies.Key());
        Assert.Equal(200, fed.Status);
        Assert.Equal("2026-10-01", StateRules.Text(fed.Env, "serverDay"));
        Assert.True(fed.State.GetProperty("pet").GetProperty("fedToday").GetBoolean());
        // The "dog" template starts with 60,000 coins and a meal costs 2,000.
        Assert.Equal(60_000 - 2_000, fed.Balance);

        // A new key, so the 409 comes from the once-a-day rule; the old key would be answered as a
        // repeat.
        var again = await s.ActAsync("feed", Bodies.Key());
        Assert.Equal(409, again.Status);
        Assert.Equal("今天已经吃饱，不会重复购买狗粮", again.Error);

        // 29 minutes on it is 15:59 UTC, or 23:59 at UTC+8, so the dog has still eaten today.
        server.Host.ClockOffset = TimeSpan.FromMinutes(29);
        Assert.Equal(409, (await s.ActAsync("feed", Bodies.Key())).Status);

        // At 16:00 UTC it is midnight at UTC+8 and the server day becomes 2 October.
        server.Host.ClockOffset = TimeSpan.FromMinutes(30);
        var nextDay = await s.SyncAsync();
        Assert.Equal("2026-10-02", StateRules.Text(nextDay.Env, "serverDay"));
        Assert.False(nextDay.State.GetProperty("pet").GetProperty("fedToday").GetBoolean());
        // No action succeeded in between; the turn of the day alone must raise the revision.
        Assert.True(nextDay.Revision > fed.Revision, "a new server day is a change of state");

        var tomorrow = await s.ActAsync("feed", Bodies.Key());
        Assert.Equal(200, tomorrow.Status);
        Assert.Equal(60_000 - 4_000, tomorrow.Balance);
    }

    [Fact]
    public async Task OneRequestKeySentThreeTimesChargesOnce()
    {
        var s = await Server.OpenAsync(Server.NewAccount("dog"));
        string key = Bodies.Key();
        var answers = new List<Answer>();
        // A second meal under a new key would get 409, so three answers of 200 show that the
        // repeat is recognised ahead of the once-a-day rule.
        for (int i = 0; i < 3; i++)
            answers.Add(await s.ActAsync("feed", key));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        Assert.All(answers, a => Assert.Equal(58_000, a.Balance));
        // Equal revisions mean that a repeat changes no state.
        Assert.Equal(answers[0].Revision, answers[2].Revision);

        // Repeats of a key answer with the state as it is now.
        var t = await Server.OpenAsync(Server.NewAccount("tester"));
        string fund = Bodies.Key();
        var first = await t.ActAsync("test-fund", fund, amount: 500);
        await t.ActAsync("test-fund", Bodies.Key(), amount: 7);
        var repeat = await t.ActAsync("test-fund", fund, amount: 500);
        // From a balance B the first answer says B + 500. After the extra 7 the repeat says B +
        // 507, not the figure it gave before.
        Assert.Equal(first.Balance + 7, repeat.Balance);
    }

    [Fact]
    public async Task ConcurrentRepeatsOfOneKeyChargeOnce()
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        s.CheckOrder = false;
        long before = (await s.SyncAsync()).Balance;
        string key = Bodies.Key();
        // Twelve requests with one key are in flight together. All must get 200, so those that
        // lose the race see the success and no conflict, and the wallet gains 321 rather than 12 ×
        // 321 = 3,852.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => s.ActAsync("test-fund", key, amount: 321)));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        Assert.Equal(before + 321, (await s.SyncAsync()).Balance);
    }

    /// <summary>
    /// A key stands for the action together with its values: the second row repeats the same action
    /// and changes just the amount, from 100 to 101, and is refused too.
    /// </summary>
    [Theory]
    [InlineData("test-fund", "", 100, "test-coat", "黑白", 0)]
    [InlineData("test-fund", "", 100, "test-fund", "", 101)]
    [InlineData("feed", "", 0, "test-fund", "", 5)]
    public async Task AKeyUsedForOneActionIsRefusedForAnother(string action, string coat, int amount, string other, string otherCoat, int otherAmount)
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        string key = Bodies.Key();
        var first = await s.ActAsync(action, key, coat: coat, amount: amount);
        Assert.Equal(200, first.Status);
        var reused = await s.ActAsync(other, key, coat: otherCoat, amount: otherAmount);
        Assert.Equal(409, reused.Status);
        Assert.Equal("REQUEST_KEY_REUSED", reused.Code);
        // Compared with the balance after the first action, so the refused one must have moved no
        // coins.
        Assert.Equal(first.Balance, (await s.SyncAsync()).Balance);
    }

    [Fact]
    public async Task ARefusalIsNotStoredSoTheSameKeySucceedsLater()
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        // 1,500 is below the 2,000 a meal costs, so the first try fails. With 2,500 the same key
        // succeeds and leaves 500.
        Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { balance = 1_500 }));
        string key = Bodies.Key();
        var poor = await s.ActAsync("feed", key);
        Assert.Equal(409, poor.Status);
        Assert.Equal("INSUFFICIENT_COINS", poor.Code);

        Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { balance = 2_500 }));
        var fed = await s.ActAsync("feed", key);
        Assert.Equal(200, fed.Status);
        Assert.Equal(500, fed.Balance);
    }

    [Fact]
    public async Task AChangedQuoteIsRefusedWithItsCodeAndTheCurrentQuoteBuilds()
    {
        string account = Server.NewAccount("tester");
        var s = await Server.OpenAsync(account);
        // 12,000 is the reserve itself, so nothing is left to build with: the quote has an empty
        // id and no buildings.
        Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { balance = 12_000 }));
        var broke = await s.SyncAsync();
        var none = broke.State.GetProperty("progression").GetProperty("construction");
        Assert.Equal("", StateRules.Text(none, "quoteId"));
        Assert.Equal(0, none.GetProperty("buildings").GetArrayLength());
        // The price is read from the state, which keeps the test independent of the building
        // catalogue.
        int price = broke.State.GetProperty("nextBuilding").GetProperty("priceCoins").GetInt32();

        // Exactly the next building's price above the reserve: a batch of one.
        Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { balance = 12_000 + price }));
        var quote = (await s.SyncAsync()).State.GetProperty("progression").GetProperty("construction");
        string quoteA = StateRules.Text(quote, "quoteId")!;
        Assert.Equal(1, quote.GetProperty("buildings").GetArrayLength());

        // More coins make the batch longer, so the first quote is out of date.
        await s.ActAsync("test-fund", Bodies.Key(), amount: 10_000);
        string keyA = Bodies.Key();
        var stale = await s.ActAsync("construction-confirm", keyA, quoteId: quoteA);
        Assert.Equal(409, stale.Status);
        Assert.Equal("CONSTRUCTION_QUOTE_CHANGED", stale.Code);
        // An id that was never issued is refused with the same status as an outdated one.
        Assert.Equal(409, (await s.ActAsync("construction-confirm", Bodies.Key(), quoteId: "quote_made_up")).Status);

        var current = (await s.SyncAsync()).State.GetProperty("progression").GetProperty("construction");
        string quoteB = StateRules.Text(current, "quoteId")!;
        Assert.NotEqual(quoteA, quoteB);
        // Ids, total and balance are taken before confirming, because the confirmation replaces
        // this quote and changes the wallet.
        string[] ids = current.GetProperty("buildings").EnumerateArray().Select(b => StateRules.Text(b, "buildingId")!).ToArray();
        long total = long.Parse(StateRules.Text(current, "totalCoins")!, System.Globalization.CultureInfo.InvariantCulture);
        long balance = (await s.SyncAsync()).Balance;

        string key = Bodies.Key();
        var built = await s.ActAsync("construction-confirm", key, quoteId: quoteB);
        Assert.Equal(200, built.Status);
        Assert.Equal(balance - total, built.Balance);
        Assert.True(built.Balance >= 12_000, "the rent and a day's food stay reserved");
        // The buildings must show up in the answer to the confirmation itself, without another
        // sync.
        Assert.All(ids, id => Assert.Contains(id, built.Visible));
        var notices = built.State.GetProperty("notices").EnumerateArray().Select(n => StateRules.Text(n, "buildingId")).ToArray();
        // Sequence equality: one notice per building, in the order of the quote, and no others.
        Assert.Equal(ids, notices);

        // The answer to a repeated key is the stored success, even though that quote is gone now.
        var repeat = await s.ActAsync("construction-confirm", key, quoteId: quoteB);
        Assert.Equal(200, repeat.Status);
        Assert.Equal(built.Balance, repeat.Balance);
    }

    [Fact]
    public async Task NoticesLeaveTheStateOnceAcknowledgedAndRepeatsAreHarmless()
    {
        string account = Server.NewAccount("dog");
        // The patch names just the building; the notice's id is read back from the state, as the
        // acknowledgement needs it.
        Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { addNotices = [new() { buildingId = "B05" }] }));
        var s = await Server.OpenAsync(account);
        var state = await s.SyncAsync();
        string id = StateRules.Text(state.State.GetProperty("notices")[0], "id")!;

        var ack = await s.PostAsync("notice-ack", Bodies.Action("", noticeId: id));
        Assert.Equal(0, ack.State.GetProperty("notices").GetArrayLength());
        Assert.True(ack.Revision > state.Revision);
        var again = await s.PostAsync("notice-ack", Bodies.Action("", noticeId: id));
        Assert.Equal(200, again.Status);
        // The second acknowledgement is answered with 200 but leaves the revision alone, so it
        // changes nothing.
        Assert.Equal(ack.Revision, again.Revision);
        // Leaving out the notice id is a bad request, unlike naming one that is already gone.
        Assert.Equal(400, (await s.PostAsync("notice-ack", Bodies.Action(""))).Status);
    }

    [Fact]
    public async Task AdoptionChargesOnceForACoatOnOfferAfterTheArrival()
    {
        var s = await Server.OpenAsync(Server.NewAccount("arrived"));
        var before = await s.SyncAsync();
        Assert.True(before.State.GetProperty("progression").GetProperty("adoption").GetProperty("eligible").GetBoolean());

        // The coats on offer go by their Chinese names, so the English word is unknown. The
        // refusal costs nothing, which lets `before.Balance` serve as the base for the price check
        // below.
        Assert.Equal("UNKNOWN_COAT", (await s.ActAsync("adopt-home", Bodies.Key(), coat: "chocolate")).Code);
        var adopted = await s.ActAsync("adopt-home", Bodies.Key(), coat: "黑白");
        Assert.Equal(200, adopted.Status);
        var pet = adopted.State.GetProperty("pet");
        Assert.True(pet.GetProperty("adopted").GetBoolean());
        Assert.True(pet.GetProperty("kennelOwned").GetBoolean());
        Assert.Equal("黑白", StateRules.Text(pet, "coat"));
        Assert.Equal(before.Balance - pet.GetProperty("adoptionCoins").GetInt32(), adopted.Balance);
        // New key and another coat, so this is a second adoption and not a repeat; it is refused
        // because a dog is already there.
        Assert.Equal("ALREADY_ADOPTED", (await s.ActAsync("adopt-home", Bodies.Key(), coat: "奶金")).Code);

        // A "fresh" account has not completed the arrival, and that is the code it gets even for a
        // coat on offer.
        var locked = await Server.OpenAsync(Server.NewAccount("fresh"));
        Assert.Equal("ARRIVAL_NOT_COMPLETED", (await locked.ActAsync("adopt-home", Bodies.Key(), coat: "黑白")).Code);
    }

    [Theory]
    [InlineData("test-fund", 100)]
    [InlineData("test-next-building", 0)]
    [InlineData("test-coat", 0)]
    public async Task TestToolsAreRefusedUnlessTheAccountHasThem(string action, int amount)
    {
        var plain = await Server.OpenAsync(Server.NewAccount("dog"));
        var refused = await plain.ActAsync(action, Bodies.Key(), coat: "黑白", amount: amount);
        Assert.Equal(403, refused.Status);
        Assert.Equal("TEST_TOOLS_DISABLED", refused.Code);

        // The tester sends the same action, coat and amount and gets 200, which shows that the
        // refusal above was due to the account and not to the body.
        var tester = await Server.OpenAsync(Server.NewAccount("tester"));
        Assert.Equal(200, (await tester.ActAsync(action, Bodies.Key(), coat: "黑白", amount: amount)).Status);
    }

    /// <summary>
    /// 0 and 100,000,001 lie just outside the accepted amounts. The body then funds exactly
    /// 100,000,000, which must pass.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(100_000_001)]
    public async Task TestFundAmountsOutsideTheRangeAreRefused(int amount)
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        Assert.Equal("INVALID_AMOUNT", (await s.ActAsync("test-fund", Bodies.Key(), amount: amount)).Code);
        Assert.Equal(200, (await s.ActAsync("test-fund", Bodies.Key(), amount: 100_000_000)).Status);
    }

    [Fact]
    public async Task TestNextBuildingCoversExactlyTheNextBuilding()
    {
        string account = Server.NewAccount("tester");
        // Starting from zero makes the credit easy to see: the balance must end at the 12,000
        // reserve plus the price. A price of 8,000, for example, gives 20,000.
        Assert.Null(await Server.Host.PatchAsync(account, new AccountPatch { balance = 0 }));
        var s = await Server.OpenAsync(account);
        var topped = await s.ActAsync("test-next-building", Bodies.Key());
        var next = topped.State.GetProperty("nextBuilding");
        Assert.Equal("0", StateRules.Text(next, "shortfallCoins"));
        Assert.Equal(12_000 + next.GetProperty("priceCoins").GetInt32(), topped.Balance);
        var quoted = topped.State.GetProperty("progression").GetProperty("construction").GetProperty("buildings");
        Assert.Equal(StateRules.Text(next, "buildingId"), StateRules.Text(quoted[0], "buildingId"));
        // Nothing is left over for a second building, so the quote holds one, the same that
        // `nextBuilding` names.
        Assert.Equal(1, quoted.GetArrayLength());
    }

    [Fact]
    public async Task UnknownActionsAndMissingKeysAreRefused()
    {
        var s = await Server.OpenAsync(Server.NewAccount("tester"));
        // The key is valid here, so the code can come from the action name alone. The next three
        // calls turn this round: a valid action with a key that is empty, has a space or is 129
        // characters long.
        Assert.Equal("UNKNOWN_ACTION", (await s.ActAsync("buy-everything", Bodies.Key())).Code);
        Assert.Equal("REQUEST_KEY_INVALID", (await s.ActAsync("test-fund", "", amount: 5)).Code);
        Assert.Equal("REQUEST_KEY_INVALID", (await s.ActAsync("test-fund", "has space", amount: 5)).Code);
        Assert.Equal("REQUEST_KEY_INVALID", (await s.ActAsync("test-fund", new string('k', 129), amount: 5)).Code);
    }
}
