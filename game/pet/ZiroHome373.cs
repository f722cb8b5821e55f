using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Stand-in: only the members the account client uses, with their safest behaviour. The dog home's own work
// (autonomy, commands, meals, greetings, reactions, fixtures) fills this class in later; extend it, do not replace it.

/// <summary>The dog's home garden: the part the account client talks to when it takes the dog into account mode.</summary>
public partial class ZiroHome373 : Component
{
    /// <summary>Autonomy on: the dog may start outings on its own.</summary>
    public bool automatic = true;

    /// <summary>Account mode: set by the account client at its creation; a player command then needs <see cref="accountPermission"/>.</summary>
    public bool accountControlled;

    /// <summary>Account mode's permission check of player commands; none outside account mode.</summary>
    public Func<string, bool>? accountPermission;

    /// <summary>Receives every player-facing text of the dog home; without a sink the texts are dropped.</summary>
    public Action<string>? commandFeedback417;

    /// <summary>A greeting runs (the stand-in only keeps the flag that <see cref="BeginGreeting410"/> sets).</summary>
    public bool Greeting410 { get; private set; }

    /// <summary>The attention loop after a greeting runs; the stand-in never starts one.</summary>
    public bool AttentionLoop411 { get; private set; }

    /// <summary>The player opened the dog view: the stand-in marks a greeting as running.</summary>
    public void BeginGreeting410() => Greeting410 = true;

    /// <summary>Ends a greeting or attention loop so that a command can run.</summary>
    public void StopGreetingForCommand411()
    {
        if (!Greeting410 && !AttentionLoop411) return;
        Greeting410 = false;
        AttentionLoop411 = false;
    }

    /// <summary>Stops the dog's own decisions until <c>ResumeAutonomy</c>.</summary>
    public void PauseAutonomy() => automatic = false;

    /// <summary>The account was cleared: the dog stops what it does and waits without autonomy (account mode only).</summary>
    public void SuspendAccount()
    {
        if (!accountControlled) return;
        automatic = false;
    }
}
