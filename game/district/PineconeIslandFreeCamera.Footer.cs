/*
 * Draws the review camera's footer and turns button presses into changes of the pose state. Each
 * GUI pass lays the panel over the strip that Layout cuts from the viewport, as both take its
 * height from Footer. Stop and zoom presses go through SelectStop and ZoomAt, which apply the pose
 * themselves, while tilt presses change pitch and then call ApplyPose.
 */
using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

// The footer panel on a 600-unit page over the safe area: the stops, the drag mode, zoom, tilt and two captions.
public partial class PineconeIslandFreeCamera
{
    public const string GestureHint = "1 finger: move / rotate · 2 fingers: zoom + twist";

    private GuiStyle? footerButton, footerLabel;

    /// <summary>GUI pass: the footer panel.</summary>
    protected override void OnGui()
    {
        var gui = World.Gui();
        footerButton ??= new GuiStyle(gui.Skin.Button) { FontSize = 19 };
        footerLabel ??= new GuiStyle(gui.Skin.Label) { FontSize = 17, Alignment = GuiAlignment.MiddleCenter };
        if (!PineconeSafeAreaPage.TryBegin(World, 600f, out var page)) return;
        using (page)
        {
            var f = page.Units(Footer(page.Safe));
            var d = page.Height - f;
            gui.Box(new Rect(0, d, 600, f));
            // Four stops a row: index 5 lands in column 1 of the second row, at x 155, y d + 47.
            for (var i = 0; i < Labels.Length; i++)
                if (gui.Button(new Rect(7 + 148 * (i % 4), d + 5 + 42 * (i / 4), 142, 38), Labels[i], footerButton)) SelectStop(i);
            var row = d + 92;
            if (gui.Button(new Rect(7, row, 190, 40), orbitMode ? "Drag: ROTATE" : "Drag: MOVE", footerButton)) orbitMode = !orbitMode;
            // Size is a half-height, so 1.2 shows more ground; + uses the reciprocal and undoes
            // this unless a size limit clamps.
            if (gui.Button(new Rect(203, row, 86, 40), "-", footerButton)) ZoomAt(1.2f, viewport.Center);
            if (gui.Button(new Rect(295, row, 86, 40), "+", footerButton)) ZoomAt(0.8333333f, viewport.Center);
            if (gui.Button(new Rect(387, row, 98, 40), "Tilt +", footerButton))
            {
                // ApplyPose clamps pitch to 25..88, so a press at 84 stops at 88.
                pitch += 8f;
                ApplyPose();
            }
            if (gui.Button(new Rect(491, row, 102, 40), "Tilt -", footerButton))
            {
                pitch -= 8f;
                ApplyPose();
            }
            gui.Label(new Rect(7, d + 137, 586, 27), GestureHint, footerLabel);
            gui.Label(new Rect(7, d + 166, 586, 27), reviewLabel + " · " + size.ToString("F1", CultureInfo.InvariantCulture), footerLabel);
        }
    }
}
