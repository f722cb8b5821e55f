namespace Pinecone.Game.Town;

/// <summary>The story shots' venue catalogue.</summary>
public sealed class TownStoryPresentation497
{
    /// <summary>One venue of a story shot.</summary>
    public sealed class Venue
    {
        public string id = "";
        public string name = "";
    }
}
