/*
 * Wraps a linked GL program and works out, once at construction, where each kind of value has to
 * go. The constructor asks GL for the active uniforms and sorts each by name: engine values land
 * in their own location fields, textures in raylib's material slots, the rest in three binding
 * arrays. A renderer then calls Use before any send method, because uniforms go to the currently
 * bound program. A location of -1 means the program lacks that uniform, and sends to it do
 * nothing. Repeated values are filtered by SendCached for bindings, and by two last-value fields
 * for the per-renderer colour and shadow flag.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using EngineShader = NeonVolley.Engine.Shader;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// One compiled GPU program with the uniform locations it uses, sorted into: engine values (camera, lights, shadows,
/// fog, time), material properties and keywords of its shader, and global values (every other "_" uniform).
/// Remembers the last value sent to each location, so unchanged uniforms are not sent again.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>Material map slots: raylib binds slot i to texture unit i.</summary>
    public const int SlotMain = 0, SlotShadow0 = 1, SlotShadow1 = 2, SlotExtra = 3, SlotExtraCount = 3;

    /// <summary>
    /// A mutable struct held in arrays: pass the array element itself by ref to SendCached, since
    /// updating a copy would lose Last and Sent.
    /// </summary>
    internal struct Binding
    {
        public string Name;
        public int Location;
        public int GlType;
        /// <summary>
        /// Set only for entries in Properties; keyword and global bindings leave it null.
        /// </summary>
        public ShaderProperty? Property;
        public Vector4 Last;
        /// <summary>
        /// Tells a zero that was sent from the zero Last starts with; without it a first value of
        /// (0,0,0,0) would be skipped.
        /// </summary>
        public bool Sent;
    }

    public string Name { get; }
    public EngineShader? Definition { get; }
    public RlShader Shader;
    public RlMaterial Material;
    public bool IsFallback { get; }

    public Binding[] Properties = Array.Empty<Binding>();
    public Binding[] Keywords = Array.Empty<Binding>();
    public Binding[] Globals = Array.Empty<Binding>();
    /// <summary>Texture properties beyond the main one, by material slot.</summary>
    public readonly ShaderProperty?[] ExtraTextures = new ShaderProperty?[SlotExtraCount];

    // Engine uniforms (-1 when the program does not use them).
    public int CameraPos = -1, CameraForward = -1, LightDir = -1, LightColor = -1, Ambient = -1, FogParams = -1, FogColor = -1;
    public int Time = -1, RealTime = -1, PointCount = -1, PointPos = -1, PointColor = -1;
    public int ShadowMatrix0 = -1, ShadowMatrix1 = -1, ShadowParams = -1, ShadowSplit = -1, ReceiveShadows = -1, RendererColor = -1;
    public int ViewProjection = -1;
    /// <summary>
    /// NaN equals nothing, itself included, so the first real value always differs and gets sent.
    /// </summary>
    Vector4 lastRendererColor = new(float.NaN);
    float lastReceive = float.NaN;

    /// <summary>Frame in which the per-frame uniforms were last sent.</summary>
    public long FrameStamp = -1;
    public int GlobalsVersionSent = -1;

    /// <summary>
    /// ReadUniforms passes over these names and leaves raylib's entries for them in Locs as they
    /// are.
    /// </summary>
    static readonly HashSet<string> RaylibNames = new(StringComparer.Ordinal)
    { "mvp", "matModel", "matNormal", "matView", "matProjection", "colDiffuse", "texture0", "texture1", "texture2" };

    public ShaderProgram(string name, EngineShader? definition, RlShader shader, bool isFallback)
    {
        Name = name; Definition = definition; Shader = shader; IsFallback = isFallback;
        Material = Raylib.LoadMaterialDefault();
        // Copies the struct, but Locs is a pointer, so slots that ReadUniforms fills in afterwards
        // are seen through Material.Shader too. Shader must be assigned before ReadUniforms, which
        // queries its Id.
        Material.Shader = shader;
        Material.Maps[SlotMain].Color = Raylib_cs.Color.White;
        ReadUniforms();
    }

    public uint Id => Shader.Id;
    public int MvpLocation => Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
    public int ModelLocation => Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
    public int NormalLocation => Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
    /// <summary>
    /// Relies on raylib's map locations being consecutive: slot 4 reads the entry four after
    /// MapAlbedo, which belongs to the second extra texture.
    /// </summary>
    public int SamplerLocation(int slot) => Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot];
    bool samplersBound;

    /// <summary>Binds the program and, the first time, points each sampler at its texture unit.</summary>
    public void Use()
    {
        Gl.UseProgram(Shader.Id);
        // Sampler values are stored in the program object, so setting them once lasts; it has to
        // follow UseProgram because Uniform1i acts on the bound program.
        if (samplersBound) return;
        samplersBound = true;
        // Covers 3 + 3 = 6 slots, units 0 to 5.
        for (int slot = 0; slot < SlotExtra + SlotExtraCount; slot++)
        {
            int loc = SamplerLocation(slot);
            if (loc >= 0) Gl.Uniform1i(loc, slot);
        }
    }

    void ReadUniforms()
    {
        // Without GL functions all engine locations stay -1 and the binding arrays stay empty.
        if (!Gl.Loaded) return;
        int count = 0;
        Gl.GetProgramiv(Shader.Id, Gl.ACTIVE_UNIFORMS, &count);
        var props = new List<Binding>();
        var keys = new List<Binding>();
        var globals = new List<Binding>();
        // Allocated once outside the loop, as stackalloc memory is only released when the method
        // returns. GL cuts longer names to fit 256 bytes, terminator included.
        byte* buf = stackalloc byte[256];
        int extra = 0;
        for (uint i = 0; i < count; i++)
        {
            int len = 0, size = 0, type = 0;
            Gl.GetActiveUniform(Shader.Id, i, 256, &len, &size, &type, buf);
            string uname = Encoding.ASCII.GetString(buf, len);
            // GL lists an array under its first element, so "_PointLightPos[0]" becomes
            // "_PointLightPos" and matches the plain names below.
            if (uname.EndsWith("[0]", StringComparison.Ordinal)) uname = uname[..^3];
            int loc = Location(uname);
            // Members of uniform blocks are active but have no location, so they drop out here.
            if (loc < 0 || RaylibNames.Contains(uname)) continue;
            // Engine names are tested first, so a shader property with the same name never gets a
            // binding.
            if (Engine(uname, loc, type)) continue;
            var prop = Definition?.Properties.FirstOrDefault(p => p.Name == uname);
            if (prop != null)
            {
                if (prop.Kind == ShaderPropertyKind.Texture)
                {
                    // Extra textures take slots 3, 4 and 5 in the order GL lists them, not the
                    // order the shader declares them; a fourth gets no slot.
                    if (uname == "_MainTex") Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = loc;
                    else if (extra < SlotExtraCount) { ExtraTextures[extra] = prop; Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + SlotExtra + extra] = loc; extra++; }
                    continue;
                }
                props.Add(new Binding { Name = uname, Location = loc, GlType = type, Property = prop });
                continue;
            }
            if (Definition != null && Definition.Keywords.Contains(uname)) { keys.Add(new Binding { Name = uname, Location = loc, GlType = type }); continue; }
            // Reached when the definition is null or does not declare _MainTex; the texture still
            // gets slot 0.
            if (uname == "_MainTex") { Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = loc; continue; }
            if (uname.StartsWith('_') && type != Gl.SAMPLER_2D) globals.Add(new Binding { Name = uname, Location = loc, GlType = type });
        }
        Properties = props.ToArray();
        Keywords = keys.ToArray();
        Globals = globals.ToArray();
    }

    int Location(string name)
    {
        // GL reads up to a zero byte, which GetBytes does not add by itself.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Gl.GetUniformLocation(Shader.Id, b);
    }

    /// <summary>
    /// Returns true when the name is taken, which stops ReadUniforms from sorting it further.
    /// </summary>
    bool Engine(string name, int loc, int type)
    {
        switch (name)
        {
            case "_WorldSpaceCameraPos": CameraPos = loc; return true;
            case "_CameraForward": CameraForward = loc; return true;
            case "_MainLightDir": LightDir = loc; return true;
            case "_MainLightColor": LightColor = loc; return true;
            case "_AmbientColor": Ambient = loc; return true;
            case "_FogParams": FogParams = loc; return true;
            case "_FogColor": FogColor = loc; return true;
            case "_Time": Time = loc; return true;
            case "_RealTime": RealTime = loc; return true;
            case "_PointLightCount": PointCount = loc; return true;
            case "_PointLightPos": PointPos = loc; return true;
            case "_PointLightColor": PointColor = loc; return true;
            case "_ShadowMatrix0": ShadowMatrix0 = loc; return true;
            case "_ShadowMatrix1": ShadowMatrix1 = loc; return true;
            case "_ShadowParams": ShadowParams = loc; return true;
            case "_ShadowSplit": ShadowSplit = loc; return true;
            case "_ReceiveShadows": ReceiveShadows = loc; return true;
            case "_RendererColor": RendererColor = loc; return true;
            case "_ViewProjection": ViewProjection = loc; return true;
            // Shares slot 1 with _ShadowMap0, so a program is expected to use one or the other;
            // with both, the one listed later holds the slot.
            case "_BloomTex": Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + SlotShadow0] = loc; return true;
            case "_ShadowMap0": Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + SlotShadow0] = loc; return true;
            case "_ShadowMap1": Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + SlotShadow1] = loc; return true;
        }
        return false;
    }

    // ---- sending values (the program must be bound) ----

    public static void Send(int loc, int glType, Vector4 v)
    {
        if (loc < 0) return;
        switch (glType)
        {
            case Gl.FLOAT: Rlgl.SetUniform(loc, &v.X, (int)ShaderUniformDataType.Float, 1); break;
            // Vector4 stores X, Y, Z, W in sequence, so the shorter vector types just read its
            // first components.
            case Gl.FLOAT_VEC2: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); break;
            case Gl.FLOAT_VEC3: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); break;
            // SetUniform reads raw bits, so the float must become a real int first; the cast
            // truncates, 2.9 giving 2.
            case Gl.INT: { int i = (int)v.X; Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1); break; }
            default: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
        }
    }

    public static void SendCached(ref Binding b, Vector4 v)
    {
        // Skipping is sound because a program keeps its uniform values while others are bound.
        // Sending to the same location by another route would leave Last out of date.
        if (b.Sent && b.Last == v) return;
        b.Last = v;
        b.Sent = true;
        Send(b.Location, b.GlType, v);
    }

    public void SendFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public void SendVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public void SendVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public void SendVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public void SendInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    /// <summary>A row-vector System.Numerics matrix, sent as the column-vector matrix GLSL expects.</summary>
    public void SendMatrix(int loc, in Matrix4x4 rowVector) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVector)); }

    public void SendRendererColor(Vector4 c)
    {
        if (RendererColor < 0 || c == lastRendererColor) return;
        lastRendererColor = c;
        Rlgl.SetUniform(RendererColor, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SendReceiveShadows(float v)
    {
        if (ReceiveShadows < 0 || v == lastReceive) return;
        lastReceive = v;
        Rlgl.SetUniform(ReceiveShadows, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void Dispose()
    {
        // Frees only the map array that LoadMaterialDefault allocated, not the textures in it; the
        // null keeps a second Dispose from freeing it again.
        if (Material.Maps != null) { Raylib.MemFree(Material.Maps); Material.Maps = null; }
        // raylib's default program is shared, so it must outlive this object.
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        // Sets Id to 0, so a repeated Dispose skips the unload. Locs becomes null as well, so the
        // location properties must not be read afterwards.
        Shader = default;
    }
}
