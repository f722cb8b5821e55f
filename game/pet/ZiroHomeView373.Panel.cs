/*
 * Draws the home's on-screen panel in immediate mode: each interface pass lays the controls out
 * again, and a click is handled at the spot where its button is drawn. DrawPanel is the entry,
 * called by OnGui unless the view is hidden; it prepares the styles and scaling, then draws the
 * header and, outside the town view, the controls with the optional action grid. Clicks change the
 * view through SetView or pass commands to the dog home. Open grid, chosen tab and last refusal
 * live in fields, so they carry over between passes.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.Pet;

// The home's panel in the interface pass: header with the status and the view buttons, the home's own controls and
// the action grid. Laid out in a 1280 × 800 reference space stretched over the screen.
public partial class ZiroHomeView373
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 800f;

    public const string PanelTitle = "B16 · 我的家与小狗";
    public const string HomeViewCaption = "住宅全景";
    public const string DogViewCaption = "走近看小狗";
    public const string TownViewCaption = "浏览小镇";
    public const string TerraceViewCaption = "观景平台 · 看海";
    public const string KennelCaption = "回狗舍休息";
    public const string UnfeedCaption = "演示未喂食";
    public const string FeedCaption = "喂食演示";
    public const string CloseActionsCaption = "收起动作";
    public const string OpenActionsCaption = "和小狗互动";
    public const string BusyHint = "小狗正在活动，稍等一下。";
    public const string IdleHint = "可以右键拖动，换个角度看。 ";
    public const string RefusedMessage = "等小狗停下来再试一次。";
    public const string FooterNote = "Ziro 原版模型与动作 · 喂食按钮用于场景演示，不扣果币；账户与每日状态等待后续桥接。";

    private void DrawPanel()
    {
        var gui = World.Gui();
        MakeStyles(gui);
        var previous = gui.Matrix;
        // The axes scale separately: a 2560 × 800 screen gives 2 across and 1 down, so the panel
        // fills it but looks widened.
        gui.Matrix = Matrix4x4.CreateScale(gui.ScreenWidth / ReferenceWidth, gui.ScreenHeight / ReferenceHeight, 1f);
        var wasEnabled = gui.Enabled;
        try
        {
            DrawHeader(gui);
            // The mode is read after the header, so a click on the town button already drops the
            // controls in this pass.
            if (mode != (int)ZiroHomeViewMode.Town) DrawControls(gui);
        }
        finally
        {
            gui.Enabled = wasEnabled;
            gui.Matrix = previous;
        }
    }

    private void MakeStyles(GuiSystem gui)
    {
        // Styles are built once and kept, so a later change of font shows only after one of the
        // four is set to null, which rebuilds them all.
        if (title != null && text != null && button != null && small != null) return;
        var face = InterfaceFont;
        title = new GuiStyle(gui.Skin.Label) { Font = face, FontSize = 28, FontStyle = FontStyle.Bold };
        text = new GuiStyle(title) { FontSize = 18, FontStyle = FontStyle.Normal };
        small = new GuiStyle(text) { FontSize = 13 };
        button = new GuiStyle(gui.Skin.Button) { Font = face, FontSize = 18 };
    }

    private void DrawHeader(GuiSystem gui)
    {
        gui.Box(new Rect(24, 18, 600, 91));
        gui.Label(new Rect(40, 24, 575, 37), PanelTitle, title);
        gui.Label(new Rect(40, 65, 580, 30), home?.activity ?? "", text);
        if (gui.Button(new Rect(656, 26, 180, 42), HomeViewCaption, button)) SetView((int)ZiroHomeViewMode.Home);
        if (gui.Button(new Rect(846, 26, 180, 42), DogViewCaption, button)) SetView((int)ZiroHomeViewMode.Dog);
        if (gui.Button(new Rect(1036, 26, 218, 42), TownViewCaption, button)) SetView((int)ZiroHomeViewMode.Town);
        if (terraceView != null && gui.Button(new Rect(1036, 78, 218, 38), TerraceViewCaption, button))
        {
            // SetView leaves the grid's open state alone, so it is closed here.
            expanded = false;
            SetView((int)ZiroHomeViewMode.Terrace);
        }
    }

    private void DrawControls(GuiSystem gui)
    {
        gui.Box(expanded ? new Rect(24, 530, 1230, 253) : new Rect(24, 687, 1230, 96));
        // Sampled before the buttons run; a missing home counts as busy.
        var busy = home == null || home.Busy;

        gui.Enabled = !busy;
        if (gui.Button(new Rect(40, 699, 180, 39), KennelCaption, button)) home?.ReturnHome();
        var fed = home?.hasMeal ?? false;
        if (gui.Button(new Rect(234, 699, 210, 39), fed ? UnfeedCaption : FeedCaption, button)) home?.SetMealPreview(!fed);
        // Opening and closing the grid stays possible while the dog is busy.
        gui.Enabled = true;

        if (gui.Button(new Rect(458, 699, 185, 39), expanded ? CloseActionsCaption : OpenActionsCaption, button))
        {
            expanded = !expanded;
            if (expanded) SetView((int)ZiroHomeViewMode.Dog);
        }

        var hint = message.Length > 0 ? message : busy ? BusyHint : IdleHint;
        gui.Label(new Rect(662, 703, 570, 32), hint, text);

        if (expanded) DrawActions(gui);
        gui.Label(new Rect(40, 748, 1120, 25), FooterNote, small);
    }

    private void DrawActions(GuiSystem gui)
    {
        var groups = ZiroSelection372.Groups;
        for (var i = 0; i < groups.Count; i++)
            if (gui.Button(new Rect(40 + 215 * i, 540, 202, 33), groups[i], button)) group = i;

        if (home?.dog is not { } dog) return;
        // The tab index is a public field, so it is clamped: 5 with two tabs reads tab 1.
        var tab = groups[Math.Clamp(group, 0, groups.Count - 1)];
        gui.Enabled = !home.Busy && home.hasMeal;
        var n = 0;
        foreach (var action in dog.AvailableActions)
        {
            if (ZiroSelection372.Group(action.name) != tab) continue;
            // Six to a row: n = 7 lands in column 1, row 1, at x 241, y 631. Two rows end at y
            // 672; a third would reach 721, into the button row at 699.
            var rect = new Rect(40 + 201 * (n % 6), 582 + 49 * (n / 6), 189, 41);
            n++;
            if (!gui.Button(rect, action.name, button)) continue;
            message = home.Interact(action.name) ? "" : RefusedMessage;
            // The dog is busy from here on: the rest of this event draws the grid disabled.
            gui.Enabled = !home.Busy && home.hasMeal;
        }
        gui.Enabled = true;
    }
}
