/*
 * Loads the real town and checks which residents appear, at which buildings and in which camera
 * views. The first test lets the world run frame by frame and compares the crowd with the
 * buildings that are active in the scene. The second activates more buildings, fixes the camera
 * and samples the crowd at chosen times. Both disable the director before they pose the camera,
 * since otherwise it would pose the camera itself.
 */
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Life;

public class TownResidentsSceneTests
{
    [Fact]
    public void TheTownShowsResidentsOnlyAtItsStandingBuildings()
    {
        using var town = TownSceneFixture.Load(4, frames: 3);
        var world = town.World;

        var crowd = Assert.Single(world.FindAll<TownResidents>(false));
        Assert.Equal("/" + TownScene.CameraName, "/" + crowd.view!.Name);
        // The director created the crowd under its own object.
        var director = Assert.Single(world.FindAll<TownArrival388>(false));
        Assert.Same(director, crowd.arrival);
        Assert.Same(director.SceneObject, crowd.SceneObject.Parent);
        // Demands on average two places or more for the buildings of the table, leaving one
        // building out of the count.
        Assert.True(crowd.places.Length >= 2 * (TownBuildingTable.All.Count - 1));

        // Worked out from the scene's own objects and not from the crowd, so the two can be
        // compared. A path that finds nothing yields null, which is not true, and the building
        // doesn't count as standing.
        var standing = TownBuildingTable.All
            .Where(b => world.FindByPath(b.TargetPath, true)?.ActiveInHierarchy == true)
            .Select(b => b.Id).ToHashSet();
        Assert.Equal(standing.Count, crowd.VisibleBuildingCount);
        // A site points to its place by index, and the place names the building.
        Assert.All(crowd.sites!.Where(s => s.eligible), s => Assert.Contains(crowd.places[s.index].buildingId, standing));
        Assert.False(crowd.IsPopulated(TownBuildingTable.HomeId));
        // The town's route book leaves only the places with a trip available.
        var available = crowd.places.Where(p => !p.unavailable).Select(p => p.buildingId).ToHashSet();
        Assert.Contains(crowd.places, p => p.unavailable);
        // The bus stop and the welcome centre stand with the home from the first frame, and their residents have trips.
        Assert.Contains("B21", available);
        Assert.Contains("B69", available);
        Assert.True(crowd.PopulationCount > 0);
        Assert.All(crowd.ActiveResidents, r =>
        {
            Assert.True(r.SceneObject.ActiveInHierarchy);
            // A resident's name starts with the building's id, followed by the separator, so the
            // first piece of the split is the id.
            Assert.Contains(r.Name.Split(" · ")[0], standing);
        });
        Assert.InRange(crowd.RenderedCount, 0, TownResidents.CompactRenderLimit);
        // Closer in, by the bus stop, the standing buildings' residents show (the director no longer poses the camera).
        director.Enabled = false;
        var stop = TownBuildingTable.Find("B21")!;
        // Stands 40 units out from the building's centre along its front and 25 units above zero
        // height, then looks back at the box centre.
        var near = new Vector3(stop.Box.Center.X, 0f, stop.Box.Center.Z) + stop.Front * 40f + new Vector3(0f, 25f, 0f);
        crowd.view.Transform.SetPositionAndRotation(near, Maths.LookRotation(stop.Box.Center - near));
        // Gives the crowd 30 frames to answer the new camera pose before its residents are read
        // again.
        world.RunFrames(30);
        Assert.Contains(crowd.ActiveResidents, r => r.Name.StartsWith("B21 · resident ", StringComparison.Ordinal));
        Assert.All(crowd.ActiveResidents, r => Assert.Contains(r.Name.Split(" · ")[0], available));
        Assert.All(crowd.ActiveResidents, r => Assert.Contains(r.Name.Split(" · ")[0], standing));
        Assert.True(crowd.Clock > 0f);
    }

    /// <summary>A pose on the crowd's camera, at the phone's portrait aspect.</summary>
    private static void Look(Camera camera, TownArrival388.Pose pose)
    {
        camera.Transform.SetPositionAndRotation(pose.position, pose.rotation);
        camera.FieldOfView = pose.fov;
        camera.Aspect = 720f / 1280f;
    }

    /// <summary>
    /// These texts are matched in the switch below, where a name other than home or sea falls
    /// through to the bus stop view.
    /// </summary>
    public static TheoryData<string> Views => new() { "home", "sea", "bus stop" };

    [Theory]
    [MemberData(nameof(Views))]
    public void WithTheDefaultAccountsBuildingsTheHomeTheSeaAndTheBusStopViewsShowResidentsWalking(string view)
    {
        using var town = TownSceneFixture.Load(4, frames: 1);
        var world = town.World;
        // The seeded default account: the arrival shell and the first ten buildings after it.
        foreach (var b in TownBuildingTable.All.Where(b => !TownBuildingTable.ArrivalShell.Contains(b.Id)).Take(10))
            world.FindByPath(b.TargetPath, true)!.Transform.Parent!.SceneObject.SetActive(true);
        var director = town.Director;
        // Must come before Look, or the director could move the camera off the tested view.
        director.Enabled = false;
        var crowd = Assert.Single(world.FindAll<TownResidents>(false));
        var camera = crowd.view!;
        var stop = TownBuildingTable.Find("B21")!;
        var over = new Vector3(stop.Box.Center.X, 0f, stop.Box.Center.Z) + stop.Front * 40f + new Vector3(0f, 25f, 0f);
        Look(camera, view switch
        {
            "home" => director.homeCamera,
            "sea" => director.seaCamera,
            _ => new TownArrival388.Pose(over, Maths.LookRotation(stop.Box.Center - over, Vector3.UnitY), 60f),
        });
        var home = TownBuildingTable.Home.TargetPosition;
        // Counts samples in which someone walks in view, not residents.
        var walking = 0;
        for (var t = 0f; t < 60f; t += 0.5f)
        {
            // Places the crowd at the given time directly, without running the world. From 0 to
            // 59.5 in half seconds makes 120 samples.
            crowd.Sample(t, true);
            foreach (var r in crowd.ActiveResidents)
            {
                var at = r.Transform.Position;
                // Nobody walks in the home's grounds.
                var local = TownBuildingTable.WorldToHome(at) - TownBuildingTable.HomePrivateBoxCenter;
                // The position is taken into the home's own axes, so the box test holds however
                // the home is turned. A resident is inside only if both X and Z are within the
                // half extents; height is ignored.
                Assert.False(MathF.Abs(local.X) < TownBuildingTable.HomePrivateBoxHalfExtents.X && MathF.Abs(local.Z) < TownBuildingTable.HomePrivateBoxHalfExtents.Z, r.Name + " in the home's grounds");
                // Aims one unit above the resident's position, so the test isn't made at ground
                // level.
                var screen = camera.WorldToScreenPoint(at + Vector3.UnitY);
                // A depth of zero or less is behind the camera, where the X and Y values mean
                // nothing.
                if (screen.Z <= 0f || screen.X is < 0f or > 720f || screen.Y is < 0f or > 1280f) continue;
                // A resident without a trip gives null here, which differs from Walk and is
                // skipped too.
                if (r.trip?.At(t).part.purpose != TownResidentTrip.Purpose.Walk) continue;
                if (view == "home") Assert.InRange(Vector3.Distance(at, home), 0f, 350f);
                walking++;
                // One walker settles the sample, so the count can't pass 120.
                break;
            }
        }
        // Someone walks in the picture for at least ten seconds of the minute.
        Assert.True(walking >= 20, view + ": a resident walks in the picture at " + walking + " of 120 samples");
    }
}
