using System.Numerics;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Tests.Canvas;

public class TextMeshTests
{
    // A glyph a quarter em wide (narrower than any advance) and one em tall for every printable ASCII character, each at
    // its own column of the atlas.
    private static FontAtlas SquareAtlas(string name = "Test atlas")
    {
        var glyphs = new Dictionary<int, AtlasGlyph>();
        for (var c = 0x21; c < 0x7F; c++) glyphs[c] = new AtlasGlyph(new Rect((c - 0x21) / 94f, 0f, 1f / 94f, 1f), 0f, 0.8f, 0.25f, 1f);
        return new FontAtlas(new Texture2D(94, 1, TextureFormat.Rgba32, name), 64, glyphs);
    }

    private static (World World, TextMesh Text, MeshRenderer Renderer, Font Font) Label(string text, bool publish = true)
    {
        var world = new World();
        var font = Font.CreateBuiltIn("Mesh font");
        if (publish) FontMaterials.Publish(font, SquareAtlas());
        var o = world.CreateObject("Label");
        o.SetActive(false);
        var mesh = o.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.Font = font;
        mesh.FontSize = 10;
        mesh.CharacterSize = 1f;
        mesh.Anchor = TextAnchor.LowerLeft;
        var renderer = o.AddComponent<MeshRenderer>();
        o.SetActive(true);
        return (world, mesh, renderer, font);
    }

    [Fact]
    public void Glyph_quads_follow_the_pen_and_the_atlas_with_white_space_left_out()
    {
        var (_, text, renderer, font) = Label("AB C");
        var mesh = Assert.IsType<Mesh>(text.GlyphMesh);
        Assert.Same(mesh, renderer.Mesh);
        Assert.Equal(3 * 4, mesh.VertexCount);
        Assert.Equal(3 * 6, mesh.Triangles.Length);
        // Font size 10 at character size 1: one em is 1 m; the lower-left anchor puts the descent (0.2 em) above y = 0.
        var a = font.Advance('A', 10f) / 10f;
        var b = font.Advance('B', 10f) / 10f;
        var space = font.Advance(' ', 10f) / 10f;
        Assert.Equal(new Vector3(0f, 0f, 0f), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0.25f, 1f, 0f), mesh.Vertices[2]);
        Assert.Equal(a, mesh.Vertices[4].X, 4);
        Assert.Equal(a + b + space, mesh.Vertices[8].X, 4);
        // Each quad shows its own glyph's column of the atlas and carries the text's colour.
        Assert.Equal(('A' - 0x21) / 94f, mesh.Uv![0].X, 5);
        Assert.Equal(('C' - 0x21) / 94f, mesh.Uv![8].X, 5);
        Assert.All(mesh.Colors!, c => Assert.Equal(Color.White, c));
        // Front faces wind clockwise seen from −z: the reader's side.
        var t = mesh.Triangles;
        var n = Vector3.Cross(mesh.Vertices[t[1]] - mesh.Vertices[t[0]], mesh.Vertices[t[2]] - mesh.Vertices[t[0]]);
        Assert.True(n.Z < 0f);
    }

    [Theory]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, -0.5f)]
    [InlineData(TextAnchor.UpperRight, -1f, -1f)]
    public void The_anchor_places_the_text_box_around_the_origin(TextAnchor anchor, float fx, float fy)
    {
        var (_, text, _, _) = Label("Two\nlines");
        text.Anchor = anchor;
        text.Refresh();
        var box = text.LocalRect;
        var k = text.UnitScale;
        Assert.Equal(fx * box.Width * k, box.X * k, 4);
        Assert.Equal(fy * box.Height * k, box.Y * k, 4);
        // Two lines: the box holds both and every glyph lies inside it.
        Assert.Equal(2f * text.Font!.LineHeight(10f), box.Height, 4);
        foreach (var v in text.GlyphMesh!.Vertices)
        {
            Assert.InRange(v.X, box.X * k - 1e-4f, box.XMax * k + 1e-4f);
            Assert.InRange(v.Y, box.Y * k - 1e-4f, box.YMax * k + 1e-4f);
        }
    }

    [Fact]
    public void Without_an_atlas_nothing_is_drawn_and_a_published_atlas_rebuilds_the_mesh()
    {
        var (_, text, renderer, font) = Label("Clinic", publish: false);
        Assert.Null(renderer.Mesh);
        // The label asked for its characters, and its renderer took the font's material.
        Assert.Contains((int)'C', font.RequestedCodepoints());
        Assert.Same(FontMaterials.Of(font), renderer.SharedMaterial);
        var builds = text.BuildCount;
        text.Refresh();
        Assert.Equal(builds, text.BuildCount);

        var atlas = SquareAtlas("Rebuilt");
        FontMaterials.Publish(font, atlas);
        Assert.Same(atlas.Texture, FontMaterials.Of(font).MainTexture);
        text.Refresh();
        Assert.Equal(builds + 1, text.BuildCount);
        Assert.Equal(6 * 4, renderer.Mesh!.VertexCount);
        // Another text rebuilds it; bold doubles the quads.
        text.Text = "Hi";
        text.FontStyle = FontStyle.Bold;
        text.Refresh();
        Assert.Equal(2 * 2 * 4, renderer.Mesh!.VertexCount);
        text.Text = "";
        text.Refresh();
        Assert.Null(renderer.Mesh);
    }

    [Fact]
    public void The_text_is_drawn_in_the_scene_with_the_blended_surfaces_and_not_by_the_gui()
    {
        var (world, text, _, _) = Label("Clinic");
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        text.Transform.Position = new Vector3(-2f, 0f, 0f);
        world.Step(1f / 60f);
        Assert.Empty(world.Gui().DrawList.TextsOf("Clinic"));
        var list = new DrawList();
        list.Build(DrawView.Of(camera, 400f), RenderWorld.Of(world).Renderers);
        var batch = Assert.Single(list.Transparent);
        Assert.Same(text.GlyphMesh, batch.Key.Mesh);
        Assert.Same(FontMaterials.Program, batch.Key.Kind.Program);
        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void A_published_atlas_stays_on_the_font_material_through_other_atlas_rebuilds()
    {
        var font = Font.CreateBuiltIn("Material font");
        var material = FontMaterials.Of(font);
        Assert.Equal(FontMaterials.ShaderName, material.Shader);
        Assert.True(material.IsTransparent);
        Assert.Same(FontMaterials.Program, ShaderLibrary.Find(FontMaterials.ShaderName));
        var fonts = new List<Font>();
        FontMaterials.CopyWorldFonts(fonts);
        Assert.Contains(font, fonts);
        // Without a published atlas each rebuild puts a new stand-in on the material, so that stale bindings show.
        var standIn = material.MainTexture;
        font.NotifyAtlasRebuilt();
        Assert.NotSame(standIn, material.MainTexture);
        Assert.Null(FontMaterials.AtlasOf(font));

        var atlas = SquareAtlas();
        FontMaterials.Publish(font, atlas);
        Assert.Same(atlas, FontMaterials.AtlasOf(font));
        Assert.Same(atlas.Texture, material.MainTexture);
        Assert.Equal(2, FontMaterials.Generation(font));
        // A rebuild of the font's GUI atlases keeps the world atlas.
        font.NotifyAtlasRebuilt();
        Assert.Same(atlas.Texture, material.MainTexture);
    }
}
