using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// A shader known by name ("Custom/NeonRim"): the GLSL files a GPU backend compiles, the properties materials may set
/// with their defaults, and the fixed render state (queue, blending, culling). Also the home of global shader values.
/// </summary>
public sealed class Shader
{
    readonly Dictionary<string, ShaderProperty> byName = new(StringComparer.Ordinal);

    static int nextSortId;
    internal int SortId { get; } = Interlocked.Increment(ref nextSortId);

    public string Name { get; }
    /// <summary>GLSL files under assets/shaders.</summary>
    public string VertexFile { get; }
    public string FragmentFile { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public int RenderQueue { get; }
    public BlendMode Blend { get; }
    public CullMode Cull { get; }
    /// <summary>Lit shaders sample the main light's shadow map.</summary>
    public bool ReceivesShadows { get; }
    /// <summary>Keywords this shader understands; each becomes a 0/1 float uniform of the same name.</summary>
    public IReadOnlyList<string> Keywords { get; }
    /// <summary>
    /// Properties that may differ from renderer to renderer inside one instanced draw (per-instance values): renderers
    /// whose blocks set only these still batch. Colours and vectors take a slot each, floats share one.
    /// </summary>
    public IReadOnlyList<InstancedProperty> InstancedProperties { get; }
    public const int MaxInstanceSlots = 4;

    public Shader(string name, string vertexFile, string fragmentFile, IReadOnlyList<ShaderProperty> properties,
        int renderQueue = 2000, BlendMode blend = BlendMode.Opaque, CullMode cull = CullMode.Back,
        bool receivesShadows = false, IReadOnlyList<string>? keywords = null, IReadOnlyList<string>? instanced = null)
    {
        Name = name; VertexFile = vertexFile; FragmentFile = fragmentFile; Properties = properties;
        RenderQueue = renderQueue; Blend = blend; Cull = cull; ReceivesShadows = receivesShadows;
        Keywords = keywords ?? Array.Empty<string>();
        foreach (var p in properties)
        {
            byName[p.Name] = p;
            if (p.Alias != null) byName.TryAdd(p.Alias, p);
        }
        InstancedProperties = LayOut(instanced ?? Array.Empty<string>());
    }

    List<InstancedProperty> LayOut(IReadOnlyList<string> names)
    {
        var list = new List<InstancedProperty>();
        int slot = 0, floatSlot = -1, component = 4;
        foreach (var n in names)
        {
            var p = FindProperty(n) ?? throw new ArgumentException($"shader '{Name}' has no property '{n}' to instance");
            if (p.Kind == ShaderPropertyKind.Texture) throw new ArgumentException($"shader '{Name}': texture '{n}' cannot vary per instance");
            if (p.Kind == ShaderPropertyKind.Float)
            {
                if (component == 4) { floatSlot = slot++; component = 0; }
                list.Add(new InstancedProperty(p, floatSlot, component++));
            }
            else list.Add(new InstancedProperty(p, slot++, -1));
            if (slot > MaxInstanceSlots) throw new ArgumentException($"shader '{Name}' instances more than {MaxInstanceSlots} slots");
        }
        return list;
    }

    /// <summary>True when a block sets nothing but per-instance properties (so its renderer can join an instanced draw).</summary>
    public bool CanInstance(MaterialPropertyBlock? block)
    {
        if (block == null) return true;
        if (InstancedProperties.Count == 0 || block.TextureMap.Count > 0) return false;
        foreach (var kv in block.ColorMap) if (!IsInstanced(kv.Key)) return false;
        foreach (var kv in block.FloatMap) if (!IsInstanced(kv.Key)) return false;
        foreach (var kv in block.VectorMap) if (!IsInstanced(kv.Key)) return false;
        return true;
    }

    bool IsInstanced(string name)
    {
        var list = InstancedProperties;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i].Property;
            if (p.Name == name || p.Alias == name) return true;
        }
        return false;
    }

    /// <summary>True when the shader declares the property under this name or its alias.</summary>
    public bool HasProperty(string name) => byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => byName.TryGetValue(name, out var p) ? p : null;

    public bool IsTransparentQueue => RenderQueue >= TransparentQueueThreshold;
    /// <summary>Queues from here on draw after the opaque geometry, sorted back to front, without depth writes.</summary>
    public const int TransparentQueueThreshold = 2450;

    public override string ToString() => Name;

    // ---- registry ----

    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    static readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    static Shader() => BuiltinShaders.RegisterAll();

    /// <summary>The shader with this name, or null when none is registered (callers may try alternatives).</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (registry) return registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds or replaces a shader under its name.</summary>
    public static void Register(Shader shader)
    {
        lock (registry) registry[shader.Name] = shader;
    }

    public static IReadOnlyCollection<string> RegisteredNames { get { lock (registry) return registry.Keys.ToArray(); } }

    /// <summary>The lit shader drawn in place of unknown or broken ones.</summary>
    public static Shader Standard => Find(BuiltinShaders.StandardName)!;

    /// <summary>
    /// The shader for a material's name: the registered one, else <see cref="Standard"/> with one log line per name
    /// saying what was asked for and where.
    /// </summary>
    public static Shader Resolve(string? name, string context)
    {
        var s = Find(name);
        if (s != null) return s;
        bool first;
        lock (reportedUnknown) first = reportedUnknown.Add(name ?? "");
        if (first) Log.Warning($"unknown shader '{name}' on {context}; drawing it with '{BuiltinShaders.StandardName}'");
        return Standard;
    }

    // ---- property ids (the usual engine's int handles, for code that resolves names once) ----

    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> idNames = new();

    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string IDToName(int id)
    {
        lock (ids)
        {
            if ((uint)id >= (uint)idNames.Count) throw new ArgumentOutOfRangeException(nameof(id), $"shader property id {id} was never issued");
            return idNames[id];
        }
    }

    // ---- global values: read by every shader that declares a uniform of the name and no property of it ----

    static readonly Dictionary<string, Vector4> globals = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture2D?> globalTextures = new(StringComparer.Ordinal);

    /// <summary>Bumped on every global write; backends compare it to skip re-uploading.</summary>
    public static int GlobalsVersion { get; private set; }

    public static void SetGlobalFloat(string name, float value) => SetGlobal(name, new Vector4(value, 0, 0, 0));
    public static void SetGlobalFloat(int id, float value) => SetGlobalFloat(IDToName(id), value);
    public static void SetGlobalColor(string name, Color value) => SetGlobal(name, value.ToVector4());
    public static void SetGlobalColor(int id, Color value) => SetGlobalColor(IDToName(id), value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(name, value);
    public static void SetGlobalVector(int id, Vector4 value) => SetGlobalVector(IDToName(id), value);
    public static void SetGlobalTexture(string name, Texture2D? value) { globalTextures[name] = value; GlobalsVersion++; }

    public static float GetGlobalFloat(string name) => globals.TryGetValue(name, out var v) ? v.X : 0f;
    public static Color GetGlobalColor(string name) => globals.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;
    public static Vector4 GetGlobalVector(string name) => globals.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static Texture2D? GetGlobalTexture(string name) => globalTextures.TryGetValue(name, out var t) ? t : null;
    public static bool TryGetGlobal(string name, out Vector4 value) => globals.TryGetValue(name, out value);

    static void SetGlobal(string name, Vector4 value)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(globals, name, out bool existed);
        if (existed && slot == value) return;
        slot = value;
        GlobalsVersion++;
    }

    /// <summary>Forgets every global value (tests and a fresh start of play).</summary>
    public static void ClearGlobals() { globals.Clear(); globalTextures.Clear(); GlobalsVersion++; }
}
