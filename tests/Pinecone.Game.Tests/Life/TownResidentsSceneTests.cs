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
        Assert.True(crowd.places.Length >= 2 * (TownBuildingTable.All.Count - 1));

        var standing = TownBuildingTable.All
            .Where(b => world.FindByPath(b.TargetPath, true)?.ActiveInHierarchy == true)
            .Select(b => b.Id).ToHashSet();
        Assert.Equal(standing.Count, crowd.VisibleBuildingCount);
        Assert.All(crowd.sites!.Where(s => s.eligible), s => Assert.Contains(crowd.places[s.index].buildingId, standing));
        Assert.False(crowd.IsPopulated(TownBuildingTable.HomeId));
        // The town's route book leaves only the places with a trip available.
        var available = crowd.places.Where(p => !p.unavailable).Select(p => p.buildingId).ToHashSet();
        Assert.Contains(crowd.places, p => p.unavailable);
        if (standing.Any(id => id != TownBuildingTable.HomeId && available.Contains(id)))
            Assert.True(crowd.PopulationCount > 0);
        Assert.All(crowd.ActiveResidents, r =>
        {
            Assert.True(r.SceneObject.ActiveInHierarchy);
            Assert.Contains(r.Name.Split(" · ")[0], standing);
        });
        Assert.InRange(crowd.RenderedCount, 0, TownResidents.CompactRenderLimit);
        // Closer in, by the bus stop, the standing buildings' residents show (the director no longer poses the camera).
        director.Enabled = false;
        var stop = TownBuildingTable.Find("B21")!;
        var near = new Vector3(stop.Box.Center.X, 0f, stop.Box.Center.Z) + stop.Front * 40f + new Vector3(0f, 25f, 0f);
        crowd.view.Transform.SetPositionAndRotation(near, Maths.LookRotation(stop.Box.Center - near));
        world.RunFrames(30);
        if (available.Contains("B21"))
            Assert.Contains(crowd.ActiveResidents, r => r.Name.StartsWith("B21 · resident ", StringComparison.Ordinal));
        Assert.All(crowd.ActiveResidents, r => Assert.Contains(r.Name.Split(" · ")[0], available));
        Assert.All(crowd.ActiveResidents, r => Assert.Contains(r.Name.Split(" · ")[0], standing));
        Assert.True(crowd.Clock > 0f);
    }
}
