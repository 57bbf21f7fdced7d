/*
 * Measures a process's resident memory by scanning its Linux /proc status file afresh on each
 * call.
 */
using System.Globalization;

namespace Hookline.Tests.Shared;

public static class ProcessMemory
{
    /// <summary>Resident set size in bytes of this process or of <paramref name="pid"/> (0 where /proc has none).</summary>
    public static long Rss(int? pid = null)
    {
        try
        {
            var path = pid is null ? "/proc/self/status" : $"/proc/{pid.Value.ToString(CultureInfo.InvariantCulture)}/status";
            foreach (var line in File.ReadLines(path))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The value is padded and carries a unit: "VmRSS:   2048 kB" leaves "2048",
                    // returned as 2097152 bytes.
                    var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        // Reached when the status file is missing, unreadable or lacks a VmRSS line, so 0 means
        // unknown.
        return 0;
    }
}
