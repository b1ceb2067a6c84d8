// On Windows kelm.exe is a GUI program, so no console window opens with the game; started from a terminal it
// writes to that terminal (--help, --version, the log's lines) by attaching to its console. Started from
// Explorer there is none to attach to and nothing changes.
using System.Runtime.InteropServices;

namespace Kelm.Desktop;

internal static partial class WindowsConsole
{
    const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
