using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// A GUI page of fixed width laid over the safe area: the GUI is scaled uniformly by safe width / page width and moved
/// to the safe area's top-left corner until <see cref="Dispose"/> puts the previous matrix back.
/// </summary>
public readonly struct PineconeSafeAreaPage : IDisposable
{
    private readonly GuiSystem gui;
    private readonly Matrix4x4 previous;

    private PineconeSafeAreaPage(GuiSystem gui, float scale, Rect safe)
    {
        this.gui = gui;
        previous = gui.Matrix;
        Scale = scale;
        Safe = safe;
        var safeGui = gui.Input.Screen.SafeAreaGui;
        gui.Matrix = Matrix4x4.CreateScale(scale, scale, 1f) * Matrix4x4.CreateTranslation(safeGui.X, safeGui.Y, 0f);
    }

    /// <summary>Pixels per page unit.</summary>
    public float Scale { get; }

    /// <summary>The safe area in screen pixels (origin bottom left).</summary>
    public Rect Safe { get; }

    /// <summary>The safe height in page units.</summary>
    public float Height => Safe.Height / Scale;

    /// <summary>Pixels (screen) to page units.</summary>
    public float Units(float pixels) => pixels / Scale;

    /// <summary>Begins a page <paramref name="pageWidth"/> units wide; false (and no matrix change) for an empty safe area.</summary>
    public static bool TryBegin(World world, float pageWidth, out PineconeSafeAreaPage page)
    {
        ArgumentNullException.ThrowIfNull(world);
        var gui = world.Gui();
        var safe = world.Input().Screen.SafeArea;
        var scale = safe.Width / pageWidth;
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            page = default;
            return false;
        }
        page = new PineconeSafeAreaPage(gui, scale, safe);
        return true;
    }

    public void Dispose()
    {
        if (gui != null) gui.Matrix = previous;
    }
}
