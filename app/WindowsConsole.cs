using System.Runtime.InteropServices;

namespace NeonVolley.App;

/// <summary>
/// The Windows build is a windowed program, so it has no console of its own; started from a command prompt it
/// writes to that one, so --version, --help and the error lines still reach the person who typed the command.
/// </summary>
static class WindowsConsole
{
    const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);
}
