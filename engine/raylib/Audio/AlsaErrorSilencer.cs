using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// ALSA prints its own error lines to stderr while the audio library probes for a device (dozens on a machine without
/// a sound card). Giving ALSA an error handler that drops them leaves the one line the backend writes. A machine
/// without libasound, or one whose libasound lacks the call, is left as it is.
/// </summary>
static unsafe class AlsaErrorSilencer
{
    static bool installed;

    /// <summary>Installs the handler once; true when ALSA took it.</summary>
    public static bool Install()
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // Loaded and kept: the audio library opens the same copy, and the handler lives in it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return false;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        installed = set(&Drop) == 0;
        return installed;
    }

    // ALSA's handler is variadic; on the platforms this runs on a callee may ignore the variable arguments.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
