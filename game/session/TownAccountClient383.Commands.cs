using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Session;

// Dog commands: every trained command needs the town server's grant. A command is checked against the state, queued,
// sent when the client is idle, and once a valid answer to the latest input grants it, handed to the dog home on a
// later frame through its interaction call, whose permission check passes only that one command.
public sealed partial class TownAccountClient383
{
    public const string EatCommand = "吃东西";
    public const string CommandUnavailableText = "这个指令暂时不可用";
    public const string CommandNotStartedText = "动作暂时无法开始，请重试";
    public const string ReceivedPrefix = "已收到：";
    public const string UnderstoodPrefix = "小狗听懂了：";
    public const string MakingRoomPrefix = "腾一点地方：";
    public const string AfterPoolSuffix = "，等它上岸后执行";
    public const string AfterGullSuffix = "，等它看完海鸥就做";
    public const string AfterSyncSuffix = "，同步后执行";
    public const string NotLearnedSuffix = " · 未学";

    /// <summary>The command waiting to be sent.</summary>
    private string? pendingCommand414;

    /// <summary>The command the server granted, waiting to be played.</summary>
    private string? authorizedCommand414;

    /// <summary>Raised with the command label when a granted command has started on the dog (during the client's update).</summary>
    public event Action<string>? CommandStarted;

    /// <summary>The public entry of a dog command (town interface, phone overlays, host pet panel): it only queues.</summary>
    public void Interact(string? command) => QueueCommand414(command);

    /// <summary>
    /// Checks a command against the account state and queues it for the server, cancelling older queued input (a pool
    /// swim is kept). Every outcome is a reply: the refusal text, or "已收到：" with the command and a note of what it
    /// waits for.
    /// </summary>
    public void QueueCommand414(string? command)
    {
        command ??= "";
        if (!Connected || State is not { } state)
        {
            Reply416(ReenterText);
            return;
        }
        if (!IsUnfedEat(command) && state.CommandReason(command, SameFoodDay) is { } reason)
        {
            Reply416(reason);
            Log.Info("DOG_INPUT414 rejected " + command + " reason=" + reason);
            return;
        }

        CancelPendingCommand414(true);
        pendingCommand414 = command;

        var dog = LiveHome;
        if (dog != null)
        {
            if (!dog.GullReaction412) dog.StopGreetingForCommand411();
            dog.PauseAutonomy();
            if (dog.PoolTrip442 && !dog.CanUpdateSwim456(command))
            {
                Reply416(ReceivedPrefix + command + AfterPoolSuffix);
                Log.Info("DOG_INPUT414 queued " + command);
                return;
            }
        }

        if (dog is { GullReaction412: true }) Reply416(ReceivedPrefix + command + AfterGullSuffix);
        else if (NetworkBusy) Reply416(ReceivedPrefix + command + AfterSyncSuffix);
        else Reply416(ReceivedPrefix + command);
        Log.Info("DOG_INPUT414 queued " + command);
    }

    /// <summary>
    /// Drops every queued input: the queued reaction key and approved plan (the dog's running reaction is cancelled,
    /// with <paramref name="preservePool"/> a pool swim is kept), the grant and the pending command. The input serial
    /// moves on, so an answer to older input grants nothing.
    /// </summary>
    public void CancelPendingCommand414(bool preservePool)
    {
        ClearReaction435(preservePool);
        authorizedCommand414 = null;
        inputSerial414++;
        pendingCommand414 = null;
    }

    /// <summary>
    /// The label of a command for display: " · 未学" follows it when the pet's right for it exists and is not learned;
    /// the command alone otherwise, also without a state.
    /// </summary>
    public string CommandLabel(string? command)
    {
        command ??= "";
        return FindRight(command) is { learned: false } ? command + NotLearnedSuffix : command;
    }

    /// <summary>
    /// Update pass, after the reaction dispatch: plays the granted command, or sends the pending one, or turns an
    /// unfed "吃东西" into a feed. Nothing while not connected, while a request is in flight or while the dog must wait.
    /// </summary>
    private void DispatchCommand414()
    {
        var dog = LiveHome;
        if (!Connected || NetworkBusy || State is not { } state || (dog?.WaitBeforeCommand414 ?? false)) return;
        var granted = authorizedCommand414 != null;
        var command = authorizedCommand414 ?? pendingCommand414;
        if (command == null) return;

        // The pool cannot take it now: it stays queued until the dog is out of the water.
        if (dog != null && dog.PoolTrip442 && !dog.CanUpdateSwim456(command)) return;

        var unfedEat = IsUnfedEat(command);
        if (!unfedEat && state.CommandReason(command, SameFoodDay) is { } reason)
        {
            CancelPendingCommand414(false);
            Reply416(reason);
            return;
        }

        if (unfedEat)
        {
            CancelPendingCommand414(false);
            dog?.PrepareUserCommand414(command);
            Feed();
            return;
        }

        if (!granted)
        {
            pendingCommand414 = null;
            dog?.PrepareUserCommand414(command);
            Send("command", JsonRecord.Write(new ActionBody { command = command }));
            return;
        }

        authorizedCommand414 = null;
        dog?.PrepareUserCommand414(command);
        bool started;
        grantedCommand = command;
        try
        {
            // A command the companion would refuse is a refusal here too, never "understood".
            started = dog != null && !dog.CompanionRefuses414(command) && dog.Interact(command);
        }
        finally
        {
            grantedCommand = null;
        }

        if (!started) Reply416(CommandNotStartedText);
        else if (dog!.PreparingTravel417) Reply416(MakingRoomPrefix + command);
        else Reply416(UnderstoodPrefix + command);
        Log.Info("DOG_INPUT414 started=" + (started ? "True" : "False") + " command=" + command);
        if (started) CommandStarted?.Invoke(command);
    }

    /// <summary>
    /// An accepted "command" answer to the latest input: an allowed answer grants its command, which plays on a later
    /// update; a refusal replies the server's reason.
    /// </summary>
    private void TakeCommandAnswer414(TownAccountResponse383 answer)
    {
        if (answer.allowed == true && !string.IsNullOrEmpty(answer.command))
        {
            authorizedCommand414 = answer.command;
            Reply416(ReceivedPrefix + answer.command);
            return;
        }
        // An allowed answer that names no command grants nothing, and says so.
        Reply416(answer.allowed != true && !string.IsNullOrEmpty(answer.reason) ? answer.reason : CommandUnavailableText);
    }

    /// <summary>Account reset: every queued or granted command and reaction goes, and so do the played reaction keys.</summary>
    private void CancelInputForReset414()
    {
        ClearReaction435(false);
        authorizedCommand414 = null;
        pendingCommand414 = null;
        playedReactions435.Clear();
    }

    /// <summary>The pet has eaten on the current server day.</summary>
    private bool PetAteToday => State?.pet is { fedToday: true } && SameFoodDay;

    /// <summary>"吃东西" while an adopted pet has not eaten today: it skips the right check and becomes a feed.</summary>
    private bool IsUnfedEat(string command) => command == EatCommand && HasPet && !PetAteToday;

    /// <summary>The pet's right that grants a command; going back to the kennel is granted by the sleep right.</summary>
    private TownAccountState383.Command? FindRight(string command)
    {
        var label = command == ZiroHome373.KennelCommand ? "睡觉" : command;
        foreach (var right in State?.pet?.commands ?? [])
            if (right != null && string.Equals(right.label, label, StringComparison.Ordinal))
                return right;
        return null;
    }

    /// <summary>The dog home, unless it is missing or destroyed.</summary>
    private ZiroHome373? LiveHome => home != null && !home.IsDestroyed ? home : null;
}
