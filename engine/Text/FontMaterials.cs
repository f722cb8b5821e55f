using System.Runtime.CompilerServices;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Text;

/// <summary>
/// The material of a font for text drawn in the world: its colour texture stands for the font's glyph atlas and is
/// replaced by a new texture each time the renderer rebuilds the atlas (<see cref="Font.AtlasRebuilt"/>), so that
/// whatever bound the old atlas can tell it is stale. The glyph pixels themselves stay with the renderer.
/// </summary>
public static class FontMaterials
{
    public const string ShaderName = "Pinecone/Text Atlas";

    private sealed class Holder
    {
        public Material Material = null!;
        public int Generation;
    }

    private static readonly ConditionalWeakTable<Font, Holder> Table = [];

    /// <summary>The font's material, made on first use with its first atlas texture.</summary>
    public static Material Of(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return Table.GetValue(font, Make).Material;
    }

    /// <summary>How many times the font's atlas was rebuilt since its material was made.</summary>
    public static int Generation(Font font) => Table.TryGetValue(font, out var h) ? h.Generation : 0;

    private static Holder Make(Font font)
    {
        var holder = new Holder { Material = new Material(ShaderName) { Name = "Font Material " + font.Name } };
        holder.Material.MainTexture = AtlasTexture(font, 0);
        font.AtlasRebuilt += f =>
        {
            holder.Generation++;
            holder.Material.MainTexture = AtlasTexture(f, holder.Generation);
        };
        return holder;
    }

    private static Texture2D AtlasTexture(Font font, int generation)
    {
        var texture = new Texture2D(1, 1, TextureFormat.Rgba32, "Font Atlas " + font.Name + " #" + generation);
        Array.Fill(texture.GetRawData(), (byte)255);
        texture.Apply();
        return texture;
    }
}
