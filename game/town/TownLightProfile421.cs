namespace Pinecone.Game.Town;

/// <summary>The authored light construction of a ceremony; when the director holds one, ceremonies grow in light.</summary>
public sealed class TownLightProfile421
{
}
