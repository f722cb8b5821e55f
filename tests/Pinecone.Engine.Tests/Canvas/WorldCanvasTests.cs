/*
 * Checks how world-space canvases lay out their rectangles and turn them into entries of the GUI
 * draw list. The layout test reads RectTransform sizes straight back, with no camera or step. The
 * drawing tests use View for a camera with a simple scale, build a canvas object, call world.Step
 * to produce the draw list and then inspect it. The list must be read again after each step, since
 * changes to objects show up only there.
 */
using System.Numerics;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Tests.Canvas;

public class WorldCanvasTests
{
    // An orthographic camera looking along +z at a 400 × 400 screen showing 40 × 40 m: 10 pixels per metre.
    private static (World World, Camera Camera) View()
    {
        var world = new World();
        world.Gui();
        world.Input().Injector.SetScreen(400, 400);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the visible height, so 20 shows 40 m over 400 pixels.
        camera.OrthographicSize = 20f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return (world, camera);
    }

    [Fact]
    public void Children_stretch_over_their_parent_and_sizes_follow_the_anchors()
    {
        var world = new World();
        var parent = world.CreateObject("Panel").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(64f, 28f);
        var child = world.CreateObject("Text", parent.SceneObject).AddComponent<RectTransform>();
        child.Stretch();
        Assert.Equal(new Vector2(64f, 28f), child.Size);
        // The rectangle is centred on the object's origin, so it starts at minus half of each
        // side.
        Assert.Equal(new Rect(-32f, -14f, 64f, 28f), child.LocalRect);
        // Resizing the parent is enough; the stretched child follows without another call to
        // Stretch.
        parent.SizeDelta = new Vector2(100f, 40f);
        Assert.Equal(new Vector2(100f, 40f), child.Size);
        // Without Stretch the child's SizeDelta is its size, whatever the parent measures.
        var fixedChild = world.CreateObject("Line", parent.SceneObject).AddComponent<RectTransform>();
        fixedChild.SizeDelta = new Vector2(1.1f, 12f);
        Assert.Equal(new Vector2(1.1f, 12f), fixedChild.Size);
    }

    [Fact]
    public void A_canvas_image_lands_on_its_projected_rectangle_behind_the_gui_and_turns_with_its_object()
    {
        var (world, _) = View();
        var o = world.CreateObject("Badge");
        o.Transform.Position = new Vector3(2f, 1f, 0f);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(4f, 2f);
        o.AddComponent<WorldCanvas>();
        o.AddComponent<CanvasImage>().Color = Color.Red;
        world.Step(1f / 60f);
        // Single also fails if the canvas draws more than one rectangle.
        var rect = world.Gui().DrawList.Rects.Single();
        // Centre (2, 1) m → pixel (220, 190) from the top-left; 4 × 2 m → 40 × 20 pixels.
        Assert.Equal(new Rect(200f, 180f, 40f, 20f), Round(rect.Rect));
        Assert.Equal(WorldCanvasPainter.GuiDepth, rect.Depth);
        Assert.Equal(Color.Red, rect.Color);

        // A quarter turn anticlockwise in the world, where y points up, reads as -90 on the
        // screen, where y points down. The size stays 40 × 20 because the rotation is carried
        // separately and not folded into the rectangle.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        world.Step(1f / 60f);
        Assert.Equal(-90f, world.Gui().DrawList.Rects.Single().Rotation, 0.01f);
        Assert.Equal(new Vector2(40f, 20f), world.Gui().DrawList.Rects.Single().PixelSize, new Vector2Comparer());
    }

    [Fact]
    public void Inactive_disabled_and_behind_the_camera_canvases_draw_nothing()
    {
        var (world, _) = View();
        var o = world.CreateObject("Badge");
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(4f, 2f);
        var canvas = o.AddComponent<WorldCanvas>();
        o.AddComponent<CanvasImage>();
        var text = world.CreateObject("Text", o);
        text.AddComponent<RectTransform>().Stretch();
        text.AddComponent<CanvasText>().Text = "B1";
        world.Step(1f / 60f);
        Assert.True(world.Gui().DrawList.HasText("B1"));
        text.SetActive(false);
        world.Step(1f / 60f);
        Assert.False(world.Gui().DrawList.HasText("B1"));
        // Hiding the text object leaves its parent's image drawn, so the one remaining rectangle
        // shows that the canvas itself still works.
        Assert.Single(world.Gui().DrawList.Rects);
        canvas.Enabled = false;
        world.Step(1f / 60f);
        Assert.Empty(world.Gui().DrawList.Rects);
        // Enabled again before the move, so that only the position can explain the empty list. The
        // camera at z = -10 looks along +z, which puts z = -20 behind it.
        canvas.Enabled = true;
        o.Transform.Position = new Vector3(0f, 0f, -20f);
        world.Step(1f / 60f);
        Assert.Empty(world.Gui().DrawList.Rects);
    }

    /// <summary>
    /// Rounds to hundredths of a pixel so that floating-point noise from the projection does not
    /// break the exact comparison.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors within 0.01 of each other count as equal and must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
