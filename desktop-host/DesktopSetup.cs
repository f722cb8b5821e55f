using Pinecone.Content.Audio;
using Pinecone.Content.Scenes;
using Pinecone.Desktop.Demo;
using Pinecone.Desktop.HostStandIn;
using Pinecone.Desktop.Input;
using Pinecone.Engine;
using Pinecone.Game.Review;
using Pinecone.Game.Session;

namespace Pinecone.Desktop;

/// <summary>
/// The two places where the rest of the program plugs into the desktop frame loop: the scenes a world can load and the
/// desktop layers (the window, the GUI painter, the input source, the host stand-in).
/// </summary>
public static class DesktopSetup
{
    /// <summary>The demo scene of the backend's own check; it runs without the host stand-in.</summary>
    public const string DemoScene = "engine-demo";

    /// <summary>Registers every scene; the first registered is loaded when no --scene is given.</summary>
    public static void RegisterScenes(World world, DesktopOptions options)
    {
        // The synthesised sounds are made on background threads while the window opens and the scene loads.
        ContentSounds.MakeAhead();
        ContentScenes.RegisterAll(world);
        EngineDemo.Register(world, options.DemoBoxes, EngineDemo.AddLabel);
        TownLoadingScreen.Register(world);
        DistrictProbeEntries.Register(world);
    }

    /// <summary>The layers of the program, in the order they are called each frame: the machine's, then the host stand-in.</summary>
    public static List<IDesktopLayer> CreateLayers(DesktopContext context, DesktopHostOptions hostOptions, IEnumerable<IDesktopLayer> deviceLayers, InputScript? inputScript = null)
    {
        var layers = new List<IDesktopLayer>(deviceLayers);
        if (inputScript != null) layers.Add(new InputScriptLayer(inputScript));
        layers.Add(new DogHomeFeedbackLog());
        if (context.Options.Scene != DemoScene) layers.Add(new HostLayer(hostOptions));
        return layers;
    }
}
