using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>What the district streaming scene holds, for the tools added later and for tests.</summary>
public sealed record DistrictStreamingBuild(
    Camera Camera,
    PineconeStreamingController Controller,
    PineconeAddressableStreamingLoader Loader,
    PineconeRetailStreaming Retail,
    PineconeDistrictTour Tour,
    PineconeMobileBootstrap Bootstrap,
    PineconeDistrictFocusDriver Driver);

/// <summary>
/// The district streaming scene "Pinecone_District_Streaming": the review island streamed by focus from the review
/// manifest (controller and loader, the copies under "Addressable_Content"), the retail streaming of the courtyard
/// home, the seaside restaurant and the two coastal shops over the resident base, the district tour on the orthographic
/// review camera (first view: the whole island), the device tier bootstrap and the focus keys.
/// </summary>
public static class DistrictStreamingScene
{
    public const string Name = "Pinecone_District_Streaming";
    public const string CameraName = "District review camera";
    public const string SystemsName = "Streaming_Runtime_Systems";
    public const string ContentRootName = "Addressable_Content";

    public static void Build(World world) => Create(world);

    public static DistrictStreamingBuild Create(World world, string? manifestText = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ReviewContentBuilder.Register(world);
        var manifest = manifestText ?? ReviewManifest.ReadAsset();
        var camera = ReviewScenes.ReviewCamera(world, CameraName);
        ReviewScenes.Light(world);

        var systems = world.CreateObject(SystemsName);
        systems.SetActive(false);
        var contentRoot = world.CreateObject(ContentRootName);
        var bootstrap = systems.AddComponent<PineconeMobileBootstrap>();
        bootstrap.manifestAsset = manifest;
        // The loader comes first, so that it listens before the controller's first build streams the overview in.
        var loader = systems.AddComponent<PineconeAddressableStreamingLoader>();
        var controller = systems.AddComponent<PineconeStreamingController>();
        controller.manifestAsset = manifest;
        controller.initialFocusId = ReviewDistrictTable.OverviewId;
        loader.controller = controller;
        loader.contentRoot = contentRoot.Transform;
        systems.SetActive(true);
        if (controller.CurrentPlan != null && !loader.IsBusy && loader.CompletedTransitionCount == 0) loader.SynchronizeCurrentPlan();

        // The tour owns the camera here; the backend's own overview pose (65 m back) would cut the island view.
        var retail = ReviewScenes.Retail(world, camera, ReviewRetailTable.District, new Vector3(0f, 2f, 0f), 36f, positionCameraOnStart: false);
        var tourObject = world.CreateObject("District tour");
        var tour = tourObject.AddComponent<PineconeDistrictTour>();
        tour.viewCamera = camera;
        tour.stop = 4;
        var keys = world.CreateObject("District focus keys");
        keys.SetActive(false);
        var driver = keys.AddComponent<PineconeDistrictFocusDriver>();
        driver.controller = controller;
        driver.loader = loader;
        keys.SetActive(true);
        world.CreateObject("Performance sampler").AddComponent<Pinecone.Game.Review.PineconeRuntimePerformanceSampler>();
        return new DistrictStreamingBuild(camera, controller, loader, retail, tour, bootstrap, driver);
    }
}
