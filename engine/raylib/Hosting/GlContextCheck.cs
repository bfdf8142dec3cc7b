using System.Globalization;
using System.Runtime.InteropServices;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Makes the kind of context raylib will ask for (OpenGL 3.3 core, through GLX) on an off-screen surface and reads
/// what the driver gives, before raylib tries: raylib goes on into GL calls on a context it could not make, or one
/// too old, and the process dies of SIGSEGV without a word. X errors are caught for the time of the check, so a
/// refused context is a reason, not the default handler's exit.
/// </summary>
public static unsafe partial class GlContextCheck
{
    public const int NeedMajor = 3, NeedMinor = 3;
    const string ChildVariable = "NV_GL_CONTEXT_CHECK";
    static bool inChild;

    /// <summary>
    /// The program's first call. In the child started by <see cref="Probe"/> it runs the check, prints the reason
    /// and returns true with the exit code (0 fit, 1 not); otherwise it lets later checks run in such a child, so a
    /// driver that crashes while making the context takes only the child down.
    /// </summary>
    public static bool RunIfChild(out int exitCode)
    {
        exitCode = 0;
        if (Environment.GetEnvironmentVariable(ChildVariable) != "1") { inChild = OperatingSystem.IsLinux(); return false; }
        using (var lease = DisplayCheck.Probe(out string reason, contextCheck: false))
        {
            if (reason.Length == 0 && lease != null) reason = Check(lease.Display, Printable.Escape(Environment.GetEnvironmentVariable("DISPLAY"), 60));
            Console.Out.Write(reason);
            exitCode = reason.Length == 0 ? 0 : 1;
        }
        return true;
    }

    /// <summary>The check on a display already held: in a child process when the program allows it, else here.</summary>
    internal static string Probe(IntPtr display, string shownDisplay)
    {
        if (!inChild) return Check(display, shownDisplay);
        string exe = Environment.ProcessPath ?? "";
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll) psi.ArgumentList.Add(dll);
        psi.Environment[ChildVariable] = "1";
        System.Diagnostics.Process child;
        try { child = System.Diagnostics.Process.Start(psi)!; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return Check(display, shownDisplay); }
        using (child)
        {
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(30_000))
            {
                try { child.Kill(); } catch (InvalidOperationException) { }
                return $"the OpenGL driver of display '{shownDisplay}' did not answer within 30 s while making an OpenGL {NeedMajor}.{NeedMinor} core context";
            }
            string said = output.Result.Trim();
            if (child.ExitCode == 0) return "";
            if (child.ExitCode == 1 && said.Length > 0) return said;
            // Killed by a signal (the runtime reports 128 + its number) or an exit of its own: the driver failed.
            string how = child.ExitCode > 128 ? $"signal {child.ExitCode - 128}" : $"exit code {child.ExitCode}";
            return $"the OpenGL driver of display '{shownDisplay}' crashed ({how}) while making an OpenGL {NeedMajor}.{NeedMinor} core context";
        }
    }

    const int GLX_DRAWABLE_TYPE = 0x8010, GLX_PBUFFER_BIT = 0x4, GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1;
    const int GLX_DOUBLEBUFFER = 5, GLX_DEPTH_SIZE = 12, GLX_RGBA_TYPE = 0x8014;
    const int GLX_PBUFFER_WIDTH = 0x8041, GLX_PBUFFER_HEIGHT = 0x8040;
    const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;
    const int GL_VERSION = 0x1F02, GL_RENDERER = 0x1F01, GL_SHADING_LANGUAGE_VERSION = 0x8B8C;

    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);
    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);
    [LibraryImport("libGL.so.1")] private static partial void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);
    [LibraryImport("libGL.so.1")] private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [LibraryImport("libGL.so.1")] private static partial void glXDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glGetString(int name);

    static int xErrors;

    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }

    /// <summary>"" when an OpenGL 3.3 core context can be made on the display and says so; otherwise what was found and what is needed.</summary>
    public static string Check(IntPtr display, string shownDisplay)
    {
        IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        IntPtr configs = IntPtr.Zero, context = IntPtr.Zero, pbuffer = IntPtr.Zero;
        try
        {
            xErrors = 0;
            int* wanted = stackalloc int[] { GLX_DRAWABLE_TYPE, GLX_PBUFFER_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, 0 };
            configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, out int count);
            if (configs == IntPtr.Zero || count == 0) return $"display '{shownDisplay}' offers no GLX framebuffer configuration for OpenGL";
            IntPtr config = *(IntPtr*)configs;
            int* surface = stackalloc int[] { GLX_PBUFFER_WIDTH, 1, GLX_PBUFFER_HEIGHT, 1, 0 };

            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create != null)
            {
                int* core = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION_ARB, NeedMajor, GLX_CONTEXT_MINOR_VERSION_ARB, NeedMinor,
                    GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0 };
                context = create(display, config, IntPtr.Zero, 1, core);
                XSync(display, 0);
                if (xErrors > 0) { if (context != IntPtr.Zero) glXDestroyContext(display, context); context = IntPtr.Zero; }
            }
            bool core33 = context != IntPtr.Zero;
            // Refused: an old-style context says what the driver does offer, for the message.
            if (!core33)
            {
                xErrors = 0;
                context = glXCreateNewContext(display, config, GLX_RGBA_TYPE, IntPtr.Zero, 1);
                XSync(display, 0);
                if (xErrors > 0 || context == IntPtr.Zero)
                    return $"display '{shownDisplay}' made no OpenGL context at all; the game needs OpenGL {NeedMajor}.{NeedMinor} core";
            }
            pbuffer = glXCreatePbuffer(display, config, surface);
            XSync(display, 0);
            if (pbuffer == IntPtr.Zero || xErrors > 0 || glXMakeContextCurrent(display, pbuffer, pbuffer, context) == 0)
                return core33 ? "" : $"display '{shownDisplay}' refused an OpenGL {NeedMajor}.{NeedMinor} core context; the game needs one";
            string version = Text(glGetString(GL_VERSION)), renderer = Text(glGetString(GL_RENDERER));
            string glsl = Text(glGetString(GL_SHADING_LANGUAGE_VERSION));
            string found = $"OpenGL {Shown(version)} ({Shown(renderer)})";
            if (!core33 || !AtLeast(version, NeedMajor, NeedMinor))
                return $"display '{shownDisplay}' gives {found}; the game needs OpenGL {NeedMajor}.{NeedMinor} core";
            if (!AtLeast(glsl, NeedMajor, NeedMinor))
                return $"display '{shownDisplay}' gives {found} with GLSL {Shown(glsl)}; the game needs GLSL {NeedMajor}.{NeedMinor}0";
            return "";
        }
        finally
        {
            if (context != IntPtr.Zero) { glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero); glXDestroyContext(display, context); }
            if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(display, pbuffer);
            if (configs != IntPtr.Zero) XFree(configs);
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    static string Text(IntPtr s) => s == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(s) ?? "";

    static string Shown(string s) => s.Length == 0 ? "unknown" : Printable.Escape(s, 80);

    /// <summary>Whether a version string ("3.3 (Core Profile) Mesa 24.2", "4.50", "OpenGL ES 3.2") is at least major.minor.</summary>
    internal static bool AtLeast(string version, int major, int minor)
    {
        int i = 0;
        while (i < version.Length && !char.IsAsciiDigit(version[i])) i++;
        int start = i;
        while (i < version.Length && char.IsAsciiDigit(version[i])) i++;
        if (i == start || !int.TryParse(version.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out int got)) return false;
        int gotMinor = 0;
        if (i < version.Length && version[i] == '.')
        {
            int m = ++i;
            while (i < version.Length && char.IsAsciiDigit(version[i])) i++;
            // "4.50" and "4.5" are the same minor: only its first digit counts.
            if (i > m) gotMinor = version[m] - '0';
        }
        return got > major || got == major && gotMinor >= minor;
    }
}
