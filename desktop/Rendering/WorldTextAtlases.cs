using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Raylib_cs;
using EngineFont = Pinecone.Engine.Text.Font;
using EngineTexture2D = Pinecone.Engine.Rendering.Texture2D;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// Builds the glyph atlases of text drawn in the world, once a frame before the cameras: for every font with a world-text
/// material, one atlas at <see cref="FontMaterials.AtlasPixelSize"/> holding printable ASCII and every character the font
/// was asked for. A grown set is rasterised again on the CPU (raylib's font loader and atlas packer) into an engine
/// texture, white with the coverage in alpha and rows bottom first, and handed to <see cref="FontMaterials.Publish"/>,
/// which announces the rebuild. The backend uploads the texture like any other. Main thread only.
/// </summary>
internal sealed unsafe class WorldTextAtlases
{
    private const int Padding = 2;

    private readonly GlyphAtlasPlan plan = new();
    private readonly HashSet<EngineFont> failed = [];
    private readonly List<EngineFont> fonts = [];

    public void Update()
    {
        FontMaterials.CopyWorldFonts(fonts);
        foreach (var font in fonts)
            if (!font.IsBuiltIn && !failed.Contains(font)) plan.Require(font, FontMaterials.AtlasPixelSize, default);
        var dirty = plan.TakeDirty();
        for (var i = 0; i < dirty.Count; i++)
        {
            var request = dirty[i];
            var atlas = Build(request);
            if (atlas == null)
            {
                failed.Add(request.Font);
                Log.Event(LogLevel.Warning, "RENDER", "world_text_atlas_failed", ("font", request.Font.Name.Replace(' ', '_')));
                continue;
            }
            FontMaterials.Publish(request.Font, atlas);
        }
        plan.EndFrame();
        fonts.Clear();
    }

    private static FontAtlas? Build(GlyphAtlasPlan.AtlasRequest request)
    {
        var bytes = request.Font.RendererBytes;
        var face = request.Font.Face;
        if (bytes == null || face == null || face.Ascender <= face.Descender || request.Codepoints.Length == 0) return null;
        var size = request.PixelSize;
        var count = request.Codepoints.Length;
        // raylib sizes a font by its height from descender to ascender; the atlas's glyph boxes are kept in ems.
        var emPixels = size * face.UnitsPerEm / (float)(face.Ascender - face.Descender);
        var ascentPixels = size * face.Ascender / (float)(face.Ascender - face.Descender);
        fixed (byte* data = bytes)
        fixed (int* codepoints = request.Codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, size, codepoints, count, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
            try
            {
                if (image.Data == null || recs == null || image.Width <= 0 || image.Height <= 0) return null;
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                int w = image.Width, h = image.Height;
                var pixels = new byte[w * h * 4];
                var source = (byte*)image.Data;
                for (var row = 0; row < h; row++)
                    new ReadOnlySpan<byte>(source + (long)row * w * 4, w * 4).CopyTo(pixels.AsSpan((h - 1 - row) * w * 4, w * 4));
                var texture = new EngineTexture2D(w, h, TextureFormat.Rgba32, pixels, "World Text Atlas " + request.Font.Name) { Wrap = WrapMode.Clamp };
                texture.Apply();
                var table = new Dictionary<int, AtlasGlyph>(count);
                for (var i = 0; i < count; i++)
                {
                    var g = glyphs[i];
                    var r = recs[i];
                    var uv = new Rect(r.X / w, 1f - (r.Y + r.Height) / h, r.Width / w, r.Height / h);
                    table[g.Value] = new AtlasGlyph(uv, g.OffsetX / emPixels, (ascentPixels - g.OffsetY) / emPixels, r.Width / emPixels, r.Height / emPixels);
                }
                return new FontAtlas(texture, size, table);
            }
            finally
            {
                if (recs != null) Raylib.MemFree(recs);
                Raylib.UnloadImage(image);
                Raylib.UnloadFontData(glyphs, count);
            }
        }
    }
}
