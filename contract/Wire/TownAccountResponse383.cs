namespace Pinecone.Contract.Wire;

/// <summary>The envelope of every town server answer; each path fills only the fields it needs.</summary>
public sealed class TownAccountResponse383
{
    public TownAccountState383? state;
    /// <summary>The approved reaction plan ("reaction").</summary>
    public DogReaction435? reaction;
    /// <summary>One recruitment ("recruitment", "recruit-select").</summary>
    public TownRecruitment459? recruitment;
    /// <summary>One page of the record history ("history").</summary>
    public TownHistory459? history;
    /// <summary>The server clock, an invariant date-time taken as UTC.</summary>
    public string? serverTime;
    /// <summary>"yyyy-MM-dd" of the server clock at UTC+8.</summary>
    public string? serverDay;
    public string? error;
    /// <summary>Why a command was refused ("command").</summary>
    public string? reason;
    /// <summary>The granted command label ("command").</summary>
    public string? command;
    public string? code;
    /// <summary>Whether the command was granted ("command"); left out of every other answer.</summary>
    public bool? allowed;
}
