using System.Diagnostics;
using System.Globalization;

namespace Hookline.Desktop.Tests.Faults;

/// <summary>
/// A real, small file system (tmpfs) that a test can fill to the last byte, mounted in a mount
/// namespace of its own: nothing outside sees it, and it goes when the test lets it go, even when
/// the test process dies. Programs run on it through nsenter; the test reaches its files through
/// /proc/PID/root.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly Process _holder;
    private readonly string _mountPoint;

    private SmallDisk(Process holder, string mountPoint)
    {
        _holder = holder;
        _mountPoint = mountPoint;
    }

    /// <summary>Where the disk is, as the programs run on it see it.</summary>
    public string Path => _mountPoint;

    /// <summary><paramref name="inside"/> (a path on the disk) as this test process reaches it.</summary>
    public string FromOutside(string inside) => $"/proc/{_holder.Id.ToString(CultureInfo.InvariantCulture)}/root{inside}";

    /// <summary>A disk of <paramref name="kib"/> KiB; none, with the reason, where namespaces or tmpfs mounts are not allowed.</summary>
    public static SmallDisk? TryCreate(int kib, out string why)
    {
        var mountPoint = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hookline-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mountPoint);
        var psi = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in NamespaceOptions())
        {
            psi.ArgumentList.Add(a);
        }

        // The shell mounts, says so, and becomes the process that keeps the namespace alive.
        foreach (var a in new[] { "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=\"$1\"k hookline-test \"$2\" && echo mounted && exec sleep 3600", "sh", kib.ToString(CultureInfo.InvariantCulture), mountPoint })
        {
            psi.ArgumentList.Add(a);
        }

        Process holder;
        try
        {
            holder = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            why = "unshare cannot be started: " + ex.Message;
            Directory.Delete(mountPoint);
            return null;
        }

        var first = holder.StandardOutput.ReadLine();
        if (first != "mounted")
        {
            holder.WaitForExit(10_000);
            why = "a tmpfs cannot be mounted in a mount namespace of its own here: " + holder.StandardError.ReadToEnd().Trim();
            holder.Dispose();
            Directory.Delete(mountPoint);
            return null;
        }

        why = string.Empty;
        return new SmallDisk(holder, mountPoint);
    }

    /// <summary>Root enters a mount namespace directly; anyone else through a user namespace of their own.</summary>
    private static string[] NamespaceOptions() => Environment.IsPrivilegedProcess ? ["--mount"] : ["--mount", "--map-root-user"];

    /// <summary>The game, run with <paramref name="args"/> inside the disk's namespace (nsenter execs it: the process is the game).</summary>
    public ProcessStartInfo Game(params string[] args)
    {
        var psi = new ProcessStartInfo("nsenter")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--target");
        psi.ArgumentList.Add(_holder.Id.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--mount");
        if (!Environment.IsPrivilegedProcess)
        {
            psi.ArgumentList.Add("--user");
            psi.ArgumentList.Add("--preserve-credentials");
        }

        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return psi;
    }

    /// <summary>Writes a file until the disk refuses another byte; returns how much it took.</summary>
    public long Fill(string insidePath)
    {
        var chunk = new byte[4096];
        long written = 0;
        using var filler = new FileStream(FromOutside(insidePath), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                filler.Write(chunk);
                written += chunk.Length;
            }
        }
        catch (IOException)
        {
            // Full; smaller writes take what is left of the last page.
        }

        for (var tail = 2048; tail > 0; tail /= 2)
        {
            try
            {
                filler.Write(chunk.AsSpan(0, tail));
                written += tail;
            }
            catch (IOException)
            {
            }
        }

        return written;
    }

    public void Dispose()
    {
        if (!_holder.HasExited)
        {
            _holder.Kill();
            _holder.WaitForExit(10_000);
        }

        _holder.Dispose();
        try
        {
            Directory.Delete(_mountPoint);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>: skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Unavailable = new(() =>
    {
        using var disk = SmallDisk.TryCreate(64, out var why);
        return disk is null ? SkipReason.Missing(why) : null;
    });

    public SmallDiskFactAttribute() => Skip = Unavailable.Value;
}
