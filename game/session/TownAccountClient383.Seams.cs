namespace Pinecone.Game.Session;

// Where the client's later concerns plug in. Each is an optional partial method: until a concern implements it, the
// call compiles away. Implement one in the concern's own file (e.g. TownAccountClient383.Commands.cs) with the same
// signature; the callers and their order are fixed here and in the protocol, session and main files.
public sealed partial class TownAccountClient383
{
    // ---- dog commands and reactions

    /// <summary>Update pass, before the command dispatch: starts or sends at most one queued reaction.</summary>
    partial void DispatchReaction435();

    /// <summary>Update pass: plays or sends at most one queued command.</summary>
    partial void DispatchCommand414();

    /// <summary>
    /// Account reset: cancel queued and granted commands and reactions (the dog's running reaction too, a pool swim
    /// not kept) and forget the played reaction keys. The reset raises the input serial itself.
    /// </summary>
    partial void CancelInputForReset414();

    /// <summary>An accepted "reaction" answer whose input serial is unchanged: take or refuse the reaction plan.</summary>
    partial void TakeReactionAnswer435(TownAccountResponse383 answer, string? signature);

    /// <summary>An accepted "command" answer whose input serial is unchanged: take or refuse the command grant.</summary>
    partial void TakeCommandAnswer414(TownAccountResponse383 answer);

    // ---- the pet projection

    /// <summary>Creation: record the dog's renderers and the enabled flag each had.</summary>
    partial void CachePetRenderers510();

    /// <summary>Puts the pet state onto the dog home: late pass, every accepted answer, every reset.</summary>
    partial void ProjectPet();

    /// <summary>Account reset: no pending meal, and the meal state not yet applied.</summary>
    partial void ForgetMeal415();

    /// <summary>An accepted feed whose state says the pet has eaten today: the dog is shown eating.</summary>
    partial void MarkMealPending415();

    // ---- affairs, recruitment and history

    /// <summary>Every accepted answer, after the status has become the wallet label: keep its history page and recruitment.</summary>
    partial void ApplyAffairsResponse459(string path, TownAccountResponse383 answer);

    /// <summary>Account reset: forget the recruitment id, the recruitment and the history page.</summary>
    partial void ForgetAffairs459();
}
