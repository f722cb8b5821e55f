using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Raylib_cs;
using EngineColor = Pinecone.Engine.Rendering.Color;
using EngineFont = Pinecone.Engine.Text.Font;
using EngineTexture = Pinecone.Engine.Rendering.Texture;
using EngineTexture2D = Pinecone.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using BlendMode = Raylib_cs.BlendMode;

namespace Pinecone.Desktop.Gui;

/// <summary>
/// Paints a <see cref="GuiDrawList"/> with raylib, inside the frame's 2D drawing (after the cameras, before EndDrawing):
/// rectangles, nine-sliced and plain textures, and text, each cut to its clip rectangle by the scissor.
/// Text is drawn glyph by glyph at the positions the engine measured, so what is drawn is what was laid out. Glyph
/// atlases grow at run time: every character drawn (or requested through <see cref="EngineFont.RequestCharacters"/>) is
/// added to the set of its font and pixel size, and the raylib font is loaded again from the face's standalone TTF bytes
/// with the whole set, so any Chinese text the server sends can be drawn. The built-in metric font is drawn with raylib's
/// default font. Engine <see cref="EngineTexture2D"/>s are uploaded (again when their version changes); other textures
/// (render textures) come from <see cref="TextureLookup"/>. Main (window) thread only.
/// </summary>
public sealed unsafe class RaylibGuiPainter : IDisposable
{
    private readonly GlyphAtlasPlan plan = new();
    private readonly Dictionary<(EngineFont Font, int Size), RlFont> atlases = [];
    private readonly HashSet<(EngineFont, int)> failed = [];
    private readonly Dictionary<EngineTexture2D, Uploaded> textures = [];
    private readonly List<(int Codepoint, float X)> glyphs = [];
    private readonly List<(Rect Source, Rect Destination)> pieces = new(9);
    private readonly List<EngineTexture2D> idleTextures = [];
    private readonly HashSet<EngineFont> rebuilt = [];
    private long frame;

    private sealed class Uploaded
    {
        public RlTexture Texture;
        public int Version = -1;
        public long LastUsed;
    }

    /// <summary>
    /// The backend's GPU texture for an engine texture (render textures; any texture it already holds), drawn with its rows
    /// bottom first as engine textures keep them; null falls back to the painter's own upload of a <see cref="EngineTexture2D"/>.
    /// </summary>
    public Func<EngineTexture, RlTexture?>? TextureLookup { get; set; }

    /// <summary>Frames an atlas or uploaded texture may go unused before it is freed.</summary>
    public int IdleFrames { get; set; } = 600;

    /// <summary>Glyph atlases currently loaded.</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>Paints the list. Call once per frame, after the world's step has run its GUI pass.</summary>
    public void Paint(GuiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        frame++;
        var commands = list.InPaintOrder();
        PrepareAtlases(commands);

        var screen = new Rect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rect? scissor = null;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var clip = c.Clip;
            var whole = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= screen.Width && clip.YMax >= screen.Height;
            if (whole ? scissor != null : scissor != clip)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = null;
                if (!whole)
                {
                    int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
                    int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = clip;
                }
            }
            if (c.Kind == GuiDrawKind.Rect) DrawRect(c);
            else DrawText(c);
        }
        if (scissor != null) Raylib.EndScissorMode();

        plan.EndFrame();
        var idle = plan.Evict(IdleFrames);
        for (var i = 0; i < idle.Count; i++)
            if (atlases.Remove(idle[i], out var font)) Raylib.UnloadFont(font);
        EvictTextures();
    }

    /// <summary>
    /// The size to load and draw a raylib font at for the command's em size in pixels: raylib sizes a font by the height
    /// from descender to ascender, the engine by the em, so the two differ by (ascender − descender) / units per em.
    /// </summary>
    private static int PixelSize(in GuiDrawCommand c)
    {
        var face = c.Font?.Face;
        var ratio = face == null || face.Ascender <= face.Descender ? 1f : (face.Ascender - face.Descender) / (float)face.UnitsPerEm;
        return Math.Clamp((int)MathF.Round(c.PixelFontSize * ratio), 4, 320);
    }

    private void PrepareAtlases(IReadOnlyList<GuiDrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
            if (commands[i] is { Kind: GuiDrawKind.Text, Font: { IsBuiltIn: false } font } c)
                plan.Require(font, PixelSize(c), c.Text);
        rebuilt.Clear();
        var dirty = plan.TakeDirty();
        for (var i = 0; i < dirty.Count; i++)
        {
            var request = dirty[i];
            var key = (request.Font, request.PixelSize);
            if (failed.Contains(key)) continue;
            if (atlases.Remove(key, out var old)) Raylib.UnloadFont(old);
            var bytes = request.Font.RendererBytes;
            var loaded = bytes == null ? default : Raylib.LoadFontFromMemory(request.Font.RendererFileType, bytes, request.PixelSize, request.Codepoints, request.Codepoints.Length);
            if (bytes == null || !Raylib.IsFontValid(loaded))
            {
                failed.Add(key);
                Log.Event(LogLevel.Warning, "GUI", "font_atlas_failed", ("font", request.Font.Name.Replace(' ', '_')), ("size", request.PixelSize));
                continue;
            }
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            atlases[key] = loaded;
            rebuilt.Add(request.Font);
        }
        foreach (var font in rebuilt) font.NotifyAtlasRebuilt();
    }

    private void DrawRect(in GuiDrawCommand c)
    {
        var tint = ToRaylib(c.Color);
        if (c.Texture == null)
        {
            Raylib.DrawRectanglePro(new Rectangle(c.Origin.X, c.Origin.Y, c.PixelSize.X, c.PixelSize.Y), Vector2.Zero, c.Rotation, tint);
            return;
        }
        if (Resolve(c.Texture) is not RlTexture texture || texture.Id == 0) return;
        if (!c.AlphaBlend)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendFactors(1 /* GL_ONE */, 0 /* GL_ZERO */, 0x8006 /* GL_FUNC_ADD */);
            Raylib.BeginBlendMode(BlendMode.Custom);
        }
        var h = c.Texture.Height;
        pieces.Clear();
        GuiNineSlice.Pieces(c.Texture.Width, h, c.Uv, c.Border, c.BorderScale, c.PixelSize.X, c.PixelSize.Y, pieces);
        foreach (var (source, destination) in pieces)
        {
            // Engine textures keep their rows bottom first: take the rows from the bottom and flip them.
            var src = new Rectangle(source.X, h - source.Y - source.Height, source.Width, -source.Height);
            var dst = new Rectangle(c.Origin.X, c.Origin.Y, destination.Width, destination.Height);
            Raylib.DrawTexturePro(texture, src, dst, new Vector2(-destination.X, -destination.Y), c.Rotation, tint);
        }
        if (!c.AlphaBlend) Raylib.EndBlendMode();
    }

    private void DrawText(in GuiDrawCommand c)
    {
        if (c.Font == null || c.Text.Length == 0) return;
        var size = PixelSize(c);
        RlFont font;
        float drawSize;
        if (!c.Font.IsBuiltIn && atlases.TryGetValue((c.Font, size), out var atlas))
        {
            font = atlas;
            drawSize = size;
        }
        else
        {
            font = Raylib.GetFontDefault();
            drawSize = c.PixelFontSize;
        }
        glyphs.Clear();
        TextLayout.GlyphPositions(c.Text, new TextLine(0, c.Text.Length, 0), c.Font, c.FontSize, glyphs);
        var tint = ToRaylib(c.Color);
        var bold = c.FontStyle is FontStyle.Bold or FontStyle.BoldItalic ? MathF.Max(1, MathF.Round(size / 24f)) : 0;
        var rotated = c.Rotation != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.Origin.X, c.Origin.Y, 0);
            Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        }
        foreach (var (cp, x) in glyphs)
        {
            if (cp is ' ' or '\t' or 0x3000) continue;
            var at = rotated ? new Vector2(x * c.TextScale, 0) : new Vector2(MathF.Round(c.Origin.X + x * c.TextScale), MathF.Round(c.Origin.Y));
            Raylib.DrawTextCodepoint(font, cp, at, drawSize, tint);
            if (bold > 0) Raylib.DrawTextCodepoint(font, cp, at + new Vector2(bold, 0), drawSize, tint);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    private RlTexture? Resolve(EngineTexture texture)
    {
        if (TextureLookup?.Invoke(texture) is RlTexture found) return found;
        if (texture is not EngineTexture2D t2) return null;
        if (!textures.TryGetValue(t2, out var up)) textures[t2] = up = new Uploaded();
        up.LastUsed = frame;
        if (up.Version != t2.Version || up.Texture.Id == 0)
        {
            var format = t2.Format == TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
            fixed (byte* p = t2.GetRawData())
            {
                if (up.Texture.Id != 0 && up.Texture.Width == t2.Width && up.Texture.Height == t2.Height && up.Texture.Format == format)
                    Rlgl.UpdateTexture(up.Texture.Id, 0, 0, t2.Width, t2.Height, format, p);
                else
                {
                    if (up.Texture.Id != 0) Raylib.UnloadTexture(up.Texture);
                    up.Texture = new RlTexture { Id = Rlgl.LoadTexture(p, t2.Width, t2.Height, format, 1), Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = format };
                }
            }
            Raylib.SetTextureFilter(up.Texture, t2.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(up.Texture, t2.Wrap == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            up.Version = t2.Version;
        }
        return up.Texture;
    }

    private void EvictTextures()
    {
        if (frame % 120 != 0) return;
        idleTextures.Clear();
        foreach (var (key, up) in textures)
            if (frame - up.LastUsed > IdleFrames) idleTextures.Add(key);
        foreach (var key in idleTextures)
        {
            if (textures.Remove(key, out var up) && up.Texture.Id != 0) Raylib.UnloadTexture(up.Texture);
        }
    }

    private static RlColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>Frees every atlas and uploaded texture (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var font in atlases.Values) Raylib.UnloadFont(font);
        atlases.Clear();
        foreach (var up in textures.Values)
            if (up.Texture.Id != 0) Raylib.UnloadTexture(up.Texture);
        textures.Clear();
    }
}
