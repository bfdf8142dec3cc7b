using System.Globalization;
using System.Text;
using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>
/// The persistent key-value store: string, int and float values under string keys, kept in memory and written as
/// one JSON file (prefs.json) by <see cref="Save"/>. A save writes a temporary file in the same folder, flushes it
/// to the disk and renames it over the old file, so a crash leaves either the old or the new file, never a torn one.
/// A file that cannot be read at start is moved aside (prefs.json.corrupt-&lt;time&gt;), never deleted.
/// Each key holds one type: getters of another type return the default, except that GetFloat reads an int.
/// Main thread only.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    const string TempSuffix = ".tmp";

    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;
    bool writeBlocked;

    /// <summary>The file written by Save; null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Runs after the temporary file is on disk and before the rename (tests stop here to act out a crash).</summary>
    internal static Action<string>? AfterTempWritten;

    KeyValueStore(string? filePath) { FilePath = filePath; }

    /// <summary>A store that lives only in memory (tests, headless runs without a data directory).</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store file in a directory, usually <see cref="DataDirectory.Resolve(string?)"/>.</summary>
    public static KeyValueStore Open(string directory)
    {
        var store = new KeyValueStore(Path.Combine(Path.GetFullPath(directory), FileName));
        store.Load();
        return store;
    }

    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;
    /// <summary>Changes not yet written by <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges => dirty;

    public bool HasKey(string key) => key != null && entries.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) ? e.Kind switch { Kind.Float => e.Float, Kind.Int => e.Int, _ => defaultValue } : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void DeleteKey(string key)
    {
        if (key != null && entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        dirty = true;
    }

    bool TryGet(string key, out Entry entry)
    {
        entry = default;
        if (key == null) { Log.Error("Prefs: a value was read with a null key"); return false; }
        return entries.TryGetValue(key, out entry);
    }

    void Set(string key, Entry entry)
    {
        if (key == null) { Log.Error("Prefs: a value was written with a null key; ignored"); return; }
        if (entries.TryGetValue(key, out var old) && old == entry) return;
        entries[key] = entry;
        dirty = true;
    }

    /// <summary>
    /// Writes the store to its file now (nothing to do when nothing changed since the last save).
    /// False, with the reason logged, when the file could not be written; the values stay in memory.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) { dirty = false; return true; }
        if (!dirty && File.Exists(FilePath)) return true;
        if (writeBlocked)
        {
            Log.Error($"Prefs: not saving to {FilePath}: the unreadable file there could not be moved aside");
            return false;
        }
        string temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            AfterTempWritten?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: could not save {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Json.Options.Encoder }))
        {
            w.WriteStartObject();
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.Int); break;
                    case Kind.Float: w.WriteString("type", "float"); JsonFloat.Write(w, "value", e.Float); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path)) return; // first start; a temp file left by a crash is not the store
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: cannot read {path}: {e.Message}");
            MoveAside(path);
            return;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Json.DocumentOptions); }
        catch (JsonException e)
        {
            Log.Error($"Prefs: {path} is corrupt ({Json.Describe(e)}); starting with an empty store");
            MoveAside(path);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Prefs: {path} is corrupt (the top level is {doc.RootElement.ValueKind}, not an object); starting with an empty store");
                MoveAside(path);
                return;
            }
            int bad = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var entry)) entries[p.Name] = entry;
                else { bad++; Log.Error($"Prefs: {path}: the value of key '{p.Name}' is unreadable and was skipped"); }
            }
            // Keep the good values, and a copy of the file with the bad ones for whoever wants them back.
            if (bad > 0) CopyAside(path);
        }
    }

    static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                if (!v.TryGetProperty("type", out var type) || !v.TryGetProperty("value", out var value) || type.ValueKind != JsonValueKind.String) return false;
                switch (type.GetString())
                {
                    case "int":
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) { entry = new Entry(Kind.Int, i, 0, null); return true; }
                        return false;
                    case "float":
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) ||
                            value.ValueKind == JsonValueKind.String && JsonFloat.TryParse(value.GetString(), out f))
                        { entry = new Entry(Kind.Float, 0, f, null); return true; }
                        return false;
                    case "string": if (value.ValueKind == JsonValueKind.String) { entry = new Entry(Kind.String, 0, 0, value.GetString()); return true; } return false;
                    default: return false;
                }
            // Bare values, as a person editing the file might write them.
            case JsonValueKind.String: entry = new Entry(Kind.String, 0, 0, v.GetString()); return true;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int n)) entry = new Entry(Kind.Int, n, 0, null);
                else entry = new Entry(Kind.Float, 0, (float)v.GetDouble(), null);
                return true;
            default: return false;
        }
    }

    void MoveAside(string path)
    {
        string aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            Log.Warning($"Prefs: the unreadable store was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!CopyAside(path))
            {
                // Saving now would overwrite the only copy of whatever the file holds.
                writeBlocked = true;
                Log.Error($"Prefs: could not move {path} aside ({e.Message}); this run will not save");
            }
        }
    }

    bool CopyAside(string path)
    {
        string aside = AsideName(path);
        try
        {
            File.Copy(path, aside);
            Log.Warning($"Prefs: a copy of the store as read was kept as {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: could not copy {path} to {aside}: {e.Message}");
            return false;
        }
    }

    static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"{path}.corrupt-{stamp}";
        for (int i = 2; File.Exists(name); i++) name = $"{path}.corrupt-{stamp}-{i}";
        return name;
    }
}
