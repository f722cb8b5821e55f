using Pinecone.Engine.Rendering;
using Pinecone.Engine.Input;

namespace Pinecone.Engine.Gui;

/// <summary>How <see cref="GuiSystem.DrawTexture"/> fits a picture into its rectangle.</summary>
public enum GuiScaleMode
{
    /// <summary>Stretched over the whole rectangle.</summary>
    StretchToFill,
    /// <summary>Fills the rectangle keeping its proportions; what overhangs is cut.</summary>
    ScaleAndCrop,
    /// <summary>Fits inside the rectangle keeping its proportions, centred.</summary>
    ScaleToFit,
}

public sealed partial class GuiSystem
{
    private readonly Dictionary<int, long> repeatFired = [];

    /// <summary>Text (and the style's background, if it has one); takes no input.</summary>
    public void Label(Rect rect, string? text, GuiStyle? style = null) => Draw(rect, style ?? Skin.Label, text);

    /// <summary>A box with optional text; takes no input.</summary>
    public void Box(Rect rect, string? text = null, GuiStyle? style = null) => Draw(rect, style ?? Skin.Box, text);

    /// <summary>
    /// A push button: true in the event in which the left button is released over it after having been pressed over it
    /// (a press that leaves the button and is released elsewhere does nothing). Disabled buttons take no input.
    /// </summary>
    public bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var id = GetControlId();
        var clicked = PressBehaviour(id, rect);
        if (IsRepaint)
        {
            var hover = Enabled && MouseOver(rect) && (HotControl == 0 || HotControl == id);
            Draw(rect, style ?? Skin.Button, text, false, hover, HotControl == id, KeyboardControl == id, id);
        }
        return clicked;
    }

    /// <summary>
    /// A button that acts while held: true in the event that presses it, then once per frame (in the repaint) for as long
    /// as it is held with the pointer over it.
    /// </summary>
    public bool RepeatButton(Rect rect, string? text, GuiStyle? style = null)
    {
        var id = GetControlId();
        var fired = false;
        switch (current.Type)
        {
            case GuiEventType.MouseDown when Enabled && current.Button == MouseButton.Left && MouseOver(rect):
                HotControl = id;
                current.Use();
                repeatFired[id] = Input.Frame;
                fired = true;
                break;
            case GuiEventType.MouseDrag when HotControl == id:
                current.Use();
                break;
            case GuiEventType.MouseUp when HotControl == id:
                HotControl = 0;
                current.Use();
                repeatFired.Remove(id);
                break;
            case GuiEventType.Repaint:
                if (HotControl == id && Enabled && MouseOver(rect) && (!repeatFired.TryGetValue(id, out var last) || last != Input.Frame))
                {
                    repeatFired[id] = Input.Frame;
                    fired = true;
                }
                var hover = Enabled && MouseOver(rect) && (HotControl == 0 || HotControl == id);
                Draw(rect, style ?? Skin.Button, text, false, hover, HotControl == id, false, id);
                break;
        }
        return fired;
    }

    /// <summary>An on/off switch: returns the new value, flipped by a click (press and release over it).</summary>
    public bool Toggle(Rect rect, bool value, string? text, GuiStyle? style = null)
    {
        var id = GetControlId();
        if (PressBehaviour(id, rect))
        {
            value = !value;
            Changed = true;
        }
        if (IsRepaint)
        {
            var hover = Enabled && MouseOver(rect) && (HotControl == 0 || HotControl == id);
            Draw(rect, style ?? Skin.Toggle, text, value, hover, HotControl == id, KeyboardControl == id, id);
        }
        return value;
    }

    /// <summary>The press-and-release logic of buttons and toggles: true when a click completes over the control.</summary>
    private bool PressBehaviour(int id, Rect rect)
    {
        switch (current.Type)
        {
            case GuiEventType.MouseDown:
                if (Enabled && current.Button == MouseButton.Left && MouseOver(rect))
                {
                    HotControl = id;
                    current.Use();
                }
                return false;
            case GuiEventType.MouseDrag:
                if (HotControl == id) current.Use();
                return false;
            case GuiEventType.MouseUp:
                if (HotControl != id) return false;
                HotControl = 0;
                current.Use();
                return Enabled && MouseOver(rect);
            default:
                return false;
        }
    }

    /// <summary>
    /// Draws a picture tinted by <see cref="Color"/> (repaint only). Without <paramref name="alphaBlend"/> the picture
    /// replaces what is below it, alpha included; <paramref name="imageAspect"/> (width / height) fits by another
    /// proportion than the texture's own when above 0.
    /// </summary>
    public void DrawTexture(Rect rect, Texture? texture, GuiScaleMode scaleMode = GuiScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        if (!IsRepaint || texture == null || texture.Width <= 0 || texture.Height <= 0) return;
        var aspect = imageAspect > 0 ? imageAspect : texture.Width / (float)texture.Height;
        var dest = rect;
        var uv = new Rect(0, 0, 1, 1);
        var rectAspect = rect.Height > 0 ? rect.Width / rect.Height : 0;
        if (scaleMode == GuiScaleMode.ScaleToFit && rectAspect > 0)
        {
            if (rectAspect > aspect)
            {
                var w = rect.Height * aspect;
                dest = new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                dest = new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
            }
        }
        else if (scaleMode == GuiScaleMode.ScaleAndCrop && rectAspect > 0)
        {
            if (rectAspect > aspect)
            {
                var v = aspect / rectAspect;
                uv = new Rect(0, (1 - v) / 2, 1, v);
            }
            else
            {
                var u = rectAspect / aspect;
                uv = new Rect((1 - u) / 2, 0, u, 1);
            }
        }
        AddRect(dest, Color, texture, uv, default, alphaBlend, 0);
    }

    /// <summary>Draws part of a picture (<paramref name="uv"/> in [0, 1], origin top-left) stretched over a rectangle.</summary>
    public void DrawTextureWithTexCoords(Rect rect, Texture? texture, Rect uv, bool alphaBlend = true)
    {
        if (!IsRepaint || texture == null) return;
        AddRect(rect, Color, texture, uv, default, alphaBlend, 0);
    }

    /// <summary>Fills a rectangle with a colour (times <see cref="Color"/>), without a texture.</summary>
    public void FillRect(Rect rect, Color color) => AddRect(rect, Color * color, null, new Rect(0, 0, 1, 1), default, true, 0);

    /// <summary>
    /// Opens a group: until <see cref="EndGroup"/>, local units start at the rectangle's top-left corner, and what is
    /// drawn (and the input taken) is cut to the rectangle. Draws the style's background and text when given.
    /// </summary>
    public void BeginGroup(Rect rect, string? text = null, GuiStyle? style = null)
    {
        if (style != null || !string.IsNullOrEmpty(text)) Draw(rect, style ?? Skin.None, text);
        var frame = clips[^1];
        var canvas = rect.Offset(frame.Offset);
        clips.Add(new ClipFrame(canvas.Position, frame.Clip.Intersect(canvas)));
    }

    /// <summary>Closes the innermost group.</summary>
    public void EndGroup()
    {
        if (clips.Count <= 1)
        {
            WarnUnbalanced("EndGroup without BeginGroup");
            return;
        }
        if (scrolls.Count > 0 && scrolls[^1].ClipDepth == clips.Count - 1)
        {
            WarnUnbalanced("EndGroup closing a scroll view");
            return;
        }
        clips.RemoveAt(clips.Count - 1);
    }

    private void WarnUnbalanced(string what)
    {
        if (warnedUnbalanced) return;
        warnedUnbalanced = true;
        Logging.Log.Event(Logging.LogLevel.Warning, "GUI", "unbalanced", ("call", what.Replace(' ', '_')));
    }
}
