namespace Pinecone.Game.Session;

// Where the client's later concerns plug in. Each is an optional partial method: until a concern implements it, the
// call compiles away. Implement one in the concern's own file (e.g. TownAccountClient383.Commands.cs) with the same
// signature; the callers and their order are fixed here and in the protocol, session and main files.
public sealed partial class TownAccountClient383
{
    // ---- affairs, recruitment and history

    /// <summary>Every accepted answer, after the status has become the wallet label: keep its history page and recruitment.</summary>
    partial void ApplyAffairsResponse459(string path, TownAccountResponse383 answer);

    /// <summary>Account reset: forget the recruitment id, the recruitment and the history page.</summary>
    partial void ForgetAffairs459();
}
