using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

// The panel in the GUI pass: outside, the exterior button and the entry box; inside, the recipe's texts, the beat
// controls and the scene list. Laid out in units of s = min(safe width / 600, safe height / 800) from the safe area's
// top-left corner.
public partial class PineconeRestaurantRehearsal362
{
    public const string FamilyTableCaption = "Family Table";
    public const string EnterCaption = "Enter restaurant";
    public const string PreviousCaption = "Previous";
    public const string RehearseCaption = "Rehearse";
    public const string PauseCaption = "Pause";
    public const string NextCaption = "Next";
    public const string ReturnCaption = "Return to town";
    public const string ChooseCaption = "Choose scene";
    public const string SeeRestaurantCaption = "See restaurant";
    public const string SceneViewCaption = "Scene view";
    public const string FooterCaption = "Stage rehearsal · preview";

    /// <summary>The share of the panel's height above the panel: the staging camera's viewport.</summary>
    public const float ViewShare = 0.68f;

    private GuiStyle? buttonStyle, labelStyle, footerStyle;

    /// <summary>The layout unit in pixels for a safe area: min(width / 600, height / 800).</summary>
    public static float LayoutScale(Rect safe) => MathF.Min(safe.Width / 600f, safe.Height / 800f);

    /// <summary>The entry box's caption: how many rehearsals the book holds.</summary>
    public static string RehearsalCount(int recipes) => recipes.ToString(CultureInfo.InvariantCulture) + " restaurant scene rehearsals";

    /// <summary>The beat line: the beat's number (from 1), " / ", the recipe's beat count, and the beat's text.</summary>
    public static string BeatLine(Recipe recipe, int beat)
    {
        var beats = recipe.beats ?? [];
        var text = beat >= 0 && beat < beats.Length ? beats[beat] : "";
        return (beat + 1).ToString(CultureInfo.InvariantCulture) + " / " + beats.Length.ToString(CultureInfo.InvariantCulture) + "   " + text;
    }

    /// <summary>The first two roles joined by " / ".</summary>
    public static string RoleLine(Recipe recipe) => string.Join(" / ", (recipe.roles ?? []).Take(2));

    /// <summary>GUI pass, with the free camera set: the panel for outside or inside.</summary>
    protected override void OnGui()
    {
        if (townCamera == null) return;
        var gui = World.Gui();
        buttonStyle ??= new GuiStyle(gui.Skin.Button) { FontSize = 18 };
        labelStyle ??= new GuiStyle(gui.Skin.Label) { FontSize = 18, WordWrap = true };
        footerStyle ??= new GuiStyle(gui.Skin.Label) { FontSize = 14, WordWrap = true };

        var safe = PlatformServices.Of(World).SafeArea;
        var s = LayoutScale(safe);
        if (!(s > 0f)) return;
        var safeGui = World.Input().Screen.SafeAreaGui;
        var previous = gui.Matrix;
        gui.Matrix = Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(safeGui.X, safeGui.Y, 0f);
        try
        {
            if (Interior == null) DrawOutside(gui);
            else DrawInside(gui, safe.Height / s);
        }
        finally
        {
            gui.Matrix = previous;
        }
    }

    private void DrawOutside(GuiSystem gui)
    {
        if (gui.Button(new Rect(10, 55, 224, 42), FamilyTableCaption, buttonStyle)) FrameExterior();
        if (!selecting) return;
        gui.Box(new Rect(10, 103, 274, 104));
        gui.Label(new Rect(20, 111, 254, 37), RehearsalCount(Recipes.Length), labelStyle);
        if (gui.Button(new Rect(20, 153, 254, 42), EnterCaption, buttonStyle)) Enter(0);
    }

    /// <summary>The "Family Table" button: the free camera frames the exterior from its entry point; the entry box opens or closes.</summary>
    public void FrameExterior()
    {
        if (townCamera is { } free && exteriorEntry != null)
        {
            free.focus = exteriorEntry.Position;
            free.size = exteriorViewSize;
            free.yaw = exteriorEntry.EulerAngles.Y;
            free.pitch = 35f;
            free.ApplyPose();
        }
        selecting = !selecting;
    }

    private void DrawInside(GuiSystem gui, float height)
    {
        if (CurrentRecipe is not { } recipe) return;
        var b = ViewShare * height;
        gui.Box(new Rect(0, b, 600, height - b));
        gui.Label(new Rect(12, b + 5, 575, 30), recipe.title, labelStyle);
        gui.Label(new Rect(12, b + 36, 575, 25), RoleLine(recipe), labelStyle);
        gui.Label(new Rect(12, b + 65, 575, 55), BeatLine(recipe, Beat), labelStyle);

        var row = b + 123;
        if (gui.Button(new Rect(10, row, 128, 40), PreviousCaption, buttonStyle)) SetBeat(Beat - 1);
        if (gui.Button(new Rect(144, row, 128, 40), playing ? PauseCaption : RehearseCaption, buttonStyle)) SetPlaying(!playing);
        if (gui.Button(new Rect(278, row, 128, 40), NextCaption, buttonStyle)) SetBeat(Beat + 1);
        if (gui.Button(new Rect(412, row, 178, 40), ReturnCaption, buttonStyle))
        {
            Exit();
            return;
        }
        if (gui.Button(new Rect(10, b + 171, 200, 37), ChooseCaption, buttonStyle)) selecting = !selecting;
        if (gui.Button(new Rect(220, b + 171, 200, 37), overview ? SceneViewCaption : SeeRestaurantCaption, buttonStyle)) overview = !overview;
        gui.Label(new Rect(10, b + 215, 580, 30), FooterCaption, footerStyle);

        if (!selecting) return;
        var recipes = Recipes;
        gui.Box(new Rect(10, 55, 580, MathF.Min(b - 65, 450)));
        scroll = gui.BeginScrollView(new Rect(15, 60, 570, MathF.Min(b - 75, 440)), scroll, new Rect(0, 0, 540, 43 * recipes.Length));
        try
        {
            for (var i = 0; i < recipes.Length; i++)
                if (gui.Button(new Rect(0, 43 * i, 533, 39), recipes[i]?.title, buttonStyle)) Select(i);
        }
        finally
        {
            gui.EndScrollView();
        }
    }
}
