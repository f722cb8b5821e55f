namespace Pinecone.Game.Pet;

/// <summary>
/// One dog action of the catalogue: the command label that names it, the clip that performs it
/// and the facts that decide how the companion plays it. Immutable once built.
/// </summary>
public sealed class ZiroAction371
{
    /// <summary>The command label; unique in the catalogue.</summary>
    public readonly string name;

    /// <summary>Clip that performs the action; its animator state is this name with "." replaced by "_".</summary>
    public readonly string clip;

    /// <summary>Display group of the dog playground.</summary>
    public readonly string group;

    /// <summary>Posture taken before the clip plays: "stand", "sit", "lie" or "sleep".</summary>
    public readonly string posture;

    /// <summary>Further names that find the action, separated by "|"; may be empty.</summary>
    public readonly string aliases;

    /// <summary>How many clip lengths the action plays (1, 2 or 3).</summary>
    public readonly int cycles;

    /// <summary>The dog keeps the clip's end pose instead of returning to its resting loop.</summary>
    public readonly bool hold;

    /// <summary>The clip moves the dog across the ground.</summary>
    public readonly bool travel;

    /// <summary>The clip turns the dog in place.</summary>
    public readonly bool turn;

    public ZiroAction371(string name, string clip, string group, string posture, bool hold, int cycles, bool travel, bool turn, string aliases)
    {
        this.name = name;
        this.clip = clip;
        this.group = group;
        this.posture = posture;
        this.hold = hold;
        this.cycles = cycles;
        this.travel = travel;
        this.turn = turn;
        this.aliases = aliases;
    }

    /// <summary>The pieces of <see cref="aliases"/> split at every "|", as they stand (empty pieces included).</summary>
    internal string[] AliasPieces() => aliases.Split('|');

    public override string ToString() => name;
}
