using System.Runtime.InteropServices;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// raylib kills the process when it cannot open a window, so ask X11 first whether a display answers.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when an X display can be opened; explains why not otherwise.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display: DISPLAY is not set (use --headless, or run under xvfb-run)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { reason = $"cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { reason = "libX11.so.6 is missing (install libx11-6, or use --headless)"; return false; }
        catch (EntryPointNotFoundException) { reason = "libX11.so.6 has no XOpenDisplay"; return false; }
    }
}
