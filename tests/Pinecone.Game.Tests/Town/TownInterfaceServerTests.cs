using System.Diagnostics;
using System.Globalization;
using Pinecone.Content.Interface;
using Pinecone.Contract;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Host;
using Pinecone.Engine.Input;
using Pinecone.Engine.Net;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>A town server in process whose recruitments open at once, for the interface's end-to-end runs.</summary>
public sealed class InterfaceServerFixture : TownServerFixture
{
    protected override Pinecone.TownServer.TownServerOptions Options(string dataFolder)
        => new() { DataFolder = dataFolder, Port = 0, EnableControl = true, DurableCommits = false, RecruitmentDelay = TimeSpan.Zero };

    protected override string AccountPrefix => "ui-";
}

/// <summary>
/// The generated town with its interface against the town server in process, on a portrait screen, driven only by
/// clicks on the drawn texts.
/// </summary>
public class TownInterfaceServerTests(InterfaceServerFixture town) : IClassFixture<InterfaceServerFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private sealed class Run : IDisposable
    {
        private readonly TownSceneFixture scene;
        public readonly World World;
        public readonly TownArrival388 Director;
        public readonly TownAccountClient383 Client;
        public readonly InMemoryHostBridge Host;

        /// <summary>A town run as the activity of <paramref name="package"/> (inside the host app by default).</summary>
        public Run(InterfaceServerFixture town, string account, string package = TownAccountClient383.HostPackage, int width = 1080, int height = 1920)
        {
            Host = new(package);
            scene = TownSceneFixture.Load(7, setUp: world =>
            {
                world.Services.Set<IHttpTransport>(new HttpClientTransport());
                HostWorld.Install(world, Host);
                world.Gui();
                world.Input().Injector.SetScreen(width, height);
            });
            World = scene.World;
            Director = scene.Director;
            Client = Director.account!;
            Client.allowDevelopmentEndpoints = true;
            Assert.True(Client.BeginHandoff(town.Server.MintHandoff(account)));
            Settle();
            Assert.True(Client.Connected, Client.Status);
            Step(3);
        }

        public GuiDrawList Draw => World.Gui().DrawList;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Step(1f / 30f);
        }

        /// <summary>Steps until no request is in flight.</summary>
        public void Settle()
        {
            var clock = Stopwatch.StartNew();
            Step();
            while (Client.NetworkBusy)
            {
                if (clock.Elapsed > Patience) throw new TimeoutException("the town server did not answer");
                Thread.Sleep(1);
                Step();
            }
            Step(2);
        }

        public bool Shows(string text) => Draw.HasText(text);

        /// <summary>Clicks the drawn text and waits for any request it sent.</summary>
        public void Press(string text, bool first = false)
        {
            var hits = Draw.TextsOf(text).ToList();
            Assert.True(hits.Count > 0, "nothing drawn reads " + text + "; drawn: " + string.Join(" | ", Draw.Texts.Select(t => t.SourceText).Distinct()));
            var rect = (first ? hits[0] : hits[^1]).Rect;
            World.Input().Injector.ClickGui(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            Settle();
        }

        /// <summary>
        /// Goes through what the town puts in front of the player until <paramref name="shown"/> is drawn, as a
        /// player would: the construction batch, the ceremony watched to its end, every recruitment approval, and
        /// every finished recruitment viewed once and closed. Returns the ceremonies watched.
        /// </summary>
        public int ThroughTheNotices(string shown)
        {
            var ceremonies = 0;
            for (var i = 0; i < 80 && !Shows(shown); i++)
            {
                if (Shows("已满足以下建筑的建设条件"))
                {
                    Press("确认");
                }
                else if (Shows(TownArrival388.WatchConstructionText))
                {
                    Press(TownArrival388.WatchConstructionText);
                    Watch();
                    ceremonies++;
                }
                else if (Shows(TownArrival388.ApproveRecruitmentText))
                {
                    Press(TownArrival388.ApproveRecruitmentText);
                }
                else if (Shows("经营者招募完成"))
                {
                    Press("查看");
                    Assert.True(Client.RecruitmentOpen459);
                }
                else if (Client.RecruitmentOpen459 && Shows("×"))
                {
                    Press("×");
                    Assert.False(Client.RecruitmentOpen459);
                }
                else
                {
                    // A state still on its way (the batch's buildings, a recruitment just opened).
                    Client.Refresh();
                    Settle();
                }
            }
            return ceremonies;
        }

        /// <summary>Lets the running ceremony play to its end in quarter-second frames (it samples by its own clock).</summary>
        private void Watch()
        {
            for (var i = 0; i < 2000 && Director.ConstructionStage418 != "complete"; i++) World.Step(0.25f);
            Assert.Equal("complete", Director.ConstructionStage418);
            Step(2);
        }

        public long Balance => long.Parse(Client.State!.wallet!.balance!, CultureInfo.InvariantCulture);

        public void Dispose() => scene.Dispose();
    }

    [Fact]
    public async Task AnArrivedAccountAdoptsByChoosingACardAndIsChargedOnce()
    {
        var account = town.NewAccount("arrived");
        using var run = new Run(town, account);
        Assert.True(run.Director.Unlocked);
        Assert.True(run.Shows("已满足“收养小狗”条件"));
        var dog = run.Director.Home!.dog!;
        Assert.All(dog.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => Assert.False(r.Enabled));
        var before = run.Balance;
        var price = run.Client.State!.progression!.adoption!.priceCoins;
        Assert.True(price > 0);

        var coat = run.Client.State!.pet!.coats![1]!;
        run.Press(coat);
        Assert.True(run.Shows("✓ " + coat));
        run.Press("确认");
        Assert.True(run.Client.HasPet, run.Client.Status);
        Assert.Equal(coat, run.Client.State!.pet!.coat);
        Assert.False(run.Shows("已满足“收养小狗”条件"));
        var server = await town.Server.ReadStateAsync(account);
        Assert.Equal(run.Balance, long.Parse(server.wallet!.balance!, CultureInfo.InvariantCulture));
        Assert.Equal(before - price, run.Balance);
        // The dog shows in the home garden of B16.
        Assert.Contains("B16", run.Client.State.visibleBuildingIds!);
        Assert.Contains(dog.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => r.Enabled);
        Assert.True(run.Shows("我的狗"));
    }

    /// <summary>
    /// The construction prompt on a portrait phone and in landscape windows, where the canvas is only 337 or 450 units
    /// high: the title, the building list, the total and the button each keep their own place on the screen, and the
    /// button still confirms the batch.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheConstructionPromptKeepsItsListAndButtonInEveryWindow(int width, int height)
    {
        var account = town.NewAccount("dog");
        using var run = new Run(town, account, "com.songguo.town.standalone", width, height);
        const string title = "已满足以下建筑的建设条件";
        run.ThroughTheNotices(title);
        Assert.True(run.Shows(title), string.Join(" | ", run.Draw.Texts.Select(t => t.SourceText).Distinct()));

        var screen = new Rect(0, 0, width, height);
        var texts = run.Draw.Texts.Where(t => t.Rect.Intersect(t.Clip) is { Width: > 0, Height: > 0 }).ToList();
        Assert.All(texts, t => Assert.True(screen.Intersect(t.Rect) == t.Rect, $"\"{t.SourceText}\" at {t.Rect} leaves the screen"));
        var lines = texts.Where(t => t.SourceText.StartsWith('B') && t.SourceText.Contains("果币")).ToList();
        Assert.True(lines.Count >= 3, "building lines in view: " + lines.Count);
        var fixedTexts = texts.Except(lines).ToList();
        for (var i = 0; i < fixedTexts.Count; i++)
            for (var j = i + 1; j < fixedTexts.Count; j++)
                Assert.False(fixedTexts[i].Rect.Overlaps(fixedTexts[j].Rect), $"\"{fixedTexts[i].SourceText}\" overlaps \"{fixedTexts[j].SourceText}\"");
        foreach (var line in lines)
            Assert.All(fixedTexts, t => Assert.False(line.Rect.Intersect(line.Clip).Overlaps(t.Rect), $"\"{line.SourceText}\" shows under \"{t.SourceText}\""));

        run.Press("确认");
        Assert.False(run.Shows(title));
        Assert.True(run.Director.ConstructionActive418 || run.Shows(TownArrival388.WatchConstructionText), run.Client.Status);
    }

    [Fact]
    public async Task ADogAccountFeedsOnceReadsALetterHiresInTwoPressesAndPagesTheHistory()
    {
        var account = town.NewAccount("dog");
        // Outside the host app the town draws its own pet panel (inside it, the host draws it from the snapshots).
        using var run = new Run(town, account, "com.songguo.town.standalone");
        // The seeded account's built shops wait for their recruitment approvals, whose panels come first; the batch
        // it can afford is built in one ceremony, approved at its end; each finished recruitment is announced once.
        Assert.Equal(1, run.ThroughTheNotices("小狗：未进食"));
        Assert.True(run.Shows("小狗：未进食"), string.Join(" | ", run.Draw.Texts.Select(t => t.SourceText).Distinct()));
        Assert.False(run.Director.ConstructionActive418);
        Assert.Null(run.Director.PendingRecruitmentApproval);
        Assert.False(run.Director.RecruitmentNoticeActive);
        // Every building notice of the batch is acknowledged, one request at a time.
        for (var i = 0; i < 20 && run.Director.acknowledge418.Count + (run.Director.ackInFlight418 == null ? 0 : 1) > 0; i++) run.Settle();
        var server = await town.Server.ReadStateAsync(account);
        Assert.Empty(server.notices ?? []);

        run.Press("我的狗");
        Assert.True(run.Director.petPanel);
        var before = run.Balance;
        run.Press(TownArrival388.FeedButtonText);
        Assert.Equal(before - run.Client.State!.pet!.foodCoins, run.Balance);
        run.Press(TownArrival388.FeedButtonText);
        Assert.Equal(before - run.Client.State!.pet!.foodCoins, run.Balance);
        Assert.True(run.Shows("小狗：已进食"));

        run.Press("任务", first: true);
        // The menu closes the recruitment opened from the first announcement: the other finished ones follow.
        Assert.Equal(0, run.ThroughTheNotices("当前任务"));
        Assert.False(run.Director.RecruitmentNoticeActive);
        run.Press("当前任务");
        // The front row stands after the batch, so the recruitments are open.
        for (var i = 0; i < 3 && !run.Shows("认识经营者"); i++)
        {
            run.Client.Refresh();
            run.Settle();
        }
        run.Press("认识经营者");
        Assert.True(run.Client.Recruitment459 is { IsValid: true }, run.Client.Status);
        var residents = run.Client.State!.affairs!.residents!.Length;
        run.Press(run.Client.Recruitment459!.operatorMode == "fixed" ? "准备好开业了" : "邀请这位商户入驻");
        Assert.Equal("available", run.Client.Recruitment459!.status);
        run.Press("确认开业");
        Assert.Equal("selected", run.Client.Recruitment459!.status);
        Assert.Equal(residents + 1, run.Client.State!.affairs!.residents!.Length);
        run.Press("完成 · 查看当前任务");
        Assert.False(run.Client.RecruitmentOpen459);

        // The letter lies below the remaining affairs: scrolled to the end of the list.
        var above = 104f * run.Client.State!.affairs!.currentAffairs!.Length;
        run.Director.affairsScroll437 = new System.Numerics.Vector2(0, above);
        run.Step(2);
        Assert.True(run.Shows("接受好友邀请"), string.Join(" | ", run.Draw.Texts.Select(t => t.SourceText).Distinct()));
        run.Press("接受好友邀请");
        Assert.False(run.Shows("接受好友邀请"));
        run.Director.affairsScroll437 = new System.Numerics.Vector2(0, above);
        run.Step(2);
        run.Press("知道了");
        Assert.DoesNotContain(run.Client.State!.affairs!.messages!, m => string.IsNullOrEmpty(m.readAt));

        run.Director.showHistory459 = true;
        run.Client.LoadHistory459(null);
        run.Settle();
        var page = run.Client.History459!;
        Assert.NotEmpty(page.items!);
        Assert.True(run.Shows(TownArrival388.HistoryText459(page)));
        Assert.Equal(!string.IsNullOrEmpty(page.nextCursor), run.Shows("下一页"));
        if (run.Shows("下一页"))
        {
            run.Press("下一页");
            Assert.NotSame(page, run.Client.History459);
        }
    }

    /// <summary>
    /// Every building of the catalogue bought batch by batch through the interface's client: the name the server quotes,
    /// announces, records in the history and recruits for is the name the ceremony, Progress, the recruitment prompt and
    /// the exterior catalogue show for that id.
    /// </summary>
    [Fact]
    public async Task EveryBuildingHasOneNameOnEveryScreen()
    {
        var account = town.NewAccount("dog");
        Assert.Null(await town.Server.PatchAsync(account, new Pinecone.TownServer.AccountPatch { balance = 2_000_000, built = [], clearNotices = true }));
        using var run = new Run(town, account, "com.songguo.town.standalone");
        var sold = TownBuildingCatalog.All.Where(b => !TownBuildingCatalog.IsShell(b.Id)).ToList();

        var quoted = new Dictionary<string, string>();
        var announced = new Dictionary<string, string>();
        for (var i = 0; i < 40 && run.Client.State!.progression!.construction!.buildings is { Length: > 0 } batch; i++)
        {
            // A batch seen again is one whose confirmation waited behind another request (a busy machine): same names.
            foreach (var b in batch)
            {
                Assert.Equal(quoted.GetValueOrDefault(b.buildingId!, b.name!), b.name);
                quoted[b.buildingId!] = b.name!;
            }
            run.Client.ConfirmConstruction(run.Client.State.progression.construction.quoteId);
            run.Settle();
            foreach (var n in run.Client.State!.notices ?? []) announced[n.buildingId!] = n.message!;
        }
        run.Client.Refresh();
        run.Settle();

        var history = new List<string>();
        string? cursor = null;
        for (var i = 0; i < 20; i++)
        {
            run.Client.LoadHistory459(cursor);
            run.Settle();
            history.AddRange(run.Client.History459!.items!.Select(item => item.payload!.label!));
            cursor = run.Client.History459.nextCursor;
            if (string.IsNullOrEmpty(cursor)) break;
        }

        var affairs = run.Client.State!.affairs!;
        var recruiting = affairs.currentAffairs!.Where(a => a.kind == "recruitment").ToDictionary(a => a.buildingId!, a => a.unitName!);
        var units = affairs.openedUnits!.ToDictionary(u => u.buildingId!, u => u.unitName!);
        var progress = run.Director.MenuProgress466().Skip(2).Select(r => r.name).ToList();
        var catalogue = run.World.FindFirst<PineconeExteriorCatalog368>()!;
        var locators = catalogue.locators.ToDictionary(l => l.physicalId, l => l.label);
        var sceneTitles = catalogue.Catalog.routes!.Where(r => r.displayTitle!.Contains(" · 场景 ", StringComparison.Ordinal)).ToList();

        var wrong = new List<string>();
        var venues = 0;
        void Check(string id, string where, string? shown, string name)
        {
            if (shown != name) wrong.Add($"{id} {where}: {shown ?? "(none)"} for {name}");
        }
        foreach (var entry in TownBuildingCatalog.All)
        {
            var name = entry.Name;
            Check(entry.Id, "ceremony", run.Director.Building418(entry.Id)?.name, name);
            if (locators.TryGetValue(entry.Id, out var label)) Check(entry.Id, "exterior locator", label, name);
            foreach (var r in sceneTitles.Where(r => r.physicalId == entry.Id))
                Check(entry.Id, "exterior scene " + r.sceneId, r.displayTitle![..r.displayTitle!.IndexOf(" · 场景 ", StringComparison.Ordinal)], name);
            if (TownStoryPresentation497.Find(run.World, entry.Id) is { } venue)
            {
                venues++;
                Check(entry.Id, "story venue", venue.nameZh, name);
            }
            if (TownBuildingCatalog.IsShell(entry.Id)) continue;
            Check(entry.Id, "quote", quoted.GetValueOrDefault(entry.Id), name);
            Check(entry.Id, "notice", announced.GetValueOrDefault(entry.Id)?.Replace("建成啦！小镇又热闹了一点。", ""), name);
            Check(entry.Id, "history", history.Contains("建成 · " + name) ? name : null, name);
            Check(entry.Id, "progress", progress.Contains(name) ? name : null, name);
            if (entry.Unit is null) continue;
            Check(entry.Id, "recruitment prompt", recruiting.GetValueOrDefault(entry.Id), name);
            Check(entry.Id, "unit", units.GetValueOrDefault(entry.Id), name);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Equal(sold.Select(b => b.Name), progress);
        Assert.Equal(sold.Count(b => b.Unit != null), recruiting.Count);
        Assert.Equal(61, locators.Count);
        Assert.Equal(7, venues);

        // On screen, the ceremony's invitation names the first batch by the same names.
        run.Step(2);
        var first = string.Join("、", sold.Take(8).Select(b => b.Name));
        Assert.True(run.Shows("经过你的努力，" + first + "即将落成。请观摩建设过程！"),
            string.Join(" | ", run.Draw.Texts.Select(t => t.SourceText).Distinct()));
    }

    [Fact]
    public void AFreshAccountShowsTheLockedScreenWithTheCoinsStillMissing()
    {
        using var run = new Run(town, town.NewAccount("fresh"));
        Assert.False(run.Director.Unlocked);
        var shortfall = run.Client.State!.arrival!.shortfallCoins;
        Assert.True(run.Shows("Pinecone Town"));
        Assert.True(run.Shows("余额达到10,000果币即可免费入住\n还差 " + shortfall + " 果币，继续学习就能开启小镇。"));
        Assert.False(run.Shows("视角"));
        run.Press("继续学习");
        Assert.NotEmpty(run.Host.CallsTo("returnToConversation"));
    }
}
