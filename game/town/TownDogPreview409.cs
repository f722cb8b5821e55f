using Pinecone.Engine;

namespace Pinecone.Game.Town;

/// <summary>The dog preview studio that renders the adoption cards' dog (scene).</summary>
public class TownDogPreview409 : Component
{
}
