using System.Buffers;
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
    /// <summary>A store file above this size is not one this program wrote: it is kept aside, not loaded.</summary>
    public const int MaxFileBytes = 4 << 20;

    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;
    bool writeBlocked;
    bool failureReported;
    // Kept from save to save: a setting changed in play writes the file without fresh buffers.
    ArrayBufferWriter<byte> output = new(4096);
    readonly List<string> sortedKeys = new();
    Utf8JsonWriter? writer;
    string? directory;

    /// <summary>The file written by Save; null for a store kept only in memory.</summary>
    public string? FilePath { get; }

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
    /// False when the file could not be written (logged once until a save succeeds); the values stay in memory.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) { dirty = false; return true; }
        if (!dirty && File.Exists(FilePath)) return true;
        if (writeBlocked) return ReportFailure("the unreadable file there could not be moved aside");
        ReadOnlySpan<byte> bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            int length = bytes.Length;
            output = new ArrayBufferWriter<byte>(4096); // a refused store keeps no room above the limit
            writer = null;
            return ReportFailure($"the store would be {length} bytes, above the limit of {MaxFileBytes}");
        }
        try
        {
            directory ??= Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
            SafeFile.WriteAtomic(FilePath, bytes);
            dirty = false;
            failureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReportFailure(e.Message);
        }
    }

    bool ReportFailure(string why)
    {
        if (!failureReported) Log.Error($"Prefs: could not save {Printable.Escape(FilePath)}: {why}; the values are kept in memory");
        failureReported = true;
        return false;
    }

    /// <summary>The file's bytes, valid until the next save.</summary>
    ReadOnlySpan<byte> Serialize()
    {
        output.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = Json.Options.Encoder });
        w.Reset(output);
        sortedKeys.Clear();
        foreach (var key in entries.Keys) sortedKeys.Add(key);
        sortedKeys.Sort(StringComparer.Ordinal);
        w.WriteStartObject();
        foreach (var key in sortedKeys)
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
        w.Flush();
        return output.WrittenSpan;
    }

    void Load()
    {
        string path = FilePath!;
        // A temporary file left by a crash is not the store; the store itself is the old or the new content.
        foreach (var stale in SafeFile.StaleTemporaries(path))
        {
            try { File.Delete(stale); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (!File.Exists(path)) return; // first start
        string shown = Printable.Escape(path);
        string text;
        try { text = SafeFile.ReadAllText(path, MaxFileBytes); }
        catch (SafeFile.FileTooLargeException)
        {
            MoveAside(path, $"above the limit of {MaxFileBytes} bytes");
            return;
        }
        catch (SafeFile.NotRegularFileException e)
        {
            MoveAside(path, e.Kind == "not a regular file" ? e.Kind : e.Kind + ", not a regular file");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, "unreadable: " + e.Message);
            return;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Json.DocumentOptions); }
        catch (JsonException e)
        {
            MoveAside(path, "corrupt: " + Json.Describe(e));
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside(path, $"corrupt: the top level is {doc.RootElement.ValueKind}, not an object");
                return;
            }
            var bad = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key or value holding a lone surrogate escape parses but cannot be read as text.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { bad.Add("(a key that is not valid text)"); continue; }
                if (Json.FindInvalidText(p.Value) == null && TryReadEntry(p.Value, out var entry)) entries[name] = entry;
                else bad.Add(name);
            }
            // Keep the good values, and a copy of the file with the bad ones for whoever wants them back.
            if (bad.Count == 0) return;
            string? copy = CopyAside(path);
            string keys = string.Join(", ", bad.Take(5).Select(k => "'" + Printable.Escape(k, 60) + "'")) + (bad.Count > 5 ? $" and {bad.Count - 5} more" : "");
            Log.Warning($"Prefs: {shown}: the value of {keys} is unreadable and was skipped; " +
                        (copy != null ? $"the file as read was kept as {Printable.Escape(copy)}" : "no copy could be kept"));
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
                        if (TryFloat(value, out float f)) { entry = new Entry(Kind.Float, 0, f, null); return true; }
                        return false;
                    case "string": if (value.ValueKind == JsonValueKind.String) { entry = new Entry(Kind.String, 0, 0, value.GetString()); return true; } return false;
                    default: return false;
                }
            // Bare values, as a person editing the file might write them.
            case JsonValueKind.String: entry = new Entry(Kind.String, 0, 0, v.GetString()); return true;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int n)) { entry = new Entry(Kind.Int, n, 0, null); return true; }
                if (!TryFloat(v, out float bare)) return false;
                entry = new Entry(Kind.Float, 0, bare, null);
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// A float value: a number within the float range, or text (the store writes NaN and the infinities by name).
    /// A number beyond the range is refused rather than turned into an infinity.
    /// </summary>
    static bool TryFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetDouble(out double d)) return false;
            f = (float)d;
            return float.IsFinite(f);
        }
        if (v.ValueKind != JsonValueKind.String || !JsonFloat.TryParse(v.GetString(), out f)) return false;
        return float.IsFinite(f) || v.GetString() is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>Moves an unusable store file aside (one warning naming both paths); the run starts empty.</summary>
    void MoveAside(string path, string why)
    {
        string aside = SafeFile.AsideName(path);
        string shown = Printable.Escape(path);
        try
        {
            File.Move(path, aside);
            Log.Warning($"Prefs: {shown} is {Printable.Escape(why)}; it was kept as {Printable.Escape(aside)} and the store starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (CopyAside(path) is { } copy)
            {
                Log.Warning($"Prefs: {shown} is {Printable.Escape(why)}; a copy was kept as {Printable.Escape(copy)} and the store starts empty");
                return;
            }
            // Saving now would overwrite the only copy of whatever the file holds.
            writeBlocked = true;
            Log.Error($"Prefs: {shown} is {Printable.Escape(why)} and could not be moved aside ({e.Message}); this run will not save");
        }
    }

    /// <summary>A copy of the file next to it; its path, or null when it could not be made.</summary>
    static string? CopyAside(string path)
    {
        string aside = SafeFile.AsideName(path);
        try
        {
            File.Copy(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: could not copy {Printable.Escape(path)} to {Printable.Escape(aside)}: {e.Message}");
            return null;
        }
    }
}
