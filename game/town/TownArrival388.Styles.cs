using System.Globalization;
using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.Town;

// The town canvas (600 units wide from the safe area's top-left corner), its four styles, the rounded menu texture,
// the panel fill and the number texts the interface shows.
public partial class TownArrival388
{
    public const float CanvasWidth = 600f;
    public const float NavigationHeight = 80f;
    public static readonly Color InkColor = new(0.09f, 0.10f, 0.11f, 1f);
    public static readonly Color SmallInkColor = new(0.48f, 0.49f, 0.51f, 1f);
    public static readonly Color PanelFill = new(1f, 1f, 1f, 0.97f);
    public static readonly Color MenuFill = new(0.97f, 0.97f, 0.98f, 0.97f);
    public static readonly Color MenuPressedFill = new(0.88f, 0.92f, 0.90f, 1f);

    /// <summary>Canvas units per GUI pixel: the safe-area width over 600.</summary>
    public float CanvasScale
    {
        get
        {
            var safe = World.Input().Screen.SafeArea;
            return MathF.Max(1e-3f, safe.Width / CanvasWidth);
        }
    }

    /// <summary>The canvas height H: the safe-area height in canvas units.</summary>
    public float CanvasHeight => World.Input().Screen.SafeArea.Height / CanvasScale;

    /// <summary>The GUI transform of the town canvas.</summary>
    public Matrix4x4 CanvasMatrix
    {
        get
        {
            var screen = World.Input().Screen;
            var safe = screen.SafeArea;
            var s = CanvasScale;
            return Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(safe.X, screen.Height - (safe.Y + safe.Height), 0f);
        }
    }

    /// <summary>Makes the four styles once, from the dog-home view's font.</summary>
    public void Styles()
    {
        if (title != null && body != null && small != null && button != null) return;
        var gui = World.Gui();
        var font = homeView is { IsDestroyed: false } view ? view.InterfaceFont : gui.Skin.Font;
        title = new GuiStyle(gui.Skin.Label) { Font = font, FontSize = 27, FontStyle = FontStyle.Bold, WordWrap = true, Name = "town title" };
        title.SetTextColor(InkColor);
        body = new GuiStyle(title) { FontSize = 22, FontStyle = FontStyle.Normal, Name = "town body" };
        small = new GuiStyle(body) { FontSize = 18, Name = "town small" };
        small.SetTextColor(SmallInkColor);
        button = new GuiStyle(gui.Skin.Button) { Font = font, FontSize = 22, WordWrap = true, Border = GuiEdges.All(6), Name = "town button" };
        var normal = MenuTexture466(MenuFill);
        var pressed = MenuTexture466(MenuPressedFill);
        foreach (var state in new[] { button.Normal, button.Hover, button.Focused, button.OnNormal, button.OnHover, button.OnFocused })
        {
            state.Background = normal;
            state.BackgroundColor = null;
        }
        foreach (var state in new[] { button.Active, button.OnActive })
        {
            state.Background = pressed;
            state.BackgroundColor = null;
        }
        button.SetTextColor(InkColor);
    }

    /// <summary>
    /// A 24 × 24 fill with its four corners cut round (radius 5 once stretched with a border of 6). The cut pixels are
    /// fully transparent but keep the fill's colour, so that filtering draws no dark fringe round the corners.
    /// </summary>
    public static Texture2D MenuTexture466(Color fill)
    {
        var texture = new Texture2D(24, 24, TextureFormat.Rgba32, "Town menu") { Wrap = WrapMode.Clamp };
        for (var i = 0; i < 24; i++)
        {
            for (var k = 0; k < 24; k++)
            {
                var dx = Math.Max(5 - k, k - 18);
                var dy = Math.Max(5 - i, i - 18);
                var cut = dx > 0 && dy > 0 && dx * dx + dy * dy > 25;
                texture.SetPixel(k, i, cut ? new Color(fill.R, fill.G, fill.B, 0f) : fill);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The white panel behind every menu and prompt.</summary>
    public void Panel(Rect rect)
    {
        var gui = World.Gui();
        var before = gui.Color;
        gui.Color = PanelFill;
        gui.DrawTexture(rect, gui.WhiteTexture);
        gui.Color = before;
    }

    /// <summary>A coin text read as a 64-bit integer, 0 when it does not parse.</summary>
    public static long Coins405(string? text)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L;

    /// <summary>A whole number grouped by thousands with commas.</summary>
    public static string Grouped(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>A coin text grouped by thousands (0 when it does not parse).</summary>
    public static string GroupedCoins(string? text) => Grouped(Coins405(text));

    /// <summary>A copy of <paramref name="style"/> at another size.</summary>
    private static GuiStyle Sized(GuiStyle style, int size) => new(style) { FontSize = size };
}
