/*
 * Adds a small immediate-mode panel to the demo scene; AddLabel has the shape of Register's
 * decorate callback, and the component it attaches redraws the panel and handles its button in
 * OnGui.
 */
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop.Demo;

public static partial class EngineDemo
{
    /// <summary>The demo's GUI: a Chinese label and a button, so the capture shows the CJK font at work.</summary>
    public static void AddLabel(World world, SceneObject root) => root.AddComponent<DemoLabel>();

    private sealed class DemoLabel : Component
    {
        private GuiStyle? title;
        private int presses;

        protected override void OnGui()
        {
            var gui = World.Gui();
            // Made on the first OnGui call, where the skin is at hand, then kept so that later
            // calls allocate no new style.
            title ??= new GuiStyle(gui.Skin.Label) { FontSize = 30 };
            gui.Box(new Rect(16, 16, 470, 128));
            gui.Label(new Rect(32, 26, 440, 48), "果币 120 小狗听懂了：吃东西", title);
            if (gui.Button(new Rect(32, 84, 180, 44), presses == 0 ? "摸摸小狗" : $"摸了 {presses} 次"))
            {
                presses++;
                Log.Event(LogLevel.Info, "DEMO", "button", ("presses", presses));
            }
        }
    }
}
