using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Gui;

/// <summary>Where text sits in its rectangle.</summary>
public enum GuiAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Whether text that does not fit is cut at the control's rectangle.</summary>
public enum TextClipping { Overflow, Clip }

/// <summary>The look of a control in one state: a background (texture, colour, both or neither) and the text colour.</summary>
public sealed class GuiStyleState
{
    public GuiStyleState() { }

    public GuiStyleState(GuiStyleState other)
    {
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        TextColor = other.TextColor;
    }

    /// <summary>Drawn over the control's rectangle, stretched with the style's fixed <see cref="GuiStyle.Border"/>.</summary>
    public Texture? Background { get; set; }

    /// <summary>Fills the rectangle when there is no texture; tints the texture when there is one.</summary>
    public Color? BackgroundColor { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public bool HasBackground => Background != null || BackgroundColor != null;
}

/// <summary>
/// How a control looks: font, size and style of its text, alignment, padding, word wrap, clipping, a background with a
/// fixed border (nine-slice), and eight states (normal, hover, active, focused, and the same four when on). Rich text is
/// not interpreted: text is drawn as given. Copy a style with the copy constructor before changing a skin's style.
/// </summary>
public sealed class GuiStyle
{
    private static readonly Font FallbackFont = Font.CreateBuiltIn();

    public GuiStyle() { }

    /// <summary>A copy of <paramref name="other"/> (the states are copied too, textures shared).</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Clipping = other.Clipping;
        Padding = other.Padding;
        Margin = other.Margin;
        Border = other.Border;
        BackgroundSize = other.BackgroundSize;
        Skin = other.Skin;
        Normal = new GuiStyleState(other.Normal);
        Hover = new GuiStyleState(other.Hover);
        Active = new GuiStyleState(other.Active);
        Focused = new GuiStyleState(other.Focused);
        OnNormal = new GuiStyleState(other.OnNormal);
        OnHover = new GuiStyleState(other.OnHover);
        OnActive = new GuiStyleState(other.OnActive);
        OnFocused = new GuiStyleState(other.OnFocused);
    }

    public string Name { get; set; } = "";

    /// <summary>The font; null takes the skin's font.</summary>
    public Font? Font { get; set; }

    /// <summary>Font size in GUI units; 0 takes the skin's size.</summary>
    public int FontSize { get; set; }

    public FontStyle FontStyle { get; set; }
    public GuiAlignment Alignment { get; set; }
    public bool WordWrap { get; set; }
    public TextClipping Clipping { get; set; } = TextClipping.Clip;

    /// <summary>Space between the rectangle's edges and the text.</summary>
    public GuiEdges Padding { get; set; }

    /// <summary>Space callers keep around the control when they lay controls out by hand (the GUI places nothing itself).</summary>
    public GuiEdges Margin { get; set; }

    /// <summary>Fixed edges of the background texture, in texture pixels drawn at one GUI unit each; the middle stretches.</summary>
    public GuiEdges Border { get; set; }

    /// <summary>When not zero, the background is drawn at this size at the rectangle's left, centred vertically (check boxes).</summary>
    public Vector2 BackgroundSize { get; set; }

    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState Focused { get; set; } = new();
    public GuiStyleState OnNormal { get; set; } = new();
    public GuiStyleState OnHover { get; set; } = new();
    public GuiStyleState OnActive { get; set; } = new();
    public GuiStyleState OnFocused { get; set; } = new();

    /// <summary>The skin whose font and size fill in what the style leaves unset.</summary>
    public GuiSkin? Skin { get; set; }

    /// <summary>The font used: the style's, else the skin's, else the built-in metric font.</summary>
    public Font ResolvedFont => Font ?? Skin?.Font ?? FallbackFont;

    /// <summary>The font size used: the style's, else the skin's, else 16.</summary>
    public int ResolvedFontSize => FontSize > 0 ? FontSize : Skin?.FontSize > 0 ? Skin.FontSize : 16;

    /// <summary>Height of one line of text.</summary>
    public float LineHeight => ResolvedFont.LineHeight(ResolvedFontSize);

    /// <summary>Sets the text colour of all eight states.</summary>
    public void SetTextColor(Color color)
    {
        foreach (var s in States) s.TextColor = color;
    }

    /// <summary>Sets the background of all eight states.</summary>
    public void SetBackground(Texture? texture, Color? color = null)
    {
        foreach (var s in States)
        {
            s.Background = texture;
            s.BackgroundColor = color;
        }
    }

    /// <summary>The eight states: normal, hover, active, focused, on-normal, on-hover, on-active, on-focused.</summary>
    public IEnumerable<GuiStyleState> States => [Normal, Hover, Active, Focused, OnNormal, OnHover, OnActive, OnFocused];

    /// <summary>The state drawn for a control that is on or off, hovered, pressed (active) or holding the keyboard.</summary>
    public GuiStyleState StateFor(bool on, bool hover, bool active, bool focused)
    {
        if (on)
        {
            if (active && hover) return OnActive;
            if (focused) return OnFocused;
            return hover ? OnHover : OnNormal;
        }
        if (active && hover) return Active;
        if (focused) return Focused;
        return hover ? Hover : Normal;
    }

    /// <summary>Size of <paramref name="text"/> on one line per "\n" (no wrapping), padding included.</summary>
    public Vector2 CalcSize(string? text)
    {
        var size = TextLayout.Measure(text ?? "", ResolvedFont, ResolvedFontSize);
        return new Vector2(size.X + Padding.Horizontal, size.Y + Padding.Vertical);
    }

    /// <summary>
    /// The largest font size from the style's own down to <paramref name="minimum"/> at which <paramref name="text"/>
    /// fits <paramref name="width"/> on its lines, padding included; <paramref name="minimum"/> when none does.
    /// </summary>
    public int FitFontSize(string? text, float width, int minimum)
    {
        var size = ResolvedFontSize;
        while (size > minimum && TextLayout.Measure(text ?? "", ResolvedFont, size).X + Padding.Horizontal > width) size--;
        return Math.Max(size, Math.Min(minimum, ResolvedFontSize));
    }

    /// <summary>Height of <paramref name="text"/> in a rectangle <paramref name="width"/> wide (wrapped when the style wraps), padding included.</summary>
    public float CalcHeight(string? text, float width)
    {
        var size = TextLayout.Measure(text ?? "", ResolvedFont, ResolvedFontSize, WordWrap, width - Padding.Horizontal);
        return size.Y + Padding.Vertical;
    }

    /// <summary>The lines <paramref name="text"/> takes in a rectangle <paramref name="width"/> wide (wrapped when the style wraps).</summary>
    public List<TextLine> BreakLines(string? text, float width)
        => TextLayout.BreakLines(text ?? "", ResolvedFont, ResolvedFontSize, WordWrap, width - Padding.Horizontal);

    public override string ToString() => Name.Length > 0 ? Name : "style";
}
