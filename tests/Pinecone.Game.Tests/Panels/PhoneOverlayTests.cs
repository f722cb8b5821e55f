/*
 * Runs the offline phone overlay in `PhoneHomeRig` and checks it from outside, through the texts
 * in the draw list, the state of the view and dog home, and the log. `Press` finds a control by
 * the text drawn in the latest frame, so a test steps once more when a caption or layout has just
 * changed. Tests that depend on `Busy` pause the dog's autonomy and wait until it is idle, so that
 * the pressed button is what makes it busy. The coat tests follow the choice through the stored
 * settings into a newly opened scene.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Settings;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Panels;

/// <summary>The phone overlays on the generated dog-home scene: texts, buttons pressed by injected clicks, the coat choice.</summary>
public sealed class PhoneOverlayTests
{
    [Fact]
    public void The_offline_overlay_draws_its_header_footer_and_hints_and_hides_the_views_own_panel()
    {
        using var rig = new PhoneHomeRig();
        rig.Home.activity = "在草地上闻闻";
        rig.Step();
        Assert.True(rig.View.hidden);
        Assert.False(rig.World.Input().SimulateMouseWithTouches);
        Assert.Equal(0, rig.View.mode);
        Assert.False(rig.Demo.Enabled);

        var title = rig.Draw.FindText("B16 · 我的家与小狗");
        Assert.Equal(27f, title.FontSize);
        Inside(rig.CanvasRectOf("B16 · 我的家与小狗"), new Rect(16, 7, 480, 36));
        Inside(rig.CanvasRectOf("V379"), new Rect(506, 12, 84, 30));
        for (var i = 0; i < 4; i++) Inside(rig.CanvasRectOf(PhoneHomeOverlay.ViewButtons[i].Caption), new Rect(10 + 148 * i, 52, 140, 49));
        // The top of the closed footer, in canvas units: 1920 / 1.8 − 238 = 828.67, which puts
        // this row of buttons at 874.67.
        var d = rig.Overlay.CanvasHeight - 238f;
        Inside(rig.CanvasRectOf("回窝休息"), new Rect(10, d + 46, 183, 48));
        Inside(rig.CanvasRectOf("互动动作"), new Rect(396, d + 46, 194, 48));
        foreach (var caption in new[] { "住宅", "小狗", "看海", "小镇", "回窝休息", "互动动作", "单指转动视角 · 双指缩放", "喂食为场景演示，不扣果币", "在草地上闻闻" })
            Assert.True(rig.Draw.HasText(caption), caption);
        // The caption names what the press will do, not the present state: a dog with a meal is
        // offered the unfed preview.
        Assert.True(rig.Draw.HasText(rig.Home.hasMeal ? "未喂食演示" : "喂食演示"));
        Assert.True(rig.Draw.HasText("选择小狗 · " + rig.Dog.coatNames[rig.Dog.selectedCoat]));
        // The view's own panel stays hidden under the overlay.
        Assert.False(rig.Draw.HasText(ZiroHomeView373.KennelCaption));
        Assert.False(rig.Draw.HasText(ZiroHomeView373.FooterNote));
        Assert.Equal(22f, rig.Draw.FindText("在草地上闻闻").FontSize);
        Assert.Equal(18f, rig.Draw.FindText("单指转动视角 · 双指缩放").FontSize);
        Assert.True(rig.Overlay.small!.WordWrap);
        Assert.Equal(23f, rig.Draw.FindText("住宅").FontSize);
        Assert.Same(rig.View.InterfaceFont, rig.Draw.FindText("住宅").Font);
    }

    [Fact]
    public void The_canvas_is_600_units_wide_from_the_safe_areas_top_left_corner()
    {
        // Safe area (screen pixels, origin bottom left): 60 px cut at the top, 30 px at the bottom, 20 px each side.
        using var rig = new PhoneHomeRig(width: 1080, height: 1920, safeArea: new Rect(20, 30, 1040, 1830));
        // The unit comes from the safe width, not the screen width: 1040 / 600 = 1.733 px. The
        // safe height is then 1830 / 1.733 = 1055.8 units, so the hint line at the bottom starts
        // at 985.8.
        var u = 1040f / 600f;
        Assert.Equal(u, rig.Overlay.Unit, 4);
        var title = rig.Draw.FindText("B16 · 我的家与小狗");
        Inside(title.CanvasRect, new Rect(16, 7, 480, 36));
        // Canvas to pixels: safe-area corner (20, 60) in GUI pixels plus u per unit.
        Assert.Equal(20f + title.CanvasRect.X * u, title.Rect.X, 1);
        Assert.Equal(60f + title.CanvasRect.Y * u, title.Rect.Y, 1);
        Inside(rig.CanvasRectOf("单指转动视角 · 双指缩放"), new Rect(14, 1830f / u - 70f, 572, 28));
    }

    [Fact]
    public void Pressing_the_view_buttons_selects_the_views_and_the_town_view_keeps_only_the_header()
    {
        using var rig = new PhoneHomeRig();
        // The order makes each press change the mode, 0 → 1 → 3 → 0 → 2, so a press that did
        // nothing would be caught. The town comes last because the checks after the loop need it.
        foreach (var (caption, mode) in new[] { ("小狗", 1), ("看海", 3), ("住宅", 0), ("小镇", 2) })
        {
            rig.Press(caption);
            Assert.Equal(mode, rig.View.mode);
        }
        // Draws a whole frame in the town view before its texts are read.
        rig.Step();
        Assert.True(rig.Draw.HasText("B16 · 我的家与小狗"));
        Assert.False(rig.Draw.HasText("回窝休息"));
        Assert.True(rig.View.town!.Enabled);
    }

    [Fact]
    public void The_feed_preview_toggles_the_meal_and_the_home_row_refuses_while_busy()
    {
        using var rig = new PhoneHomeRig();
        // Without this the dog could start something by itself, and `Busy` would no longer tell
        // whether a press was accepted.
        rig.Home.PauseAutonomy();
        rig.UntilIdle();
        var fedAtStart = rig.Home.hasMeal;
        // One button serves both directions, so a dog that starts with a meal is first set to
        // unfed. Otherwise the caption pressed next would not be on screen.
        if (fedAtStart)
        {
            rig.Press("未喂食演示");
            rig.UntilIdle();
            rig.Step();
            Assert.False(rig.Home.hasMeal);
        }
        rig.Press("喂食演示");
        Assert.True(rig.Home.Busy);
        // While the meal runs the row is disabled: a press on the kennel button does not reach the dog home.
        using (var log = Log.Capture())
        {
            rig.Step();
            // A disabled control is still drawn, only with alpha below 1, so `Press` finds it and
            // the click lands on it.
            Assert.True(rig.Draw.FindText("回窝休息").Color.A < 1f);
            rig.Press("回窝休息");
            Assert.False(log.Contains("DOG_HOME417 returning to kennel"));
        }
        rig.UntilIdle();
        // The row was last drawn while disabled or just becoming free; a fresh frame shows it
        // enabled, with the new caption, before the next press.
        rig.Step();
        Assert.True(rig.Home.hasMeal);
        Assert.True(rig.Draw.HasText("未喂食演示"));

        using (var log = Log.Capture())
        {
            rig.Press("回窝休息");
            Assert.True(log.Contains("DOG_HOME417 returning to kennel"));
        }
    }

    [Fact]
    public void The_action_toggle_opens_the_grid_in_the_dog_view_and_an_action_press_reaches_the_dog_home()
    {
        using var rig = new PhoneHomeRig();
        rig.Home.PauseAutonomy();
        rig.UntilIdle();
        // Brings the dog to the fed state whatever the scene starts with, so the action is pressed
        // from the same state in each run.
        if (!rig.Home.hasMeal)
        {
            rig.Press("喂食演示");
            rig.UntilIdle();
        }
        rig.Step();
        rig.Press("互动动作");
        Assert.True(rig.Overlay.expanded);
        Assert.Equal(1, rig.View.mode);
        Assert.Equal(500f, rig.Overlay.Footer);
        rig.Step();
        Assert.True(rig.Draw.HasText("收起动作"));
        foreach (var g in ZiroSelection372.Groups) Assert.True(rig.Draw.HasText(g));

        // The basic group: "散步" among its actions, three to a row.
        rig.Press("基础动作");
        Assert.Equal(1, rig.Overlay.group);
        rig.Step();
        // Filters the dog's actions in their own order, which is also the order of the grid. Entry
        // 4, for example, belongs in column 1 of row 1, at x = 10 + 197 = 207 and y = footer top +
        // 218 + 51.
        var basics = rig.Dog.AvailableActions.Where(a => ZiroSelection372.Group(a.name) == "基础动作").Select(a => a.name).ToArray();
        Assert.NotEmpty(basics);
        var footerTop = rig.Overlay.CanvasHeight - 500f;
        Assert.Equal(19f, rig.Draw.TextsOf(basics[0]).Last().FontSize);
        for (var j = 0; j < basics.Length; j++)
            Inside(rig.CanvasRectOf(basics[j]), new Rect(10 + 197 * (j % 3), footerTop + 218 + 51 * (j / 3), 187, 45));

        // Prefers one known action and falls back to the first, so the test does not depend on
        // that name being available.
        var target = basics.Contains("向左转") ? "向左转" : basics[0];
        Assert.False(rig.Home.Busy);
        rig.Press(target);
        Assert.True(rig.Home.Busy);
        rig.Step();
        // Busy: the grid is disabled, a second press is refused before reaching the dog home.
        // (The status line may show the same words; the grid's button is the one drawn inside the grid.)
        Assert.True(rig.Home.Busy);
        // The grid starts 218 units below the footer top, at 566.67 + 218 = 784.67, and the status
        // line is drawn above that. The 0.01 allows for float rounding; `Single` fails if the
        // filter leaves none or several.
        var button = rig.Draw.TextsOf(target).Single(t => t.CanvasRect.Y >= footerTop + 218f - 0.01f);
        Assert.True(button.Color.A < 1f);
    }

    [Fact]
    public void Selecting_a_view_resets_the_zoom_closes_grid_and_chooser_and_ignores_the_running_gesture()
    {
        using var rig = new PhoneHomeRig();
        // Each field starts at a value that `Select` has to change. No frame is stepped before the
        // check, because the touch handling clears `blocked` once it sees no finger down.
        rig.Overlay.zoom = 1.6f;
        rig.Overlay.expanded = true;
        rig.Overlay.choosing = true;
        rig.Overlay.lastTouches = 2;
        rig.Overlay.blocked = false;
        rig.Overlay.Select(3);
        Assert.Equal((1f, false, false, 0, true, 3), (rig.Overlay.zoom, rig.Overlay.expanded, rig.Overlay.choosing, rig.Overlay.lastTouches, rig.Overlay.blocked, rig.View.mode));
    }

    [Fact]
    public void The_coat_choice_is_stored_and_restored_when_the_scene_opens_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-panels-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The rig does not own a folder passed to it, so disposing it leaves the settings file
            // for the second rig; the `finally` block removes the folder.
            using (var rig = new PhoneHomeRig(folder))
            {
                var start = rig.Dog.selectedCoat;
                // The next coat, wrapping at the end, so the pick differs from the current one:
                // with three coats, 2 leads to 0.
                var pick = (start + 1) % rig.Dog.coatNames.Length;
                rig.Press("选择小狗 · " + rig.Dog.coatNames[start]);
                Assert.True(rig.Overlay.choosing);
                Assert.Equal(1, rig.View.mode);
                Assert.Equal(340f, rig.Overlay.Footer);
                rig.Step();
                Assert.True(rig.Draw.HasText("Ziro 幼犬 · 三种毛色"));
                // The chooser shortens the coat names and marks the current coat with a prefix, so
                // both captions are rebuilt here the same way.
                var current = "已选 · " + rig.Dog.coatNames[start].Replace("幼犬", "");
                Assert.True(rig.Draw.HasText(current));
                using var log = Log.Capture();
                rig.Press(rig.Dog.coatNames[pick].Replace("幼犬", ""));
                Assert.Equal(pick, rig.Dog.selectedCoat);
                Assert.True(log.Contains("B16_DOG_CHOICE " + pick + " " + rig.Dog.coatNames[pick]));
            }
            Assert.True(File.Exists(Path.Combine(folder, StoredSettings.FileName)));
            // The fallback of −1 is no valid coat index, so a missing key cannot pass as a
            // restored coat.
            var stored = new StoredSettings(folder).GetInt(ZiroMobileHome379.ChoiceKey, -1);

            // Capture starts before the rig is built, because the coat is restored during the
            // frame its constructor runs.
            using var capture = Log.Capture();
            using var again = new PhoneHomeRig(folder);
            Assert.Equal(stored, again.Dog.selectedCoat);
            Assert.True(capture.Contains("B16_DOG_RESTORED " + stored));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// With three coats the valid range is 0 to 2: 7 is lowered to 2, −3 is raised to 0, and 1
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void A_stored_coat_index_is_held_to_the_dogs_coats(int stored, int restored)
    {
        using var rig = new PhoneHomeRig(beforeStart: world =>
        {
            // The settings object is registered with the world before the scene is created, so the
            // overlay reads this value from memory and no file has to be saved.
            var settings = new StoredSettings(world.DataFolder);
            settings.SetInt(ZiroMobileHome379.ChoiceKey, stored);
            world.Services.Set(settings);
        });
        Assert.Equal(3, rig.Dog.originalCoats!.Length);
        Assert.Equal(restored, rig.Dog.selectedCoat);
    }

    /// <summary>
    /// The two indices lie directly outside the range 0 to 2, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Choosing_a_coat_outside_the_list_changes_and_stores_nothing(int index)
    {
        using var rig = new PhoneHomeRig();
        var before = rig.Dog.selectedCoat;
        rig.Overlay.ChooseDog(index);
        Assert.Equal(before, rig.Dog.selectedCoat);
        Assert.False(rig.World.Services.Get<StoredSettings>().HasKey(ZiroMobileHome379.ChoiceKey));
    }

    /// <summary>
    /// Checks containment, not equality, because the drawn text may be smaller than its control.
    /// Both rectangles are in canvas units, and the slack absorbs rounding from the conversion
    /// between pixels and units.
    /// </summary>
    private static void Inside(Rect text, Rect control)
    {
        const float slack = 0.01f;
        Assert.True(text.X >= control.X - slack && text.XMax <= control.XMax + slack && text.Y >= control.Y - slack && text.YMax <= control.YMax + slack,
            $"{text} outside {control}");
    }
}
