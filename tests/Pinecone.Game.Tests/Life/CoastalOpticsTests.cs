/*
 * Checks how the coastal water optics turn nearby reefs, boats and piers into three shader globals
 * and a forced opaque copy for one camera's render. Tests in the first class build a Rig whose
 * reef patches start behind the camera, move what they need into view, then either run a frame
 * with a Recorder as backend or call BeginView and EndView themselves. The globals start at 0.25,
 * 0.5 and 0.75, so a value that is zeroed, swapped or not put back shows up. The second class
 * repeats the reef check on the generated town scene.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Support;

namespace Pinecone.Game.Tests.Life;

public class CoastalOpticsTests
{
    private const string WaterShader = "Pinecone/TownWater";

    /// <summary>A sea at height 0 with the water material, and a camera at the origin looking along +z with the optics.</summary>
    private sealed class Rig
    {
        public readonly World World = new(new WorldOptions { RandomSeed = 3 });
        public readonly Material Water = new(WaterShader, "Water");
        public readonly Camera Camera;
        public readonly TownCameraPipelineData Data;
        public readonly TownCoastalOptics Optics;
        public readonly ShaderValues Globals;

        public Rig(Vector3 eye, float pitch = 0f)
        {
            var sea = World.CreateObject("Sea");
            var seaRenderer = sea.AddComponent<MeshRenderer>();
            seaRenderer.SharedMaterial = Water;
            Water.SetFloat(TownCoastalOptics.Reflection, 1f);

            var o = World.CreateObject("View");
            // The object stays inactive until the sea, the shader name and the patches are
            // assigned, so the optics are first enabled with their references in place.
            o.SetActive(false);
            o.Transform.SetPositionAndRotation(eye, Maths.Euler(pitch, 0f, 0f));
            Camera = o.AddComponent<Camera>();
            // Read as a vertical angle, 60 degrees at 16:9 shows about 0.58 up and 1.03 sideways
            // per unit of depth. The positions in the tests rely on this.
            Camera.FieldOfView = 60f;
            Camera.Aspect = 16f / 9f;
            Data = o.AddComponent<TownCameraPipelineData>();
            Data.opaqueCopy = OpaqueCopyRequest.Off;
            Optics = o.AddComponent<TownCoastalOptics>();
            Optics.ocean = seaRenderer;
            Optics.waterShader = WaterShader;
            // A patch holds centre x, centre z and the two half-extents. At z = -500 both lie far
            // behind a camera looking along +z, so neither counts until a test moves one.
            Optics.west = new Vector4(0f, -500f, 5f, 5f);
            Optics.east = new Vector4(0f, -500f, 5f, 5f);
            o.SetActive(true);
            Globals = RenderWorld.Of(World).Globals;
            Globals.SetFloat(TownCoastalOptics.Active, 0.25f);
            Globals.SetFloat(TownCoastalOptics.FleetActive, 0.5f);
            Globals.SetFloat(TownCoastalOptics.PierActive, 0.75f);
        }

        public (float Reef, float Fleet, float Pier) Values => (
            Globals.GetFloat(TownCoastalOptics.Active), Globals.GetFloat(TownCoastalOptics.FleetActive), Globals.GetFloat(TownCoastalOptics.PierActive));

        /// <summary>
        /// Replaces the optics' fleet with one sailing boat per position. The moored list is set to
        /// empty, so the boats passed in are the whole fleet.
        /// </summary>
        public PineconeIslandMotion364 Fleet(params Vector3[] sailing)
        {
            var o = World.CreateObject("Fleet");
            var fleet = o.AddComponent<PineconeIslandMotion364>();
            fleet.sailing = [.. sailing.Select((p, i) =>
            {
                var boat = World.CreateObject("Boat " + i);
                boat.Transform.Position = p;
                return new PineconeIslandMotion364.Sailing { boat = boat.Transform };
            })];
            fleet.moored = [];
            Optics.fleet = fleet;
            return fleet;
        }

        /// <summary>
        /// Appends a crossing with a 4 by 3 by 4 box around the centre, so repeated calls
        /// accumulate. The crossing is returned so that a test can move or hide it afterwards.
        /// </summary>
        public TownPierTides.Crossing Pier(Vector3 center, bool inCompletedTown = false)
        {
            var o = World.CreateObject("Pier posts");
            var posts = o.AddComponent<MeshRenderer>();
            var crossing = new TownPierTides.Crossing
            {
                posts = posts,
                bounds = new Bounds(center, new Vector3(4f, 3f, 4f)),
                centers = [new Vector2(center.X, center.Z)],
                texels = new TexelRect(0, 0, 8, 8),
                inCompletedTown = inCompletedTown,
            };
            // A coast of 64 units over 64 texels makes one texel one unit, so the texel rectangle
            // 0, 0, 8, 8 covers the region 0, 0, 8, 8 that the orthographic test reads back.
            Optics.pierTides!.coastRect = new Vector4(0f, 0f, 64f, 64f);
            Optics.pierTides.coastSize = (64, 64);
            Optics.pierTides.crossings = [.. Optics.pierTides.crossings, crossing];
            return crossing;
        }
    }

    /// <summary>Records the option and the globals as the camera renders.</summary>
    private sealed class Recorder : IRenderBackend
    {
        public readonly List<(OpaqueCopyRequest Copy, float Reef, float Fleet, float Pier)> Seen = [];
        /// <summary>
        /// Has to be set before a frame runs, because RenderCamera reads the copy option through
        /// it.
        /// </summary>
        public TownCameraPipelineData? Data;

        public void BeginFrame(World world) { }
        /// <summary>
        /// Runs while the optics' changes are in force, which is the moment a test that drives
        /// whole frames has to sample them.
        /// </summary>
        public void RenderCamera(World world, Camera camera)
        {
            var g = RenderWorld.Of(world).Globals;
            Seen.Add((Data!.opaqueCopy, g.GetFloat(TownCoastalOptics.Active), g.GetFloat(TownCoastalOptics.FleetActive), g.GetFloat(TownCoastalOptics.PierActive)));
        }
        public void EndFrame(World world) { }
    }

    /// <summary>
    /// With the eye at x = z = 0 facing +z, the patch at z = 20 gives full value, 47 a partial one
    /// and 62 none, so the value fades with distance. The patch at z = -20 is behind, and a zero
    /// half-extent counts for nothing. The patch at x = 40 starts at x = 35, while the frame
    /// reaches only about 25.7 at its far edge, z = 25.
    /// </summary>
    public static TheoryData<float, float, float, float, float> ReefCases => new()
    {
        // patch centre x, z; half-extent; expected lower and upper bound of the result
        { 0f, 20f, 5f, 1f, 1f },
        { 0f, -20f, 5f, 0f, 0f },
        { 0f, 62f, 5f, 0f, 0f },
        { 0f, 47f, 5f, 0.3f, 0.7f },
        { 0f, 25f, 0f, 0f, 0f },
        { 40f, 20f, 5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ReefCases))]
    public void AReefPatchCountsWhileInFrameAndNear(float x, float z, float half, float low, float high)
    {
        // The eye is 1.5 below the sea's height of 0, so these values hold for a camera under
        // water.
        var rig = new Rig(new Vector3(0f, -1.5f, 0f));
        var value = rig.Optics.Reef(new Vector4(x, z, half, half));
        Assert.InRange(value, low, high);
    }

    [Fact]
    public void AReefInViewForcesTheCopyForThatRenderOnlyAndRestoresEverything()
    {
        var rig = new Rig(new Vector3(0f, 1f, 0f));
        rig.Optics.west = new Vector4(0f, 20f, 5f, 5f);
        var recorder = new Recorder { Data = rig.Data };
        rig.World.RenderBackend = recorder;
        rig.World.RunFrames(1);

        var seen = Assert.Single(recorder.Seen);
        Assert.Equal(OpaqueCopyRequest.On, seen.Copy);
        Assert.Equal(1f, seen.Reef, 3);
        // Fleet and pier read 0 here and not their starting 0.5 and 0.75: once the optics take
        // effect they write all three globals, including those with nothing in view.
        Assert.Equal(0f, seen.Fleet);
        Assert.Equal(0f, seen.Pier);
        Assert.Equal(OpaqueCopyRequest.Off, rig.Data.opaqueCopy);
        Assert.Equal((0.25f, 0.5f, 0.75f), rig.Values);
        Assert.False(rig.Optics.inside);
    }

    [Fact]
    public void WeakOpticsLeaveTheCameraAndTheGlobalsAsTheyWere()
    {
        var rig = new Rig(new Vector3(0f, 1f, 0f));
        var recorder = new Recorder { Data = rig.Data };
        rig.World.RenderBackend = recorder;
        rig.World.RunFrames(1);
        // Nothing is in view, so even during the render the starting values are untouched. They
        // are not zeroed as they are when a reef starts the optics.
        Assert.Equal((OpaqueCopyRequest.Off, 0.25f, 0.5f, 0.75f), Assert.Single(recorder.Seen));
    }

    [Fact]
    public void OtherCamerasAndOtherShadersAreLeftAlone()
    {
        var rig = new Rig(new Vector3(0f, 1f, 0f));
        rig.Optics.west = new Vector4(0f, 20f, 5f, 5f);
        var other = rig.World.CreateObject("Other").AddComponent<Camera>();
        // The reef is in view of the rig, so the refusal comes from this camera not being the one
        // on the optics' object.
        rig.Optics.BeginView(other);
        Assert.False(rig.Optics.inside);

        // A new shader on the shared sea material no longer matches waterShader, so even the
        // optics' own camera begins nothing.
        rig.Water.Shader = Material.DefaultShader;
        rig.Optics.BeginView(rig.Camera);
        Assert.False(rig.Optics.inside);
        Assert.Equal(OpaqueCopyRequest.Off, rig.Data.opaqueCopy);
    }

    [Fact]
    public void AHighCameraGetsReefsButNoPierOrBoatValue()
    {
        // From height 40 and 60 degrees down, the view axis meets the sea at z = 40 / tan 60,
        // about 23.1, so the reef and the boat at z = 23 sit mid-frame. The pier is 10 below and 8
        // ahead, about 51 degrees down, and is in frame too. Framing therefore does not explain
        // their zeros; the camera's height does.
        var rig = new Rig(new Vector3(0f, 40f, 0f), pitch: 60f);
        rig.Optics.west = new Vector4(0f, 23f, 8f, 8f);
        rig.Pier(new Vector3(0f, 30f, 8f));
        rig.Fleet(new Vector3(0f, 0f, 23f));
        Assert.Equal(0f, rig.Optics.NearbyPiers());
        Assert.Equal(0f, rig.Optics.BoatsInView());

        rig.Optics.BeginView(rig.Camera);
        Assert.True(rig.Optics.inside);
        var (reef, fleet, pier) = rig.Values;
        Assert.True(reef > 0.02f, "reef " + reef);
        Assert.Equal(0f, fleet);
        Assert.Equal(0f, pier);
        rig.Optics.EndView(rig.Camera);
        Assert.Equal((0.25f, 0.5f, 0.75f), rig.Values);
    }

    /// <summary>
    /// The two cases sit on either side of the reflection limit: 0.005 leaves the fleet value at 0
    /// and 0.006 turns it on.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.006f, true)]
    public void TheFleetValueNeedsBoatReflectionsAndCoversThePiers(float reflection, bool fleetOn)
    {
        var rig = new Rig(new Vector3(0f, 2f, 0f));
        rig.Water.SetFloat(TownCoastalOptics.Reflection, reflection);
        rig.Pier(new Vector3(0f, 0f, 18f));
        rig.Fleet(new Vector3(0f, 0f, 45f));
        var piers = rig.Optics.NearbyPiers();
        Assert.InRange(piers, 0.3f, 0.9f);
        // The boat must count for something, yet at least 0.01 less than the pier. A fleet global
        // equal to the piers' value then shows that it took the stronger of the two.
        Assert.InRange(rig.Optics.BoatsInView(), 0.001f, piers - 0.01f);

        rig.Optics.BeginView(rig.Camera);
        var (_, fleet, pier) = rig.Values;
        // The pier global is the same in both cases, so weak reflection silences the fleet value
        // alone.
        Assert.Equal(piers, pier);
        Assert.Equal(fleetOn ? piers : 0f, fleet);
    }

    [Fact]
    public void PiersAndBoatsCountOnlyWhenVisibleInViewAndNear()
    {
        var rig = new Rig(new Vector3(0f, 2f, 0f));
        var near = rig.Pier(new Vector3(0f, 0f, 6f));
        Assert.Equal(1f, rig.Optics.NearbyPiers());
        // A hidden object and a disabled renderer are tried separately, and each is undone before
        // the next step so that every zero has one cause.
        near.posts!.SceneObject.SetActive(false);
        Assert.Equal(0f, rig.Optics.NearbyPiers());
        near.posts.SceneObject.SetActive(true);
        near.posts.Enabled = false;
        Assert.Equal(0f, rig.Optics.NearbyPiers());
        near.posts.Enabled = true;
        near.bounds = new Bounds(new Vector3(0f, 0f, -12f), Vector3.One * 4f);
        Assert.Equal(0f, rig.Optics.NearbyPiers());
        // In front of the camera but too far: the box's near face is at z = 28, while the pier at
        // z = 18 in the fleet test still gives a partial value.
        near.bounds = new Bounds(new Vector3(0f, 0f, 30f), Vector3.One * 4f);
        Assert.Equal(0f, rig.Optics.NearbyPiers());

        var fleet = rig.Fleet(new Vector3(0f, 0f, 15f), new Vector3(0f, 0f, -15f));
        // The boat at z = -15 is behind the camera and adds nothing, so hiding the first boat
        // below drops the result to 0.
        Assert.Equal(1f, rig.Optics.BoatsInView(), 3);
        fleet.sailing![0]!.boat!.SceneObject.SetActive(false);
        Assert.Equal(0f, rig.Optics.BoatsInView());
    }

    [Fact]
    public void AnOrthographicViewRefreshesThePileMapButNeverTheOptics()
    {
        var rig = new Rig(new Vector3(0f, 2f, 0f));
        rig.Optics.west = new Vector4(0f, 20f, 5f, 5f);
        rig.Pier(new Vector3(4.5f, 0f, 4.5f));
        rig.Camera.Orthographic = true;
        rig.Optics.BeginView(rig.Camera);
        Assert.False(rig.Optics.inside);
        Assert.Equal(OpaqueCopyRequest.Off, rig.Data.opaqueCopy);
        Assert.Equal((0.25f, 0.5f, 0.75f), rig.Values);
        // The pile map does not depend on the optics taking effect: BeginView has bound the
        // material and uploaded region and map although inside stayed false.
        Assert.Same(rig.Water, rig.Optics.pierTides!.bound);
        Assert.Equal(new Vector4(0f, 0f, 8f, 8f), rig.Water.GetVector(TownPierTides.Region));
        Assert.NotNull(rig.Water.GetTexture(TownPierTides.PartialMap));
    }

    [Fact]
    public void DisablingMidRenderRestoresAndReleasesTheMap()
    {
        var rig = new Rig(new Vector3(0f, 1f, 0f));
        rig.Optics.west = new Vector4(0f, 20f, 5f, 5f);
        rig.Pier(new Vector3(4.5f, 0f, 4.5f));
        rig.Optics.BeginView(rig.Camera);
        Assert.True(rig.Optics.inside);
        // EndView is not called, so disabling has to do its work. It must also clear the region
        // and map from the material and drop the component's own references to both.
        rig.Optics.Enabled = false;
        Assert.False(rig.Optics.inside);
        Assert.Equal(OpaqueCopyRequest.Off, rig.Data.opaqueCopy);
        Assert.Equal((0.25f, 0.5f, 0.75f), rig.Values);
        Assert.Equal(Vector4.Zero, rig.Water.GetVector(TownPierTides.Region));
        Assert.Null(rig.Water.GetTexture(TownPierTides.PartialMap));
        Assert.Null(rig.Optics.pierTides!.partial);
        Assert.Null(rig.Optics.pierTides.bound);
    }

    [Fact]
    public void ASecondOpticsComponentOnTheSameObjectDoesNotStay()
    {
        var rig = new Rig(new Vector3(0f, 1f, 0f));
        var second = rig.Camera.SceneObject.AddComponent<TownCoastalOptics>();
        // The newcomer is already disabled when AddComponent returns, while its removal is checked
        // after a frame has run. The earlier component is the one that stays.
        Assert.False(second.Enabled);
        rig.World.RunFrames(1);
        Assert.Single(rig.Camera.SceneObject.GetComponents<TownCoastalOptics>());
        Assert.Same(rig.Optics, rig.Camera.SceneObject.GetComponent<TownCoastalOptics>());
    }
}

public class TownWaterOpticsSceneTests
{
    [Fact]
    public void TheTownCameraCarriesTheOpticsBoundToTheSeaAndItsBoats()
    {
        using var town = TownSceneFixture.Load(4, frames: 1);
        var world = town.World;

        var optics = Assert.Single(world.FindAll<TownCoastalOptics>(true));
        Assert.NotNull(optics.view);
        Assert.NotNull(optics.data);
        Assert.NotNull(optics.ocean?.SharedMaterial);
        Assert.Equal(optics.ocean!.SharedMaterial!.Shader, optics.waterShader);
        Assert.NotNull(optics.fleet);

        // Low over the western reef, looking at it: the render gets the copy and the reef value, and both go back.
        var globals = RenderWorld.Of(world).Globals;
        globals.SetFloat(TownCoastalOptics.Active, 0.4f);
        var reef = Pinecone.Content.Town.TownWaterOpticsTable.WestReef;
        // The reef's Y is world z, so the camera stands 20 short of the patch centre at height 3.
        optics.view!.Transform.SetPositionAndRotation(new Vector3(reef.X, 3f, reef.Y - 20f), Maths.Euler(5f, 0f, 0f));
        optics.BeginView(optics.view);
        Assert.True(optics.inside);
        Assert.Equal(OpaqueCopyRequest.On, optics.data!.opaqueCopy);
        Assert.True(globals.GetFloat(TownCoastalOptics.Active) > 0.5f);
        optics.EndView(optics.view);
        Assert.Equal(0.4f, globals.GetFloat(TownCoastalOptics.Active));
        // The town camera starts from UsePipeline where the rig starts from Off, so the restore
        // must return the earlier setting and not a fixed one.
        Assert.Equal(OpaqueCopyRequest.UsePipeline, optics.data.opaqueCopy);
    }
}
