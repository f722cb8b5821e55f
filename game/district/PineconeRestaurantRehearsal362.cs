using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// The restaurant rehearsal preview that sits in the town scene. The town director switches it off when it is
/// created; its staging comes with the district review world.
/// </summary>
public class PineconeRestaurantRehearsal362 : Component
{
}
