/*
 * Checks how TownArrival388 turns building boxes into camera poses, first through its static fits
 * and then through a live director. The static tests pass a box, an approach and an aspect, and
 * compare the position, rotation and field of view with geometry worked out in the test. The later
 * ones build a director, either with the Director helper in a bare world or with DirectorRig when
 * a town state has to be connected, and read its lookups, camera index, shadow bounds and log.
 * Bounds take a centre and a full size, so Extents is half of that size.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Town;
using BuildingView418 = Pinecone.Game.Town.TownArrival388.BuildingView418;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Town;

/// <summary>The building catalogue and the fits of a camera pose to a box.</summary>
public class BuildingFramingTests
{
    /// <summary>
    /// A cube of 0.2 is so small that the minimum distances, not the field of view, decide where
    /// the camera stands.
    /// </summary>
    private static readonly Bounds Tiny = new(new Vector3(5f, 1f, 5f), new Vector3(0.2f, 0.2f, 0.2f));
    /// <summary>
    /// Sixty wide but ten high, so the width limits the fit and a change of aspect moves the
    /// camera.
    /// </summary>
    private static readonly Bounds Wide = new(new Vector3(0f, 5f, 0f), new Vector3(60f, 10f, 8f));

    /// <summary>
    /// Points from the box centre to the camera, the reverse of the direction in which the camera
    /// looks.
    /// </summary>
    private static Vector3 Direction(Pose pose, Bounds box) => Vector3.Normalize(pose.position - box.Center);

    [Fact]
    public void A_tiny_box_is_framed_from_at_least_eight_or_twelve_units()
    {
        // Each fit has its own floor, 8 here and 12 for the construction pose below. Both
        // distances are measured to the box centre, so raising the approach changes the angle but
        // not these numbers.
        var overview = TownArrival388.FitBounds418(Tiny, new Vector3(0f, 1f, -1f), 1f, 1f);
        Assert.Equal(8f, Vector3.Distance(overview.position, Tiny.Center), 3);
        Assert.Equal(50f, overview.fov);
        var construction = TownArrival388.ConstructionPose420(Tiny, new Vector3(0f, 0f, -1f), 1f, 28f, false);
        Assert.Equal(12f, Vector3.Distance(construction.position, Tiny.Center), 3);
    }

    [Fact]
    public void A_level_approach_is_raised_to_at_least_point_five_five_of_its_length()
    {
        var pose = TownArrival388.FitBounds418(Tiny, new Vector3(1f, 0f, 0f), 1f, 1f);
        // The approach has length 1, so its height becomes 0.55 and the direction normalizes to
        // about (0.876, 0.482, 0).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0.55f, 0f)), Direction(pose, Tiny)) < 1e-4f);
        // The camera looks back along the approach at the centre.
        Assert.True(Vector3.Distance(-Direction(pose, Tiny), Vector3.Transform(Vector3.UnitZ, pose.rotation)) < 1e-4f);
        // An approach from below is lifted as well, so the camera does not end up under the
        // ground. The bound of 0.45 sits just under the 0.482 that the level approach gives.
        var down = TownArrival388.FitBounds418(Tiny, new Vector3(1f, -3f, 0f), 1f, 1f);
        Assert.True(Direction(down, Tiny).Y > 0.45f);
    }

    /// <summary>
    /// Each row fits the same box at two aspects and says whether the camera lands in the same
    /// place. Aspects of 0.1 and 0.2 must match 0.3 because the aspect is clamped there, while 1
    /// must differ. Without the clamp a very narrow screen would push the camera ever farther away.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.1f, 0.3f, true)]
    [InlineData(1f, 0.3f, false)]
    public void Below_point_three_the_aspect_no_longer_narrows_the_fit(float narrow, float limit, bool same)
    {
        var a = TownArrival388.FitBounds418(Wide, new Vector3(0f, 1f, -1f), narrow, 1f);
        var b = TownArrival388.FitBounds418(Wide, new Vector3(0f, 1f, -1f), limit, 1f);
        Assert.Equal(same, Vector3.Distance(a.position, b.position) < 1e-3f);
        // The construction fit has to keep the same lower limit, so it is held to the same
        // expectation as the general one.
        var c = TownArrival388.ConstructionPose420(Wide, new Vector3(0f, 0f, -1f), narrow, 24f, false);
        var d = TownArrival388.ConstructionPose420(Wide, new Vector3(0f, 0f, -1f), limit, 24f, false);
        Assert.Equal(same, Vector3.Distance(c.position, d.position) < 1e-3f);
    }

    [Fact]
    public void A_wider_screen_brings_a_wide_box_closer()
    {
        var square = TownArrival388.FitBounds418(Wide, new Vector3(0f, 1f, -1f), 1f, 1f);
        // At 16:9 the width of 60 needs only as much height as 60 / 1.78, about 34 units. That is
        // still more than the box's 10, so the width keeps deciding and the camera moves nearer.
        var landscape = TownArrival388.FitBounds418(Wide, new Vector3(0f, 1f, -1f), 16f / 9f, 1f);
        Assert.True(Vector3.Distance(landscape.position, Wide.Center) < Vector3.Distance(square.position, Wide.Center));
    }

    /// <summary>
    /// Rows in order: an empty story yields to the construction approach; with both empty the
    /// approach is used and loses its height; a usable story wins and is flattened from (0, 3, 2)
    /// to (0, 0, 1); a story only 0.2 long counts as empty, so the construction approach wins.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Fronts => new()
    {
        // story, construction, approach → front before the 45° turn
        { new(0f, 0f, 0f), new(0f, 0f, -2f), new(1f, 0f, 0f), new(0f, 0f, -1f) },
        { new(0f, 0f, 0f), new(0f, 0f, 0f), new(1f, 5f, 0f), new(1f, 0f, 0f) },
        { new(0f, 3f, 2f), new(0f, 0f, -2f), new(1f, 0f, 0f), new(0f, 0f, 1f) },
        { new(0.2f, 0f, 0f), new(-1f, 0f, 0f), new(1f, 0f, 0f), new(-1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Fronts))]
    public void The_ceremony_front_prefers_the_story_then_the_construction_approach_turned_forty_five_degrees(Vector3 story, Vector3 construction, Vector3 approach, Vector3 flat)
    {
        var view = new BuildingView418 { storyApproach488 = story, constructionApproach427 = construction, approach = approach };
        // The turn is about the vertical axis, so (0, 0, -1) becomes about (-0.707, 0, -0.707). A
        // turn the other way would give a positive X and fail.
        var expected = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        Assert.True(Vector3.Distance(expected, TownArrival388.ConstructionFront524(view)) < 1e-4f);
    }

    [Fact]
    public void A_vertical_approach_has_no_flat_part_and_the_construction_fit_looks_from_forward()
    {
        // Flattening a straight-up approach leaves a zero vector, which has no direction to
        // normalize. The pose then falls back to plus Z, and the 0 passed for the fourth argument
        // keeps the camera level, so the direction is exactly UnitZ.
        var pose = TownArrival388.ConstructionPose420(Tiny, Vector3.UnitY, 1f, 0f, false);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Direction(pose, Tiny)) < 1e-4f);
        // The front reports the missing direction as zero instead of choosing one itself. The next
        // call feeds that zero to the pose, which has to accept it and apply its own fallback.
        var front = TownArrival388.ConstructionFront524(new BuildingView418 { approach = Vector3.UnitY });
        Assert.Equal(Vector3.Zero, front);
        var fromZero = TownArrival388.ConstructionPose420(Tiny, front, 1f, 0f, false);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Direction(fromZero, Tiny)) < 1e-4f);
    }

    [Fact]
    public void The_eye_level_search_backs_off_in_steps_of_twelve_percent_until_every_corner_is_in_view()
    {
        // Extents are (20, 20, 80), so the tower stands on Y = 0 and reaches 80 units towards the
        // camera. The near corners are what force the search to back off.
        var tower = new Bounds(new Vector3(0f, 20f, 0f), new Vector3(40f, 40f, 160f));
        var pose = TownArrival388.ConstructionPose420(tower, new Vector3(0f, 0f, -1f), 1f, 0f, true);
        // Eye level is counted from the bottom of the box, 0 + 2.4 here, and not from its centre
        // at 20.
        Assert.Equal(tower.Min.Y + 2.4f, pose.position.Y, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.rotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(tower.Center - pose.position), forward) < 1e-4f, "it looks at the centre");
        // Every corner lies inside the view.
        var v = TownArrival388.ConstructionHalfTangent;
        // The inverse rotation brings each corner into camera axes, where Z is the depth. A corner
        // is within the vertical view when its height is at most the half tangent times that
        // depth, and a positive Z rules out corners behind the camera.
        var inverse = Quaternion.Inverse(pose.rotation);
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sy in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
        {
            var q = Vector3.Transform(tower.Center + tower.Extents * new Vector3(sx, sy, sz) - pose.position, inverse);
            Assert.True(q.Z > 0f && MathF.Abs(q.Y) <= v * q.Z + 1e-4f);
        }
        // It starts from the level fit's distance and backs off by 12 % a try: a whole number of tries, at least one here.
        var level = TownArrival388.ConstructionPose420(tower, new Vector3(0f, 0f, -1f), 1f, 0f, false);
        // Both Z values are negative, so their ratio is positive and the logarithm is defined.
        // Each try multiplies the distance by 1.12, hence the logarithm to base 1.12 counts the
        // tries. Two tries give 1.12 × 1.12 = 1.2544 times the level distance.
        var tries = MathF.Log(pose.position.Z / level.position.Z) / MathF.Log(1.12f);
        Assert.Equal(MathF.Round(tries), tries, 3);
        Assert.Equal(2f, MathF.Round(tries));
    }

    [Fact]
    public void The_ceremony_blend_keeps_looking_at_the_box_and_never_comes_closer_than_the_box_allows()
    {
        // The box reaches 5 units from the origin and both poses stand 3 units away, inside it.
        // The blend therefore has to push the camera outwards instead of just interpolating the
        // positions.
        var box = new Bounds(Vector3.Zero, new Vector3(10f, 10f, 10f));
        var from = new Pose(new Vector3(0f, 0f, -3f), Quaternion.Identity, 50f);
        var to = new Pose(new Vector3(3f, 0f, 0f), Quaternion.Identity, 50f);
        var p = TownArrival388.ConstructionLerp524(from, to, 0.5f, box, 1f);
        var forward = Vector3.Transform(Vector3.UnitZ, p.rotation);
        // The box is centred on the origin, so the direction to its centre is simply the negated
        // position. The identity rotations of the two poses must not survive the blend.
        Assert.True(Vector3.Distance(Vector3.Normalize(-p.position), forward) < 1e-4f);
        Assert.True(p.position.Length() > 10f, "the whole box fits");
        // The required distance is only a floor: a camera already 200 units away is not pulled in.
        var far = TownArrival388.ConstructionLerp524(new Pose(new Vector3(0f, 0f, -200f), Quaternion.Identity, 50f),
            new Pose(new Vector3(0f, 0f, -200f), Quaternion.Identity, 50f), 0f, box, 1f);
        Assert.Equal(200f, far.position.Length(), 3);
    }

    [Fact]
    public void Clusters_are_distinct_catalogued_ids_in_stable_construction_order_one_per_group()
    {
        List<BuildingView418> views =
        [
            new() { id = "A", constructionOrder427 = 3 },
            new() { id = "B", constructionOrder427 = 1 },
            new() { id = "C", constructionOrder427 = 3 },
        ];
        // X has no view and is dropped, and the second A is a duplicate. B comes first with order
        // 1; A and C tie on 3 and keep their order in the request.
        var groups = TownArrival388.Cluster418(["A", "X", "C", "B", "A"], views);
        Assert.Equal(["B", "A", "C"], groups.Select(g => Assert.Single(g)));
        // A null list of ids yields no groups instead of an exception.
        Assert.Empty(TownArrival388.Cluster418(null, views));
    }

    /// <summary>
    /// Builds a director without a connected town state. The 1000 by 500 screen gives an aspect of
    /// 2, and the home camera has values that no fit would produce by chance, so a fallback to it
    /// is recognizable.
    /// </summary>
    private static TownArrival388 Director(params BuildingView418[] views)
    {
        var world = new World();
        Pinecone.Engine.Platform.PlatformServices.Of(world).SetScreenSize(1000, 500);
        var director = world.CreateObject("Town director").AddComponent<TownArrival388>();
        director.buildingViews418 = [.. views];
        director.homeCamera = new Pose(new Vector3(1f, 2f, 3f), Quaternion.Identity, 44f);
        return director;
    }

    [Fact]
    public void Lookups_skip_ids_without_an_entry_and_fall_back_to_the_home_pose()
    {
        var a = new BuildingView418 { id = "B30", bounds = new Bounds(new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f)), approach = new(0f, 1f, -1f) };
        var b = new BuildingView418 { id = "B31", bounds = new Bounds(new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f)) };
        // The third view repeats the id B30, and the lookup has to return the first entry.
        var director = Director(a, b, new BuildingView418 { id = "B30" });
        Assert.Same(a, director.Building418("B30"));
        Assert.Null(director.Building418("nope"));
        // With no known id the result is the default box. Below, one unknown id among known ones
        // is skipped, so it does not drag the union towards the origin: X runs from 10 - 1 to 20 +
        // 1.
        Assert.Equal(default, director.Bounds418(["nope", "other"]));
        var both = director.Bounds418(["B31", "missing", "B30"]);
        Assert.Equal(new Vector3(9f, -1f, -1f), both.Min);
        Assert.Equal(new Vector3(21f, 1f, 1f), both.Max);
        Assert.Equal(director.homeCamera, director.BuildingPose418("nope", 1f));
        Assert.Equal(TownArrival388.FitBounds418(a.bounds, a.approach, 1f, 1f), director.BuildingPose418("B30", 1f));
        // Without "B16" the neighbourhood is the home pose.
        Assert.Equal(director.homeCamera, director.NeighborhoodPose418(false));
        Assert.Equal(2f, director.Aspect418);
        // A preview aspect takes precedence over the one worked out from the screen.
        director.PreviewAspect418 = 0.5f;
        Assert.Equal(0.5f, director.Aspect418);
    }

    [Fact]
    public void The_neighbourhood_frames_the_owned_town_near_the_home_without_the_arrival_shell()
    {
        var home = new BuildingView418 { id = "B16", bounds = new Bounds(Vector3.Zero, new Vector3(10f, 10f, 10f)) };
        var near = new BuildingView418 { id = "B30", bounds = new Bounds(new Vector3(60f, 0f, 0f), new Vector3(10f, 10f, 10f)) };
        var far = new BuildingView418 { id = "B40", bounds = new Bounds(new Vector3(400f, 0f, 0f), new Vector3(10f, 10f, 10f)) };
        // The shell is nearer to the home than B40 is, so leaving it out cannot be a matter of
        // distance; both framings below must ignore it although the state lists it as visible.
        var shell = new BuildingView418 { id = "B69", bounds = new Bounds(new Vector3(-90f, 0f, 0f), new Vector3(10f, 10f, 10f)) };
        var director = Director(home, near, far, shell);
        // Without a state only the home is owned.
        Assert.Equal(TownArrival388.FitBounds418(home.bounds, new Vector3(-0.65f, 1f, -1f), 2f, 1.04f), director.NeighborhoodPose418(false));

        var rig = new DirectorRig(d => d.buildingViews418 = [home, near, far, shell]);
        var state = DirectorRig.State(started: true, completed: true);
        state.visibleBuildingIds = ["B16", "B30", "B40", "B69"];
        rig.Connect(state);
        var aspect = rig.Director.Aspect418;
        // The ordinary view takes B30 at 60 units and drops B40 at 400. Passing true brings B40
        // back and looks from a steeper direction. The expected fits are rebuilt from the building
        // ids, so the test also fixes the direction and the margin of 1.04.
        var close = TownArrival388.FitBounds418(rig.Director.Bounds418(["B16", "B30"]), new Vector3(-0.65f, 1f, -1f), aspect, 1.04f);
        Assert.Equal(close, rig.Director.NeighborhoodPose418(false));
        var whole = TownArrival388.FitBounds418(rig.Director.Bounds418(["B16", "B30", "B40"]), new Vector3(-0.7f, 1.5f, -1f), aspect, 1.04f);
        Assert.Equal(whole, rig.Director.NeighborhoodPose418(true));
    }

    [Fact]
    public void Focusing_a_building_blends_to_its_view_holds_its_shadow_box_and_logs()
    {
        using var log = Log.Capture();
        var b30 = new BuildingView418 { id = "B30", bounds = new Bounds(new Vector3(30f, 3f, 0f), new Vector3(8f, 6f, 8f)), approach = new(0f, 1f, -1f) };
        var rig = new DirectorRig(d => d.buildingViews418 = [b30]);
        // Before a state is connected the request is ignored and the camera stays at index 1.
        rig.Director.FocusBuilding418("B30");
        Assert.Equal(1, rig.Director.CameraIndex);
        rig.Connect(DirectorRig.State(started: true, completed: true));
        // An open panel and menu are set up first, to show that focusing closes both.
        rig.Director.petPanel = true;
        rig.Director.menu405 = TownArrival388.Menu405.View;
        rig.Director.FocusBuilding418("B30");
        Assert.Equal(4, rig.Director.CameraIndex);
        Assert.False(rig.Director.petPanel);
        Assert.Equal(TownArrival388.Menu405.None, rig.Director.menu405);
        Assert.Equal(b30.bounds, rig.Director.heldShadowBounds426);
        Assert.True(log.Contains("TOWN_VIEW418 B30"));
        // By 1.2 seconds the blend has ended, so the camera must stand at the pose computed for
        // the building.
        rig.Advance(1.2f);
        Assert.True(Vector3.Distance(rig.Director.BuildingPose418("B30", rig.Director.Aspect418).position, rig.CameraPose.position) < 1e-3f);

        rig.Director.ChooseNeighborhood418();
        Assert.Equal(3, rig.Director.CameraIndex);
        Assert.True(log.Contains("TOWN_VIEW418 neighborhood"));
        // An id without a view has no box to hold, so the shadow bounds are released and not left
        // at an earlier building's.
        rig.Director.FocusBuilding418("missing");
        Assert.Null(rig.Director.heldShadowBounds426);
    }

    [Fact]
    public void A_running_ceremony_refuses_the_camera_views_and_decides_which_residents_may_appear()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        // B31 is the group under construction, B30 is already done and B32 is still to come. The
        // time of 5.9 lies just short of the 6 seconds after which residents of the current group
        // may appear.
        rig.Director.construction418 = new TownArrival388.Ceremony418 { groups = [["B30"], ["B31"], ["B32"]], group = 1, time = 5.9f };
        rig.Director.ChooseCamera(0);
        rig.Director.FocusBuilding418("B30");
        Assert.Equal(1, rig.Director.CameraIndex);
        Assert.True(rig.Director.ResidentsReady418("B30"));
        Assert.False(rig.Director.ResidentsReady418("B32"));
        Assert.False(rig.Director.ResidentsReady418("B31"));
        // A building that belongs to no group is not held back by the ceremony.
        Assert.True(rig.Director.ResidentsReady418("B99"));
        rig.Director.construction418.time = 6f;
        Assert.True(rig.Director.ResidentsReady418("B31"));
        // With a light profile the current group opens at 5.8 seconds instead of 6. A finished
        // ceremony then opens the later groups too, whatever the time.
        rig.Director.lightProfile421 = new TownLightProfile421();
        rig.Director.construction418.time = 5.8f;
        Assert.True(rig.Director.ResidentsReady418("B31"));
        rig.Director.construction418.finished = true;
        Assert.True(rig.Director.ResidentsReady418("B32"));
    }
}
