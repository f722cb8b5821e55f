using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Gui;

namespace Pinecone.Engine.Tests.Gui;

public class GuiScrollViewTests
{
    // A window 200 × 100 at (50, 50) over eight rows of 50 units (content 400 high): the vertical bar takes 12 units.
    private static readonly Rect View = new(50, 50, 200, 100);
    private static readonly Rect Content = new(0, 0, 180, 400);

    private sealed class List
    {
        public Vector2 Scroll;
        public readonly List<int> Clicked = [];

        public void Draw(GuiSystem g)
        {
            Scroll = g.BeginScrollView(View, Scroll, Content);
            for (var i = 0; i < 8; i++)
                if (g.Button(new Rect(0, i * 50, 180, 40), "行" + i)) Clicked.Add(i);
            g.EndScrollView();
        }
    }

    private static (GuiRig Rig, List List) Make()
    {
        var rig = new GuiRig();
        var list = new List();
        rig.Draw = list.Draw;
        rig.Frame();
        return (rig, list);
    }

    [Fact]
    public void DraggingTheContentScrollsItAndTakesThePressFromTheButtonUnderneath()
    {
        var (rig, list) = Make();
        rig.Inject.MouseDownGui(100, 70);
        rig.Frame();
        rig.Inject.MoveMouseGui(100, 66); // below the drag threshold: nothing moves yet
        rig.Frame();
        Assert.Equal(Vector2.Zero, list.Scroll);
        rig.Inject.MoveMouseGui(100, 40);
        rig.Frame();
        Assert.Equal(new Vector2(0, 30), list.Scroll);
        rig.Inject.MouseUpGui(100, 40);
        rig.Frame();
        Assert.Empty(list.Clicked);
        Assert.Equal(new Vector2(0, 30), list.Scroll);

        // A plain click lands on the row under the pointer, in content units: y 70 − 50 + 30 = 50 is row 1.
        rig.Inject.ClickGui(100, 70);
        rig.Frame();
        Assert.Equal([1], list.Clicked);
    }

    [Fact]
    public void ContentIsClippedToTheWindowForDrawingAndInput()
    {
        var (rig, list) = Make();
        list.Scroll = new Vector2(0, 30);
        rig.Frame();

        var drawn = rig.Gui.DrawList.Texts.Select(t => t.SourceText).ToList();
        Assert.Equal(["行1", "行2"], drawn); // row 0's text has scrolled out above, rows 3 and later lie below
        var row2 = rig.Gui.DrawList.Rects.First(r => r.CanvasRect.Y == 50 + 100 - 30);
        Assert.Equal(new Rect(50, 50, 188, 100), row2.Clip);

        // Row 2 spans 120..160 on screen, but the window ends at 150.
        rig.Inject.ClickGui(100, 155);
        rig.Frame();
        Assert.Empty(list.Clicked);
        rig.Inject.ClickGui(100, 145);
        rig.Frame();
        Assert.Equal([2], list.Clicked);
    }

    [Fact]
    public void TheWheelScrollsThreeLinesPerNotchWithinTheContent()
    {
        var (rig, list) = Make();
        rig.Inject.MoveMouseGui(100, 100).Scroll(-1); // towards the user: content moves up
        rig.Frame();
        Assert.Equal(new Vector2(0, 3 * rig.Gui.ScrollWheelStep), list.Scroll); // seen by the repaint of the same frame
        Assert.Equal("行1", rig.Gui.DrawList.Texts.First().SourceText);

        rig.Inject.Scroll(-100);
        rig.Frame();
        Assert.Equal(new Vector2(0, 300), list.Scroll); // content 400 in a window 100 high

        rig.Inject.MoveMouseGui(400, 100).Scroll(5); // outside the window: ignored
        rig.Frame();
        Assert.Equal(new Vector2(0, 300), list.Scroll);
    }

    [Fact]
    public void TheInnerViewTakesTheWheelUntilItCannotMove()
    {
        var rig = new GuiRig();
        Vector2 outer = default, inner = default;
        rig.Draw = g =>
        {
            outer = g.BeginScrollView(new Rect(0, 0, 300, 300), outer, new Rect(0, 0, 280, 1000));
            inner = g.BeginScrollView(new Rect(10, 10, 200, 100), inner, new Rect(0, 0, 180, 150));
            g.EndScrollView();
            g.EndScrollView();
        };
        rig.Inject.MoveMouseGui(50, 50).Scroll(-1);
        rig.Frame();
        Assert.Equal((new Vector2(0, 0), new Vector2(0, 48)), (outer, inner));
        rig.Inject.Scroll(-1);
        rig.Frame();
        Assert.Equal((new Vector2(0, 0), new Vector2(0, 50)), (outer, inner)); // the inner one stops at its end (150 − 100)
        rig.Inject.Scroll(-1);
        rig.Frame();
        Assert.Equal((new Vector2(0, 48), new Vector2(0, 50)), (outer, inner)); // then the outer one moves
    }

    [Fact]
    public void DraggingTheBarThumbScrollsInProportion()
    {
        var (rig, list) = Make();
        // Bar: x 238..250, height 100; thumb 100 × 100 / 400 = 25 high, travel 75 for a scroll range of 300.
        rig.Inject.MouseDownGui(244, 60);
        rig.Frame();
        rig.Inject.MoveMouseGui(244, 60 + 25);
        rig.Frame();
        Assert.Equal(new Vector2(0, 100), list.Scroll);
        rig.Inject.MouseUpGui(244, 85);
        rig.Frame();
        Assert.Empty(list.Clicked);

        rig.Inject.ClickGui(244, 145); // below the thumb: one page down
        rig.Frame();
        Assert.Equal(new Vector2(0, 200), list.Scroll);
    }

    [Fact]
    public void ScrollPositionsAreClampedAndSmallContentHasNoBars()
    {
        var rig = new GuiRig();
        var scroll = new Vector2(-40, 999);
        rig.Draw = g =>
        {
            scroll = g.BeginScrollView(new Rect(0, 0, 200, 200), scroll, new Rect(0, 0, 150, 150));
            g.Label(new Rect(0, 0, 100, 20), "内容");
            g.EndScrollView();
        };
        rig.Frame();
        Assert.Equal(Vector2.Zero, scroll);
        Assert.Empty(rig.Gui.DrawList.Rects); // no bars, and the scroll view style draws nothing
        Assert.Equal(new Rect(2, 2, 32, rig.Gui.Skin.Font.LineHeight(16)), rig.Gui.DrawList.FindText("内容").Rect);
    }

    [Fact]
    public void AViewRectWithAnOriginKeepsContentAtThoseCoordinates()
    {
        // Content laid out in canvas coordinates: the view rect starts where the window does.
        var rig = new GuiRig();
        var scroll = Vector2.Zero;
        rig.Draw = g =>
        {
            scroll = g.BeginScrollView(new Rect(24, 128, 552, 200), scroll, new Rect(24, 128, 532, 600));
            g.Label(new Rect(32, 134, 512, 44), "建筑计划");
            g.EndScrollView();
        };
        rig.Frame();
        Assert.Equal(34, rig.Gui.DrawList.FindText("建筑计划").Rect.X); // 32 + the label's padding
        Assert.Equal(136, rig.Gui.DrawList.FindText("建筑计划").Rect.Y);
    }
}
