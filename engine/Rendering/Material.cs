using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Named colour, float, vector and texture values of a material or a property block.</summary>
public class ShaderProperties
{
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, Texture2D?> textures = new();
    public int Version { get; private set; }

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture2D? value) { textures[name] = value; Version++; }
    public void SetInt(string name, int value) => SetFloat(name, value);

    // Id overloads for code that resolves names once with Shader.PropertyToID.
    public void SetColor(int id, Color value) => SetColor(Shader.IDToName(id), value);
    public void SetFloat(int id, float value) => SetFloat(Shader.IDToName(id), value);
    public void SetVector(int id, Vector4 value) => SetVector(Shader.IDToName(id), value);
    public void SetTexture(int id, Texture2D? value) => SetTexture(Shader.IDToName(id), value);
    public Color GetColor(int id) => GetColor(Shader.IDToName(id));
    public float GetFloat(int id) => GetFloat(Shader.IDToName(id));
    public Vector4 GetVector(int id) => GetVector(Shader.IDToName(id));

    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(name, out value);
    /// <summary>The set value, else the shader's default (materials), else clear.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.FromVector4(DefaultValue(name) ?? Vector4.Zero);
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : (DefaultValue(name)?.X ?? 0f);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : (DefaultValue(name) ?? Vector4.Zero);
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;
    // Concrete maps: enumerating them allocates nothing (the render path walks blocks every frame).
    internal Dictionary<string, Color> ColorMap => colors;
    internal Dictionary<string, float> FloatMap => floats;
    internal Dictionary<string, Vector4> VectorMap => vectors;
    internal Dictionary<string, Texture2D?> TextureMap => textures;
    public void Clear() { colors.Clear(); floats.Clear(); vectors.Clear(); textures.Clear(); Version++; }
    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    /// <summary>What an unset property reads as; a material answers with its shader's default.</summary>
    protected virtual Vector4? DefaultValue(string name) => null;

    /// <summary>Marks the values changed without setting one (keywords).</summary>
    protected void Touch() => Version++;

    protected internal void CopyFrom(ShaderProperties other)
    {
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>A shader (found by name, e.g. "Custom/NeonRim") with its property values. Shared by every renderer using it.</summary>
public sealed class Material : ShaderProperties
{
    static int nextSortId;
    internal int SortId { get; } = Interlocked.Increment(ref nextSortId);
    string shaderName;
    Shader? resolved;
    string? resolvedFor;
    int? renderQueue;
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public string ShaderName { get => shaderName; set { shaderName = value; resolved = null; } }
    public string Name { get; set; }

    /// <summary>Draw order group: opaque first, then transparent back to front. Unset, it is the shader's queue.</summary>
    public int RenderQueue { get => renderQueue ?? Shader.RenderQueue; set => renderQueue = value; }
    public bool IsTransparent => RenderQueue >= Engine.Shader.TransparentQueueThreshold;

    public Material(string shaderName, string? name = null) { this.shaderName = shaderName; Name = name ?? shaderName; }

    public Material(Shader shader, string? name = null) : this(shader.Name, name) { }

    /// <summary>A copy with the same shader, values and keywords (a per-object material instance).</summary>
    public Material(Material source) : this(source.ShaderName, source.Name + " (copy)")
    {
        renderQueue = source.renderQueue;
        foreach (var k in source.keywords) keywords.Add(k);
        CopyFrom(source);
    }

    /// <summary>
    /// The shader drawn: the registered one of <see cref="ShaderName"/>, else the standard lit shader (logged once).
    /// </summary>
    public Shader Shader
    {
        get
        {
            // Reference compare: the name string only changes through the setter, which clears the cache.
            if (resolved != null && ReferenceEquals(resolvedFor, shaderName)) return resolved;
            resolvedFor = shaderName;
            // The context text only when the name is unknown: a material made in play resolves without garbage.
            return resolved = Engine.Shader.Find(shaderName) ?? Engine.Shader.Resolve(shaderName, $"material '{Name}'");
        }
        set { ShaderName = value.Name; }
    }

    /// <summary>True when the shader's name is registered (so no fallback is drawn).</summary>
    public bool HasKnownShader => Engine.Shader.Find(shaderName) != null;

    /// <summary>Declared by the shader, or set on this material.</summary>
    public bool HasProperty(string name) => Shader.HasProperty(name) || HasColor(name) || HasFloat(name) || HasVector(name) || HasTexture(name);

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Touch(); }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Touch(); }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    protected override Vector4? DefaultValue(string name)
    {
        var p = Shader.FindProperty(name);
        return p?.Default;
    }
}

/// <summary>Per-renderer overrides applied on top of the material without changing the shared material.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties { }
