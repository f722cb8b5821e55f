/*
 * Edits one line of text in immediate mode: the caller passes the text in on each event and must
 * keep the returned string, since no copy is held here. TextField claims a control id, syncs the
 * caret with the text, then acts on the current event: presses place the caret through CursorAt,
 * keys go to Edit, and a repaint goes to DrawTextField. Caret, scroll and owner are single fields
 * shared by all text fields, so they describe only the one holding the keyboard. Drawing updates
 * the sideways scroll that CursorAt later uses to turn a pointer position into an index.
 */
using Pinecone.Engine.Rendering;
using System.Text;
using Pinecone.Engine.Input;

namespace Pinecone.Engine.Gui;

public sealed partial class GuiSystem
{
    /// <summary>
    /// Id of the field that cursor and editorScroll belong to; a focused field with another id
    /// resets both before using them.
    /// </summary>
    private int editorId;
    /// <summary>
    /// Index in UTF-16 units, from 0 to the text's length; editing moves it by whole surrogate
    /// pairs.
    /// </summary>
    private int cursor;
    private float editorScroll;

    /// <summary>The caret's index in the text of the focused text field.</summary>
    public int TextCursor => cursor;

    /// <summary>
    /// A one-line text field: returns the text after this event's editing. A press on it takes the keyboard; typed
    /// characters are inserted at the caret as long as the text stays within <paramref name="maxLength"/> UTF-16 units
    /// (a longer text given is cut to it; negative: no limit); Backspace, Delete, Left, Right, Home and End edit and move
    /// the caret. Line breaks and other control characters are not taken. A press elsewhere gives the keyboard up.
    /// </summary>
    public string TextField(Rect rect, string? text, int maxLength = -1, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        var id = GetControlId();
        text ??= "";
        // The cut text is what gets returned, even in events that edit nothing, and Changed is not
        // set for it.
        if (maxLength >= 0 && text.Length > maxLength) text = Cut(text, maxLength);
        var focused = KeyboardControl == id;
        if (focused)
        {
            focusSeen = true;
            // Focus that arrived other than by a press on this field starts with the caret at the
            // end and no scroll.
            if (editorId != id)
            {
                editorId = id;
                cursor = text.Length;
                editorScroll = 0;
            }
            // The caller may pass a shorter text than last time, and a caret beyond its end would
            // make Insert, Remove and AsSpan throw.
            cursor = Math.Clamp(cursor, 0, text.Length);
        }

        switch (current.Type)
        {
            case GuiEventType.MouseDown:
                if (Enabled && current.Button == MouseButton.Left && MouseOver(rect))
                {
                    KeyboardControl = id;
                    HotControl = id;
                    focusSeen = true;
                    // Taking ownership here stops the next event from treating the focus as new
                    // and moving the caret to the end.
                    editorId = id;
                    cursor = CursorAt(text, style, rect, current.MousePosition.X);
                    current.Use();
                }
                else if (focused) KeyboardControl = 0;
                break;
            case GuiEventType.MouseDrag when HotControl == id:
                current.Use();
                break;
            case GuiEventType.MouseUp when HotControl == id:
                HotControl = 0;
                current.Use();
                break;
            case GuiEventType.KeyDown when focused && Enabled:
                text = Edit(text, maxLength);
                break;
            case GuiEventType.Repaint:
                DrawTextField(rect, text, style, id, focused);
                break;
        }
        return text;
    }

    private string Edit(string text, int maxLength)
    {
        var c = current.Character;
        // An event carrying a character is handled only as text; its key is looked at only when
        // the character is 0.
        if (c != 0)
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
            {
                var insert = char.ConvertFromUtf32(c);
                // The limit counts UTF-16 units: with 4 of 5 used, an emoji of 2 units is refused
                // whole. The event is used up either way.
                if (maxLength < 0 || text.Length + insert.Length <= maxLength)
                {
                    text = text.Insert(cursor, insert);
                    cursor += insert.Length;
                    Changed = true;
                }
                current.Use();
            }
            return text;
        }
        switch (current.Key)
        {
            case Key.Backspace when cursor > 0:
            {
                // A surrogate pair goes as one: with the caret at 3 after a letter and an emoji, n
                // is 2 and the caret lands on 1.
                var n = cursor >= 2 && char.IsSurrogatePair(text[cursor - 2], text[cursor - 1]) ? 2 : 1;
                text = text.Remove(cursor - n, n);
                cursor -= n;
                Changed = true;
                current.Use();
                break;
            }
            case Key.Delete when cursor < text.Length:
            {
                var n = cursor + 1 < text.Length && char.IsSurrogatePair(text[cursor], text[cursor + 1]) ? 2 : 1;
                text = text.Remove(cursor, n);
                Changed = true;
                current.Use();
                break;
            }
            case Key.Left:
                if (cursor > 0) cursor -= cursor >= 2 && char.IsSurrogatePair(text[cursor - 2], text[cursor - 1]) ? 2 : 1;
                current.Use();
                break;
            case Key.Right:
                if (cursor < text.Length) cursor += cursor + 1 < text.Length && char.IsSurrogatePair(text[cursor], text[cursor + 1]) ? 2 : 1;
                current.Use();
                break;
            case Key.Home:
                cursor = 0;
                current.Use();
                break;
            case Key.End:
                cursor = text.Length;
                current.Use();
                break;
            // Reached when there is nothing to delete on that side; the key is still used up, so
            // it does not act elsewhere.
            case Key.Backspace or Key.Delete:
                current.Use();
                break;
        }
        return text;
    }

    private void DrawTextField(Rect rect, string text, GuiStyle style, int id, bool focused)
    {
        var hover = Enabled && MouseOver(rect) && (HotControl == 0 || HotControl == id);
        var state = style.StateFor(false, hover, HotControl == id, focused);
        DrawBackground(rect, style, state, id);
        var font = style.ResolvedFont;
        var size = style.ResolvedFontSize;
        var content = style.Padding.Shrink(rect);
        var scroll = 0f;
        if (focused)
        {
            // Keep the caret in view: scroll the text sideways when it does not fit.
            var caretX = font.MeasureWidth(text.AsSpan(0, cursor), size);
            // Leaves one unit for the caret: with a width of 100 and the caret at 130, the scroll
            // becomes 31 and the caret shows at 99.
            if (caretX - editorScroll > content.Width - 1) editorScroll = caretX - content.Width + 1;
            if (caretX - editorScroll < 0) editorScroll = caretX;
            // Pulls the scroll back after text is deleted, so no needless gap stays at the right.
            editorScroll = Math.Clamp(editorScroll, 0, MathF.Max(0, font.MeasureWidth(text, size) - content.Width + 1));
            scroll = editorScroll;
        }
        // Works on a copy because the style may be the skin's own, shared with other controls.
        var clipped = new GuiStyle(style) { WordWrap = false, Clipping = TextClipping.Clip };
        // Alignments run in rows of three, left to right, so this keeps the row and picks its left
        // column: MiddleRight (5) becomes MiddleLeft (3). A scrolled text is measured from the
        // left edge.
        if (scroll > 0) clipped.Alignment = (GuiAlignment)((int)style.Alignment / 3 * 3);
        AddText(rect, text, clipped, state, id, scroll, singleLine: true);
        if (focused && Enabled)
        {
            var lineHeight = font.LineHeight(size);
            var vertical = (int)style.Alignment / 3;
            var y = vertical switch
            {
                0 => content.Y,
                1 => content.Y + (content.Height - lineHeight) / 2,
                _ => content.YMax - lineHeight,
            };
            var textWidth = font.MeasureWidth(text, size);
            // Must follow the same left-edge rule as the text above and as CursorAt, or the caret
            // drifts from the letters.
            var left = scroll > 0 ? content.X : ((int)style.Alignment % 3) switch
            {
                0 => content.X,
                1 => content.X + (content.Width - textWidth) / 2,
                _ => content.XMax - textWidth,
            };
            var x = left + font.MeasureWidth(text.AsSpan(0, cursor), size) - scroll;
            var saved = clips[^1];
            // Narrows the top clip in place, so the caret is cut to the field while the stack
            // depth that groups and scroll views rely on stays the same.
            clips[^1] = saved with { Clip = saved.Clip.Intersect(rect.Offset(saved.Offset)) };
            AddRect(new Rect(x, y, 1, lineHeight), Color * ContentColor * state.TextColor, null, new Rect(0, 0, 1, 1), default, true, id);
            clips[^1] = saved;
        }
    }

    private int CursorAt(string text, GuiStyle style, Rect rect, float x)
    {
        var font = style.ResolvedFont;
        var size = style.ResolvedFontSize;
        var content = style.Padding.Shrink(rect);
        var width = font.MeasureWidth(text, size);
        var scroll = editorId == KeyboardControl ? editorScroll : 0;
        var left = scroll > 0 ? content.X : ((int)style.Alignment % 3) switch
        {
            0 => content.X,
            1 => content.X + (content.Width - width) / 2,
            _ => content.XMax - width,
        };
        // Converts the pointer's x to a distance from the start of the text, including the part
        // scrolled out of view.
        var target = x - left + scroll;
        var pen = 0f;
        var i = 0;
        while (i < text.Length)
        {
            // Stepping by rune keeps the returned index out of the middle of a surrogate pair.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            var advance = font.Advance(rune.Value, size);
            // The nearer edge of a character wins: with advances of 10, a target of 14 gives index
            // 1 and 16 gives index 2.
            if (pen + advance / 2 > target) return i;
            pen += advance;
            i += used;
        }
        return text.Length;
    }

    /// <summary>The text cut to at most <paramref name="max"/> UTF-16 units, never inside a surrogate pair.</summary>
    private static string Cut(string text, int max)
    {
        if (max <= 0) return "";
        // If the last unit kept is the first half of a pair, it is dropped too, so the result can
        // be one shorter than max.
        if (max < text.Length && char.IsHighSurrogate(text[max - 1])) max--;
        return text[..max];
    }
}
