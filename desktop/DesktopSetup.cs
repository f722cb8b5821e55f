using Pinecone.Desktop.Demo;
using Pinecone.Engine;

namespace Pinecone.Desktop;

/// <summary>
/// The two places where the rest of the program plugs into the desktop frame loop: the scenes a world can load and the
/// desktop layers (the GUI painter, the input source, the host stand-in).
/// </summary>
public static class DesktopSetup
{
    /// <summary>Registers every scene; the first registered is loaded when no --scene is given.</summary>
    public static void RegisterScenes(World world, DesktopOptions options)
    {
        EngineDemo.Register(world, options.DemoBoxes);
    }

    /// <summary>The layers of the program, in the order they are called each frame.</summary>
    public static List<IDesktopLayer> CreateLayers(DesktopContext context) => [];
}
