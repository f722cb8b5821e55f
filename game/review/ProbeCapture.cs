using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Review;

/// <summary>
/// The two kinds of probe capture: one camera rendered once into an off-screen target and read back (no GUI in the
/// image), and the whole screen read back at the end of a frame, after the GUI pass. Images are 24-bit RGB; PNG files
/// are written upright.
/// </summary>
public static class ProbeCapture
{
    /// <summary>
    /// Renders <paramref name="camera"/> once into <paramref name="target"/> (or a new target of
    /// <paramref name="width"/>×<paramref name="height"/> with a 24-bit depth buffer, released afterwards) and reads it
    /// back; the camera's own target is put back whatever happens.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no render backend (headless) or the camera is gone.</exception>
    public static Texture2D RenderCamera(Camera camera, int width, int height, RenderTexture? target = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.IsDestroyed) throw new InvalidOperationException("The capture camera is gone.");
        var own = target == null;
        var rt = target ?? new RenderTexture(width, height, 24, "Probe capture");
        var previous = camera.TargetTexture;
        try
        {
            camera.TargetTexture = rt;
            if (!camera.Render()) throw new InvalidOperationException("The camera cannot render: the program runs without a render backend (headless).");
            return rt.ReadPixels();
        }
        finally
        {
            camera.TargetTexture = previous;
            if (own) rt.Release();
        }
    }

    /// <summary>Renders the camera as in <see cref="RenderCamera"/> and writes the PNG to <paramref name="path"/>; returns the image.</summary>
    public static Texture2D WriteCamera(Camera camera, int width, int height, string path, RenderTexture? target = null)
    {
        var image = RenderCamera(camera, width, height, target);
        WritePng(path, image);
        return image;
    }

    /// <summary>Reads the whole screen as drawn this frame (GUI included; call at the end of the frame) and writes it as PNG.</summary>
    public static Texture2D WriteScreen(World world, string path)
    {
        var image = RenderWorld.Of(world).ReadScreen();
        WritePng(path, image);
        return image;
    }

    public static void WritePng(string path, Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        File.WriteAllBytes(path, image.EncodeToPng());
    }

    /// <summary>Whether every pixel of the image has one colour (a capture that shows nothing).</summary>
    public static bool IsFlat(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var data = image.GetRawData();
        var bpp = image.BytesPerPixel;
        for (var i = bpp; i + bpp <= data.Length; i += bpp)
            for (var c = 0; c < 3; c++)
                if (data[i + c] != data[c]) return false;
        return true;
    }

    /// <summary>Whether the PNG file exists, decodes and is not one flat colour.</summary>
    public static bool FileShowsSomething(string path)
    {
        try
        {
            return File.Exists(path) && !IsFlat(Texture2D.FromPng(File.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
