using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Game.District;
using Pinecone.Game.Review;

namespace Pinecone.Content.Review;

/// <summary>What the coastal retail scene holds.</summary>
public sealed record CoastalRetailBuild(Camera Camera, PineconeRetailStreaming Retail, PineconeCoastalRetailTour Tour);

/// <summary>
/// The two-shop coastal retail scene "Pinecone_Coastal_Retail": the coastal shopping street (shore, promenade, the cafe
/// bay's blocks), the market (building 0) and the boutique (building 1) streamed over the resident base, and the
/// coastal retail tour on the review camera.
/// </summary>
public static class CoastalRetailScene
{
    public const string Name = "Pinecone_Coastal_Retail";
    public const string CameraName = "Coastal review camera";

    public static void Build(World world) => Create(world);

    public static CoastalRetailBuild Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ReviewContentBuilder.Register(world);
        var camera = ReviewScenes.ReviewCamera(world, CameraName);
        ReviewScenes.Light(world);
        Street(world);
        var retail = ReviewScenes.Retail(world, camera, ReviewRetailTable.Shops, new Vector3(66f, 2f, -13f), 36f);
        // The stream probe sits on the backend's object; its panel stays off here, where the tour's buttons sit.
        retail.AddComponent<PineconeRetailStreamProbe>().showReviewUI = false;
        // The tour shares the backend's object, where the vegetation probe looks for the streaming it waits on.
        var tour = retail.AddComponent<PineconeCoastalRetailTour>();
        tour.viewCamera = camera;
        // Cone-tree vegetation of the coast and its neighbours, switched by the review camera's size (the vegetation probe's view).
        GrayboxReviewScenes.Vegetation(world, camera, ["ZD-07", "ZD-05", "ZD-04", "ZD-02"]);
        world.CreateObject("Performance sampler").AddComponent<PineconeRuntimePerformanceSampler>();
        return new CoastalRetailBuild(camera, retail, tour);
    }

    private static void Street(World world)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject("Coastal street");
        kit.Box(root, "Shore", new Vector3(30f, -0.5f, 25f), new Vector3(260f, 1f, 130f), kit.Paint("Review sand", GrayboxKit.Rgb(206, 190, 146)));
        kit.Box(root, "Promenade", new Vector3(40f, 0.03f, -26f), new Vector3(200f, 0.06f, 8f), kit.Paint("Review paving", GrayboxKit.Rgb(206, 200, 190)));
        // The island's land just under the shore, so that the vegetation view's groves stand on ground.
        var land = new MeshKit();
        land.Polygon(ReviewContentBuilder.IslandOutline, -0.08f, 3f);
        GrayboxKit.Draw(GrayboxKit.Node(world, root, "Island land", Vector3.Zero), land.Build("Coastal_Island_Land"), kit.Paint("Review grass", GrayboxKit.Rgb(124, 168, 96)));
        kit.Sheet(root, "Sea", new Vector3(30f, -0.35f, -150f), new Vector2(800f, 400f), kit.Paint("Review sea", GrayboxKit.Rgb(64, 132, 178)));
        ReviewScenes.FocusBlocks(world, PineconeCoastalRetailTour.Focuses.Skip(3).Take(1));
    }
}
