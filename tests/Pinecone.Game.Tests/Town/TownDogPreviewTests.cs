/*
 * Tests that showing a dog coat lights only the preview camera's picture and leaves the town's
 * lighting untouched. Each test builds a fresh Rig: a small world with a sun, a town camera and a
 * preview stage whose fields are filled by hand. Showing a coat switches the stage on and gives
 * its camera a render texture; stepping the world then renders both cameras. A Watcher component
 * records the light settings in force just before each camera renders, and the tests compare those
 * records with the scene's values and with what remains after the frame or after Hide.
 */
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The dog preview studio: coats, the render texture, and the studio lighting only around its own camera.</summary>
public class TownDogPreviewTests
{
    /// <summary>
    /// The three scene colours differ from each other and from the studio's values, so a setting
    /// left over or restored into the wrong slot shows up in a comparison.
    /// </summary>
    private static readonly Color SceneSky = new(0.5f, 0.6f, 0.7f), SceneEquator = new(0.3f, 0.3f, 0.35f), SceneGround = new(0.1f, 0.1f, 0.05f);
    /// <summary>
    /// The probe's first colour is what AmbientAt returns for straight up, which is the value the
    /// Watcher samples.
    /// </summary>
    private static readonly AmbientProbe SceneProbe = new(new Color(0.6f, 0.6f, 0.6f), new Color(0.4f, 0.4f, 0.4f), new Color(0.2f, 0.2f, 0.2f));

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
        /// <summary>
        /// One entry per camera render, in render order; Ambient is the light reaching a surface
        /// that faces straight up.
        /// </summary>
        public readonly List<(string Camera, AmbientMode Mode, float Sun, Color Ambient)> Seen = [];

        public Rig(bool balanced = true)
        {
            Sun = World.CreateObject("Sun").AddComponent<Light>();
            Sun.Intensity = 1.4f;
            RenderWorld.Of(World).Settings.Sun = Sun;
            var settings = RenderWorld.Of(World).Settings;
            settings.AmbientMode = AmbientMode.Trilight;
            settings.AmbientSkyColor = SceneSky;
            settings.AmbientEquatorColor = SceneEquator;
            settings.AmbientGroundColor = SceneGround;
            settings.AmbientIntensity = 1.3f;
            settings.AmbientProbe = SceneProbe;
            TownCamera = World.CreateObject("Town camera").AddComponent<Camera>();
            var holder = World.CreateObject("Preview");
            // The holder stays inactive while the preview component is added and its fields are
            // filled, and is activated only at the end, so the component does not start with empty
            // fields.
            holder.SetActive(false);
            Stage = World.CreateObject("Stage", holder);
            Skin = World.CreateObject("Coat", Stage).AddComponent<SkinnedMeshRenderer>();
            var fillObject = World.CreateObject("Fill", Stage);
            Fill = fillObject.AddComponent<Light>();
            Fill.Intensity = 0.2f;
            // Inactive on purpose: the studio test also checks that a light which is switched off
            // keeps its 0.2 intensity after the frame.
            fillObject.SetActive(false);
            Camera = World.CreateObject("Preview camera", Stage).AddComponent<Camera>();
            Camera.Depth = -1;
            Camera.BackgroundColor = new Color(0, 0, 0, 0);
            // Starts switched off, so an active stage later can only come from ShowCoat.
            Stage.SetActive(false);
            Preview = holder.AddComponent<TownDogPreview409>();
            Preview.stage = Stage;
            Preview.previewCamera = Camera;
            Preview.skins = [Skin];
            Preview.coats = Coats;
            // Runs parallel to the coats array: "黑白" at index 2 selects Coats[2], and Selected
            // reports that same index.
            Preview.coatNames = ["巧克力", "奶金", "黑白"];
            Preview.balancedLighting437 = balanced;
            holder.SetActive(true);
            // The watcher must sample after the preview has switched the lighting for its camera;
            // otherwise it would record the scene's 1.4 sun instead of the studio's 0.95.
            World.CreateObject("Watcher").AddComponent<Watcher>().rig = this;
        }

        public void Step() => World.Step(1f / 30f);
    }

    private sealed class Watcher : Component
    {
        public Rig? rig;
        protected override void OnBeforeCameraRender(Camera camera)
        {
            var settings = RenderWorld.Of(World).Settings;
            // The rig is assigned only after AddComponent returns, hence the null check.
            if (rig != null) rig.Seen.Add((camera.Name, settings.AmbientMode, rig.Sun.Intensity, settings.AmbientAt(System.Numerics.Vector3.UnitY)));
        }
    }

    [Fact]
    public void HideWithNothingShownIsHarmlessAndAnUnknownCoatChangesNothing()
    {
        var rig = new Rig();
        rig.Preview.Hide();
        Assert.Equal(-1, rig.Preview.Selected);
        Assert.Null(rig.Preview.Image);
        // Neither this name nor null is in coatNames, so Selected stays at -1 and no texture is
        // made.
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
        // Repeating the current coat must add no second log line: three ShowCoat calls in this
        // test leave two lines.
        rig.Preview.ShowCoat("黑白");
        Assert.Equal(2, rig.Preview.Selected);
        Assert.Same(rig.Coats[2], rig.Skin.SharedMaterial);
        Assert.True(rig.Stage.ActiveSelf);
        var image = rig.Preview.Image!;
        Assert.Equal((768, 512, 24, 2), (image.Width, image.Height, image.DepthBits, image.AntiAliasing));
        Assert.Equal("Adoption puppy preview", image.Name);
        Assert.Same(image, rig.Camera.TargetTexture);
        // Changing coat swaps the material but keeps the same texture object, so whoever displays
        // Image need not fetch it again.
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
        // Single also proves that one step rendered this camera exactly once.
        var preview = rig.Seen.Single(s => s.Camera == "Preview camera");
        var town = rig.Seen.Single(s => s.Camera == "Town camera");
        Assert.Equal(0.95f, preview.Sun);
        Assert.Equal(AmbientMode.Flat, preview.Mode);
        // The studio's probe is what the preview's surfaces receive; the town camera keeps the scene's probe.
        Assert.Equal(new Color(0.2f, 0.21f, 0.23f), preview.Ambient);
        // The probe's colour arrives unscaled: with AmbientIntensity at 1.3 the result is still
        // 0.6, not 0.78.
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f), town.Ambient);
        Assert.Equal(1.4f, town.Sun);
        Assert.Equal(AmbientMode.Trilight, town.Mode);
        // After the frame everything is back, the inactive fill light included.
        Assert.False(rig.Preview.StudioLit437);
        Assert.Equal(1.4f, rig.Sun.Intensity);
        Assert.Equal(0.2f, rig.Fill.Intensity);
        Assert.Equal(new Color(0, 0, 0, 0), rig.Camera.BackgroundColor);
        var settings = RenderWorld.Of(rig.World).Settings;
        // The cast gives the expected tuple the nullable probe type of the settings property.
        Assert.Equal((AmbientMode.Trilight, SceneSky, SceneEquator, SceneGround, 1.3f, (AmbientProbe?)SceneProbe),
            (settings.AmbientMode, settings.AmbientSkyColor, settings.AmbientEquatorColor, settings.AmbientGroundColor, settings.AmbientIntensity, settings.AmbientProbe));
    }

    [Fact]
    public void HidingBetweenTheHooksPutsBackTheScenesAmbientWithoutAProbe()
    {
        var rig = new Rig();
        var settings = RenderWorld.Of(rig.World).Settings;
        // Cleared before the studio begins, so "no probe" is the state that has to be remembered
        // and put back.
        settings.AmbientProbe = null;
        rig.Preview.ShowCoat("奶金");
        // Called directly, with no render to end the studio, so Hide alone has to restore the
        // scene.
        rig.Preview.BeginStudio437();
        Assert.Equal((AmbientMode.Flat, new Color(0.38f, 0.40f, 0.43f, 1f), 1f), (settings.AmbientMode, settings.AmbientSkyColor, settings.AmbientIntensity));
        Assert.Equal(AmbientProbe.Uniform(new Color(0.2f, 0.21f, 0.23f, 1f)), settings.AmbientProbe);
        rig.Preview.Hide();
        Assert.Equal((AmbientMode.Trilight, SceneSky, 1.3f), (settings.AmbientMode, settings.AmbientSkyColor, settings.AmbientIntensity));
        // Null must come back as null: a leftover uniform probe would win over the scene colours.
        // Without one, the upward ambient is sky times intensity, for example red 0.5 × 1.3 =
        // 0.65.
        Assert.Null(settings.AmbientProbe);
        // The scene's own colours light it again.
        Assert.Equal(new Color(SceneSky.R * 1.3f, SceneSky.G * 1.3f, SceneSky.B * 1.3f), settings.AmbientAt(System.Numerics.Vector3.UnitY));
    }

    [Fact]
    public void WithoutBalancedLightingThePreviewRendersUnderTheScenesLight()
    {
        var rig = new Rig(balanced: false);
        rig.Preview.ShowCoat("巧克力");
        rig.Step();
        Assert.Equal(0, rig.Preview.StudioRenderCount437);
        // The sun keeps the scene's 1.4 even for the preview camera, matching the studio count of
        // zero.
        Assert.Equal(1.4f, rig.Seen.Single(s => s.Camera == "Preview camera").Sun);
    }

    [Fact]
    public void DisablingThePreviewHidesIt()
    {
        var rig = new Rig();
        rig.Preview.ShowCoat("巧克力");
        // Disabling the component has to clear the selection and the image by itself, without a
        // call to Hide.
        rig.Preview.Enabled = false;
        Assert.Equal(-1, rig.Preview.Selected);
        Assert.Null(rig.Preview.Image);
    }
}
