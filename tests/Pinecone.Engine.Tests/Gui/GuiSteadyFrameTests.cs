/*
 * Guards the GUI's steady state: once a screen has settled, drawing it again must allocate no
 * managed memory. The tests run the code first so that caches and lists reach their size, then
 * compare GC.GetAllocatedBytesForCurrentThread() before and after a repeat. The other checks
 * confirm that the reuse does not change the results.
 */
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Gui;

public class GuiSteadyFrameTests
{
    private const string Multiline = "共 8 栋 · 合计 45,600 果币\n确认后一起建造，保留房租和狗粮。";
    private const string Wrapped = "A long sentence that wraps over several lines of the label because the label is narrow.";

    /// <summary>
    /// Keeps the scroll position between handler calls, so each pass starts from the value the last
    /// one returned.
    /// </summary>
    private sealed class Vector2Box
    {
        public System.Numerics.Vector2 Value;
    }

    [Fact]
    public void ASteadyPassOfLabelsLinesAScrollViewAndButtonsAllocatesNothing()
    {
        var rig = new GuiRig();
        var scroll = new Vector2Box();
        GuiStyle? wrap = null;
        rig.Draw = g =>
        {
            // Created on the first call only, since a new style per call would itself count as an
            // allocation.
            wrap ??= new GuiStyle(g.Skin.Label) { WordWrap = true };
            g.Box(new Rect(10, 10, 400, 500), null);
            g.Label(new Rect(20, 20, 380, 40), "已满足以下建筑的建设条件");
            scroll.Value = g.BeginScrollView(new Rect(20, 70, 380, 120), scroll.Value, new Rect(0, 0, 360, 400));
            for (var i = 0; i < 6; i++) g.Label(new Rect(0, 66 * i, 360, 62), Multiline);
            g.EndScrollView();
            g.Label(new Rect(20, 200, 160, 200), Wrapped, wrap);
            g.Button(new Rect(20, 420, 380, 54), "确认");
        };
        // Warm-up frames let one-time allocations happen before the measurement starts.
        for (var i = 0; i < 5; i++) rig.Frame();
        // Shows that splitting and wrapping really take place, so the zero below is not the result
        // of drawing nothing.
        Assert.Contains(rig.Gui.DrawList.Texts, t => t.Text == "确认后一起建造，保留房租和狗粮。");
        Assert.True(rig.Gui.DrawList.TextsOf(Wrapped).Count() > 2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) rig.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LineTextsAreKeptWhileTheirTextIsDrawnAndFollowANewText()
    {
        var rig = new GuiRig();
        var text = Multiline;
        rig.Draw = g => g.Label(new Rect(0, 0, 400, 100), text);
        rig.Frame();
        // Copied out now because the next frame refills the draw list. The strings themselves are
        // then compared by reference.
        var first = rig.Gui.DrawList.TextsOf(text).Select(t => t.Text).ToArray();
        rig.Frame();
        var again = rig.Gui.DrawList.TextsOf(text).Select(t => t.Text).ToArray();
        Assert.Equal(["共 8 栋 · 合计 45,600 果币", "确认后一起建造，保留房租和狗粮。"], first);
        Assert.All(first.Zip(again), p => Assert.Same(p.First, p.Second));

        text = "共 9 栋 · 合计 51,000 果币\n确认后一起建造，保留房租和狗粮。";
        rig.Frame();
        Assert.Equal(["共 9 栋 · 合计 51,000 果币", "确认后一起建造，保留房租和狗粮。"], rig.Gui.DrawList.TextsOf(text).Select(t => t.Text));
    }

    [Theory]
    [InlineData(0f, 0f, 200f, 80f, 1)]
    [InlineData(6f, 1f, 200f, 80f, 9)]
    [InlineData(6f, 2f, 10f, 8f, 4)] // edges shrunk to fit: no middle row or column
    public void NineSlicePiecesIntoAListMatchTheListMadeForThem(float border, float scale, float width, float height, int count)
    {
        var edges = GuiEdges.All(border);
        var uv = new Rect(0.25f, 0, 0.5f, 1);
        var made = GuiNineSlice.Pieces(32, 32, uv, edges, scale, width, height);
        // The dummy first entry shows that this overload appends and leaves existing entries
        // alone.
        var into = new List<(Rect Source, Rect Destination)> { (default, default) };
        GuiNineSlice.Pieces(32, 32, uv, edges, scale, width, height, into);
        Assert.Equal(made, into.Skip(1));
        Assert.Equal(count, made.Count);

        // Clear keeps the list's capacity, so the second fill has no need to grow it.
        into.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        GuiNineSlice.Pieces(32, 32, uv, edges, scale, width, height, into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
