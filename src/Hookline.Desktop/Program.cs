using System.Runtime.InteropServices;

namespace Hookline.Desktop;

internal static partial class Program
{
    private static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            // The Windows build opens no console of its own; started from a terminal, --help,
            // --version and the log still print there.
            _ = AttachConsole(AttachParentProcess);
        }

        return DesktopApp.Run(args);
    }

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
