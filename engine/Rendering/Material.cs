namespace NeonVolley.Engine;

/// <summary>Named colour, float and texture values of a material or a property block.</summary>
public class ShaderProperties
{
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Texture2D?> textures = new();
    public int Version { get; private set; }

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public void SetTexture(string name, Texture2D? value) { textures[name] = value; Version++; }
    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(name, out value);
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;
    public void Clear() { colors.Clear(); floats.Clear(); textures.Clear(); Version++; }
    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && textures.Count == 0;

    protected void CopyFrom(ShaderProperties other)
    {
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>A shader (found by name, e.g. "Custom/NeonRim") with its property values. Shared by every renderer using it.</summary>
public sealed class Material : ShaderProperties
{
    public string ShaderName { get; set; }
    public string Name { get; set; }
    /// <summary>Draw order group: opaque first, then transparent back to front.</summary>
    public int RenderQueue { get; set; } = 2000;
    public bool IsTransparent => RenderQueue >= 3000;

    public Material(string shaderName, string? name = null) { ShaderName = shaderName; Name = name ?? shaderName; }

    /// <summary>A copy with the same shader and values (a per-object material instance).</summary>
    public Material(Material source) : this(source.ShaderName, source.Name + " (copy)")
    {
        RenderQueue = source.RenderQueue;
        CopyFrom(source);
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
}

/// <summary>Per-renderer overrides applied on top of the material without changing the shared material.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties { }
