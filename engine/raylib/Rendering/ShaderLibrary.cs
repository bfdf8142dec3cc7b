using System.Text;
using Raylib_cs;
using EngineShader = NeonVolley.Engine.Shader;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Compiles shaders from assets/shaders (with "#include" of files beside them) when a scene announces them or on first
/// use, both variants of a shader at once. A shader whose files are
/// missing or do not compile is logged with its name, file and the compiler's log, and drawn with a built-in lit
/// shader instead; the program goes on.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    readonly Dictionary<string, ShaderProgram?> programs = new(StringComparer.Ordinal);
    readonly string root;
    ShaderProgram? fallback;

    public ShaderLibrary(string? shaderRoot = null)
    {
        root = shaderRoot ?? Path.Combine(AppContext.BaseDirectory, "assets", "shaders");
    }

    public string Root => root;

    /// <summary>The program of an engine shader, or the fallback.</summary>
    public ShaderProgram? Get(EngineShader shader)
    {
        if (programs.TryGetValue(shader.Name, out var p)) return p;
        p = Compile(shader.Name, shader, shader.VertexFile, shader.FragmentFile) ?? Fallback(shader);
        programs[shader.Name] = p;
        return p;
    }

    /// <summary>
    /// The program of an engine shader built for one shadow setting (<see cref="ShadowKey"/>): only that setting's
    /// shadow lookups are compiled in. A software rasterizer runs both sides of every branch, so the lookups of cascades
    /// and filters a frame does not use cost it as much as the used ones unless they are left out of the program.
    /// The instanced variant takes its model matrices per instance ("INSTANCING" defined) and is null when it does not
    /// compile (callers then draw one by one); a plain one that does not compile falls back as <see cref="Get(EngineShader)"/>.
    /// </summary>
    public ShaderProgram? Get(EngineShader shader, bool instancedVariant, int shadowKey)
    {
        if (variants.TryGetValue((shader, instancedVariant, shadowKey), out var p)) return p;
        // A shader first drawn one way is soon drawn the other way too (a run of one, then a run of many).
        Prepare(shader, shadowKey);
        return variants[(shader, instancedVariant, shadowKey)];
    }

    readonly Dictionary<(EngineShader, bool, int), ShaderProgram?> variants = new();
    readonly List<EngineShader> prepared = new();
    readonly HashSet<EngineShader> preparedSet = new();

    /// <summary>
    /// Builds both variants of a shader for one shadow setting now, so its first draw does not compile mid-play. The
    /// shader is remembered, and <see cref="PrepareAll"/> builds it again for another setting.
    /// </summary>
    public void Prepare(EngineShader shader, int shadowKey)
    {
        if (preparedSet.Add(shader)) prepared.Add(shader);
        Variant(shader, false, shadowKey);
        Variant(shader, true, shadowKey);
    }

    /// <summary>Builds every shader seen so far for a shadow setting (a tier change compiles them all at once).</summary>
    public void PrepareAll(int shadowKey)
    {
        for (int i = 0; i < prepared.Count; i++) Prepare(prepared[i], shadowKey);
    }

    /// <summary>Shaders whose programs are built, in the order they were first asked for.</summary>
    public IReadOnlyList<EngineShader> Prepared => prepared;

    void Variant(EngineShader shader, bool instancedVariant, int shadowKey)
    {
        var key = (shader, instancedVariant, shadowKey);
        if (variants.ContainsKey(key)) return;
        string name = shader.Name + (instancedVariant ? " (instanced" : " (") + ", shadows " + shadowKey + ")";
        var p = Compile(name, shader, shader.VertexFile, shader.FragmentFile, instancedVariant ? InstancingDefine : null, ShadowDefines(shadowKey));
        if (p == null && !instancedVariant) p = Fallback(shader);
        variants[key] = p;
    }

    /// <summary>The shadow setting of a frame as one number: 0 without shadows, else cascades × 2 − 1 + soft.</summary>
    public static int ShadowKey(int cascades, bool soft) => cascades <= 0 ? 0 : Math.Min(cascades, 2) * 2 - 1 + (soft ? 1 : 0);

    /// <summary>The defines of a shadow setting, as common.glsl reads them.</summary>
    internal static string[] ShadowDefines(int shadowKey) => shadowKey <= 0
        ? new[] { "SHADOW_CASCADES 0" }
        : new[] { "SHADOW_CASCADES " + ((shadowKey + 1) / 2), "SHADOW_SOFT " + ((shadowKey + 1) % 2) };

    const string InstancingDefine = "INSTANCING";

    /// <summary>A program of the engine's own passes (shadows, post-processing), by file names; null when broken.</summary>
    public ShaderProgram? GetInternal(string name, string vertexFile, string fragmentFile, bool instanced = false)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        p = Compile(name, null, vertexFile, fragmentFile, instanced ? InstancingDefine : null);
        programs[name] = p;
        return p;
    }

    ShaderProgram? Compile(string name, EngineShader? definition, string vertexFile, string fragmentFile, string? define = null, string[]? more = null)
    {
        string? vs = ReadSource(vertexFile, name), fs = ReadSource(fragmentFile, name);
        if (vs == null || fs == null) return null;
        if (more != null) foreach (var d in more) { vs = Define(vs, d); fs = Define(fs, d); }
        if (define != null) { vs = Define(vs, define); fs = Define(fs, define); }
        if (define == InstancingDefine && definition != null) fs = PerInstance(fs, definition);
        return Build(name, definition, vs, fs, vertexFile + " + " + fragmentFile, isFallback: false);
    }

    ShaderProgram? Build(string name, EngineShader? definition, string vs, string fs, string where, bool isFallback)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            string log = Gl.CompileLog(vs, Gl.VERTEX_SHADER) is { } vl ? "vertex: " + vl
                : Gl.CompileLog(fs, Gl.FRAGMENT_SHADER) is { } fl ? "fragment: " + fl : "link failed (see the log above)";
            Log.Error($"shader '{name}' ({where}) failed to compile: {log}");
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            return null;
        }
        return new ShaderProgram(name, definition, shader, isFallback);
    }

    ShaderProgram? Fallback(EngineShader wanted)
    {
        if (fallback == null)
        {
            fallback = Build("built-in fallback", EngineShader.Standard, FallbackVertex, FallbackFragment, "built-in source", isFallback: true);
            if (fallback == null) Log.Error("the built-in fallback shader failed to compile; affected materials are not drawn");
        }
        if (fallback != null) Log.Warning($"drawing materials of shader '{wanted.Name}' with the built-in fallback shader");
        return fallback;
    }

    /// <summary>
    /// Turns the per-instance properties of a fragment shader from uniforms into the values the vertex shader passes on:
    /// "uniform vec4 _RimColor;" becomes "#define _RimColor fragInstance1", a float becomes one component of its slot.
    /// </summary>
    internal static string PerInstance(string fs, EngineShader definition)
    {
        var sb = new StringBuilder(fs);
        foreach (var ip in definition.InstancedProperties)
        {
            string type = ip.Component < 0 ? "vec4" : "float";
            string target = "fragInstance" + ip.Slot + (ip.Component < 0 ? "" : "." + "xyzw"[ip.Component]);
            sb.Replace("uniform " + type + " " + ip.Property.Name + ";", "#define " + ip.Property.Name + " " + target);
        }
        var text = sb.ToString();
        int eol = text.IndexOf('\n');
        return text[..(eol + 1)] + "flat in vec4 fragInstance0;\nflat in vec4 fragInstance1;\nflat in vec4 fragInstance2;\nflat in vec4 fragInstance3;\n" + text[(eol + 1)..];
    }

    /// <summary>Adds a #define right after the #version line.</summary>
    internal static string Define(string source, string name)
    {
        int eol = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') : -1;
        return eol < 0 ? "#define " + name + "\n" + source : source[..(eol + 1)] + "#define " + name + "\n" + source[(eol + 1)..];
    }

    // Expanded texts by file: every variant of every shader reads the same few files (a tier change builds them all).
    readonly Dictionary<string, string> sources = new(StringComparer.Ordinal);

    /// <summary>The file's text with includes expanded, or null (logged) when it cannot be read.</summary>
    internal string? ReadSource(string file, string shaderName, int depth = 0)
    {
        if (sources.TryGetValue(file, out var known)) return known;
        var text = Expand(file, shaderName, depth);
        if (text != null) sources[file] = text;
        return text;
    }

    string? Expand(string file, string shaderName, int depth)
    {
        string path = Path.Combine(root, file);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shader '{shaderName}': cannot read {path}: {e.Message}");
            return null;
        }
        if (depth > 8 || !text.Contains("#include", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length + 4096);
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("#include", StringComparison.Ordinal))
            {
                int a = t.IndexOf('"'), b = t.LastIndexOf('"');
                if (a < 0 || b <= a) { Log.Error($"shader '{shaderName}': bad include line in {file}: {t}"); return null; }
                string? inner = ReadSource(Path.Combine(Path.GetDirectoryName(file) ?? "", t[(a + 1)..b]), shaderName, depth + 1);
                if (inner == null) return null;
                sb.Append(inner).Append('\n');
            }
            else sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) if (p != fallback) p?.Dispose();
        foreach (var p in variants.Values) if (!ReferenceEquals(p, fallback)) p?.Dispose();
        variants.Clear();
        fallback?.Dispose();
        programs.Clear();
        fallback = null;
    }

    // A plain lit shader kept in code so a broken or missing file never leaves the scene undrawn.
    const string FallbackVertex = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexTangent;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
out vec3 fragWorldPos; out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
void main() {
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragTexCoord = vertexTexCoord; fragColor = vertexTangent;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string FallbackFragment = @"#version 330
in vec3 fragWorldPos; in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor;
uniform vec4 _BaseColor; uniform sampler2D _MainTex; uniform vec4 _EmissionColor;
uniform vec3 _MainLightDir; uniform vec3 _MainLightColor; uniform vec3 _AmbientColor;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    if (gl_FrontFacing) n = -n;
    vec4 albedo = _BaseColor * texture(_MainTex, fragTexCoord) * fragColor;
    vec3 light = _AmbientColor + _MainLightColor * max(dot(n, -_MainLightDir), 0.0);
    finalColor = vec4(albedo.rgb * light + _EmissionColor.rgb, albedo.a);
}";
}
