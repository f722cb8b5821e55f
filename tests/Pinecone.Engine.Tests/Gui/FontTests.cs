/*
 * Checks font parsing, text measuring, extraction of faces from collections and the search for a
 * usable font. Most tests build font bytes with TestFace, so each expected width follows from
 * known font units as units × size / UnitsPerEm. The locator tests replace the environment value,
 * the fontconfig lookup and the folder list with their own, which keeps the machine's fonts out of
 * the result. Tests marked CjkFontFact work with a Chinese font of the machine instead.
 */
using System.Buffers.Binary;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Tests.Gui;

public class FontTests
{
    /// <summary>
    /// Builds a new face on each call, so a test may change its copy, as the format 4 test does.
    /// The mix has kerning, a full-width ideograph and a character beyond 16 bits.
    /// </summary>
    private static TestFace Latin() => new TestFace { UnitsPerEm = 2048, Ascender = 1900, Descender = -500, LineGap = 0 }
        .Add("a", 1100).Add("V", 1300).Add("A", 1350).Add(" ", 520).Add("松", 2048).Add("😀", 2400)
        .Kern('A', 'V', -150);

    [Fact]
    public void ReaderGivesAdvancesLineMetricsAndKerningOfAHandMadeFace()
    {
        var font = Font.FromBytes(Latin().ToFile());

        Assert.Equal("Test Sans", font.Name);
        // Six added characters plus glyph 0, which stands in for missing characters.
        Assert.Equal(7, font.GlyphCount);
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.Equal(1100 * 20f / 2048, font.Advance('a', 20), 4);
        Assert.Equal(2400 * 20f / 2048, font.Advance(0x1F600, 20), 4); // beyond the basic plane: format 12
        Assert.Equal(500 * 20f / 2048, font.Advance('z', 20), 4);      // missing: glyph 0's advance
        Assert.False(font.HasCharacter('z'));
        Assert.True(font.HasCharacter('松'));
        Assert.Equal(1900 * 20f / 2048, font.Ascent(20), 4);
        // The face stores its descender as -500, but Descent gives a positive distance.
        Assert.Equal(500 * 20f / 2048, font.Descent(20), 4);
        // Ascender, descender distance and line gap: 1900 + 500 + 0 = 2400 units, or 23.4375 at
        // size 20.
        Assert.Equal(2400 * 20f / 2048, font.LineHeight(20), 4);
        Assert.Equal(-150 * 20f / 2048, font.Kerning('A', 'V', 20), 4);
        // Kerning depends on the order of the pair: only A followed by V was given a value.
        Assert.Equal(0, font.Kerning('V', 'A', 20));
        // The pair is drawn together: 1350 + 1300 - 150 = 2500 units, about 24.41 at size 20,
        // against 2650 units for "VA" below.
        Assert.Equal((1350 + 1300 - 150) * 20f / 2048, font.MeasureWidth("AV", 20), 3);
        Assert.Equal((1300 + 1350) * 20f / 2048, font.MeasureWidth("VA", 20), 3);
    }

    [Fact]
    public void OlderFontsWithOnlyTheBasicPlaneMapReadThroughFormat4()
    {
        var face = Latin();
        face.OnlyFormat4 = true;
        var font = Font.FromBytes(face.ToFile());
        Assert.Equal(1350 * 10f / 2048, font.Advance('A', 10), 4);
        Assert.True(font.HasCharacter('松'));
        Assert.True(font.HasCharacter(' '));
        // The face does contain this character, but format 4 holds only 16-bit codes, so it cannot
        // be reached.
        Assert.False(font.HasCharacter(0x1F600));
        // B lies between the mapped A and V, so this checks that a gap between mapped characters
        // is not filled in.
        Assert.False(font.HasCharacter('B'));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so an index or argument error leaking
    /// out of the reader would fail these cases.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0 })]
    public void DamagedFilesAreRefusedWithAFontError(byte[] data)
        => Assert.Throws<FontFormatException>(() => Font.FromBytes(data));

    [Fact]
    public void TruncatedTablesAreRefusedNotReadPastTheEnd()
    {
        var file = Latin().ToFile();
        // Cutting from the end leaves the table directory whole, so the reader must notice that a
        // table it lists runs past the data.
        Assert.Throws<FontFormatException>(() => Font.FromBytes(file[..(file.Length - 40)]));
    }

    [Fact]
    public void FirstFaceOfACollectionBecomesAStandaloneFileWithValidChecksums()
    {
        var regular = Latin();
        // Differs from the other face in name and widths, so extracting the wrong index would
        // show.
        var mono = new TestFace { Family = "Test Mono" }.Add("a", 600).Add("V", 600).Add("松", 1000);
        var ttc = TestFontFiles.Collection([regular, mono]);
        Assert.True(OpenTypeFace.IsCollection(ttc));
        Assert.Equal(2, OpenTypeFace.FaceCount(ttc));

        var first = FontCollection.ExtractFace(ttc, 0);
        var second = FontCollection.ExtractFace(ttc, 1);
        Assert.False(OpenTypeFace.IsCollection(first));
        AssertChecksums(first);
        AssertChecksums(second);

        // Reading a collection directly means reading its first face, which is why it must agree
        // with the extracted one.
        var fromCollection = Font.FromBytes(ttc);
        var fromFile = Font.FromBytes(first);
        Assert.Equal("Test Sans", fromFile.Name);
        Assert.Equal("Test Mono", Font.FromBytes(second).Name);
        Assert.Equal(fromCollection.GlyphCount, fromFile.GlyphCount);
        // Includes a space and the missing z, so the fallback to glyph 0 is compared as well.
        foreach (var c in "aVA 松z")
            Assert.Equal(fromCollection.Advance(c, 32), fromFile.Advance(c, 32));
        Assert.Equal(fromCollection.Kerning('A', 'V', 32), fromFile.Kerning('A', 'V', 32));
        // For a collection, the bytes handed to the renderer are the standalone first face and not
        // the whole collection.
        Assert.Equal(first, fromCollection.RendererBytes);
    }

    [CjkFontFact]
    public void SystemChineseFontMeasuresChineseAndLatinAndItsFirstFaceExtracts()
    {
        var path = SystemCjkFont.Path!;
        var font = Font.FromFile(path);
        Assert.True(font.HasCharacters("松果小镇 Pinecone Town"));

        // CJK ideographs are full-width and equal; Latin is proportional (or at least narrower).
        var song = font.Advance('松', 24);
        // A full-width character is about one em, so about 24 at size 24; the margin allows for
        // differences between fonts.
        Assert.InRange(song, 20f, 26f);
        Assert.Equal(song, font.Advance('镇', 24));
        Assert.True(font.Advance('i', 24) < song);
        Assert.Equal(4 * song, font.MeasureWidth("松果小镇", 24), 3);
        // Measuring in pieces must equal measuring the whole, so no spacing may be added or lost
        // where the pieces meet.
        Assert.Equal(font.MeasureWidth("果币 ", 18) + font.MeasureWidth("12,345", 18), font.MeasureWidth("果币 12,345", 18), 3);
        Assert.InRange(font.LineHeight(24), 24f, 36f);

        var bytes = File.ReadAllBytes(path);
        var standalone = FontCollection.ExtractFace(bytes, 0);
        AssertChecksums(standalone);
        var extracted = Font.FromBytes(standalone);
        Assert.Equal(font.GlyphCount, extracted.GlyphCount);
        Assert.Equal(font.UnitsPerEm, extracted.UnitsPerEm);
        foreach (var c in "松果小镇你好Ag ,。")
            Assert.Equal(font.Advance(c, 17), extracted.Advance(c, 17));
    }

    /// <summary>
    /// The built-in font has no file behind it and works from fixed proportions, so these numbers
    /// can be exact on each machine.
    /// </summary>
    [Fact]
    public void BuiltInFontMeasuresTheSameEverywhere()
    {
        var font = Font.CreateBuiltIn();
        Assert.True(font.IsBuiltIn);
        Assert.Null(font.RendererBytes);
        Assert.Equal(20f, font.LineHeight(20));
        // Four fifths of the size: 0.8 × 20 = 16.
        Assert.Equal(16f, font.Ascent(20));
        Assert.Equal(2 * 22f, font.MeasureWidth("松果", 22), 4);
        // Letters count 520 and the space 250 thousandths of the size: 1290 × 22 / 1000 = 28.38.
        Assert.Equal((520 + 520 + 250) * 22f / 1000, font.MeasureWidth("ab ", 22), 4);
        // Ideographs have a width, as measured above, yet are not reported as available.
        Assert.False(font.HasCharacter('松'));
        Assert.True(font.HasCharacter('A'));
    }

    [Fact]
    public void LocatorFallsBackWithExactlyOneWarningWhenNothingIsFound()
    {
        // Captures log output until disposed, so the warnings can be counted.
        using var log = Log.Capture();
        var empty = Directory.CreateTempSubdirectory("pinecone-fonts-");
        try
        {
            File.WriteAllBytes(Path.Combine(empty.FullName, "wqy-microhei.ttc"), [1, 2, 3]); // a broken candidate is skipped
            // Null switches off the environment and fontconfig sources, leaving only a folder
            // whose single file is broken.
            var locator = new FontLocator { EnvironmentValue = null, FontConfigMatch = null, Folders = [empty.FullName] };
            var found = locator.Locate();

            Assert.Equal(FontSource.BuiltIn, found.Source);
            Assert.True(found.Font.IsBuiltIn);
            // The predicate form returns the one match and fails on none or several, so the
            // skipped broken file must not add a warning of its own.
            var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.StartsWith("FONT fallback font=built-in", warning.Line, StringComparison.Ordinal);
        }
        finally { empty.Delete(true); }
    }

    [Fact]
    public void LocatorOrder_SettingThenFontConfigThenFolders_AndOnlyChineseFontsCount()
    {
        // A private folder holds all the candidates; the finally block removes it even when an
        // assertion fails.
        var dir = Directory.CreateTempSubdirectory("pinecone-fonts-");
        try
        {
            var latinOnly = Path.Combine(dir.FullName, "latin.ttf");
            File.WriteAllBytes(latinOnly, Latin().ToFile());
            // Covering the characters of FontLocator.Probe is what makes a face count as Chinese
            // in the search.
            var chinese = new TestFace { Family = "Test Hei" }.Add(FontLocator.Probe, 1000).Add("ab", 500);
            var chinesePath = Path.Combine(dir.FullName, "sub", "test-hei.ttc");
            Directory.CreateDirectory(Path.GetDirectoryName(chinesePath)!);
            // The Chinese face is placed first because only the first face of a collection is
            // read; with the order reversed, this file would be passed over.
            File.WriteAllBytes(chinesePath, TestFontFiles.Collection([chinese, Latin()]));
            var asked = new List<string>();

            // The setting wins, whatever it covers.
            var bySetting = new FontLocator { EnvironmentValue = latinOnly, FontConfigMatch = _ => chinesePath, Folders = [] }.Find();
            Assert.Equal((FontSource.Setting, "Test Sans"), (bySetting!.Source, bySetting.Font.Name));

            // The program's path wins over the environment variable.
            var explicitFirst = new FontLocator { ExplicitPath = chinesePath, EnvironmentValue = latinOnly, FontConfigMatch = null, Folders = [] }.Find();
            Assert.Equal("Test Hei", explicitFirst!.Font.Name);

            // fontconfig's answer must cover Chinese: a Latin font is passed over for the generic pattern.
            var byFc = new FontLocator
            {
                EnvironmentValue = null,
                FontConfigMatch = p => { asked.Add(p); return p.StartsWith("WenQuanYi", StringComparison.Ordinal) ? latinOnly : chinesePath; },
                Folders = [],
            }.Find();
            // Exactly two questions in this order: the second answer covers Chinese, so the search
            // stops there.
            Assert.Equal(["WenQuanYi Micro Hei:lang=zh-cn", ":lang=zh-cn"], asked);
            Assert.Equal((FontSource.FontConfig, "Test Hei"), (byFc!.Source, byFc.Font.Name));

            // Folders are searched recursively; name hints pick the collection, whose first face is read.
            var byFolder = new FontLocator { EnvironmentValue = null, FontConfigMatch = _ => latinOnly, Folders = [dir.FullName] }.Find();
            Assert.Equal((FontSource.Folder, "Test Hei"), (byFolder!.Source, byFolder.Font.Name));

            // A setting that does not exist is noted and the search goes on.
            var notes = new List<string>();
            // The notes list collects the reasons for skipped candidates, so a bad setting leaves
            // a trace without ending the search.
            var missing = new FontLocator { EnvironmentValue = Path.Combine(dir.FullName, "nope.ttf"), FontConfigMatch = null, Folders = [dir.FullName] }.Find(notes);
            Assert.Equal("Test Hei", missing!.Font.Name);
            Assert.Contains(notes, n => n.Contains("nope.ttf", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheShippedFontIsTheLastChoiceBeforeTheBuiltInOneAndMayBeCompressed()
    {
        var dir = Directory.CreateTempSubdirectory("pinecone-fonts-");
        try
        {
            var system = Path.Combine(dir.FullName, "system");
            Directory.CreateDirectory(system);
            var shipped = Path.Combine(dir.FullName, "shipped.ttf.gz");
            // The block form closes the stream before the file is read; gzip writes its last data
            // and trailer on disposal, so the file would be incomplete without it.
            using (var gzip = new System.IO.Compression.GZipStream(File.Create(shipped), System.IO.Compression.CompressionLevel.Fastest))
                gzip.Write(new TestFace { Family = "Shipped Hei" }.Add(FontLocator.Probe, 1000).ToFile());

            // The setting points nowhere, fontconfig finds nothing and the system folder is still
            // empty, so only the shipped file is left.
            var alone = new FontLocator { EnvironmentValue = Path.Combine(dir.FullName, "nowhere.ttf"), FontConfigMatch = _ => null, Folders = [system], BundledPath = shipped }.Find();
            Assert.Equal((FontSource.Bundled, "Shipped Hei", shipped), (alone!.Source, alone.Font.Name, alone.Font.SourcePath));
            // The pattern also rejects null, so the compressed font must supply bytes for the
            // renderer.
            Assert.True(alone.Font.RendererBytes is { Length: > 0 });

            // Adding a usable system font, with the shipped one still available, shows that
            // folders come first.
            File.WriteAllBytes(Path.Combine(system, "test-hei.ttf"), new TestFace { Family = "System Hei" }.Add(FontLocator.Probe, 1000).ToFile());
            var preferred = new FontLocator { EnvironmentValue = null, FontConfigMatch = null, Folders = [system], BundledPath = shipped }.Find();
            Assert.Equal((FontSource.Folder, "System Hei"), (preferred!.Source, preferred.Font.Name));

            // A damaged shipped file is noted, and the built-in font takes over.
            File.WriteAllBytes(shipped, [0x1f, 0x8b, 8, 0, 1, 2, 3]);
            var notes = new List<string>();
            // Find gives null when no source works; substituting the built-in font is left to
            // Locate.
            Assert.Null(new FontLocator { EnvironmentValue = null, FontConfigMatch = null, Folders = [], BundledPath = shipped }.Find(notes));
            Assert.Contains(notes, n => n.Contains("shipped.ttf.gz is not a readable font", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void OperatingSystemFontsAreFoundByFamilyOrFileName()
    {
        var dir = Directory.CreateTempSubdirectory("pinecone-fonts-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "TestSans-Regular.ttf"), Latin().ToFile());
            // The file name fits "Broken Sans" but the contents are no font, so a match by name
            // alone must not be enough.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Broken-Sans.ttf"), [0, 1, 2]);
            var locator = new FontLocator { EnvironmentValue = null, FontConfigMatch = _ => Path.Combine(dir.FullName, "TestSans-Regular.ttf"), Folders = [dir.FullName] };
            Assert.Equal("Test Sans", locator.FindByName("Test Sans")?.Name);

            // fontconfig always answers something; an answer that is not the font asked for is not taken.
            Assert.Null(locator.FindByName("Broken Sans"));
            // With fontconfig off and no matching file in the folder, the result is null and not
            // some other font.
            Assert.Null(new FontLocator { EnvironmentValue = null, FontConfigMatch = null, Folders = [dir.FullName] }.FindByName("Arial"));
        }
        finally { dir.Delete(true); }
    }

    [CjkFontFact]
    public void LocatorFindsTheMachinesChineseFontWithOneInfoLine()
    {
        using var log = Log.Capture();
        // FontConfigMatch and Folders keep their defaults, so this searches the real machine; only
        // the environment value is taken out.
        var found = new FontLocator { EnvironmentValue = null }.Locate();
        Assert.NotEqual(FontSource.BuiltIn, found.Source);
        Assert.True(found.Font.HasCharacters("欢迎回家"));
        Assert.Contains(log.Lines, l => l.StartsWith("FONT loaded source=", StringComparison.Ordinal));
        // A successful search stays at Info level: a warning about a candidate skipped on the way
        // would fail this.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Walks the table directory of a font file and recomputes each stored checksum, then the one
    /// for the whole file. Expects a single font, not a collection, since it reads the directory
    /// from the start of the data.
    /// </summary>
    private static void AssertChecksums(byte[] file)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            // The header takes 12 bytes and each record 16: tag, checksum, offset and length, 4
            // bytes each. The second record thus starts at 28.
            var r = 12 + 16 * i;
            var tag = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r));
            var sum = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r + 4));
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r + 12));
            Assert.Equal(0, offset % 4);
            // Rounds the length up to a multiple of 4, since checksums add up whole 32-bit words:
            // 13 becomes 16 and 12 stays. ToArray makes a copy, so clearing the adjustment below
            // leaves the file intact for the final check.
            var table = file.AsSpan(offset, (length + 3) & ~3).ToArray();
            if (tag == 0x68656164) table.AsSpan(8, 4).Clear(); // head: checksum taken with the adjustment zeroed
            Assert.Equal(sum, FontCollection.Checksum(table));
        }
        // The adjustment stored in the head table is chosen so that the whole file sums to this
        // constant, which the font format prescribes. Any changed byte that is not compensated
        // elsewhere breaks it.
        Assert.Equal(0xB1B0AFBAu, FontCollection.Checksum(file));
    }
}
