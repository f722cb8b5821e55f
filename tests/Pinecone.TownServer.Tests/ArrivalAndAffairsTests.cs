/*
 * Drives a running test server through its requests and checks what time releases and what players
 * may then do with it. Start shortens the delays and gives the server a hand-held clock; tests
 * move time by setting Host.ClockOffset and see the result on the next sync or action. The offset
 * is counted from the start of the clock, not from the last setting, so steps must be given as
 * totals. Choices carry a key and a revision, which is how the tests tell a repeated request from
 * a conflicting one.
 */
namespace Pinecone.TownServer.Tests;

/// <summary>What the server clock releases: the arrival, recruitments, letters; and the requests that act on them.</summary>
public sealed class ArrivalAndAffairsTests
{
    /// <summary>
    /// The delays are set here because the tests probe their exact edges; changing one means
    /// changing the offsets below.
    /// </summary>
    private static Task<TestServer> Start(ManualTime time) => TestServer.StartAsync(o =>
    {
        o.TimeProvider = time;
        o.ArrivalStartDelay = TimeSpan.FromSeconds(30);
        o.RecruitmentDelay = TimeSpan.FromMinutes(2);
        o.LetterDelay = TimeSpan.FromMinutes(5);
    });

    /// <summary>
    /// 04:00 UTC is 12:00 on the server's day, which runs eight hours ahead, so offsets of a few
    /// minutes cannot cross into another day.
    /// </summary>
    private static ManualTime Noon() => new(new DateTimeOffset(2026, 10, 1, 4, 0, 0, TimeSpan.Zero));

    [Fact]
    public async Task TheArrivalStartsOnTheServerClockOnceTheRentIsCoveredAndIsCompletedOnce()
    {
        var time = Noon();
        await using var server = await Start(time);
        var s = await server.OpenAsync(server.NewAccount("tester-fresh"));
        var locked = await s.SyncAsync();
        Assert.Equal(TownFacts.Shell, locked.Visible);
        var arrival = locked.State.GetProperty("arrival");
        Assert.False(arrival.GetProperty("eligible").GetBoolean());
        // Coin amounts travel as text, so the shortfall is compared as a string.
        Assert.Equal("8000", StateRules.Text(arrival, "shortfallCoins"));
        Assert.Equal("ARRIVAL_NOT_STARTED", (await s.PostAsync("arrival-complete", "{}")).Code);

        // Funding exactly the shortfall makes the arrival eligible but does not start it; the 30
        // second delay still has to pass.
        await s.ActAsync("test-fund", Bodies.Key(), amount: 8_000);
        var eligible = (await s.SyncAsync()).State.GetProperty("arrival");
        Assert.True(eligible.GetProperty("eligible").GetBoolean());
        Assert.False(eligible.GetProperty("started").GetBoolean());

        // One second short of the delay nothing starts; at 30 seconds the next sync reports the
        // start. The bound is therefore inclusive.
        server.Host.ClockOffset = TimeSpan.FromSeconds(29);
        Assert.False((await s.SyncAsync()).State.GetProperty("arrival").GetProperty("started").GetBoolean());
        server.Host.ClockOffset = TimeSpan.FromSeconds(30);
        var started = await s.SyncAsync();
        Assert.True(started.State.GetProperty("arrival").GetProperty("started").GetBoolean());

        var done = await s.PostAsync("arrival-complete", "{}");
        Assert.True(done.State.GetProperty("arrival").GetProperty("completed").GetBoolean());
        Assert.Equal("adoption", StateRules.Text(done.State.GetProperty("progression"), "step"));
        // Completing a second time is accepted but changes nothing, which the equal revision
        // proves.
        var again = await s.PostAsync("arrival-complete", "{}");
        Assert.Equal(done.Revision, again.Revision);
    }

    [Fact]
    public async Task TheControlSurfaceStartsAnArrivalAtOnce()
    {
        await using var server = await Start(Noon());
        string account = server.NewAccount("arrival2");
        var s = await server.OpenAsync(account);
        var before = (await s.SyncAsync()).State.GetProperty("arrival");
        Assert.Equal(2, before.GetProperty("version").GetInt32());
        Assert.False(before.GetProperty("started").GetBoolean());

        // The clock is not moved here, so the start can only come from the control call, and the
        // following sync shows that it was stored for the player's session too.
        var (status, json) = await server.ControlAsync("arrival-start", new { account });
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.True(json.GetProperty("state").GetProperty("arrival").GetProperty("started").GetBoolean());
        Assert.True((await s.SyncAsync()).State.GetProperty("arrival").GetProperty("started").GetBoolean());
    }

    [Fact]
    public async Task RecruitmentOpensAfterItsDelayAndAChoiceIsMadeOnce()
    {
        var time = Noon();
        await using var server = await Start(time);
        string account = server.NewAccount("dog");
        var s = await server.OpenAsync(account);
        var first = await s.SyncAsync();
        Assert.Equal(0, first.State.GetProperty("affairs").GetProperty("currentAffairs").GetArrayLength());

        // Nothing was open at the first sync; moving exactly to the two minute delay is enough to
        // open the recruitments.
        server.Host.ClockOffset = TimeSpan.FromMinutes(2);
        var opened = await s.SyncAsync();
        var affairs = opened.State.GetProperty("affairs");
        var items = affairs.GetProperty("currentAffairs").EnumerateArray().ToArray();
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.Equal("recruitment", StateRules.Text(i, "kind")));
        // The pending count includes one task besides the recruitments, hence the subtraction.
        Assert.Equal(items.Length, opened.State.GetProperty("pendingTaskCount").GetInt32() - 1);
        Assert.True(affairs.GetProperty("openedUnits").EnumerateArray().All(u => u.GetProperty("recruitmentNotice").GetBoolean()));

        // A two-candidate recruitment.
        JsonElementPair? choice = null;
        // Opening a recruitment is also what answers its notice, so the loop must visit them all
        // and not stop at the first suitable one. If several are not "fixed", the last is kept.
        foreach (var item in items)
        {
            var view = await s.PostAsync("recruitment", Bodies.Recruit(StateRules.Text(item, "subjectId")!));
            Assert.Equal(200, view.Status);
            var rec = view.Env.GetProperty("recruitment");
            Assert.Equal(StateRules.Text(item, "subjectId"), StateRules.Text(rec, "id"));
            if (StateRules.Text(rec, "operatorMode") != "fixed")
                choice = new JsonElementPair(item, rec);
        }
        Assert.NotNull(choice);
        // Viewing answered every unit's notice: none comes back on the next state.
        var viewed = (await s.SyncAsync()).State.GetProperty("affairs").GetProperty("openedUnits").EnumerateArray().ToArray();
        Assert.NotEmpty(viewed);
        Assert.All(viewed, u => Assert.False(u.GetProperty("recruitmentNotice").GetBoolean()));
        string recruitmentId = StateRules.Text(choice.Value.Recruitment, "id")!;
        // The building id is read from the list entry and the recruitment id from the detail,
        // which is why the two are kept as a pair.
        string building = StateRules.Text(choice.Value.Item, "buildingId")!;

        var approve = await s.PostAsync("affair-action", Bodies.Affair("recruit-approve", building));
        Assert.Contains(building, approve.State.GetProperty("affairs").GetProperty("approvedBuildingIds").EnumerateArray().Select(e => e.GetString()));

        string key = "recruit:" + Guid.NewGuid().ToString("N");
        // The last two arguments are the pick and the revision the caller has seen. The
        // recruitment is at revision 1, so a claim of 7 is refused and nothing is chosen; the same
        // pick with 1 succeeds and raises it to 2.
        Assert.Equal("RECRUITMENT_CHANGED", (await s.PostAsync("recruit-select", Bodies.Recruit(recruitmentId, Bodies.Key(), 2, 7))).Code);
        var chosen = await s.PostAsync("recruit-select", Bodies.Recruit(recruitmentId, key, 2, 1));
        Assert.Equal(200, chosen.Status);
        var selected = chosen.Env.GetProperty("recruitment");
        Assert.Equal("selected", StateRules.Text(selected, "status"));
        Assert.Equal(2, selected.GetProperty("revision").GetInt32());
        string resident = StateRules.Text(selected, "selectedResidentId")!;
        // Once chosen, the recruitment leaves the list of current affairs.
        Assert.DoesNotContain(chosen.State.GetProperty("affairs").GetProperty("currentAffairs").EnumerateArray(),
            i => StateRules.Text(i, "subjectId") == recruitmentId);

        // The same key marks this as a resend: it gets a success and the state revision does not
        // move. A new key with the other pick is a second choice and is refused, even though it
        // names the current revision 2.
        var repeat = await s.PostAsync("recruit-select", Bodies.Recruit(recruitmentId, key, 2, 1));
        Assert.Equal(200, repeat.Status);
        Assert.Equal(chosen.Revision, repeat.Revision);
        Assert.Equal("RECRUITMENT_SELECTED", (await s.PostAsync("recruit-select", Bodies.Recruit(recruitmentId, Bodies.Key(), 1, 2))).Code);

        // The operator writes after the letter delay; accepting the invitation makes a friend.
        server.Host.ClockOffset = TimeSpan.FromMinutes(7);
        var mail = await s.SyncAsync();
        // Single also proves that the chosen resident wrote exactly one letter.
        var letter = mail.State.GetProperty("affairs").GetProperty("messages").EnumerateArray()
            .Single(m => StateRules.Text(m.GetProperty("payload"), "residentId") == resident);
        Assert.Equal("pending", StateRules.Text(letter, "invitationStatus"));
        string invitation = StateRules.Text(letter.GetProperty("payload"), "invitationId")!;
        // Accepting uses the invitation id from the letter's payload, while marking as read uses
        // the id of the letter itself.
        var accepted = await s.PostAsync("affair-action", Bodies.Affair("accept", invitation));
        Assert.True(accepted.State.GetProperty("affairs").GetProperty("residents").EnumerateArray()
            .Single(r => StateRules.Text(r, "id") == resident).GetProperty("friend").GetBoolean());
        var read = await s.PostAsync("affair-action", Bodies.Affair("read", StateRules.Text(letter, "id")!));
        Assert.NotEqual("", StateRules.Text(read.State.GetProperty("affairs").GetProperty("messages").EnumerateArray()
            .Single(m => StateRules.Text(m, "id") == StateRules.Text(letter, "id")), "readAt"));
    }

    /// <summary>
    /// Holds a recruitment's list entry beside its detail answer; it is a value type so that the
    /// nullable local can mean "none found yet".
    /// </summary>
    private readonly record struct JsonElementPair(System.Text.Json.JsonElement Item, System.Text.Json.JsonElement Recruitment);

    /// <summary>
    /// An id that cannot be parsed, or an empty one, is answered with 400; a well-formed id that
    /// matches nothing is answered with 404.
    /// </summary>
    [Theory]
    [InlineData("recruitment", "not-a-guid", 400)]
    [InlineData("recruitment", "3f2504e0-4f89-11d3-9a0c-0305e82c3301", 404)]
    [InlineData("affair-action", "", 400)]
    public async Task AffairRequestsWithWrongIdsAreRefused(string path, string id, int status)
    {
        await using var server = await Start(Noon());
        var s = await server.OpenAsync(server.NewAccount("dog"));
        string body = path == "recruitment" ? Bodies.Recruit(id) : Bodies.Affair("read", id);
        Assert.Equal(status, (await s.PostAsync(path, body)).Status);
        Assert.Equal(404, (await s.PostAsync("affair-action", Bodies.Affair("accept", "invite_nothing"))).Status);
        // An unknown verb is reported by its own code, whatever id comes with it.
        Assert.Equal("UNKNOWN_AFFAIR_ACTION", (await s.PostAsync("affair-action", Bodies.Affair("dance", "x"))).Code);
    }

    [Fact]
    public async Task HistoryPagesRunNewestFirstWithACursor()
    {
        await using var server = await Start(Noon());
        string account = server.NewAccount("tester");
        var s = await server.OpenAsync(account);
        // Feeding counts once per server day, so the clock advances a day per turn to get 25
        // accepted feedings and as many records.
        for (int day = 0; day < 25; day++)
        {
            server.Host.ClockOffset = TimeSpan.FromDays(day);
            Assert.Equal(200, (await s.ActAsync("feed", Bodies.Key())).Status);
        }

        var first = await s.PostAsync("history", Bodies.Affair(kind: "records"));
        var page = first.Env.GetProperty("history");
        // A page holds 20 entries, so 25 records split into 20 and 5. The cursor is filled while
        // more remain and empty on the last page.
        Assert.Equal(20, page.GetProperty("items").GetArrayLength());
        string cursor = StateRules.Text(page, "nextCursor")!;
        Assert.NotEqual("", cursor);
        var second = (await s.PostAsync("history", Bodies.Affair(kind: "records", after: cursor))).Env.GetProperty("history");
        Assert.Equal(5, second.GetProperty("items").GetArrayLength());
        Assert.Equal("", StateRules.Text(second, "nextCursor"));

        // Ids are compared as numbers, since as text "9" would sort above "10". The descending
        // order over both pages and the 25 distinct ids show that the cursor neither repeats nor
        // skips a record.
        var all = page.GetProperty("items").EnumerateArray().Concat(second.GetProperty("items").EnumerateArray())
            .Select(i => long.Parse(StateRules.Text(i, "id")!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(all.OrderDescending(), all);
        Assert.Equal(25, all.Distinct().Count());

        // A history kind the server does not offer and a cursor it cannot read are both bad
        // requests, not empty pages.
        Assert.Equal(400, (await s.PostAsync("history", Bodies.Affair(kind: "letters"))).Status);
        Assert.Equal(400, (await s.PostAsync("history", Bodies.Affair(kind: "records", after: "abc"))).Status);
    }

    /// <summary>
    /// B01 and B03 stand in the tester account and are approved; B40 does not, and is answered with
    /// 404.
    /// </summary>
    [Theory]
    [InlineData("B01", 200)]
    [InlineData("B03", 200)]
    [InlineData("B40", 404)]
    public async Task ABuiltBuildingIsApprovedWhetherOrNotItHasAUnitAndAnUnbuiltOneIsRefused(string building, int status)
    {
        await using var server = await Start(Noon());
        var s = await server.OpenAsync(server.NewAccount("tester"));
        var answer = await s.PostAsync("affair-action", Bodies.Affair("recruit-approve", building));
        Assert.Equal(status, answer.Status);
        if (status == 200)
            Assert.Contains(building, answer.State.GetProperty("affairs").GetProperty("approvedBuildingIds").EnumerateArray().Select(e => e.GetString()));
    }
}
