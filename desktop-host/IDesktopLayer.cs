using Pinecone.Engine;

namespace Pinecone.Desktop;

/// <summary>What a desktop layer (GUI painter, input source, host stand-in) is given when it is attached.</summary>
public sealed class DesktopContext
{
    internal DesktopContext(World world, DesktopOptions options)
    {
        World = world;
        Options = options;
    }

    public World World { get; }
    public DesktopOptions Options { get; }

    /// <summary>Whether the program runs without a window (no drawing, no input device).</summary>
    public bool Headless => Options.Headless;

    /// <summary>The render backend, from the opening of the window on (null headless); the window layer installs it.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Every layer of the run, in frame order (set before the first <see cref="IDesktopLayer.Attach"/>).</summary>
    public IReadOnlyList<IDesktopLayer> Layers { get; internal set; } = [];
}

/// <summary>
/// A part of the desktop program that plugs into the frame loop. Per frame, in order: <see cref="BeforeFrame"/> of every
/// layer (before the world's step: poll the devices and feed the engine's input), then the world's step; inside it,
/// after the cameras and the GUI pass and before the end-of-frame routines (so that screen captures see it),
/// <see cref="Paint"/> of every layer (windowed runs only). Layers are detached in the reverse order.
/// </summary>
public interface IDesktopLayer
{
    /// <summary>Once, after the world is made and before the first scene loads (and before the window opens).</summary>
    void Attach(DesktopContext context) { }

    /// <summary>Once the window is open (windowed runs only): load fonts and GPU resources here.</summary>
    void WindowOpened(DesktopContext context) { }

    /// <summary>Before each frame's world step, windowed or headless.</summary>
    void BeforeFrame(World world) { }

    /// <summary>After the cameras and the GUI pass of the frame, with raylib's 2D drawing state in place (windowed only).</summary>
    void Paint(World world) { }

    /// <summary>When the program ends, before the window closes.</summary>
    void Detach() { }
}

/// <summary>
/// The layer that owns the window (windowed runs only, the first layer): it opens the window and installs the render
/// backend, keeps the screen size and focus in step in its <see cref="IDesktopLayer.BeforeFrame"/>, shows each frame and
/// closes the window in its <see cref="IDesktopLayer.Detach"/>.
/// </summary>
public interface IDesktopWindow : IDesktopLayer
{
    /// <summary>Opens the window before the first scene loads; sets <see cref="DesktopContext.Backend"/>. Throws when it cannot.</summary>
    void Open(DesktopContext context);

    /// <summary>Whether the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Shows the frame drawn since the last call.</summary>
    void Present();
}
