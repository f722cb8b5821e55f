using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Pet;
using Pinecone.Game.Review;

namespace Pinecone.Content.Scenes;

/// <summary>
/// The makers' review tools of the stand-alone dog home, on the dog-home view's object: the dog-home audit, the
/// terrace, window and road captures and the polish audit. Each stays idle unless its switch is on the command line.
/// </summary>
public static class ZiroHomeReviewAttachment
{
    public static void AttachTools(ZiroHomeView373 view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var o = view.SceneObject;
        o.AddComponent<ZiroHomeAudit373>();
        o.AddComponent<ZiroTerraceAudit374>();
        o.AddComponent<ZiroWindowAudit375>();
        o.AddComponent<ZiroRoadAudit377>();
        o.AddComponent<ZiroPolishAudit376>();
    }

    /// <summary>
    /// The town's other buildings round the home, as in the town (so the exterior catalogue finds every building it
    /// lists standing), and the catalogue itself.
    /// </summary>
    public static void AttachNeighbours(World world)
    {
        TownBuildingsBuilder.Others(world);
        TownLifeAttachment.AttachExteriorCatalog(world);
    }
}
