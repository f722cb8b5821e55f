/*
 * Tests the PNG encoder and decoder by round trips, by walking the chunks of an encoded file and
 * by feeding in damaged data. Most tests call Png directly on raw top-row-first pixels. The last
 * goes through Texture2D, which stores its bottom row first, so the rows must be flipped on the
 * way out and back.
 */
using System.Buffers.Binary;
using System.Text;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// The fixed seed makes the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(17, 5, 3)]
    [InlineData(8, 9, 4)]
    [InlineData(3, 3, 1)]
    [InlineData(6, 2, 2)]
    public void EncodedNoiseDecodesToTheSamePixels(int width, int height, int channels)
    {
        var pixels = Noise(width * height * channels, width * 31 + channels);
        var image = Png.Decode(Png.Encode(pixels, width, height, channels));
        Assert.Equal((width, height, channels), (image.Width, image.Height, image.Channels));
        Assert.Equal(pixels, image.Pixels);
    }

    [Fact]
    public void SmoothGradientsAndSharpStepsRoundTrip()
    {
        // Steps of 128 between neighbours exercise every filter's wrap-around.
        const int w = 64, h = 16;
        var pixels = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 3;
                pixels[i] = (byte)(x * 4);
                // The remainder is taken before the product, giving a checkerboard of 0 and 128;
                // the other two channels are smooth ramps that peak at 252 and 240 and so never
                // overflow a byte.
                pixels[i + 1] = (byte)((x + y) % 2 * 128);
                pixels[i + 2] = (byte)(y * 16);
            }
        var file = Png.Encode(pixels, w, h, 3);
        Assert.Equal(pixels, Png.Decode(file).Pixels);
        Assert.True(file.Length < pixels.Length, "filtered and compressed output is smaller than the raw pixels");
    }

    [Fact]
    public void ChunksCarryTheStandardCrc()
    {
        // 0xCBF43926 is the well-known CRC-32 check value for these nine digits, so the checksum
        // is tested independently of the encoder.
        Assert.Equal(0xCBF43926u, Png.Crc(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0xAE426082u, Png.Crc(Encoding.ASCII.GetBytes("IEND")));

        var file = Png.Encode(Noise(12, 1), 2, 2, 3);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], file[..8]);
        var pos = 8;
        var types = new List<string>();
        while (pos < file.Length)
        {
            // A chunk is a 4-byte big-endian data length, a 4-byte type, the data and a 4-byte
            // CRC. The CRC covers type and data but not the length, and the whole chunk takes 12 +
            // length bytes.
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var typed = file.AsSpan(pos + 4, 4 + length);
            types.Add(Encoding.ASCII.GetString(typed[..4]));
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length)), Png.Crc(typed));
            pos += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // IHDR: 2 × 2, 8-bit, colour type 2 (RGB).
        Assert.Equal([0, 0, 0, 2, 0, 0, 0, 2, 8, 2, 0, 0, 0], file[16..29]);
    }

    [Fact]
    public void BrokenFilesAreRefusedWithAReason()
    {
        var file = Png.Encode(Noise(48, 2), 4, 4, 3);
        var flipped = (byte[])file.Clone();
        // Byte 40 is the last letter of the IDAT type: 8 signature bytes, 25 for the IHDR chunk
        // and 4 for the length put the type at 37 to 40. The CRC covers it, so one flipped bit is
        // noticed.
        flipped[40] ^= 0x01;
        Assert.False(Png.TryDecode(flipped, out _, out var why));
        Assert.Contains("CRC", why);
        // Twenty bytes remove the 12-byte IEND chunk and 8 more, which cuts into the IDAT chunk.
        Assert.False(Png.TryDecode(file.AsSpan(0, file.Length - 20), out _, out why));
        Assert.Contains("truncated", why);
        Assert.False(Png.TryDecode("not a png"u8, out _, out why));
        Assert.Equal("not a PNG file", why);
        Assert.Throws<InvalidDataException>(() => Png.Decode([]));
    }

    [Fact]
    public void TexturesKeepTheirBottomRowFirstAndFilesTheTopRowFirst()
    {
        var texture = new Texture2D(2, 2, TextureFormat.Rgb24);
        texture.SetPixel(0, 0, new Color(1, 0, 0));
        texture.SetPixel(1, 1, new Color(0, 0, 1));
        var image = Png.Decode(texture.EncodeToPng());
        Assert.Equal(3, image.Channels);
        // The file's first pixel is the texture's top-left, (0, 1); its bottom-left (0, 0) comes in the second row.
        Assert.Equal([0, 0, 0], image.Pixels[..3]);
        Assert.Equal([0, 0, 255], image.Pixels[3..6]);
        Assert.Equal([255, 0, 0], image.Pixels[6..9]);

        var back = Texture2D.FromPng(texture.EncodeToPng());
        Assert.Equal(texture.GetRawData(), back.GetRawData());
        Assert.Equal(new Color(1, 0, 0), back.GetPixel(0, 0));
    }
}
