using Pinecone.Content.Residents;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

/// <summary>The town's resident crowd, at the buildings that stand.</summary>
public static class TownLifeAttachmentResidents
{
    public const string BuildingsName = "Resident buildings";

    /// <summary>
    /// Registers the crowd template, lists every building of the table with its identity and target objects, and attaches
    /// the crowd with the scene camera. Without a director the crowd lies at the scene's roots and follows the
    /// buildings by itself.
    /// </summary>
    public static TownResidents? AttachResidents(World world, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        CafeResidentsContent.Register(world);
        var holder = world.CreateObject(BuildingsName);
        var list = holder.AddComponent<ResidentBuildingList>();
        foreach (var b in TownBuildingTable.All)
        {
            var identity = world.FindByPath(b.IdentityPath, true);
            var target = world.FindByPath(b.TargetPath, true);
            if (identity == null || target == null) continue;
            list.buildings.Add(new ResidentBuilding(b.Id, identity, target.Transform));
        }
        var crowd = TownResidents.Attach(world, camera, list.buildings, null, null);
        // No director here: the crowd itself follows the buildings the session shows.
        if (crowd != null) crowd.followBuildings = true;
        return crowd;
    }
}
