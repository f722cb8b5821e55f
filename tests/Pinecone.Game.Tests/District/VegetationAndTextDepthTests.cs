/*
 * Exercises two components in small hand-built worlds: a view that swaps two vegetation objects by
 * camera zoom, and a label that draws text with a depth material and its font's atlas. The
 * vegetation tests set the camera, call Refresh or step the world, and read which object is
 * active. The label tests bind by activating a wired object, then rebuild or publish an atlas and
 * read what the renderer draws with.
 */
using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class VegetationViewTests
{
    /// <summary>
    /// Starts at size 80, under both switching sizes, with both cell objects active as created, so
    /// a test can tell an object left alone from one the view switched off.
    /// </summary>
    private static (PineconeVegetationView View, Camera Camera, SceneObject Nearby, SceneObject Overview) Rig()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 80f;
        var nearby = world.CreateObject("Nearby");
        var overview = world.CreateObject("Overview");
        var view = world.CreateObject("Vegetation").AddComponent<PineconeVegetationView>();
        view.viewCamera = camera;
        view.nearbyCells = nearby;
        view.overview = overview;
        return (view, camera, nearby, overview);
    }

    [Fact]
    public void Zooming_out_and_in_switches_with_a_gap_between_105_and_90()
    {
        var (view, camera, nearby, overview) = Rig();
        // The order of sizes matters, because the choice depends on the previous one. 105 is still
        // nearby and 105.1 switches; 95 and 90.1 then keep the overview until exactly 90 switches
        // back. The closing 100 gives nearby, although 95 gave the overview two sizes earlier.
        foreach (var (size, expected) in new[] { (80f, false), (100f, false), (104.9f, false), (105f, false), (105.1f, true), (95f, true), (90.1f, true), (90f, false), (100f, false) })
        {
            camera.OrthographicSize = size;
            view.Refresh();
            Assert.Equal(expected, view.IsOverview);
            Assert.Equal(!expected, nearby.ActiveSelf);
            Assert.Equal(expected, overview.ActiveSelf);
        }
    }

    [Fact]
    public void A_perspective_camera_always_gets_the_nearby_cells()
    {
        var (view, camera, nearby, _) = Rig();
        // Puts the view into overview first; otherwise the nearby result for a perspective camera
        // would prove nothing.
        camera.OrthographicSize = 300f;
        view.Refresh();
        Assert.True(view.IsOverview);
        camera.Orthographic = false;
        view.Refresh();
        Assert.False(view.IsOverview);
        Assert.True(nearby.ActiveSelf);
    }

    [Fact]
    public void A_view_missing_a_reference_does_nothing()
    {
        var (view, camera, nearby, overview) = Rig();
        camera.OrthographicSize = 300f;
        view.overview = null;
        view.Refresh();
        // Size 300 would normally select the overview, yet both objects stay active: the missing
        // reference stops Refresh before it touches either.
        Assert.False(view.IsOverview);
        Assert.True(nearby.ActiveSelf);
        Assert.True(overview.ActiveSelf);
    }

    [Fact]
    public void The_choice_follows_the_camera_every_frame()
    {
        var (view, camera, _, overview) = Rig();
        camera.OrthographicSize = 250f;
        // There is no Refresh call here; one world step has to make the choice through the
        // component's own update.
        view.World.Step(1f / 60f);
        Assert.True(overview.ActiveSelf);
    }
}

public class WorldTextDepthTests
{
    /// <summary>
    /// Adds the components while the object is inactive, so that the final SetActive(true) enables
    /// the depth component with text, font, renderer and material in place. The material is
    /// returned even when it was not assigned.
    /// </summary>
    private static (World World, PineconeWorldTextDepth Depth, MeshRenderer Renderer, Font Font, Material DepthMaterial) Label(bool withDepthMaterial = true)
    {
        var world = new World();
        var font = Font.CreateBuiltIn("Label font");
        var o = world.CreateObject("Label");
        o.SetActive(false);
        var text = o.AddComponent<TextMesh>();
        text.Text = "南湾 Health";
        text.Font = font;
        var renderer = o.AddComponent<MeshRenderer>();
        var own = new Material("Standard") { Name = "Own" };
        renderer.SharedMaterial = own;
        var depth = o.AddComponent<PineconeWorldTextDepth>();
        var material = new Material("Pinecone/Text Depth") { Name = "Depth" };
        if (withDepthMaterial) depth.depthMaterial = material;
        o.SetActive(true);
        return (world, depth, renderer, font, material);
    }

    [Fact]
    public void Enabling_binds_the_depth_material_and_the_font_atlas_and_asks_for_the_glyphs()
    {
        var (_, depth, renderer, font, material) = Label();
        Assert.Same(material, renderer.SharedMaterial);
        // The atlas reaches the renderer as its drawn texture and not through the shared material,
        // whose main texture is still null below.
        Assert.Same(FontMaterials.Of(font).MainTexture, depth.atlas);
        Assert.Same(depth.atlas, renderer.GetDrawnTexture(0));
        Assert.Contains((int)'南', font.RequestedCodepoints());
        // The shared depth material is never changed.
        Assert.Null(material.MainTexture);
    }

    [Fact]
    public void After_an_atlas_rebuild_the_label_is_bound_to_the_new_atlas()
    {
        var (_, depth, renderer, font, _) = Label();
        // Kept before the rebuild, since the notification replaces depth.atlas at once, with no
        // frame in between.
        var old = depth.atlas;
        font.NotifyAtlasRebuilt();
        Assert.NotSame(old, depth.atlas);
        Assert.Same(FontMaterials.Of(font).MainTexture, depth.atlas);
        Assert.Same(depth.atlas, renderer.GetDrawnTexture(0));
        // Another font's rebuild leaves it alone.
        var before = depth.atlas;
        Font.CreateBuiltIn("Other").NotifyAtlasRebuilt();
        Assert.Same(before, depth.atlas);
    }

    [Fact]
    public void A_published_atlas_binds_the_label_and_builds_its_glyph_mesh_under_the_depth_material()
    {
        var (_, depth, renderer, font, material) = Label();
        var glyphs = new Dictionary<int, AtlasGlyph>();
        foreach (var c in "Health") glyphs[c] = new AtlasGlyph(new Rect(0f, 0f, 0.1f, 0.1f), 0f, 0.8f, 0.3f, 1f);
        var atlas = new FontAtlas(new Texture2D(8, 8), 64, glyphs);
        FontMaterials.Publish(font, atlas);
        Assert.Same(atlas.Texture, depth.atlas);
        Assert.Same(atlas.Texture, renderer.GetDrawnTexture(0));
        Assert.Same(material, renderer.SharedMaterial);
        // The label's mesh holds the glyphs the atlas has ("南湾 " are not in it).
        depth.label!.Refresh();
        // Six letters with four corners each give 24 vertices; H and h are separate keys, so the
        // dictionary holds six glyphs.
        Assert.Equal(6 * 4, renderer.Mesh!.VertexCount);
    }

    [Fact]
    public void A_disabled_label_no_longer_listens_but_rebinds_before_its_next_render()
    {
        var (world, depth, renderer, font, _) = Label();
        depth.Enabled = false;
        var old = depth.atlas;
        font.NotifyAtlasRebuilt();
        Assert.Same(old, depth.atlas);
        // A direct Bind picks up the rebuilt atlas although the component is still disabled.
        depth.Bind();
        Assert.Same(FontMaterials.Of(font).MainTexture, renderer.GetDrawnTexture(0));
        _ = world;
    }

    [Fact]
    public void A_font_material_without_a_texture_keeps_the_depth_material_and_no_atlas()
    {
        var world = new World();
        var font = Font.CreateBuiltIn("Bare");
        // Cleared before activation, because enabling the label is what binds it to the font
        // material.
        FontMaterials.Of(font).MainTexture = null;
        var o = world.CreateObject("Label");
        o.SetActive(false);
        o.AddComponent<TextMesh>().Font = font;
        var renderer = o.AddComponent<MeshRenderer>();
        var depth = o.AddComponent<PineconeWorldTextDepth>();
        var material = new Material("Pinecone/Text Depth");
        depth.depthMaterial = material;
        o.SetActive(true);
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Null(depth.atlas);
        Assert.False(renderer.HasPropertyBlock);
    }

    [Fact]
    public void Without_a_depth_material_the_label_keeps_its_own()
    {
        var (_, depth, renderer, _, _) = Label(withDepthMaterial: false);
        Assert.Equal("Own", renderer.SharedMaterial!.Name);
        Assert.Null(depth.atlas);
    }
}
