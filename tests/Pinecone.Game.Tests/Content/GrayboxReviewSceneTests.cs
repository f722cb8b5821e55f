/*
 * Loads the review scenes and the streamed district content and checks the counts, links and
 * behaviour that a review visit depends on. Load prepares a world with a screen size, registers
 * the content scenes, opens one and runs a frame, so the scene tests start from a running scene.
 * The last tests skip it: they load content by address or drive the district loader frame by frame
 * until it settles. Expected counts are written into the test rows, so a change to scene content
 * has to change them too.
 */
using System.Numerics;
using Pinecone.Content.Review;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Navigation;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.Content;

public class GrayboxReviewSceneTests
{
    private static World Load(string scene)
    {
        var world = new World();
        world.Gui();
        // The screen size and the content scenes must be set before the load, since the scene's
        // first frame runs straight after it.
        world.Input().Injector.SetScreen(1280, 720);
        ContentScenes.RegisterAll(world);
        Assert.True(world.LoadSceneImmediate(scene));
        world.Step(1f / 30f);
        return world;
    }

    /// <summary>
    /// Counts two marker categories only; markers of other kinds in the scene do not add to the
    /// total.
    /// </summary>
    private static int BuildingMarkers(World world)
        => world.FindAll<PineconeGrayboxMarker>().Count(m => m.category is "permanent_building" or "pilot_building");

    // The counts the review probe expects of its visits; the other scenes have the navigator and the rig too.
    [Theory]
    [InlineData("Pinecone_World_Graybox", 44, 44)]
    [InlineData("Pinecone_ZD02_CivicDistrict", 6, 6)]
    [InlineData("Pinecone_ZD03_HealthEducation", 5, 6)]
    [InlineData("Pinecone_ZD05_MainStreet_Whitebox", 4, 3)]
    [InlineData("Pinecone_ZD06_CreativeIndustry", 6, 9)]
    [InlineData("Pinecone_ZD01A_AirportIsland", 5, 2)]
    [InlineData("Pinecone_ZD04_ResidentialDistrict", 5, 6)]
    [InlineData("Pinecone_ZD07_SouthCoast", 5, 0)]
    public void Each_review_scene_has_the_locked_camera_the_navigator_and_its_anchors_and_buildings(string scene, int anchors, int buildings)
    {
        var world = Load(scene);
        Assert.Equal(scene, world.ActiveSceneName);
        var camera = world.FindByName(GrayboxReviewScenes.CameraName)!.GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.NotNull(camera.GetComponent<PineconeFixedCameraRig>());
        Assert.NotNull(world.FindFirst<PineconeReviewNavigator>());
        Assert.Equal(anchors, world.FindAll<PineconeCameraAnchor>().Length);
        Assert.Equal(buildings, BuildingMarkers(world));
        var navigator = world.FindFirst<PineconeReviewNavigator>()!;
        var opening = navigator.anchors[navigator.anchorIndex].anchorId;
        // The anchor the navigator starts on must be one of its listed opening anchors, whichever
        // scene is loaded.
        Assert.Contains(opening, PineconeReviewNavigator.OpeningAnchors);
        // Every building carries a badge, and the view the scene opens on shows some of them.
        var badges = world.FindAll<Pinecone.Engine.Canvas.WorldCanvas>(includeInactive: true).Length;
        // The count above includes inactive badges, so it must equal the buildings exactly; the
        // next line counts the active ones, which the opening view decides. The south coast has no
        // buildings and skips that check.
        Assert.Equal(buildings, badges);
        if (buildings > 0) Assert.NotEmpty(world.FindAll<Pinecone.Engine.Canvas.WorldCanvas>());
    }

    [Fact]
    public void The_navigator_steps_through_the_eight_scenes_by_name()
    {
        var world = Load(PineconeReviewNavigator.TownScene);
        foreach (var s in PineconeReviewNavigator.Scenes)
        {
            Assert.True(world.Scenes.IsInBuild(s.Scene));
            // LoadScene, unlike the immediate form in Load, only asks for the change. Two frames
            // let the switch happen and the new scene's title be drawn before both are checked.
            Assert.True(world.LoadScene(s.Scene));
            world.Step(1f / 30f);
            world.Step(1f / 30f);
            Assert.Equal(s.Scene, world.ActiveSceneName);
            Assert.True(world.Gui().DrawList.HasText(s.Title));
        }
    }

    [Theory]
    [InlineData("Pinecone_ZD05_MainStreet_Whitebox", 2, 3, 3)]
    [InlineData("Pinecone_ZD03_HealthEducation", 3, 5, 6)]
    public void The_pedestrian_scenes_have_their_routes_walkers_on_the_mesh_and_ready_task_entries(string scene, int routes, int walkers, int entries)
    {
        var world = Load(scene);
        var agents = world.FindAll<PineconePedestrianAgent>();
        // ToArray reads the positions now; a lazy query would read them after the walk and show no
        // movement.
        var start = agents.Select(a => a.Transform.Position).ToArray();
        world.RunFrames(75, 1f / 30f);
        Assert.Equal(routes, world.FindAll<PineconePedestrianRoute>().Length);
        Assert.Equal(walkers, agents.Length);
        Assert.All(agents, a => Assert.True(a.navAgent!.IsOnNavMesh, a.agentId));
        // Straight-line distance after 75 frames, or 2.5 seconds. Each walker must end more than
        // 0.35 m from its start, so being on the mesh is not enough.
        var moved = agents.Select((a, i) => Vector3.Distance(start[i], a.Transform.Position)).ToArray();
        Assert.All(moved, m => Assert.True(m > 0.35f, $"moved {m}"));
        var taskEntries = world.FindAll<PineconeTaskEntry>();
        Assert.Equal(entries, taskEntries.Length);
        Assert.All(taskEntries, e => Assert.True(e.IsReady));
        // Topic ids and labels are parallel arrays, so their lengths must match for each id to
        // have its label.
        Assert.All(taskEntries, e => Assert.True(e.topicIds.Length > 0 && e.topicIds.All(t => t.StartsWith("FT-", StringComparison.Ordinal)) && e.topicLabels.Length == e.topicIds.Length));
        Assert.Equal(entries, world.FindFirst<PineconeTaskEntryPanel>()!.VisibleEntryCount);
    }

    [Fact]
    public void The_streamed_details_carry_the_walkers_and_entries_and_the_navigation_content_its_baked_data()
    {
        var world = new World();
        var content = ReviewContentBuilder.Register(world);
        var health = content.Load("district/zd-03/exterior-high");
        var street = content.Load("district/zd-05/exterior-high");
        var civic = content.Load("district/zd-02/exterior-high");
        var nav = ReviewDistrictTable.All.Select(d => content.Load(ReviewManifest.NavMeshAddress(d))).ToArray();
        // The loads above return handles; Result is read only after this step has let them finish.
        world.Step(1f / 60f);
        Assert.Equal(5, health.Result!.GetComponentsInChildren<PineconePedestrianAgent>(true).Length);
        Assert.Equal(6, health.Result.GetComponentsInChildren<PineconeTaskEntry>(true).Count(e => e.IsReady));
        Assert.Equal(3, street.Result!.GetComponentsInChildren<PineconePedestrianAgent>(true).Length);
        Assert.Equal(3, street.Result.GetComponentsInChildren<PineconeTaskEntry>(true).Count(e => e.IsReady));
        // The civic district serves as the contrast: it loads but has no walkers.
        Assert.Empty(civic.Result!.GetComponentsInChildren<PineconePedestrianAgent>(true));
        Assert.All(nav, h => Assert.True(h.Result!.GetComponentInChildren<NavMeshSurface>(true)!.HasBakedData));
    }

    [Fact]
    public void Streamed_in_with_the_health_district_the_walkers_bind_to_its_streamed_navigation_data()
    {
        var world = new World();
        var build = DistrictStreamingScene.Create(world);
        // Waits up to 120 frames, or 4 seconds. The loader may not be busy yet at the start, so a
        // completed transition is required too; when the limit is reached the loop just ends and
        // the checks below decide.
        for (var i = 0; i < 120 && (build.Loader.IsBusy || build.Loader.CompletedTransitionCount == 0); i++) world.Step(1f / 30f);
        build.Controller.FocusDistrict("ZD-03");
        // Also waits for the navigation data's address, because not being busy could simply mean
        // that the focus change has not begun.
        for (var i = 0; i < 120 && (build.Loader.IsBusy || !build.Loader.LoadedAddresses.Contains("district/zd-03/navmesh")); i++) world.Step(1f / 30f);
        // Gives the walkers time to find the newly loaded mesh before they are checked.
        world.RunFrames(23, 1f / 30f);
        var walkers = world.FindAll<PineconePedestrianAgent>();
        Assert.Equal(5, walkers.Length);
        Assert.All(walkers, w => Assert.True(w.navAgent!.IsOnNavMesh, w.agentId));
        build.Controller.ReturnToOverview();
        // Leaving again must release the navigation data as well: the loop waits for its address
        // to go, and one more frame runs before the count of surfaces is expected to be zero.
        for (var i = 0; i < 120 && (build.Loader.IsBusy || build.Loader.LoadedAddresses.Contains("district/zd-03/navmesh")); i++) world.Step(1f / 30f);
        world.Step(1f / 30f);
        Assert.Equal(0, NavMeshWorld.Of(world).SurfaceCount);
    }

    /// <summary>
    /// Sorts both lists by name, so order does not matter, but a scene missing from either side or
    /// listed twice in one fails.
    /// </summary>
    [Fact]
    public void The_eight_scenes_are_the_navigator_table()
        => Assert.Equal(PineconeReviewNavigator.Scenes.Select(s => s.Scene).Order(), GrayboxReviewSceneTable.All.Select(s => s.Name).Order());
}
