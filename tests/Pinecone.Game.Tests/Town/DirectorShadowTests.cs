/*
 * Checks three things TownArrival388 does to the rendering: the shadow budget for the current
 * view, the reduced quality on phones and the coastal daylight of the town scene. For the budget,
 * ShadowBounds426 picks the box that needs shadows, and ApplyShadowBudget426 turns its farthest
 * corner into a shadow distance, cascades and a fade start in the PipelineSettings it is given.
 * The static helpers are tested by themselves first, and later tests use them to work out expected
 * values. DaylightWorld builds the small scene for the daylight tests, while the budget tests use
 * a DirectorRig.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Town;

/// <summary>The daylight set-up, the phone quality and the shadow budget.</summary>
public class DirectorShadowTests
{
    /// <summary>
    /// The distance has a floor of 24, which also catches a corner behind the camera, and a cap of
    /// 3000. Shadows begin to fade at 0.88 of the distance, so 124 fades from 109.12, beyond the
    /// corner at 100, and 28 from 24.64, beyond the one at 18.
    /// </summary>
    [Theory]
    [InlineData(100f, 124f)]
    [InlineData(5f, 24f)]
    [InlineData(-6f, 24f)]
    [InlineData(5000f, 3000f)]
    [InlineData(18f, 28f)]
    public void The_shadow_distance_is_a_multiple_of_four_covering_the_farthest_corner(float far, float distance)
        => Assert.Equal(distance, TownArrival388.ShadowDistanceFor(far));

    [Fact]
    public void The_farthest_corner_is_measured_from_the_camera()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // Bounds takes a full size, so this box reaches 1 m either way from its centre and its far
        // corners lie at z = 11. The result is the straight distance to a corner, about 11.09, and
        // not the depth of 11.
        var box = new Bounds(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        Assert.Equal(new Vector3(1f, 1f, 11f).Length(), TownArrival388.Farthest426(camera, box), 4);
    }

    [Fact]
    public void The_dog_view_takes_one_cascade_at_forty_metres_and_leaves_the_far_clip_alone()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        rig.Director.OpenPetView410();
        rig.Step();
        // Set after the step because posing the camera writes 2200. The budget may push the far
        // clip out in other views, so a value close behind the 40 m shadows shows that the dog
        // view leaves it alone.
        rig.Camera.FarClipPlane = 50f;
        var settings = new PipelineSettings();
        rig.Director.ApplyShadowBudget426(settings);
        Assert.Equal(40f, settings.ShadowDistance);
        Assert.Equal(1, settings.ShadowCascadeCount);
        Assert.Equal(0.12f, settings.CascadeBorder, 4);
        Assert.Equal(40f, rig.Director.ShadowRange426);
        // The border of 0.12 is the fading share at the end of the range: 40 × 0.88 = 35.2.
        Assert.Equal(35.2f, rig.Director.ShadowFadeStart426, 3);
        Assert.Equal(50f, rig.Camera.FarClipPlane);
        var box = rig.Director.ShadowBounds426();
        // The box is centred 1.5 m above the dog's position, so it follows the dog and not the
        // camera.
        Assert.Equal(rig.Session.Home.Transform.Position + new Vector3(0f, 1.5f, 0f), box.Center);
        Assert.Equal(new Vector3(3.5f, 2.5f, 3.5f), box.Extents);
    }

    [Fact]
    public void Other_views_fit_two_cascades_to_the_widened_box_and_only_push_the_far_clip_out()
    {
        // The home's entry goes in through the setup hook, so it is there before the director is
        // created.
        var rig = new DirectorRig(d => d.buildingViews418 = [new() { id = "B16", bounds = new Bounds(new Vector3(0f, 4f, 20f), new Vector3(30f, 8f, 30f)) }]);
        rig.Connect(DirectorRig.State(started: true, completed: true));
        rig.Step();
        var settings = new PipelineSettings();
        rig.Director.ApplyShadowBudget426(settings);
        var camera = rig.Camera.Transform.Position;
        // The home's box widened by 18 across and in depth and by 2 in height.
        var widened = new Bounds(new Vector3(0f, 4f, 20f), 2f * new Vector3(33f, 6f, 33f));
        // The expected distance comes from the director's own helpers, which the tests above pin
        // with plain numbers.
        var far = TownArrival388.Farthest426(rig.Camera, widened);
        var d = TownArrival388.ShadowDistanceFor(far);
        Assert.Equal(d, settings.ShadowDistance);
        Assert.Equal(2, settings.ShadowCascadeCount);
        Assert.Equal(far, rig.Director.ShadowSubjectFar426, 3);
        Assert.Equal(0.88f * d, rig.Director.ShadowFadeStart426, 3);
        // The first cascade ends a quarter of the box's half-diagonal beyond its centre, as a
        // share of the distance, held between 0.35 and 0.82. Here that is about 65.39 + 11.76 =
        // 77.15 m from the home pose, while the farthest corner lies about 103.74 m away.
        var f = Math.Clamp((0.25f * widened.Extents.Length() + Vector3.Distance(camera, widened.Center)) / d, 0.35f, 0.82f);
        Assert.Equal(f, settings.Cascade2Split, 4);
        Assert.Equal(2200f, rig.Camera.FarClipPlane);

        // The minimum overrides the fitted distance and may exceed the cap of 3000. The far clip
        // then moves to 16 m beyond the shadows, where before it kept its larger 2200.
        rig.Director.coastalShadowMinimum = 5000f;
        rig.Director.ApplyShadowBudget426(settings);
        Assert.Equal(5000f, settings.ShadowDistance);
        Assert.Equal(5016f, rig.Camera.FarClipPlane);
        // The first cascade still ends at the same number of metres, d × f, so its share shrinks
        // as the distance grows. Keeping the old share would stretch the near shadows over a much
        // longer range.
        Assert.Equal(d * f / 5000f, settings.Cascade2Split, 4);
    }

    [Fact]
    public void Without_a_home_entry_the_box_lies_forty_metres_ahead_of_the_home_pose()
    {
        var rig = new DirectorRig();
        // No account is connected and no building views are set, so the box must come from the
        // home pose alone.
        var box = rig.Director.ShadowBounds426();
        var home = DirectorRig.Home;
        // The pose looks 35 degrees down, so 40 m ahead of (0, 30, -40) is about (0, 7.06, -7.23).
        Assert.True(Vector3.Distance(home.position + 40f * Vector3.Transform(Vector3.UnitZ, home.rotation), box.Center) < 1e-3f);
        Assert.Equal(new Vector3(10f, 5f, 10f), box.Extents);
    }

    [Fact]
    public void The_wide_and_close_neighbourhoods_grow_the_box_over_the_visible_buildings()
    {
        // The right edges of the three boxes lie at x = 5, 55 and 305, so the largest X of the
        // result shows which buildings were taken in.
        var rig = new DirectorRig(d => d.buildingViews418 =
        [
            new() { id = "B16", bounds = new Bounds(Vector3.Zero, new Vector3(10f, 10f, 10f)) },
            new() { id = "B21", bounds = new Bounds(new Vector3(50f, 0f, 0f), new Vector3(10f, 10f, 10f)) },
            new() { id = "B69", bounds = new Bounds(new Vector3(300f, 0f, 0f), new Vector3(10f, 10f, 10f)) },
        ]);
        rig.Connect(DirectorRig.State(started: true, completed: true));
        // The index is written directly, so no blend or frame comes between the views. View 2
        // reaches the building at 300, while view 3 stops at the one at 50.
        rig.Director.CameraIndex = 2;
        Assert.Equal(305f, rig.Director.ShadowBounds426().Max.X, 3);
        rig.Director.CameraIndex = 3;
        Assert.Equal(55f, rig.Director.ShadowBounds426().Max.X, 3);
        rig.Director.CameraIndex = 4;
        // In view 4 the held box is returned as it stands, even though none of the buildings has
        // its centre there.
        rig.Director.heldShadowBounds426 = new Bounds(new Vector3(7f, 0f, 0f), Vector3.One);
        Assert.Equal(new Vector3(7f, 0f, 0f), rig.Director.ShadowBounds426().Center);
    }

    [Fact]
    public void During_the_arrival_the_box_lies_where_the_view_meets_the_ground()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false));
        // The camera is posed without a step afterwards, because the running arrival would put it
        // back on its own shot in the next frame.
        rig.Director.Apply(new Pose(new Vector3(0f, 22f, 0f), Maths.Euler(45f, 0f, 0f), 50f));
        var box = rig.Director.ShadowBounds426();
        Assert.Equal(2f, box.Center.Y, 3);
        Assert.Equal(new Vector3(22.5f, 12f, 22.5f), box.Extents);
        // Looking up, the ray never meets the ground: a box 18 m ahead.
        rig.Director.Apply(new Pose(new Vector3(0f, 22f, 0f), Maths.Euler(-30f, 0f, 0f), 50f));
        box = rig.Director.ShadowBounds426();
        // At 30 degrees upwards, 18 m ahead of a camera at height 22 is a centre at height 31.
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position + 18f * rig.Camera.Transform.Forward, box.Center) < 1e-3f);
        Assert.Equal(new Vector3(14f, 10f, 14f), box.Extents);
    }

    /// <summary>
    /// Both conditions are needed, and the last two rows leave out one at a time.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_phone_quality_needs_a_phone_and_the_trip_book(bool mobile, bool routes, bool applies)
    {
        var world = new World();
        var o = world.CreateObject("Town director");
        o.SetActive(false);
        var director = o.AddComponent<TownArrival388>();
        // The override stands in for the platform's own answer, so the phone case can run on a
        // desktop.
        director.mobileOverride = () => mobile;
        director.residentRoutes = routes ? new TownResidentRouteBook() : null;
        o.SetActive(true);
        var platform = PlatformServices.Of(world);
        platform.TargetFrameRate = 60;
        // The starting values differ from the phone values, so an unchanged setting can be told
        // from one that was set.
        var settings = new PipelineSettings { RenderScale = 1f, MsaaSampleCount = 4, Upscaling = UpscalingFilter.Fsr, ShadowDistance = 50f };
        director.ConfigureMobileTown(settings);
        Assert.Equal(applies ? 0.875f : 1f, settings.RenderScale, 4);
        Assert.Equal(applies ? 2 : 4, settings.MsaaSampleCount);
        Assert.Equal(applies, settings.FsrOverrideSharpness);
        if (applies) Assert.Equal(0.5f, settings.FsrSharpness, 4);
        // This is the minimum that ApplyShadowBudget426 raises its distance to, so on phones the
        // shadows reach at least 150 m.
        Assert.Equal(applies ? 150f : 0f, director.coastalShadowMinimum);
        Assert.Equal(applies ? 30 : 60, platform.TargetFrameRate);
    }

    [Fact]
    public void On_the_desktop_the_phone_quality_changes_nothing()
    {
        var world = new World();
        var director = world.CreateObject("Town director").AddComponent<TownArrival388>();
        // The trip book is present and no override is set, so what holds the phone quality back is
        // the platform's own answer.
        director.residentRoutes = new TownResidentRouteBook();
        var settings = new PipelineSettings { RenderScale = 1f, MsaaSampleCount = 4 };
        director.ConfigureMobileTown(settings);
        Assert.Equal(1f, settings.RenderScale);
        Assert.Equal(0f, director.coastalShadowMinimum);
    }

    /// <summary>A world with a sun, the island root with water and seabed, loaded as a scene of the given name.</summary>
    private static (World world, SceneObject water, SceneObject seabed) DaylightWorld(string sceneName)
    {
        // Both are filled by the scene builder below, which runs when the scene is loaded. They
        // must not be read before LoadSceneImmediate has returned true.
        SceneObject water = null!, seabed = null!;
        var world = new World();
        world.Scenes.Register(sceneName, w =>
        {
            var sun = w.CreateObject("Sun").AddComponent<Light>();
            RenderWorld.Of(w).Settings.Sun = sun;
            var root = w.CreateObject("01 - A island landform and water");
            water = w.CreateObject(TownArrival388.ShallowWaterName, root);
            water.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(100f, 100f, 1, 1, "water");
            water.AddComponent<MeshRenderer>();
            seabed = w.CreateObject(TownArrival388.SeabedName, root);
            // The height scale of 0.5 is unusual on purpose, so the tests can see that the seabed
            // is widened without changing its thickness.
            seabed.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
            seabed.AddComponent<MeshRenderer>();
            // The director comes last, when the sun, the water and the seabed it looks for already
            // exist.
            w.CreateObject("Town director").AddComponent<TownArrival388>();
        });
        Assert.True(world.LoadSceneImmediate(sceneName));
        return (world, water, seabed);
    }

    [Fact]
    public void The_town_scene_gets_the_coastal_daylight_and_a_wide_sea()
    {
        var (world, water, seabed) = DaylightWorld(TownArrival388.DaylightScene);
        var settings = RenderWorld.Of(world).Settings;
        Assert.Equal(TownArrival388.DaylightSky, settings.AmbientSkyColor);
        Assert.Equal(TownArrival388.DaylightEquator, settings.AmbientEquatorColor);
        Assert.Equal(TownArrival388.DaylightGround, settings.AmbientGroundColor);
        // A scale of 4 makes the 100 m water plane 400 m wide, with its height scale left at 1.
        Assert.Equal(new Vector3(4f, 1f, 4f), water.Transform.LocalScale);
        Assert.Equal(new Vector3(400f, 0.5f, 400f), seabed.Transform.LocalScale);
        // The seabed lies below everything and must not cast a shadow.
        Assert.Equal(ShadowCasting.Off, seabed.GetComponent<MeshRenderer>()!.ShadowCasting);
    }

    [Fact]
    public void Another_scene_keeps_its_daylight_and_sea()
    {
        // The scene holds the same objects under the same names, so the scene name alone decides
        // whether the director touches light and sea.
        var (world, water, seabed) = DaylightWorld("SomeOtherScene");
        var settings = RenderWorld.Of(world).Settings;
        Assert.NotEqual(TownArrival388.DaylightSky, settings.AmbientSkyColor);
        Assert.Equal(Vector3.One, water.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), seabed.Transform.LocalScale);
        Assert.Equal(ShadowCasting.On, seabed.GetComponent<MeshRenderer>()!.ShadowCasting);
    }
}
