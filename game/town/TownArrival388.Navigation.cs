/*
 * Draws the town's bars and menus in immediate mode: each pass rebuilds them from the account
 * state and menu405, and a press acts at once. DrawGui sets the styles and canvas transform, and
 * DrawInterface130 reaches DrawNavigation405 only in the unlocked town, when neither a modal nor
 * the plan viewer has ended the pass. Bar buttons change menu405 through Toggle405, and the same
 * pass then draws the menu it names, unless NativeMenuVisible466 leaves that to the host.
 * NativeMenuAction466 writes the same menu and test-panel fields, so a rule changed here usually
 * has a counterpart there.
 */
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// The heads-up bar (back, settings, coins, the dog's state), the bottom bar with the task badge, the menu toggle and
// the View, Settings and Progress menus.
public partial class TownArrival388
{
    /// <summary>
    /// Only the red, green and blue reach the badge texture; TaskBadgeTexture405 works out the
    /// alpha for each pixel.
    /// </summary>
    public static readonly Color BadgeColor = new(0.91f, 0.20f, 0.22f, 1f);
    public static readonly Color MarkColor = new(0.52f, 0.90f, 0.68f, 1f);
    /// <summary>
    /// Built on first use and kept, since drawing runs again on each pass. They derive from the
    /// shared styles, so Styles() must have run first, as it does in DrawGui.
    /// </summary>
    private GuiStyle? hudLabel405, badgeLabel405, markStyle418, browseButton432;

    /// <summary>The live quiz holds the dog: the bottom bar is not drawn (the menus keep their positions).</summary>
    public bool HideTownNavigationDuringQuiz465 => Home is { LiveQuizHold454: true };

    /// <summary>Town notices wait while the dog view's pet panel is open.</summary>
    public bool DeferTownNoticesForPet => petPanel;

    /// <summary>The town-drawn pet panel's height for a canvas of <paramref name="height"/>.</summary>
    public static float PetPanelHeight(float height) => height * 0.44f;

    /// <summary>The built buildings outside the arrival shell, in catalogue order.</summary>
    public List<BuildingView418> BuiltBuildings418()
    {
        var built = new List<BuildingView418>();
        if (account?.State?.visibleBuildingIds is not { } ids) return built;
        // The set drops null ids and makes a repeated id count once. Walking buildingViews418
        // rather than the ids is what gives catalogue order.
        var visible = new HashSet<string>(ids.Where(i => i != null), StringComparer.Ordinal);
        foreach (var view in buildingViews418)
            if (view != null && visible.Contains(view.id) && !TownBuildingVisibility382.ArrivalShell.Contains(view.id))
                built.Add(view);
        return built;
    }

    /// <summary>The heads-up bar, the bottom bar and the open menu.</summary>
    public void DrawNavigation405(float h)
    {
        var gui = World.Gui();
        var nav = h - NavigationHeight;
        var state = account?.State;
        // HasPet also guards the state! and pet! dereferences below, so it must stay true only
        // when both exist.
        var hasPet = account is { HasPet: true };

        // The button has no text of its own; Arrow405 draws over the same rectangle afterwards.
        if (gui.Button(new Rect(16, 12, 54, 48), null, button)) account?.ReturnToConversation();
        Arrow405(new Rect(16, 12, 54, 48));
        if (gui.Button(new Rect(484, 12, 100, 48), "设置", button)) Toggle405(Menu405.Settings);
        gui.Box(new Rect(204, 18, 270, 36), null, button);
        hudLabel405 ??= HudLabel();
        var balance = state?.wallet?.balance;
        gui.Label(new Rect(208, 18, 116, 36), "果币 " + (string.IsNullOrEmpty(balance) ? "—" : balance), hudLabel405);
        // fedToday counts only while SameFoodDay holds: a dog marked as fed on an earlier food day
        // shows as not fed again, without waiting for a new state.
        var dog = !hasPet ? "未领养" : state!.pet!.fedToday && account!.SameFoodDay ? "已进食" : "未进食";
        gui.Label(new Rect(330, 18, 138, 36), "小狗：" + dog, hudLabel405);

        if (!HideTownNavigationDuringQuiz465)
        {
            Panel(new Rect(0, nav, 600, NavigationHeight));
            // Three tabs with a dog, two without. With 184 they start at 12, 202 and 392; with 282
            // they start at 12 and 300, the second ending at 582 on the 600-wide canvas.
            var w = hasPet ? 184f : 282f;
            if (gui.Button(new Rect(12, nav + 12, w, 55), "视角", button)) Toggle405(Menu405.View);
            var tasks = new Rect(w + 18, nav + 12, w, 55);
            if (gui.Button(tasks, "任务", button)) Toggle405(Menu405.Tasks);
            DrawTaskBadge405(tasks);
            if (hasPet && gui.Button(new Rect(392, nav + 12, 184, 55), "我的狗", button)) OpenDog410();
        }

        // Tested after the buttons, so a press in this pass already counts. The bars are still
        // drawn here when the host draws the menu; only the panels below are skipped.
        if (NativeMenuVisible466) return;
        if (menu405 == Menu405.View) DrawViews418(nav);
        if (menu405 == Menu405.Settings && !DrawSettings405()) return;
        if (menu405 == Menu405.Tasks) DrawAffairs437(nav);
        // Closing this menu sets menu405 back to Tasks, but the Tasks test above has already run,
        // so the Tasks menu appears on the next pass.
        if (menu405 == Menu405.Progress) DrawProgress418(nav);
    }

    private GuiStyle HudLabel()
    {
        var style = new GuiStyle(small!) { FontSize = 14, Alignment = GuiAlignment.MiddleRight, WordWrap = false };
        style.SetTextColor(button!.Normal.TextColor);
        return style;
    }

    /// <summary>Opens <paramref name="menu"/>, or closes it when it is the open one; the recruitment and history close.</summary>
    public void Toggle405(Menu405 menu)
    {
        // The recruitment and history must go before the new menu is shown: MenuPage466 ranks both
        // above menu405, so one left open would hide the menu just chosen from the host.
        account?.CloseRecruitment459();
        CloseRecruitment459();
        showHistory459 = false;
        ChooseCamera(CameraIndex);
        // DrawInterface130 draws the explanation after the menus, so leaving it open would cover
        // the one being opened.
        explanation = false;
        // With Settings open, pressing Settings gives None, while pressing View switches straight
        // to View.
        menu405 = menu405 == menu ? Menu405.None : menu;
        Log.Info("TOWN_MENU405 " + menu405);
    }

    /// <summary>The left-pointing arrow of the back button.</summary>
    public void Arrow405(Rect rect)
    {
        var gui = World.Gui();
        var before = gui.Color;
        gui.Color = InkColor;
        // For the back button at (16, 12) the tip is at (29, 34). The shaft runs 26 to the right,
        // and the twelve steps below draw two strokes from the tip to about (40, 23) and (40, 45).
        var x0 = rect.X + 13;
        var y0 = rect.Y + 22;
        gui.DrawTexture(new Rect(x0, y0, 26, 3), gui.WhiteTexture);
        for (var i = 0; i <= 11; i++)
        {
            gui.DrawTexture(new Rect(x0 + i, y0 - i, 2, 3), gui.WhiteTexture);
            gui.DrawTexture(new Rect(x0 + i, y0 + i, 2, 3), gui.WhiteTexture);
        }
        gui.Color = before;
    }

    /// <summary>Badge width for a pending task count: 24 below 10, 30 below 100, else 38.</summary>
    public static float TaskBadgeWidth405(int count) => count < 10 ? 24f : count < 100 ? 30f : 38f;

    /// <summary>The badge text: the count, or "99+" from 100.</summary>
    public static string TaskBadgeText405(int count) => count >= 100 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The pending-task badge on the Tasks tab (nothing without a state or pending tasks).</summary>
    public void DrawTaskBadge405(Rect tab)
    {
        if (account?.State is not { } state) return;
        // A negative count is treated as zero, so it draws no badge.
        var c = Math.Max(0, state.pendingTaskCount);
        if (c <= 0) return;
        var w = TaskBadgeWidth405(c);
        var gui = World.Gui();
        // Keeps the badge's right edge 8 inside the tab at any width: on the tab at 202 with width
        // 184, a 24-wide badge starts at 354.
        var rect = new Rect(tab.X + tab.Width - w - 8, tab.Y + 5, w, 24);
        gui.DrawTexture(rect, TaskBadgeTexture405(w));
        badgeLabel405 ??= BadgeLabel();
        gui.Label(rect, TaskBadgeText405(c), badgeLabel405);
    }

    private GuiStyle BadgeLabel()
    {
        var style = new GuiStyle(small!) { FontSize = 15, FontStyle = FontStyle.Bold, Alignment = GuiAlignment.MiddleCenter, WordWrap = false };
        style.SetTextColor(Color.White);
        return style;
    }

    /// <summary>The badge capsule, 6w × 144 pixels, cached until the width changes.</summary>
    public Texture TaskBadgeTexture405(float w)
    {
        // Six pixels per canvas unit, matching the 24-high badge's 144 rows. Widths 24, 30 and 38
        // give 144, 180 and 228 pixels.
        var width = (int)MathF.Round(6 * w);
        if (taskBadge405 is { } cached && cached.Width == width) return cached;
        var texture = new Texture2D(width, 144, TextureFormat.Rgba32, "Task notification badge") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        for (var row = 0; row < 144; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var dy = row + 0.5f - 72f;
                // Distance beyond the straight middle part, zero inside it. At w = 24 the straight
                // half-length is 0, so the badge is a circle; at w = 30 it is 18 pixels, which
                // stretches it into a capsule.
                var dx = MathF.Max(0f, MathF.Abs(column + 0.5f - 3f * w) - (6f * w - 144f) / 2f);
                // Fades the edge over 3 pixels around radius 70: full up to 68.5, half at 70 and
                // nothing from 71.5.
                var alpha = Maths.Clamp01((70f - MathF.Sqrt(dy * dy + dx * dx)) / 3f + 0.5f);
                texture.SetPixel(column, row, new Color(BadgeColor.R, BadgeColor.G, BadgeColor.B, alpha));
            }
        }
        texture.Apply();
        taskBadge405 = texture;
        return texture;
    }

    /// <summary>Opens the dog view with its pet panel; the dog starts its greeting.</summary>
    public void OpenDog410()
    {
        menu405 = Menu405.None;
        explanation = false;
        OpenPetView410();
        // Read after OpenPetView410, and skipped when there is no home. hungry415 is set before
        // the greeting begins, so the greeting starts with the account's current answer.
        if (Home is { } home)
        {
            home.hungry415 = account?.Hungry415 ?? false;
            home.BeginGreeting410();
        }
        Log.Info("TOWN_MENU405 Dog true");
    }

    /// <summary>The Settings menu; false when its close button was pressed (nothing more is drawn then).</summary>
    private bool DrawSettings405()
    {
        var gui = World.Gui();
        var state = account?.State;
        var tools = state?.testTools is { enabled: true };
        // The test rows start at y 484, below the last ordinary row, which ends at 468. The panel
        // therefore ends at 516 without the tools and at 726 with them.
        Panel(new Rect(18, 76, 564, tools ? 650 : 440));
        gui.Label(new Rect(36, 90, 500, 42), "设置", title);
        gui.Label(new Rect(36, 142, 520, 48), account?.WalletLabel ?? "", small);
        if (gui.Button(new Rect(34, 204, 258, 54), "小镇说明", button))
        {
            menu405 = Menu405.None;
            explanation = true;
        }
        if (gui.Button(new Rect(308, 204, 258, 54), "重播开场", button)) ReplayArrival();
        if (gui.Button(new Rect(34, 274, 532, 54), "松果小镇规划效果图", button))
        {
            menu405 = Menu405.None;
            OpenTownPlan402();
        }
        // A destroyed coast counts as none: the button is still drawn and reads as off, but a
        // press does nothing.
        var coast = coastalAudio is { IsDestroyed: false } c ? c : null;
        if (gui.Button(new Rect(34, 344, 258, 54), coast is { SurfEnabled: true } ? "海浪声音：开" : "海浪声音：关", button) && coast != null)
            coast.SetSurfEnabled(!coast.SurfEnabled);
        if (gui.Button(new Rect(308, 344, 258, 54), "账户与解锁", button)) account?.OpenHost();
        if (tools)
        {
            if (gui.Button(new Rect(34, 484, 532, 54), "测试账号 · 增加果币", button))
            {
                // The same steps as the host's "test-coins" action; keep the two in line.
                menu405 = Menu405.None;
                testPanel406 = true;
                error406 = "";
            }
            if (gui.Button(new Rect(34, 548, 532, 54), "建成庆祝范例 · 可反复观看", button)) OpenConstructionTest418();
            if (account is { HasPet: true } && gui.Button(new Rect(34, 612, 532, 54), "测试账号 · 重新选狗", button))
            {
                menu405 = Menu405.None;
                testReselect437 = true;
                reselectSubmitted437 = null;
                var pet = state!.pet!;
                // Preselects the dog's present coat by its place in the list: with coats a, b, c
                // and coat b this gives 1. It is -1, no selection, when the list is missing or
                // lacks that coat.
                selectedCoat406 = pet.coats != null ? Array.IndexOf(pet.coats, pet.coat) : -1;
            }
        }
        if (gui.Button(new Rect(34, 414, 258, 54), "刷新状态", button)) account?.Refresh();
        if (gui.Button(new Rect(308, 414, 258, 54), "关闭", button))
        {
            menu405 = Menu405.None;
            return false;
        }
        return true;
    }

    /// <summary>The View menu: the fixed views and one button per built building, or the progressive navigation's three.</summary>
    public void DrawViews418(float nav)
    {
        var gui = World.Gui();
        if (progressiveNavigation428)
        {
            Panel(new Rect(12, nav - 225, 420, 215));
            string[] names = ["看海", "我的家", "自由浏览"];
            // The index is passed on as the camera number, so the order of the names must match
            // ChooseCamera.
            for (var i = 0; i < 3; i++)
            {
                // Saved and restored for each row, so the locked third entry doesn't disable
                // whatever is drawn next.
                var enabled = gui.Enabled;
                var text = names[i];
                var style = button;
                // The count in the text is only for display; FreeBrowseUnlocked432 decides the
                // lock, as it does for the host's "camera" action.
                if (i == 2 && freeBrowse432 && !FreeBrowseUnlocked432)
                {
                    gui.Enabled = false;
                    text = "自由浏览\n建成3栋建筑后解锁（" + BuiltBuildings418().Count + "/3）";
                    style = browseButton432 ??= Sized(button!, 18);
                }
                if (gui.Button(new Rect(24, nav - 213 + i * 64, 396, 54), text, style))
                {
                    ChooseCamera(i);
                    menu405 = Menu405.None;
                }
                gui.Enabled = enabled;
            }
            return;
        }
        var built = BuiltBuildings418();
        // At most 530 high and ending 10 above the bar; on a shorter canvas the top stays at 90.
        // The content is 244 for the four fixed rows plus 61 per building, so three buildings need
        // 427.
        var v = MathF.Min(nav - 100, 530);
        Panel(new Rect(12, nav - v - 10, 420, v));
        viewScroll418 = gui.BeginScrollView(new Rect(22, nav - v, 400, v - 20), viewScroll418, new Rect(0, 0, 370, built.Count * 61 + 244));
        if (gui.Button(new Rect(4, 0, 360, 52), "看海", button)) { ChooseCamera(0); menu405 = Menu405.None; }
        if (gui.Button(new Rect(4, 61, 360, 52), "我的家", button)) { ChooseCamera(1); menu405 = Menu405.None; }
        if (gui.Button(new Rect(4, 122, 360, 52), "家附近", button)) { ChooseNeighborhood418(); menu405 = Menu405.None; }
        // The fourth row is camera 2, because the neighbourhood view above it has its own method
        // and no camera number here.
        if (gui.Button(new Rect(4, 183, 360, 52), "小镇俯瞰", button)) { ChooseCamera(2); menu405 = Menu405.None; }
        for (var i = 0; i < built.Count; i++)
            if (gui.Button(new Rect(4, i * 61 + 244, 360, 52), built[i].name, button)) FocusBuilding418(built[i].id);
        gui.EndScrollView();
    }

    /// <summary>The Progress menu: the arrival, the adoption and every built building, with their marks.</summary>
    public void DrawProgress418(float nav)
    {
        var gui = World.Gui();
        var built = BuiltBuildings418();
        var v = MathF.Min(nav - 100, 700);
        var t = nav - v - 10;
        Panel(new Rect(18, t, 564, v));
        gui.Label(new Rect(38, t + 20, 460, 46), "任务记录 · 已完成 " + TaskProgressCount419 + " 项", title);
        // Returns before BeginScrollView, so no scroll view is left open.
        if (gui.Button(new Rect(518, t + 14, 44, 44), "×", button))
        {
            menu405 = Menu405.Tasks;
            return;
        }
        gui.Label(new Rect(38, t + 73, 520, 42), "每一个对勾，都是你的学习成果。", small);
        if (markStyle418 == null)
        {
            markStyle418 = new GuiStyle(title!);
            markStyle418.SetTextColor(MarkColor);
        }
        // Two fixed rows of 72, then 72 per building, then the next-building text. With two
        // buildings they sit at 144 and 216, the text runs from 304 to 409, and the content is 426
        // high.
        progressScroll418 = gui.BeginScrollView(new Rect(32, t + 123, 536, v - 133), progressScroll418, new Rect(0, 0, 506, built.Count * 72 + 282));
        var arrived = account?.State?.arrival is { completed: true };
        gui.Label(new Rect(6, 10, 38, 46), arrived ? "✓" : "○", markStyle418);
        // The button comes first in the condition so that it is drawn either way; a press counts
        // only once the arrival is complete. The adoption row works alike.
        if (gui.Button(new Rect(48, 0, 450, 62), "入住小镇 · " + (arrived ? "已入住" : "待完成"), button) && arrived)
        {
            ChooseCamera(1);
            menu405 = Menu405.None;
        }
        var adopted = account is { HasPet: true };
        gui.Label(new Rect(6, 82, 38, 46), adopted ? "✓" : "○", markStyle418);
        if (gui.Button(new Rect(48, 72, 450, 62), "收养小狗 · " + (adopted ? "已完成" : "待完成"), button) && adopted) OpenDog410();
        for (var i = 0; i < built.Count; i++)
        {
            var y = i * 72 + 144;
            gui.Label(new Rect(6, y + 10, 38, 46), "✓", markStyle418);
            var text = built[i].name + " · 已建成";
            // Progressive navigation offers no view per building, so the row is plain text there.
            if (progressiveNavigation428) gui.Label(new Rect(48, y + 10, 450, 52), text, body);
            else if (gui.Button(new Rect(48, y, 450, 62), text, button)) FocusBuilding418(built[i].id);
        }
        if (account?.State?.nextBuilding is { } next)
            gui.Label(new Rect(12, built.Count * 72 + 160, 482, 105), "下一栋：" + next.name + "\n所需 " + Grouped(next.priceCoins) + " 果币", body);
        gui.EndScrollView();
    }

    /// <summary>The next task the player is asked to do.</summary>
    public static string NextTask405(TownAccountState383? state, bool sameFoodDay)
    {
        // The first match wins, so the order is the priority: a building awaiting confirmation
        // comes before feeding, and feeding before the next building. A missing state or pet reads
        // as still syncing.
        if (state?.pet == null) return "正在同步小镇";
        if (!state.pet.adopted) return "收养小狗";
        if (state.progression?.construction?.buildings is { Length: > 0 }) return "确认建造";
        // Both must hold to pass: fedToday true with sameFoodDay false still asks for feeding.
        if (!state.pet.fedToday || !sameFoodDay) return "给小狗喂食";
        if (state.nextBuilding != null) return "建设" + state.nextBuilding.name;
        return "继续学习英语";
    }
}
