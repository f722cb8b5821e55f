using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review.TaskEntries;

/// <summary>What the task-entry review scene holds, for tests.</summary>
public sealed record TaskEntryReviewBuild(Camera Camera, PineconeTaskEntryPanel Panel, IReadOnlyList<PineconeTaskEntry> Entries);

/// <summary>
/// The review scene "Pinecone_TaskEntries_Review": graybox stand-ins of the task-entry buildings, the main street's
/// three along a street in front and the health-education district's six across a square behind, each carrier
/// with its entry, a pad at the interaction point and the queue's slots; the sun, the main camera over the street
/// and the task panel, which floats a marker over every entry.
/// </summary>
public static class TaskEntryReviewScene
{
    public const string Name = "Pinecone_TaskEntries_Review";
    public const string RootName = "Task_Entry_Review";

    private const float MainStreetZ = 0f;
    private const float HealthZ = 44f;
    private const float MainStreetSpacing = 19f;
    private const float HealthSpacing = 20f;

    public static readonly Vector3 CameraPosition = new(-9f, 50f, -35f);
    public static readonly Vector3 CameraTarget = new(-9f, 0f, 20f);

    public static void Build(World world) => Create(world);

    public static TaskEntryReviewBuild Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject(RootName);
        kit.Box(root, "Ground", new Vector3(-20f, -0.1f, 30f), new Vector3(260f, 0.2f, 180f), kit.Paint("Review ground", GrayboxKit.Rgb(176, 186, 164)));
        kit.Box(root, "Main street", new Vector3(-20f, 0.02f, -14f), new Vector3(200f, 0.06f, 8f), kit.Paint("Review road", GrayboxKit.Rgb(128, 128, 132)));
        kit.Box(root, "Health square", new Vector3(-20f, 0.02f, 24f), new Vector3(200f, 0.06f, 16f), kit.Paint("Review paving", GrayboxKit.Rgb(214, 206, 190)));

        var entries = new List<PineconeTaskEntry>();
        entries.AddRange(Row(kit, root, "ZD-05_Main_Street", TaskEntryTable.MainStreet, MainStreetZ, MainStreetSpacing, GrayboxKit.Rgb(222, 170, 120)));
        entries.AddRange(Row(kit, root, "ZD-03_Health_Education", TaskEntryTable.HealthEducation, HealthZ, HealthSpacing, GrayboxKit.Rgb(150, 186, 214)));

        var sun = SceneParts.Sun(world, new Vector3(0f, 60f, 0f));
        SceneParts.Daylight(world, sun, 120f, 700f);
        // Steep enough that the back row's markers stand above the panel that opens at the lower left, and a little left
        // of the rows' middle so that the front row's stand right of it; both rows across the view with a margin.
        var camera = SceneParts.Camera(world, PineconeTaskEntryPanel.MainCameraName, CameraPosition, CameraTarget, 50f, 0.3f, 600f);
        // A lens that keeps the width of the view (79° across), so a portrait window still shows every building.
        camera.UsePhysicalProperties = true;
        camera.SensorSize = new Vector2(36f, 20.25f);
        camera.FocalLength = 21.7f;
        camera.GateFit = CameraGateFit.Horizontal;
        var panel = TaskEntryBuilder.AddPanel(world);
        return new TaskEntryReviewBuild(camera, panel, entries);
    }

    // One district's buildings in a row facing the camera (−z), by carrier id from left to right.
    private static IEnumerable<PineconeTaskEntry> Row(GrayboxKit kit, SceneObject root, string name, IReadOnlyList<TaskEntrySite> sites, float z, float spacing, Color wall)
    {
        var district = root.World.CreateObject(name, root);
        var ordered = sites.OrderBy(s => s.CarrierId, StringComparer.Ordinal).ToArray();
        var walls = kit.Paint("Review wall " + name, wall);
        var door = kit.Paint("Review door", GrayboxKit.Rgb(92, 74, 64));
        var pad = kit.Paint("Task pad", GrayboxKit.Rgb(250, 206, 72));
        var slot = kit.Paint("Queue slot", GrayboxKit.Rgb(240, 240, 232));
        for (var i = 0; i < ordered.Length; i++)
        {
            var site = ordered[i];
            var x = (i - (ordered.Length - 1) / 2f) * spacing;
            var carrier = GrayboxKit.Node(root.World, district, site.CarrierId, new Vector3(x, 0f, z + site.Plot.Z / 2f));
            kit.Block(carrier, "Shell", Vector3.Zero, site.Plot, walls);
            kit.Block(carrier, "Main_Entrance", new Vector3(0f, 0f, -site.Plot.Z / 2f - 0.05f), new Vector3(2.4f, 3f, 0.2f), door);
            var entry = TaskEntryBuilder.Place(carrier, site);
            kit.Post(entry.interactionPoint!.SceneObject, "Pad", Vector3.Zero, 0.9f, 0.06f, pad);
            foreach (var queue in entry.queueSlots) kit.Post(queue.SceneObject, "Spot", Vector3.Zero, 0.35f, 0.04f, slot);
            yield return entry;
        }
    }
}
