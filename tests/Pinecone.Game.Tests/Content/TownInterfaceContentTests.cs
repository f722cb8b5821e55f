using Pinecone.Content.Dog;
using Pinecone.Content.Interface;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Content;

/// <summary>The interface scene's pictures and studios, built once headless.</summary>
public sealed class TownInterfaceSceneFixture
{
    public TownInterfaceSceneFixture()
    {
        World = new World(new WorldOptions { RandomSeed = 13 });
        ContentScenes.RegisterAll(World);
        Assert.True(World.LoadSceneImmediate(TownScene.Name));
        Director = World.FindFirst<TownArrival388>(true)!;
        Build = World.Services.Get<TownInterfaceBuild>();
        World.Step(1f / 30f);
    }

    public World World { get; }
    public TownArrival388 Director { get; }
    public TownInterfaceBuild Build { get; }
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
            Assert.Same(texture, scene.Director.DogPortrait438(coat.AccountName));
            Assert.Equal(TownArrival388.PortraitFiles438[coat.AccountName], coat.PortraitFile);
        }
        Assert.Equal(["black_white", "chocolate", "cream"], scene.Build.Portraits.Keys.Order(StringComparer.Ordinal));
        Assert.Null(scene.Director.DogPortrait438("斑点"));
        Assert.True(scene.Director.dogPortraits438.ContainsKey("斑点"));
    }

    [Fact]
    public void ThePlanHasThePlannedProportionsAndShowsEveryBuildingForItsRender()
    {
        var plan = scene.Build.Plan;
        Assert.Same(plan, scene.Director.townPlan402);
        Assert.Equal(2558f / 1643f, plan.Width / (float)plan.Height, 2);
        var camera = scene.Build.PlanCamera.camera!;
        Assert.True(camera.Orthographic);
        Assert.Equal(-90f, Vector3Angle(camera.Transform.Forward), 1);
        var roots = scene.Build.PlanCamera.reveal;
        Assert.True(roots.Count >= 94);
        Assert.Equal(roots.Count, roots.Distinct().Count());
    }

    private static float Vector3Angle(System.Numerics.Vector3 forward) => MathF.Asin(forward.Y) * 180f / MathF.PI;

    [Fact]
    public void WithoutARenderBackendThePictureCamerasStopAndTheirDogsRetire()
    {
        Assert.All(scene.Build.PortraitCameras.Append(scene.Build.PlanCamera), p =>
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
        Assert.Same(scene.Build.Preview, preview);
        Assert.Equal(-1, preview.Selected);
        Assert.False(preview.stage!.ActiveSelf);
        Assert.Equal(DogCoatTable.All.Select(c => c.AccountName), preview.coatNames);
        Assert.Equal(preview.coats.Length, preview.coatNames.Length);
    }
}
