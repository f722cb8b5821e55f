/*
 * Tests the bridge between the pet panel and the host app in both directions. Outward, the bridge
 * builds a snapshot, compares it with the last one taken by the host and pushes it only if it
 * changed, looking every quarter second or at once after a host message. Inward, messages pass a
 * guard before they reach the client, the director or the sound. The tests read the outward side
 * from the rig's Pushes, which also holds failed attempts, and the inward side mainly from the
 * client's reply revision.
 */
using System.Text.Json;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Host;
using Pinecone.Game.Panels;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;

namespace Pinecone.Game.Tests.Panels;

public class PetPanelBridgeTests
{
    [Fact]
    public void AnUnchangedPanelIsPushedOnceAndAHostMessageReexaminesItAtOnce()
    {
        var rig = new PetPanelRig();
        rig.Open();
        // Two seconds at 1/30 s hold several looks at the panel, yet they may produce just one
        // push.
        rig.Step(60);
        var first = Assert.Single(rig.Pushes);
        Assert.Contains("\"visible\":true", first, StringComparison.Ordinal);

        // The reaction changes the reply; the very next late pass pushes it, well inside the 0.25 s throttle.
        rig.Send("Reaction", "happy");
        // No Step stands between the message and this count, so waiting for the next regular look
        // would fail here.
        Assert.Equal(2, rig.Pushes.Length);
        Assert.Contains("\"reply\":\"PET435:queued\"", rig.Pushes[1], StringComparison.Ordinal);
    }

    [Fact]
    public void AChangeNoHostMessageAnnouncesIsSeenAtTheNextLookAQuarterSecondAfterTheLast()
    {
        var rig = new PetPanelRig();
        rig.Open();
        rig.Step(60);
        var pushes = rig.Pushes.Length;
        var wallet = rig.Client.State!.wallet!;
        // Edits the client's state in place, so no message tells the bridge to look early.
        wallet.balance = "1";
        var frames = 0;
        while (rig.Pushes.Length == pushes && frames < 60) { rig.Step(); frames++; }
        // The time left until the next look depends on where the 60 steps ended, hence a range. At
        // most 0.25 s is left, which is 7.5 frames and so the eighth.
        Assert.InRange(frames, 1, 8); // the next look, within 0.25 s (frames of 1/30 s)
        Assert.Contains("\"balance\":\"1\"", rig.Pushes[^1], StringComparison.Ordinal);

        // Changed right after a look: nothing goes out before the look 0.25 s later, the eighth frame of 1/30 s.
        wallet.balance = "2";
        frames = 0;
        while (rig.Pushes.Length == pushes + 1 && frames < 60) { rig.Step(); frames++; }
        // The loop above ended on a look, so the full wait applies and the count is exact.
        Assert.Equal(8, frames);
        Assert.Contains("\"balance\":\"2\"", rig.Pushes[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedPushIsTriedAgainUntilTheHostTakesIt()
    {
        var rig = new PetPanelRig();
        // Set before the panel opens, so even the first push fails.
        rig.Host.FailActivityMethod(TownPetInput414.PushMethod);
        rig.Open();
        rig.Step(10);
        // The payload is remembered only once the host has taken it. That is what keeps the bridge
        // trying, as an unaccepted snapshot still counts as changed.
        Assert.Null(rig.Bridge.lastPayload);
        var attempts = rig.Pushes.Length;
        Assert.True(attempts >= 2, "the failed push is retried");
        rig.Host.ClearFailures();
        rig.Step(10);
        Assert.NotNull(rig.Bridge.lastPayload);
        var after = rig.Pushes.Length;
        rig.Step(30);
        // After the accepted push an unchanged panel is quiet again.
        Assert.Equal(after, rig.Pushes.Length);
    }

    [Fact]
    public void HidingSendsOneHidePayloadAndPetAndMenuSwapWithoutAHideBetween()
    {
        var rig = new PetPanelRig();
        rig.Open();
        rig.Director.menu405 = Game.Town.TownArrival388.Menu405.Tasks;
        rig.Step(20);
        // One menu payload for 20 steps, with no hide payload before it: the host swaps one panel
        // for the other.
        Assert.Equal([MenuDirector.MenuJson], rig.Pushes[1..]);
        rig.Director.menu405 = Game.Town.TownArrival388.Menu405.None;
        rig.Step(20);
        Assert.Equal(3, rig.Pushes.Length);
        // Coming back from the menu sends the full snapshot again, although the pet's own state
        // hasn't changed.
        Assert.Contains("\"quizSupported\":true", rig.Pushes[2], StringComparison.Ordinal);

        rig.Director.petPanel = false;
        rig.Step(30);
        // With neither panel nor menu to show, the hide payload goes out once and isn't repeated
        // in the 30 steps.
        Assert.Equal(TownPetInput414.HidePayload, rig.Pushes[3]);
        Assert.Equal(4, rig.Pushes.Length);
        Assert.False(rig.Bridge.visible);
    }

    [Fact]
    public void OutsideTheHostAppNothingIsPushedWhileMessagesStillAct()
    {
        // Another package name makes the director report that there is no native pet input, which
        // turns off the pushes.
        var rig = new PetPanelRig(package: "com.example.other");
        rig.Open();
        Assert.False(rig.Director.NativePetInput414);
        rig.Send("Command", "坐下");
        rig.Step(30);
        Assert.Empty(rig.Pushes);
        // The command still reaches the server, so incoming messages don't depend on the package.
        Assert.Contains("command", rig.Session.Http.Paths());
    }

    /// <summary>
    /// A command passes if the dog can be asked for it, and the kennel passes too. A reaction needs
    /// 1 to 120 characters, so 121 and the empty text are dropped.
    /// </summary>
    public static TheoryData<string, string, bool> Messages => new()
    {
        { "Command", "回狗舍睡觉", true },
        { "Command", "坐下", true },
        { "Command", "不会的动作", false },
        { "Reaction", new string('a', 120), true },
        { "Reaction", new string('a', 121), false },
        { "Reaction", "", false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void HostMessagesAreForwardedOnlyWhenTheirGuardHolds(string method, string text, bool forwarded)
    {
        var rig = new PetPanelRig();
        rig.Open();
        // A forwarded message changes the reply revision, so comparing it before and after shows
        // whether the guard let the message through.
        var revision = rig.Client.PetReplyRevision416;
        rig.Send(method, text);
        Assert.Equal(forwarded, rig.Client.PetReplyRevision416 != revision);
        // Only a dropped command leaves the throttle alone.
        if (method == "Command" && !forwarded) Assert.NotEqual(0f, rig.Bridge.nextPush);
    }

    [Theory]
    [InlineData("Command", "坐下")]
    [InlineData("Reaction", "happy")]
    [InlineData("Feed", "")]
    public void EveryPetMessageIsDroppedWhileTheQuizRuns(string method, string text)
    {
        var rig = new PetPanelRig();
        rig.Open();
        // Sets the flag directly, since only the guard matters here and no quiz has to be entered.
        rig.Bridge.quizActive454 = true;
        var revision = rig.Client.PetReplyRevision416;
        rig.Send(method, text);
        // All three would pass or at least be looked at outside the quiz; here the revision must
        // stay as it was.
        Assert.Equal(revision, rig.Client.PetReplyRevision416);
    }

    [Fact]
    public void MenuActionsReachTheDirectorUnchanged()
    {
        var rig = new PetPanelRig();
        rig.Open();
        rig.Send("MenuAction466", "{\"action\":\"surf\"}");
        // The director gets the JSON text as sent, so the bridge must not parse and rebuild it.
        Assert.Equal(["{\"action\":\"surf\"}"], rig.Director.Actions);
    }

    [Fact]
    public void RecordingMutesOnlyWhileThePanelShowsAndRestoresTheSavedVolume()
    {
        var rig = new PetPanelRig();
        var audio = rig.World.Audio();
        audio.ListenerVolume = 0.7f;
        rig.Send("Recording", "1"); // the panel is not visible yet
        Assert.False(rig.Bridge.recording);
        Assert.Equal(0.7f, audio.ListenerVolume);

        rig.Open();
        rig.Send("Recording", "1");
        // The repeat matters: if a second "1" saved the volume again, it would save the muted 0
        // and the 0.7 would be lost.
        rig.Send("Recording", "1");
        Assert.Equal(0f, audio.ListenerVolume);
        rig.Send("Recording", "0");
        Assert.Equal(0.7f, audio.ListenerVolume);
        // A second "0" has nothing to restore and must leave the volume alone.
        rig.Send("Recording", "0");
        Assert.Equal(0.7f, audio.ListenerVolume);

        // The host-drawn menu forces recording off at its next late pass.
        rig.Send("Recording", "1");
        rig.Director.menu405 = Game.Town.TownArrival388.Menu405.Tasks;
        rig.Step();
        Assert.False(rig.Bridge.recording);
        Assert.Equal(0.7f, audio.ListenerVolume);
    }

    /// <summary>
    /// The snapshot's names are compared with this list in order, so adding, removing or moving a
    /// field means changing the list too.
    /// </summary>
    private static readonly string[] Keys =
    [
        "accountScope", "visible", "connected", "busy", "fed", "hungry", "automatic", "canThrowFrisbee", "top", "height",
        "replyRevision", "session", "reply", "activity", "status", "coat", "balance", "lastFedAt", "languageLevel",
        "languageReady", "capabilities", "commands", "quizSupported", "quizBroadcastSupported",
        "quizRealtimeBroadcastSupported", "quizActive", "quizStarted", "quizProgrammeRequest", "quizProgrammeCompleted",
        "quizProgrammeError", "quizRequest", "quizCompleted", "quizError", "quizCommands",
    ];

    [Fact]
    public void TheSnapshotKeepsItsKeyOrderAndReportsTheAccount()
    {
        var rig = new PetPanelRig();
        // One command has the right "lu" and one only "u", so the snapshot has a usable and an
        // unlearned command to report.
        rig.Open(SessionRig.Answer(AccountFixtures.State(AccountFixtures.Rights("坐下=lu", "歪头=u"))));
        using var json = JsonDocument.Parse(Assert.Single(rig.Pushes));
        var root = json.RootElement;
        // Compares the sequences, so the right names in a different order fail.
        Assert.Equal(Keys, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("acct-7", root.GetProperty("accountScope").GetString());
        Assert.Equal("cream", root.GetProperty("coat").GetString());
        Assert.Equal("120", root.GetProperty("balance").GetString());
        Assert.True(root.GetProperty("connected").GetBoolean());
        Assert.Equal(rig.Client.localSession, root.GetProperty("session").GetString());
        // Maps each label to its right. Building the dictionary throws on a repeated label, so
        // this also proves the labels are unique.
        var rights = root.GetProperty("commands").EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.GetProperty("right").GetString());
        Assert.Equal(85, rights.Count);
        // An empty text means there is nothing to hold against the command, and a command missing
        // from the rights list gets the same.
        Assert.Equal("", rights["坐下"]);
        Assert.Equal("未学", rights["歪头"]);
        Assert.Equal("", rights["散步"]); // not in the rights list
        var capabilities = root.GetProperty("capabilities").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(Game.Pet.DogEmotion435.Actions.Keys.Where(k => k != "whimper"), capabilities); // the fixture dog has no whimper sound
    }

    [Fact]
    public void WithoutAStateTheSnapshotHasEmptyTextsFalseFlagsAndNoQuizCommands()
    {
        var rig = new PetPanelRig();
        // Built without opening the panel, so the client has no account state to read.
        var snapshot = rig.Bridge.BuildSnapshot();
        Assert.Equal("", snapshot.accountScope);
        Assert.Equal("", snapshot.balance);
        Assert.False(snapshot.fed);
        Assert.False(snapshot.connected);
        Assert.Empty(snapshot.quizCommands!);
        // The list must be written as an empty array and not as null or left out.
        Assert.Contains("\"quizCommands\":[]", snapshot.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void DisablingTheBridgeHidesAShownPanel()
    {
        var rig = new PetPanelRig();
        rig.Open();
        rig.Bridge.Enabled = false;
        // The hide payload goes out as the bridge is disabled. No step follows, and a disabled
        // bridge could not count on a later pass to send it.
        Assert.Equal(TownPetInput414.HidePayload, rig.Pushes[^1]);
        Assert.False(rig.Bridge.visible);
    }
}
