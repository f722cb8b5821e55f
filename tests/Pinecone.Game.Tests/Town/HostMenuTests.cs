/*
 * Drives the town director through the two ends a host-drawn menu uses: a JSON snapshot that goes
 * out and a JSON action that comes in. Each test starts from Hosted, which leaves the director
 * taking host input with the View menu open and visible, and then sends text built by Action or
 * changes the director's or the client's state directly. Results are read from the director's
 * menu, camera and panel fields, from the client's recruitment state, or from the number of
 * requests sent. Where an action sends a request, the rig is stepped before its answer is relied
 * on.
 */
using Pinecone.Engine.Json;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;
using Menu = Pinecone.Game.Town.TownArrival388.Menu405;

namespace Pinecone.Game.Tests.Town;

/// <summary>The host-drawn town menu: its visibility, snapshot and actions.</summary>
public class HostMenuTests
{
    /// <summary>
    /// An empty list falls back to three buildings, which the third camera slot needs. Visibility
    /// is asserted here because many tests expect an action to be ignored, and they would pass for
    /// the wrong reason if the menu had been hidden from the start.
    /// </summary>
    private static TravelRig Hosted(params string[] built)
    {
        var t = new TravelRig(freeBrowse: true).Unlocked(built.Length > 0 ? built : ["B01", "B02", "B03"]);
        t.Director.NativePetInput414 = true;
        t.Director.menu405 = Menu.View;
        Assert.True(t.Director.NativeMenuVisible466);
        return t;
    }

    /// <summary>
    /// The session is read when the text is built, not when it is sent, so a text kept across a
    /// reconnect still carries the earlier session.
    /// </summary>
    private static string Action(TravelRig t, string action, string id = "", int slot = 0, string? session = null)
        => JsonRecord.Write(new TownArrival388.MenuAction466 { action = action, id = id, slot = slot, session = session ?? t.Client.localSession });

    [Fact]
    public void TheSnapshotIsCompactJsonInItsKeyOrder()
    {
        var t = Hosted();
        // Canvas scale 1: the band runs from 76 px to 88 px above the bottom.
        Pinecone.Engine.Platform.PlatformServices.Of(t.Rig.World).SetScreenSize(600, 1280);
        var session = t.Client.localSession;
        // The account state travels as a JSON string inside the JSON, hence the Quote below, so a
        // reader has to parse it a second time.
        var state = JsonRecord.Write(t.Client.State);
        // This is the condition for the empty "status" expected below: the snapshot carries the
        // client's status only when it differs from the wallet label.
        Assert.Equal(t.Client.WalletLabel, t.Client.Status);
        // On a 1280 px screen top is 76 / 1280 = 0.059375 and height is (1280 − 76 − 88) / 1280 =
        // 0.871875. The progress list opens with moving in and adopting the dog, then names the
        // buildings in the order B01, B03, B02, which is not the order they were passed in.
        var expected = "{\"kind\":\"town-menu\",\"page\":\"views\",\"session\":\"" + session + "\",\"state\":" + JsonRecord.Quote(state)
            + ",\"recruitment\":\"\",\"recruitmentId\":\"\",\"history\":\"\",\"status\":\"\",\"visible\":true,\"busy\":false,"
            + "\"connected\":true,\"surf\":false,\"freeBrowse\":true,\"top\":0.059375,\"height\":0.871875,\"progress\":["
            + "{\"name\":\"入住小镇\",\"done\":true},{\"name\":\"收养小狗\",\"done\":true},{\"name\":\"B01 店\",\"done\":true},"
            + "{\"name\":\"B03 店\",\"done\":true},{\"name\":\"B02 店\",\"done\":true}]}";
        Assert.Equal(expected, t.Director.NativeMenuSnapshot466());
    }

    [Fact]
    public void TheMenuBandLeavesTheSafeAreaInsetsAndTheStatusTravelsWhenItIsNotTheWalletLabel()
    {
        var t = Hosted("B01");
        // The rectangle is measured from the bottom: 100 px stay free below it and 1280 − 100 −
        // 1000 = 180 px above it.
        Pinecone.Engine.Platform.PlatformServices.Of(t.Rig.World).SafeArea = new Pinecone.Engine.Rendering.Rect(0, 100, 600, 1000);
        t.Client.ViewRecruitment459("not a guid");
        var snapshot = JsonRecord.Read<TownArrival388.MenuSnapshot466>(t.Director.NativeMenuSnapshot466())!;
        // s = 1; top = (76 + 180) / 1280; height = (1280 − 100 − 88 − 256) / 1280.
        Assert.Equal(256f / 1280f, snapshot.top, 5);
        Assert.Equal(836f / 1280f, snapshot.height, 5);
        Assert.False(snapshot.freeBrowse);
        // Two fixed steps, moving in and adopting, plus the single building B01.
        Assert.Equal(3, snapshot.progress.Length);

        // No answer is queued for this request. The client's status then leaves the wallet label,
        // which is what makes the snapshot carry it.
        t.Client.AffairAction459("read", "m-1");
        t.Rig.Step(2);
        Assert.NotEqual(t.Client.WalletLabel, t.Client.Status);
        snapshot = JsonRecord.Read<TownArrival388.MenuSnapshot466>(t.Director.NativeMenuSnapshot466())!;
        Assert.Equal(t.Client.Status, snapshot.status);
    }

    /// <summary>
    /// The first three rows have neither page open, so the menu alone names the page, with Tasks
    /// reported as "affairs". The fourth shows a recruitment covering the View menu, and the fifth
    /// has both pages open, where the history wins.
    /// </summary>
    [Theory]
    [InlineData(false, false, Menu.Settings, "settings")]
    [InlineData(false, false, Menu.Progress, "progress")]
    [InlineData(false, false, Menu.Tasks, "affairs")]
    [InlineData(false, true, Menu.View, "resume")]
    [InlineData(true, true, Menu.Settings, "history")]
    [InlineData(true, false, Menu.Tasks, "history")]
    public void TheHistoryPageComesFirstThenAnOpenRecruitmentThenTheMenu(bool history, bool recruitment, Menu menu, string page)
    {
        var t = Hosted();
        t.Director.menu405 = menu;
        t.Director.showHistory459 = history;
        // No answer is queued and no frame is run, so being open is enough for the "resume" page;
        // the recruitment need not have loaded.
        if (recruitment) t.Client.ViewRecruitment459(AccountFixtures.Recruitment().id);
        Assert.Equal(page, t.Director.MenuPage466);
        Assert.Contains("\"page\":\"" + page + "\"", t.Director.NativeMenuSnapshot466(), StringComparison.Ordinal);
    }

    [Fact]
    public void AnActionOfAtMost1024CharactersIsReadAndALongerOneIgnored()
    {
        var t = Hosted();
        var text = Action(t, "progress");
        // Trailing spaces are legal after a JSON value, so both texts hold the same valid action
        // and differ only in length. The longer one goes first, because once the menu stands on
        // Progress an ignored action could not be told from an accepted one.
        t.Director.NativeMenuAction466(text + new string(' ', 1025 - text.Length));
        Assert.Equal(Menu.View, t.Director.menu405);
        t.Director.NativeMenuAction466(text + new string(' ', 1024 - text.Length));
        Assert.Equal(Menu.Progress, t.Director.menu405);
    }

    /// <summary>
    /// The rows fail at different stages: no text, no JSON, JSON that is not an object, an object
    /// without a session, and a current session with an unknown action name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"action\":\"progress\"}")]
    [InlineData("{\"action\":\"fly\",\"session\":\"S\"}")]
    public void MalformedSessionlessAndUnknownActionsAreDropped(string text)
    {
        var t = Hosted();
        // Only the last row contains "S". Attribute arguments must be constants, so the session is
        // filled in here, which leaves the action name as that row's only reason for being
        // dropped.
        t.Director.NativeMenuAction466(text.Replace("\"S\"", "\"" + t.Client.localSession + "\"", StringComparison.Ordinal));
        Assert.Equal(Menu.View, t.Director.menu405);
    }

    [Fact]
    public void AnActionOfThePreviousSessionIsIgnored()
    {
        var t = Hosted();
        var old = Action(t, "progress");
        var again = DirectorRig.State(started: true, completed: true);
        // Without entry notices nothing covers the menu after the reconnect; a notice still up
        // would make the director ignore both texts.
        again.notices = [];
        t.Rig.Connect(again);
        t.Rig.Step();
        // Input mode and menu are put back to what Hosted sets, so the session is the only thing
        // that can stop the old text. The fresh text at the end shows that the same action does
        // get through.
        t.Director.NativePetInput414 = true;
        t.Director.menu405 = Menu.View;
        t.Director.NativeMenuAction466(old);
        Assert.Equal(Menu.View, t.Director.menu405);
        t.Director.NativeMenuAction466(Action(t, "progress"));
        Assert.Equal(Menu.Progress, t.Director.menu405);
    }

    /// <summary>
    /// Rejected rows keep camera 1 and leave the View menu open; accepted ones close the menu. The
    /// slot is not the camera index: slot 0 selects camera 0, but slot 2 selects camera 3. With two
    /// buildings slot 2 is refused just like the out-of-range 3 and −1.
    /// </summary>
    [Theory]
    [InlineData(3, "B01,B02", 1, Menu.View)]
    [InlineData(-1, "B01,B02,B03", 1, Menu.View)]
    [InlineData(2, "B01,B02", 1, Menu.View)]
    [InlineData(2, "B01,B02,B03", 3, Menu.None)]
    [InlineData(0, "B01,B02", 0, Menu.None)]
    public void TheCameraActionTakesSlotsZeroToTwoAndTheThirdOnlyWithThreeBuildings(int slot, string built, int camera, Menu menu)
    {
        var t = Hosted(built.Split(','));
        t.Director.NativeMenuAction466(Action(t, "camera", slot: slot));
        Assert.Equal(camera, t.Director.CameraIndex);
        Assert.Equal(menu, t.Director.menu405);
    }

    [Fact]
    public void HireTakesOnlyTheLoadedRecruitmentsId()
    {
        var t = Hosted();
        var recruitment = AccountFixtures.Recruitment();
        // The answer has to be queued before the view call, which sends the request that consumes
        // it.
        t.Rig.Session.Http.Enqueue(200, SessionRig.Answer(t.Client.State, edit: a => a.recruitment = recruitment));
        t.Client.ViewRecruitment459(recruitment.id);
        t.Rig.Step(2);
        Assert.NotNull(t.Client.Recruitment459);
        Assert.Equal("resume", t.Director.MenuPage466);

        // Both hire actions use a slot the recruitment really has, so the first can fail only on
        // its id.
        var slot = recruitment.candidates![0].slot;
        t.Director.NativeMenuAction466(Action(t, "hire", "00000000-0000-0000-0000-000000000000", slot));
        Assert.Equal(0, t.Rig.Requests("recruit-select"));
        t.Director.NativeMenuAction466(Action(t, "hire", recruitment.id!, slot));
        Assert.Equal(1, t.Rig.Requests("recruit-select"));
        t.Rig.Step(2);

        // One "back" has to clear the history as well as the recruitment, and it lands on Tasks
        // rather than on the View menu the test started from.
        t.Director.showHistory459 = true;
        t.Director.NativeMenuAction466(Action(t, "back"));
        Assert.Equal(Menu.Tasks, t.Director.menu405);
        Assert.False(t.Client.RecruitmentOpen459);
        Assert.False(t.Director.showHistory459);
    }

    [Fact]
    public void ARecruitmentOpensOnlyWhenTheStateOffersIt()
    {
        var t = Hosted();
        var id = AccountFixtures.Recruitment().id!;
        t.Director.NativeMenuAction466(Action(t, "recruitment", id));
        Assert.False(t.Client.RecruitmentOpen459);

        var state = t.Client.State!;
        // The affair's subjectId is what the action's id is matched with. Its building is listed
        // as approved too, since an unapproved recruitment brings up the approval panel.
        state.affairs = new TownAffairs459
        {
            approvedBuildingIds = ["B01"],
            currentAffairs = [new() { kind = "recruitment", subjectId = id, buildingId = "B01" }],
        };
        t.Rig.Sync(state);
        t.Director.NativeMenuAction466(Action(t, "recruitment", id));
        Assert.True(t.Client.RecruitmentOpen459);
        Assert.Equal(id, t.Client.RecruitmentId459);
    }

    [Fact]
    public void ActionsAreIgnoredWhileAPromptOrAnEntryNoticeIsUp()
    {
        var t = Hosted();
        t.Director.entryNotices406.Add(new TownAccountState383.Notice { id = "n-1" });
        Assert.False(t.Director.NativeMenuVisible466);
        t.Director.NativeMenuAction466(Action(t, "progress"));
        Assert.Equal(Menu.View, t.Director.menu405);
        // With one notice in the list, index 0 still shows it and index 1 lies past the end, so
        // the menu comes back without the list being emptied.
        t.Director.noticeIndex406 = 1;
        Assert.True(t.Director.NativeMenuVisible466);

        var state = t.Client.State!;
        state.pet!.adopted = false;
        t.Rig.Sync(state);
        // The prompt closes the town's menu where the interface draws it; the host's menu may still ask.
        t.Director.menu405 = Menu.View;
        // Confirms that the adoption prompt is what hides the menu now, as the notice has already
        // been passed.
        Assert.Equal("adopt", TownArrival388.PromptKind408(t.Client.State, true, false));
        Assert.False(t.Director.NativeMenuVisible466);
        t.Director.NativeMenuAction466(Action(t, "progress"));
        Assert.Equal(Menu.View, t.Director.menu405);
    }

    [Fact]
    public void TheMenuHidesForARecruitmentNoticeAStoryOrAnyPanel()
    {
        var t = Hosted();
        var d = t.Director;
        // Each pair sets one hiding condition and then undoes it. The rows share one rig, so the
        // second assertion in the loop also guarantees that the next row starts with a visible
        // menu.
        foreach (var (set, clear) in new (Action, Action)[]
        {
            (() => d.testPanel406 = true, () => d.testPanel406 = false),
            (() => d.testReselect437 = true, () => d.testReselect437 = false),
            (() => d.ConstructionTestPrompt418 = true, () => d.ConstructionTestPrompt418 = false),
            (() => d.planning402 = true, () => d.planning402 = false),
            (() => d.explanation = true, () => d.explanation = false),
            (() => d.NativePetInput414 = false, () => d.NativePetInput414 = true),
            (() => d.menu405 = Menu.None, () => d.menu405 = Menu.View),
            (() => d.story487 = new TownArrival388.StoryRequest487(), () => d.story487 = null),
        })
        {
            set();
            Assert.False(d.NativeMenuVisible466);
            clear();
            Assert.True(d.NativeMenuVisible466);
        }

        // The notice arrives through a sync and is not taken back, so it has to come after the
        // table.
        var state = t.Client.State!;
        state.affairs = new TownAffairs459 { openedUnits = [new() { recruitmentNotice = true }] };
        t.Rig.Sync(state);
        Assert.False(d.NativeMenuVisible466);
    }

    [Fact]
    public void TestActionsNeedTheStatesTestTools()
    {
        var t = Hosted();
        var d = t.Director;
        d.NativeMenuAction466(Action(t, "test-coins"));
        d.NativeMenuAction466(Action(t, "test-dog"));
        Assert.False(d.testPanel406);
        Assert.False(d.testReselect437);

        var state = t.Client.State!;
        state.testTools = new() { enabled = true };
        t.Rig.Sync(state);
        // The action now opens the dog choice with coat 1 selected and nothing submitted, and
        // closes the menu behind it.
        d.NativeMenuAction466(Action(t, "test-dog"));
        Assert.True(d.testReselect437);
        Assert.Equal(1, d.selectedCoat406);
        Assert.Null(d.reselectSubmitted437);
        Assert.Equal(Menu.None, d.menu405);
        Assert.False(d.NativeMenuVisible466);
    }

    [Fact]
    public void CloseHistoryAndRefreshActOnTheMenuAndTheAccount()
    {
        var t = Hosted();
        var d = t.Director;
        d.NativeMenuAction466(Action(t, "history"));
        Assert.True(d.showHistory459);
        Assert.Equal(1, t.Rig.Requests("history"));
        t.Rig.Step(2);
        d.NativeMenuAction466(Action(t, "close"));
        Assert.False(d.showHistory459);
        Assert.Equal(Menu.None, d.menu405);

        // "close" left the menu at None, and actions are ignored while the menu is hidden, so it
        // is reopened before "refresh".
        d.menu405 = Menu.Settings;
        // Syncs may have been sent earlier, so only the increase is checked.
        var syncs = t.Rig.Requests("sync");
        d.NativeMenuAction466(Action(t, "refresh"));
        Assert.Equal(syncs + 1, t.Rig.Requests("sync"));
    }
}
