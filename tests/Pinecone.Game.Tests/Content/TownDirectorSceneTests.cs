/*
 * Checks the TownArrival388 component that the built town scene contains: its links to other scene
 * objects, the arrival bus and its routes, the camera poses, the building catalogue and the travel
 * rows. The tests read one world that xUnit creates once for the class through the fixture, and
 * they reach the component through the Director property. Expected values come largely from
 * content tables such as TownBuildingTable and TownArrivalTable, so a change to a table has to
 * reach the scene as well. The pose test moves the shared camera, so the other tests here must not
 * depend on where it stands.
 */
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Content;

/// <summary>What the town scene gives its director.</summary>
public class TownDirectorSceneTests(TownSceneFixture town) : IClassFixture<TownSceneFixture>
{
    private World World => town.World;
    /// <summary>
    /// Assert.Single makes a read of this property a check too: it fails if the world holds no such
    /// component or two of them.
    /// </summary>
    private TownArrival388 Director => Assert.Single(World.FindAll<TownArrival388>(true));

    [Fact]
    public void The_director_holds_every_scene_reference_the_life_and_panel_code_read()
    {
        var director = Director;
        Assert.Equal(TownScene.DirectorName, director.Name);
        Assert.Equal(500, director.ExecutionOrder);
        Assert.Same(town.Account, director.account);
        Assert.NotNull(director.homeView);
        // Assert.Same compares references, so a second camera with equal settings at another path
        // would not satisfy it.
        Assert.Same(director.homeView.view, World.FindByPath("/" + TownScene.CameraName)!.GetComponent<Camera>());
        Assert.Same(director.homeView.home, World.FindFirst<ZiroHome373>(true));
        Assert.Same(World.FindFirst<PineconeIslandMotion364>(true), director.worldMotion);
        Assert.Same(World.FindFirst<PineconeCoastalLife361>(true), director.coastalAudio);
        Assert.NotNull(director.residentRoutes);
        Assert.NotNull(director.legacyUI);
        // The component has to be wired to the director yet switched off; a missing one already
        // fails on the line before.
        Assert.False(director.legacyUI.Enabled);
        Assert.NotNull(director.welcomeVoice);
        Assert.NotNull(director.narration);
        Assert.Same(World.FindFirst<TownArrivalSequence390>(true), director.sequence);
        Assert.False(director.rehearsalOnly460);

        // The life code finds it: the gull adapter, the exterior catalogue on its object, the crowd under it.
        Assert.Same(director, World.FindFirst<TownDogGull412>(true)!.arrival);
        Assert.NotNull(director.SceneObject.GetComponentInChildren<PineconeExteriorCatalog368>(true));
        var crowd = Assert.Single(World.FindAll<TownResidents>(false));
        Assert.Same(director, crowd.arrival);
        Assert.Same(director.residentRoutes, crowd.routeBook);
        Assert.Same(director.View, crowd.view);
        Assert.NotNull(crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true));
        // The stable-shadow holder runs the director's shadow budget.
        Assert.Same(director, World.FindFirst<ZiroStableShadows376>(true)!.arrival426);
        Assert.False(World.FindFirst<PineconeRestaurantRehearsal362>(true)!.Enabled);
    }

    [Fact]
    public void The_arrival_bus_has_four_wheels_and_two_routes_along_the_ring_road()
    {
        var director = Director;
        Assert.Equal(World.FindByPath(TownArrivalTable.ArrivalBusPath, true)!.Transform, director.arrivalBus);
        Assert.Equal(4, director.arrivalWheels.Count);
        Assert.All(director.arrivalWheels, w => Assert.Same(director.arrivalBus, w.Parent));
        // Two buses exist in the scene. The one for the arrival starts hidden while the one that
        // worldMotion drives is visible.
        Assert.False(director.arrivalBus!.SceneObject.ActiveSelf);
        Assert.True(director.worldMotion!.bus!.SceneObject.ActiveSelf);
        // A route needs a start and an end, and the first and last keys are read below.
        Assert.True(director.gateRoute.Count >= 2);
        Assert.True(director.homeRoute.Count >= 2);
        // The gate route ends where the home route starts, which ends at the stop.
        Assert.Equal(director.gateRoute[^1].position, director.homeRoute[0].position);
        Assert.Equal(TownArrivalTable.BusStop, director.homeRoute[^1].position);
        // A quaternion is a pure rotation when its length is 1; three decimals leave room for
        // rounding.
        Assert.All(director.gateRoute.Concat(director.homeRoute), k => Assert.Equal(1f, k.rotation.Length(), 3));
    }

    [Fact]
    public void The_five_poses_are_distinct_and_the_home_pose_looks_down_on_the_garden()
    {
        var d = Director;
        TownArrival388.Pose[] poses = [d.gateCamera, d.stopCamera, d.homeWideCamera, d.homeCamera, d.seaCamera];
        // Positions alone are compared, so two poses that differ just in rotation or field of view
        // would count as one.
        Assert.Equal(5, poses.Select(p => p.position).Distinct().Count());
        Assert.All(poses, p => Assert.InRange(p.fov, 30f, 70f));
        var camera = d.View!;
        // The viewport point depends on the camera's pose, field of view and aspect, so all three
        // are set before the garden is projected.
        camera.Transform.SetPositionAndRotation(d.homeCamera.position, d.homeCamera.rotation);
        camera.FieldOfView = d.homeCamera.fov;
        camera.Aspect = 16f / 9f;
        var garden = camera.WorldToViewportPoint(World.FindByPath(Pinecone.Content.Garden.GardenLayout.YardPath, true)!.Transform.Position);
        Assert.InRange(garden.X, 0.2f, 0.8f);
        Assert.InRange(garden.Y, 0.1f, 0.9f);
        // Z is the depth in front of the camera. X and Y can fall within range for a point behind
        // it too, so the sign has to be checked.
        Assert.True(garden.Z > 0f);
    }

    [Fact]
    public void The_building_catalogue_has_one_entry_per_building_from_the_building_table()
    {
        var views = Director.buildingViews418;
        Assert.Equal(94, views.Count);
        Assert.Equal(94, views.Select(v => v.id).Distinct(StringComparer.Ordinal).Count());
        // Zip pairs by position, so the catalogue must keep the table's order. It stops silently
        // at the shorter list; the count above keeps a short catalogue from passing.
        foreach (var (view, building) in views.Zip(TownBuildingTable.All))
        {
            Assert.Equal(building.Id, view.id);
            Assert.Equal(building.Name, view.name);
            Assert.Equal(building.Box.Center, view.bounds.Center);
            Assert.Equal(building.Box.Extents, view.bounds.Extents);
            Assert.Equal(building.ConstructionOrder, view.constructionOrder427);
            // A squared length above 0.1 means the approach vector is longer than about 0.32,
            // which rules out an unset one.
            Assert.True(view.approach.LengthSquared() > 0.1f);
            Assert.Equal(building.NavigationRow, view.navigationRow428);
        }
        Assert.Contains(views, v => v.id == "B16");
    }

    [Fact]
    public void TheThirdViewTravelsTheBuiltTownAlongRowsThatStartAtTheHome()
    {
        var director = Director;
        Assert.True(director.progressiveNavigation428);
        Assert.True(director.freeBrowse432);

        var shell = TownArrival388.BuildTravelRange428(director.buildingViews418, TownBuildingTable.ArrivalShell);
        Assert.Equal("B16", shell.frontierId);
        Assert.Equal(0, shell.completedBuildings);
        Assert.Contains(shell.rows.SelectMany(r => r), v => v.id == "B16");

        var all = TownArrival388.BuildTravelRange428(director.buildingViews418, TownBuildingTable.All.Select(b => b.Id));
        // Buildings of the arrival shell and those in row 0 do not count as completed, which is
        // why the shell alone gave 0 above.
        var onStrip = TownBuildingTable.All.Count(b => b.NavigationRow > 0 && !TownBuildingTable.ArrivalShell.Contains(b.Id));
        Assert.Equal(onStrip, all.completedBuildings);
        // OrderBy is stable, so a row passes when its X values already ascend, with ties in either
        // order.
        Assert.All(all.rows, row => Assert.Equal(row.OrderBy(v => v.navigationCenter428.X), row));
    }
}
