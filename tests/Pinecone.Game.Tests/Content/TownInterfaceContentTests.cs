/*
 * Checks what the town's interface build leaves behind when it runs without a render backend: the
 * dog portraits, the town plan, the cameras meant to draw them and the adoption preview studio.
 * The fixture builds the town, takes the TownInterfaceBuild from the world's services and steps
 * one frame before a test runs. The tests then look at that shared state through the fixture's
 * Interface, World and Director.
 */
using Pinecone.Content.Dog;
using Pinecone.Content.Interface;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Content;

/// <summary>The interface scene's pictures and studios, built once headless and stepped one frame.</summary>
public sealed class TownInterfaceSceneFixture : TownSceneFixture
{
    public TownInterfaceSceneFixture() : base(13, null)
    {
        Interface = World.Services.Get<TownInterfaceBuild>();
        // The tests see the world after this frame, including the Done flags of the picture
        // cameras.
        World.Step(1f / 30f);
    }

    public TownInterfaceBuild Interface { get; }
}

public class TownInterfaceContentTests(TownInterfaceSceneFixture scene) : IClassFixture<TownInterfaceSceneFixture>
{
    [Fact]
    public void TheThreeCoatPortraitsAreBuiltInContentAndTheDirectorFindsThemByCoat()
    {
        foreach (var coat in DogCoatTable.All)
        {
            var texture = scene.World.Content().Load<Texture>("DogPortraits438/" + coat.PortraitFile);
            Assert.NotNull(texture);
            // The director must hand out the very texture the content loader returns, not an equal
            // copy.
            Assert.Same(texture, scene.Director.DogPortrait438(coat.AccountName));
            Assert.Equal(TownArrival388.PortraitFiles438[coat.AccountName], coat.PortraitFile);
        }
        Assert.Equal(["black_white", "chocolate", "cream"], scene.Interface.Portraits.Keys.Order(StringComparer.Ordinal));
        // An account name without a portrait gives null, and its key is in the dictionary after
        // the lookup. The order of these two lines therefore matters.
        Assert.Null(scene.Director.DogPortrait438("斑点"));
        Assert.True(scene.Director.dogPortraits438.ContainsKey("斑点"));
    }

    [Fact]
    public void ThePlanHasThePlannedProportionsAndShowsEveryBuildingForItsRender()
    {
        var plan = scene.Interface.Plan;
        Assert.Same(plan, scene.Director.townPlan402);
        // The ratio is about 1.56 and is compared to two decimals, so the pixel size may differ.
        // The cast prevents an integer division.
        Assert.Equal(2558f / 1643f, plan.Width / (float)plan.Height, 2);
        var camera = scene.Interface.PlanCamera.camera!;
        Assert.True(camera.Orthographic);
        Assert.Equal(-90f, Vector3Angle(camera.Transform.Forward), 1);
        var roots = scene.Interface.PlanCamera.reveal;
        Assert.True(roots.Count >= 94);
        Assert.Equal(roots.Count, roots.Distinct().Count());
    }

    /// <summary>
    /// The Y part of a unit vector is the sine of its angle above the horizon, so straight down,
    /// −1, gives −90 degrees.
    /// </summary>
    private static float Vector3Angle(System.Numerics.Vector3 forward) => MathF.Asin(forward.Y) * 180f / MathF.PI;

    [Fact]
    public void WithoutARenderBackendThePictureCamerasStopAndTheirDogsRetire()
    {
        Assert.All(scene.Interface.PortraitCameras.Append(scene.Interface.PlanCamera), p =>
        {
            Assert.True(p.Done);
            Assert.False(p.camera!.Enabled);
            Assert.All(p.retire, o => Assert.False(o.ActiveSelf));
        });
    }

    [Fact]
    public void StudioDogsCarryNoCompanionAndStayFarBelowTheTown()
    {
        var companions = scene.World.FindAll<ZiroCompanion370>(true);
        Assert.Single(companions);
        foreach (var stage in scene.World.FindByPath("/" + TownInterfaceContent.StudiosName, true)!.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            Assert.True(stage.Transform.Position.Y < -4000f);
    }

    [Fact]
    public void ThePreviewStudioIsHiddenAndKnowsTheAccountsCoatNames()
    {
        var preview = scene.Director.adoptionPreview409!;
        Assert.Same(scene.Interface.Preview, preview);
        Assert.Equal(-1, preview.Selected);
        Assert.False(preview.stage!.ActiveSelf);
        Assert.Equal(DogCoatTable.All.Select(c => c.AccountName), preview.coatNames);
        // The two arrays are parallel: a coat and its name share an index.
        Assert.Equal(preview.coats.Length, preview.coatNames.Length);
    }
}
