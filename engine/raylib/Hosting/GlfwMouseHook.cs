using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// raylib keeps only the mouse button's state at each frame, so a press and release between two frames vanish. Its
/// GLFW is linked in but not exported; this finds GLFW's callback setters in the library's symbol table, checks the
/// address arithmetic against an exported raylib function, and puts itself in front of raylib's own button and
/// cursor callbacks (which it still calls), feeding every event in order to a <see cref="MouseEventQueue"/>.
/// Install only on the main thread after the window is open; when anything does not match, nothing is changed and
/// the host samples the button once per frame as before.
/// </summary>
static unsafe class GlfwMouseHook
{
    static MouseEventQueue? queue;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousButton;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> previousCursor;

    /// <summary>Routes the window's mouse events to <paramref name="target"/>; false (with the reason) when it cannot.</summary>
    public static bool TryInstall(MouseEventQueue target, out string reason)
    {
        reason = "";
        if (queue != null) { queue = target; return true; }
        try
        {
            string? path = LoadedLibraryPath("libraylib.so");
            if (path == null) { reason = "libraylib.so is not mapped"; return false; }
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback");
            if (symbols.Count < 5) { reason = "GLFW's symbols are not in " + Path.GetFileName(path); return false; }
            nint library = NativeLibrary.Load(path);
            nint exported = NativeLibrary.GetExport(library, "GetWindowHandle");
            nint bias = exported - (nint)symbols["GetWindowHandle"];
            // A second exported function must land where the same offset puts it, or the table is not this library's.
            if (NativeLibrary.GetExport(library, "InitWindow") != bias + (nint)symbols["InitWindow"]) { reason = "the symbol table does not match the loaded library"; return false; }
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)
                (bias + (nint)symbols["glfwSetCursorPosCallback"]);
            nint window = currentContext();
            if (window == 0) { reason = "no current GLFW window"; return false; }
            queue = target;
            previousButton = setButton(window, &OnButton);
            previousCursor = setCursor(window, &OnCursor);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            reason = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        try { queue?.OnButton(button, action); }
        catch (Exception) { } // nothing may unwind into native code
        if (previousButton != null) previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnCursor(nint window, double x, double y)
    {
        try { queue?.OnCursor(x, y); }
        catch (Exception) { }
        if (previousCursor != null) previousCursor(window, x, y);
    }

    /// <summary>The file a loaded library was mapped from, found by its file name in this process's map.</summary>
    static string? LoadedLibraryPath(string fileName)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from an ELF64 file's symbol table (.symtab, local symbols included).</summary>
static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var want = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException(path + " is not a little-endian 64-bit ELF file");
        var span = data.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(span, shoff + (ulong)(i * shentsize), 64);
            if (U32(sh, 4) != 2) continue; // SHT_SYMTAB
            ulong offset = U64(sh, 0x18), size = U64(sh, 0x20), entsize = U64(sh, 0x38);
            int link = (int)U32(sh, 0x28);
            var strtab = Slice(span, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(span, U64(strtab, 0x18), U64(strtab, 0x20));
            if (entsize < 24) throw new InvalidDataException(path + ": bad symbol entry size");
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                var sym = Slice(span, offset + at, 24);
                uint name = U32(sym, 0);
                ulong value = U64(sym, 8);
                if (value == 0 || (sym[4] & 0xf) != 2) continue; // functions only
                int end = strings[(int)name..].IndexOf((byte)0);
                if (end < 0) continue;
                string s = Encoding.ASCII.GetString(strings.Slice((int)name, end));
                if (want.Contains(s)) found[s] = value;
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> s, ulong offset, ulong length)
    {
        if (offset > (ulong)s.Length || length > (ulong)s.Length - offset) throw new InvalidDataException("ELF section out of the file");
        return s.Slice((int)offset, (int)length);
    }
    static ushort U16(ReadOnlySpan<byte> s, int o) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[o..]);
    static uint U32(ReadOnlySpan<byte> s, int o) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[o..]);
    static ulong U64(ReadOnlySpan<byte> s, int o) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[o..]);
}
