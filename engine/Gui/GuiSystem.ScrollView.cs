using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Input;

namespace Pinecone.Engine.Gui;

public sealed partial class GuiSystem
{
    private readonly List<ScrollFrame> scrolls = [];
    private readonly Dictionary<int, ScrollState> scrollStates = [];

    /// <summary>Units scrolled per wheel line.</summary>
    public float ScrollWheelStep { get; set; } = 16;

    /// <summary>How far (local units) a press inside a scroll view must move before it drags the content instead of a control.</summary>
    public float ScrollDragThreshold { get; set; } = 8;

    private readonly record struct ScrollFrame(int Id, int ClipDepth, Rect Clip, Vector2 Scroll, Vector2 Max);

    private sealed class ScrollState
    {
        public Vector2? Pending;
        public bool Pressed, Dragging;
        public Vector2 PressAt, PressScroll;
        public int BarDrag; // 0 none, 1 vertical, 2 horizontal
        public long Seen;
    }

    /// <summary>
    /// Opens a scroll view: a window <paramref name="position"/> onto content laid out in <paramref name="viewRect"/>,
    /// moved by the returned scroll position (clamped to the content). Until <see cref="EndScrollView"/>, controls use
    /// content units and are cut to the window. Scroll bars appear when the content is larger than the window (or always,
    /// when asked). The content scrolls by dragging a bar, by dragging the content itself (a press anywhere inside that
    /// moves more than <see cref="ScrollDragThreshold"/> takes the drag from the control it began on) and by the wheel.
    /// </summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        var id = GetControlId();
        var vBarId = GetControlId();
        var hBarId = GetControlId();
        if (!scrollStates.TryGetValue(id, out var state)) scrollStates[id] = state = new ScrollState();
        state.Seen = Input.Frame;
        if (state.Pending is Vector2 pending)
        {
            scrollPosition = pending;
            state.Pending = null;
        }

        var t = Skin.ScrollbarThickness;
        var needV = alwaysShowVertical || viewRect.Height > position.Height;
        var needH = alwaysShowHorizontal || viewRect.Width > position.Width - (needV ? t : 0);
        if (needH && !needV && viewRect.Height > position.Height - t) needV = true;
        var clip = new Rect(position.X, position.Y, MathF.Max(0, position.Width - (needV ? t : 0)), MathF.Max(0, position.Height - (needH ? t : 0)));
        var max = new Vector2(MathF.Max(0, viewRect.Width - clip.Width), MathF.Max(0, viewRect.Height - clip.Height));
        var scroll = Clamp(scrollPosition, max);

        var vBar = new Rect(position.XMax - t, position.Y, t, clip.Height);
        var hBar = new Rect(position.X, position.YMax - t, clip.Width, t);
        var vThumb = Thumb(vBar, clip.Height, viewRect.Height, scroll.Y, max.Y, vertical: true);
        var hThumb = Thumb(hBar, clip.Width, viewRect.Width, scroll.X, max.X, vertical: false);
        var mouse = current.MousePosition;

        switch (current.Type)
        {
            case GuiEventType.MouseDown when Enabled && current.Button == MouseButton.Left:
                if (needV && MouseOver(vBar))
                {
                    if (vThumb.Contains(mouse)) StartBarDrag(state, vBarId, 1, mouse, scroll);
                    else scroll.Y += mouse.Y < vThumb.Y ? -clip.Height : clip.Height;
                    current.Use();
                }
                else if (needH && MouseOver(hBar))
                {
                    if (hThumb.Contains(mouse)) StartBarDrag(state, hBarId, 2, mouse, scroll);
                    else scroll.X += mouse.X < hThumb.X ? -clip.Width : clip.Width;
                    current.Use();
                }
                else if (MouseOver(clip))
                {
                    // Not used: a control inside may take the press; the drag decides later.
                    state.Pressed = true;
                    state.Dragging = false;
                    state.PressAt = mouse;
                    state.PressScroll = scroll;
                }
                break;
            case GuiEventType.MouseDrag:
                if (state.BarDrag == 1 && HotControl == vBarId)
                {
                    var travel = vBar.Height - vThumb.Height;
                    if (travel > 0) scroll.Y = state.PressScroll.Y + (mouse.Y - state.PressAt.Y) * max.Y / travel;
                    current.Use();
                }
                else if (state.BarDrag == 2 && HotControl == hBarId)
                {
                    var travel = hBar.Width - hThumb.Width;
                    if (travel > 0) scroll.X = state.PressScroll.X + (mouse.X - state.PressAt.X) * max.X / travel;
                    current.Use();
                }
                else if (state.Pressed && Enabled && (max.X > 0 || max.Y > 0))
                {
                    var moved = mouse - state.PressAt;
                    if (!state.Dragging && moved.Length() >= ScrollDragThreshold)
                    {
                        state.Dragging = true;
                        HotControl = id; // the control the press began on no longer owns the mouse
                    }
                    if (state.Dragging)
                    {
                        scroll = state.PressScroll - moved;
                        current.Use();
                    }
                }
                break;
            case GuiEventType.MouseUp:
                if (state.BarDrag != 0 && (HotControl == vBarId || HotControl == hBarId))
                {
                    HotControl = 0;
                    current.Use();
                }
                else if (state.Dragging && HotControl == id)
                {
                    HotControl = 0;
                    current.Use();
                }
                state.BarDrag = 0;
                state.Pressed = false;
                state.Dragging = false;
                break;
        }

        var clamped = Clamp(scroll, max);
        if (clamped != scrollPosition) Changed = true;
        scroll = clamped;
        vThumb = Thumb(vBar, clip.Height, viewRect.Height, scroll.Y, max.Y, vertical: true);
        hThumb = Thumb(hBar, clip.Width, viewRect.Width, scroll.X, max.X, vertical: false);

        if (IsRepaint)
        {
            Draw(position, Skin.ScrollView, null);
            if (needV)
            {
                Draw(vBar, Skin.ScrollbarTrack, null);
                Draw(vThumb, Skin.ScrollbarThumb, null, false, MouseOver(vThumb), HotControl == vBarId);
            }
            if (needH)
            {
                Draw(hBar, Skin.ScrollbarTrack, null);
                Draw(hThumb, Skin.ScrollbarThumb, null, false, MouseOver(hThumb), HotControl == hBarId);
            }
        }

        var frame = clips[^1];
        var clipCanvas = clip.Offset(frame.Offset);
        clips.Add(new ClipFrame(clipCanvas.Position - viewRect.Position - scroll, frame.Clip.Intersect(clipCanvas)));
        scrolls.Add(new ScrollFrame(id, clips.Count - 1, clip, scroll, max));
        return scroll;
    }

    /// <summary>
    /// Closes the innermost scroll view. With <paramref name="handleScrollWheel"/>, a wheel event over it that no control
    /// inside took scrolls it (vertically, or sideways when it can only scroll sideways); the new position is returned by
    /// the next <see cref="BeginScrollView"/> of this view (the repaint of the same frame).
    /// </summary>
    public void EndScrollView(bool handleScrollWheel = true)
    {
        if (scrolls.Count == 0)
        {
            WarnUnbalanced("EndScrollView without BeginScrollView");
            return;
        }
        var sv = scrolls[^1];
        scrolls.RemoveAt(scrolls.Count - 1);
        if (clips.Count - 1 > sv.ClipDepth) WarnUnbalanced("EndScrollView with open groups");
        clips.RemoveRange(sv.ClipDepth, clips.Count - sv.ClipDepth);

        if (!handleScrollWheel || current.Type != GuiEventType.ScrollWheel || !Enabled || !MouseOver(sv.Clip)) return;
        var delta = current.Delta * ScrollWheelStep;
        if (sv.Max.Y <= 0 && sv.Max.X > 0 && delta.X == 0) delta = new Vector2(delta.Y, 0);
        var scroll = Clamp(sv.Scroll + delta, sv.Max);
        if (scroll == sv.Scroll) return;
        scrollStates[sv.Id].Pending = scroll;
        Changed = true;
        current.Use();
    }

    private void StartBarDrag(ScrollState state, int barId, int bar, Vector2 mouse, Vector2 scroll)
    {
        HotControl = barId;
        state.BarDrag = bar;
        state.PressAt = mouse;
        state.PressScroll = scroll;
        state.Pressed = false;
    }

    private static Rect Thumb(Rect bar, float visible, float content, float scroll, float max, bool vertical)
    {
        var length = vertical ? bar.Height : bar.Width;
        var size = content > 0 ? MathF.Min(length, MathF.Max(16, length * visible / content)) : length;
        var at = max > 0 ? (length - size) * scroll / max : 0;
        return vertical ? new Rect(bar.X, bar.Y + at, bar.Width, size) : new Rect(bar.X + at, bar.Y, size, bar.Height);
    }

    private static Vector2 Clamp(Vector2 scroll, Vector2 max)
        => new(float.IsFinite(scroll.X) ? Math.Clamp(scroll.X, 0, max.X) : 0, float.IsFinite(scroll.Y) ? Math.Clamp(scroll.Y, 0, max.Y) : 0);

    private void EndFrameScrollStates()
    {
        if (scrollStates.Count > 0)
        {
            List<int>? stale = null;
            foreach (var (key, s) in scrollStates)
                if (s.Seen != Input.Frame && !s.Pressed && s.BarDrag == 0) (stale ??= []).Add(key);
            if (stale != null) foreach (var key in stale) scrollStates.Remove(key);
        }
        if (HotControl == 0) repeatFired.Clear();
    }
}
