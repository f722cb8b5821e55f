using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Town;

namespace Pinecone.Content.Interface;

/// <summary>
/// The town with its interface, for reviewing the interface on its own: the town scene, and when that scene carries no
/// director yet, a director of its own over the dog-home view, posed at the garden, with the building catalogue from
/// the building table; then the interface pictures wired to whichever director there is.
/// </summary>
public static class TownInterfaceScene
{
    public const string Name = "TownInterface";
    public const string DirectorName = "Town interface director";

    public static void Build(World world) => Create(world);

    public static TownArrival388 Create(World world)
    {
        var town = TownScene.Create(world);
        var director = world.FindFirst<TownArrival388>(true) ?? AddDirector(world, town);
        TownInterfaceContent.Wire(director, TownInterfaceContent.Attach(world));
        var review = world.CreateObject("Town interface review").AddComponent<TownInterfaceReview>();
        review.account = town.Account;
        return director;
    }

    private static TownArrival388 AddDirector(World world, TownBuild town)
    {
        var view = ZiroHomeScene.AttachView(world, town.Garden, town.DogHome, town.Camera);
        var yard = town.Garden.Yard.Transform;
        var eye = world.CreateObject("Home pose");
        eye.Transform.Position = yard.TransformPoint(new System.Numerics.Vector3(1.4f, 3.9f, -16.4f));
        eye.Transform.LookAt(yard.TransformPoint(new System.Numerics.Vector3(1.5f, 0.45f, -8.1f)));
        var home = new TownArrival388.Pose(eye.Transform.Position, eye.Transform.Rotation, 44f);
        world.DestroyImmediate(eye);
        var wide = new TownArrival388.Pose(town.Camera.Transform.Position, town.Camera.Transform.Rotation, town.Camera.FieldOfView);

        var holder = world.CreateObject(DirectorName);
        holder.SetActive(false);
        var director = holder.AddComponent<TownArrival388>();
        director.account = town.Account;
        director.homeView = view;
        director.homeCamera = home;
        director.homeWideCamera = director.gateCamera = director.stopCamera = wide;
        director.seaCamera = wide;
        director.buildingViews418 = TownBuildingTable.All.Select(b => new TownArrival388.BuildingView418
        {
            id = b.Id,
            name = b.Name,
            bounds = new Bounds(b.Box.Center, b.Box.Size),
            approach = b.Approach,
            constructionOrder427 = b.ConstructionOrder,
            constructionApproach427 = b.ConstructionApproach,
            navigationRow428 = b.NavigationRow,
            navigationCenter428 = b.NavigationCenter,
        }).ToList();
        holder.SetActive(true);
        return director;
    }
}
