using Pinecone.Engine.Gui;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Tests.Gui;

public class TextLayoutTests
{
    // Built-in font at size 10: ideographs 10 wide, lower-case Latin 5.2, space 2.5, line height 10.
    private static readonly Font Fixed = Font.CreateBuiltIn();

    private static string[] Lines(string text, float width) =>
        TextLayout.BreakLines(text, Fixed, 10, wrap: true, maxWidth: width).Select(l => text.Substring(l.Start, l.Length)).ToArray();

    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        // Chinese breaks between any two ideographs.
        { "松果小镇欢迎你", 35, ["松果小", "镇欢迎", "你"] },
        // Closing punctuation never starts a line: the character before it moves down with it.
        { "你好，世界", 25, ["你", "好，", "世界"] },
        // Opening punctuation never ends a line.
        { "我的《小镇", 35, ["我的", "《小镇"] },
        // Latin breaks at spaces; the spaces at the break take no width.
        { "aaaa bbbb cccc", 50, ["aaaa bbbb", "cccc"] },
        // A word longer than the line is cut between characters.
        { "aaaaaaaaaaaa", 27, ["aaaaa", "aaaaa", "aa"] },
        // Mixed: Latin words stay whole, ideographs break anywhere.
        { "Pinecone松果小镇", 55, ["Pinecone松", "果小镇"] },
        // Explicit line breaks always break, empty lines included.
        { "ab\n\ncd", 100, ["ab", "", "cd"] },
        // Fits: one line.
        { "小镇", 20, ["小镇"] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrappingBreaksWhereReadersExpect(string text, float width, string[] expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void WrappedLinesNeverExceedTheWidthUnlessOneCharacterAlreadyDoes()
    {
        const string text = "学一门语言，建一座城 The town currently has nothing and needs you to learn.";
        foreach (var width in new[] { 12f, 31f, 57f, 100f, 203f })
            foreach (var line in TextLayout.BreakLines(text, Fixed, 10, true, width))
                Assert.True(line.Width <= width + 1e-3f || line.Length <= 2, $"line of width {line.Width} in {width}");
        // Without wrapping the paragraph is one line.
        Assert.Single(TextLayout.BreakLines(text, Fixed, 10));
    }

    [Fact]
    public void StyleMeasurementIncludesPaddingAndWrapsOnlyWhenTheStyleDoes()
    {
        var skin = new GuiSkin(Fixed);
        var body = new GuiStyle(skin.Label) { FontSize = 20, Padding = new GuiEdges(4, 6, 1, 3), WordWrap = true };
        Assert.Equal(new System.Numerics.Vector2(4 * 20 + 10, 20 + 4), body.CalcSize("松果小镇"));
        Assert.Equal(2 * 20 + 4, body.CalcHeight("松果小镇", 60 + 10));  // three per line, two lines
        Assert.Equal(3 * 20 + 4, body.CalcHeight("松果\n小镇\n好", 1000));
        var noWrap = new GuiStyle(body) { WordWrap = false };
        Assert.Equal(20 + 4, noWrap.CalcHeight("松果小镇", 60 + 10));
        Assert.Equal(20 + 4, body.CalcHeight("", 100)); // an empty text still takes a line
    }

    [Fact]
    public void GlyphPositionsMatchTheMeasuredWidth()
    {
        var font = Font.FromBytes(new TestFace().Add("AV", 600).Add("x", 400).Kern('A', 'V', -80).ToFile());
        var glyphs = new List<(int Codepoint, float X)>();
        var line = TextLayout.BreakLines("AVx", font, 10)[0];
        TextLayout.GlyphPositions("AVx", line, font, 10, glyphs);
        Assert.Equal([('A', 0f), ('V', 5.2f), ('x', 11.2f)], glyphs.Select(g => (g.Codepoint, MathF.Round(g.X, 3))).ToArray());
        Assert.Equal(11.2f + 4f, line.Width, 3);
    }

    [Fact]
    public void AtlasPlanGrowsOnlyWithNewCharactersAndSizes()
    {
        var font = Font.FromBytes(new TestFace().Add("松果ab", 800).ToFile());
        var plan = new GlyphAtlasPlan();

        Assert.True(plan.Require(font, 18, "ab松"));
        var first = Assert.Single(plan.TakeDirty());
        Assert.Contains('松', first.Codepoints);
        Assert.Contains('~', first.Codepoints); // printable ASCII from the start
        Assert.False(plan.Require(font, 18, "松ba"));
        Assert.Empty(plan.TakeDirty());

        Assert.True(plan.Require(font, 18, "果"));
        Assert.True(plan.Require(font, 27, "果"));
        Assert.Equal([18, 27], plan.TakeDirty().Select(r => r.PixelSize).Order().ToArray());

        font.RequestCharacters("镇", 40);
        Assert.True(plan.Require(font, 18, "a"));
        Assert.True(plan.Holds(font, 18, '镇'));
        Assert.Equal([40], font.RequestedSizes());

        Assert.False(plan.Require(Font.CreateBuiltIn(), 18, "松")); // drawn with the renderer's own font

        plan.EndFrame();
        plan.EndFrame();
        plan.Require(font, 18, "a");
        Assert.Equal([(font, 27)], plan.Evict(1));
        Assert.Equal(1, plan.Count);
    }
}
