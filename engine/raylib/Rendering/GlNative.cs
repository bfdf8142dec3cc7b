/*
 * Binds OpenGL functions from libGL.so.1 to static function pointers, so rendering code can call
 * GL directly beside raylib. Load looks up each name and sets Loaded only when all were found;
 * until then a pointer may be null, and calling it would crash the process. The helpers at the end
 * call through these pointers, and of them only CompileLog checks Loaded first. GL calls act on
 * the context current on the calling thread, and state changed here bypasses rlgl, which is not
 * told of it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// The few raw OpenGL calls rlgl does not offer (multisampled renderbuffers, blits, float targets, uniform queries),
/// resolved once through glXGetProcAddress on the render thread after the window exists.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Enum values are plain ints: GLenum is also 32 bits wide, so they pass unchanged. Binding
    /// FRAMEBUFFER sets both the read and the draw target, while the other two set one each, as a
    /// blit between framebuffers needs.
    /// </summary>
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const int COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, FRAMEBUFFER_COMPLETE = 0x8CD5;
    /// <summary>
    /// RGBA16F stores half floats, so colours above 1 survive in a target; RGBA8 clamps them to
    /// 0..1.
    /// </summary>
    public const int TEXTURE_2D = 0x0DE1, RGBA16F = 0x881A, RGBA8 = 0x8058, RGBA = 0x1908, HALF_FLOAT = 0x140B, UNSIGNED_BYTE = 0x1401;
    public const int DEPTH_COMPONENT24 = 0x81A6, DEPTH_COMPONENT = 0x1902, UNSIGNED_INT = 0x1405;
    public const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, LINEAR = 0x2601, NEAREST = 0x2600;
    /// <summary>
    /// With CLAMP_TO_BORDER, samples outside the texture return TEXTURE_BORDER_COLOR instead of
    /// repeating the edge texel.
    /// </summary>
    public const int TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, CLAMP_TO_EDGE = 0x812F, CLAMP_TO_BORDER = 0x812D, TEXTURE_BORDER_COLOR = 0x1004;
    /// <summary>
    /// The buffer bits are masks and can be joined: colour and depth together are 0x4100.
    /// </summary>
    public const int COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x100, MAX_SAMPLES = 0x8D57, NONE = 0;
    /// <summary>
    /// ACTIVE_UNIFORMS is a query for GetProgramiv; the type names after it are values
    /// GetActiveUniform can report.
    /// </summary>
    public const int ACTIVE_UNIFORMS = 0x8B86, FLOAT = 0x1406, FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, INT = 0x1404, SAMPLER_2D = 0x8B5E, FLOAT_MAT4 = 0x8B5C;
    public const int SCISSOR_TEST = 0x0C11;
    /// <summary>
    /// With COMPARE_REF_TO_TEXTURE a depth texture lookup returns the result of comparing a
    /// reference with the stored depth, not the depth itself; LEQUAL passes when the reference is
    /// not greater.
    /// </summary>
    public const int TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E, LEQUAL = 0x0203;

    /// <summary>
    /// Turns true only after the whole set resolved, and nothing sets it back.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>
    /// The compiler checks each field against its cast in Load, but nothing checks either against
    /// GL's C prototype. A wrong parameter type or order corrupts the call at run time without an
    /// exception, so change both together and compare with the GL signature.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    /// <summary>
    /// The sample count comes second, before the format, width and height. It must not exceed what
    /// the driver allows, which MAX_SAMPLES reports.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    /// <summary>
    /// The arguments are the source corners, the destination corners, the buffer mask and the
    /// filter. A mask containing depth requires NEAREST, and a blit from a multisampled source
    /// requires rectangles of equal size.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    /// <summary>
    /// A null data pointer allocates the storage but leaves its contents undefined, which suits a
    /// texture that will be rendered to.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, float*, void> TexParameterfv;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<uint, int, int*, void> GetProgramiv;
    /// <summary>
    /// Valid indices run from 0 to the ACTIVE_UNIFORMS count minus 1. The index is not the
    /// uniform's location, which must be asked for by name.
    /// </summary>
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<int> GetError;
    public static delegate* unmanaged<int, void> Disable;
    /// <summary>
    /// Blocks until the GPU has completed all earlier commands, so it stalls the frame.
    /// </summary>
    public static delegate* unmanaged<void> Finish;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    /// <summary>
    /// The third argument names the index type. With an element buffer bound, the pointer is a byte
    /// offset into it: starting at index 6 of UNSIGNED_SHORT data means offset 12.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, void> DrawElements;
    public static delegate* unmanaged<int, void> ActiveTexture;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public const int TRIANGLES = 0x0004, UNSIGNED_SHORT = 0x1403, TEXTURE0 = 0x84C0;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes and pointer-sized, hence nint, to match GLsizeiptr.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, int, int, byte, int, void*, void> VertexAttribPointer;
    /// <summary>
    /// Divisor 0 advances the attribute per vertex, 1 per instance. A mat4 attribute takes four
    /// consecutive locations, and each needs its own divisor.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    public static delegate* unmanaged<int, int, int, void*, int, void> DrawElementsInstanced;
    public const int ARRAY_BUFFER = 0x8892, STREAM_DRAW = 0x88E0;
    public static delegate* unmanaged<int, uint> CreateShader;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public const int VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81;

    /// <summary>Resolves the entry points; false (and a log line) when libGL or one of them is missing.</summary>
    public static bool Load()
    {
        // Only success is remembered: after a failure the next call repeats the whole lookup and
        // logs again.
        if (Loaded) return true;
        try
        {
            // The handle is not freed here, because the resolved pointers lead into this library.
            var lib = NativeLibrary.Load("libGL.so.1");
            var getProc = (delegate* unmanaged<byte*, void*>)NativeLibrary.GetExport(lib, "glXGetProcAddressARB");
            string? missing = null;
            void* P(string name)
            {
                // GetBytes adds no terminator, and the C function reads up to a zero byte.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes)
                {
                    var p = getProc(b);
                    // A name the lookup function does not return is tried as a plain export of the
                    // library before it counts as missing.
                    if (p == null && NativeLibrary.TryGetExport(lib, name, out var e)) p = (void*)e;
                    // Keeps the first missing name while the remaining lookups continue, so the
                    // log line names one function even if several are absent.
                    if (p == null) missing ??= name;
                    return p;
                }
            }
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
            FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)P("glFramebufferTexture2D");
            FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
            CheckFramebufferStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
            BindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
            RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)P("glRenderbufferStorage");
            RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)P("glRenderbufferStorageMultisample");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
            GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
            BindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
            TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)P("glTexImage2D");
            TexParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
            TexParameterfv = (delegate* unmanaged<int, int, float*, void>)P("glTexParameterfv");
            DrawBuffer = (delegate* unmanaged<int, void>)P("glDrawBuffer");
            ReadBuffer = (delegate* unmanaged<int, void>)P("glReadBuffer");
            GetIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
            Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
            ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
            Clear = (delegate* unmanaged<int, void>)P("glClear");
            GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetProgramiv");
            GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)P("glGetActiveUniform");
            GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
            GetError = (delegate* unmanaged<int>)P("glGetError");
            Disable = (delegate* unmanaged<int, void>)P("glDisable");
            Finish = (delegate* unmanaged<void>)P("glFinish");
            UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
            BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
            DrawElements = (delegate* unmanaged<int, int, int, void*, void>)P("glDrawElements");
            ActiveTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
            UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
            Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
            GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
            BindBuffer = (delegate* unmanaged<int, uint, void>)P("glBindBuffer");
            BufferData = (delegate* unmanaged<int, nint, void*, int, void>)P("glBufferData");
            EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
            VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, void*, void>)P("glVertexAttribPointer");
            VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)P("glVertexAttribDivisor");
            DrawElementsInstanced = (delegate* unmanaged<int, int, int, void*, int, void>)P("glDrawElementsInstanced");
            CreateShader = (delegate* unmanaged<int, uint>)P("glCreateShader");
            ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
            CompileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
            GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetShaderiv");
            GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
            DeleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
            if (missing != null) { Log.Error($"OpenGL entry point {missing} not found in libGL.so.1; rendering without off-screen targets"); return false; }
            Loaded = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Reached when the library cannot be loaded or does not export glXGetProcAddressARB.
            // Other exception types pass through to the caller.
            Log.Error($"libGL.so.1 could not be opened for off-screen targets: {e.Message}");
            return false;
        }
    }

    /// <summary>Sends a row-vector System.Numerics matrix; GL transposes it into the column-vector matrix GLSL expects.</summary>
    public static void SetMatrix(int location, in Matrix4x4 rowVector)
    {
        // GetUniformLocation gives -1 for a name that is not an active uniform, for example one
        // the GLSL compiler removed, so such a matrix is skipped.
        if (location < 0) return;
        // The transpose flag is 0; the transposition comes from GL reading the row-ordered memory
        // as columns. The translation in M41, M42 and M43 thus lands in the fourth column. The
        // value goes to the program currently in use.
        fixed (Matrix4x4* m = &rowVector) UniformMatrix4fv(location, 1, 0, (float*)m);
    }

    /// <summary>
    /// Use only for queries that return a single value, since GL writes straight into this one int.
    /// A rejected query writes nothing and leaves 0.
    /// </summary>
    public static int GetInt(int pname) { int v = 0; GetIntegerv(pname, &v); return v; }

    /// <summary>The compiler's log for one stage, or null when it compiles (used to explain a failed load).</summary>
    public static string? CompileLog(string source, int stage)
    {
        // Null here means "not checked", which callers cannot tell apart from a successful
        // compile.
        if (!Loaded) return null;
        uint sh = CreateShader(stage);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        int ok = 0, len = 0;
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            // The length is in UTF-8 bytes, not characters, and passing it means the source needs
            // no terminator. GL copies the text during the call, so the pin can end right after
            // it.
            int n = bytes.Length;
            ShaderSource(sh, 1, &ptr, &n);
        }
        CompileShader(sh);
        GetShaderiv(sh, COMPILE_STATUS, &ok);
        string? log = null;
        if (ok == 0)
        {
            // A log longer than the buffer is cut off by GL. The reported length excludes the
            // terminator, and clamping keeps the decode inside the buffer.
            var buf = new byte[4096];
            fixed (byte* p = buf) GetShaderInfoLog(sh, buf.Length, &len, p);
            log = System.Text.Encoding.UTF8.GetString(buf, 0, Math.Clamp(len, 0, buf.Length)).Trim();
        }
        // The shader was never attached to a program, so deleting it frees it at once, on both the
        // success and the failure path.
        DeleteShader(sh);
        return log;
    }

    /// <summary>Drops pending GL errors so the next check sees only its own.</summary>
    public static void DrainErrors() { for (int i = 0; i < 16 && GetError() != 0; i++) { } }
}
