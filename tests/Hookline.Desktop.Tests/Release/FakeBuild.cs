/*
 * Writes a folder shaped like a published game for a runtime identifier, with placeholder text in
 * most files and hand-built Mach-O headers for macOS that a header reader can parse. Published
 * picks names and contents from the rid's prefix and suffix, and calls MachOFile for the macOS
 * program and library. ReleaseLayoutTests hands the returned folder to the layout code and checks
 * what is kept, dropped and read from it.
 */
using System.Buffers.Binary;

namespace Hookline.Desktop.Tests.Release;

/// <summary>Small stand-ins for a published game, so the layout can be tested without a publish.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class FakeBuild
{
    /// <summary>A published folder for <paramref name="rid"/>: the program, a native library, content, and the server's own executable.</summary>
    public static string Published(string root, string rid, Version? libraryNeeds = null)
    {
        var dir = Path.Combine(root, "published-" + rid);
        Directory.CreateDirectory(Path.Combine(dir, "Resources", "Hookline"));
        File.WriteAllText(Path.Combine(dir, "Resources", "Hookline", "record.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "Hookline.dll"), "IL");
        var mac = rid.StartsWith("osx", StringComparison.Ordinal);
        var cpu = rid.EndsWith("arm64", StringComparison.Ordinal) ? Packaging.MachO.CpuArm64 : Packaging.MachO.CpuX64;
        if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(dir, "Hookline.exe"), "MZ");
            File.WriteAllText(Path.Combine(dir, "Hookline.ProjectServer.exe"), "MZ");
            File.WriteAllText(Path.Combine(dir, "raylib.dll"), "MZ");
        }
        else
        {
            var program = Path.Combine(dir, "Hookline");
            // On Linux a script that says it ran, so an installed launcher can be started.
            File.WriteAllBytes(program, mac ? MachOFile(cpu, new Version(12, 0), signed: true) : "#!/bin/sh\necho \"Hookline started: $*\"\n"u8.ToArray());
            File.SetUnixFileMode(program, (UnixFileMode)0b111_101_101);
            File.WriteAllText(Path.Combine(dir, "Hookline.ProjectServer"), "server");
            // libraryNeeds reaches just the macOS library while the program stays at 12.0, so a
            // higher minimum in a bundle must have come from the library.
            File.WriteAllBytes(Path.Combine(dir, mac ? "libraylib.dylib" : "libraylib.so"), mac ? MachOFile(cpu, libraryNeeds ?? new Version(12, 0), signed: false) : "\u007fELF"u8.ToArray());
        }

        // These share the Hookline.ProjectServer prefix with the server executable, and the layout
        // test expects nothing with that prefix beside the program.
        File.WriteAllText(Path.Combine(dir, "Hookline.ProjectServer.deps.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "Hookline.ProjectServer.runtimeconfig.json"), "{}");
        return dir;
    }

    /// <summary>A 64-bit Mach-O header with a build-version command (and a code signature command when signed).</summary>
    public static byte[] MachOFile(int cpu, Version minimum, bool signed)
    {
        var commands = signed ? 2 : 1;
        // The build-version command takes 24 bytes and the signature command 16, so a signed file
        // is 32 + 40 + 16 = 88 bytes long and an unsigned one 72.
        var commandBytes = 24 + (signed ? 16 : 0);
        var bytes = new byte[32 + commandBytes + 16];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0xFEEDFACF);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), cpu);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), 6);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), commands);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(20), commandBytes);
        var c = bytes.AsSpan(32);
        BinaryPrimitives.WriteUInt32LittleEndian(c, 0x32);
        BinaryPrimitives.WriteInt32LittleEndian(c[4..], 24);
        BinaryPrimitives.WriteInt32LittleEndian(c[8..], 1);
        // Major goes above bit 16 and minor above bit 8, so 12.3 becomes 0x000C0300; a build
        // number in minimum is dropped.
        BinaryPrimitives.WriteUInt32LittleEndian(c[12..], (uint)((minimum.Major << 16) | (minimum.Minor << 8)));
        if (signed)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(c[24..], 0x1D);
            BinaryPrimitives.WriteInt32LittleEndian(c[28..], 16);
        }

        return bytes;
    }
}
