using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The dog preview studio: coats, the render texture, and the studio lighting only around its own camera.</summary>
public class TownDogPreviewTests
{
    private sealed class Rig
    {
        public readonly World World = new();
        public readonly TownDogPreview409 Preview;
        public readonly SceneObject Stage;
        public readonly Camera Camera;
        public readonly Camera TownCamera;
        public readonly Light Sun;
        public readonly Light Fill;
        public readonly SkinnedMeshRenderer Skin;
        public readonly Material[] Coats = [new(name: "chocolate"), new(name: "cream"), new(name: "black_white")];
        public readonly List<(string Camera, AmbientMode Mode, float Sun)> Seen = [];

        public Rig(bool balanced = true)
        {
            Sun = World.CreateObject("Sun").AddComponent<Light>();
            Sun.Intensity = 1.4f;
            RenderWorld.Of(World).Settings.Sun = Sun;
            RenderWorld.Of(World).Settings.AmbientMode = AmbientMode.Trilight;
            TownCamera = World.CreateObject("Town camera").AddComponent<Camera>();
            var holder = World.CreateObject("Preview");
            holder.SetActive(false);
            Stage = World.CreateObject("Stage", holder);
            Skin = World.CreateObject("Coat", Stage).AddComponent<SkinnedMeshRenderer>();
            var fillObject = World.CreateObject("Fill", Stage);
            Fill = fillObject.AddComponent<Light>();
            Fill.Intensity = 0.2f;
            fillObject.SetActive(false);
            Camera = World.CreateObject("Preview camera", Stage).AddComponent<Camera>();
            Camera.Depth = -1;
            Camera.BackgroundColor = new Color(0, 0, 0, 0);
            Stage.SetActive(false);
            Preview = holder.AddComponent<TownDogPreview409>();
            Preview.stage = Stage;
            Preview.previewCamera = Camera;
            Preview.skins = [Skin];
            Preview.coats = Coats;
            Preview.coatNames = ["巧克力", "奶金", "黑白"];
            Preview.balancedLighting437 = balanced;
            holder.SetActive(true);
            World.CreateObject("Watcher").AddComponent<Watcher>().rig = this;
        }

        public void Step() => World.Step(1f / 30f);
    }

    private sealed class Watcher : Component
    {
        public Rig? rig;
        protected override void OnBeforeCameraRender(Camera camera)
        {
            if (rig != null) rig.Seen.Add((camera.Name, RenderWorld.Of(World).Settings.AmbientMode, rig.Sun.Intensity));
        }
    }

    [Fact]
    public void HideWithNothingShownIsHarmlessAndAnUnknownCoatChangesNothing()
    {
        var rig = new Rig();
        rig.Preview.Hide();
        Assert.Equal(-1, rig.Preview.Selected);
        Assert.Null(rig.Preview.Image);
        rig.Preview.ShowCoat("斑点");
        rig.Preview.ShowCoat(null);
        Assert.Equal(-1, rig.Preview.Selected);
        Assert.Null(rig.Preview.Image);
        Assert.False(rig.Stage.ActiveSelf);
    }

    [Fact]
    public void ShowingACoatMakesThePictureOnceAndLogsEachChangeOnce()
    {
        var rig = new Rig();
        using var log = Log.Capture();
        rig.Preview.ShowCoat("黑白");
        rig.Preview.ShowCoat("黑白");
        Assert.Equal(2, rig.Preview.Selected);
        Assert.Same(rig.Coats[2], rig.Skin.SharedMaterial);
        Assert.True(rig.Stage.ActiveSelf);
        var image = rig.Preview.Image!;
        Assert.Equal((768, 512, 24), (image.Width, image.Height, image.DepthBits));
        Assert.Equal("Adoption puppy preview", image.Name);
        Assert.Same(image, rig.Camera.TargetTexture);
        rig.Preview.ShowCoat("奶金");
        Assert.Same(image, rig.Preview.Image);
        Assert.Equal(["TOWN_DOG_PREVIEW409 黑白", "TOWN_DOG_PREVIEW409 奶金"], log.Lines.Where(l => l.StartsWith("TOWN_DOG_PREVIEW409", StringComparison.Ordinal)));

        rig.Preview.Hide();
        Assert.Equal(-1, rig.Preview.Selected);
        Assert.Null(rig.Preview.Image);
        Assert.Null(rig.Camera.TargetTexture);
        Assert.False(rig.Stage.ActiveSelf);
    }

    [Fact]
    public void TheStudioLightingHoldsOnlyWhileThePreviewCameraRenders()
    {
        var rig = new Rig();
        rig.Preview.ShowCoat("奶金");
        rig.Step();
        Assert.Equal(1, rig.Preview.StudioRenderCount437);
        var preview = rig.Seen.Single(s => s.Camera == "Preview camera");
        var town = rig.Seen.Single(s => s.Camera == "Town camera");
        Assert.Equal(0.95f, preview.Sun);
        Assert.Equal(AmbientMode.Flat, preview.Mode);
        Assert.Equal(1.4f, town.Sun);
        Assert.Equal(AmbientMode.Trilight, town.Mode);
        // After the frame everything is back, the inactive fill light included.
        Assert.False(rig.Preview.StudioLit437);
        Assert.Equal(1.4f, rig.Sun.Intensity);
        Assert.Equal(0.2f, rig.Fill.Intensity);
        Assert.Equal(new Color(0, 0, 0, 0), rig.Camera.BackgroundColor);
        Assert.Equal(AmbientMode.Trilight, RenderWorld.Of(rig.World).Settings.AmbientMode);
    }

    [Fact]
    public void WithoutBalancedLightingThePreviewRendersUnderTheScenesLight()
    {
        var rig = new Rig(balanced: false);
        rig.Preview.ShowCoat("巧克力");
        rig.Step();
        Assert.Equal(0, rig.Preview.StudioRenderCount437);
        Assert.Equal(1.4f, rig.Seen.Single(s => s.Camera == "Preview camera").Sun);
    }

    [Fact]
    public void DisablingThePreviewHidesIt()
    {
        var rig = new Rig();
        rig.Preview.ShowCoat("巧克力");
        rig.Preview.Enabled = false;
        Assert.Equal(-1, rig.Preview.Selected);
        Assert.Null(rig.Preview.Image);
    }
}
