using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Tests.Gui;

/// <summary>A headless world with a GUI whose OnGui code is <see cref="Draw"/>; input goes in through <see cref="Inject"/> in GUI pixels.</summary>
internal sealed class GuiRig
{
    public GuiRig(int width = 800, int height = 600)
    {
        World = new World();
        Gui = World.Gui();
        Gui.Skin = new GuiSkin(Font.CreateBuiltIn());
        Input = World.Input();
        Inject = Input.Injector;
        Inject.SetScreen(width, height);
        Gui.AddHandler(g => Draw?.Invoke(g));
    }

    public World World { get; }
    public GuiSystem Gui { get; }
    public InputState Input { get; }
    public InputInjector Inject { get; }
    public Action<GuiSystem>? Draw { get; set; }

    public void Frame() => World.Step(1f / 60f);

    /// <summary>Runs a frame and counts how often <paramref name="control"/> returned true in it.</summary>
    public int Count(Func<GuiSystem, bool> control)
    {
        var n = 0;
        Draw = g => { if (control(g)) n++; };
        Frame();
        return n;
    }
}
