using Pinecone.Content.Fonts;
using Pinecone.Desktop.Audio;
using Pinecone.Desktop.Gui;
using Pinecone.Desktop.Input;
using Pinecone.Desktop.Rendering;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Text;

namespace Pinecone.Desktop;

/// <summary>Input and the immediate-mode GUI: the system's CJK font, else the shipped one, for measuring (also headless), raylib input and painting in a window.</summary>
internal sealed class GuiLayer : IDesktopLayer
{
    private readonly RaylibInputSource input = new();
    private RaylibGuiPainter? painter;

    private Task<FontLookup>? fontLookup;

    // A windowed run looks the font up while the window opens, and cuts the face the painter loads out of its file
    // there too; it is in the skin before the scene loads either way.
    public void Attach(DesktopContext context)
    {
        var locator = new FontLocator { BundledPath = BundledFonts.ChinesePath };
        if (context.Headless) context.World.Gui().Skin.Font = locator.Locate().Font;
        else fontLookup = Task.Run(() =>
        {
            var found = locator.Locate();
            _ = found.Font?.RendererBytes;
            return found;
        });
    }

    public void WindowOpened(DesktopContext context)
    {
        if (fontLookup != null) context.World.Gui().Skin.Font = fontLookup.GetAwaiter().GetResult().Font;
        fontLookup = null;
        painter = new RaylibGuiPainter { TextureLookup = t => (context.Backend as RaylibBackend)?.GpuTextureOf(t) };
    }

    public void BeforeFrame(World world)
    {
        if (painter != null) input.Poll(world);
    }

    public void Paint(World world) => painter?.Paint(world.Gui().DrawList);

    public void Detach() => painter?.Dispose();
}

/// <summary>Streams the engine's mix to the sound device when there is one; the audio clock runs either way.</summary>
internal sealed class AudioLayer : IDesktopLayer
{
    private RaylibAudioOutput? output;

    public void Attach(DesktopContext context)
        => context.World.Audio().RunInBackground = PlatformServices.Of(context.World).RunInBackground;

    public void WindowOpened(DesktopContext context) => output = new RaylibAudioOutput(openDevice: true);

    public void BeforeFrame(World world) => output?.Pump(world);

    public void Detach() => output?.Dispose();
}
