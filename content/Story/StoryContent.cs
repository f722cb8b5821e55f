using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Interface;
using Pinecone.Contract;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Json;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Content.Story;

/// <summary>One venue of the story catalogue with the colours of its operator's portrait.</summary>
public sealed record StoryVenueEntry(string BuildingId, string NameEn, string OperatorName, string OperatorId,
    Color Shirt, Color Hair, Color Backdrop)
{
    /// <summary>The venue's Chinese name: its building's one display name.</summary>
    public string NameZh => TownBuildingCatalog.NameOf(BuildingId);
}

/// <summary>What the story content made: the portraits by building id, the hidden airliner template and the cloud feature.</summary>
public sealed record StoryBuild(IReadOnlyDictionary<string, RenderTexture> Portraits, SceneObject Aircraft, TownFlightClouds506 Clouds);

/// <summary>
/// The story shots' content: the venue catalogue "Pinecone/Story/Venues" (Chinese and Rurovoz place names and the
/// person in charge of a handful of buildings), each operator's portrait rendered once from a graybox bust in a
/// studio far below the town (registered at "Pinecone/Story/Portraits/" and the building id), the graybox airliner
/// template the flight opening instantiates ("Your flight to Pinecone"), and the render feature with the cloud-sea
/// material. The flight's engine loop is the synthesised "Pinecone/Arrival506/FlightEngine" of the sound table.
/// </summary>
public static class StoryContent
{
    public const string RootName = "Story content";
    public const string AircraftTemplateName = "Airliner template";
    public const string FeaturesName = "Town render features";
    public const string PortraitFolder = "Pinecone/Story/Portraits/";
    public const int PortraitSize = 128;
    public static readonly Vector3 StudioOrigin = new(0f, -5000f, 240f);

    public static readonly IReadOnlyList<StoryVenueEntry> Venues =
    [
        new("B12", "Seaside Family Restaurant", "Emma Li", "op-b12-emma",
            GrayboxKit.Rgb(196, 64, 52), GrayboxKit.Rgb(52, 36, 28), GrayboxKit.Rgb(247, 231, 206)),
        new("B22", "Pinecone Post Office", "Tom Baker", "op-b22-tom",
            GrayboxKit.Rgb(46, 120, 74), GrayboxKit.Rgb(150, 104, 60), GrayboxKit.Rgb(222, 238, 226)),
        new("B23", "Harbour Savings Bank", "Grace Wang", "op-b23-grace",
            GrayboxKit.Rgb(38, 58, 112), GrayboxKit.Rgb(24, 22, 24), GrayboxKit.Rgb(224, 230, 244)),
        new("B24", "Sunny Street Pharmacy", "David Lin", "op-b24-david",
            GrayboxKit.Rgb(236, 240, 242), GrayboxKit.Rgb(40, 34, 30), GrayboxKit.Rgb(210, 236, 232)),
        new("B36", "Pinecone Town Hall", "Mayor Helen Gu", "op-b36-helen",
            GrayboxKit.Rgb(92, 64, 120), GrayboxKit.Rgb(120, 116, 114), GrayboxKit.Rgb(238, 228, 242)),
        new("B37", "Lighthouse Library", "Oliver Song", "op-b37-oliver",
            GrayboxKit.Rgb(170, 120, 50), GrayboxKit.Rgb(70, 50, 34), GrayboxKit.Rgb(244, 236, 214)),
        new("AP01", "Pinecone Airport Terminal", "Sophie Zhang", "op-ap01-sophie",
            GrayboxKit.Rgb(30, 74, 128), GrayboxKit.Rgb(44, 30, 26), GrayboxKit.Rgb(220, 234, 246)),
    ];

    /// <summary>The portrait path of a building's operator.</summary>
    public static string PortraitPath(string buildingId) => PortraitFolder + buildingId;

    /// <summary>The catalogue's JSON text, as the director reads it.</summary>
    public static string VenuesJson() => JsonRecord.Write(new TownStoryPresentation497.Catalogue
    {
        venues =
        [
            .. Venues.Select(v => new TownStoryPresentation497.Venue
            {
                buildingId = v.BuildingId,
                nameEn = v.NameEn,
                nameZh = v.NameZh,
                operatorName = v.OperatorName,
                operatorId = v.OperatorId,
                portrait = PortraitPath(v.BuildingId),
            }),
        ],
    }, indented: true);

    /// <summary>Builds the story content once per scene and gives the director its airliner (when there is a director).</summary>
    public static StoryBuild Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<StoryBuild>(out var build) || build.Aircraft.IsDestroyed)
        {
            var content = world.Content();
            if (!content.Contains(TownStoryPresentation497.VenuesPath)) content.Register(TownStoryPresentation497.VenuesPath, VenuesJson());
            var root = world.CreateObject(RootName);
            var portraits = Portraits(world, root);
            var aircraft = Airliner(world, root);
            CloudSeaShader.Register();
            var features = world.CreateObject(FeaturesName);
            features.SetActive(false);
            var clouds = features.AddComponent<TownFlightClouds506>();
            clouds.cloudMaterial = CloudSeaShader.Material();
            features.SetActive(true);
            build = new StoryBuild(portraits, aircraft, clouds);
            world.Services.Set(build);
        }
        if (world.FindFirst<TownArrival388>(true) is { } director) director.arrivalAircraftPrefab506 = build.Aircraft;
        return build;
    }

    private static Dictionary<string, RenderTexture> Portraits(World world, SceneObject root)
    {
        var kit = GrayboxKit.Of(world);
        var skin = kit.Paint("Story portrait skin", GrayboxKit.Rgb(240, 200, 170));
        var portraits = new Dictionary<string, RenderTexture>(StringComparer.Ordinal);
        for (var i = 0; i < Venues.Count; i++)
        {
            var venue = Venues[i];
            var stage = world.CreateObject("Portrait " + venue.BuildingId, root);
            stage.Transform.Position = StudioOrigin + new Vector3(i * 12f, 0f, 0f);
            var bust = world.CreateObject("Bust", stage);
            var shirt = kit.Paint("Story portrait shirt " + venue.BuildingId, venue.Shirt);
            var hair = kit.Paint("Story portrait hair " + venue.BuildingId, venue.Hair);
            kit.Ball(bust, "Shoulders", new Vector3(0f, 0.18f, 0f), new Vector3(0.72f, 0.5f, 0.42f), shirt);
            kit.Post(bust, "Neck", new Vector3(0f, 0.36f, 0f), 0.07f, 0.14f, skin);
            kit.Ball(bust, "Head", new Vector3(0f, 0.62f, 0f), new Vector3(0.3f, 0.36f, 0.32f), skin);
            kit.Ball(bust, "Hair", new Vector3(0f, 0.7f, 0.03f), new Vector3(0.33f, 0.27f, 0.34f), hair);
            var eyes = kit.Paint("Story portrait eyes", GrayboxKit.Rgb(30, 30, 36));
            kit.Ball(bust, "Eye L", new Vector3(-0.06f, 0.64f, -0.15f), new Vector3(0.035f, 0.035f, 0.02f), eyes);
            kit.Ball(bust, "Eye R", new Vector3(0.06f, 0.64f, -0.15f), new Vector3(0.035f, 0.035f, 0.02f), eyes);

            var texture = new RenderTexture(PortraitSize, PortraitSize, 24, "Operator portrait " + venue.BuildingId);
            var eye = world.CreateObject("Portrait camera", stage);
            eye.Transform.Position = stage.Transform.Position + new Vector3(0f, 0.55f, -1.9f);
            eye.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.5f, 0f));
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = 26f;
            camera.NearClipPlane = 0.05f;
            camera.FarClipPlane = 6f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = venue.Backdrop;
            camera.Depth = -10f;
            camera.TargetTexture = texture;
            var picture = eye.AddComponent<TownPictureCamera>();
            picture.camera = camera;
            picture.retire = [bust];
            camera.Enabled = false;

            world.Content().Register(PortraitPath(venue.BuildingId), texture);
            portraits[venue.BuildingId] = texture;
        }
        return portraits;
    }

    /// <summary>
    /// The graybox airliner, about 38 m long, nose along +z, kept inactive as the flight's template: a white
    /// fuselage with a pinecone-green cheat line and tail, swept wings with two engines, the tailplane and a
    /// cockpit glazing.
    /// </summary>
    public static SceneObject Airliner(World world, SceneObject? parent)
    {
        var kit = GrayboxKit.Of(world);
        var white = kit.Paint("Airliner white", GrayboxKit.Rgb(238, 241, 245));
        var belly = kit.Paint("Airliner belly", GrayboxKit.Rgb(176, 184, 194));
        var livery = kit.Paint("Airliner livery", GrayboxKit.Rgb(38, 128, 86));
        var engine = kit.Paint("Airliner engine", GrayboxKit.Rgb(150, 156, 166));
        var glass = kit.Paint("Airliner glass", GrayboxKit.Rgb(34, 48, 70));
        var along = Maths.Euler(90f, 0f, 0f);

        var plane = world.CreateObject(AircraftTemplateName, parent);
        plane.SetActive(false);
        kit.Rod(plane, "Fuselage", Vector3.Zero, 2f, 30f, white, along);
        kit.Box(plane, "Belly", new Vector3(0f, -1.2f, 0f), new Vector3(2.6f, 1.4f, 26f), belly);
        kit.Box(plane, "Cheat line", new Vector3(0f, 0.35f, 0.5f), new Vector3(4.06f, 0.35f, 27f), livery);
        kit.Box(plane, "Cabin windows", new Vector3(0f, 0.85f, 0.5f), new Vector3(4.04f, 0.22f, 24f), glass);
        kit.Ball(plane, "Nose", new Vector3(0f, -0.1f, 15f), new Vector3(3.9f, 3.8f, 7f), white);
        kit.Box(plane, "Cockpit glazing", new Vector3(0f, 0.75f, 16.9f), new Vector3(2.2f, 0.55f, 1.2f), glass, Maths.Euler(-20f, 0f, 0f));
        kit.Ball(plane, "Tail cone", new Vector3(0f, 0.5f, -15.5f), new Vector3(3f, 2.6f, 9f), white);
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "left" : "right";
            kit.Box(plane, "Wing " + name, new Vector3(side * 8.8f, -0.9f, -0.6f), new Vector3(15.5f, 0.45f, 4.6f), white, Maths.Euler(0f, side * 24f, 0f));
            kit.Box(plane, "Winglet " + name, new Vector3(side * 15.9f, 0.1f, -3.9f), new Vector3(0.25f, 2f, 1.4f), livery);
            kit.Rod(plane, "Engine " + name, new Vector3(side * 5.8f, -2.2f, 1.9f), 1.15f, 3.8f, engine, along);
            kit.Rod(plane, "Intake " + name, new Vector3(side * 5.8f, -2.2f, 3.85f), 0.95f, 0.15f, glass, along);
            kit.Box(plane, "Tailplane " + name, new Vector3(side * 3.6f, 0.9f, -16.2f), new Vector3(6.2f, 0.3f, 2.6f), white, Maths.Euler(0f, side * 22f, 0f));
        }
        kit.Box(plane, "Fin", new Vector3(0f, 4.4f, -16.6f), new Vector3(0.45f, 6.4f, 4.4f), livery, Maths.Euler(-32f, 0f, 0f));
        return plane;
    }
}
