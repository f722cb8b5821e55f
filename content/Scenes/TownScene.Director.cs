using Pinecone.Content.Audio;
using Pinecone.Content.Garden;
using Pinecone.Content.Residents;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Content.Scenes;

// The town's director: the dog-home view that holds the scene camera, its phone overlay and stable-shadow holder,
// and the director itself with every scene field, built inactive so that its creation runs once all is in place.
public static partial class TownScene
{
    public const string DirectorName = "Town director";
    public const string PanelsName = "Town phone overlays";
    public const string RehearsalName = "Restaurant rehearsal";

    /// <summary>
    /// The dog-home view over the scene camera and the director object with its scene references, left inactive: the
    /// life attachments that come next find it (the gull adapter, the exterior catalogue on its object).
    /// </summary>
    private static TownArrival388 Director(World world, GardenBuild garden, ZiroHome373 dogHome, Camera camera,
        TownAccountClient383 account, PineconeIslandMotion364 motion)
    {
        var view = ZiroHomeScene.AttachView(world, garden, dogHome, camera);

        var o = world.CreateObject(DirectorName);
        o.SetActive(false);
        var director = o.AddComponent<TownArrival388>();
        director.account = account;
        director.homeView = view;
        director.worldMotion = motion;
        director.homeCamera = TownArrivalTable.HomeCamera;
        director.homeWideCamera = TownArrivalTable.HomeWideCamera;
        director.seaCamera = TownArrivalTable.SeaCamera;
        director.gateCamera = TownArrivalTable.GateCamera;
        director.stopCamera = TownArrivalTable.StopCamera;
        director.gateRoute = [.. TownArrivalTable.GateRoute];
        director.homeRoute = [.. TownArrivalTable.HomeRoute];
        director.buildingViews418 = TownArrivalTable.BuildingViews();
        // The third view travels the built town: free browsing with the orbit camera once three buildings stand.
        director.progressiveNavigation428 = true;
        director.freeBrowse432 = true;
        director.completionSound418 = ContentSounds.Field(world, "TownArrival388.completionSound418");

        if (world.FindByPath(TownArrivalTable.ArrivalBusPath, true) is { } bus)
        {
            director.arrivalBus = bus.Transform;
            foreach (var name in TownArrivalTable.WheelNames)
            {
                if (bus.Find(name) is not { } wheel) continue;
                // The wheel's own turn lays the tyre on its axle.
                if (wheel.Find("Tyre") is { } tyre) tyre.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                director.arrivalWheels.Add(wheel.Transform);
            }
        }

        director.welcomeVoice = ContentSounds.Field(world, "TownArrival388.welcomeVoice");
        if (director.welcomeVoice != null)
        {
            var narration = o.AddComponent<AudioSource>();
            narration.PlayOnEnable = false;
            narration.SpatialBlend = 0f;
            director.narration = narration;
        }

        // The restaurant preview sits switched off in the town.
        var rehearsal = world.FindByPath("/" + RehearsalName, true) ?? world.CreateObject(RehearsalName);
        Review.Restaurant.RestaurantRehearsalScene.Attach(rehearsal, view.town);
        return director;
    }

    /// <summary>
    /// Gives the director what the life attachments made (the fly-bys, the resident trip book), adds the phone overlay
    /// it keeps disabled and the stable-shadow holder that runs its shadow budget, and switches it on: its creation
    /// takes the camera, resets the entry and creates the resident crowd.
    /// </summary>
    private static void StartDirector(World world, TownArrival388 director, PineconeCoastalLife361? coast)
    {
        // The crowd the director creates takes its seafront details from this template.
        if (!world.Content().Contains(TownSeasideDetails.TemplatePath)) SeasideDetailsContent.Register(world);
        director.coastalAudio = coast;
        director.residentRoutes = ResidentRouteBookContent.Build(TownBuildingTable.All);

        var view = director.homeView!;
        var panels = world.CreateObject(PanelsName);
        panels.SetActive(false);
        var overlay = panels.AddComponent<ZiroMobileHome379>();
        overlay.ui = view;
        overlay.Enabled = false;
        director.legacyUI = overlay;
        var shadows = panels.AddComponent<ZiroStableShadows376>();
        shadows.ui = view;
        shadows.arrival426 = director;

        director.SceneObject.SetActive(true);
        panels.SetActive(true);
    }
}
