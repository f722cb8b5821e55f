/*
 * Tests the badges that float at building anchors: review ids, and use labels that also avoid each
 * other and draw a leader to their anchor. Tests build a small world with View, make entries with
 * the static Create methods, then call Refresh or step the world and read the badge transforms or
 * the GUI draw list. Layout is checked in reference units, in which the shorter side of the screen
 * measures 600. The button tests click through the input injector and then step twice, as one step
 * handles the click and the next draws the new text.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class BuildingBadgeTests
{
    // A perspective camera at the origin looking along +z at a 600 × 600 pixel screen (R = 600), 60° field of view.
    private static (World World, Camera Camera, SceneObject Parent) View(int width = 600, int height = 600)
    {
        var world = new World();
        world.Gui();
        world.Input().Injector.SetScreen(width, height);
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // The anchor at depth 0.2 in the visibility test is hidden because of this near plane.
        camera.NearClipPlane = 0.3f;
        return (world, camera, world.CreateObject("Badges"));
    }

    private static Transform Building(World world, string name) => world.CreateObject(name).Transform;

    /// <summary>
    /// The width is the larger of 64 and 16 per character plus 14. Sixteen characters give 270 and
    /// four give 78, while three would give 62 and are raised to 64.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOP", 270f)]
    [InlineData("PB1", 64f)]
    [InlineData("", 64f)]
    [InlineData("ZD03", 78f)]
    public void Id_badges_are_64_wide_up_to_three_characters_then_16_per_character_and_14(string id, float width)
    {
        var (_, _, parent) = View();
        // No building transform and no font are passed; an entry can be created without either.
        var entry = PineconeBuildingReviewIds.Create(id, null, Vector3.Zero, parent, null);
        Assert.Equal(new Vector2(width, 28f), entry.badge!.SizeDelta);
        Assert.Equal("Review ID " + id, entry.badge.SceneObject.Name);
        var canvas = entry.badge.GetComponent<WorldCanvas>()!;
        Assert.Equal((true, 100), (canvas.OverrideSorting, canvas.SortingOrder));
        var text = entry.badge.SceneObject.Find("Fixed ID")!.GetComponent<CanvasText>()!;
        Assert.Equal((id, 21, GuiAlignment.MiddleCenter, false), (text.Text, text.FontSize, text.Alignment, text.RaycastTarget));
        // Review ids have no leader line; use labels, checked next, are created with one.
        Assert.Null(entry.badge.SceneObject.Find("Building anchor leader"));
        Assert.NotNull(PineconeBuildingUseLabels.Create(id, null, Vector3.Zero, parent, null).leader);
    }

    /// <summary>
    /// At depth 10 half the view is 10 × tan 30°, about 5.8 units high and, on a square screen, as
    /// wide. An offset of 20 is therefore well outside on any side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]  // behind
    [InlineData(0f, 0f, 0.2f, false)]  // nearer than the near clip
    [InlineData(-20f, 0f, 10f, false)] // left
    [InlineData(20f, 0f, 10f, false)]  // right
    [InlineData(0f, -20f, 10f, false)] // below
    [InlineData(0f, 20f, 10f, false)]  // above
    public void A_badge_shows_only_for_an_anchor_in_view(float x, float y, float z, bool shown)
    {
        var (world, camera, parent) = View();
        var ids = parent.AddComponent<PineconeBuildingReviewIds>();
        ids.viewCamera = camera;
        ids.entries = [PineconeBuildingReviewIds.Create("B1", Building(world, "B1"), new Vector3(x, y, z), parent, null)];
        ids.Refresh();
        Assert.Equal(shown, ids.entries[0].badge!.SceneObject.ActiveSelf);
        // For a hidden badge the position and scale are not checked.
        if (!shown) return;
        // At its anchor, facing the camera, one unit one reference unit: 2 × 10 × tan 30° / 600 m.
        Assert.Equal(new Vector3(x, y, z), ids.entries[0].badge!.Transform.Position);
        // This comes to about 0.0192 world units for one reference unit at depth 10.
        Assert.Equal(2f * 10f * MathF.Tan(MathF.PI / 6f) / 600f, ids.entries[0].badge!.Transform.LocalScale.X, 1e-5f);
    }

    [Fact]
    public void Inactive_buildings_and_ids_off_hide_the_badges()
    {
        var (world, camera, parent) = View();
        var ids = parent.AddComponent<PineconeBuildingReviewIds>();
        ids.viewCamera = camera;
        var building = Building(world, "B1");
        ids.entries = [PineconeBuildingReviewIds.Create("B1", building, new Vector3(0f, 0f, 10f), parent, null)];
        building.SceneObject.SetActive(false);
        ids.Refresh();
        Assert.False(ids.entries[0].badge!.SceneObject.ActiveSelf);
        // Shown again so that the second check can fail for one reason alone, the showIds switch.
        building.SceneObject.SetActive(true);
        ids.showIds = false;
        ids.Refresh();
        Assert.False(ids.entries[0].badge!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_scale_is_the_shorter_side_over_600_times_twice_the_depth_times_the_half_angle_tangent_over_pixel_height(int width, int height)
    {
        // Upright, the shorter side is the width (pixel width / 600); turned to landscape a badge keeps that size.
        var (_, camera, _) = View(width, height);
        // With 1280 pixels of height this is 1.2 × 57.74 / 1280, about 0.054; with 720 it is about
        // 0.096. The first factor is the same in both cases because the shorter side is 720 either
        // way.
        var expected = 720f / 600f * (2f * 50f * MathF.Tan(MathF.PI / 6f) / height);
        Assert.Equal(expected, PineconeBuildingBadges.ScaleAt(camera, 50f), 1e-5f);
        camera.Orthographic = true;
        // The orthographic flag must not change the result: the scale still follows from the field
        // of view and the depth.
        Assert.Equal(expected, PineconeBuildingBadges.ScaleAt(camera, 50f), 1e-5f);
        // The shorter side becomes 600 and the longer 600 × 1280 / 720, about 1067, so the aspect
        // is kept.
        Assert.Equal(new Vector2(600f * width / 720f, 600f * height / 720f), PineconeBuildingBadges.ReferenceSize(new Vector2(width, height)));
    }

    // Two labels whose anchors coincide at the view's centre, and more.
    private static PineconeBuildingUseLabels Labels(World world, Camera camera, SceneObject parent, params Vector3[] anchors)
    {
        // Entries keep the order of the anchors and get the ids B0, B1 and so on. That order
        // counts, because an earlier label takes its place first and later ones have to move.
        var labels = parent.AddComponent<PineconeBuildingUseLabels>();
        labels.viewCamera = camera;
        labels.labelMode = PineconeBuildingUseLabels.IdMode;
        labels.entries = anchors.Select((a, i) => PineconeBuildingUseLabels.Create("B" + i, Building(world, "B" + i), a, parent, null)).ToArray();
        return labels;
    }

    // The badge centre in reference units (x from the left, y from the bottom).
    private static Vector2 Centre(Camera camera, PineconeBuildingUseLabels.Entry e)
    {
        // Multiplying both axes by 600 is right for the square 600 × 600 view alone; a wider view
        // needs ReferenceSize, as the overlay test does.
        var p = camera.WorldToViewportPoint(e.badge!.Transform.Position);
        return new Vector2(600f * p.X, 600f * p.Y);
    }

    [Fact]
    public void Coinciding_labels_stack_up_then_down_by_the_badge_height_and_5()
    {
        var (world, camera, parent) = View();
        // Two-character ids give badges 64 wide and 28 high, so one step is 28 + 5 = 33. From the
        // centre at 300 the labels try 0, +33, −33 and +66 in turn and take the first free place.
        var labels = Labels(world, camera, parent, new(0f, 0f, 10f), new(0f, 0f, 10f), new(0f, 0f, 10f), new(0f, 0f, 10f));
        labels.Refresh();
        var ys = labels.entries.Select(e => Centre(camera, e).Y).ToArray();
        Assert.Equal(300f, ys[0], 0.01f);
        Assert.Equal(333f, ys[1], 0.01f);
        Assert.Equal(267f, ys[2], 0.01f);
        Assert.Equal(366f, ys[3], 0.01f);
        // The four labels and the mode button.
        Assert.Equal(5, labels.occupied.Count);
        // Only the first label's leader is off: the others sit more than 5 units from their anchor.
        Assert.False(labels.entries[0].leader!.SceneObject.ActiveSelf);
        Assert.True(labels.entries[1].leader!.SceneObject.ActiveSelf);
        // The leader starts 2 units outside the badge edge and ends at the anchor: (33 − 14 − 2) long, centred between.
        var leader = labels.entries[1].leader!;
        Assert.Equal(new Vector2(1.1f, 33f - 14f - 2f), leader.SizeDelta);
        // Seen from the badge centre the line runs from −16 to −33, so its middle lies at −24.5.
        Assert.Equal(new Vector3(0f, (-33f - 16f) / 2f, 0f), leader.Transform.LocalPosition);
        // The rotated up vector is negated before the comparison, so the leader's own up direction
        // must point down, from the badge towards the anchor.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leader.Transform.LocalRotation) * -1f) < 1e-4f);
    }

    [Fact]
    public void A_label_near_the_edge_is_held_3_units_inside_and_its_leader_points_to_the_real_anchor()
    {
        var (world, camera, parent) = View();
        // An anchor near the right edge: viewport x 0.99 → 594, held at 597 − 32 = 565.
        var edge = camera.ViewportToWorldPoint(new Vector3(0.99f, 0.5f, 10f));
        var labels = Labels(world, camera, parent, edge);
        labels.Refresh();
        var c = Centre(camera, labels.entries[0]);
        Assert.Equal(565f, c.X, 0.05f);
        var leader = labels.entries[0].leader!;
        // The badge centre was moved 29 units from its anchor, more than the 5 units at which a
        // leader is switched on.
        Assert.True(leader.SceneObject.ActiveSelf);
        // The anchor, 29 units right of the centre, lies under the 64-wide badge: the leader is on but has no length.
        Assert.Equal(0f, leader.SizeDelta.Y, 0.05f);
        // The anchor lies to the right of the centre, so the leader is offset that way even with
        // no length.
        Assert.True(leader.Transform.LocalPosition.X > 0f);
    }

    /// <summary>
    /// Odd numbers go up by (k + 1) / 2 steps and even ones down by k / 2, so 3 gives 2 × 33 = 66
    /// and 40 gives −20 × 33 = −660.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 33f)]
    [InlineData(2, -33f)]
    [InlineData(3, 66f)]
    [InlineData(40, -660f)]
    public void Candidate_offsets_alternate_up_and_down(int k, float offset) => Assert.Equal(offset, PineconeBuildingUseLabels.CandidateOffset(k, 33f));

    [Fact]
    public void After_41_overlapping_candidates_the_last_is_taken()
    {
        // At 33 units a step a height of 600 holds about 18 badges, so 45 labels at one point must
        // use up the candidates. Counting from 0, candidate 40 is the 41st.
        var (world, camera, parent) = View();
        // 45 labels at one point on a 600-unit-high view: the badges run out of room and the last ones take candidate 40.
        var labels = Labels(world, camera, parent, Enumerable.Repeat(new Vector3(0f, 0f, 10f), 45).ToArray());
        labels.Refresh();
        var last = Centre(camera, labels.entries[^1]);
        Assert.Equal(17f, last.Y, 0.05f); // −660 from 300, held at t + 3 = 17
    }

    /// <summary>
    /// The dashes are dropped from the code, and an empty code also drops the slash. The width is
    /// the larger of 100, 14 per purpose character plus 12, and what the first line needs: "Family
    /// restaurant" has 17 characters and gives 250, while "Shop" would give 68 and is raised to
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("PB-26", "Family restaurant", "ZD05 / PB26\nFamily restaurant", 250f)]
    [InlineData("", "Shop", "ZD05\nShop", 100f)]
    // Without a font the first line counts 8 a character: "ZD05 / PBPB1" needs 12 × 8 + 16.
    [InlineData("PB-PB-1", "", "ZD05 / PBPB1\n", 112f)]
    public void Use_mode_shows_id_code_and_purpose(string code, string purpose, string text, float width)
    {
        var (world, camera, parent) = View();
        var labels = Labels(world, camera, parent, new Vector3(0f, 0f, 10f));
        var e = labels.entries[0];
        // The entry was created in id mode, so its fields are changed first and ApplyLabelMode
        // then writes them into the text and sizes the badge.
        e.id = "ZD05";
        e.functionCode = code;
        e.purpose = purpose;
        labels.labelMode = PineconeBuildingUseLabels.UseMode;
        labels.ApplyLabelMode();
        var t = e.badge!.GetComponentInChildren<CanvasText>(true)!;
        Assert.Equal((text, 14, Pinecone.Engine.Text.FontStyle.Normal), (t.Text, t.FontSize, t.FontStyle));
        Assert.Equal(new Vector2(width, 40f), e.badge.SizeDelta);
        // UseMode has the value 0, the first step of the button's cycle.
        Assert.Equal(0, labels.appliedMode);
    }

    [Fact]
    public void A_use_badge_is_widened_to_its_first_line_when_the_id_and_code_are_longer_than_the_purpose()
    {
        var (world, camera, parent) = View();
        var labels = Labels(world, camera, parent, new Vector3(0f, 0f, 10f));
        var e = labels.entries[0];
        (e.id, e.functionCode, e.purpose) = ("ZD03_PrimarySchool", "PB-08", "Primary school");
        labels.labelMode = PineconeBuildingUseLabels.UseMode;
        labels.ApplyLabelMode();
        // The purpose allows 14 × 14 + 12 = 208; "ZD03_PrimarySchool / PB08" needs 25 × 8 + 16 = 216 without a font.
        Assert.Equal(new Vector2(216f, 40f), e.badge!.SizeDelta);
        // With a font, the line as that font sets it at size 14.
        var font = Pinecone.Engine.Text.Font.CreateBuiltIn();
        var measured = font.MeasureWidth("ZD03_PrimarySchool / PB08", 14f);
        // The measured width is rounded up before the 16 units of margin are added, so the line is
        // not given less room than it needs. The purpose's 208 remains the lower bound here.
        Assert.Equal(MathF.Max(208f, MathF.Ceiling(measured) + 16f), PineconeBuildingUseLabels.UseBadgeSize(e, font).X);
    }

    /// <summary>
    /// GUI y counts down from the top and viewport y up from the bottom, so an anchor at GUI y 70
    /// of 720 has viewport y 1 − 70 / 720, about 0.9.
    /// </summary>
    [Fact]
    public void Under_the_review_navigator_the_labels_and_the_mode_button_keep_clear_of_its_overlay()
    {
        var (world, camera, parent) = View(1280, 720);
        world.CreateObject("Navigator").AddComponent<PineconeReviewNavigator>();
        // Anchors just under the overlay's scene row (GUI y 70 of 720), across it.
        var anchors = new[] { 0.3f, 0.5f, 0.7f, 0.9f }.Select(x => camera.ViewportToWorldPoint(new Vector3(x, 1f - 70f / 720f, 10f))).ToArray();
        var labels = Labels(world, camera, parent, anchors);
        labels.labelMode = PineconeBuildingUseLabels.UseMode;
        // Stepping the world both places the labels and draws the button, so the two are checked
        // as they appear together in a frame.
        world.Step(1f / 60f);
        var platform = Pinecone.Engine.Platform.PlatformServices.Of(world);
        var overlay = PineconeReviewNavigator.OverlayArea(platform);
        var button = PineconeBuildingBadges.ButtonRect(world);
        // GUI y grows downwards, so the button is clear when its top is at or below the overlay's
        // lower edge.
        Assert.True(button.Y >= overlay.YMax, $"the mode button {button} overlaps the overlay {overlay}");
        Assert.True(world.Gui().DrawList.HasText("Labels: USE"));
        var pixels = new Vector2(1280f, 720f);
        // The rectangles are compared below with label centres measured from the bottom of the
        // view, so ToReference has to turn y over as well as scale it.
        var taken = new[] { PineconeBuildingBadges.ToReference(overlay, pixels), PineconeBuildingBadges.ToReference(button, pixels) };
        var reference = PineconeBuildingBadges.ReferenceSize(pixels);
        foreach (var e in labels.entries)
        {
            var p = camera.WorldToViewportPoint(e.badge!.Transform.Position);
            var (x, y) = (reference.X * p.X, reference.Y * p.Y);
            // Half the badge's width and height, as its position is its centre.
            var (m, t) = (e.badge.SizeDelta.X / 2f, e.badge.SizeDelta.Y / 2f);
            // Two rectangles overlap when their ranges cross on both axes. The comparisons are
            // strict, so a label may touch the edge of the overlay or the button.
            foreach (var r in taken)
                Assert.False(x + m > r.X && x - m < r.XMax && y + t > r.Y && y - t < r.YMax, $"label {e.id} at ({x}, {y}) under {r}");
        }
    }

    [Fact]
    public void The_button_cycles_use_id_off_and_off_hides_every_badge()
    {
        var (world, camera, parent) = View(600, 600);
        var labels = Labels(world, camera, parent, new Vector3(0f, 0f, 10f), new Vector3(1f, 0f, 10f));
        labels.labelMode = PineconeBuildingUseLabels.UseMode;
        // Draws the first frame, so the button is there before it is clicked.
        world.Step(1f / 60f);
        Assert.True(world.Gui().DrawList.HasText("Labels: USE"));
        Assert.True(labels.entries[0].badge!.SceneObject.ActiveSelf);
        // The button: x = 600 − 132, y = 8, 124 × 36 (a = 1).
        foreach (var (mode, text) in new[] { (1, "Labels: ID"), (2, "Labels: OFF"), (0, "Labels: USE") })
        {
            // The click lands in the middle of the button, at (530, 26).
            world.Input().Injector.ClickGui(468f + 62f, 8f + 18f);
            world.Step(1f / 60f);
            Assert.Equal(mode, labels.labelMode);
            // The mode has already changed after the step before; this one draws the new text and
            // updates the badges.
            world.Step(1f / 60f);
            Assert.True(world.Gui().DrawList.HasText(text));
            // Mode 2 is off. The last round returns to mode 0 and so also checks that hidden
            // badges come back.
            Assert.Equal(mode != 2, labels.entries[0].badge!.SceneObject.ActiveSelf);
            Assert.Equal(mode != 2, labels.showIds);
        }
    }

    [Fact]
    public void The_id_button_flips_the_badges()
    {
        // Twice as wide as high: the button keeps its size because the shorter side sets the
        // scale, and it moves with the right edge.
        var (world, camera, parent) = View(1200, 600);
        var ids = parent.AddComponent<PineconeBuildingReviewIds>();
        ids.viewCamera = camera;
        ids.entries = [PineconeBuildingReviewIds.Create("B1", Building(world, "B1"), new Vector3(0f, 0f, 10f), parent, null)];
        world.Step(1f / 60f);
        Assert.True(world.Gui().DrawList.HasText("IDs: ON"));
        // a = 600 / 600 (the shorter side): the button at x = 1200 − 132, y = 8, 124 × 36, font 19.
        var button = world.Gui().DrawList.TextsOf("IDs: ON").Single();
        Assert.Equal(19f, button.FontSize);
        world.Input().Injector.ClickGui(1200f - 132f + 62f, 8f + 18f);
        world.Step(1f / 60f);
        // The first step handles the click and flips showIds; the second draws the changed text
        // that is looked for below.
        world.Step(1f / 60f);
        Assert.False(ids.showIds);
        Assert.True(world.Gui().DrawList.HasText("IDs: OFF"));
        Assert.False(ids.entries[0].badge!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Shown_badges_are_drawn_on_screen_by_their_canvas()
    {
        var (world, camera, parent) = View();
        var ids = parent.AddComponent<PineconeBuildingReviewIds>();
        ids.viewCamera = camera;
        ids.entries = [PineconeBuildingReviewIds.Create("B1", Building(world, "B1"), new Vector3(0f, 0f, 10f), parent, null)];
        // No Refresh is called here: a step alone has to place the badge and send it to the draw
        // list.
        world.Step(1f / 60f);
        var text = world.Gui().DrawList.TextsOf("B1").Single();
        Assert.Equal(WorldCanvasPainter.GuiDepth, text.Depth);
        // 64 × 28 reference units at the screen's centre, 1 unit = 1 pixel here.
        var background = world.Gui().DrawList.Rects.Single(r => r.Depth == WorldCanvasPainter.GuiDepth);
        // Centred at 300, the badge starts at 300 − 32 = 268 across and 300 − 14 = 286 down.
        Assert.Equal(268f, background.Rect.X, 0.1f);
        Assert.Equal(286f, background.Rect.Y, 0.1f);
        Assert.Equal(64f, background.Rect.Width, 0.1f);
        Assert.Equal(28f, background.Rect.Height, 0.1f);
    }
}
