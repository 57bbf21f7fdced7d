using System.Buffers.Binary;

namespace Hookline.Packaging;

/// <summary>Reads what a release needs to know of macOS binaries: their CPU and the oldest macOS they load on.</summary>
internal static class MachO
{
    private const uint Magic64 = 0xFEEDFACF;
    private const uint FatMagic = 0xCAFEBABE;
    private const uint BuildVersion = 0x32;
    private const uint VersionMinMacOs = 0x24;
    public const uint CodeSignature = 0x1D;

    public const int CpuX64 = 0x01000007;
    public const int CpuArm64 = 0x0100000C;

    /// <summary>A 64-bit Mach-O file: its CPU type, the load commands it has and the macOS it needs (if it says).</summary>
    public sealed record Binary(int Cpu, IReadOnlyList<uint> Commands, Version? MinimumMacOs);

    /// <summary>The file read as a thin 64-bit Mach-O binary, or null when it is none (fat binaries are refused).</summary>
    public static Binary? Read(string path)
    {
        using var file = File.OpenRead(path);
        var header = new byte[32];
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
        {
            return null;
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(header) == FatMagic)
        {
            throw new InvalidDataException($"{path} is a universal binary; the release expects one CPU a build");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic64)
        {
            return null;
        }

        // The load commands follow the header; nothing further of the file is read.
        var commandBytes = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(20));
        if (commandBytes < 0 || commandBytes > file.Length - header.Length)
        {
            throw new InvalidDataException($"{path}: its load commands run past the file");
        }

        var bytes = new byte[header.Length + commandBytes];
        header.CopyTo(bytes, 0);
        file.ReadExactly(bytes, header.Length, commandBytes);
        var cpu = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        var commands = new List<uint>();
        Version? minimum = null;
        var offset = 32;
        for (var i = 0; i < count && offset + 8 <= bytes.Length; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4));
            if (size < 8 || offset + size > bytes.Length)
            {
                throw new InvalidDataException($"{path}: load command {i} runs past the file");
            }

            commands.Add(command);
            var packed = command switch
            {
                BuildVersion => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 12)),
                VersionMinMacOs => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 8)),
                _ => 0u,
            };
            if (packed != 0)
            {
                minimum = new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
            }

            offset += size;
        }

        return new Binary(cpu, commands, minimum);
    }

    /// <summary>The oldest macOS every Mach-O binary in <paramref name="folder"/> loads on.</summary>
    public static Version MinimumMacOs(string folder, Version floor)
    {
        var needed = floor;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (Read(file)?.MinimumMacOs is { } v && v > needed)
            {
                needed = v;
            }
        }

        return needed;
    }
}
