/*
 * Builds the registered island scenes in full and checks what they contain, where the neighbouring
 * tests assemble single components by hand. `SceneWorld` gives a test its own world with the named
 * scene loaded and a few frames run, so the tests share no state. The assertions then search that
 * world by component type or object name, and the coral test also compares positions with the land
 * and sea of `TownLayout`. The last test loads no scene: it holds the height grid from
 * `IslandGraybox` against the table of town buildings.
 */
using System.Numerics;
using Pinecone.Content.Review.Island;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The island review scenes: registered, built with their parts, and the height grid true to the graybox.</summary>
public sealed class IslandReviewContentTests
{
    private static World SceneWorld(string scene)
    {
        // The random folder name keeps one test's data apart from another's, even when they run at
        // the same time.
        var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-island-content-" + Guid.NewGuid().ToString("N")) });
        // The screen is set before the scene loads, so components that read its size on starting
        // see a tall phone of 1080 by 2340.
        world.Input().Injector.SetScreen(1080, 2340);
        ContentScenes.RegisterAll(world);
        Assert.True(world.LoadSceneImmediate(scene));
        world.RunFrames(3, 1f / 30f);
        return world;
    }

    [Theory]
    [InlineData("Pinecone_Island_Blueprint", typeof(PineconeIslandFreeCamera))]
    [InlineData("Pinecone_Island_Blueprint_Tour", typeof(PineconeBlueprintMobileTour))]
    [InlineData("Pinecone_Island_Review", typeof(PineconeIslandReview))]
    [InlineData("Pinecone_A_Island_Atmosphere", typeof(PineconeAIslandAtmosphere))]
    [InlineData("Pinecone_Housing_Review", typeof(PineconeHousingReviewTour))]
    [InlineData("Pinecone_Seaside_Slice", typeof(PineconeIslandReviewTour))]
    [InlineData("Pinecone_Natural_Bay", typeof(PineconeNaturalBayReview))]
    public void EachSceneLoadsWithItsReviewComponentOnAnOrthographicCamera(string scene, Type component)
    {
        var world = SceneWorld(scene);
        // `GetType() ==` matches the exact class, so a derived component would not count, and a
        // second copy in the scene fails as surely as a missing one.
        Assert.Single(world.FindAll<Component>(), c => c.GetType() == component);
        var camera = Assert.Single(world.FindAll<Camera>());
        Assert.True(camera.Orthographic);
    }

    [Fact]
    public void TheReviewSceneSwapsTheCafeProxyForItsDetail()
    {
        var world = SceneWorld(IslandReviewScenes.ReviewName);
        var review = Assert.Single(world.FindAll<PineconeIslandReview>());
        Assert.True(review.cafeDetail!.ActiveSelf);
        Assert.False(review.cafeProxy!.ActiveSelf);
        review.ShowTown();
        Assert.True(review.cafeProxy.ActiveSelf);
        Assert.NotNull(review.controls);
    }

    [Fact]
    public void TheSliceHasWalkersBoatsAndNinePointMooringLines()
    {
        var world = SceneWorld(SeasideSliceScene.Name);
        Assert.Equal(4, world.FindAll<PineconeSeasideWalker>().Length);
        var moorings = world.FindAll<PineconeSeasideMooring>();
        Assert.Equal(3, moorings.Length);
        Assert.Equal(3, world.FindAll<PineconeSeasideBoatMotion>().Length);
        foreach (var m in moorings)
        {
            var rope = m.GetComponent<LineRenderer>()!;
            Assert.Equal(9, rope.PositionCount);
            // The rope's first point must equal the dock point exactly, or the line would hang
            // loose from its mooring.
            Assert.Equal(m.dockPoint, rope.GetPosition(0));
        }
        var slice = Assert.Single(world.FindAll<PineconeSeasideSlice>());
        Assert.NotNull(slice.homeButtonBounds);
        Assert.Equal(new Vector2(1f, 1f), slice.safeAreaRoot!.anchorMax);
    }

    [Fact]
    public void TheHousingSceneGivesEveryDetailStopAFocus()
    {
        var world = SceneWorld(IslandReviewScenes.HousingName);
        var tour = Assert.Single(world.FindAll<PineconeHousingReviewTour>());
        Assert.Equal(11, tour.StopCount);
        Assert.Equal(2, tour.PageCount);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 2340)]
    public void TheCoralStopOpensOnTheReefAndTheSurfWithTheShoreInView(int width, int height)
    {
        var world = SceneWorld(IslandReviewScenes.HousingName);
        // The size changes after loading, so two further frames run to let the tour fit its camera
        // to the new screen before anything is projected.
        world.Input().Injector.SetScreen(width, height);
        world.RunFrames(2, 1f / 30f);
        var tour = Assert.Single(world.FindAll<PineconeHousingReviewTour>());
        Assert.Equal(IslandReviewScenes.CoralStop, tour.stop);
        var camera = Assert.Single(world.FindAll<Camera>());
        var reef = world.FindByName("Coral and waves")!;
        var parts = reef.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(8, parts.Count(p => p.Name.StartsWith("Coral head", StringComparison.Ordinal)));
        Assert.Equal(3, parts.Count(p => p.Name.StartsWith("Wave crest", StringComparison.Ordinal)));
        foreach (var part in parts)
        {
            // Each part is tested at its pivot, not its outline: the pivot has to lie off the land
            // and strictly inside the camera's 0 to 1 viewport.
            var at = part.Transform.Position;
            Assert.False(TownLayout.IsOnLand(at.X, at.Z), part.Name + " stands in the sea");
            var v = camera.WorldToViewportPoint(at);
            Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f, $"{part.Name} in view at {v}");
        }
        // Land and sea share the view: the shore crosses the focus's frame.
        var corners = new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) }
            .Select(c => camera.ViewportPointToRay(new Vector2(c.Item1, c.Item2)))
            .Select(r => r.GetPoint(-r.Origin.Y / r.Direction.Y))
            .Select(p => TownLayout.IsOnLand(p.X, p.Z)).ToArray();
        // The corners are taken a tenth in from the edges and their rays followed to height 0 with
        // t = -origin.Y / direction.Y: from 80 m up with a slope of -0.5, t is 160. One corner on
        // land and one at sea prove that the shoreline runs through the picture.
        Assert.Contains(true, corners);
        Assert.Contains(false, corners);
    }

    [Fact]
    public void TheHeightGridCoversTheTownsBuildingsAndMatchesItsSize()
    {
        var grid = IslandGraybox.HeightGrid();
        Assert.Equal(grid.width * grid.height, grid.minimum!.Length);
        foreach (var b in TownBuildingTable.All)
        {
            // Passing the centre as both ends of each range asks for the single cell under the
            // building, whose top must reach at least the roof. A grid lower than that would let
            // clip planes cut the building.
            Assert.True(grid.Query(b.Box.Center.X, b.Box.Center.X, b.Box.Center.Z, b.Box.Center.Z, out _, out var high), b.Id);
            Assert.True(high >= b.Box.Max.Y, b.Id);
        }
        // A range of 1000 m each way takes in the whole town, so the lowest value found is that of
        // the sea bed.
        Assert.True(grid.Query(-500f, 500f, -500f, 500f, out var low, out _));
        Assert.Equal(IslandGraybox.SeaFloor, low);
    }
}
