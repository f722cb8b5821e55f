/*
 * Checks that the bundled Chinese font and its licence file sit beside the built program and that
 * FontLocator can load a face covering the game's text.
 */
using Pinecone.Content.Fonts;
using Pinecone.Engine.Text;

namespace Pinecone.Desktop.Tests;

public class BundledFontTests
{
    [Fact]
    public void TheShippedChineseFaceIsCopiedWithTheProgramAndCoversTheGamesText()
    {
        Assert.True(File.Exists(BundledFonts.ChinesePath), BundledFonts.ChinesePath);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(BundledFonts.ChinesePath)!, "wqy-microhei-LICENSE.txt")));

        // With an override path that does not exist, no fontconfig match and no folders to scan,
        // BundledPath is the one source left to find.
        var found = new FontLocator { EnvironmentValue = "/nowhere/font.ttf", FontConfigMatch = null, Folders = [], BundledPath = BundledFonts.ChinesePath }.Find();
        Assert.NotNull(found);
        Assert.Equal(FontSource.Bundled, found.Source);
        Assert.Equal("WenQuanYi Micro Hei", found.Font.Name);
        Assert.True(found.Font.HasCharacters("松果小镇 B16 · 我的家与小狗 选择小狗 奶金幼犬 喂粮 2,000 小狗听懂了：歪头"));
    }
}
