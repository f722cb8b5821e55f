/*
 * Exercises the fixed review camera, the overlay that steps it between anchors and switches
 * scenes, and the timed script of view steps. The rig tests work on bare objects, while the
 * navigator tests share a Scene helper that builds anchors, an optional rig and a 1920 × 1080
 * screen. Button tests inject clicks at positions computed from the overlay layout and then step
 * the world, since a click takes effect during a step. Drawn text and rectangles are read from the
 * GUI draw list of the latest step.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class FixedCameraRigTests
{
    /// <summary>
    /// The held size is at least 8, and the distance is the larger of 120 and 2.4 times the size.
    /// Size 300 gives 720, size 20 would give 48 and so gets 120, and size 50 is the point where
    /// both rules give 120.
    /// </summary>
    [Theory]
    [InlineData(5f, 8f, 120f)]
    [InlineData(300f, 300f, 720f)]
    [InlineData(20f, 20f, 120f)]
    [InlineData(50f, 50f, 120f)]
    public void SetAnchor_holds_the_least_size_and_backs_off_by_the_larger_distance(float size, float held, float distance)
    {
        var world = new World();
        var o = world.CreateObject("Main Camera");
        var camera = o.AddComponent<Camera>();
        var rig = o.AddComponent<PineconeFixedCameraRig>();
        var focus = new Vector3(10f, 0f, -4f);
        rig.SetAnchor(focus, size);
        Assert.Equal(held, rig.orthographicSize);
        Assert.True(camera.Orthographic);
        Assert.Equal(held, camera.OrthographicSize);
        Assert.Equal(distance, Vector3.Distance(o.Transform.Position, focus), 0.01f);
        // Looking down at the focus, 55° below the horizon, heading 45°.
        var forward = o.Transform.Forward;
        // Going forward from the camera by the distance must land on the focus, which ties
        // position and rotation together.
        Assert.True(Vector3.Distance(focus, o.Transform.Position + forward * distance) < 0.01f);
        Assert.Equal(-MathF.Sin(55f * MathF.PI / 180f), forward.Y, 1e-4f);
        Assert.Equal(1f, forward.X / forward.Z, 1e-4f);
    }

    [Fact]
    public void Nothing_else_can_move_the_camera_after_the_updates()
    {
        var world = new World();
        var o = world.CreateObject("Main Camera");
        o.AddComponent<Camera>();
        var rig = o.AddComponent<PineconeFixedCameraRig>();
        // Adding the rig has already posed the camera, so this is the position the rig must
        // restore after the test moves it.
        var locked = o.Transform.Position;
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        world.Step(1f / 60f);
        Assert.Equal(locked, o.Transform.Position);
        // Dividing by the factor 2.4 gives the size behind the distance: an untouched rig starts
        // at size 400, which means a distance of 960.
        Assert.Equal(400f, rig.Distance / 2.4f, 0.01f);
    }

    [Fact]
    public void Without_a_camera_the_rig_does_nothing()
    {
        var world = new World();
        var rig = world.CreateObject("Rig").AddComponent<PineconeFixedCameraRig>();
        // The object has no Camera, so the call must return without an exception and leave the
        // transform at the origin.
        rig.SetAnchor(new Vector3(5f, 0f, 5f), 30f);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
    }
}

public class ReviewNavigatorTests
{
    /// <summary>
    /// Builds a town scene with one anchor per id, in the order given. Anchor i gets focus x = 10i
    /// and size 20 + i, so a test can tell which anchor the rig took. The anchors exist before the
    /// navigator, and the closing step lets it collect them and draw. Just the town and civic
    /// scenes are registered, which leaves the other scene buttons without a scene to load.
    /// </summary>
    private static (World World, PineconeReviewNavigator Navigator, PineconeFixedCameraRig? Rig) Scene(bool rig, params string[] anchorIds)
    {
        var world = new World();
        world.Gui();
        world.Scenes.Register(PineconeReviewNavigator.TownScene, _ => { });
        world.Scenes.Register(PineconeReviewNavigator.CivicScene, _ => { });
        world.LoadSceneImmediate(PineconeReviewNavigator.TownScene);
        PineconeFixedCameraRig? r = null;
        if (rig)
        {
            var o = world.CreateObject("Main Camera");
            o.AddComponent<Camera>();
            r = o.AddComponent<PineconeFixedCameraRig>();
        }
        for (var i = 0; i < anchorIds.Length; i++)
        {
            var a = world.CreateObject(anchorIds[i]).AddComponent<PineconeCameraAnchor>();
            a.anchorId = anchorIds[i];
            a.focus = new Vector3(i * 10f, 0f, 0f);
            a.orthographicSize = 20f + i;
        }
        var navigator = world.CreateObject("Navigator").AddComponent<PineconeReviewNavigator>();
        world.Input().Injector.SetScreen(1920, 1080);
        world.Step(1f / 60f);
        return (world, navigator, r);
    }

    [Fact]
    public void Anchors_sort_ordinally_and_the_navigator_opens_on_the_opening_anchor_without_moving_the_rig()
    {
        var (_, navigator, rig) = Scene(true, "b-close", "CAM_TownOverview", "a-close", "Z-first");
        // Ordinal order puts capitals before small letters, so "Z-first" comes before "a-close". A
        // sort by language rules would mix them.
        Assert.Equal(["CAM_TownOverview", "Z-first", "a-close", "b-close"], navigator.anchors.Select(a => a.anchorId));
        Assert.Equal(0, navigator.anchorIndex);
        Assert.Equal("1/4  CAM_TownOverview", navigator.ViewLabel);
        // 400 is the rig's own starting size. The opening anchor was created second and has size
        // 21, so the navigator has chosen it without applying it.
        Assert.Equal(400f, rig!.orthographicSize);
    }

    [Fact]
    public void Without_an_opening_anchor_the_index_is_0()
    {
        var (_, navigator, _) = Scene(true, "m", "k");
        Assert.Equal(0, navigator.anchorIndex);
        Assert.Equal("1/2  k", navigator.ViewLabel);
    }

    [Fact]
    public void Stepping_wraps_both_ways_and_moves_the_rig_to_the_anchor()
    {
        var (_, navigator, rig) = Scene(true, "a", "b", "c");
        // Stepping back from index 0 wraps to 2, the last of three, and stepping forward from
        // there wraps to 0.
        navigator.ChangeAnchor(-1);
        Assert.Equal(2, navigator.anchorIndex);
        Assert.Equal(navigator.anchors[2].focus, rig!.focus);
        Assert.Equal(navigator.anchors[2].orthographicSize, rig.orthographicSize);
        navigator.ChangeAnchor(1);
        Assert.Equal(0, navigator.anchorIndex);
        Assert.Equal("1/3  a", navigator.ViewLabel);
    }

    /// <summary>
    /// Stepping needs both a rig and at least two anchors: the first row fails on the anchor count,
    /// the second on the missing rig, and the third meets both.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false)]
    [InlineData(false, 3, false)]
    [InlineData(true, 2, true)]
    public void The_view_buttons_step_only_with_a_rig_and_more_than_one_anchor(bool rig, int anchors, bool enabled)
    {
        var (world, navigator, _) = Scene(rig, Enumerable.Range(0, anchors).Select(i => "a" + i).ToArray());
        Assert.Equal(enabled, navigator.CanStep);
        var draw = world.Gui().DrawList;
        // The caption is drawn in the disabled cases as well, so the button is greyed out and not
        // hidden.
        Assert.True(draw.HasText("Previous View"));
        // "Next View" at scale 1: the second half of the view row, 126 from the top.
        world.Input().Injector.ClickGui(1920f - 1284f - 22f + 648f + 318f, 126f + 27f);
        // The click is at x = 1580, y = 153. The row starts at 614, each half is (1284 - 12) / 2 =
        // 636 wide, the second half begins 648 further on, and 318 reaches its middle. A disabled
        // button leaves the index at 0.
        world.Step(1f / 60f);
        Assert.Equal(enabled ? 1 : 0, navigator.anchorIndex);
    }

    /// <summary>
    /// An unlisted scene name and null both fall back to the main street title, so the overlay has
    /// a heading in either case.
    /// </summary>
    [Theory]
    [InlineData(PineconeReviewNavigator.HealthScene, "PINECONE · HEALTH & EDUCATION")]
    [InlineData("Pinecone_District_Streaming", "PINECONE · MAIN STREET")]
    [InlineData(null, "PINECONE · MAIN STREET")]
    [InlineData(PineconeReviewNavigator.SouthCoastScene, "PINECONE · SOUTH COAST")]
    public void Titles_follow_the_table_and_default_to_the_main_street(string? scene, string title)
        => Assert.Equal(title, PineconeReviewNavigator.TitleOf(scene));

    /// <summary>
    /// The scale is measured against 1920 × 1080 and held between 0.72 and 1.25. 1280 × 720 gives
    /// 0.667 and is raised, 2560 × 1440 gives 1.333 and is lowered. For 1080 × 2400 the width ratio
    /// of 0.5625 counts, not the height ratio of 2.22.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.72f)]
    [InlineData(2560, 1440, 1.25f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 2400, 0.72f)]
    public void The_overlay_scale_is_clamped(int width, int height, float scale)
        => Assert.Equal(scale, PineconeReviewNavigator.ScaleFor(width, height), 1e-4f);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_caption_fits_its_button(int width, int height)
    {
        var (world, _, _) = Scene(true, "a", "b");
        world.Input().Injector.SetScreen(width, height);
        // The helper drew at 1920 × 1080, so another step is needed to fill the draw list for the
        // new screen.
        world.Step(1f / 60f);
        var draw = world.Gui().DrawList;
        var s = PineconeReviewNavigator.ScaleFor(width, height);
        var font = world.Gui().Skin.Button.ResolvedFont;
        // Scene buttons are 150 wide at scale 1 and each view button takes half the row less the
        // gap, which is 636. At scale 0.72 that makes 108 and about 458.
        foreach (var (caption, buttonWidth) in PineconeReviewNavigator.Scenes.Select(e => (e.Button, 150f * s))
                     .Append(("Previous View", (8f * 150f * s + 7f * 12f * s - 12f * s) / 2f)))
        {
            // Single also fails if a caption is missing or drawn twice.
            var text = draw.TextsOf(caption).Single();
            Assert.InRange(text.FontSize, (float)PineconeReviewNavigator.MinimumCaptionSize, 19f);
            // The 20 added to the measured text is room at the sides and does not shrink with the
            // scale.
            var needed = Pinecone.Engine.Text.TextLayout.Measure(caption, font, text.FontSize).X + 20f;
            Assert.True(needed <= buttonWidth, $"{caption} needs {needed} of {buttonWidth} at size {text.FontSize}");
        }
        // At full size nothing shrinks.
        if (width == 1920) Assert.All(draw.TextsOf("Town"), t => Assert.Equal(19f, t.FontSize));
    }

    [Fact]
    public void The_active_scene_and_scenes_missing_from_the_build_have_disabled_buttons_and_a_button_loads_its_scene()
    {
        var (world, _, _) = Scene(true, "a", "b");
        var draw = world.Gui().DrawList;
        Assert.True(draw.HasText("PINECONE · TOWN"));
        Assert.True(draw.HasText("1/2  a"));
        // Scale 1: the row is 8 × 150 + 7 × 12 = 1284 wide, 22 from the right edge; buttons 54 high at y 20 + 40.
        var row = draw.Rects.Where(r => r.Rect.Height == 54f && r.Rect.Width == 150f).Select(r => r.Rect.X).Order().ToArray();
        Assert.Equal(1920f - 1284f - 22f, row[0], 0.01f);
        var left = 1920f - 1284f - 22f;
        // "Town" (the active scene) and "Airport Island" (not in this build) do nothing; "Civic District" loads.
        foreach (var i in new[] { 0, 1 })
        {
            world.Input().Injector.ClickGui(left + i * 162f + 75f, 60f + 27f);
            world.Step(1f / 60f);
            world.Step(1f / 60f);
            Assert.Equal(PineconeReviewNavigator.TownScene, world.ActiveSceneName);
        }
        world.Input().Injector.ClickGui(left + 2 * 162f + 75f, 60f + 27f);
        // One step takes the click and a second lets the scene change finish before the active
        // name is read. The disabled buttons above get the same two steps, so a late load would be
        // noticed there.
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(PineconeReviewNavigator.CivicScene, world.ActiveSceneName);
    }
}

public class ReviewViewKeysTests
{
    [Fact]
    public void The_view_script_parses_signed_steps_and_skips_malformed_entries()
    {
        // A minus sign is valid in the step but not in the time: "-1@1" is kept and "2@-1" is
        // skipped. "x@3" has no numeric step and "1@" has no time. The result is sorted by time,
        // so the step at 1.0 comes first.
        var steps = PineconeReviewViewKeys.ParseScript("+1@2.5, -1@1,x@3,2@-1,1@");
        Assert.Equal([(1.0, -1), (2.5, 1)], steps);
        Assert.Empty(PineconeReviewViewKeys.ParseScript(null));
    }
}
