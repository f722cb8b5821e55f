using System.Numerics;
using Pinecone.Engine.Input;

namespace Pinecone.Engine.Gui;

/// <summary>
/// The kinds of GUI event. Every GUI pass starts with <see cref="Layout"/> and ends with <see cref="Repaint"/>; between
/// them, one event per input event of the frame. A control that takes an event marks it <see cref="Used"/>.
/// </summary>
public enum GuiEventType { Layout, MouseDown, MouseUp, MouseDrag, ScrollWheel, KeyDown, KeyUp, Repaint, Used, Ignore }

/// <summary>
/// The event every OnGui of the current call handles (<see cref="GuiSystem.CurrentEvent"/>). Positions and drag deltas
/// are read in the local coordinates of the code reading them: through the inverse of the GUI matrix and the offsets of
/// the open groups and scroll views. Wheel deltas are in lines (three per notch), y &gt; 0 when the wheel turns towards
/// the user (content moves up).
/// </summary>
public sealed class GuiEvent
{
    private readonly GuiSystem gui;

    internal GuiEvent(GuiSystem gui) => this.gui = gui;

    /// <summary>The type, or <see cref="GuiEventType.Used"/> once a control took the event.</summary>
    public GuiEventType Type { get; internal set; }

    /// <summary>The type the event had before it was used.</summary>
    public GuiEventType RawType { get; internal set; }

    /// <summary>Pointer position in GUI pixels (origin top-left, before the GUI matrix).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Pointer movement of a drag in GUI pixels, or the wheel movement in lines.</summary>
    public Vector2 ScreenDelta { get; internal set; }

    public MouseButton Button { get; internal set; }

    /// <summary>1 for a single click (the GUI does not count multiple clicks).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The key of a key event (<see cref="Key.None"/> for a typed character).</summary>
    public Key Key { get; internal set; }

    /// <summary>The typed character (a Unicode code point) of a key-down event, 0 for a plain key.</summary>
    public int Character { get; internal set; }

    /// <summary>A key-down that repeats a held key.</summary>
    public bool IsRepeat { get; internal set; }

    public KeyModifiers Modifiers { get; internal set; }

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
    public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;

    /// <summary>The pointer position in the reader's local coordinates.</summary>
    public Vector2 MousePosition => gui.ToLocal(ScreenPosition);

    /// <summary>A drag's movement in local units (through the GUI matrix); the wheel's movement in lines.</summary>
    public Vector2 Delta => RawType == GuiEventType.MouseDrag ? gui.ToLocalVector(ScreenDelta) : ScreenDelta;

    public bool IsMouse => RawType is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag or GuiEventType.ScrollWheel;

    public bool IsKey => RawType is GuiEventType.KeyDown or GuiEventType.KeyUp;

    /// <summary>Marks the event taken: the controls after this one see <see cref="GuiEventType.Used"/>.</summary>
    public void Use()
    {
        if (Type is GuiEventType.Repaint or GuiEventType.Layout) return;
        Type = GuiEventType.Used;
    }

    public override string ToString() => Type == RawType ? Type.ToString() : $"{RawType} (used)";
}
