using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Game.Life;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Panels;

// The live training quiz: the host enters it, asks one command at a time by its own request number, may play a live
// programme between questions, and exits. The town holds the dog, shows every building, silences gulls and planes,
// and reports every question's outcome through the snapshot.
public partial class TownPetInput414
{
    /// <summary>One quiz message of the host.</summary>
    public sealed class QuizRequest454
    {
        public string op = "";
        public string command = "";
        public int request;
        public float volume = 0.85f;
    }

    /// <summary>Longest quiz message the host may send.</summary>
    public const int MaxQuizMessage = 512;

    public const string PickUpCommand = "叼起来";
    public const string PutDownCommand = "放下来";
    public const string BusyText = "小狗正在忙，请稍后进入";
    public const string NoCommandsText = "请先喂食并解锁至少一个训练动作";
    public const string NotInQuizText = "本题动作不在训练题库";
    public const string NoFrisbeeSpotText = "飞盘没有合适的落点，请重开本题";
    public const string PickUpFirstText = "请先完成叼起飞盘，再放下来";
    public const string UnfinishedText = "动作未正常结束，请重新开始";
    public const string UnconfirmedText = "动作未获确认，请重试";

    /// <summary>Training quiz running.</summary>
    public bool quizActive454;
    /// <summary>The open quiz command has actually started on the dog.</summary>
    public bool quizStarted454;
    /// <summary>Request number of the latest accepted or refused quiz command.</summary>
    public int quizRequest454;
    /// <summary>Request number of the latest finished quiz command.</summary>
    public int quizCompleted454;
    /// <summary>Label of the open quiz command, or empty.</summary>
    public string quizCommand454 = "";
    /// <summary>Refusal or failure text of the latest quiz command, or empty.</summary>
    public string quizError454 = "";
    /// <summary>The account client's local session when the quiz was entered.</summary>
    public string quizSession454 = "";
    /// <summary>Unscaled time when the open command was accepted or started.</summary>
    public float quizAt454;

    private bool subscribed454;

    /// <summary>A question is open: its request has not been completed.</summary>
    public bool QuestionOpen454 => quizRequest454 != quizCompleted454;

    /// <summary>
    /// The quiz labels the server allows now and the dog can perform ("睡觉" stands for the go-to-kennel command); empty
    /// without a state.
    /// </summary>
    public string[] QuizCommands454()
    {
        if (Account is not { State: { } state } account) return [];
        var dog = DogHome?.dog;
        if (dog == null) return [];
        var sameDay = account.SameFoodDay;
        return DogQuizActions454.Labels
            .Where(label => state.CommandReason(label, sameDay) == null
                            && dog.HasCommand(label == ZiroHome373.KennelCommand ? "睡觉" : label))
            .ToArray();
    }

    /// <summary>Host message: one quiz message (at most 512 characters).</summary>
    public void QuizControl(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > MaxQuizMessage) return;
        if (!JsonRecord.TryRead<QuizRequest454>(json, out var message)) return;
        message.op ??= "";
        message.command ??= "";
        if (message.op == "exit")
        {
            EndQuiz454();
            return;
        }
        if (!PanelVisible || Account is not { Connected: true } account) return;
        switch (message.op)
        {
            case "enter":
                Enter454(account);
                return;
            case "programmeStop":
                if (!quizActive454) return;
                if (Player is { } playing && playing.HostedRequest463 == message.request) playing.FinishHosted463("");
                nextPush = 0f;
                return;
            case "programme":
                if (!quizActive454) return;
                Programme454(message);
                return;
        }
        if (arrival!.BroadcastPlaying463 || !quizActive454 || message.op != "execute") return;
        Execute454(message);
    }

    private void Enter454(Session.TownAccountClient383 account)
    {
        if (quizActive454) return;
        quizError454 = "";
        var home = DogHome;
        if (account.NetworkBusy || (home?.WaitBeforeCommand414 ?? false)) quizError454 = BusyText;
        else if (QuizCommands454().Length == 0) quizError454 = NoCommandsText;
        else
        {
            account.CancelPendingCommand414(false);
            home?.PrepareUserCommand414(null);
            home?.PauseAutonomy();
            quizActive454 = true;
            if (home != null) home.LiveQuizHold454 = true;
            PineconeCoastalLife361.SetLiveQuizAudioSuppressed454(World, true);
            quizSession454 = account.localSession;
            quizCommand454 = "";
            quizRequest454 = quizCompleted454 = 0;
            quizStarted454 = false;
            account.buildings?.SetBroadcastVisible459(true);
            Player?.ResetHostedSession463();
            if (!subscribed454)
            {
                account.CommandStarted += QuizStarted454;
                subscribed454 = true;
            }
            Log.Info("DOG_QUIZ454 enter session=" + quizSession454);
        }
        nextPush = 0f;
    }

    private void Programme454(QuizRequest454 message)
    {
        if (QuestionOpen454 || (DogHome?.Busy ?? false)) return;
        var director = arrival!;
        if (Player == null)
        {
            try
            {
                director.broadcastDirector463 = TownLiveRehearsal460.CreateHosted463(director);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Log.Error("DOG_QUIZ454 programme_unavailable " + e.Message);
                return;
            }
        }
        Recording("0");
        Player!.BeginHosted463(message.command, message.request, message.volume);
        Log.Info("DOG_QUIZ454 programme request=" + message.request + " name=" + message.command);
        nextPush = 0f;
    }

    private void Execute454(QuizRequest454 message)
    {
        if (message.request <= quizRequest454 || QuestionOpen454) return;
        var command = message.command;
        var account = Account!;
        var home = DogHome;
        if (!DogQuizActions454.Labels.Contains(command))
        {
            RejectQuiz454(message.request, NotInQuizText);
            return;
        }
        if (account.State is { } state && state.CommandReason(command, account.SameFoodDay) is { } reason)
        {
            RejectQuiz454(message.request, reason);
            return;
        }
        if (command == PickUpCommand && !(home?.PrepareQuizFrisbee454() ?? false))
        {
            RejectQuiz454(message.request, NoFrisbeeSpotText);
            return;
        }
        if (command == PutDownCommand && !(home?.HoldingFrisbee444 ?? false))
        {
            RejectQuiz454(message.request, PickUpFirstText);
            return;
        }
        quizRequest454 = message.request;
        quizCommand454 = command;
        quizError454 = "";
        quizStarted454 = false;
        quizAt454 = Time.UnscaledTime;
        Log.Info("DOG_QUIZ454 request=" + quizRequest454 + " command=" + command);
        account.Interact(command);
        nextPush = 0f;
    }

    /// <summary>Closes a question at once with a refusal.</summary>
    public void RejectQuiz454(int request, string reason)
    {
        quizRequest454 = quizCompleted454 = request;
        quizStarted454 = false;
        quizCommand454 = "";
        quizError454 = reason;
        Log.Info("DOG_QUIZ454 rejected request=" + request + " reason=" + reason);
        nextPush = 0f;
    }

    /// <summary>The account client reports a started command: the open quiz command's start is recorded.</summary>
    public void QuizStarted454(string command)
    {
        if (!quizActive454 || command != quizCommand454) return;
        quizStarted454 = true;
        quizAt454 = Time.UnscaledTime;
        nextPush = 0f;
    }

    /// <summary>
    /// Every late pass: ends the quiz when the panel, the connection or the session went away, holds the dog, and
    /// closes the open question when it finished or ran out of time.
    /// </summary>
    public void TickQuiz454()
    {
        if (!quizActive454) return;
        var account = Account;
        if (!PanelVisible || account is not { Connected: true } || account.localSession != quizSession454)
        {
            EndQuiz454();
            return;
        }
        var home = DogHome;
        home?.PauseAutonomy();
        if (!QuestionOpen454) return;
        var busy = home?.Busy ?? false;
        if (!quizStarted454 || busy)
        {
            var limit = quizStarted454 ? DogQuizActions454.ExecutionSeconds(quizCommand454) : DogQuizActions454.StartSeconds;
            if (Time.UnscaledTime - quizAt454 <= limit) return;
            account.CancelPendingCommand414(false);
            home?.PrepareUserCommand414(null);
            quizCompleted454 = quizRequest454;
            quizError454 = quizStarted454 ? UnfinishedText : UnconfirmedText;
            quizCommand454 = "";
            Log.Info("DOG_QUIZ454 timeout request=" + quizRequest454 + " error=" + quizError454);
        }
        else
        {
            if (!string.IsNullOrEmpty(home?.LiveFailure479)) quizError454 = home.LiveFailure479;
            quizCommand454 = "";
            quizCompleted454 = quizRequest454;
            Log.Info("DOG_QUIZ454 completed request=" + quizCompleted454 + " error=" + quizError454);
        }
        nextPush = 0f;
    }

    /// <summary>Ends the quiz and puts back everything it held: programme, buildings, voices, dog hold, pending command.</summary>
    public void EndQuiz454()
    {
        if (!quizActive454) return;
        Player?.FinishHosted463("");
        var account = Account;
        account?.buildings?.SetBroadcastVisible459(false);
        quizActive454 = false;
        PineconeCoastalLife361.SetLiveQuizAudioSuppressed454(World, false);
        var home = DogHome;
        if (home != null) home.LiveQuizHold454 = false;
        if (subscribed454 && account != null) account.CommandStarted -= QuizStarted454;
        subscribed454 = false;
        account?.CancelPendingCommand414(false);
        home?.PrepareUserCommand414(null);
        quizRequest454 = quizCompleted454 = 0;
        quizCommand454 = "";
        quizError454 = "";
        if (PanelVisible) home?.BeginGreeting410();
        Log.Info("DOG_QUIZ454 exit");
        nextPush = 0f;
    }
}
