using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>
/// Loads the data under the assets folder by relative path, usually without extension ("Levels/Level_001"): each
/// asset type accepts a list of extensions, tried in order. Types with a registered loader: <see cref="TextAsset"/>,
/// <see cref="AudioClip"/>, <see cref="Texture2D"/> and <see cref="Sprite"/> (through <see cref="ImageDecoder"/>),
/// <see cref="LevelScene"/>, <see cref="TemplateVariant"/>; any other class is a JSON data asset read by
/// <see cref="Json"/>, whose unknown fields are logged with file, line and JSON path.
/// <para>
/// Loaded assets are cached by path and type. Cache rule: the cache keeps every asset until <see cref="UnloadUnused"/>;
/// that call lets go of them, collects garbage, and keeps only the assets something else still references (a field,
/// a playing source, a pending request). Unreferenced ones are loaded afresh on the next request.
/// </para>
/// Missing, refused or malformed assets give one log line naming the path and return null. Main thread only.
/// </summary>
public static class Assets
{
    sealed class Loader(Type type, string[] extensions, Func<AssetSource, object?> decode)
    {
        public readonly Type Type = type;
        public readonly string[] Extensions = extensions;
        public readonly Func<AssetSource, object?> Decode = decode;
    }

    sealed class Entry(object asset)
    {
        public object? Strong = asset;
        public readonly WeakReference Weak = new(asset);
    }

    static readonly Dictionary<Type, Loader> loaders = new();
    static readonly Dictionary<Type, Loader> jsonLoaders = new();
    static readonly Dictionary<(string Path, Type Type), Entry> cache = new();
    static readonly List<Type> untypedOrder = new();
    static string? root;

    static Assets()
    {
        string[] images = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
        RegisterLoader(AudioClip.Extensions, AudioClip.Decode);
        RegisterLoader(images, DecodeTexture);
        RegisterLoader(new[] { ".txt", ".json", ".bytes", ".csv", ".xml" }, s => new TextAsset(s.Name, s.Bytes));
        RegisterLoader(images, s => new Sprite(DecodeTexture(s), name: s.Name));
        RegisterLoader(new[] { ".json" }, LevelScene.Decode);
        RegisterLoader(new[] { ".json" }, TemplateVariant.Decode);
        // A load without a type takes the first file found among audio, images and text.
        untypedOrder.AddRange(new[] { typeof(AudioClip), typeof(Texture2D), typeof(TextAsset) });
    }

    /// <summary>The assets folder: "assets" next to the program unless set.</summary>
    public static string Root
    {
        get => root ?? Path.Combine(AppContext.BaseDirectory, "assets");
        set => root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Decodes an image file (bytes, lower-case extension) into a texture whose row 0 is the bottom row. The raylib
    /// project installs one; headless hosts may install their own. May run on a loader thread.
    /// </summary>
    public static Func<byte[], string, Texture2D?>? ImageDecoder { get; set; }

    /// <summary>Raised on the main thread after <see cref="UnloadUnused"/> or <see cref="Unload"/> let assets go (backends free native copies).</summary>
    public static event Action? AssetsUnloaded;

    /// <summary>Makes <typeparamref name="T"/> loadable from files with these extensions (with the dot, tried in order).</summary>
    public static void RegisterLoader<T>(IEnumerable<string> extensions, Func<AssetSource, T?> decode) where T : class
    {
        var exts = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray();
        if (exts.Length == 0) throw new ArgumentException("a loader needs at least one extension", nameof(extensions));
        lock (loaders) loaders[typeof(T)] = new Loader(typeof(T), exts, s => decode(s));
    }

    // ---- loading ----

    /// <summary>The asset at <paramref name="path"/>, from the cache or the disk; null (logged) when missing or broken.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>A JSON data asset (a record or settings class); the same as <see cref="Load{T}"/> for a type without a loader.</summary>
    public static T? LoadJson<T>(string path) where T : class => Load<T>(path);

    /// <summary>Loads whatever file is found first among audio, image and text extensions.</summary>
    public static object? Load(string path) => Load(path, typeof(object));

    public static object? Load(string path, Type type)
    {
        if (!AssetPath.TryNormalize(path, out var normalized, out var error))
        {
            Log.Error($"Assets: refused '{path}': {error}");
            return null;
        }
        if (TryCached(normalized, type, out var cached)) return cached;
        var result = LoadFile(Root, normalized, type);
        return Publish(normalized, result);
    }

    /// <summary>Starts an asynchronous load; the request completes on the main thread at the next frame.</summary>
    public static AssetRequest<T> LoadAsync<T>(string path) where T : class =>
        (AssetRequest<T>)LoadAsync(path, typeof(T), () => new AssetRequest<T>(path));

    /// <summary>Asynchronous load without a type (audio, image or text, whichever file is found first).</summary>
    public static AssetRequest LoadAsync(string path) => LoadAsync(path, typeof(object), () => new AssetRequest(path, typeof(object)));

    static AssetRequest LoadAsync(string path, Type type, Func<AssetRequest> make)
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null)
        {
            // No frames will come: load now so the caller still gets a finished request.
            var now = make();
            var asset = Load(path, type);
            now.Finish(asset, asset == null ? $"'{path}' could not be loaded (see the log)" : null);
            return now;
        }
        var system = runtime.GetSystem<AssetLoadSystem>() ?? runtime.AddSystem(new AssetLoadSystem());
        if (!AssetPath.TryNormalize(path, out var normalized, out var error))
        {
            Log.Error($"Assets: refused '{path}': {error}");
            var refused = make();
            system.Add(refused, Task.FromResult(new LoadResult(null, error, false, Array.Empty<string>())), "", logged: true);
            return refused;
        }
        var existing = system.FindPending(normalized, type);
        if (existing != null) return existing;
        var request = make();
        Task<LoadResult> work;
        if (TryCached(normalized, type, out var cached)) work = Task.FromResult(new LoadResult(cached, null, false, Array.Empty<string>()));
        else
        {
            string rootNow = Root;
            work = Task.Run(() => LoadFile(rootNow, normalized, type));
        }
        system.Add(request, work, normalized, logged: false);
        return request;
    }

    /// <summary>True when a file for the type exists at the path (nothing is loaded).</summary>
    public static bool Exists<T>(string path) where T : class => Exists(path, typeof(T));
    public static bool Exists(string path) => Exists(path, typeof(object));

    public static bool Exists(string path, Type type)
    {
        if (!AssetPath.TryNormalize(path, out var normalized, out _)) return false;
        if (TryCached(normalized, type, out _)) return true;
        return AssetPath.Find(Root, normalized, ExtensionsFor(type), out _) != null;
    }

    /// <summary>True while the cache holds the asset of this path and type.</summary>
    public static bool IsCached<T>(string path) where T : class =>
        AssetPath.TryNormalize(path, out var n, out _) && cache.TryGetValue((n, typeof(T)), out var e) && e.Weak.IsAlive;

    public static int CachedCount => cache.Count;

    // ---- unloading ----

    /// <summary>Drops every cached asset that nothing else references (see the class comment); returns how many.</summary>
    public static int UnloadUnused()
    {
        foreach (var e in cache.Values) e.Strong = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var dead = new List<(string, Type)>();
        foreach (var (key, e) in cache)
        {
            e.Strong = e.Weak.Target;
            if (e.Strong == null) dead.Add(key);
        }
        foreach (var key in dead) cache.Remove(key);
        RaiseUnloaded();
        return dead.Count;
    }

    /// <summary>Unloads unused assets at the start of the next frame, after this frame's destructions; a routine can wait on it.</summary>
    public static AsyncOperation UnloadUnusedAsync()
    {
        var op = new AsyncOperation();
        var runtime = EngineRuntime.Current;
        if (runtime == null) { UnloadUnused(); op.Complete(); return op; }
        (runtime.GetSystem<AssetLoadSystem>() ?? runtime.AddSystem(new AssetLoadSystem())).AddUnload(op);
        return op;
    }

    /// <summary>Removes one asset from the cache and frees what it holds (an audio clip's samples); holders see an unloaded asset.</summary>
    public static void Unload(object asset)
    {
        if (asset == null) return;
        var keys = new List<(string, Type)>();
        foreach (var (key, e) in cache) if (ReferenceEquals(e.Weak.Target, asset)) keys.Add(key);
        foreach (var key in keys) cache.Remove(key);
        if (asset is AudioClip clip) clip.UnloadAudioData();
        RaiseUnloaded();
    }

    /// <summary>Forgets every cached asset (a new root, tests).</summary>
    public static void ClearCache() => cache.Clear();

    static void RaiseUnloaded()
    {
        try { AssetsUnloaded?.Invoke(); } catch (Exception e) { Log.Exception(e, "asset unload listener"); }
    }

    // ---- internals ----

    static bool TryCached(string normalized, Type type, out object? asset)
    {
        asset = null;
        if (type == typeof(object))
        {
            foreach (var t in untypedOrder) if (TryCached(normalized, t, out asset)) return true;
            return false;
        }
        if (!cache.TryGetValue((normalized, type), out var e)) return false;
        asset = e.Strong ?? e.Weak.Target;
        if (asset == null) { cache.Remove((normalized, type)); return false; }
        e.Strong = asset;
        return true;
    }

    /// <summary>Logs what the load reported and caches the asset; the cached instance wins over a duplicate load.</summary>
    internal static object? Publish(string normalized, LoadResult result)
    {
        foreach (var w in result.Warnings) Log.Warning("Assets: " + w);
        if (result.Asset == null)
        {
            if (result.Error != null)
            {
                if (result.Missing) Log.Warning("Assets: " + result.Error);
                else Log.Error("Assets: " + result.Error);
            }
            return null;
        }
        var key = (normalized, result.Asset.GetType());
        if (cache.TryGetValue(key, out var e) && e.Weak.Target is { } existing) { e.Strong = existing; return existing; }
        cache[key] = new Entry(result.Asset);
        return result.Asset;
    }

    static Loader LoaderFor(Type type)
    {
        lock (loaders)
        {
            if (loaders.TryGetValue(type, out var l)) return l;
            if (!jsonLoaders.TryGetValue(type, out l))
            {
                l = new Loader(type, new[] { ".json" }, s => DecodeJson(s, type));
                jsonLoaders[type] = l;
            }
            return l;
        }
    }

    static IReadOnlyList<string> ExtensionsFor(Type type)
    {
        if (type != typeof(object)) return LoaderFor(type).Extensions;
        var all = new List<string>();
        foreach (var t in untypedOrder) foreach (var e in LoaderFor(t).Extensions) if (!all.Contains(e)) all.Add(e);
        return all;
    }

    /// <summary>Finds, reads and decodes one file. Touches no shared state, so it runs on loader threads.</summary>
    internal static LoadResult LoadFile(string rootDir, string normalized, Type type)
    {
        var exts = ExtensionsFor(type);
        string typeName = type == typeof(object) ? "asset" : type.Name;
        string? file = AssetPath.Find(rootDir, normalized, exts, out var refusal);
        if (refusal != null) return Fail($"refused '{normalized}': {refusal}");
        if (file == null)
            return new LoadResult(null, $"missing {typeName} '{normalized}' (looked for {string.Join(", ", exts)} in {rootDir})", true, Array.Empty<string>());
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"cannot read '{file}': {e.Message}"); }

        var source = new AssetSource(normalized, file, bytes);
        var loader = type != typeof(object) ? LoaderFor(type) : UntypedLoaderFor(source.Extension);
        try
        {
            var asset = loader.Decode(source);
            if (asset == null) return new LoadResult(null, $"'{source.DisplayName}' holds no {loader.Type.Name}", false, source.Warnings);
            return new LoadResult(asset, null, false, source.Warnings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string why = e is AssetFormatException ? e.Message : $"{source.DisplayName}: {Json.Describe(e)}";
            return new LoadResult(null, $"broken {loader.Type.Name}: {why}", false, source.Warnings);
        }

        static LoadResult Fail(string error) => new(null, error, false, Array.Empty<string>());
    }

    static Loader UntypedLoaderFor(string extension)
    {
        foreach (var t in untypedOrder)
        {
            var l = LoaderFor(t);
            if (l.Extensions.Contains(extension)) return l;
        }
        return LoaderFor(typeof(TextAsset));
    }

    static Texture2D DecodeTexture(AssetSource s)
    {
        var decoder = ImageDecoder ?? throw new AssetFormatException($"{s.DisplayName}: no image decoder is installed (Assets.ImageDecoder)");
        var texture = decoder(s.Bytes, s.Extension) ?? throw new AssetFormatException($"{s.DisplayName}: the image could not be decoded");
        texture.Name = s.Name;
        return texture;
    }

    static object? DecodeJson(AssetSource s, Type type)
    {
        JsonDocument doc;
        try { doc = Json.ParseDocument(s.Text); }
        catch (JsonException e) { throw new AssetFormatException($"{s.DisplayName}:{(e.LineNumber ?? 0) + 1}: malformed JSON: {Json.Reason(e)}"); }
        using (doc)
        {
            object? value;
            try { value = doc.RootElement.Deserialize(type, Json.Options); }
            catch (JsonException e)
            {
                var lines = JsonLineMap.Build(s.Text);
                string at = e.Path ?? "$";
                throw new AssetFormatException($"{lines.Where(s.DisplayName, at)}: {Json.Reason(e)} (at {at})");
            }
            var unknown = new List<string>();
            Json.FindUnknownMembers(doc.RootElement, type, unknown);
            if (unknown.Count > 0)
            {
                var lines = JsonLineMap.Build(s.Text);
                foreach (var path in unknown)
                    s.Warn($"{lines.Where(s.DisplayName, path)}: unknown field '{path[(path.LastIndexOf('.') + 1)..]}' at {path} for {type.Name}; ignored");
            }
            return value;
        }
    }
}
