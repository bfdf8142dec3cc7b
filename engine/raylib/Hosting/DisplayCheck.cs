using System.Runtime.InteropServices;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// raylib kills the process when it cannot open a window (it goes on into GL calls after a failed start), so the
/// host asks X11 and GLX first whether a window can be made, and holds that connection while raylib opens its own,
/// so a display that goes away when its last client leaves cannot vanish in between.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);

    /// <summary>A connection to the display, kept until disposed.</summary>
    public sealed class Lease : IDisposable
    {
        IntPtr display;
        internal Lease(IntPtr display) { this.display = display; }
        internal IntPtr Display => display;
        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>True when a window can be opened; explains why not otherwise.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        using var lease = Probe(out reason);
        return reason.Length == 0;
    }

    /// <summary>
    /// Checks that a GL window can be opened: a display answers, it has the GLX extension at version 1.3 or later
    /// (what GLFW needs), libGL loads, and an OpenGL 3.3 core context can be made (<see cref="GlContextCheck"/>). On success the connection is returned, to be held until the window is
    /// open; on failure null with the reason. Off Linux, always success with nothing held.
    /// </summary>
    public static Lease? Probe(out string reason) => Probe(out reason, contextCheck: true);

    internal static Lease? Probe(out string reason, bool contextCheck)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (use --headless, or run under xvfb-run)";
            return null;
        }
        string shown = Printable.Escape(name, 60);
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { reason = "libX11.so.6 is missing (install libx11-6, or use --headless)"; return null; }
        catch (EntryPointNotFoundException) { reason = "libX11.so.6 has no XOpenDisplay"; return null; }
        if (d == IntPtr.Zero) { reason = $"cannot open display '{shown}'"; return null; }
        var lease = new Lease(d);
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
        {
            lease.Dispose();
            reason = $"display '{shown}' has no GLX extension, so no OpenGL window can be made";
            return null;
        }
        try
        {
            if (glXQueryVersion(d, out int major, out int minor) == 0 || major < 1 || major == 1 && minor < 3)
            {
                lease.Dispose();
                reason = $"display '{shown}' offers GLX {major}.{minor}; OpenGL windows need GLX 1.3";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            lease.Dispose();
            reason = "libGL.so.1 is missing (install libgl1, or use --headless)";
            return null;
        }
        if (!contextCheck) return lease;
        // The context itself: version and shading language, before raylib makes one it would crash on.
        try { reason = GlContextCheck.Probe(d, shown); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libGL.so.1 lacks what is needed to make a context ({e.Message})";
        }
        if (reason.Length > 0) { lease.Dispose(); return null; }
        return lease;
    }
}
