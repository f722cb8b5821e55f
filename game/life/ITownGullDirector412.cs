using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Life;

/// <summary>
/// What the gull adapter asks of the town director: whether the town is unlocked, whether the bus-arrival cinematic
/// plays, the account client and the dog home held by the director's dog-home view.
/// </summary>
public interface ITownGullDirector412
{
    bool Unlocked { get; }
    bool Playing { get; }
    TownAccountClient383? Account { get; }
    ZiroHome373? Home { get; }
}
