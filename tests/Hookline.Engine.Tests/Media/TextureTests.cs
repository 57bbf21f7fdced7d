/*
 * Checks that PNG and JPEG bytes decode to the right pixels, and that bad bytes give an error
 * result instead of an exception. EncodePng builds small PNG files in memory from a pixel
 * function, using Chunk for the framing and Crc32 for the checksums, so the expected colours are
 * known exactly. The tests then go through Texture2D.Decode, which returns a result object, or
 * LoadImage, which changes an existing texture and returns a bool. Version tells whether a load
 * changed the texture.
 */
using System.IO.Compression;
using System.Buffers.Binary;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Media;

public class TextureTests : EngineTestBase
{
    /// <summary>A tiny PNG encoder, so the decoder is tested on real files made here.</summary>
    internal static byte[] EncodePng(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixel bytes that follow are
            // stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }

        var z = new MemoryStream();
        // The stream must be disposed before z is read, since that is when the remaining
        // compressed data and the zlib checksum are written.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zs);
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian length, four-letter type, data, checksum. The length counts
    /// only the data, but the checksum covers type and data, which is why the two are joined in one
    /// array.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires it: lowest bit first, starting from all ones and inverted at
    /// the end. A wrong value here would make the test files invalid.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    // An 8×8 baseline JPEG, solid red (255, 0, 0), made with ImageMagick.
    private const string RedJpegBase64 =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIAAgDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAICf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/ABeKa/j/2Q==";

    [Fact]
    public void Png_bytes_decode_to_rgba_pixels_top_row_first()
    {
        // The rows differ, so a vertical flip would show. Red rises by 100 per column, giving 200
        // at x = 2, and the second row is half-transparent blue to check that alpha survives.
        var bytes = EncodePng(3, 2, (x, y) => y == 0 ? ((byte)(x * 100), (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128));
        var result = Texture2D.Decode(bytes, "icon");
        Assert.True(result.Success, result.Error);
        var tex = result.Texture!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal("icon", tex.Name);
        Assert.Equal(Color.FromBytes(200, 0, 0), tex.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), tex.GetPixel(1, 1));
    }

    [Fact]
    public void Jpeg_bytes_decode()
    {
        var result = Texture2D.Decode(Convert.FromBase64String(RedJpegBase64));
        Assert.True(result.Success, result.Error);
        var c = result.Texture!.GetPixel(4, 4);
        // JPEG is lossy, so the red is checked with a margin rather than exactly.
        Assert.True(c.R > 0.9f && c.G < 0.1f && c.B < 0.1f, $"got {c}");
    }

    /// <summary>
    /// Three kinds of bad input: no bytes, bytes without a signature, and a PNG signature that
    /// breaks off after the first chunk length.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void Bytes_that_are_not_a_picture_give_an_error_result(byte[] bytes)
    {
        var result = Texture2D.Decode(bytes);
        Assert.False(result.Success);
        Assert.False(string.IsNullOrEmpty(result.Error));

        var tex = new Texture2D(2, 2) { Name = "cached" };
        var version = tex.Version;
        Assert.False(tex.LoadImage(bytes));
        // A failed load must leave the version alone; the warning carries the texture's name so
        // that the log shows which one failed.
        Assert.Equal(version, tex.Version);
        Assert.True(Log.Contains("cached", LogLevel.Warning));
    }

    [Fact]
    public void Loading_an_image_replaces_size_and_pixels_and_marks_it_for_upload()
    {
        var tex = new Texture2D(1, 1);
        var v = tex.Version;
        Assert.True(tex.LoadImage(EncodePng(4, 5, (_, _) => (10, 20, 30, 255))));
        Assert.Equal((4, 5), (tex.Width, tex.Height));
        Assert.NotEqual(v, tex.Version);
        // The last pixel of the 4 by 5 image, which lies outside the former 1 by 1 size.
        Assert.Equal(Color.FromBytes(10, 20, 30), tex.GetPixel(3, 4));
    }

    [Fact]
    public void A_destroyed_texture_is_no_longer_alive()
    {
        var tex = new Texture2D(2, 2);
        EngineObject.Destroy(tex);
        Assert.False(tex.IsAlive());
    }
}
