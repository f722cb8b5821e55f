/*
 * Compares the built town world with its content tables: visibility groups, building bodies, named
 * objects, sea and seabed, the home with its garden and dog, daylight and beach fixtures. Apart
 * from the kennel test, which loads and disposes a world of its own to run time forward, the tests
 * share one world from the class fixture and have to leave it as they found it. Positions are
 * compared with small tolerances, and ids as ordinal strings.
 */
using System.Numerics;
using Pinecone.Content;
using Pinecone.Content.Garden;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Tests.Support;

namespace Pinecone.Game.Tests.Content;

public class TownSceneTests(TownSceneFixture town) : IClassFixture<TownSceneFixture>
{
    private World World => town.World;

    [Fact]
    public void TheVisibilityBindsAll94GroupsAndTheSharedScenery()
    {
        Assert.Empty(town.Visibility.ValidateBindings());
        var groups = town.Visibility.buildings!;
        Assert.Equal(94, groups.Count);
        Assert.Equal(94, groups.Select(g => g!.id).Distinct(StringComparer.Ordinal).Count());
        // Both sides are sorted, so this compares the ids regardless of the order in which the
        // groups are bound.
        Assert.Equal(TownBuildingTable.All.Select(b => b.Id).Order(StringComparer.Ordinal), groups.Select(g => g!.id).Order(StringComparer.Ordinal));
        // Each group has exactly one root, named after its id under the common parent. Trimming
        // the slashes lets the table's parent path be written with or without them.
        Assert.All(groups, g => Assert.Equal("/" + TownBuildingTable.BuildingsParent.Trim('/') + "/" + g!.id, "/" + Single(g.roots!).Path));
        var shared = town.Visibility.shared!;
        Assert.Equal(TownSharedSceneryTable.All.Count, shared.Count);
        // SequenceEqual also fixes the order of the three ids.
        Assert.Contains(shared, s => s!.requiredBuildingIds!.SequenceEqual(["B46", "B46a", "B46b"]) && !s.anyOwner);
    }

    /// <summary>
    /// Asserts that the list has one entry and returns it, so callers get the check and the value
    /// together.
    /// </summary>
    private static SceneObject Single(List<SceneObject?> roots) => Assert.Single(roots)!;

    /// <summary>
    /// A root inside another would vanish along with it, whatever its own group asks for, so groups
    /// could no longer be switched independently.
    /// </summary>
    [Fact]
    public void NoVisibilityRootLiesInsideAnother()
    {
        var roots = town.Visibility.buildings!.SelectMany(g => g!.roots!)
            .Concat(town.Visibility.shared!.SelectMany(s => s!.roots!)).Select(r => r!).ToList();
        // The loop below skips pairs that are the same object, so a root bound twice would get
        // past it; this line catches that case.
        Assert.Equal(roots.Count, roots.Distinct().Count());
        foreach (var a in roots)
            foreach (var b in roots)
                if (!ReferenceEquals(a, b)) Assert.False(b.Transform.IsChildOf(a.Transform), $"{b.Path} lies inside {a.Path}");
    }

    [Fact]
    public void EveryBuildingHasABodyWithAGrayboxBuildingInsideItsBox()
    {
        foreach (var building in TownBuildingTable.All)
        {
            var root = World.FindByPath(building.RootPath, true);
            Assert.NotNull(root);
            var body = World.FindByPath(building.TargetPath, true);
            Assert.NotNull(body);
            Assert.True(body.Transform.IsChildOf(root.Transform));
            Assert.True(Vector3.Distance(building.TargetPosition, body.Transform.Position) < 0.01f, building.Id);
            var renderers = body.GetComponentsInChildren<MeshRenderer>(true);
            Assert.True(renderers.Length >= 4, $"{building.Id} has {renderers.Length} parts");
            // The home still has to pass the checks above, but its parts are not held to the
            // building box.
            if (building.Id == TownBuildingTable.HomeId) continue;
            // 0.05 on the whole size moves each face out by 0.025, enough to absorb rounding at
            // the walls.
            var grown = new ContentBox(building.Box.Center, building.Box.Size + new Vector3(0.05f));
            foreach (var r in renderers)
            {
                var bounds = r.WorldBounds;
                // Both boxes are aligned to the axes, so testing the two extreme corners covers
                // the other six.
                Assert.True(grown.Contains(bounds.Min) && grown.Contains(bounds.Max), $"{building.Id} {r.Name} leaves its box");
            }
        }
    }

    [Fact]
    public void TheNamedObjectsStandAtTheirPaths()
    {
        // Entries marked as places are left out; the rest must exist as objects.
        foreach (var named in TownSceneNames.All.Where(o => !o.IsPlace))
        {
            var o = World.FindByPath(named.Path, true);
            Assert.True(o != null, named.Path);
            // Takes the text after the last slash, so "/A/B" gives "B". Without a slash
            // LastIndexOf returns −1 and the whole path is used.
            Assert.Equal(named.Path[(named.Path.LastIndexOf('/') + 1)..], o!.Name);
            Assert.True(Vector3.Distance(named.Position, o.Transform.Position) < 0.01f, $"{named.Path} at {o.Transform.Position}");
        }
        Assert.NotNull(World.FindByPath("/01 - A island landform and water/Continuous shallow water with gentle waves"));
        Assert.NotNull(World.FindByPath("/01 - A island landform and water/Ocean ground blue seabed"));
    }

    [Fact]
    public void TheSeaCanBeWidenedAndTheSeabedSizedToIt()
    {
        var water = World.FindByPath(TownSceneNames.IslandRoot + "/" + TownSceneNames.ShallowWater)!;
        var seabed = World.FindByPath(TownSceneNames.IslandRoot + "/" + TownSceneNames.Seabed)!;
        var waterRenderer = water.GetComponent<MeshRenderer>()!;
        // The director's daylight set-up scaled the 1400 m water by (4, 1, 4) and gave the seabed its world width and depth.
        Assert.Equal(new Vector3(4f, 1f, 4f), water.Transform.LocalScale);
        Assert.Equal(5600f, waterRenderer.WorldBounds.Size.X, 1);
        Assert.Equal(TownLayout.SeaLevel, water.Transform.Position.Y, 3);
        var seabedRenderer = seabed.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowCasting.Off, seabedRenderer.ShadowCasting);
        // The seabed is measured by its world bounds rather than its scale, so its mesh may have a
        // different size from the water's as long as the two match in the world.
        Assert.Equal(5600f, seabedRenderer.WorldBounds.Size.X, 1);
        Assert.Equal(5600f, seabedRenderer.WorldBounds.Size.Z, 1);
    }

    [Fact]
    public void TheHomeHoldsTheGardenInItsTargetSpaceAndTheDogLivesThere()
    {
        var yard = World.FindByPath(GardenLayout.YardPath, true)!;
        Assert.True(Vector3.Distance(TownBuildingTable.Home.TargetPosition, yard.Transform.Position) < 1e-3f);
        Assert.NotNull(World.FindByPath(GardenLayout.FixturesPath + "/chest/Lid", true));
        var dog = World.FindByPath(GardenLayout.DogPath)!;
        Assert.NotNull(dog.GetComponent<ZiroCompanion370>());
        var home = dog.GetComponent<ZiroHome373>()!;
        Assert.Same(home, town.Account.home);
        Assert.Same(town.Visibility, town.Account.buildings);
        // The dog is either led by the account or moves on its own; here the first flag must be
        // set and the second clear.
        Assert.True(home.accountControlled, "the account client took the dog home into account mode at its creation");
        Assert.False(home.automatic);
        Assert.True(TownBuildingTable.InHomePrivateBox(dog.Transform.Position));
    }

    [Fact]
    public void BeforeAnyStateOnlyTheArrivalShellShows()
    {
        // Reading the first root is enough because each group has exactly one. ActiveSelf is the
        // object's own switch.
        var shown = town.Visibility.buildings!.Where(g => g!.roots![0]!.ActiveSelf).Select(g => g!.id).Order(StringComparer.Ordinal);
        Assert.Equal(["B16", "B21", "B69"], shown);
        Assert.All(town.Visibility.shared!, s => Assert.False(s!.roots![0]!.ActiveSelf));
    }

    [Fact]
    public void TheTownIsLitByDaylight()
    {
        var settings = RenderWorld.Of(World).Settings;
        Assert.Equal(AmbientMode.Trilight, settings.AmbientMode);
        Assert.Equal(new Color(0.54f, 0.67f, 0.86f), settings.AmbientSkyColor);
        Assert.True(settings.Fog);
        var sun = World.FindByPath("/Sun")!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Same(sun, settings.Sun);
        // For a unit vector, Y below −0.5 means the light falls at more than 30 degrees below the
        // horizontal.
        Assert.True(sun.Direction.Y < -0.5f, "the sun shines down");
        var camera = World.FindFirst<Camera>()!;
        // A forward Y below −0.3 is a downward tilt of more than about 17 degrees.
        Assert.True(camera.Transform.Position.Y > 10f && camera.Transform.Forward.Y < -0.3f, "the camera looks down on the home");
    }

    [Fact]
    public void WithoutAnAccountTheTownsDogWaitsAtItsKennelDoor()
    {
        using var fresh = TownSceneFixture.Load(2);
        var (world, build) = (fresh.World, fresh.Build);
        // 90 steps of a thirtieth of a second make three seconds, in which the dog must not leave
        // stop 0.
        for (var i = 0; i < 90; i++) world.Step(1f / 30f);
        Assert.False(build.DogHome.hasMeal);
        Assert.False(build.DogHome.automatic);
        Assert.True(Vector3.Distance(build.Garden.WorldStop(0), build.Dog.Object.Transform.Position) < 1e-3f);
        Assert.Equal("请从松果英语进入小镇", build.Account.Status);
    }

    [Fact]
    public void TheBeachFixturesAreNamedChildrenOfTheirParent()
    {
        var parent = World.FindByPath(TownSharedSceneryTable.Parent + "/" + TownSharedSceneryTable.BeachFixturesName, true)!;
        var names = parent.Children.Select(c => c.Name).ToList();
        Assert.Equal(39, names.Count);
        // Children are looked up by path, so two siblings with one name could not be told apart.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(13, names.Count(n => n.StartsWith("Beach parasol", StringComparison.Ordinal)));
    }
}
