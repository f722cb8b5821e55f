/*
 * Draws the header first, then, outside the town view, a footer whose buttons call the dog home
 * directly. Footer height, which depends on whether the action grid is open, fixes where the
 * footer rows start.
 */
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Panels;

/// <summary>
/// The demonstration phone overlay of the dog-home scene: feeding is a scene preview and every action goes straight
/// to the dog home.
/// </summary>
[ExecutionOrder(100)]
public class ZiroMobileHome378 : PhoneHomeOverlay
{
    public const string Title = "B16 · 我的家与小狗";
    public const string VersionLabel = "V378";
    public const string FeedCaption = "喂食演示";
    public const string UnfeedCaption = "未喂食演示";

    /// <summary>438 units with the grid open, else 176.</summary>
    public override float Footer => expanded ? 438f : 176f;

    protected override float DogViewReach => 0.6f;

    protected override void DrawOverlay(GuiSystem gui, float a)
    {
        gui.Box(new Rect(0, 0, CanvasWidth, HeaderHeight));
        gui.Label(new Rect(16, 7, 480, 36), Title, title);
        gui.Label(new Rect(506, 12, 84, 30), VersionLabel, small);
        DrawViewButtons(gui);
        // The town view keeps only the header and view buttons.
        if (InTown) return;

        var footer = Footer;
        // The panel's top edge, so its bottom stays at a: with a = 1000 and the grid open, d =
        // 1000 − 438 = 562.
        var d = a - footer;
        gui.Box(new Rect(0, d, CanvasWidth, footer));
        var home = Home;
        gui.Label(new Rect(14, d + 8, 572, 31), home?.activity ?? "", text);

        var y = d + 46;
        // Must precede the buttons below, which are disabled while the dog is missing or busy.
        gui.Enabled = home != null && !home.Busy;
        if (gui.Button(new Rect(10, y, 183, 48), KennelCaption, button)) home?.ReturnHome();
        // Read once, so caption and toggle agree; no home counts as unfed.
        var fed = home?.hasMeal ?? false;
        if (gui.Button(new Rect(203, y, 183, 48), fed ? UnfeedCaption : FeedCaption, button)) home?.SetMealPreview(!fed);
        DrawActionToggle(gui, y);

        // Actions also require a meal, unlike the kennel button.
        if (expanded)
            DrawActionGrid(gui, d + 102, d + 156, _ => home != null && !home.Busy && home.hasMeal, name => name, button,
                name => home?.Interact(name));
        DrawHints(gui, a, HintPreview);
    }
}
