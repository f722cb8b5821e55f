using System.Numerics;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Canvas;

/// <summary>
/// Gathers flat quads on an object's plane (x right, y up, facing −z) into a run-time mesh: glyph quads cut from a
/// font's world-text atlas, and plain rectangles. Each quad carries its uv rectangle and colour (the vertex colour);
/// triangles wind clockwise seen from −z, so the front faces the viewer reading the text.
/// </summary>
public sealed class GlyphMeshBuilder
{
    private static readonly Vector3 Facing = new(0f, 0f, -1f);

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];
    private readonly List<(int Codepoint, float X)> pens = [];

    /// <summary>Quads gathered since the last <see cref="Clear"/>.</summary>
    public int QuadCount => vertices.Count / 4;

    public void Clear()
    {
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
    }

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> (local units, z = <paramref name="z"/>) showing <paramref name="uv"/>.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Rect uv, Color color, float z = 0f)
    {
        var i = vertices.Count;
        vertices.Add(new Vector3(min.X, min.Y, z));
        vertices.Add(new Vector3(min.X, max.Y, z));
        vertices.Add(new Vector3(max.X, max.Y, z));
        vertices.Add(new Vector3(max.X, min.Y, z));
        uvs.Add(new Vector2(uv.X, uv.Y));
        uvs.Add(new Vector2(uv.X, uv.YMax));
        uvs.Add(new Vector2(uv.XMax, uv.YMax));
        uvs.Add(new Vector2(uv.XMax, uv.Y));
        for (var k = 0; k < 4; k++) colors.Add(color);
        triangles.Add(i);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
        triangles.Add(i);
        triangles.Add(i + 2);
        triangles.Add(i + 3);
    }

    /// <summary>
    /// The glyphs of one line, its pen starting at <paramref name="baselineStart"/> (local units) and moving along +x; a
    /// font unit of <paramref name="size"/> is <paramref name="scale"/> local units. Characters the atlas lacks, and white
    /// space, leave only their advance. Bold text is drawn twice, the second copy a twentieth of an em to the right.
    /// Returns the quads added.
    /// </summary>
    public int AddLine(string text, TextLine line, Font font, float size, FontAtlas atlas, Vector2 baselineStart, float scale, bool bold, Color color, float z = 0f)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(atlas);
        var before = QuadCount;
        pens.Clear();
        TextLayout.GlyphPositions(text, line, font, size, pens);
        var em = size * scale;
        foreach (var (cp, x) in pens)
        {
            if (!atlas.TryGetGlyph(cp, out var g) || g.Width <= 0f || g.Height <= 0f) continue;
            var left = baselineStart.X + x * scale + g.Left * em;
            var top = baselineStart.Y + g.Top * em;
            var min = new Vector2(left, top - g.Height * em);
            var max = new Vector2(left + g.Width * em, top);
            AddQuad(min, max, g.Uv, color, z);
            if (bold) AddQuad(min + new Vector2(0.05f * em, 0f), max + new Vector2(0.05f * em, 0f), g.Uv, color, z);
        }
        return QuadCount - before;
    }

    /// <summary>Writes the quads into <paramref name="mesh"/> (replacing what it held), with normals facing −z and its bounds.</summary>
    public void WriteTo(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        mesh.Vertices = [.. vertices];
        mesh.Uv = [.. uvs];
        mesh.Colors = [.. colors];
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Facing);
        mesh.Normals = normals;
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
    }
}
