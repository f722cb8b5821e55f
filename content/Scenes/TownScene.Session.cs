using Pinecone.Content.Garden;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Content.Scenes;

// The session object: the building visibility with every group bound, and the account client.
public static partial class TownScene
{
    /// <summary>
    /// The session object, built inactive so that the account client reads its scene fields when it is activated: the
    /// visibility with one group per building (its root) and one per shared scenery, then the account client with the
    /// visibility, the dog home and the kennel.
    /// </summary>
    private static (TownBuildingVisibility382, TownAccountClient383) Session(World world, IReadOnlyList<BuiltBuilding> buildings,
        IReadOnlyDictionary<string, SceneObject> shared, GardenBuild garden, ZiroHome373 home)
    {
        var session = world.CreateObject(SessionName);
        session.SetActive(false);
        var visibility = session.AddComponent<TownBuildingVisibility382>();
        visibility.buildings = buildings
            .Select(b => (TownBuildingVisibility382.BuildingGroup?)new TownBuildingVisibility382.BuildingGroup { id = b.Building.Id, roots = [b.Root] })
            .ToList();
        visibility.shared = TownSharedSceneryTable.All
            .Select(s => (TownBuildingVisibility382.SharedGroup?)new TownBuildingVisibility382.SharedGroup
            {
                requiredBuildingIds = [.. s.RequiredBuildingIds],
                roots = [shared[s.Name]],
                anyOwner = s.AnyOwner,
            })
            .ToList();

        var account = session.AddComponent<TownAccountClient383>();
        account.buildings = visibility;
        account.home = home;
        account.kennelObjects = [garden.Kennel];
        session.SetActive(true);
        return (visibility, account);
    }
}
