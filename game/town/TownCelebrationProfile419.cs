namespace Pinecone.Game.Town;

/// <summary>The authored celebration of a finished building (cannons, applause, chime); set on the director by the scene.</summary>
public sealed class TownCelebrationProfile419
{
}
