using Pinecone.Desktop.Rendering;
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

    /// <summary>The render backend, from the opening of the window on (null headless); e.g. its <see cref="RaylibBackend.GpuTextureOf"/>.</summary>
    public RaylibBackend? Backend { get; internal set; }
}

/// <summary>
/// A part of the desktop program that plugs into the frame loop. Per frame, in order: <see cref="BeforeFrame"/> of every
/// layer (before the world's step: poll the devices and feed the engine's input), then the world's step; inside it,
/// after the cameras and the GUI pass and before the end-of-frame routines (so that screen captures see it),
/// <see cref="Paint"/> of every layer (windowed runs only).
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
