/*
 * Keeps the GPU copies of the engine's textures and render targets, through raylib and rlgl. A
 * sampled texture's pixels go up through Upload, which reuses the GL texture while size and format
 * hold and records the version it copied. A render target is allocated once at a fixed size, can
 * be read back to memory as RGB bytes, and is unusable after release. In both types a GL id of 0
 * means that nothing is held.
 */
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Texture2D = Pinecone.Engine.Rendering.Texture2D;

namespace Pinecone.Desktop.Rendering;

/// <summary>A <see cref="Texture2D"/> on the GPU, uploaded again when its version changes.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private int width, height;
    private TextureFormat format;

    public uint Id { get; private set; }
    public int Version { get; private set; } = -1;
    public long LastUsedFrame { get; set; }

    public void Upload(Texture2D texture)
    {
        var pixelFormat = texture.Format == TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        var data = texture.GetRawData();
        fixed (byte* p = data)
        {
            // Updating in place needs the same size and format as the existing storage; any other
            // change, or a first upload, allocates anew and so changes Id.
            if (Id != 0 && width == texture.Width && height == texture.Height && format == texture.Format)
            {
                Rlgl.UpdateTexture(Id, 0, 0, width, height, pixelFormat, p);
            }
            else
            {
                Dispose();
                Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, pixelFormat, 1);
                width = texture.Width;
                height = texture.Height;
                format = texture.Format;
            }
        }
        // Set on each upload, since a newly made texture has none of these settings. Only one mip
        // level is loaded, so the minifying filter is a plain one without mipmaps.
        var filter = texture.Filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var wrap = texture.Wrap == WrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_T, wrap);
        Version = texture.Version;
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}

/// <summary>The GPU side of a <see cref="RenderTexture"/>: a framebuffer with a colour texture and a depth buffer.</summary>
internal sealed unsafe class RenderSurface : IRenderSurface
{
    public RenderSurface(int width, int height)
    {
        Target = Raylib.LoadRenderTexture(width, height);
        if (Target.Id == 0) throw new InvalidOperationException($"Could not make a {width}x{height} render target.");
    }

    public RenderTexture2D Target { get; private set; }

    public bool Matches(RenderTexture texture) => Target.Id != 0 && Target.Texture.Width == texture.Width && Target.Texture.Height == texture.Height;

    public void ReadRgb24(Span<byte> into)
    {
        if (Target.Id == 0) throw new InvalidOperationException("The render target was released.");
        // Draws still queued in raylib's batch must reach GL first, or the pixels read would lack
        // them.
        Rlgl.DrawRenderBatchActive();
        int w = Target.Texture.Width, h = Target.Texture.Height;
        // GL reads a texture bottom row first, as textures keep their rows.
        var rgba = (byte*)Rlgl.ReadTexturePixels(Target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (rgba == null) throw new InvalidOperationException("Reading the render target failed.");
        try
        {
            // Alpha is dropped: pixel 2 is read from bytes 8 to 10 and written to 6 to 8, so the
            // span needs w * h * 3 bytes.
            for (var i = 0; i < w * h; i++)
            {
                into[i * 3] = rgba[i * 4];
                into[i * 3 + 1] = rgba[i * 4 + 1];
                into[i * 3 + 2] = rgba[i * 4 + 2];
            }
        }
        finally
        {
            Raylib.MemFree(rgba);
        }
    }

    /// <summary>
    /// Clearing Target makes a second call do nothing and Matches return false.
    /// </summary>
    public void Release()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        Target = default;
    }
}
