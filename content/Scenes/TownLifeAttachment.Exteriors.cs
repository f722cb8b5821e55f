using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Life;
using Pinecone.Game.Town;

namespace Pinecone.Content.Scenes;

// The exterior catalogue: the catalogue JSON, the 94 building references and the exterior locators.
public static partial class TownLifeAttachment
{
    /// <summary>
    /// Adds <see cref="PineconeExteriorCatalog368"/> to the director's object (or to a new object when the scene has no
    /// director), binds every building of the table by its identity and body, makes a focus point for each locator
    /// and reads the catalogue text from the application's assets (left unset when the file is absent).
    /// </summary>
    public static PineconeExteriorCatalog368 AttachExteriorCatalog(World world, string? catalogText = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var director = world.FindFirst<TownArrival388>(true);
        var host = world.CreateObject(TownExteriorLocatorTable.CatalogObjectName, director?.SceneObject);
        host.SetActive(false);
        var catalog = host.AddComponent<PineconeExteriorCatalog368>();
        catalog.data = catalogText ?? ReadAsset();

        var references = new List<PineconeExteriorCatalog368.PhysicalReference>();
        foreach (var building in TownBuildingTable.All)
        {
            references.Add(new PineconeExteriorCatalog368.PhysicalReference
            {
                id = building.Id,
                identity = world.FindByPath(building.IdentityPath, true)?.Transform,
                target = world.FindByPath(building.TargetPath, true)?.Transform,
            });
        }
        catalog.buildings = [.. references];

        var focusParent = GrayboxKit.Node(world, host, TownExteriorLocatorTable.LocatorsName, System.Numerics.Vector3.Zero);
        var locators = new List<PineconeExteriorCatalog368.Locator>();
        foreach (var entry in TownExteriorLocatorTable.All)
        {
            var building = TownBuildingTable.Find(entry.PhysicalId);
            var target = building == null ? null : world.FindByPath(building.TargetPath, true)?.Transform;
            Transform? focus = null;
            if (building != null)
            {
                var at = building.TargetPosition + building.Front * entry.FocusDistance + new System.Numerics.Vector3(0f, entry.FocusHeight, 0f);
                focus = world.CreateObject(entry.Id + " focus", focusParent).Transform;
                focus.Position = at;
            }
            locators.Add(new PineconeExteriorCatalog368.Locator
            {
                id = entry.Id,
                physicalId = entry.PhysicalId,
                label = entry.Label,
                kind = entry.Kind,
                target = target,
                focus = focus,
            });
        }
        catalog.locators = [.. locators];
        host.SetActive(true);
        return catalog;
    }

    /// <summary>The catalogue text shipped beside the application; null when it is not there or cannot be read.</summary>
    public static string? ReadAsset()
    {
        var path = Path.Combine(AppContext.BaseDirectory, TownExteriorLocatorTable.CatalogAsset);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
