using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Input;

/// <summary>
/// The screen as input and the GUI see it, over the world's <see cref="PlatformServices"/> (which hold the size and the
/// safe area). Screen coordinates have their origin at the bottom-left corner with y growing upwards, so the safe area's
/// <see cref="Rect.Y"/> is its distance from the bottom edge. GUI coordinates (top-left origin, y down) convert with
/// <see cref="ToGui"/> and <see cref="FromGui"/>.
/// </summary>
public sealed class ScreenInfo
{
    private readonly PlatformServices platform;

    internal ScreenInfo(PlatformServices platform) => this.platform = platform;

    public int Width => platform.ScreenWidth;
    public int Height => platform.ScreenHeight;

    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Rect SafeArea => platform.SafeArea;

    /// <summary>
    /// Sets the size and the safe area (null: the whole screen), the safe area clipped to the screen.
    /// Takes effect at once (the desktop sets it before each frame; tests before stepping).
    /// </summary>
    public void Set(int width, int height, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        platform.SetScreenSize(width, height);
        if (safeArea is Rect safe) platform.SafeArea = safe.Intersect(new Rect(0, 0, width, height));
        else platform.ResetSafeArea();
    }

    /// <summary>A screen point (origin bottom-left) as a GUI point (origin top-left), both in pixels.</summary>
    public Vector2 ToGui(Vector2 screen) => new(screen.X, Height - screen.Y);

    /// <summary>A GUI point (origin top-left) as a screen point (origin bottom-left), both in pixels.</summary>
    public Vector2 FromGui(Vector2 gui) => new(gui.X, Height - gui.Y);

    /// <summary>The safe area in GUI pixels (origin top-left, y down).</summary>
    public Rect SafeAreaGui => new(SafeArea.X, Height - SafeArea.YMax, SafeArea.Width, SafeArea.Height);
}
