/*
 * Encodes pixels and icon containers with the packaging code and reads them back with the engine's
 * Texture2D decoder. Random pixels make the round trip through a plain PNG, and the drawn icon is
 * sampled at chosen points. The ICO and ICNS containers are built from ReleaseLayout.Png and
 * walked entry by entry at byte level, with the decoded picture sizes compared with the tables in
 * IconFiles.
 */
using System.Buffers.Binary;
using System.Text;
using Hookline.Content.Art;
using Hookline.Engine;
using Hookline.Packaging;

namespace Hookline.Desktop.Tests.Release;

/// <summary>The game's icon files read back by an independent decoder, at every size each container claims.</summary>
public sealed class ReleaseIconTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(16, 16)]
    [InlineData(257, 31)]
    public void A_png_decodes_to_the_pixels_it_was_given(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, so 16 by 16 uses 16016 and a failure repeats with the same
        // pixels.
        new Random(width * 1000 + height).NextBytes(rgba);

        var decoded = Texture2D.DecodePixels(PngFile.Encode(rgba, width, height));

        Assert.True(decoded.Success, decoded.Error);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Fact]
    public void The_icon_is_an_opaque_tile_with_a_dark_hook_and_clear_corners()
    {
        const int size = 128;
        var rgba = GameIcon.Rgba(size);
        // Four bytes per pixel, row by row, with alpha last: (1, 2) is at (2 * 128 + 1) * 4 + 3 =
        // 1031.
        byte Alpha(int x, int y) => rgba[((y * size) + x) * 4 + 3];
        float Brightness(int x, int y)
        {
            var i = ((y * size) + x) * 4;
            return (rgba[i] + rgba[i + 1] + rgba[i + 2]) / (3f * 255f);
        }

        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // Amber tile at the left edge's middle, the dark hook somewhere on the row through its bend.
        Assert.True(Brightness(8, size / 2) > 0.45f);
        // 128 * 0.74 is 94.72, cut to row 94. The hook's column is left open: one opaque pixel
        // darker than 0.2 on that row is enough.
        var bendRow = (int)(size * 0.74f);
        Assert.Contains(Enumerable.Range(0, size), x => Alpha(x, bendRow) == 255 && Brightness(x, bendRow) < 0.2f);
    }

    [Fact]
    public void The_ico_holds_each_size_as_a_png_of_that_size()
    {
        var ico = IconFiles.Ico(ReleaseLayout.Png);

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (var i = 0; i < count; i++)
        {
            // Six header bytes come first and then 16 per entry, so entry 2 starts at byte 38.
            var entry = ico.AsSpan(6 + (16 * i), 16);
            // The width is a single byte, which cannot hold 256, so the format writes 0 for that
            // size.
            var claimed = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length, $"entry {i} runs past the file");
            var picture = Texture2D.DecodePixels(ico.AsSpan(offset, length).ToArray());
            Assert.True(picture.Success, picture.Error);
            Assert.Equal((IconFiles.IcoSizes[i], claimed, claimed), (picture.Width, picture.Width, picture.Height));
        }
    }

    [Fact]
    public void The_icns_holds_each_type_at_its_size_and_says_its_own_length()
    {
        var icns = IconFiles.Icns(ReleaseLayout.Png);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (var offset = 8; offset < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, offset, 4);
            // The length counts the entry's own 8-byte header, so the picture is length - 8 bytes
            // long and adding length to offset lands on the next entry.
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(offset + 4));
            var picture = Texture2D.DecodePixels(icns.AsSpan(offset + 8, length - 8).ToArray());
            Assert.True(picture.Success, $"{type}: {picture.Error}");
            Assert.Equal(picture.Width, picture.Height);
            seen.Add((type, picture.Width));
            offset += length;
        }

        // Comparing the lists checks order as well as content, so a missing, extra or moved entry
        // fails.
        Assert.Equal(IconFiles.IcnsEntries, seen);
    }
}
