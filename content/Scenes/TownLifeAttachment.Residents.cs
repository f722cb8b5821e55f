using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

// The town's resident crowd, at the buildings that stand.
public static partial class TownLifeAttachment
{
    /// <summary>
    /// Registers the crowd template. With a director in the scene the director creates the crowd when it is created
    /// and nothing more happens here; without one the crowd is attached at the scene's roots with the scene camera and
    /// the exterior catalogue's building references, and follows the buildings by itself.
    /// </summary>
    public static TownResidents? AttachResidents(World world, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        CafeResidentsContent.Register(world);
        if (world.FindFirst<Pinecone.Game.Town.TownArrival388>(true) != null) return null;
        // The exterior catalogue holds the town's building references (attached with the water before the crowd).
        var catalogue = world.FindFirst<PineconeExteriorCatalog368>(true);
        var buildings = catalogue?.ResidentBuildings.ToList() ?? [];
        var crowd = TownResidents.Attach(world, camera, buildings, null, null);
        if (crowd != null) crowd.followBuildings = true;
        return crowd;
    }
}
