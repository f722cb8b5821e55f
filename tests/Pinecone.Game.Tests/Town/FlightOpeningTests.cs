/*
 * Checks the flight scene a story can open with: camera path, field of view, engine volume,
 * overlay, replay and the return of the town's view at the end. The story tests start a scene from
 * JSON with BeginStory487, then either sample a time directly or step frames. Other tests call the
 * distance, buffer and performance calculations alone, or drive the cloud feature in a bare world.
 * TownFlightClouds506.ActiveCamera is static, so the test that sets it also clears it.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

[Collection(FlightCollection.Name)]
public class FlightOpeningTests
{
    /// <summary>
    /// Differs from LaterScene only in arrivalOrder: order 1 plays the reveal and offers the
    /// replay, order 2 opens at rest.
    /// </summary>
    private const string FirstScene = "{\"buildingId\":\"AP01\",\"title\":\"Fly\",\"openingScene\":\"flight\",\"arrivalOrder\":1,\"arrivalSceneCount\":6}";
    private const string LaterScene = "{\"buildingId\":\"AP01\",\"title\":\"Fly\",\"openingScene\":\"flight\",\"arrivalOrder\":2,\"arrivalSceneCount\":6}";

    private static TownGuiRig Rig()
    {
        var rig = new TownGuiRig(director =>
        {
            // The template is inactive so that it does not itself appear in the town. Its Wing
            // child gives the layer check on the aircraft's children something to look at.
            var template = director.World.CreateObject("Aircraft template");
            template.SetActive(false);
            director.World.CreateObject("Wing", template);
            director.arrivalAircraftPrefab506 = template;
        });
        // The engine sound is 4800 zero samples at 48000 a second, a tenth of a second of silence;
        // the tests read the source's volume, not its sound.
        rig.World.Content().Register(TownArrival388.FlightEnginePath506, AudioClip.FromSamples("engine", new float[4800], 1, 48000));
        rig.Step();
        return rig;
    }

    private static Camera Camera(TownGuiRig rig) => rig.View.view!;

    [Fact]
    public void TheRevealStartsBelowAndFarAndRestsAtTheDistanceWithFov52()
    {
        var rig = Rig();
        var origin = rig.Director.flightOrigin506;
        rig.Director.BeginStory487(FirstScene);
        Assert.True(rig.Director.Flight506);
        Assert.Equal(TownArrival388.CloudRevealDuration506, rig.Director.EntryDuration506);
        Assert.True(Vector3.Distance(origin + new Vector3(170f, -82f, 310f), Camera(rig).Transform.Position) < 1e-3f);
        Assert.Equal(59f, Camera(rig).FieldOfView, 4);
        Assert.Equal(TownArrival388.FlightNearClip506, Camera(rig).NearClipPlane);
        var aircraft = rig.World.FindByName(TownArrival388.AircraftName506)!;
        Assert.Equal(TownArrival388.FlightLayer506, aircraft.Layer);
        Assert.All(aircraft.Children, c => Assert.Equal(TownArrival388.FlightLayer506, c.Layer));
        // The mask holds the flight layer's bit alone, so the town's other layers are not drawn;
        // this is why the aircraft and its children must carry that layer.
        Assert.Equal(1 << TownArrival388.FlightLayer506, Camera(rig).CullingMask);

        // Two times far apart must give the same pose, field of view and volume, which shows that
        // the camera has come to rest and does not drift on.
        foreach (var t in new[] { 9.5f, 14f })
        {
            rig.Director.SampleStory487(t);
            var g = TownArrival388.FlightDistance506(rig.Director.Aspect418);
            Assert.True(Vector3.Distance(origin + g * TownArrival388.FlightRestDirection, Camera(rig).Transform.Position) < 1e-3f);
            Assert.Equal(52f, Camera(rig).FieldOfView, 4);
            Assert.Equal(0.13f, rig.Director.flightEngine506!.Volume, 4);
        }
        // Going back from 14 s to 3.3 s shows that the volume follows from the sampled time and
        // not from the frames played before it.
        rig.Director.SampleStory487(3.3f);
        Assert.Equal(0.68f, rig.Director.flightEngine506!.Volume, 3);
    }

    [Fact]
    public void TheFirstSceneHidesTheOverlayDuringTheRevealAndOffersAReplay()
    {
        var rig = Rig();
        rig.Director.BeginStory487(FirstScene);
        rig.Step();
        // The enter button stands for the whole overlay here: it must be absent while the reveal
        // plays.
        Assert.False(rig.Shows("进入"));
        rig.Director.SampleStory487(9.6f);
        rig.Step();
        Assert.True(rig.Shows("进入"));
        Assert.True(rig.Shows(TownArrival388.FlightLabel489));
        rig.Press("重播镜头");
        // The replay sets the story time back to the start, so the next step hides the overlay
        // again.
        Assert.True(rig.Director.storyTime487 < 0.1f);
        rig.Step();
        Assert.False(rig.Shows("进入"));
    }

    [Fact]
    public void ALaterSceneOpensAtRestWithTheOverlayAndNoReplay()
    {
        var rig = Rig();
        rig.Director.BeginStory487(LaterScene);
        var g = TownArrival388.FlightDistance506(rig.Director.Aspect418);
        Assert.True(Vector3.Distance(rig.Director.flightOrigin506 + g * TownArrival388.FlightRestDirection, Camera(rig).Transform.Position) < 1e-3f);
        Assert.Equal(52f, Camera(rig).FieldOfView, 4);
        Assert.Equal(0.13f, rig.Director.flightEngine506!.Volume, 4);
        Assert.Equal(TownArrival388.StoryDuration487, rig.Director.EntryDuration506);
        rig.Step();
        Assert.True(rig.Shows("进入"));
        Assert.False(rig.Shows("重播镜头"));
        // The story has to be well past 0.5 s before the replay is asked for; a replay that was
        // wrongly accepted would bring the time back near 0 and fail the last check.
        rig.Session.Advance(1f);
        rig.Director.ReplayFlight506();
        Assert.True(rig.Director.storyTime487 > 0.5f, "no replay in a later scene");
    }

    /// <summary>
    /// The expected values fit 46.1318 / aspect, with the aspect held at 0.35 or more and the
    /// result at 52 or more. So 0.5 gives 92.264, 0.3 counts as 0.35 and gives 131.805, and 0.8872
    /// gives 51.997, which is raised to 52.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 92.26367f)]
    [InlineData(0.3f, 131.80525f)]
    [InlineData(0.8872f, 52f)]
    [InlineData(1.78f, 52f)]
    public void TheRestingDistanceWidensOnNarrowScreens(float aspect, float distance)
        => Assert.Equal(distance, TownArrival388.FlightDistance506(aspect), 3);

    [Fact]
    public void EndingDuringTheRevealRestoresCameraFogLightsAndAmbientExactly()
    {
        var rig = Rig();
        var settings = RenderWorld.Of(rig.World).Settings;
        // The settings get unusual values so that an ending which merely wrote defaults, instead
        // of what was there before, would be noticed.
        settings.Fog = false;
        settings.FogMode = FogMode.Exponential;
        settings.FogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        settings.FogStartDistance = 12f;
        settings.FogEndDistance = 345f;
        settings.AmbientMode = AmbientMode.Flat;
        settings.AmbientSkyColor = new Color(0.3f, 0.4f, 0.5f, 1f);
        settings.AmbientEquatorColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        settings.AmbientGroundColor = new Color(0.1f, 0.05f, 0f, 1f);
        settings.ReflectionIntensity = 0.77f;
        var sunObject = rig.World.CreateObject("Town sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        // The lamp is the counterpart to the sun: the flight switches off the directional light
        // and must leave a point light on.
        var lamp = rig.World.CreateObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        var camera = Camera(rig);
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = new Color(0.9f, 0.1f, 0.1f, 0f);
        camera.CullingMask = 0x00ff_ffff;
        // One frame runs before the snapshot, so that it holds the pose the director itself gives
        // the camera in the town.
        rig.Step();
        var before = (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane);
        var fogBefore = (settings.Fog, settings.FogMode, settings.FogColor, settings.FogStartDistance, settings.FogEndDistance);
        var ambientBefore = (settings.AmbientMode, settings.AmbientSkyColor, settings.AmbientEquatorColor, settings.AmbientGroundColor, settings.ReflectionIntensity);

        rig.Director.BeginStory487(FirstScene);
        Assert.False(sun.Enabled);
        Assert.True(lamp.Enabled);
        Assert.True(settings.Fog);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        // Thirty frames take the flight into the reveal, so the ending has to undo a camera that
        // is still moving.
        rig.Step(30);
        rig.Director.FinishStory487(false);

        Assert.True(sun.Enabled);
        Assert.Equal(before, (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane));
        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f, 0f), camera.BackgroundColor);
        Assert.Equal(0x00ff_ffff, camera.CullingMask);
        Assert.Equal(fogBefore, (settings.Fog, settings.FogMode, settings.FogColor, settings.FogStartDistance, settings.FogEndDistance));
        Assert.Equal(ambientBefore, (settings.AmbientMode, settings.AmbientSkyColor, settings.AmbientEquatorColor, settings.AmbientGroundColor, settings.ReflectionIntensity));
        // The static camera must be released at once, or the cloud passes would go on running for
        // the town's view.
        Assert.Null(TownFlightClouds506.ActiveCamera);
        // The flight's root is looked for only after another frame, which gives its destruction
        // time to take effect.
        rig.Step();
        Assert.Null(rig.World.FindByName(TownArrival388.FlightRootName506, true));
        Assert.Empty(rig.Director.flightMutedLights506);
    }

    [Fact]
    public void EndingToleratesALightDestroyedDuringTheFlight()
    {
        var rig = Rig();
        var sun = rig.World.CreateObject("Town sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        rig.Step();
        rig.Director.BeginStory487(LaterScene);
        // The sun was switched off when the flight began, and the ending switches such lights on
        // again. Destroying it in between means the ending meets a light that no longer exists and
        // must still finish.
        rig.World.DestroyImmediate(sun.SceneObject);
        rig.Director.FinishStory487(true);
        Assert.False(rig.Director.FlightRunning506);
    }

    [Fact]
    public void AFlightWithoutAnAircraftIsRefused()
    {
        // This rig is built without the callback that sets the aircraft template, which is the one
        // thing missing for the flight.
        var rig = new TownGuiRig();
        rig.Step();
        rig.Director.BeginStory487(FirstScene);
        Assert.False(rig.Director.StoryActive487);
        // The host waits for the end of the shot, so a refused flight must report it once, with
        // false, instead of leaving the page without an answer.
        Assert.Equal("finishStoryShot487(false)", Assert.Single(rig.Session.Host.CallsTo("finishStoryShot487")).ToString());
    }

    [Fact]
    public void TheFlightTimeIsNotCappedAndTheShadowBoxFollowsTheAircraft()
    {
        var rig = Rig();
        rig.Director.BeginStory487(LaterScene);
        rig.Session.Advance(7f);
        Assert.True(rig.Director.storyTime487 > 6.5f);
        var box = rig.Director.ShadowBounds426();
        // Extents are half sizes, so the box measures 30 by 12 by 30. Its centre may lie up to 0.2
        // from the flight's origin, which leaves room for the aircraft's own movement.
        Assert.Equal(new Vector3(15f, 6f, 15f), box.Extents);
        Assert.True(Vector3.Distance(rig.Director.flightOrigin506, box.Center) < 0.2f);
    }

    /// <summary>
    /// Half the screen is taken first, then scaled down if it is higher than 480: 720×1280 gives
    /// 360×640 and then 270×480, and 1920×1080 gives 960×540 and then 853×480. The tiny sizes pin
    /// the rounding: 1.5 and 2.5 both become 2, as with rounding half to even, and a side never
    /// falls below 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(720, 1280, 270, 480)]
    [InlineData(1920, 1080, 853, 480)]
    [InlineData(3, 2, 2, 1)]
    [InlineData(5, 2, 2, 1)]
    [InlineData(1, 1, 1, 1)]
    public void TheCloudBufferIsAtMostHalfAndAt480High(int width, int height, int bufferWidth, int bufferHeight)
        => Assert.Equal((bufferWidth, bufferHeight), TownFlightClouds506.BufferSize(width, height));

    [Fact]
    public void ThePerformanceFiguresTakeTheNinetyFifthPercentileIndex()
    {
        // Frame times of 1 to 20 ms, in seconds and longest first, so a percentile taken without
        // sorting would give the wrong entry.
        var times = Enumerable.Range(1, 20).Select(i => i / 1000f).Reverse().ToList();
        var (count, fps, p95) = TownArrival388.FlightPerformance506(times);
        Assert.Equal(20, count);
        // The rate is the count over the summed time: 1 to 20 ms add up to 0.21 s, so about 95.24
        // frames a second, not the mean of the single rates.
        Assert.Equal(20f / 0.21f, fps, 2);
        Assert.Equal(20f, p95, 3); // index min(19, ⌊19⌋)
        var ten = Enumerable.Range(1, 10).Select(i => i / 100f).ToList();
        Assert.Equal(100f, TownArrival388.FlightPerformance506(ten).p95Ms, 3); // index ⌊9.5⌋ = 9
        // An empty list gives zeros, with no division by a zero sum and no index into nothing.
        Assert.Equal((0, 0f, 0f), TownArrival388.FlightPerformance506([]));
    }

    [Fact]
    public void TheCloudFeatureRecordsItsTwoPassesForTheFlightCameraOnly()
    {
        var world = new World();
        PlatformServicesFor(world);
        var camera = world.CreateObject("Flight camera").AddComponent<Camera>();
        var other = world.CreateObject("Other camera").AddComponent<Camera>();
        var holder = world.CreateObject("Features");
        // The holder stays inactive until the material is set, so the component has it when
        // activation brings its pass into being and registers it.
        holder.SetActive(false);
        var feature = holder.AddComponent<TownFlightClouds506>();
        feature.cloudMaterial = new Material("Test/Clouds");
        holder.SetActive(true);
        var pass = feature.pass!;
        Assert.Contains(pass.raymarchPass, RenderWorld.Of(world).FullScreenPasses);

        // With no flight camera the passes stay off, whichever camera is being prepared.
        TownFlightClouds506.ActiveCamera = null;
        feature.AddPasses(camera);
        Assert.False(pass.raymarchPass.Enabled);

        TownFlightClouds506.ActiveCamera = camera;
        TownFlightClouds506.VolumeOrigin = new Vector3(0f, 560f, 0f);
        // The flight camera is now set, but the call is for another camera, so nothing may be
        // switched on yet.
        feature.AddPasses(other);
        Assert.False(pass.raymarchPass.Enabled);
        feature.AddPasses(camera);
        Assert.True(pass.raymarchPass.Enabled && pass.compositePass.Enabled);
        Assert.True(pass.raymarchPass.RunsFor(camera));
        Assert.False(pass.compositePass.RunsFor(other));
        Assert.Equal("Test/Clouds#0", pass.raymarch.Shader);
        Assert.Equal("Test/Clouds#1", pass.composite.Shader);
        // The first pass draws into the buffer that the second reads as its texture; if the two
        // parted, the composite would show clouds that were never drawn.
        Assert.Same(pass.buffer, pass.raymarchPass.Target);
        Assert.Same(pass.buffer, pass.composite.GetTexture("_CloudTexture"));
        // Half of the 1280×720 screen set at the start of the test, and under the 480 limit on
        // height.
        Assert.Equal((640, 360), (TownFlightClouds506.LastWidth, TownFlightClouds506.LastHeight));
        Assert.Equal(TownFlightClouds506.BufferName, pass.buffer!.Name);
        Assert.Equal(new Vector4(0f, 560f, 0f, 0f), pass.raymarch.GetVector("_CloudOrigin"));
        TownFlightClouds506.ActiveCamera = null;

        world.Destroy(holder);
        // Destroy takes effect when a frame runs; after that the feature must have taken its pass
        // out of the world's list, or it would outlive its owner.
        world.RunFrames(1, 1f / 60f);
        Assert.DoesNotContain(pass.raymarchPass, RenderWorld.Of(world).FullScreenPasses);
    }

    /// <summary>
    /// Fixes the screen size before the feature is made, since the expected 640×360 buffer is
    /// derived from it.
    /// </summary>
    private static void PlatformServicesFor(World world) => Pinecone.Engine.Platform.PlatformServices.Of(world).SetScreenSize(1280, 720);
}

/// <summary>The flight tests share the cloud feature's process-wide values: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FlightCollection
{
    /// <summary>
    /// It has to be a constant because both the collection's definition and the test class use it
    /// as an attribute argument.
    /// </summary>
    public const string Name = "Flight opening";
}
