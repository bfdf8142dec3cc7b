namespace NeonVolley.Engine;

/// <summary>
/// The engine's persistent key-value store for game code: forwards to the current <see cref="KeyValueStore"/>.
/// Hosts call <see cref="Use"/> with the store in the data directory; until then values live in memory only.
/// </summary>
public static class Prefs
{
    static KeyValueStore store = KeyValueStore.InMemory();

    public static KeyValueStore Store => store;

    public static void Use(KeyValueStore value) => store = value ?? throw new ArgumentNullException(nameof(value));

    public static bool HasKey(string key) => store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    /// <summary>Flushes the store to disk at once.</summary>
    public static bool Save() => store.Save();
}
