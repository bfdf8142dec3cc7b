using System.Numerics;
using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>
/// A level as authored data: a root object carrying the level component and its tuning values, and the template
/// copies placed in it with their poses and overrides.
/// <code>
/// { "name": "Level_001",
///   "root": { "template": "Levels/Base", "component": "Level", "fields": { "enemySpeed": 3.5 }, "components": { "LevelMeta": { "worldName": "Neon" } } },
///   "tuning": { "clearDelay": 1.0 },
///   "objects": [ { "name": "Enemies" },
///                { "template": "Enemies/SimpleEnemy", "name": "Enemy (1)", "parent": "Enemies", "position": [0,0,20],
///                  "rotation": [0,180,0], "scale": [1,1,1], "active": true,
///                  "fields": { "Enemy": { "hp": 2, "target": "Player" } }, "components": { "Shield": {} } } ] }
/// </code>
/// Every key is optional. The root is the template's copy, or an empty object; "component" is found on it or
/// added, and "fields" and "tuning" set that component. Objects without a template are empty objects (groups).
/// Poses are local to the parent (an object of the scene named by "parent", else the root); rotations are Euler
/// degrees [x,y,z] in the engine's order, or a quaternion {x,y,z,w}. "fields" sets components a copy already has
/// (on its root, else the first in its children); "components" sets or adds components of the object itself;
/// string values of scene-object fields name objects of this scene.
/// Unknown keys, components and fields are logged with file, line and JSON path, and skipped.
/// </summary>
public sealed class LevelScene
{
    static readonly string[] TopKeys = { "name", "root", "tuning", "objects" };
    static readonly string[] RootKeys = { "template", "name", "component", "fields", "components" };
    static readonly string[] ObjectKeys = { "template", "name", "parent", "position", "rotation", "scale", "active", "fields", "components" };

    readonly string text;
    readonly JsonElement data;
    // Placed objects left out at parse time (text that cannot be read), by index in "objects".
    readonly HashSet<int> skipped;

    public string Name { get; }
    /// <summary>Where the scene was read from, for messages ("Levels/Level_001.json").</summary>
    public string Source { get; }
    public int ObjectCount { get; }

    LevelScene(string name, string source, string text, JsonElement data, int objectCount, HashSet<int> skipped)
    {
        this.skipped = skipped;
        Name = name;
        Source = source;
        this.text = text;
        this.data = data;
        ObjectCount = objectCount;
    }

    /// <summary>Reads a level scene; throws <see cref="AssetFormatException"/> when its shape is wrong. Unknown keys go to <paramref name="warn"/>.</summary>
    public static LevelScene Parse(string json, string source = "level", Action<string>? warn = null)
    {
        warn ??= m => Log.Warning("Assets: " + m);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Json.DocumentOptions); }
        catch (JsonException e) { throw new AssetFormatException($"{source}:{(e.LineNumber ?? 0) + 1}: malformed JSON: {Json.Reason(e)}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{source}: a level scene is a JSON object");
            JsonLineMap? lines = null;
            foreach (var p in root.EnumerateObject())
            {
                string at;
                try { at = p.Name == "objects" ? "" : Json.FindInvalidText(p.Value, JsonPath.Member("$", p.Name)) ?? ""; }
                catch (InvalidOperationException) { at = "a key of the top level"; }
                if (at.Length > 0) throw new AssetFormatException($"{source}: text that is not valid Unicode at {at}");
            }
            void Unknown(JsonElement obj, string path, string[] keys, string what)
            {
                foreach (var p in obj.EnumerateObject())
                    if (!keys.Contains(p.Name))
                        warn($"{(lines ??= JsonLineMap.Build(json)).Where(source, JsonPath.Member(path, p.Name))}: unknown key '{p.Name}' in {what} (keys: {string.Join(", ", keys)}); ignored");
            }
            Unknown(root, "$", TopKeys, "a level scene");
            if (root.TryGetProperty("root", out var r))
            {
                if (r.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{source}: \"root\" must be an object");
                Unknown(r, "$.root", RootKeys, "the root");
            }
            int count = 0;
            var skipped = new HashSet<int>();
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"{source}: \"objects\" must be an array");
                foreach (var o in objects.EnumerateArray())
                {
                    string path = JsonPath.Index("$.objects", count++);
                    if (o.ValueKind != JsonValueKind.Object)
                        throw new AssetFormatException($"{(lines ??= JsonLineMap.Build(json)).Where(source, path)}: each entry of \"objects\" must be an object");
                    // A lone surrogate escape parses but cannot be read as text: that object is left out, the rest is built.
                    if (Json.FindInvalidText(o, path) is { } bad)
                    {
                        skipped.Add(count - 1);
                        warn($"{(lines ??= JsonLineMap.Build(json)).Where(source, path)}: the placed object {ReadableName(o) ?? path} has text that is not valid Unicode at {bad}; the object is skipped");
                        continue;
                    }
                    Unknown(o, path, ObjectKeys, "a placed object");
                }
            }
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : LastSegment(source);
            return new LevelScene(name, source, json, root.Clone(), count, skipped);
        }
    }

    internal static LevelScene Decode(AssetSource s)
    {
        var scene = Parse(s.Text, s.DisplayName, s.Warn);
        return scene;
    }

    /// <summary>The object's "name" as a quoted string when it can be read, else null.</summary>
    static string? ReadableName(JsonElement o)
    {
        try { return o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? "'" + Printable.Escape(n.GetString(), 60) + "'" : null; }
        catch (InvalidOperationException) { return null; }
    }

    static string LastSegment(string source)
    {
        string last = source[(source.LastIndexOf('/') + 1)..];
        return last.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? last[..^5] : last;
    }

    public static GameObject? Instantiate(LevelScene scene, Transform? parent = null) => scene.Instantiate(parent);

    /// <summary>
    /// Builds a new copy of the level under <paramref name="parent"/>, in the parent's local space, and returns its root.
    /// All fields are set before any object of the copy wakes.
    /// </summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        if (Scene.Current == null) { Log.Error($"Assets: cannot build level '{Name}': no scene is running"); return null; }
        var staging = Templates.NewStaging();
        try
        {
            var created = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            GameObject? root = null;
            var context = new FieldBindContext(Source, text, name => Find(name, root, created));

            var rootEntry = data.TryGetProperty("root", out var rs) ? rs : default;
            root = BuildRoot(rootEntry, staging.Transform, context);
            if (root == null) return null;

            // Create every object first, so a parent or a reference may name one listed later.
            var placed = new List<(GameObject Go, JsonElement Entry, string Path)>();
            if (data.TryGetProperty("objects", out var objects))
            {
                int i = 0;
                foreach (var entry in objects.EnumerateArray())
                {
                    if (skipped.Contains(i)) { i++; continue; }
                    string path = JsonPath.Index("$.objects", i++);
                    var go = Create(entry, path, staging.Transform, context);
                    if (go == null) continue;
                    created.TryAdd(go.Name, go);
                    placed.Add((go, entry, path));
                }
            }
            foreach (var (go, entry, path) in placed)
            {
                context.Subject = go.Name;
                Place(go, entry, path, root, created, context);
            }
            context.Subject = null;

            var rootComponent = RootComponent(root, rootEntry, context);
            if (rootComponent != null)
            {
                if (rootEntry.ValueKind == JsonValueKind.Object && rootEntry.TryGetProperty("fields", out var rf)) FieldBinder.Apply(rootComponent, rf, context, "$.root.fields");
                if (data.TryGetProperty("tuning", out var tuning)) FieldBinder.Apply(rootComponent, tuning, context, "$.tuning");
            }
            else if (data.TryGetProperty("tuning", out _) || (rootEntry.ValueKind == JsonValueKind.Object && rootEntry.TryGetProperty("fields", out _)))
                context.Warn("$.root", "tuning values need a root \"component\" to set; skipped");
            if (rootEntry.ValueKind == JsonValueKind.Object && rootEntry.TryGetProperty("components", out var rc))
                ComponentOverrides.Apply(root, rc, context, "$.root.components", addMissing: true);

            foreach (var (go, entry, path) in placed)
            {
                context.Subject = go.Name;
                if (entry.TryGetProperty("components", out var comps)) ComponentOverrides.Apply(go, comps, context, path + ".components", addMissing: true);
                if (entry.TryGetProperty("fields", out var fields)) ComponentOverrides.Apply(go, fields, context, path + ".fields", addMissing: false);
            }
            context.Subject = null;

            // Moving the finished tree out of the inactive staging object wakes it, root first.
            root.Transform.SetParent(parent, false);
            return root;
        }
        finally { Scene.Current?.DestroyImmediate(staging); }
    }

    GameObject? BuildRoot(JsonElement entry, Transform staging, FieldBindContext context)
    {
        string name = Name;
        GameObject? root;
        if (entry.ValueKind == JsonValueKind.Object && Text(entry, "template", "$.root", context) is { } template)
        {
            root = Templates.BuildUnder(template, staging, 0);
            if (root == null) { context.Warn("$.root.template", $"the level root template '{template}' could not be built; level '{Name}' not created"); return null; }
        }
        else root = new GameObject(name, staging);
        root.Name = entry.ValueKind == JsonValueKind.Object && Text(entry, "name", "$.root", context) is { } n ? n : name;
        return root;
    }

    static Component? RootComponent(GameObject root, JsonElement entry, FieldBindContext context)
    {
        if (entry.ValueKind != JsonValueKind.Object || Text(entry, "component", "$.root", context) is not { } typeName) return null;
        var type = ComponentTypes.Find(typeName);
        if (type == null) { context.Warn("$.root.component", $"unknown component '{typeName}'; skipped"); return null; }
        return ComponentOverrides.FirstOn(root, type) ?? ComponentOverrides.Add(root, type, context, "$.root.component");
    }

    static GameObject? Create(JsonElement entry, string path, Transform staging, FieldBindContext context)
    {
        string? name = Text(entry, "name", path, context);
        GameObject? go;
        if (Text(entry, "template", path, context) is { } template)
        {
            go = Templates.BuildUnder(template, staging, 0);
            if (go == null) { context.Warn(path + ".template", $"template '{template}' could not be built; object skipped"); return null; }
            if (name != null) go.Name = name;
        }
        else go = new GameObject(name ?? "Object", staging);
        return go;
    }

    static void Place(GameObject go, JsonElement entry, string path, GameObject root, Dictionary<string, GameObject> created, FieldBindContext context)
    {
        var parent = root.Transform;
        if (Text(entry, "parent", path, context) is { } parentName)
        {
            var p = Find(parentName, root, created);
            if (p == null || p == go) context.Warn(path + ".parent", $"no object '{parentName}' to be the parent of '{go.Name}'; placed under the root");
            else parent = p.Transform;
        }
        try { go.Transform.SetParent(parent, false); }
        catch (InvalidOperationException e)
        {
            context.Warn(path + ".parent", e.Message + "; placed under the root");
            go.Transform.SetParent(root.Transform, false);
        }
        var t = go.Transform;
        if (entry.TryGetProperty("position", out var pos) && FieldBinder.TryConvert(pos, typeof(Vector3), context, path + ".position", null, out var p3)) t.LocalPosition = (Vector3)p3!;
        if (entry.TryGetProperty("rotation", out var rot) && TryRotation(rot, context, path + ".rotation", out var q)) t.LocalRotation = q;
        if (entry.TryGetProperty("scale", out var scale) && FieldBinder.TryConvert(scale, typeof(Vector3), context, path + ".scale", null, out var s3)) t.LocalScale = (Vector3)s3!;
        if (entry.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActive(active.GetBoolean());
            else context.Warn(path + ".active", "\"active\" must be true or false");
        }
    }

    /// <summary>Euler degrees as [x,y,z] or {x,y,z}; a quaternion as [x,y,z,w] or {x,y,z,w}.</summary>
    static bool TryRotation(JsonElement value, FieldBindContext context, string path, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        bool quaternion = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() == 4
            : value.ValueKind == JsonValueKind.Object && (value.TryGetProperty("w", out _) || value.TryGetProperty("W", out _));
        if (quaternion)
        {
            if (!FieldBinder.TryConvert(value, typeof(Quaternion), context, path, null, out var q)) return false;
            rotation = Quaternion.Normalize((Quaternion)q!);
            return true;
        }
        if (!FieldBinder.TryConvert(value, typeof(Vector3), context, path, null, out var e)) return false;
        rotation = MathUtil.Euler((Vector3)e!);
        return true;
    }

    /// <summary>An object of this copy by name: a placed object, the root, a path under the root, or any descendant.</summary>
    static GameObject? Find(string name, GameObject? root, Dictionary<string, GameObject> created)
    {
        if (created.TryGetValue(name, out var go)) return go;
        if (root == null) return null;
        if (root.Name == name) return root;
        var t = root.Transform.Find(name) ?? root.Transform.FindDeep(name);
        if (t != null) return t.GameObject;
        int slash = name.IndexOf('/');
        if (slash > 0 && created.TryGetValue(name[..slash], out var head)) return head.Transform.Find(name[(slash + 1)..])?.GameObject;
        foreach (var c in created.Values) if (c.Transform.FindDeep(name) is { } deep) return deep.GameObject;
        return null;
    }

    static string? Text(JsonElement obj, string key, string path, FieldBindContext context)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString();
        context.Warn(JsonPath.Member(path, key), $"\"{key}\" must be a non-empty text");
        return null;
    }

    public override string ToString() => $"{Name} ({ObjectCount} objects, {Source})";
}
