using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Templates are code that builds a fresh object tree, registered under an asset path ("Enemies/SimpleEnemy");
/// a JSON <see cref="TemplateVariant"/> at a path names a base template and overrides tuning fields. Creating
/// "a copy of a template" builds a new tree each time.
/// <para>
/// A builder receives the parent to build under and returns the root it made there. That parent is inactive while
/// the copy is assembled, so the copy's Awake and OnEnable run only once variant and level overrides are set and
/// the copy has moved to its real parent. Builders should create their root under the parent they are given.
/// </para>
/// </summary>
public static class Templates
{
    const int MaxVariantDepth = 16;
    static readonly Dictionary<string, Func<Transform?, GameObject>> builders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, TemplateVariant> variants = new(StringComparer.Ordinal);

    public static void Register(string path, Func<Transform?, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (Key(path, "register") is { } key) builders[key] = build;
    }

    /// <summary>Registers a variant made in code (variants in the assets folder are found without this).</summary>
    public static void RegisterVariant(string path, TemplateVariant variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        if (Key(path, "register") is { } key) variants[key] = variant;
    }

    public static bool Unregister(string path) =>
        AssetPath.TryNormalize(path, out var key, out _) && (builders.Remove(key) | variants.Remove(key));

    /// <summary>Forgets every registered template (tests).</summary>
    public static void Clear() { builders.Clear(); variants.Clear(); }

    public static IEnumerable<string> RegisteredPaths => builders.Keys.Concat(variants.Keys);

    /// <summary>True when a builder or a variant (registered or in the assets folder) exists at the path.</summary>
    public static bool Exists(string path) =>
        AssetPath.TryNormalize(path, out var key, out _) &&
        (builders.ContainsKey(key) || variants.ContainsKey(key) || Assets.Exists<TemplateVariant>(key));

    /// <summary>
    /// A new copy of the template under <paramref name="parent"/> (a root when null). Without a position and rotation it
    /// keeps the template's pose in the parent's local space; with them it is placed there in world space.
    /// An unknown path is logged and gives null.
    /// </summary>
    public static GameObject? Instantiate(string path, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (Scene.Current == null) { Log.Error($"Templates: cannot copy '{path}': no scene is running"); return null; }
        var staging = NewStaging();
        try
        {
            var go = BuildUnder(path, staging.Transform, 0);
            if (go == null) return null;
            var t = go.Transform;
            // Pose first, in the final parent's space, so Awake already sees it.
            if (position is { } p) t.LocalPosition = parent == null ? p : parent.InverseTransformPoint(p);
            if (rotation is { } r) t.LocalRotation = parent == null ? r : Quaternion.Inverse(parent.Rotation) * r;
            t.SetParent(parent, false);
            return go;
        }
        finally { Scene.Current?.DestroyImmediate(staging); }
    }

    /// <summary>A new copy, returning its <typeparamref name="T"/> (on the root, else the first in its children).</summary>
    public static T? Instantiate<T>(string path, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) where T : class
    {
        var go = Instantiate(path, parent, position, rotation);
        if (go == null) return null;
        var c = go.GetComponentInChildren<T>(includeInactive: true);
        if (c != null) return c;
        Log.Error($"Templates: a copy of '{path}' has no {typeof(T).Name}; it was removed");
        Scene.Current?.DestroyImmediate(go);
        return null;
    }

    internal static GameObject NewStaging() => new("(template staging)", active: false);

    /// <summary>Builds the template under an inactive parent and applies variant overrides; nothing is awake yet.</summary>
    internal static GameObject? BuildUnder(string path, Transform stagingParent, int depth)
    {
        if (Key(path, "copy") is not { } key) return null;
        if (builders.TryGetValue(key, out var build))
        {
            GameObject? go;
            try { go = build(stagingParent); }
            catch (Exception e) { Log.Exception(e, $"Templates: building '{key}'"); return null; }
            if (go == null || go.IsDestroyed) { Log.Error($"Templates: the builder of '{key}' returned no object"); return null; }
            if (go.Transform.Parent != stagingParent) go.Transform.SetParent(stagingParent, false);
            return go;
        }
        var variant = variants.GetValueOrDefault(key) ?? (Assets.Exists<TemplateVariant>(key) ? Assets.Load<TemplateVariant>(key) : null);
        if (variant == null)
        {
            Log.Error($"Templates: unknown template '{key}'");
            return null;
        }
        if (depth >= MaxVariantDepth)
        {
            Log.Error($"Templates: {variant.Source}: variants nest more than {MaxVariantDepth} deep (a cycle through '{variant.Base}'?)");
            return null;
        }
        var root = BuildUnder(variant.Base, stagingParent, depth + 1);
        if (root == null)
        {
            Log.Error($"Templates: {variant.Source}: its base '{variant.Base}' could not be built");
            return null;
        }
        variant.ApplyTo(root);
        return root;
    }

    static string? Key(string path, string action)
    {
        if (AssetPath.TryNormalize(path, out var key, out var error)) return key;
        Log.Error($"Templates: cannot {action} '{path}': {error}");
        return null;
    }
}
