using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// A review scene's button: its text (which a tour may rewrite), a screen rectangle in GUI pixels, and what it calls
/// when pressed.
/// </summary>
public sealed class PineconeButtonLabel : Component
{
    public string text = "";
    public Rect rect = new(12, 12, 220, 48);
    public Action? onPressed;
    private GuiStyle? style;

    /// <summary>GUI pass: the button.</summary>
    protected override void OnGui()
    {
        var gui = World.Gui();
        style ??= new GuiStyle(gui.Skin.Button) { FontSize = 18 };
        if (gui.Button(rect, text, style)) onPressed?.Invoke();
    }
}
