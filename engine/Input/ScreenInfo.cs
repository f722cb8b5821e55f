using System.Numerics;
using Pinecone.Engine.Gui;

namespace Pinecone.Engine.Input;

/// <summary>
/// The screen as input and the GUI see it: size in pixels and the safe area (the part not covered by notches or system
/// bars). Screen coordinates have their origin at the bottom-left corner with y growing upwards, so the safe area's
/// <see cref="GuiRect.Y"/> is its distance from the bottom edge. GUI coordinates (top-left origin, y down) convert with
/// <see cref="ToGui"/> and <see cref="FromGui"/>. Headless default: 1280 × 720, safe area the whole screen.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public GuiRect SafeArea { get; private set; } = new(0, 0, 1280, 720);

    /// <summary>Dots per inch (96 when unknown).</summary>
    public float Dpi { get; private set; } = 96;

    /// <summary>Counts every change of size or safe area.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Sets the size and the safe area (null: the whole screen). The safe area is clipped to the screen.
    /// Takes effect at once (the desktop sets it before each frame; tests before stepping).
    /// </summary>
    public void Set(int width, int height, GuiRect? safeArea = null, float? dpi = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        var safe = (safeArea ?? new GuiRect(0, 0, width, height)).Intersect(new GuiRect(0, 0, width, height));
        if (width == Width && height == Height && safe == SafeArea && (dpi ?? Dpi) == Dpi) return;
        Width = width;
        Height = height;
        SafeArea = safe;
        if (dpi is float d && d > 0) Dpi = d;
        Version++;
    }

    /// <summary>A screen point (origin bottom-left) as a GUI point (origin top-left), both in pixels.</summary>
    public Vector2 ToGui(Vector2 screen) => new(screen.X, Height - screen.Y);

    /// <summary>A GUI point (origin top-left) as a screen point (origin bottom-left), both in pixels.</summary>
    public Vector2 FromGui(Vector2 gui) => new(gui.X, Height - gui.Y);

    /// <summary>The safe area in GUI pixels (origin top-left, y down).</summary>
    public GuiRect SafeAreaGui => new(SafeArea.X, Height - SafeArea.YMax, SafeArea.Width, SafeArea.Height);
}
