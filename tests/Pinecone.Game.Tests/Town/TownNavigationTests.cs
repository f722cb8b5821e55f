/*
 * Drives the town's GUI through TownGuiRig and checks what a player would see and press: tabs,
 * badge, menus, pet panel, plan viewer and canvas transform. A test usually builds a rig, calls
 * Connect with a change to the fixture state, presses labels by their text, then reads the
 * director's fields and the texts and rectangles recorded in rig.Draw. That record describes drawn
 * frames, so a field set by hand needs a Step before Shows can reflect it. A few tests skip the
 * GUI and call the director's static helpers for the next task, coin texts and menu texture.
 */
using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The heads-up bar, the bottom bar with its badge, the menu toggle, the Progress menu and the plan viewer.</summary>
public class TownNavigationTests
{
    /// <summary>
    /// Zero and negative counts draw no badge. The width follows the length of the text, not the
    /// number: one character gives 24 units, two give 30, and from 100 on the text stays "99+" at
    /// 38.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0f)]
    [InlineData(-3, null, 0f)]
    [InlineData(9, "9", 24f)]
    [InlineData(10, "10", 30f)]
    [InlineData(99, "99", 30f)]
    [InlineData(100, "99+", 38f)]
    public void TheTaskBadgeGrowsWithThePendingCount(int count, string? text, float width)
    {
        var rig = new TownGuiRig().Connect(s => s.pendingTaskCount = count);
        Assert.True(rig.Shows("任务"));
        // The texture name tells the badge apart from the other rectangles of the bar, so renaming
        // the texture would make the empty case pass without testing anything.
        var badges = rig.Draw.Rects.Where(r => r.Texture?.Name == "Task notification badge").ToList();
        if (text == null)
        {
            Assert.Empty(badges);
            return;
        }
        var badge = Assert.Single(badges);
        Assert.Equal(width, badge.CanvasRect.Width, 3);
        Assert.Equal(24f, badge.CanvasRect.Height, 3);
        // The texture holds six texels per canvas unit: 24 units give 144 texels and 38 give 228.
        Assert.Equal(6 * (int)width, badge.Texture!.Width);
        // Top right of the Tasks tab: {w + 18, nav + 12, w, 55} with w = 184 for an adopted pet.
        var tab = rig.CanvasOf("任务");
        // The tab starts at 184 + 18 = 202 and ends at 386. The badge keeps 8 units from that edge
        // and grows to the left, so X is 354 at width 24 and 340 at width 38.
        Assert.Equal(184f + 18f + 184f - width - 8f, badge.CanvasRect.X, 2);
        // The tab's own label is filtered out so that Single looks at the count text alone.
        Assert.Equal(text, rig.Draw.Texts.Single(t => Inside(t.CanvasRect, badge.CanvasRect) && t.SourceText != "任务").SourceText);
        Assert.True(Inside(badge.CanvasRect, new Rect(tab.X - 200, tab.Y - 20, 400, 80)));
    }

    /// <summary>
    /// Allows half a unit of overhang on each side, so rounding in the layout does not fail the
    /// containment checks.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer)
        => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Sameness is checked by reference: a repeated width must return the same object, while a new
    /// width must give another one.
    /// </summary>
    [Fact]
    public void TheBadgeTextureIsACapsuleRebuiltOnlyWhenItsWidthChanges()
    {
        var rig = new TownGuiRig();
        var a = rig.Director.TaskBadgeTexture405(24);
        Assert.Same(a, rig.Director.TaskBadgeTexture405(24));
        var t = (Texture2D)a;
        Assert.Equal((144, 144), (t.Width, t.Height));
        // The corner lies outside the round end and is clear, while (72, 72), the middle of the
        // 144 by 144 texture, is opaque.
        Assert.Equal(0f, t.GetPixel(0, 0).A, 3);
        Assert.Equal(1f, t.GetPixel(72, 72).A, 3);
        Assert.Equal(0.91f, t.GetPixel(72, 72).R, 2);
        var wide = (Texture2D)rig.Director.TaskBadgeTexture405(38);
        Assert.NotSame(a, wide);
        Assert.Equal(228, wide.Width);
        // The flat middle of a capsule: fully covered at its top centre row band.
        Assert.Equal(1f, wide.GetPixel(114, 72).A, 3);
        // Texel 114 is the middle of the 228 wide texture. Texel 60 is much nearer the left end
        // and must still be opaque at mid height, which shows that the shape is stretched and not
        // a circle in the centre.
        Assert.Equal(1f, wide.GetPixel(60, 72).A, 3);
    }

    [Fact]
    public void WithoutAPetTheViewAndTasksTabsShareTheBarAndTheDogTabIsAbsent()
    {
        // Eligibility goes off with the pet, because an eligible account can get the adoption
        // prompt, and that prompt hides the tabs.
        var rig = new TownGuiRig().Connect(s => { s.pet!.adopted = false; s.progression!.adoption!.eligible = false; });
        var h = rig.Director.CanvasHeight;
        Assert.False(rig.Shows("我的狗"));
        Assert.Equal("小狗：未领养", rig.Draw.Texts.Single(t => t.SourceText.StartsWith("小狗：", StringComparison.Ordinal)).SourceText);
        // The tabs are recognised by geometry: 12 units below the top of the 80 unit bar and 55
        // high. Moving the bar or resizing the tabs means changing this filter too.
        var buttons = rig.Draw.Rects.Where(r => MathF.Abs(r.CanvasRect.Y - (h - 80 + 12)) < 0.01f && MathF.Abs(r.CanvasRect.Height - 55) < 0.01f).ToList();
        Assert.Equal(2, buttons.Count);
        Assert.All(buttons, b => Assert.Equal(282f, b.CanvasRect.Width, 2));
        // With two tabs of 282 the second starts at 18 + 282 = 300 and ends at 582, which leaves
        // 18 of the 600 units on the right.
        Assert.Equal(300f, buttons.Max(b => b.CanvasRect.X), 2);
    }

    [Fact]
    public void TheHeadsUpBarShowsCoinsAndTheDogsMealState()
    {
        var rig = new TownGuiRig().Connect(s => s.wallet!.balance = "12345");
        Assert.True(rig.Shows("果币 12345"));
        Assert.True(rig.Shows("小狗：已进食"));
        // The first rig never touches fedToday, so its "fed" text comes from the fixture's
        // default; the unfed case needs its own state.
        rig = new TownGuiRig().Connect(s => s.pet!.fedToday = false);
        Assert.True(rig.Shows("小狗：未进食"));
    }

    /// <summary>
    /// Walks menu405 from View to Tasks by pressing another tab, then to None by pressing the tab
    /// of the menu that is already open. The close button of the settings menu ends in None as
    /// well.
    /// </summary>
    [Fact]
    public void PressingTheOpenMenusTabClosesItAndAnotherTabSwitches()
    {
        var rig = new TownGuiRig().Connect();
        rig.Press("视角");
        Assert.Equal(TownArrival388.Menu405.View, rig.Director.menu405);
        Assert.True(rig.Shows("看海"));
        rig.Press("任务");
        Assert.Equal(TownArrival388.Menu405.Tasks, rig.Director.menu405);
        Assert.False(rig.Shows("看海"));
        rig.PressFirst("任务");
        Assert.Equal(TownArrival388.Menu405.None, rig.Director.menu405);
        rig.Press("设置");
        Assert.True(rig.Shows("刷新状态"));
        rig.Press("关闭");
        Assert.Equal(TownArrival388.Menu405.None, rig.Director.menu405);
    }

    [Fact]
    public void TheProgressRowsAreDrawnBeforeTheyAreDoneAndDoNothingThen()
    {
        var rig = new TownGuiRig().Connect(s =>
        {
            s.pet!.adopted = false;
            s.progression!.adoption!.eligible = false;
            s.visibleBuildingIds = ["B16", "B21", "B69", "B30", "B31"];
        });
        // The menu is set directly instead of through the Tasks menu, so a Step has to draw it
        // before the texts can be checked.
        rig.Director.menu405 = TownArrival388.Menu405.Progress;
        rig.Step();
        // The arrival (1) and the two buildings outside the shell.
        Assert.True(rig.Shows("任务记录 · 已完成 3 项"));
        Assert.True(rig.Shows("入住小镇 · 已入住"));
        Assert.True(rig.Shows("面包房 · 已建成"));
        // A pending row is drawn but inert: the press must neither open the pet panel nor leave
        // the menu.
        rig.Press("收养小狗 · 待完成");
        Assert.False(rig.Director.petPanel);
        Assert.Equal(TownArrival388.Menu405.Progress, rig.Director.menu405);
        // The cross goes back one level, to Tasks, and does not close the menus altogether.
        rig.Press("×");
        Assert.Equal(TownArrival388.Menu405.Tasks, rig.Director.menu405);
    }

    /// <summary>
    /// The pet panel and the menus exclude each other in both directions: opening the panel leaves
    /// menu405 at None, and opening View clears petPanel. PetInputVisible414 follows the panel both
    /// times.
    /// </summary>
    [Fact]
    public void TheDogTabOpensThePetPanelWithFeedingAndTheKennel()
    {
        var rig = new TownGuiRig().Connect(s => s.pet!.coat = "cream");
        rig.Press("我的狗");
        Assert.True(rig.Director.petPanel);
        Assert.Equal(TownArrival388.Menu405.None, rig.Director.menu405);
        Assert.True(rig.Director.PetInputVisible414);
        Assert.True(rig.Shows(TownArrival388.FeedButtonText));
        Assert.True(rig.Shows("我的小狗 · cream（领养时选定）"));
        // Opening a menu closes the dog view.
        rig.Press("视角");
        Assert.False(rig.Director.petPanel);
        Assert.False(rig.Director.PetInputVisible414);
    }

    [Fact]
    public void TheTownPlanZoomStaysWithinOneToThreeAndCannotScrollSidewaysAtOne()
    {
        // The plan has to be assigned in the rig's setup. Integer division makes it 1279 by 821
        // texels.
        var rig = new TownGuiRig(d => d.townPlan402 = new Texture2D(2558 / 2, 1643 / 2, TextureFormat.Rgba32, "plan")).Connect();
        rig.Press("设置");
        rig.Press("松果小镇规划效果图");
        Assert.True(rig.Director.planning402);
        Assert.False(rig.Shows("视角"));
        // The viewer opens at zoom 1, so this press tests the lower limit.
        rig.Press("缩小");
        Assert.Equal(1f, rig.Director.planZoom402);

        // A drag at zoom 1 moves nothing sideways.
        var mid = new Vector2(300 * 1.8f, 400 * 1.8f);
        rig.Inject.MouseDownGui(mid.X, mid.Y).MoveMouseGui(mid.X - 200, mid.Y).MouseUpGui(mid.X - 200, mid.Y);
        rig.Step();
        Assert.Equal(0f, rig.Director.planScroll402.X);

        // The later zoom-out goes from 3 to 2.5. At that step four presses reach 3 and the other
        // two test the upper limit.
        for (var i = 0; i < 6; i++) rig.Press("放大");
        Assert.Equal(3f, rig.Director.planZoom402);
        // Dragging 180 pixels to the left scrolls by 180 / 1.8 = 100 canvas units.
        rig.Inject.MouseDownGui(mid.X, mid.Y).MoveMouseGui(mid.X - 180, mid.Y).MouseUpGui(mid.X - 180, mid.Y);
        rig.Step();
        Assert.Equal(100f, rig.Director.planScroll402.X, 1);
        // Changing the zoom also resets the scroll, so the offset of 100 does not carry over to
        // 2.5.
        rig.Press("缩小");
        Assert.Equal(2.5f, rig.Director.planZoom402);
        Assert.Equal(Vector2.Zero, rig.Director.planScroll402);
        rig.Press("全图");
        Assert.Equal(1f, rig.Director.planZoom402);
        rig.Press("关闭");
        Assert.False(rig.Director.planning402);
        Assert.True(rig.Shows("视角"));
    }

    /// <summary>
    /// The bounds are fractions of the 1920 pixel screen, with the top edge in X and the height in
    /// Y. With no inset the band is 0.44 * 1920 = 844.8 pixels and the bar 80 * 1.8 = 144, so the
    /// top is 931.2 / 1920 = 0.485. With an inset of 60 the band is 792 pixels and the top 924 /
    /// 1920 = 0.48125.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void ThePetBandSitsAboveTheBottomBarAndTakesItInDuringTheQuiz(float safeY)
    {
        var rig = new TownGuiRig().Connect();
        const float safeWidth = 1080f;
        rig.Inject.SetScreen(1080, 1920, new Rect(0, safeY, safeWidth, 1920 - 2 * safeY));
        var bounds = rig.Director.PetInputBounds414;
        var u = safeWidth / 600f;
        var band = 0.44f * (1920 - 2 * safeY);
        Assert.Equal((1920f - safeY - 80f * u - band) / 1920f, bounds.X, 4);
        Assert.Equal(band / 1920f, bounds.Y, 4);
        // During the quiz the band gains the bar's 144 pixels: 988.8 / 1920 = 0.515 without an
        // inset. The bounds change as soon as the flag is set, but the drawn tabs need the Step
        // below.
        rig.Session.Home.LiveQuizHold454 = true;
        Assert.True(rig.Director.HideTownNavigationDuringQuiz465);
        bounds = rig.Director.PetInputBounds414;
        Assert.Equal((band + 80f * u) / 1920f, bounds.Y, 4);
        // The bar is gone while the menus keep the bottom edge.
        rig.Step();
        Assert.False(rig.Shows("视角"));
        Assert.True(rig.Shows("设置"));
    }

    /// <summary>
    /// Each row changes one thing, so the rows fix the text for a condition but not the priority
    /// when several hold. An empty kind keeps the fixture, whose pet is fed: with sameDay false
    /// that meal no longer counts and feeding comes up again.
    /// </summary>
    [Theory]
    [InlineData(null, true, "正在同步小镇")]
    [InlineData("unadopted", true, "收养小狗")]
    [InlineData("quote", true, "确认建造")]
    [InlineData("unfed", true, "给小狗喂食")]
    [InlineData("", false, "给小狗喂食")]
    [InlineData("", true, "建设面包房")]
    [InlineData("done", true, "继续学习英语")]
    public void TheNextTaskFollowsTheState(string? kind, bool sameDay, string expected)
    {
        TownAccountState383? state = kind == null ? null : Session.AccountFixtures.State();
        switch (kind)
        {
            case "unadopted": state!.pet!.adopted = false; break;
            case "quote": state!.progression!.construction!.buildings = [new() { buildingId = "B30", name = "面包房" }]; break;
            case "unfed": state!.pet!.fedToday = false; break;
            case "done": state!.nextBuilding = null; break;
        }
        Assert.Equal(expected, TownArrival388.NextTask405(state, sameDay));
    }

    /// <summary>
    /// Text that is no number, is missing or exceeds long.MaxValue by even one reads as 0; it is
    /// not capped and does not throw.
    /// </summary>
    [Theory]
    [InlineData("12345", 12345L, "12,345")]
    [InlineData("0", 0L, "0")]
    [InlineData("abc", 0L, "0")]
    [InlineData(null, 0L, "0")]
    [InlineData("9223372036854775807", long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData("9223372036854775808", 0L, "0")]
    public void CoinTextsReadAs64BitIntegersAndGroupByThousands(string? text, long value, string grouped)
    {
        Assert.Equal(value, TownArrival388.Coins405(text));
        Assert.Equal(grouped, TownArrival388.GroupedCoins(text));
    }

    [Fact]
    public void TheMenuTextureCutsItsFourCornersRound()
    {
        var t = TownArrival388.MenuTexture466(TownArrival388.MenuFill);
        Assert.Equal((24, 24), (t.Width, t.Height));
        // These texels must be exactly clear, including (1, 1) and (2, 0) next to the corner. The
        // second list holds filled neighbours such as (2, 2); (18, 23) mirrors (5, 0), since 23 -
        // 18 = 5.
        foreach (var (x, y) in new[] { (0, 0), (23, 0), (0, 23), (23, 23), (1, 1), (2, 0) })
            Assert.Equal(0f, t.GetPixel(x, y).A);
        foreach (var (x, y) in new[] { (5, 0), (0, 5), (12, 12), (3, 1), (18, 23), (2, 2) })
            Assert.Equal(0.97f, t.GetPixel(x, y).A, 2);
    }
}

/// <summary>The GUI transform, the progressive View menu and the test coat reselection.</summary>
public class TownInterfaceFrameTests
{
    [Fact]
    public void TheCanvasTransformIsPutBackOnEveryPath()
    {
        var rig = new TownGuiRig(d => d.townPlan402 = new Texture2D(8, 5, TextureFormat.Rgba32, "plan"));
        var leaks = new List<System.Numerics.Matrix4x4>();
        // Collects any matrix other than identity that this handler sees, while the steps below
        // pass through the unconnected screen, the adoption prompt, a menu, the plan viewer and
        // the pet panel.
        rig.World.Gui().AddHandler(g => { if (g.Matrix != System.Numerics.Matrix4x4.Identity) leaks.Add(g.Matrix); });
        rig.Step();
        rig.Connect(s => { s.pet!.adopted = false; s.arrival!.version = 1; });
        Assert.True(rig.Shows("已满足“收养小狗”条件"));
        // Replaces the unadopted state with the plain fixture, which takes the prompt away and
        // makes the settings tab reachable.
        rig.Session.Sync(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Press("设置");
        rig.Press("松果小镇规划效果图");
        Assert.True(rig.Director.planning402);
        rig.Press("关闭");
        rig.Press("我的狗");
        Assert.Empty(leaks);
        // The canvas: 600 units over the 1080-pixel safe width.
        Assert.Equal(1.8f, rig.Director.CanvasScale, 4);
        Assert.Equal(1920f / 1.8f, rig.Director.CanvasHeight, 2);
    }

    /// <summary>
    /// B16 belongs to the arrival shell and does not count, so the first list gives 2 of 3 and
    /// adding B32 unlocks the entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { "B16", "B30", "B31" }, false, "自由浏览\n建成3栋建筑后解锁（2/3）")]
    [InlineData(new[] { "B16", "B30", "B31", "B32" }, true, "自由浏览")]
    public void FreeBrowsingWaitsForThreeBuildings(string[] visible, bool open, string text)
    {
        var rig = new TownGuiRig(d => { d.progressiveNavigation428 = true; d.freeBrowse432 = true; }).Connect(s => s.visibleBuildingIds = visible);
        rig.Press("视角");
        Assert.True(rig.Shows("看海"));
        Assert.True(rig.Shows(text));
        Assert.Equal(open, rig.Director.FreeBrowseUnlocked432);
        if (!open) Assert.Equal(18f, rig.Draw.TextsOf(text).First().FontSize);
        rig.Press("我的家");
        Assert.Equal(TownArrival388.Menu405.None, rig.Director.menu405);
    }

    [Fact]
    public void TheTestCoatReselectionStartsAtTheCurrentCoatAndOpensTheDogViewOnceTheServerHasIt()
    {
        var rig = new TownGuiRig().Connect(s => s.testTools!.enabled = true);
        rig.Press("设置");
        rig.Press("测试账号 · 重新选狗");
        Assert.True(rig.Director.testReselect437);
        Assert.Equal(1, rig.Director.selectedCoat406);
        Assert.True(rig.Shows("✓ cream"));
        rig.Press("black_white");
        // The answer is queued before the press that sends the request. It enables the test tools
        // again because it carries a whole new state.
        rig.Answer(s => { s.testTools!.enabled = true; s.pet!.coat = "black_white"; });
        rig.Press("确认选择");
        var body = Pinecone.Engine.Json.JsonRecord.Read<ActionBody>(rig.Session.Http.Requests[^1].Body)!;
        Assert.Equal(("test-coat", "black_white"), (body.action, body.coat));
        // The panel switches after the answer has been taken in, so a few frames must run first.
        rig.Step(3);
        Assert.False(rig.Director.testReselect437);
        Assert.True(rig.Director.petPanel);
    }
}
