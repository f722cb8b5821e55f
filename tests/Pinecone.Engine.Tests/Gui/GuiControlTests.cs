/*
 * Checks which events, return values and draw commands the immediate-mode GUI produces, with no
 * window open. Apart from the component test, which steps its own World, the tests go through a
 * GuiRig: input is queued on rig.Inject, then rig.Frame() steps the world and calls rig.Draw once
 * per GUI event. Since Draw runs several times in a frame, variables captured by the lambda carry
 * state from one event to the next, and counters add up over the whole pass. Afterwards
 * rig.Gui.DrawList holds what that frame painted. Input has to be queued before the frame that is
 * meant to see it.
 */
using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests.Gui;

public class GuiControlTests
{
    /// <summary>
    /// Spans x 100 to 220 and y 100 to 140, which decides whether the pointer positions used below
    /// hit or miss.
    /// </summary>
    private static readonly Rect ButtonRect = new(100, 100, 120, 40);

    /// <summary>
    /// A move with no button held adds no event, while the move between press and release becomes
    /// MouseDrag. PressKey yields KeyDown and KeyUp, but Type yields a KeyDown alone, so the last
    /// KeyDown in the expected list belongs to the typed character.
    /// </summary>
    [Fact]
    public void ThePassIsLayoutThenOneCallPerInputEventThenRepaint()
    {
        var rig = new GuiRig();
        var seen = new List<GuiEventType>();
        rig.Draw = g => seen.Add(g.CurrentEvent.Type);
        rig.Inject.MoveMouseGui(5, 5).MouseDownGui(10, 10).MoveMouseGui(20, 10).MouseUpGui(20, 10).Scroll(-1).PressKey(Key.A).Type("松");
        rig.Frame();

        GuiEventType[] expected = [GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.MouseDrag, GuiEventType.MouseUp, GuiEventType.ScrollWheel,
            GuiEventType.KeyDown, GuiEventType.KeyUp, GuiEventType.KeyDown, GuiEventType.Repaint];
        Assert.Equal(expected, seen);
        Assert.Equal(expected, rig.Gui.LastPassEvents);

        seen.Clear();
        rig.Frame();
        Assert.Equal([GuiEventType.Layout, GuiEventType.Repaint], seen); // no input: two calls
    }

    /// <summary>
    /// A drag's delta is the distance moved, (13 − 10, 24 − 20) = (3, 4). The wheel's delta has the
    /// opposite sign to the injected notch and counts three per notch, so −1 becomes 3. Typed text
    /// arrives as a KeyDown with Key.None and a character code, 65 for A. Shift's own KeyDown
    /// already carries the modifier, and its KeyUp no longer does.
    /// </summary>
    [Fact]
    public void EventsCarryPositionsDeltasKeysAndCharacters()
    {
        var rig = new GuiRig();
        var log = new List<string>();
        rig.Draw = g =>
        {
            var e = g.CurrentEvent;
            // Layout and Repaint frame every pass whatever the input, so they are left out to keep
            // the log to injected events.
            if (e.Type is GuiEventType.Layout or GuiEventType.Repaint) return;
            log.Add($"{e.Type} {e.MousePosition.X},{e.MousePosition.Y} d={e.Delta.X},{e.Delta.Y} {e.Key} {e.Character} {e.Modifiers}");
        };
        rig.Inject.MouseDownGui(10, 20).MoveMouseGui(13, 24).MouseUpGui(13, 24).Scroll(-1).KeyDown(Key.LeftShift).Type("A").KeyUp(Key.LeftShift);
        rig.Frame();

        Assert.Equal(
        [
            "MouseDown 10,20 d=0,0 None 0 None",
            "MouseDrag 13,24 d=3,4 None 0 None",
            "MouseUp 13,24 d=0,0 None 0 None",
            "ScrollWheel 13,24 d=0,3 None 0 None",
            "KeyDown 13,24 d=0,0 LeftShift 0 Shift",
            "KeyDown 13,24 d=0,0 None 65 Shift",
            "KeyUp 13,24 d=0,0 LeftShift 0 None",
        ], log);
    }

    [Theory]
    [InlineData(150, 120, 1)]  // released inside
    [InlineData(300, 120, 0)]  // released outside
    public void ButtonFiresOnReleaseInsideAfterAPressInside(float upX, float upY, int expected)
    {
        var rig = new GuiRig();
        // One delegate serves all the frames. Count installs it as rig.Draw, runs a single frame
        // and returns how many of that frame's events made the button return true.
        Func<GuiSystem, bool> button = g => g.Button(ButtonRect, "确认");

        rig.Inject.MouseDownGui(110, 110);
        Assert.Equal(0, rig.Count(button)); // pressed, not yet released
        // A nonzero HotControl means that a control has captured the mouse, and the capture
        // outlives the frame of the press.
        Assert.NotEqual(0, rig.Gui.HotControl);

        rig.Inject.MoveMouseGui(300, 300);
        Assert.Equal(0, rig.Count(button)); // dragged off: still held by the button

        // The pointer has been outside since the last step, so the first case also shows that
        // leaving the button and coming back before the release still counts as a click.
        rig.Inject.MoveMouseGui(upX, upY).MouseUpGui(upX, upY);
        Assert.Equal(expected, rig.Count(button));
        Assert.Equal(0, rig.Gui.HotControl);
    }

    [Fact]
    public void ButtonIgnoresAPressThatBeganElsewhereAndOtherButtons()
    {
        var rig = new GuiRig();
        Func<GuiSystem, bool> button = g => g.Button(ButtonRect, "确认");
        // The release lands on the button, but the press at (10, 10) did not, so the button never
        // captured the mouse.
        rig.Inject.MouseDownGui(10, 10).MoveMouseGui(150, 120).MouseUpGui(150, 120);
        Assert.Equal(0, rig.Count(button));
        // MouseDown takes a screen position rather than GUI pixels, hence the conversion through
        // Screen.FromGui.
        rig.Inject.MouseDown(MouseButton.Right, rig.Input.Screen.FromGui(new Vector2(150, 120))).MouseUp(MouseButton.Right);
        Assert.Equal(0, rig.Count(button));
        rig.Inject.ClickGui(150, 120);
        Assert.Equal(1, rig.Count(button)); // a click within one frame
    }

    /// <summary>
    /// Both buttons share one rectangle, so only the drawing order can decide between them. Press
    /// and release fall in the same frame, and a and b sum the results over all of its events.
    /// </summary>
    [Fact]
    public void FirstControlDrawnTakesThePressAndLaterOnesSeeAUsedEvent()
    {
        var rig = new GuiRig();
        var (a, b) = (0, 0);
        rig.Draw = g =>
        {
            if (g.Button(ButtonRect, "A")) a++;
            if (g.Button(ButtonRect, "B")) b++;
        };
        rig.Inject.ClickGui(150, 120);
        rig.Frame();
        Assert.Equal((1, 0), (a, b));
    }

    /// <summary>
    /// Enabled is switched off for the first button and back on before the second, so it applies to
    /// the controls drawn after it is set. Each button gets its own click in its own frame, and
    /// HotControl must end at 0 because the disabled one may not capture the mouse.
    /// </summary>
    [Fact]
    public void DisabledButtonIsGreyedAndTakesNoInputWhileTheNextOneWorks()
    {
        var rig = new GuiRig();
        var other = new Rect(300, 100, 100, 40);
        var (a, b) = (0, 0);
        rig.Draw = g =>
        {
            g.Enabled = false;
            if (g.Button(ButtonRect, "正在处理…")) a++;
            g.Enabled = true;
            if (g.Button(other, "关闭")) b++;
        };
        rig.Inject.ClickGui(150, 120);
        rig.Frame();
        rig.Inject.ClickGui(350, 120);
        rig.Frame();
        Assert.Equal((0, 1), (a, b));
        Assert.Equal(0, rig.Gui.HotControl);

        var disabledText = rig.Gui.DrawList.FindText("正在处理…");
        var enabledText = rig.Gui.DrawList.FindText("关闭");
        // Disabling halves the alpha of both text and background. The enabled label gives the
        // reference for the text, so the check does not depend on the skin's own text alpha.
        Assert.Equal(enabledText.Color.A / 2, disabledText.Color.A, 3);
        // A control's background and text share a ControlId, which is how the rectangle belonging
        // to this label is found.
        var disabledBackground = rig.Gui.DrawList.Rects.First(r => r.ControlId == disabledText.ControlId);
        Assert.Equal(0.5f, disabledBackground.Color.A, 3);
    }

    [Fact]
    public void HotControlIsReleasedWhenThePressedControlDisappears()
    {
        var rig = new GuiRig();
        var show = true;
        rig.Draw = g => { if (show) g.Button(ButtonRect, "x"); };
        rig.Inject.MouseDownGui(150, 120);
        rig.Frame();
        Assert.NotEqual(0, rig.Gui.HotControl);
        // The release now comes in a frame that draws no button, so no control is there to let go
        // of the capture. The GUI itself has to clear it, or the old id would stay hot.
        show = false;
        rig.Inject.MouseUpGui(150, 120);
        rig.Frame();
        Assert.Equal(0, rig.Gui.HotControl);
    }

    [Fact]
    public void ToggleFlipsOnClickAndDrawsItsOnState()
    {
        var rig = new GuiRig();
        var on = false;
        var rect = new Rect(50, 50, 200, 30);
        // The result is stored on each call and passed back in on the next, so a flip on MouseUp
        // is already visible to the Repaint of the same frame.
        rig.Draw = g => on = g.Toggle(rect, on, "海浪声音");
        rig.Frame();
        var offBackground = rig.Gui.DrawList.Rects.Single().Texture;

        rig.Inject.ClickGui(60, 60);
        rig.Frame();
        Assert.True(on);
        // The hover variant is expected because the pointer still rests at (60, 60), inside the
        // row, when the frame is painted.
        Assert.Same(rig.Gui.Skin.Toggle.OnHover.Background, rig.Gui.DrawList.Rects.Single().Texture);
        Assert.NotSame(offBackground, rig.Gui.DrawList.Rects.Single().Texture);
        Assert.Equal(16, rig.Gui.DrawList.Rects.Single().Rect.Width); // the check box, not the whole row

        rig.Inject.MouseDownGui(60, 60).MoveMouseGui(400, 400).MouseUpGui(400, 400);
        rig.Frame();
        Assert.True(on); // released outside: unchanged
        // x 240 is far to the right of the 16-unit check box but inside the row, which ends at
        // 250, so the whole row is clickable.
        rig.Inject.ClickGui(240, 70);
        rig.Frame();
        Assert.False(on);
    }

    [Fact]
    public void RepeatButtonActsOnThePressAndOncePerFrameWhileHeldOverIt()
    {
        var rig = new GuiRig();
        Func<GuiSystem, bool> repeat = g => g.RepeatButton(ButtonRect, "放大");
        rig.Inject.MouseDownGui(150, 120);
        // The press frame has both a MouseDown and a Repaint, yet the count is 1, so the button
        // may report only once in it. The next two frames carry no input and still count 1 each,
        // because the button is held.
        Assert.Equal(1, rig.Count(repeat));
        Assert.Equal(1, rig.Count(repeat));
        Assert.Equal(1, rig.Count(repeat));
        rig.Inject.MoveMouseGui(500, 500);
        Assert.Equal(0, rig.Count(repeat)); // held outside
        rig.Inject.MouseUpGui(500, 500);
        Assert.Equal(0, rig.Count(repeat));
        Assert.Equal(0, rig.Count(repeat));
    }

    [Fact]
    public void TextFieldTakesFocusOnPressAndTypesWithinItsLengthLimit()
    {
        var rig = new GuiRig();
        var text = "12";
        var field = new Rect(34, 192, 300, 40);
        rig.Draw = g => text = g.TextField(field, text, 9);

        rig.Inject.Type("345");
        rig.Frame();
        Assert.Equal("12", text); // no focus yet

        // The click lands to the right of the short text, which puts the caret after "12". Seven
        // of the ten typed characters then fit into the limit of nine.
        rig.Inject.ClickGui(320, 210).Type("3456789abc");
        rig.Frame();
        Assert.Equal("123456789", text); // nine at most; the rest is dropped

        // Step by step: Backspace leaves "12345678", Home and Delete leave "2345678", "x" goes in
        // front, and End with "y" appends. The newline leaves no trace in the text.
        rig.Inject.PressKey(Key.Backspace).PressKey(Key.Home).PressKey(Key.Delete).Type("x").PressKey(Key.End).Type("y\n");
        rig.Frame();
        Assert.Equal("x2345678y", text);

        rig.Inject.ClickGui(700, 500).Type("z");
        rig.Frame();
        Assert.Equal("x2345678y", text); // a press elsewhere gave the keyboard up
        Assert.Equal(0, rig.Gui.KeyboardControl);

        // The field has no focus here, so the limit applies to the text passed in and not just to
        // typing.
        text = "0123456789ABC";
        rig.Frame();
        Assert.Equal("012345678", text); // a longer text is cut to the limit
    }

    /// <summary>
    /// The limit of 3 counts UTF-16 units: each Chinese character takes one and the emoji takes
    /// two. A character that does not fit is skipped whole, and the typing after it still goes in,
    /// which is why 镇 is accepted after the rejected emoji.
    /// </summary>
    [Fact]
    public void TextFieldKeepsSurrogatePairsWholeAndChineseCounts()
    {
        var rig = new GuiRig();
        var text = "";
        rig.Draw = g => text = g.TextField(new Rect(0, 0, 300, 40), text, 3);
        rig.Inject.ClickGui(10, 10).Type("松果");
        rig.Frame();
        rig.Inject.Type("😀镇");
        rig.Frame();
        Assert.Equal("松果镇", text); // the emoji needs two units, only one was left
        rig.Inject.PressKey(Key.Backspace).PressKey(Key.Backspace).Type("😀");
        rig.Frame();
        Assert.Equal("松😀", text);
        // One Backspace has to remove both halves of the surrogate pair, as half of it would be
        // invalid text.
        rig.Inject.PressKey(Key.Backspace);
        rig.Frame();
        Assert.Equal("松", text);

        Assert.Contains(rig.Gui.DrawList.Rects, r => r.ControlId == rig.Gui.KeyboardControl && r.Texture == null); // the caret
    }

    [Fact]
    public void DropKeyboardFocusStopsTyping()
    {
        var rig = new GuiRig();
        var text = "";
        rig.Draw = g => text = g.TextField(new Rect(0, 0, 300, 40), text);
        rig.Inject.ClickGui(10, 10).Type("ab");
        rig.Frame();
        // Focus is dropped between frames, so the typing queued next finds no field to receive it.
        rig.Gui.DropKeyboardFocus();
        rig.Inject.Type("cd");
        rig.Frame();
        Assert.Equal("ab", text);
    }

    [Fact]
    public void GuiMatrixScalesRectanglesAndInput()
    {
        var rig = new GuiRig(1200, 2000);
        var clicks = 0;
        rig.Draw = g =>
        {
            // A 600-unit canvas on a 1200-pixel screen, 100 pixels down.
            g.Matrix = Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(0, 100, 0);
            if (g.Button(new Rect(110, 50, 380, 58), "继续学习")) clicks++;
        };
        rig.Frame();
        // Rect is in screen pixels: x 110 × 2 = 220, y 50 × 2 + 100 = 200, size 760 × 116.
        // CanvasRect keeps the numbers given to Button.
        var background = rig.Gui.DrawList.Rects.Single();
        Assert.Equal(new Rect(220, 200, 760, 116), background.Rect);
        Assert.Equal(new Rect(110, 50, 380, 58), background.CanvasRect);
        var label = rig.Gui.DrawList.FindText("继续学习");
        Assert.Equal(2 * rig.Gui.Skin.Button.ResolvedFontSize, label.PixelFontSize);

        // Taken back through the matrix, this click is at canvas (75, 10), left of and above the
        // button.
        rig.Inject.ClickGui(150, 120); // inside the canvas rectangle's numbers, outside the scaled button
        rig.Frame();
        Assert.Equal(0, clicks);
        // This is canvas (450, 100), inside x 110 to 490 and y 50 to 108.
        rig.Inject.ClickGui(900, 300);
        rig.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragDeltasArriveInCanvasUnitsAndTheMatrixIsResetEachEvent()
    {
        var rig = new GuiRig();
        var deltas = new List<Vector2>();
        var matrices = new List<Matrix4x4>();
        rig.Draw = g =>
        {
            // Read before the handler sets its own matrix, so a scale left over from the previous
            // event would show up here.
            matrices.Add(g.Matrix);
            g.Matrix = Matrix4x4.CreateScale(2.5f, 2.5f, 1);
            // The pointer moves by (50, −25) pixels, which at scale 2.5 is (20, −10) canvas units.
            // Rounding to three decimals removes float error before the exact comparison.
            if (g.CurrentEvent.Type == GuiEventType.MouseDrag) deltas.Add(Vector2.Round(g.CurrentEvent.Delta * 1000) / 1000);
        };
        rig.Inject.MouseDownGui(100, 100).MoveMouseGui(150, 75);
        rig.Frame();
        Assert.Equal([new Vector2(20, -10)], deltas);
        Assert.All(matrices, m => Assert.Equal(Matrix4x4.Identity, m));
    }

    /// <summary>
    /// A quarter turn maps (x, y) to (−y, x), and the translation then adds 100 to both. The corner
    /// (0, −0.75) therefore lands at x 100.75, which is Origin, while Rect is the upright box
    /// around the turned line, x 99.25 to 100.75 and y 100 to 140. PixelSize keeps the length from
    /// before the turn.
    /// </summary>
    [Fact]
    public void RotatedMatrixRecordsTheTurn()
    {
        var rig = new GuiRig();
        rig.Draw = g =>
        {
            g.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(100, 100, 0);
            g.DrawTexture(new Rect(0, -0.75f, 40, 1.5f), g.WhiteTexture);
        };
        rig.Frame();
        var line = rig.Gui.DrawList.Rects.Single();
        Assert.Equal(90, line.Rotation, 3);
        Assert.Equal(40, line.PixelSize.X, 3);
        Assert.Equal(100.75f, line.Origin.X, 3);
        Assert.Equal(new Rect(99.25f, 100, 1.5f, 40), new Rect(MathF.Round(line.Rect.X, 3), MathF.Round(line.Rect.Y, 3), MathF.Round(line.Rect.Width, 3), MathF.Round(line.Rect.Height, 3)));
    }

    [Fact]
    public void ColoursTintBackgroundAndTextSeparately()
    {
        var rig = new GuiRig();
        rig.Draw = g =>
        {
            g.Color = new Color(1, 1, 1, 0.5f);
            g.BackgroundColor = new Color(1, 0, 0, 1);
            g.ContentColor = new Color(0, 1, 0, 1);
            g.Box(new Rect(0, 0, 100, 50), "盒");
            // Only Color is reset. The red background and green content tints stay set, so a white
            // result shows that DrawTexture ignores both.
            g.Color = Color.White;
            g.DrawTexture(new Rect(0, 0, 10, 10), g.WhiteTexture);
        };
        rig.Frame();
        var box = rig.Gui.DrawList.Rects.First();
        var text = rig.Gui.DrawList.FindText("盒");
        var tex = rig.Gui.DrawList.Rects.Last();
        var boxState = rig.Gui.Skin.Box.Normal;
        // Color multiplies with the tint for each part, so its alpha of 0.5 reaches the background
        // as well as the text.
        Assert.Equal(new Color(1, 0, 0, 0.5f), box.Color);
        Assert.Equal(new Color(0, boxState.TextColor.G, 0, 0.5f), text.Color);
        Assert.Equal(new Color(1, 1, 1, 1), tex.Color); // textures take the GUI colour only
    }

    [Fact]
    public void TextIsAlignedAndWrappedInsideThePaddedRectangle()
    {
        var rig = new GuiRig();
        var font = rig.Gui.Skin.Font;
        var centred = new GuiStyle(rig.Gui.Skin.Label) { FontSize = 20, Alignment = GuiAlignment.MiddleCenter, Padding = GuiEdges.All(0) };
        // The left padding of 6 leaves 60 of the 66 units, room for three 20-unit characters, so
        // seven characters break into 3, 3 and 1. The top padding of 4 puts the first line at 200
        // + 4 = 204.
        var wrapped = new GuiStyle(centred) { Alignment = GuiAlignment.UpperLeft, WordWrap = true, Padding = new GuiEdges(6, 0, 4, 0) };
        rig.Draw = g =>
        {
            g.Label(new Rect(0, 0, 200, 100), "松果", centred);
            g.Label(new Rect(0, 200, 66, 300), "学一门语言建城", wrapped);
        };
        rig.Frame();
        var middle = rig.Gui.DrawList.FindText("松果");
        // Two 20-unit characters are 40 wide, so centring gives x = (200 − 40) / 2 = 80.
        Assert.Equal(new Rect(80, 40, 40, font.LineHeight(20)), middle.Rect);
        var lines = rig.Gui.DrawList.TextsOf("学一门语言建城").ToList();
        Assert.Equal(["学一门", "语言建", "城"], lines.Select(l => l.Text));
        Assert.Equal([204f, 224f, 244f], lines.Select(l => l.Rect.Y));
        Assert.All(lines, l => Assert.Equal(6, l.Rect.X));
        Assert.Equal(3 * 20 + 4, wrapped.CalcHeight("学一门语言建城", 66));
    }

    /// <summary>
    /// The picture is twice as wide as it is high and the target is square. ScaleToFit shrinks it
    /// to 100 × 50 and centres it at y 25. ScaleAndCrop fills the square and shows the middle half,
    /// u 0.25 to 0.75. The default mode stretches the full picture.
    /// </summary>
    [Fact]
    public void DrawTextureFitsAndCropsKeepingProportions()
    {
        var rig = new GuiRig();
        var picture = new Texture2D(200, 100);
        rig.Draw = g =>
        {
            g.DrawTexture(new Rect(0, 0, 100, 100), picture, GuiScaleMode.ScaleToFit, alphaBlend: false);
            g.DrawTexture(new Rect(0, 0, 100, 100), picture, GuiScaleMode.ScaleAndCrop);
            g.DrawTexture(new Rect(0, 0, 100, 100), picture);
        };
        rig.Frame();
        var (fit, crop, stretch) = (rig.Gui.DrawList.Commands[0], rig.Gui.DrawList.Commands[1], rig.Gui.DrawList.Commands[2]);
        Assert.Equal(new Rect(0, 25, 100, 50), fit.Rect);
        Assert.False(fit.AlphaBlend);
        Assert.Equal(new Rect(0, 0, 100, 100), crop.Rect);
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), crop.Uv);
        Assert.Equal(new Rect(0, 0, 1, 1), stretch.Uv);
    }

    [Fact]
    public void GroupsOffsetAndClipTheirContent()
    {
        var rig = new GuiRig();
        var pressed = 0;
        rig.Draw = g =>
        {
            // The group moves the button to x 110 to 210, y 110 to 130, and cuts it off at x 150.
            // The draw command keeps the full rectangle and carries the cut separately as Clip.
            g.BeginGroup(new Rect(100, 100, 50, 50));
            if (g.Button(new Rect(10, 10, 100, 20), "宽按钮")) pressed++;
            g.EndGroup();
        };
        rig.Inject.ClickGui(180, 115); // on the button's rectangle but outside the group
        rig.Frame();
        Assert.Equal(0, pressed);
        rig.Inject.ClickGui(120, 115);
        rig.Frame();
        Assert.Equal(1, pressed);
        var background = rig.Gui.DrawList.Rects.Single();
        Assert.Equal(new Rect(110, 110, 100, 20), background.Rect);
        Assert.Equal(new Rect(100, 100, 50, 50), background.Clip);
    }

    [Fact]
    public void UnbalancedGroupsAreResetAndWarnedOncePerFrame()
    {
        using var log = Log.Capture();
        var rig = new GuiRig();
        // The handler runs for Layout and for Repaint, so the group is left open twice in this
        // frame, yet a single warning is expected.
        rig.Draw = g => g.BeginGroup(new Rect(10, 10, 10, 10));
        rig.Frame();
        Assert.Single(log.Lines, l => l.StartsWith("GUI unbalanced", StringComparison.Ordinal));
        var seen = Vector2.Zero;
        // An offset left over from the open group would turn zero into (10, 10).
        rig.Draw = g => seen = g.ToGuiPixels(Vector2.Zero);
        rig.Frame();
        Assert.Equal(Vector2.Zero, seen);
    }

    /// <summary>
    /// The small rectangle is drawn first in code but must be painted last, so plain call order
    /// cannot satisfy the check.
    /// </summary>
    [Fact]
    public void DepthOrdersPaintingHigherFirst()
    {
        var rig = new GuiRig();
        rig.Draw = g =>
        {
            g.Depth = 0;
            g.FillRect(new Rect(0, 0, 10, 10), Color.Black);
            g.Depth = 5;
            g.FillRect(new Rect(0, 0, 20, 20), Color.Grey);
        };
        rig.Frame();
        var order = rig.Gui.DrawList.InPaintOrder();
        Assert.Equal([20f, 10f], order.Select(c => c.Rect.Width));
    }

    /// <summary>
    /// Records the event type of each OnGui call and counts the presses of its one button, so that
    /// a test can compare both with the injected input.
    /// </summary>
    private sealed class Panel : Component
    {
        public int Presses;
        public readonly List<GuiEventType> Events = [];

        protected override void OnGui()
        {
            var gui = World.Gui();
            Events.Add(gui.CurrentEvent.Type);
            if (gui.Button(new Rect(10, 10, 100, 40), "回窝休息")) Presses++;
        }
    }

    [Fact]
    public void ComponentsGetOnGuiOncePerEventAndTheirButtonsWork()
    {
        var world = new World();
        var panel = world.CreateObject("panel").AddComponent<Panel>();
        // Nothing has asked for world.Gui() before this step, and the panel does so only from
        // inside OnGui, where it sees an Ignore event instead of a real pass.
        world.Step(0.016f); // first frame: OnGui once without a driver
        Assert.Equal([GuiEventType.Ignore], panel.Events);

        var gui = world.Gui();
        panel.Events.Clear();
        world.Input().Injector.ClickGui(20, 20);
        world.Step(0.016f);
        Assert.Equal([GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.MouseUp, GuiEventType.Repaint], panel.Events);
        Assert.Equal(1, panel.Presses);
        Assert.True(gui.DrawList.HasText("回窝休息"));
    }

    [Fact]
    public void OutsideTheGuiPassControlsDoNothing()
    {
        // No frame is run in this test, so the controls are called with no pass under way: Button
        // returns false and Label records no draw command.
        var rig = new GuiRig();
        Assert.Equal(GuiEventType.Ignore, rig.Gui.CurrentEvent.Type);
        Assert.False(rig.Gui.Button(ButtonRect, "x"));
        rig.Gui.Label(ButtonRect, "y");
        Assert.Equal(0, rig.Gui.DrawList.Count);
        Assert.Same(rig.Gui, rig.World.Gui());
        Assert.Same(rig.Gui, rig.World.GuiDriver);
    }
}
