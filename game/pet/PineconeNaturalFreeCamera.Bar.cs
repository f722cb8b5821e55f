/*
 * Draws the camera's on-screen controls and turns each press into a change of the pose that the
 * rest of the class shares. OnGui sets a scaled matrix, DrawBar places everything in bar units
 * under it, and OnGui then restores the matrix. Stops, zoom and tilt reach ApplyPose, directly or
 * through SelectStop and ZoomAt, so their results are clamped at once. The drag toggle only flips
 * orbitMode, which OnUpdate hands to the gesture routing.
 */
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// The button bar at the foot of the safe area: the eight stops, the drag mode, zoom and tilt, and the captions.
// Laid out 600 units wide across the safe area, origin at its top-left corner.
public partial class PineconeNaturalFreeCamera
{
    public const float BarWidth = 600f;
    public const string GestureHint = "1 finger: move / rotate · 2 fingers: zoom + twist";

    private static readonly Color BarFill = new(0.045f, 0.05f, 0.055f, 1f);

    private GuiStyle? barButton, barLabel;

    /// <summary>Interface pass: the button bar, always while enabled.</summary>
    protected override void OnGui()
    {
        var gui = World.Gui();
        barButton ??= new GuiStyle(gui.Skin.Button) { FontSize = 19 };
        barLabel ??= new GuiStyle(gui.Skin.Label) { FontSize = 17, Alignment = GuiAlignment.MiddleCenter };

        var safe = PlatformServices.Of(World).SafeArea;
        var safeGui = World.Input().Screen.SafeAreaGui;
        var u = safe.Width / BarWidth;
        // Written as a negation so that a NaN scale returns too, before the divisions below.
        if (!(u > 0f)) return;
        var barHeight = Footer(safe) / u;
        // For a safe area of 1080 × 1920, u is 1.8, Footer gives 441.6 pixels or about 245 units,
        // and y0 is about 821.
        var y0 = safe.Height / u - barHeight;

        var previous = gui.Matrix;
        gui.Matrix = Matrix4x4.CreateScale(u, u, 1f) * Matrix4x4.CreateTranslation(safeGui.X, safeGui.Y, 0f);
        try
        {
            DrawBar(gui, y0, barHeight);
        }
        finally
        {
            gui.Matrix = previous;
        }
    }

    private void DrawBar(GuiSystem gui, float y0, float barHeight)
    {
        var bar = new Rect(0, y0, BarWidth, barHeight);
        gui.FillRect(bar, BarFill);
        gui.Box(bar);

        // Four stops per row: index 5 lands in column 1, row 1, at x 155 and y0 + 47.
        for (var i = 0; i < Labels.Count; i++)
            if (gui.Button(new Rect(7 + 148 * (i % 4), y0 + 5 + 42 * (i / 4), 142, 38), Labels[i], barButton)) SelectStop(i);

        var row = y0 + 92;
        if (gui.Button(new Rect(7, row, 190, 40), orbitMode ? "Drag: ROTATE" : "Drag: MOVE", barButton)) orbitMode = !orbitMode;
        if (gui.Button(new Rect(203, row, 86, 40), "-", barButton)) ZoomAt(1.2f, viewport.Center);
        // 0.8333333 is 1 / 1.2, so one "+" undoes one "-" unless size met a limit.
        if (gui.Button(new Rect(295, row, 86, 40), "+", barButton)) ZoomAt(0.8333333f, viewport.Center);
        if (gui.Button(new Rect(387, row, 98, 40), "Tilt +", barButton))
        {
            pitch += 8f;
            ApplyPose();
        }
        if (gui.Button(new Rect(491, row, 102, 40), "Tilt -", barButton))
        {
            pitch -= 8f;
            ApplyPose();
        }

        gui.Label(new Rect(7, y0 + 137, 586, 27), GestureHint, barLabel);
        gui.Label(new Rect(7, y0 + 166, 586, 27), reviewLabel + " · " + size.ToString("F1", CultureInfo.InvariantCulture), barLabel);
    }
}
