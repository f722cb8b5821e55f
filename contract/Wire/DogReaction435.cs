namespace Pinecone.Contract.Wire;

/// <summary>
/// A reaction plan the town server returns when it approves a free dog reaction: the reaction ids to play, in order.
/// Read from the server's answer by field name.
/// </summary>
public sealed class DogReaction435
{
    /// <summary>Plan format version; only 1 is valid.</summary>
    public int version;

    /// <summary>The server understood the player's input.</summary>
    public bool understood;

    /// <summary>The server's word for the dog's mood; informational only.</summary>
    public string? emotion;

    /// <summary>"low" makes the dog home play the plan quietly; any other value (or none) is ordinary.</summary>
    public string? energy;

    /// <summary>The reaction ids to play, in order.</summary>
    public string[]? actions;
}
