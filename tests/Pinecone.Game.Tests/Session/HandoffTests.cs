/*
 * Checks how the account client enters and leaves a session at the host app's request: which
 * addresses, tickets and handoff records it accepts, in what order it reads intent extras, how it
 * reacts to messages sent by name and how it returns to the host. The tests drive a SessionRig,
 * whose HTTP side serves queued answers and whose host side records calls, removed extras and
 * started intents. An accepted BeginHandoff only starts a session: an answer must be queued and
 * the world stepped before Connected turns true.
 */
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Session;

public class HandoffTests
{
    /// <summary>
    /// A constant, because the InlineData rows below build their addresses from it and attribute
    /// arguments must be known at compile time.
    /// </summary>
    private const string Prod = TownBuildSettings.DefaultProductionHost;
    /// <summary>
    /// Shown when a handoff is a JSON object but fails a check. Text that is empty, cut off or not
    /// an object leaves the status as it was.
    /// </summary>
    private const string Invalid = "小镇连接信息无效，请重新进入";

    [Theory]
    // production: HTTPS, default port, the path "/" or none
    [InlineData("https://" + Prod + "/", true, true)]
    [InlineData("https://" + Prod, true, true)]
    [InlineData("https://" + Prod + ":443/", true, true)]
    [InlineData("https://" + Prod + "/api", false, false)]
    [InlineData("https://" + Prod + "/api/", false, false)]
    [InlineData("https://" + Prod + "//", false, false)]
    [InlineData("https://" + Prod + "/./", false, false)]
    [InlineData("https://" + Prod + "\\", false, false)]
    [InlineData("https://" + Prod + "/?a=1", false, false)]
    [InlineData("https://" + Prod + "/?", false, false)]
    [InlineData("https://" + Prod + "/#top", false, false)]
    [InlineData("https://" + Prod + ":8443/", false, false)]
    [InlineData("http://" + Prod + "/", false, false)]
    [InlineData("https://user:pass@" + Prod + "/", false, false)]
    [InlineData("https://" + Prod + ".evil.example/", false, false)]
    [InlineData("https://evil.example/?" + Prod, false, false)]
    [InlineData(" https://" + Prod + "/", false, false)]
    [InlineData("https://" + Prod + "/\n", false, false)]
    // development: HTTP or HTTPS at loopback or private IPv4 literals, any port
    [InlineData("http://192.168.1.20:8080/", false, true)]
    [InlineData("http://127.0.0.1/", false, true)]
    [InlineData("http://127.0.0.1:8080", false, true)]
    [InlineData("http://127.9.9.9:1/", false, true)]
    [InlineData("https://10.1.2.3:8443/", false, true)]
    [InlineData("http://172.16.0.1/", false, true)]
    [InlineData("http://172.31.255.254/", false, true)]
    [InlineData("http://[::1]:5000/", false, true)]
    [InlineData("http://172.32.0.1/", false, false)]
    [InlineData("http://172.15.0.1/", false, false)]
    [InlineData("http://192.169.1.1/", false, false)]
    [InlineData("http://11.0.0.1/", false, false)]
    [InlineData("http://8.8.8.8/", false, false)]
    [InlineData("http://localhost:8080/", false, false)]
    [InlineData("http://town.local/", false, false)]
    [InlineData("http://[fe80::1]/", false, false)]
    [InlineData("http://[fd00::1]/", false, false)]
    [InlineData("http://[2001:db8::1]/", false, false)]
    [InlineData("http://127.0.0.1/api", false, false)]
    [InlineData("http://127.0.0.1/?x", false, false)]
    [InlineData("http://admin@127.0.0.1/", false, false)]
    [InlineData("ftp://127.0.0.1/", false, false)]
    [InlineData("ws://127.0.0.1/", false, false)]
    [InlineData("127.0.0.1:8080", false, false)]
    [InlineData("", false, false)]
    [InlineData("not a url", false, false)]
    public void IsAllowedApiAcceptsTheProductionHostAndUnderDevelopmentOnlyLocalAddresses(string url, bool withoutDevelopment, bool withDevelopment)
    {
        // The host is passed in, so these rows test the rule itself and not the build setting.
        Assert.Equal(withoutDevelopment, TownAccountHandoff383.IsAllowedApi(url, false, Prod));
        Assert.Equal(withDevelopment, TownAccountHandoff383.IsAllowedApi(url, true, Prod));
    }

    [Fact]
    public void TheProductionHostIsTheBuildSetting()
    {
        Assert.Equal(Prod, TownBuildSettings.ProductionHost);
        Assert.True(TownBuildSettings.DevelopmentBuild);
        // Without a third argument the host comes from the build setting. Development mode does
        // not open other host names, and a null address gives false, not an exception.
        Assert.True(TownAccountHandoff383.IsAllowedApi("https://" + Prod + "/", false));
        Assert.False(TownAccountHandoff383.IsAllowedApi("https://other.example/", true));
        Assert.False(TownAccountHandoff383.IsAllowedApi(null, true));
    }

    /// <summary>
    /// The rows break the length or the alphabet. The blank row is 21 + 1 + 21 = 43 characters
    /// long, so the length alone cannot refuse it. The final line break catches a pattern ending in
    /// "$", which also matches before a last "\n", and the Arabic digit catches a check that takes
    /// any Unicode digit.
    /// </summary>
    public static TheoryData<string, string> BadTickets => new()
    {
        { "42 characters", new string('a', 42) },
        { "44 characters", new string('a', 44) },
        { "plus", new string('a', 42) + "+" },
        { "slash", "/" + new string('a', 42) },
        { "padding", new string('a', 42) + "=" },
        { "final line break", new string('a', 43) + "\n" },
        { "blank", new string('a', 21) + " " + new string('a', 21) },
        { "non-ASCII digit", new string('a', 42) + "٣" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void ATicketThatIsNot43Base64UrlCharactersIsRefused(string kind, string ticket)
    {
        var rig = new SessionRig();
        Assert.False(rig.Client.BeginHandoff(SessionRig.Handoff(ticket)), kind);
        Assert.Equal(Invalid, rig.Client.Status);
        // The ticket is checked before anything is sent, so a malformed one causes no request.
        Assert.Equal(0, rig.Http.RequestCount);
    }

    [Fact]
    public void AValidTicketUsesTheWholeAlphabet()
    {
        // The eight leading characters are both ends of each range plus "_" and "-"; 35 more make
        // 43.
        var ticket = "AZaz09_-" + new string('x', 35);
        Assert.True(TownAccountHandoff383.IsValidTicket(ticket));
        var rig = new SessionRig();
        Assert.True(rig.Client.BeginHandoff(SessionRig.Handoff(ticket)));
        Assert.Equal("正在载入松果小镇", rig.Client.Status);
        // The request goes out within BeginHandoff, with no step in between, and carries the
        // ticket unchanged.
        Assert.Contains(ticket, rig.Http.Requests[0].Body);
    }

    /// <summary>
    /// These rows are well-formed JSON objects that fail one check. The "protocol 0" row leaves the
    /// version out, and a version sent as text counts as a failed check, not as unreadable JSON.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "protocol 2", SessionRig.Handoff(version: 2) },
        { "protocol 0", "{\"apiBase\":\"http://127.0.0.1:8080/\",\"ticket\":\"" + SessionRig.Ticket() + "\"}" },
        { "no ticket", "{\"protocolVersion\":1,\"apiBase\":\"http://127.0.0.1:8080/\"}" },
        { "null ticket", "{\"protocolVersion\":1,\"apiBase\":\"http://127.0.0.1:8080/\",\"ticket\":null}" },
        { "a name instead of an address", SessionRig.Handoff(api: "http://localhost:8080/") },
        { "not a private address", SessionRig.Handoff(api: "http://172.32.0.1/") },
        { "a field of the wrong type", "{\"protocolVersion\":\"1\",\"apiBase\":\"http://127.0.0.1:8080/\",\"ticket\":\"" + SessionRig.Ticket() + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void AHandoffRecordThatFailsItsChecksShowsTheInvalidText(string kind, string json)
    {
        var rig = new SessionRig();
        Assert.False(rig.Client.BeginHandoff(json), kind);
        Assert.Equal(Invalid, rig.Client.Status);
    }

    [Fact]
    public void WithoutDevelopmentEndpointsALocalServerIsRefused()
    {
        var rig = new SessionRig(development: false);
        Assert.False(rig.Client.BeginHandoff(SessionRig.Handoff(api: "http://127.0.0.1:8080/")));
        Assert.Equal(Invalid, rig.Client.Status);
        // The same client takes a production handoff right after the refusal, so a refused attempt
        // does not block the next one.
        Assert.True(rig.Client.BeginHandoff(SessionRig.Handoff(api: SessionRig.ProdApi)));
    }

    /// <summary>
    /// Unlike a record that fails its checks, this input does not even change the status. The rig
    /// connects first, so that there is a running session that could be lost.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"protocolVersion\":1,")]
    [InlineData("null")]
    public void AnEmptyOrNonObjectHandoffChangesNothing(string json)
    {
        var rig = new SessionRig();
        rig.Connect();
        var (state, session) = (rig.Client.State, rig.Client.localSession);
        Assert.False(rig.Client.BeginHandoff(json));
        Assert.Equal("联调测试 · 果币 120", rig.Client.Status);
        Assert.Same(state, rig.Client.State);
        Assert.Equal(session, rig.Client.localSession);
    }

    [Fact]
    public void AHandoffOf4097CharactersIsRefusedWithTheStatusUnchangedAnd4096IsRead()
    {
        var rig = new SessionRig();
        var handoff = SessionRig.Handoff();
        // Blanks before the closing brace are legal JSON, so length is the only thing that
        // changes. For a handoff of L characters this gives (L - 1) + (4096 - L) + 1 = 4096; the
        // next text swaps the brace for a blank and a brace, making 4097.
        var exact = handoff[..^1] + new string(' ', 4096 - handoff.Length) + "}";
        Assert.Equal(4096, exact.Length);
        var over = exact[..^1] + " }";

        // The long text goes first, while the status is still the initial one, so any change would
        // show.
        Assert.False(rig.Client.BeginHandoff(over));
        Assert.Equal("请从松果英语进入小镇", rig.Client.Status);
        Assert.Equal(0, rig.Http.RequestCount);

        Assert.True(rig.Client.BeginHandoff(exact));
        Assert.Equal("正在载入松果小镇", rig.Client.Status);
    }

    [Fact]
    public void ARefusedHandoffKeepsTheRunningSession()
    {
        var rig = new SessionRig();
        rig.Connect();
        var state = rig.Client.State;
        // A 42-character ticket fails its check, so the status changes, but the state and the
        // connection stay: the old session is given up only for a handoff that passes.
        Assert.False(rig.Client.BeginHandoff(SessionRig.Handoff(new string('a', 42))));
        Assert.Equal(Invalid, rig.Client.Status);
        Assert.Same(state, rig.Client.State);
        Assert.True(rig.Client.Connected);
    }

    [Fact]
    public void AStatusAndAHandoffInOneIntentAreBothReadStatusFirst()
    {
        var rig = new SessionRig();
        // Set in the opposite order to the expected reading, so the order checked below comes from
        // the client and not from the way the extras were added.
        rig.Host.SetExtra(TownAccountClient383.HandoffExtra, SessionRig.Handoff());
        rig.Host.SetExtra(TownAccountClient383.StatusExtra, "松果英语正在准备");
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));

        rig.Step();

        Assert.Equal([TownAccountClient383.StatusExtra, TownAccountClient383.HandoffExtra], rig.Host.RemovedExtras);
        // The handoff is read last, so its loading text replaces the status that came with it. The
        // queued answer is taken in on the next step.
        Assert.Equal("正在载入松果小镇", rig.Client.Status);
        rig.Step();
        Assert.True(rig.Client.Connected);
    }

    /// <summary>
    /// Handled the other way round, the reset would wipe out the session that the handoff had just
    /// started. The ticket made with 'N' tells the new session's request from the first one.
    /// </summary>
    [Fact]
    public void AResetAndAHandoffInOneIntentResetFirstThenStartTheNewSession()
    {
        using var log = Log.Capture();
        var rig = new SessionRig();
        rig.Connect();
        var old = rig.Client.localSession;
        rig.Advance(1);

        rig.Host.SetExtra(TownAccountClient383.HandoffExtra, SessionRig.Handoff(SessionRig.Ticket('N')));
        rig.Host.SetExtra(TownAccountClient383.ResetExtra, "1");
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        // Longer than the half second between two reads of the intent, so one read is sure to fall
        // within it.
        rig.Advance(0.6f);

        Assert.Equal([TownAccountClient383.ResetExtra, TownAccountClient383.HandoffExtra], rig.Host.RemovedExtras);
        Assert.True(rig.Client.Connected);
        Assert.NotEqual(old, rig.Client.localSession);
        Assert.Contains(SessionRig.Ticket('N'), rig.Http.LastRequest!.Body);
        Assert.Contains($"TOWN_SESSION383 handoff session={rig.Client.localSession} api=http://127.0.0.1:8080", log.Lines);
    }

    [Fact]
    public void TheIntentIsReadAtMostEveryHalfSecondAndAtOnceOnFocus()
    {
        var rig = new SessionRig();
        // This step makes the first read and starts the half second. The extra set afterwards is
        // still unread after 0.45 s and is read by 0.55 s.
        rig.Step();
        rig.Host.SetExtra(TownAccountClient383.StatusExtra, "一");
        rig.Advance(0.45f);
        Assert.Equal("请从松果英语进入小镇", rig.Client.Status);
        rig.Advance(0.1f);
        Assert.Equal("一", rig.Client.Status);

        rig.Host.SetExtra(TownAccountClient383.StatusExtra, "二");
        // Focus is taken away first so that there is a regain to react to. No step follows: the
        // status changes within the focus call itself.
        rig.World.SetFocus(false);
        rig.World.SetFocus(true);
        Assert.Equal("二", rig.Client.Status);
    }

    /// <summary>
    /// The failing read is logged and leaves the extra in place. Since the polling goes on, the
    /// text arrives once the bridge works again.
    /// </summary>
    [Fact]
    public void ABrokenBridgeEndsOneReadAndTheNextComesHalfASecondLater()
    {
        using var log = Log.Capture();
        var rig = new SessionRig();
        rig.Step();
        rig.Host.SetExtra(TownAccountClient383.StatusExtra, "好了");
        rig.Host.FailIntent();
        rig.Advance(0.6f);
        Assert.NotEmpty(log.Errors);
        rig.Host.ClearFailures();
        rig.Advance(0.6f);
        Assert.Equal("好了", rig.Client.Status);
    }

    /// <summary>
    /// The host addresses an object and a method by their names as text, so renaming either breaks
    /// these calls without a compile error. The effects are checked after a step.
    /// </summary>
    [Fact]
    public void HostMessagesReachTheClientByName()
    {
        var rig = new SessionRig();
        rig.Connect();

        rig.Host.SendMessage(SessionRig.ObjectName, "EmbeddedStatusIOS436", "主人正在上课");
        rig.Step();
        Assert.Equal("主人正在上课", rig.Client.Status);

        var session = rig.Client.localSession;
        // The argument does not matter here. Suspending drops the connection and changes
        // localSession, yet the client can take a new handoff afterwards.
        rig.Host.SendMessage(SessionRig.ObjectName, "SuspendEmbedded", "whatever");
        rig.Step();
        Assert.Equal("正在载入松果小镇", rig.Client.Status);
        Assert.NotEqual(session, rig.Client.localSession);
        Assert.False(rig.Client.Connected);

        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Host.SendMessage(SessionRig.ObjectName, "BeginEmbeddedIOS436", SessionRig.Handoff());
        rig.Step(2);
        Assert.True(rig.Client.Connected);
    }

    [Fact]
    public void StoryRequestsGoToTheDirectorAndAreDroppedWithoutOne()
    {
        var rig = new SessionRig();
        rig.Host.SendMessage(SessionRig.ObjectName, "BeginStory487", "{\"id\":1}");
        rig.Host.SetExtra(TownAccountClient383.StoryExtra, "{\"id\":2}");
        rig.Step();
        Assert.Empty(rig.Host.CallsTo("finishStoryShot487"));
        // The extra is removed even though no director took the story, so it does not come back
        // once a director exists.
        Assert.Contains(TownAccountClient383.StoryExtra, rig.Host.RemovedExtras);

        rig.World.CreateObject("Town director").AddComponent<TownArrival388>();
        // Begin and cancel are sent before the same step and must be handled in that order. The
        // host then hears one finish call, with false for a story that was cancelled.
        rig.Host.SendMessage(SessionRig.ObjectName, "BeginStory487", "{\"id\":3}");
        rig.Host.SendMessage(SessionRig.ObjectName, "CancelStoryHost487", "");
        rig.Step();
        Assert.Equal("finishStoryShot487(false)", Assert.Single(rig.Host.CallsTo("finishStoryShot487")).ToString());
    }

    /// <summary>
    /// Both ways back make the same host call and differ in its flag: OpenHost passes true,
    /// ReturnToConversation false. Inside the host the account is cleared and no intent is started.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReturningInsideTheHostResetsTheAccountAndCallsTheConversation(bool openAccount)
    {
        var rig = new SessionRig();
        rig.Connect();
        if (openAccount) rig.Client.OpenHost();
        else rig.Client.ReturnToConversation();

        Assert.Equal($"returnToConversation({(openAccount ? "true" : "false")})", Assert.Single(rig.Host.Calls).ToString());
        Assert.Null(rig.Client.State);
        Assert.False(rig.Client.Connected);
        Assert.Equal("正在载入松果小镇", rig.Client.Status);
        Assert.Empty(rig.Host.StartedIntents);
    }

    /// <summary>
    /// Under its own package name the client has no conversation to call, so it starts a view
    /// intent aimed at the host app. Unlike the return inside the host, this keeps the state and
    /// the connection.
    /// </summary>
    [Fact]
    public void ReturningStandAloneOpensTheHostDeepLinkAndKeepsTheSession()
    {
        var rig = new SessionRig(package: "com.pinecone.town");
        rig.Connect();
        rig.Client.ReturnToConversation();

        Assert.Equal(new HostIntent("android.intent.action.VIEW", "songguo://pinecone/town", "com.songguo.rurovoz"), Assert.Single(rig.Host.StartedIntents));
        Assert.Empty(rig.Host.Calls);
        Assert.True(rig.Client.Connected);
        Assert.Equal("联调测试 · 果币 120", rig.Client.Status);
    }

    [Fact]
    public void ReturningStandAloneWithoutTheHostAppAsksToInstallIt()
    {
        var rig = new SessionRig(package: "com.pinecone.town");
        rig.Connect();
        // Stands for a device where nothing can take the intent. The failure turns into a status
        // text and the session goes on.
        rig.Host.FailStartActivity();
        rig.Client.OpenHost();

        Assert.Equal("请先安装松果英语", rig.Client.Status);
        Assert.True(rig.Client.Connected);
        Assert.Empty(rig.Host.Calls);
    }

    /// <summary>
    /// A GUID passes with dashes or as 32 bare digits, in either case, and goes to the host as it
    /// was typed: the second row stays in capitals without dashes.
    /// </summary>
    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0F8FAD5BD9CB469FA16570867728950E", true)]
    [InlineData("0f8fad5b-d9cb-469f-a165", false)]
    [InlineData("scenario-1", false)]
    [InlineData("", false)]
    public void OpeningAScenarioNeedsAGuidAndPassesTheIdUnchanged(string id, bool calls)
    {
        var rig = new SessionRig();
        rig.Client.OpenTownScene459(id);
        // An id that is refused expects an empty list, which means no host call of any kind.
        var expected = calls ? new[] { "openTownScene(\"" + id + "\")" } : [];
        Assert.Equal(expected, rig.Host.Calls.Select(c => c.ToString()));
    }
}
