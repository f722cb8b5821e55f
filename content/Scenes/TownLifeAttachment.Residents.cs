using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

/// <summary>The town's resident crowd, at the buildings that stand.</summary>
public static class TownLifeAttachmentResidents
{
    /// <summary>
    /// Registers the crowd template and attaches the crowd with the scene camera and the exterior catalogue's building
    /// references. Without a director the crowd lies at the scene's roots and follows the
    /// buildings by itself.
    /// </summary>
    public static TownResidents? AttachResidents(World world, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        CafeResidentsContent.Register(world);
        // The exterior catalogue holds the town's building references (attached with the water before the crowd).
        var catalogue = world.FindFirst<PineconeExteriorCatalog368>(true);
        var buildings = catalogue?.ResidentBuildings.ToList() ?? [];
        var crowd = TownResidents.Attach(world, camera, buildings, null, null);
        // No director here: the crowd itself follows the buildings the session shows.
        if (crowd != null) crowd.followBuildings = true;
        return crowd;
    }
}
