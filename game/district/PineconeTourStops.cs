using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// The five stops of a review tour: labels, focus points, orthographic sizes and the least width (size × aspect) each
/// stop must show; the last stop is the whole island, seen from 800 m with a 2400 m far clip.
/// </summary>
public sealed class PineconeTourStops(string[] labels, Vector3[] focuses, float[] sizes, float[] leastWidths)
{
    public string[] Labels { get; } = labels;
    public Vector3[] Focuses { get; } = focuses;
    public float[] Sizes { get; } = sizes;
    public float[] LeastWidths { get; } = leastWidths;

    public int Last => Labels.Length - 1;

    public int Clamp(int index) => Math.Clamp(index, 0, Last);

    /// <summary>The orthographic size of a stop on a screen: narrow screens widen the view until the least width fits.</summary>
    public float SizeFor(int stop, int width, int height)
    {
        var aspect = width / (float)Math.Max(1, height);
        return MathF.Max(Sizes[stop], LeastWidths[stop] / aspect);
    }

    /// <summary>Poses <paramref name="camera"/> at <paramref name="stop"/> (already clamped) for a screen of that size.</summary>
    public void Pose(Camera camera, int stop, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var island = stop == Last;
        camera.OrthographicSize = SizeFor(stop, width, height);
        camera.FarClipPlane = island ? PineconeReviewView.IslandFarClip : PineconeReviewView.FarClip;
        PineconeReviewView.Pose(camera, Focuses[stop], island ? PineconeReviewView.IslandDistance : PineconeReviewView.Distance);
    }

    /// <summary>
    /// The row of stop buttons at the safe area's top-left corner, scaled by the smaller of safe width / 850 and safe
    /// height / 600 (at least <paramref name="minimumScale"/>); returns the stop pressed, or -1.
    /// </summary>
    public int DrawButtons(World world, GuiStyle style, float minimumScale)
    {
        var gui = world.Gui();
        var safe = PlatformServices.Of(world).SafeArea;
        var screenHeight = PlatformServices.Of(world).ScreenHeight;
        var s = MathF.Max(minimumScale, MathF.Min(safe.Width / 850f, safe.Height / 600f));
        var previous = gui.Matrix;
        gui.Matrix = Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(safe.X, screenHeight - safe.YMax, 0f);
        var pressed = -1;
        try
        {
            for (var i = 0; i < Labels.Length; i++)
                if (gui.Button(new Rect(12 + 162 * i, 12, 156, 42), Labels[i], style)) pressed = i;
        }
        finally
        {
            gui.Matrix = previous;
        }
        return pressed;
    }
}
