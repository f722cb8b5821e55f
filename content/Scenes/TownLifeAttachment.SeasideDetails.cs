using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

// The seafront props that follow the resident crowd's ready buildings.
public static partial class TownLifeAttachment
{
    /// <summary>
    /// Registers the template (the crowd loads its own copy when it is attached) and returns the scene crowd's copy;
    /// none without a crowd or without the content. Attaches nothing itself.
    /// </summary>
    public static TownSeasideDetails? AttachSeasideDetails(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Content().Contains(TownSeasideDetails.TemplatePath)) SeasideDetailsContent.Register(world);
        return world.FindFirst<TownResidents>(false)?.details;
    }
}
