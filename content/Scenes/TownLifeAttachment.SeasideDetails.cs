using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

/// <summary>The seafront props that follow the resident crowd's ready buildings.</summary>
public static class TownLifeAttachmentSeasideDetails
{
    /// <summary>Registers the template and gives the scene's crowd its copy; none without a crowd (the
    /// template objects are inactive, so only the scene's live crowd is found).</summary>
    public static TownSeasideDetails? AttachSeasideDetails(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SeasideDetailsContent.Register(world);
        var crowd = world.FindFirst<TownResidents>(false);
        return crowd == null ? null : TownSeasideDetails.Attach(crowd);
    }
}
