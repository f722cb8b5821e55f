using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.District;
using Pinecone.Game.Pet;

namespace Pinecone.Content.Review.Restaurant;

/// <summary>What the restaurant rehearsal scene holds, for tests.</summary>
public sealed record RestaurantRehearsalBuild(
    Camera Camera,
    PineconeNaturalFreeCamera FreeCamera,
    PineconeBuildingUseLabels Labels,
    PineconeRestaurantRehearsal362 Rehearsal,
    IReadOnlyList<BuiltBuilding> Buildings);

/// <summary>
/// The review scene "Pinecone_FamilyRestaurant_Rehearsal": the town's buildings on a graybox seafront with the sea to
/// the south, the free camera over the scene camera, use labels over the buildings round the family restaurant B12
/// (carrier PB-26) and the restaurant rehearsal preview with its exterior entry in front of B12. The town scene carries
/// the same preview through <see cref="Attach"/>, where the director switches it off.
/// </summary>
public static class RestaurantRehearsalScene
{
    public const string Name = "Pinecone_FamilyRestaurant_Rehearsal";
    public const string CameraName = "Main Camera";
    public const string FreeCameraName = "Free camera";
    public const string RehearsalName = "Restaurant rehearsal";
    public const string EntryName = "Family Table exterior entry";
    public const string BadgesName = "Review building badges";

    /// <summary>The exterior entry: in front of B12 on the plaza side, heading north towards it.</summary>
    public static readonly Vector3 EntryPosition = new(56f, 0f, -191f);

    /// <summary>Buildings within this distance of B12 carry a use label.</summary>
    public const float LabelRadius = 70f;

    public static void Build(World world) => Create(world);

    public static RestaurantRehearsalBuild Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kit = GrayboxKit.Of(world);
        var ground = world.CreateObject("Seafront ground");
        kit.Box(ground, "Land", new Vector3(20f, -0.1f, -110f), new Vector3(460f, 0.2f, 220f), kit.Paint("Island grass", GrayboxKit.Rgb(110, 158, 80)));
        kit.Box(ground, "Promenade", new Vector3(20f, 0.02f, -218f), new Vector3(460f, 0.06f, 12f), kit.Paint("Review paving", GrayboxKit.Rgb(214, 206, 190)));
        kit.Box(ground, "Plaza street", new Vector3(20f, 0.02f, -196f), new Vector3(460f, 0.06f, 8f), kit.Paint("Road", GrayboxKit.Rgb(96, 96, 100)));
        kit.Box(ground, "Beach", new Vector3(20f, -0.05f, -238f), new Vector3(460f, 0.1f, 28f), kit.Paint("Beach sand", GrayboxKit.Rgb(226, 208, 160)));
        SceneParts.Sea(world.CreateObject("Sea"), new Vector3(20f, 0f, -500f), 600f);
        var buildings = TownBuildingsBuilder.Others(world);

        var sun = SceneParts.Sun(world, new Vector3(0f, 120f, 0f));
        SceneParts.Daylight(world, sun, 700f, 3200f);
        var camera = SceneParts.Camera(world, CameraName, new Vector3(24f, 60f, -280f), new Vector3(24f, 4f, -208f), 40f, 0.3f, 2200f);

        var holder = world.CreateObject(FreeCameraName);
        holder.SetActive(false);
        var free = holder.AddComponent<PineconeNaturalFreeCamera>();
        free.viewCamera = camera;
        free.pipeline = new PipelineSettings();
        holder.SetActive(true);

        var labels = Labels(world, camera, buildings);
        var rehearsalObject = world.CreateObject(RehearsalName);
        var entry = GrayboxKit.Node(world, rehearsalObject, EntryName, EntryPosition);
        var rehearsal = Attach(rehearsalObject, free);
        rehearsal.exteriorEntry = entry.Transform;
        return new RestaurantRehearsalBuild(camera, free, labels, rehearsal, buildings);
    }

    /// <summary>
    /// Adds the preview to <paramref name="holder"/> with the recipe and route books, the free camera it borrows and, when
    /// the holder has one, its exterior entry child; registers the staging template.
    /// </summary>
    public static PineconeRestaurantRehearsal362 Attach(SceneObject holder, PineconeNaturalFreeCamera? free)
    {
        ArgumentNullException.ThrowIfNull(holder);
        FamilyRestaurantTemplate.Register(holder.World);
        var rehearsal = holder.AddComponent<PineconeRestaurantRehearsal362>();
        rehearsal.recipeData = RestaurantBooks.ReadRecipes();
        rehearsal.routeData = RestaurantBooks.ReadRoutes();
        rehearsal.townCamera = free;
        rehearsal.exteriorEntry = holder.Find(EntryName)?.Transform;
        return rehearsal;
    }

    // Use labels over the buildings near B12: id, the restaurant's carrier code, and each building's name.
    private static PineconeBuildingUseLabels Labels(World world, Camera camera, IReadOnlyList<BuiltBuilding> buildings)
    {
        var parent = world.CreateObject(BadgesName);
        Font? font = world.Gui().Skin.Font;
        var restaurant = TownBuildingTable.Find(PineconeRestaurantRehearsal362.StagingBuilding)!.Box.Center;
        var labels = parent.AddComponent<PineconeBuildingUseLabels>();
        labels.viewCamera = camera;
        labels.entries = buildings
            .Where(b => Vector2.Distance(new Vector2(b.Building.Box.Center.X, b.Building.Box.Center.Z), new Vector2(restaurant.X, restaurant.Z)) <= LabelRadius)
            .OrderBy(b => b.Building.Id == PineconeRestaurantRehearsal362.StagingBuilding ? 0 : 1)
            .ThenBy(b => b.Building.Id, StringComparer.Ordinal)
            .Select(b =>
            {
                var anchor = new Vector3(b.Building.Box.Center.X, b.Building.Box.Max.Y + 2f, b.Building.Box.Center.Z);
                var e = PineconeBuildingUseLabels.Create(b.Building.Id, b.Root.Transform, anchor, parent, font);
                e.functionCode = b.Building.Id == PineconeRestaurantRehearsal362.StagingBuilding ? PineconeRestaurantRehearsal362.StagingCarrier : "";
                e.purpose = b.Building.Name;
                return e;
            }).ToArray();
        return labels;
    }
}
