using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>
/// A template that is another template with tuning changed: a JSON asset
/// <c>{ "base": "Knives/Knife", "name": "Knife", "fields": { "Knife": { "homingStrength": 3 }, "Trail/TrailRenderer": { "time": 0.2 } },
/// "components": { "Shield": { "hp": 5 } } }</c>. "fields" sets components the base already has (on the root or,
/// failing that, the first in its children); "components" sets or adds components of the root itself; "name"
/// renames the copy's root. A base may itself be a variant.
/// </summary>
public sealed class TemplateVariant
{
    static readonly string[] Keys = { "base", "name", "fields", "components" };
    readonly string text;
    readonly JsonElement fields, components;

    public string Base { get; }
    public string? Name { get; }
    /// <summary>Where the variant was written, for messages.</summary>
    public string Source { get; }

    TemplateVariant(string baseTemplate, string? name, JsonElement fields, JsonElement components, string text, string source)
    {
        Base = baseTemplate;
        Name = name;
        this.fields = fields;
        this.components = components;
        this.text = text;
        Source = source;
    }

    /// <summary>Reads a variant; throws <see cref="AssetFormatException"/> when it has no base. Unknown keys are passed to <paramref name="warn"/>.</summary>
    public static TemplateVariant Parse(string json, string source = "variant", Action<string>? warn = null)
    {
        warn ??= m => Log.Warning("Templates: " + m);
        JsonDocument doc;
        try { doc = Json.ParseDocument(json); }
        catch (JsonException e) { throw new AssetFormatException($"{source}:{(e.LineNumber ?? 0) + 1}: malformed JSON: {Json.Reason(e)}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{source}: a template variant is a JSON object");
            JsonLineMap? lines = null;
            foreach (var p in root.EnumerateObject())
                if (!Keys.Contains(p.Name))
                    warn($"{(lines ??= JsonLineMap.Build(json)).Where(source, "$." + p.Name)}: unknown key '{p.Name}' in a template variant (keys: {string.Join(", ", Keys)}); ignored");
            if (!root.TryGetProperty("base", out var b) || b.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(b.GetString()))
                throw new AssetFormatException($"{source}: a template variant needs \"base\": the path of the template it changes");
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var f = root.TryGetProperty("fields", out var fe) ? fe.Clone() : default;
            var c = root.TryGetProperty("components", out var ce) ? ce.Clone() : default;
            return new TemplateVariant(b.GetString()!, name, f, c, json, source);
        }
    }

    internal static TemplateVariant Decode(AssetSource s) => Parse(s.Text, s.DisplayName, s.Warn);

    /// <summary>Applies the overrides to a freshly built copy of the base.</summary>
    internal void ApplyTo(GameObject root)
    {
        if (!string.IsNullOrEmpty(Name)) root.Name = Name;
        var context = new FieldBindContext(Source, text, name => FindIn(root, name));
        if (fields.ValueKind != JsonValueKind.Undefined) ComponentOverrides.Apply(root, fields, context, "$.fields", addMissing: false);
        if (components.ValueKind != JsonValueKind.Undefined) ComponentOverrides.Apply(root, components, context, "$.components", addMissing: true);
    }

    // References inside a variant name objects of the copy itself.
    static GameObject? FindIn(GameObject root, string name) =>
        root.Name == name ? root : (root.Transform.Find(name) ?? root.Transform.FindDeep(name))?.GameObject;
}
