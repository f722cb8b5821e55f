/*
 * Covers the desktop's replacement for a phone host app: its options, its timed script of
 * messages, the bridge that receives calls from the game, and the panel that displays payloads and
 * sends answers back. Options are read with TryParse where an error is expected and with Parse
 * where the arguments are good. Scripts become a list of lines sorted by time. The panel keeps its
 * state between payloads, so the order of Receive calls matters in its tests. What it sends is
 * read back from the queue of an in-memory bridge.
 */
using Pinecone.Desktop.HostStandIn;

namespace Pinecone.Desktop.Tests;

public class HostStandInTests
{
    /// <summary>
    /// Besides missing values, the cases cover an address that is not http, an option name standing
    /// where a value belongs, and an extra without an equals sign or without a name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server" }, "--server needs")]
    [InlineData(new[] { "--server", "ftp://example.org" }, "--server needs")]
    [InlineData(new[] { "--server", "not a url" }, "--server needs")]
    [InlineData(new[] { "--account" }, "--account needs")]
    [InlineData(new[] { "--account", "--standalone" }, "--account needs")]
    [InlineData(new[] { "--host-script" }, "--host-script needs")]
    [InlineData(new[] { "--extra", "novalue" }, "--extra needs")]
    [InlineData(new[] { "--extra", "=value" }, "--extra needs")]
    [InlineData(new[] { "--extra" }, "--extra needs")]
    public void BadHostOptionsAreAnErrorNamingTheOption(string[] args, string message)
    {
        Assert.False(DesktopHostOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HostOptionsLeaveTheProgramsArgumentsAloneAndALaterExtraOfANameIsKept()
    {
        // The foreign --frames 3 is skipped without an error, because the same argument list also
        // serves the program's own options.
        var o = DesktopHostOptions.Parse(["--frames", "3", "--server", "http://127.0.0.1:8080/", "--account", "cat", "--standalone",
            "--extra", "a=1", "--extra", "b=x=y", "--extra", "a=2"]);
        // The trailing slash is dropped, so a path that starts with a slash can be appended
        // directly.
        Assert.Equal("http://127.0.0.1:8080", o.ServerUrl);
        Assert.Equal("cat", o.Account);
        Assert.True(o.Standalone);
        // An extra is split at its first equals sign, so b keeps x=y as its value. Both entries
        // named a stay, in the order given.
        Assert.Equal([new("a", "1"), new("b", "x=y"), new("a", "2")], o.Extras);
    }

    [Theory]
    [InlineData("1, Town", "line 2: expected")]
    [InlineData("soon, Town, Go, x", "line 2: \"soon\" is not a number")]
    [InlineData("-1, Town, Go, x", "line 2: \"-1\" is not a number")]
    [InlineData("Infinity, Town, Go", "line 2: \"Infinity\" is not a number")]
    [InlineData("1, , Go, x", "line 2: the object and the method must not be empty")]
    [InlineData("1, Town, , x", "line 2: the object and the method must not be empty")]
    public void AMalformedHostScriptLineIsAnErrorWithItsLineNumber(string bad, string message)
    {
        // One bad line rejects the whole script by exception, though the line after it is fine.
        // The comment above it counts, which makes the bad line number 2.
        var e = Assert.Throws<FormatException>(() => HostScript.Parse(["# header", bad, "2, Town, Go, fine"], "s.txt"));
        // Compares the start of the message alone. Math.Min keeps the slice within a message
        // shorter than expected, so the test fails on the comparison and shows both texts.
        Assert.Equal("s.txt " + message, e.Message[..Math.Min(e.Message.Length, ("s.txt " + message).Length)]);
    }

    [Fact]
    public void HostScriptLinesPlayInTimeOrderAndKeepCommasInTheirText()
    {
        // A line has up to four fields: seconds, object, method and text. Commas after the third
        // belong to the text, and a missing text is empty. Sorting by time must be stable: M1 and
        // M3 share 0.5 s and keep their file order, while M2 at 2 s moves from first to last.
        var script = HostScript.Parse(["2, B, M2, later", "", "0.5, A, M1, a, b, c", "0.5, C, M3"]);
        Assert.Equal(["M1", "M3", "M2"], script.Lines.Select(l => l.Method));
        Assert.Equal("a, b, c", script.Lines[0].Text);
        Assert.Equal("", script.Lines[1].Text);
    }

    [Fact]
    public void AMissingHostScriptFileIsAFormatErrorNamingIt()
    {
        var path = Path.Combine(Path.GetTempPath(), "pinecone-missing-" + Guid.NewGuid().ToString("N"));
        // The file error is turned into the same exception type as a malformed line, so a caller
        // has a single kind to handle.
        var e = Assert.Throws<FormatException>(() => HostScript.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    private const string Token = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdE"; // 43 base64url characters

    /// <summary>
    /// The length of the whole unbroken run decides. A run of 43 is replaced even inside other
    /// text, with its surroundings left as they were, while runs of 44 and 41 characters stay
    /// readable. Null is shown as empty text.
    /// </summary>
    [Theory]
    [InlineData(Token, "[redacted]")]
    [InlineData("ticket=" + Token + ";", "ticket=[redacted];")]
    [InlineData("{\"ticket\":\"" + Token + "\",\"n\":1}", "{\"ticket\":\"[redacted]\",\"n\":1}")]
    [InlineData(Token + "x", Token + "x")]
    [InlineData("short_token_42_AbCdEfGhIjKlMnOpQrStUvWxYz", "short_token_42_AbCdEfGhIjKlMnOpQrStUvWxYz")]
    [InlineData("https://example.org/path", "https://example.org/path")]
    [InlineData(null, "")]
    public void TicketAndTokenShapedValuesAreRedacted(string? text, string shown)
        => Assert.Equal(shown, DesktopHostBridge.Redact(text));

    [Fact]
    public void CallArgumentsAreFormattedOnOneLineWithSecretsRedacted()
        => Assert.Equal("null,\"[redacted]\",true,1.5,7", DesktopHostBridge.FormatArgs([null, Token, true, 1.5, 7]));

    [Fact]
    public void TheStandInCountsEveryStoryAnswerAndItsFlightRequestIsTheArrivalsFirstScene()
    {
        var bridge = new DesktopHostBridge(new Pinecone.Engine.World(), "com.songguo.rurovoz");
        bridge.CallActivity("finishStoryShot487", false);
        bridge.CallActivity("storyShotReady488");
        bridge.CallActivity("finishStoryShot487", true);
        // Both finishStoryShot487 calls count, whether their argument is true or false;
        // storyShotReady488 does not, so three calls give 2.
        Assert.Equal(2, bridge.StoryAnswers);

        // The request is JSON text, read here into the game's own record. A field renamed on
        // either side would leave a default value and fail the comparison.
        var request = Pinecone.Engine.Json.JsonRecord.Read<Pinecone.Game.Town.TownArrival388.StoryRequest487>(DesktopHost.FlightOpeningRequest);
        Assert.NotNull(request);
        Assert.Equal(("flight", 1, 6), (request!.openingScene, request.arrivalOrder, request.arrivalSceneCount));
    }
}

public class HostPetPanelTests
{
    /// <summary>
    /// Embedding has to be asked for, and --standalone overrules it when both are given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, true)]
    [InlineData(new[] { "--embedded" }, true, false)]
    [InlineData(new[] { "--standalone" }, false, true)]
    [InlineData(new[] { "--embedded", "--standalone" }, false, true)]
    public void TheDesktopRunsAsAnAppOfItsOwnUnlessEmbedded(string[] args, bool embedded, bool standalone)
    {
        var o = DesktopHostOptions.Parse(args);
        Assert.Equal((embedded, standalone), (o.Embedded, o.Standalone));
    }

    [Fact]
    public void TheEntryOptionNeedsATarget()
    {
        Assert.Equal("pet", DesktopHostOptions.Parse(["--entry", "pet"]).Entry);
        Assert.False(DesktopHostOptions.TryParse(["--entry"], out _, out var error));
        Assert.StartsWith("--entry needs", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePanelShowsPayloadsHidesOnTheHidePayloadAndNumbersItsQuestions()
    {
        var world = new Engine.World();
        var host = new Engine.Host.InMemoryHostBridge(Game.Session.TownAccountClient383.HostPackage);
        var panel = new HostPetPanel(world, host);
        // A payload without a kind belongs to the pet panel; the town-menu kind switches the panel
        // to its menu.
        panel.Receive("{\"visible\":true,\"top\":0.5,\"height\":0.4,\"quizProgrammeRequest\":0}");
        Assert.True(panel.Visible);
        Assert.False(panel.ShowsMenu);
        panel.Receive("{\"kind\":\"town-menu\",\"visible\":true,\"session\":\"s-1\"}");
        Assert.True(panel.ShowsMenu);
        // Sent at once with the session of the latest menu payload, s-1, so it comes first in the
        // queue even though the panel is hidden before the queue is read.
        panel.MenuAction("camera", 2);
        panel.Receive("not json");
        Assert.True(panel.Visible); // an unreadable payload changes nothing
        panel.Receive("{\"visible\":false}");
        Assert.False(panel.Visible);
        // Counts whatever was received, including the text that could not be read: two that show,
        // one unreadable, one that hides.
        Assert.Equal(4, panel.Payloads.Count);

        panel.Quiz("enter");
        panel.Quiz("execute", "坐下");
        panel.Quiz("programme", "beach");
        var sent = new List<Engine.Host.HostMessage>();
        // Messages wait in the bridge until drained and come out in sending order: the menu
        // action, then three questions numbered 0, 1 and 2.
        host.Messages.DrainTo(sent.Add);
        Assert.Equal("{\"action\":\"camera\",\"id\":\"\",\"session\":\"s-1\",\"slot\":2}", sent[0].Text);
        Assert.Equal("{\"op\":\"enter\",\"command\":\"\",\"request\":0}", sent[1].Text);
        Assert.Equal("{\"op\":\"execute\",\"command\":\"坐下\",\"request\":1}", sent[2].Text);
        Assert.Equal("{\"op\":\"programme\",\"command\":\"beach\",\"request\":2}", sent[3].Text);
        Assert.All(sent, m => Assert.Equal(HostPetPanel.Receiver, m.ObjectName));
    }

    [Fact]
    public void TheMenuListsTheHistoryRecordsAndTheProgressRows()
    {
        var panel = new HostPetPanel(new Engine.World(), new Engine.Host.InMemoryHostBridge(Game.Session.TownAccountClient383.HostPackage));
        // The history travels as a JSON document inside a JSON string, so it is quoted here and
        // decoded twice by the panel. Its second record has no label and gives no line.
        var history = "{\"items\":[{\"id\":\"2\",\"payload\":{\"label\":\"建成 · 海景书店\"}},{\"id\":\"1\",\"payload\":{}}],\"nextCursor\":\"\"}";
        panel.Receive("{\"kind\":\"town-menu\",\"page\":\"history\",\"visible\":true,\"history\":" + Engine.Json.JsonRecord.Quote(history) + "}");
        Assert.Equal(["建成 · 海景书店"], panel.PageLines());
        // The outer payload is valid while the inner history is not. The page must turn empty
        // instead of keeping the earlier line.
        panel.Receive("{\"kind\":\"town-menu\",\"page\":\"history\",\"visible\":true,\"history\":\"not json\"}");
        Assert.Empty(panel.PageLines());
        panel.Receive("{\"kind\":\"town-menu\",\"page\":\"progress\",\"visible\":true,\"progress\":[{\"name\":\"入住小镇\",\"done\":true},{\"name\":\"收养小狗\",\"done\":false}]}");
        Assert.Equal(["✓ 入住小镇", "○ 收养小狗"], panel.PageLines());
        panel.Receive("{\"visible\":true,\"page\":\"progress\",\"progress\":[{\"name\":\"x\",\"done\":true}]}");
        Assert.Empty(panel.PageLines()); // the pet panel lists no menu lines
    }
}
