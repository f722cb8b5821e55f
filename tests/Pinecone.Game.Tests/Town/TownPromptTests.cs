/*
 * Tests the prompts laid over the town and the requests they send. A test connects a TownGuiRig
 * with a prepared state, queues the server's next answer, presses a button and reads the last
 * request body through LastAction; the answer must be queued before the press. Refusals are proved
 * by comparing the number of requests before and after. The rules behind the prompts, such as
 * which kind is due or which amounts are accepted, are also called directly as static methods of
 * TownArrival388.
 */
using Pinecone.Engine.Json;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The modal layer: adoption cards, the construction batch, congratulations and the test coin panel.</summary>
public class TownPromptTests
{
    /// <summary>
    /// Prepares a state that raises the adoption prompt; version 1 needs no mainline flag for it.
    /// The order of the coats matters, because tests refer to them by index: 巧克力 is 0, 奶金 is 1 and
    /// 黑白 is 2.
    /// </summary>
    private static void Unadopted(TownAccountState383 s)
    {
        s.arrival!.version = 1;
        s.pet!.adopted = false;
        s.pet.coats = ["巧克力", "奶金", "黑白"];
        s.pet.coat = "奶金";
        s.progression!.adoption = new() { eligible = true, priceCoins = 8000 };
        s.pet.foodCoins = 2000;
    }

    /// <summary>
    /// Reads the newest request, so call it before anything else is sent.
    /// </summary>
    private static ActionBody LastAction(TownGuiRig rig)
        => JsonRecord.Read<ActionBody>(rig.Session.Http.Requests[^1].Body)!;

    [Fact]
    public void TheAdoptionConfirmWaitsForACardAndSendsTheChosenCoat()
    {
        var rig = new TownGuiRig().Connect(Unadopted);
        // The key joins the prompt kind and the quote id, so a different quote counts as a
        // different prompt.
        Assert.Equal(TownArrival388.AdoptPrompt + ":q-1", rig.Director.activePrompt408);
        Assert.True(rig.Shows("小狗与狗舍：8,000 果币\n另留今日狗粮 2,000 果币。"));
        Assert.False(rig.Shows("视角"));
        var requests = rig.Session.Http.Requests.Count;
        // Without a chosen card the confirm is drawn greyed (half alpha) and a press sends nothing.
        float ConfirmAlpha() => rig.Draw.TextsOf("确认").Last().Color.A;
        var greyed = ConfirmAlpha();
        // The state already names 奶金 as its coat, yet that is not taken as a choice: confirming
        // needs a card pressed in this prompt.
        rig.Press("确认");
        Assert.Equal(requests, rig.Session.Http.Requests.Count);

        rig.Press("黑白");
        Assert.Equal(2, rig.Director.selectedCoat406);
        Assert.True(rig.Shows("✓ 黑白"));
        Assert.Equal(2f * greyed, ConfirmAlpha(), 3);
        rig.Answer(s => { s.pet!.coat = "黑白"; s.pet.coats = ["巧克力", "奶金", "黑白"]; });
        rig.Press("确认");
        Assert.Equal(requests + 1, rig.Session.Http.Requests.Count);
        var body = LastAction(rig);
        Assert.Equal("adopt-home", body.action);
        Assert.Equal("黑白", body.coat);
    }

    [Fact]
    public void ANewAdoptionPromptForgetsThePreviousChoice()
    {
        var rig = new TownGuiRig().Connect(Unadopted);
        rig.Press("巧克力");
        Assert.Equal(0, rig.Director.selectedCoat406);
        // A construction prompt comes and goes; the adoption prompt that follows is a new one.
        rig.Director.activePrompt408 = "construction:q-0";
        rig.Step();
        Assert.Equal(-1, rig.Director.selectedCoat406);
        Assert.False(rig.Shows("✓ 巧克力"));
    }

    [Fact]
    public void TwoCoatsGiveTwoCardsOf261Units()
    {
        // Cards share the width left after gaps of 10 units: (532 - 10) / 2 = 261 and (532 - 20) /
        // 3 = 170.667.
        Assert.Equal(261f, TownArrival388.CardWidth438(532f, 2));
        Assert.Equal(170.6667f, TownArrival388.CardWidth438(532f, 3), 3);
        var rig = new TownGuiRig().Connect(s => { Unadopted(s); s.pet!.coats = ["巧克力", "奶金"]; });
        var frames = rig.Draw.Rects.Where(r => MathF.Abs(r.CanvasRect.Width - 261f) < 0.01f).Select(r => r.CanvasRect.X).ToList();
        // The second card starts at 34 + 261 + 10 = 305 and ends at 566, which leaves the same 34
        // units on the right of the 600 unit canvas.
        Assert.Equal([34f, 34f + 261f + 10f], frames);
        Assert.True(rig.CanvasOf("奶金").X > 305f);
    }

    [Fact]
    public void AChoiceBeyondAShortenedCoatListIsNeverSent()
    {
        var rig = new TownGuiRig().Connect(Unadopted);
        rig.Press("黑白");
        Assert.Equal(2, rig.Director.selectedCoat406);
        // The shorter list arrives while index 2 is chosen. Its valid indexes are 0 and 1, so the
        // next frame drops the choice to -1 and confirming is blocked again.
        rig.Session.Sync(200, SessionRig.Answer(s => { Unadopted(s); s.pet!.coats = ["巧克力", "奶金"]; }));
        rig.Step();
        Assert.Equal(-1, rig.Director.selectedCoat406);
        var requests = rig.Session.Http.Requests.Count;
        rig.Press("确认");
        Assert.Equal(requests, rig.Session.Http.Requests.Count);
        Assert.Equal(-1, TownArrival388.CheckedCoat406(2, ["a", "b"]));
        Assert.Equal(1, TownArrival388.CheckedCoat406(1, ["a", "b"]));
        // With no list at all, even index 0 is invalid.
        Assert.Equal(-1, TownArrival388.CheckedCoat406(0, null));
    }

    [Fact]
    public void TheConstructionBatchListsItsBuildingsAndConfirmsTheQuote()
    {
        var rig = new TownGuiRig().Connect(s => s.progression!.construction = new()
        {
            quoteId = "q-7",
            totalCoins = "13000",
            buildings = [new() { buildingId = "B30", name = "面包房", priceCoins = 6000 }, new() { buildingId = "B31", name = "花店", priceCoins = 7000 }],
        });
        Assert.True(rig.Shows("B30 · 面包房\n6,000 果币"));
        Assert.True(rig.Shows("共 2 栋 · 合计 13,000 果币\n确认后一起建造，保留房租和狗粮。"));
        // The answer already carries the next quote, q-8, so the check for q-7 proves that the
        // request confirms the quote that was on screen.
        rig.Answer(s => s.progression!.construction = new() { quoteId = "q-8", buildings = [] });
        rig.Press("确认");
        var body = LastAction(rig);
        Assert.Equal("construction-confirm", body.action);
        Assert.Equal("q-7", body.quoteId);
    }

    /// <summary>
    /// Unlike Coins405, which reads bad text as 0, a total that cannot be read shows a dash, so a
    /// broken quote never looks free.
    /// </summary>
    [Theory]
    [InlineData("13000", "13,000")]
    [InlineData("", "—")]
    [InlineData("12x", "—")]
    [InlineData(null, "—")]
    public void AnUnparsableQuoteTotalShowsADash(string? total, string shown)
        => Assert.Equal(shown, TownArrival388.QuoteTotal408(total));

    /// <summary>
    /// The notice for B30 is left out, while those for the shell building B16 and the unknown Z99
    /// stay, in the order received. They are shown one at a time, and each press acknowledges the
    /// one on screen.
    /// </summary>
    [Fact]
    public void OnlyNoticesOfUnknownOrShellBuildingsGetACongratulation()
    {
        var rig = new TownGuiRig().Connect(s => s.notices =
        [
            new() { id = "n-known", message = "面包房建好了", buildingId = "B30" },
            new() { id = "n-home", message = "小屋准备好了", buildingId = "B16" },
            new() { id = "n-odd", message = "神秘建筑", buildingId = "Z99" },
        ]);
        Assert.Equal(["n-home", "n-odd"], rig.Director.entryNotices406.Select(n => n.id));
        Assert.True(rig.Shows("恭喜你！"));
        Assert.True(rig.Shows("小屋准备好了"));
        // The server's answer decides what remains: it still lists n-odd, so that notice comes up
        // next, and the later empty list closes the layer and brings the tabs back.
        rig.Answer(s => s.notices = [new() { id = "n-odd", message = "神秘建筑", buildingId = "Z99" }]);
        rig.Press("知道了");
        Assert.Equal("n-home", LastAction(rig).noticeId);
        rig.Step(2);
        Assert.True(rig.Shows("神秘建筑"));
        rig.Answer(s => s.notices = []);
        rig.Press("知道了");
        rig.Step(2);
        Assert.False(rig.Shows("恭喜你！"));
        Assert.True(rig.Shows("视角"));
    }

    /// <summary>
    /// Both limits are accepted, 1 and 100000000; one step beyond either is refused, as is text
    /// that is no number. A refusal shows the error and sends nothing.
    /// </summary>
    [Theory]
    [InlineData("0", null)]
    [InlineData("100000001", null)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("-5", null)]
    [InlineData("1", 1)]
    [InlineData("100000000", 100000000)]
    public void TestAmountsOutsideOneToAHundredMillionAreRefused(string text, int? amount)
    {
        Assert.Equal(amount, TownArrival388.TestAmount406(text));
        var rig = new TownGuiRig().Connect(s => s.testTools!.enabled = true);
        rig.Press("设置");
        rig.Press("测试账号 · 增加果币");
        Assert.True(rig.Director.testPanel406);
        rig.Director.amount406 = text;
        var requests = rig.Session.Http.Requests.Count;
        // Queued for the refused amounts too, where no request uses it. It keeps the test tools
        // enabled so that the panel outlives the answer.
        rig.Answer(s => s.testTools!.enabled = true);
        rig.Press("增加果币");
        if (amount == null)
        {
            Assert.Equal(requests, rig.Session.Http.Requests.Count);
            Assert.True(rig.Shows(TownArrival388.AmountErrorText));
            return;
        }
        var body = LastAction(rig);
        Assert.Equal("test-fund", body.action);
        Assert.Equal(amount, body.amount);
        rig.Step(2);
        Assert.False(rig.Shows(TownArrival388.AmountErrorText));
        rig.Press("返回小镇");
        Assert.False(rig.Director.testPanel406);
    }

    [Fact]
    public void TestPanelsStayHiddenFromOtherAccounts()
    {
        var rig = new TownGuiRig().Connect();
        rig.Press("设置");
        Assert.False(rig.Shows("测试账号 · 增加果币"));
        // Forces the flag on for an account without test tools: the panel must still not be drawn,
        // so the flag alone does not decide.
        rig.Director.testPanel406 = true;
        rig.Director.menu405 = TownArrival388.Menu405.None;
        rig.Step();
        Assert.False(rig.Shows("测试果币"));
    }

    /// <summary>
    /// Version 1 offers adoption even with mainline false, while version 2 needs it true. Turning
    /// either of the two boolean arguments, or an arrival that is not completed, gives the empty
    /// kind in all three rows.
    /// </summary>
    [Theory]
    [InlineData(2, false, "")]
    [InlineData(2, true, "adopt")]
    [InlineData(1, false, "adopt")]
    public void ArrivalVersionTwoOffersAdoptionOnlyOnTheMainLine(int version, bool mainline, string kind)
    {
        var state = AccountFixtures.State();
        state.arrival!.version = version;
        state.pet!.adopted = false;
        state.progression!.adoption = new() { eligible = true, mainline = mainline };
        Assert.Equal(kind, TownArrival388.PromptKind408(state, true, false));
        Assert.Equal("", TownArrival388.PromptKind408(state, false, false));
        Assert.Equal("", TownArrival388.PromptKind408(state, true, true));
        state.arrival.completed = false;
        Assert.Equal("", TownArrival388.PromptKind408(state, true, false));
    }

    [Fact]
    public void AnAdoptedPetWithAQuotedBuildingGetsTheConstructionPrompt()
    {
        var state = AccountFixtures.State();
        // The plain fixture has an adopted pet and yields no prompt; quoting one building is
        // enough to change that. A null state also yields the empty kind.
        Assert.Equal("", TownArrival388.PromptKind408(state, true, false));
        state.progression!.construction!.buildings = [new() { buildingId = "B30" }];
        Assert.Equal("construction", TownArrival388.PromptKind408(state, true, false));
        Assert.Equal("", TownArrival388.PromptKind408(null, true, false));
    }

    [Fact]
    public void TheLockedScreenNamesTheMissingCoinsAndLeadsBackToLearning()
    {
        var rig = new TownGuiRig().Connect(s =>
        {
            // The shortfall appears in the text as it was sent, "8000", without the thousands
            // separator used in the other prompts.
            s.arrival = new() { version = 1, completed = false, started = false, shortfallCoins = "8000" };
            s.testTools!.enabled = true;
        });
        Assert.False(rig.Director.Unlocked);
        Assert.True(rig.Shows("Pinecone Town"));
        Assert.True(rig.Shows("余额达到10,000果币即可免费入住\n还差 8000 果币，继续学习就能开启小镇。"));
        rig.Press("测试账号 · 增加果币");
        Assert.True(rig.Shows("返回后重新点击小镇入住"));
        // On the locked screen, leaving the test panel also calls the host to return to the
        // conversation, whereas in the unlocked town the button leads back to the town.
        rig.Press("返回后重新点击小镇入住");
        Assert.False(rig.Director.testPanel406);
        Assert.NotEmpty(rig.Session.Host.CallsTo("returnToConversation"));
    }
}
