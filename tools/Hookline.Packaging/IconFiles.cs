using System.Buffers.Binary;
using System.Text;

namespace Hookline.Packaging;

/// <summary>The game's icon as each system's launcher wants it: PNG files, a Windows .ico, a macOS .icns.</summary>
internal static class IconFiles
{
    /// <summary>Sizes packed into the .ico (Windows picks the nearest; 256 is the largest an .ico holds).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: each type's pixel size (the "@2x" types reuse the double size).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An .ico whose pictures are PNG-compressed (Windows Vista and later read them at every size).</summary>
    public static byte[] Ico(Func<int, byte[]> png)
    {
        var images = IcoSizes.Select(s => (Size: s, Png: png(s))).ToArray();
        using var ico = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Length);
        ico.Write(head);
        var offset = 6 + (16 * images.Length);
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, bytes) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], bytes.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ico.Write(entry);
            offset += bytes.Length;
        }

        foreach (var (_, bytes) in images)
        {
            ico.Write(bytes);
        }

        return ico.ToArray();
    }

    /// <summary>An .icns of PNG entries (macOS 10.7 and later).</summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Png: png(e.Size))).ToArray();
        using var icns = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        icns.Write(Encoding.ASCII.GetBytes("icns"));
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + entries.Sum(e => 8 + e.Png.Length));
        icns.Write(word);
        foreach (var (type, bytes) in entries)
        {
            icns.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + bytes.Length);
            icns.Write(word);
            icns.Write(bytes);
        }

        return icns.ToArray();
    }
}
