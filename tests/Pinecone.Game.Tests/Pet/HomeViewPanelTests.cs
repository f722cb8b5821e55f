/*
 * Checks the dog-home panel by what it draws and by what clicks on it change. Each test builds its
 * own HomeViewRig, whose constructor has already run one frame, so drawn texts can be read at
 * once. Click takes a rectangle in the 1280 × 800 reference space, presses its middle and runs one
 * frame. Drawn texts come from the last repaint, so a test that sets state by hand calls Step
 * before it looks for the new text. State is read and set directly on the view (mode, expanded,
 * message) and on the home (hasMeal, activity, Busy).
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Text;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The dog-home view's panel: its texts and styles, and its buttons pressed through injected mouse clicks.</summary>
public sealed class HomeViewPanelTests
{
    private static readonly string[] ViewCaptions =
        [ZiroHomeView373.HomeViewCaption, ZiroHomeView373.DogViewCaption, ZiroHomeView373.TownViewCaption];

    [Fact]
    public void The_header_shows_the_title_the_dog_status_and_the_view_buttons_in_the_views_font()
    {
        var font = Font.CreateBuiltIn("Home font");
        var rig = new HomeViewRig(new HomeViewOptions { Font = font });
        // Set after the rig's first frame, so the status line shows it only after the Step below.
        rig.Home.activity = "在草地上闻闻";
        rig.Step();

        var title = rig.Text("B16 · 我的家与小狗");
        Assert.Equal(28f, title.FontSize);
        Assert.Equal(FontStyle.Bold, title.FontStyle);
        Assert.Same(font, title.Font);
        var status = rig.Text("在草地上闻闻");
        Assert.Equal(18f, status.FontSize);
        Assert.Equal(FontStyle.Normal, status.FontStyle);
        foreach (var caption in ViewCaptions.Append("观景平台 · 看海").Append("回狗舍休息").Append("和小狗互动"))
        {
            var c = rig.Text(caption);
            Assert.Equal(18f, c.FontSize);
            Assert.Same(font, c.Font);
        }
        // The lookup is itself a check, because Text throws when no control was drawn with this
        // exact text.
        var note = rig.Text("Ziro 原版模型与动作 · 喂食按钮用于场景演示，不扣果币；账户与每日状态等待后续桥接。");
        Assert.Equal(13f, note.FontSize);
        Assert.Same(font, note.Font);
    }

    [Fact]
    public void Without_a_font_of_its_own_the_view_holds_the_gui_skins_font()
    {
        var rig = new HomeViewRig();
        // The rig assigned null to the view's font, so a skin font found here was filled in by the
        // view.
        Assert.Same(rig.Gui.Skin.Font, rig.View.font);
        Assert.Same(rig.Gui.Skin.Font, rig.View.InterfaceFont);
        Assert.Same(rig.Gui.Skin.Font, rig.Text(ZiroHomeView373.PanelTitle).Font);
    }

    [Fact]
    public void The_terrace_button_is_offered_only_with_a_terrace_viewpoint()
    {
        Assert.True(new HomeViewRig().Draw.HasText("观景平台 · 看海"));
        var bare = new HomeViewRig(new HomeViewOptions { Terrace = false });
        Assert.False(bare.Draw.HasText("观景平台 · 看海"));
        // Finding another header caption proves the panel was drawn, so the missing terrace button
        // is not just a blank screen.
        Assert.True(bare.Draw.HasText(ZiroHomeView373.TownViewCaption));
    }

    [Fact]
    public void The_town_view_keeps_only_the_header()
    {
        var rig = new HomeViewRig();
        rig.View.SetView(2);
        rig.Step();
        Assert.True(rig.Draw.HasText(ZiroHomeView373.PanelTitle));
        Assert.All(ViewCaptions, c => Assert.True(rig.Draw.HasText(c)));
        Assert.False(rig.Draw.HasText("回狗舍休息"));
        Assert.False(rig.Draw.HasText("可以右键拖动，换个角度看。 "));
        Assert.False(rig.Draw.HasText(ZiroHomeView373.FooterNote));
    }

    [Fact]
    public void The_hint_tells_an_idle_dog_from_a_busy_one_and_the_home_buttons_grey_out_while_busy()
    {
        var rig = new HomeViewRig();
        // The trailing space belongs to the caption. Finding it here keeps the absence checks on
        // the same literal meaningful.
        Assert.True(rig.Draw.HasText("可以右键拖动，换个角度看。 "));
        // Taken while the dog is idle, as the baseline for the halved alpha of the greyed buttons
        // below.
        var idleAlpha = rig.Text("回狗舍休息").Color.A;

        Assert.True(rig.Home.ReturnHome());
        rig.Step();
        Assert.True(rig.Draw.HasText("小狗正在活动，稍等一下。"));
        Assert.False(rig.Draw.HasText("可以右键拖动，换个角度看。 "));
        Assert.Equal(idleAlpha / 2f, rig.Text("回狗舍休息").Color.A, 3);
        Assert.Equal(idleAlpha / 2f, rig.Text("演示未喂食").Color.A, 3);
        // The grid toggle stays enabled.
        Assert.Equal(idleAlpha, rig.Text("和小狗互动").Color.A, 3);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(640, 400)]
    [InlineData(1920, 1080)]
    public void The_view_buttons_switch_views_at_their_places_on_any_screen(int width, int height)
    {
        var rig = new HomeViewRig(new HomeViewOptions { Width = width, Height = height });
        // Text scales with screen height: 28 units become 14 pixels at 400 high and 37.8 at 1080.
        Assert.Equal(28f * height / 800f, rig.Text(ZiroHomeView373.PanelTitle).PixelFontSize, 3);

        // The middle of this rectangle is (936, 47) in reference space, which Click turns into
        // (468, 23.5) on 640 × 400 and (1404, 63.45) on 1920 × 1080.
        rig.Click(846, 26, 180, 42);
        Assert.Equal(1, rig.View.mode);
        rig.Click(1036, 26, 218, 42);
        Assert.Equal(2, rig.View.mode);
        Assert.True(rig.FreeCamera.Enabled);
        rig.Click(656, 26, 180, 42);
        Assert.Equal(0, rig.View.mode);
        Assert.False(rig.FreeCamera.Enabled);

        // Opened by hand so that the final check can show the terrace button closing the grid.
        rig.View.expanded = true;
        rig.Click(1036, 78, 218, 38);
        Assert.Equal(3, rig.View.mode);
        Assert.False(rig.View.expanded);
    }

    [Fact]
    public void The_panel_puts_back_the_gui_transform_it_found()
    {
        // Half the reference size matters: at 1280 × 800 the panel's scale would be 1, and a
        // transform left behind could look like the identity.
        var rig = new HomeViewRig(new HomeViewOptions { Width = 640, Height = 400 });
        var seen = new List<Matrix4x4>();
        rig.Gui.AddHandler(g => seen.Add(g.Matrix));
        rig.Step();
        // Assert.All passes on an empty list, so the handler must first be shown to have run.
        Assert.NotEmpty(seen);
        Assert.All(seen, m => Assert.Equal(Matrix4x4.Identity, m));
    }

    [Fact]
    public void The_kennel_button_sends_the_dog_home()
    {
        // Capture has to start before the click, or the log line would be missed.
        using var log = Log.Capture();
        var rig = new HomeViewRig();
        rig.Click(40, 699, 180, 39);
        Assert.True(rig.Home.Busy);
        Assert.True(log.Contains("DOG_HOME417 returning to kennel"));
        rig.Fixture.RunUntilIdle();
        Assert.Equal("在狗舍里睡觉", rig.Home.activity);
    }

    [Fact]
    public void The_meal_button_previews_going_hungry_and_feeding_again()
    {
        var rig = new HomeViewRig();
        Assert.True(rig.Draw.HasText("演示未喂食"));

        // The same rectangle serves both directions. Its caption names what the next press does,
        // so a fed dog offers the hungry preview and a hungry one offers feeding.
        rig.Click(234, 699, 210, 39);
        rig.Fixture.RunUntilIdle();
        Assert.False(rig.Home.hasMeal);
        rig.Step();
        Assert.True(rig.Draw.HasText("喂食演示"));
        Assert.False(rig.Draw.HasText("演示未喂食"));

        rig.Click(234, 699, 210, 39);
        rig.Fixture.RunUntilIdle();
        Assert.True(rig.Home.hasMeal);
        rig.Step();
        Assert.True(rig.Draw.HasText("演示未喂食"));
    }

    [Fact]
    public void The_grid_toggle_opens_the_grid_in_the_dog_view_and_closes_it_again()
    {
        var rig = new HomeViewRig();
        Assert.Empty(rig.GridLabels());
        rig.Click(458, 699, 185, 39);
        Assert.True(rig.View.expanded);
        // The rig opens in mode 0, so mode 1 shows that opening the grid also changed the view.
        // Closing it below leaves the mode at 1.
        Assert.Equal(1, rig.View.mode);
        rig.Step();
        Assert.True(rig.Draw.HasText("收起动作"));
        Assert.True(rig.Draw.HasText("一起玩"));
        Assert.True(rig.Draw.HasText("基础动作"));
        Assert.NotEmpty(rig.GridLabels());

        rig.Click(458, 699, 185, 39);
        Assert.False(rig.View.expanded);
        Assert.Equal(1, rig.View.mode);
        rig.Step();
        Assert.True(rig.Draw.HasText("和小狗互动"));
        Assert.Empty(rig.GridLabels());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_tabs_show_the_dogs_actions_of_their_group_in_catalogue_order(int tab)
    {
        var rig = new HomeViewRig();
        rig.View.expanded = true;
        // The tabs are 215 units apart, so their left edges are at 40 and 255.
        rig.Click(40 + 215 * tab, 540, 202, 33);
        Assert.Equal(tab, rig.View.group);
        rig.Step();

        var expected = rig.Companion.AvailableActions.Select(a => a.name)
            .Where(n => ZiroSelection372.Group(n) == ZiroSelection372.Groups[tab]).ToArray();
        // Guards against two empty arrays comparing equal below.
        Assert.NotEmpty(expected);
        if (tab == 1) Assert.All(expected, n => Assert.Contains(n, ZiroSelection372.Basics));
        // Six to a row; rows starting below the 800-unit reference height fall off the screen.
        var onScreen = expected.Where((_, i) => 582 + 49 * (i / 6) < 800).ToArray();
        // Row 4 starts at 582 + 196 = 778 and still counts; row 5 would start at 827 and does not,
        // so at most 30 labels are compared.
        Assert.Equal(onScreen, rig.GridLabels());
        for (var i = 0; i < onScreen.Length; i++)
        {
            var centre = rig.Text(onScreen[i]).CanvasRect.Center;
            // For i = 7, column 1 and row 1, the centre is (335.5, 651.5). The default screen
            // equals the reference size, so no scaling is needed.
            Assert.Equal(40 + 201 * (i % 6) + 189 / 2f, centre.X, 1);
            Assert.Equal(582 + 49 * (i / 6) + 41 / 2f, centre.Y, 1);
        }
    }

    [Fact]
    public void An_action_button_passes_its_label_to_the_dog_home()
    {
        var rig = new HomeViewRig();
        rig.View.expanded = true;
        rig.Step();
        // No tab is clicked, so this relies on the grid opening on this group, and on the group
        // having at least eight actions.
        var play = rig.Companion.AvailableActions.Select(a => a.name).Where(n => ZiroSelection372.Group(n) == "一起玩").ToArray();
        // Button 7 is the second of the second row.
        var label = play[7];
        rig.Click(40 + 201 * 1, 582 + 49 * 1, 189, 41);
        Assert.Equal(label, rig.Home.activeInteraction412);
        Assert.True(rig.Home.Busy);
        Assert.Equal("", rig.View.message);
        rig.Step();
        Assert.True(rig.Draw.HasText("小狗正在活动，稍等一下。"));
    }

    [Fact]
    public void The_action_grid_is_disabled_for_a_hungry_dog()
    {
        var rig = new HomeViewRig();
        rig.View.expanded = true;
        // Set directly rather than through the meal button, so the dog is hungry but not busy and
        // hunger alone disables the grid.
        rig.Home.hasMeal = false;
        rig.Step();
        rig.Click(40, 582, 189, 41);
        Assert.Null(rig.Home.activeInteraction412);
        Assert.False(rig.Home.Busy);
        // Had the button fired, the refused interaction would have left its message.
        Assert.Equal("", rig.View.message);
    }

    [Fact]
    public void A_refused_action_leaves_its_message_until_the_next_one_starts()
    {
        var rig = new HomeViewRig(new HomeViewOptions { Home = new HomeWorldOptions { StartStop = 2, AccountControlled = true } });
        // A hungry dog's grid is disabled, so the dog must be fed for the click to reach the
        // permission check.
        rig.Home.hasMeal = true;
        rig.Home.accountPermission = _ => false;
        rig.View.expanded = true;
        rig.Step();

        rig.Click(40, 582, 189, 41);
        Assert.Equal("等小狗停下来再试一次。", rig.View.message);
        // Several frames pass to show that the message stays and keeps replacing the idle hint.
        rig.Step(5);
        Assert.True(rig.Draw.HasText("等小狗停下来再试一次。"));
        Assert.False(rig.Draw.HasText("可以右键拖动，换个角度看。 "));

        rig.Home.accountPermission = _ => true;
        // Same button, same place: only the permission has changed, so the cleared message comes
        // from the accepted action.
        rig.Click(40, 582, 189, 41);
        Assert.Equal("", rig.View.message);
        Assert.True(rig.Home.Busy);
        rig.Step();
        Assert.False(rig.Draw.HasText("等小狗停下来再试一次。"));
        Assert.True(rig.Draw.HasText("小狗正在活动，稍等一下。"));
    }

    [Fact]
    public void A_hidden_panel_takes_no_clicks()
    {
        var rig = new HomeViewRig();
        rig.View.hidden = true;
        // These two rectangles switch to mode 1 and send the dog home in the tests above, so an
        // unchanged mode and an idle dog show that the hidden panel ignored them.
        rig.Click(846, 26, 180, 42);
        rig.Click(40, 699, 180, 39);
        Assert.Equal(0, rig.View.mode);
        Assert.False(rig.Home.Busy);
    }
}
