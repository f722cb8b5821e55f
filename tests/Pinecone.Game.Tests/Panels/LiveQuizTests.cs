/*
 * Tests the live quiz that the host app runs through the pet panel: entering and leaving, asking
 * the dog for commands, and closing questions that are refused or take too long. Entered supplies
 * a rig already in the quiz, also for the programme tests. A question is open while
 * quizCompleted454 is behind quizRequest454 and closes when the two are equal, with the reason, if
 * there is one, in quizError454. Most tests send messages, but the time limits are tested by
 * writing the bridge's fields directly.
 */
using Pinecone.Engine.Net;
using Pinecone.Game.Panels;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;

namespace Pinecone.Game.Tests.Panels;

public class LiveQuizTests
{
    /// <summary>A rig whose server allows every command and answers syncs with the fixture's state.</summary>
    internal static PetPanelRig Entered(bool programmes = false)
    {
        var rig = new PetPanelRig(programmes: programmes);
        // Every command the tests expect to be performed needs its right in this list; the quiz
        // refuses to start when no command can be performed.
        var state = SessionRig.Answer(AccountFixtures.State(AccountFixtures.Rights("坐下=lu", "握手=lu", "放下来=lu")));
        rig.Open(state);
        rig.Session.Http.Handler = r =>
        {
            // A command is answered with its own name, while other paths get the same fixed state,
            // so a sync during a test changes nothing.
            var path = SentRequests.PathOf(r);
            if (path == "command")
            {
                var body = Engine.Json.JsonRecord.Read<ActionBody>(r.Body);
                return HttpResult.Answer(200, SentRequests.CommandAnswer(true, body?.command));
            }
            return HttpResult.Answer(200, state);
        };
        rig.Quiz("enter");
        // Checked here so that a test built on this rig fails with the quiz's own error and not at
        // some later assertion.
        Assert.True(rig.Bridge.quizActive454, "quiz entered: " + rig.Bridge.quizError454);
        return rig;
    }

    [Fact]
    public void EnteringHoldsTheDogShowsEveryBuildingAndExitingPutsItAllBackWithAGreeting()
    {
        var rig = Entered();
        Assert.True(rig.Dog.LiveQuizHold454);
        Assert.Contains("坐下", rig.Bridge.QuizCommands454());
        Assert.False(rig.Dog.automatic);
        rig.Quiz("exit");
        Assert.False(rig.Bridge.quizActive454);
        Assert.False(rig.Dog.LiveQuizHold454);
        Assert.Equal(0, rig.Bridge.quizRequest454);
        // Either flag will do, since the greeting may be at a different stage when it is read.
        Assert.True(rig.Dog.Greeting410 || rig.Dog.Focused410, "the greeting starts while the panel shows");
    }

    [Fact]
    public void HidingThePanelEndsTheQuizWithoutAGreeting()
    {
        var rig = Entered();
        // The menu takes the panel's place. The quiz notices this on the next step, and with the
        // panel gone no greeting follows.
        rig.Director.menu405 = Game.Town.TownArrival388.Menu405.Tasks;
        rig.Step();
        Assert.False(rig.Bridge.quizActive454);
        Assert.False(rig.Dog.LiveQuizHold454);
        Assert.False(rig.Dog.Greeting410);
    }

    [Fact]
    public void EnterIsRefusedWhileTheDogEatsOrWithoutAnyPerformableCommand()
    {
        var rig = new PetPanelRig();
        rig.Open();
        // The meal must be under way before the enter message, because the refusal is decided when
        // that message arrives.
        rig.Dog.mealInProgress412 = true;
        rig.Quiz("enter");
        Assert.False(rig.Bridge.quizActive454);
        Assert.Equal(TownPetInput414.BusyText, rig.Bridge.quizError454);

        var none = new PetPanelRig();
        // The only right here is "l", without the "u" that Entered gives, and that isn't enough to
        // perform the command.
        none.Open(SessionRig.Answer(AccountFixtures.State(AccountFixtures.Rights("坐下=l"))));
        none.Quiz("enter");
        Assert.False(none.Bridge.quizActive454);
        Assert.Equal(TownPetInput414.NoCommandsText, none.Bridge.quizError454);
    }

    [Fact]
    public void AnExecutedCommandIsSentOnceStartsAndCompletes()
    {
        var rig = Entered();
        rig.Quiz("execute", "坐下", 1);
        Assert.Equal(1, rig.Bridge.quizRequest454);
        Assert.Equal("坐下", rig.Bridge.quizCommand454);
        // Stops as soon as the question completes. The limit of 600 steps keeps a stuck command
        // from looping forever and lets the next assertion report it.
        for (var i = 0; i < 600 && rig.Bridge.quizCompleted454 != 1; i++) rig.Step();
        Assert.Equal(1, rig.Bridge.quizCompleted454);
        Assert.True(rig.Bridge.quizStarted454);
        Assert.Equal("", rig.Bridge.quizError454);
        // Only one command request may go out, however many steps the action took.
        Assert.Single(rig.Session.Http.Paths(), p => p == "command");
    }

    /// <summary>
    /// The first label is not a quiz command at all. The second has its right in Entered but is
    /// refused because the dog must be picked up first.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "不存在的动作", 3, TownPetInput414.NotInQuizText },
        { "放下来", 4, TownPetInput414.PickUpFirstText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedQuestionClosesAtOnceWithItsReason(string command, int request, string reason)
    {
        var rig = Entered();
        rig.Quiz("execute", command, request);
        Assert.Equal(request, rig.Bridge.quizRequest454);
        // No step has run, so the question was opened and closed by the same message.
        Assert.Equal(request, rig.Bridge.quizCompleted454);
        Assert.Equal(reason, rig.Bridge.quizError454);
    }

    [Fact]
    public void OldRepeatedOrOverlappingQuestionsAreDropped()
    {
        var rig = Entered();
        // Request numbers must rise, and 0 is not above the starting value of 0.
        rig.Quiz("execute", "坐下", 0);
        Assert.Equal(0, rig.Bridge.quizRequest454);
        rig.Quiz("execute", "不存在的动作", 5);
        // Number 5 was used up by the refused question, so a valid command under the same number
        // changes neither the error nor the command.
        rig.Quiz("execute", "坐下", 5);
        Assert.Equal(TownPetInput414.NotInQuizText, rig.Bridge.quizError454);
        Assert.Equal("", rig.Bridge.quizCommand454);
        rig.Quiz("execute", "坐下", 6);
        rig.Quiz("execute", "坐下", 7); // 6 is still open
        Assert.Equal(6, rig.Bridge.quizRequest454);
    }

    /// <summary>
    /// Each limit is tried a tenth of a second before and after. A command that hasn't started gets
    /// 25 seconds; a started one gets 45, 90 or 180, depending on the command.
    /// </summary>
    public static TheoryData<bool, string, float, bool, string> Timeouts => new()
    {
        { false, "坐下", 24.9f, false, "" },
        { false, "坐下", 25.1f, true, TownPetInput414.UnconfirmedText },
        { true, "坐下", 44.9f, false, "" },
        { true, "坐下", 45.1f, true, TownPetInput414.UnfinishedText },
        { true, "吃东西", 89.9f, false, "" },
        { true, "吃东西", 90.1f, true, TownPetInput414.UnfinishedText },
        { true, "游泳", 179.9f, false, "" },
        { true, "游泳", 180.1f, true, TownPetInput414.UnfinishedText },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void AnOpenQuestionTimesOutJustAfterItsLimit(bool started, string command, float elapsed, bool closed, string error)
    {
        var rig = Entered();
        var bridge = rig.Bridge;
        bridge.quizRequest454 = 9;
        // One behind the request, which makes question 9 an open one.
        bridge.quizCompleted454 = 8;
        bridge.quizCommand454 = command;
        bridge.quizStarted454 = started;
        rig.Dog.dog!.busy = started; // a started command is still running
        // Moves the question's start into the past, so a single tick sees the elapsed time without
        // running the world for minutes.
        bridge.quizAt454 = rig.World.Time.UnscaledTime - elapsed;
        bridge.TickQuiz454();
        // Closing means that the completed number has caught up; before the limit it must still be
        // 8 and the error empty.
        Assert.Equal(closed, bridge.quizCompleted454 == 9);
        Assert.Equal(error, bridge.quizError454);
    }

    [Theory]
    [InlineData("游泳", 180f)]
    [InlineData("喝水", 90f)]
    [InlineData("回狗舍睡觉", 90f)]
    [InlineData("吃东西", 90f)]
    [InlineData("坐下", 45f)]
    [InlineData("装晕", 45f)]   // a "pretend" stage
    [InlineData("蹭屁股", 45f)] // the "scoot" stage
    public void ExecutionLimitsFollowTheCommandsScene(string command, float seconds)
        => Assert.Equal(seconds, DogQuizActions454.ExecutionSeconds(command));

    [Fact]
    public void TheQuizListsEveryCatalogueActionAndTheKennel()
    {
        // Changes with the catalogue: an action added there raises this count, and the kennel has
        // to stay last.
        Assert.Equal(86, DogQuizActions454.Labels.Count);
        Assert.Equal("回狗舍睡觉", DogQuizActions454.Labels[^1]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void MalformedOrOversizedQuizMessagesAreDropped(string text)
    {
        var rig = new PetPanelRig();
        rig.Open();
        rig.Send("QuizControl", text);
        // This one is valid JSON with a known op and is dropped for its length alone. The quiz
        // stays off without an error, since a dropped message gets no answer.
        rig.Send("QuizControl", "{\"op\":\"enter\",\"command\":\"" + new string('x', 500) + "\"}");
        Assert.False(rig.Bridge.quizActive454);
        Assert.Equal("", rig.Bridge.quizError454);
    }
}
