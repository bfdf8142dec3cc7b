using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// The native libraries' own messages go through our log instead of straight to the terminal: raylib's warnings
/// and errors keep their level (so they still show on the console and land in the log file), and ALSA's complaints
/// about a machine without a sound card, which raylib's audio start prints by the dozen, become information lines
/// in the log file (the audio backend says once, as a warning, that the game runs silent).
/// </summary>
public static unsafe class NativeLog
{
    static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        // raylib reports every decoded image and GL object at info level; our own log names failures.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylib);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa) &&
            NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&OnAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        string message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Warning: Log.Warning(message); break;
            case TraceLogLevel.Error: case TraceLogLevel.Fatal: Log.Error(message); break;
            default: Log.Info(message); break;
        }
    }

    // ALSA's handler is variadic; only the fixed arguments are read, so the format's values are not shown.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsa(nint file, int line, nint function, int error, nint format)
    {
        Log.Info($"ALSA: {Marshal.PtrToStringUTF8(function)}: {Marshal.PtrToStringUTF8(format)}");
    }
}
