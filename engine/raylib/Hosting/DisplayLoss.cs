using System.Runtime.InteropServices;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// When the X server goes away, Xlib calls its I/O error handler and then ends the process: by default at once,
/// losing the play since the last save. This handler saves what a quit would save first, says so in one line and
/// exits with code 1.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    static Action? save;
    static string shownDisplay = "";

    public static void Install(Action saveAsQuit)
    {
        if (!OperatingSystem.IsLinux()) return;
        save = saveAsQuit;
        shownDisplay = Printable.Escape(Environment.GetEnvironmentVariable("DISPLAY"), 60);
        try { XSetIOErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, int>)&OnConnectionLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int OnConnectionLost(IntPtr display)
    {
        // Xlib ends the process if this returns, and nothing may call into X from here.
        string saved;
        try { save?.Invoke(); saved = "what the quit saves was saved"; }
        catch (Exception e) { saved = "the save failed: " + Printable.Escape(e.Message, 120); }
        try { Console.Error.WriteLine($"NeonVolley: the connection to the display '{shownDisplay}' was lost; {saved}"); Console.Error.Flush(); }
        catch (IOException) { }
        Environment.Exit(1);
        return 0;
    }
}
