using System.Globalization;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

// The service record in the persistent key-value store: one JSON text under one key, with the game's progress
// record inside it as a JSON text of its own.
public sealed partial class SystemService
{
    /// <summary>The store key of the service record.</summary>
    public const string SaveDataKey = "Qelto.HyperCasual.SystemService.SaveData";
    /// <summary>Where a stored record that cannot be read is kept before a fresh one replaces it.</summary>
    public const string UnreadableSaveDataKey = SaveDataKey + ".unreadable";
    /// <summary>Where an unreadable game record is kept before a fresh one replaces it.</summary>
    public const string UnreadableUserDataKey = SaveDataKey + ".userData.unreadable";

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Writes the record to the store and flushes the store; refused (false, logged) after <see cref="ResetSaveData"/>
    /// in this run. False also when the store could not be written (the store logs why).
    /// </summary>
    public bool Save()
    {
        if (onceSaveDataReseted)
        {
            Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
            return false;
        }
        if (saveData == null) { Log.Error("SystemService.Save: there is no record yet (called before ManualStart)"); return false; }
        Prefs.SetString(SaveDataKey, Json.ToJson(saveData));
        return Prefs.Store.Save();
    }

    /// <summary>Stored records above this size are not ones this program wrote; they are kept aside, not parsed.</summary>
    public const int MaxRecordChars = 1 << 20;

    /// <summary>Reads the record from the store; none on a first start or when the stored text cannot be read.</summary>
    void LoadSaveData()
    {
        saveData = null!;
        string text = Prefs.GetString(SaveDataKey, "");
        if (string.IsNullOrEmpty(text)) return;
        SaveData? record = null;
        string? problem = null;
        if (text.Length > MaxRecordChars) problem = $"{text.Length} characters, above the limit of {MaxRecordChars}";
        else
        {
            try { record = Json.FromJson<SaveData>(text); }
            catch (Exception e) { problem = Json.Describe(e); }
        }
        if (problem != null)
        {
            KeepAside(SaveDataKey, UnreadableSaveDataKey, text, problem);
            return;
        }
        if (record == null) return;
        var repaired = record.Verify(resolutionSettings.defaultUrpDpi);
        if (repaired.Count > 0)
            Log.Warning($"SystemService: the stored record under \"{SaveDataKey}\" held numbers that are not finite ({string.Join(", ", repaired)}); repaired");
        saveData = record;
    }

    /// <summary>
    /// Stores unreadable text under a key of its own (never over an earlier one) and says so in one warning line
    /// naming the key it came from and the key of the copy.
    /// </summary>
    static void KeepAside(string fromKey, string key, string text, string problem)
    {
        string aside = key;
        for (int i = 2; Prefs.HasKey(aside); i++) aside = key + "-" + i.ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(aside, text);
        Prefs.Store.Save();
        Log.Warning($"SystemService: the record under \"{fromKey}\" cannot be read ({Printable.Escape(problem)}); it was kept under \"{aside}\" and a fresh one replaces it");
    }

    /// <summary>The game's record parsed from the service record, or a new one with its defaults.</summary>
    public T LoadUserData<T>() where T : class, new()
    {
        if (!HasUserData) return new T();
        string text = saveData.userData!;
        try
        {
            var data = Json.FromJson<T>(text);
            if (data != null) return data;
            Log.Warning($"SystemService.LoadUserData: the stored {typeof(T).Name} is empty; starting from a new one");
        }
        catch (Exception e)
        {
            KeepAside(SaveDataKey + ".userData", UnreadableUserDataKey, text, Json.Describe(e));
        }
        return new T();
    }

    /// <summary>Stores the game's record in the service record and saves; false when nothing was written.</summary>
    public bool SaveUserData<T>(T data)
    {
        if (!RequireStarted("SaveUserData")) return false;
        string json;
        try { json = Json.ToJson(data); }
        catch (Exception e)
        {
            Log.Exception(e, $"SystemService.SaveUserData: {typeof(T).Name} cannot be written as JSON");
            return false;
        }
        saveData.userData = json;
        return Save();
    }

    public bool HasUserData => saveData != null && !string.IsNullOrEmpty(saveData.userData);

    /// <summary>
    /// Replaces the record by a fresh one with newly drawn AB-test groups (debug menu). The fresh record is written
    /// once; every later save of this run is refused, so the reset takes full effect at the next start.
    /// </summary>
    public void ResetSaveData()
    {
        if (lastSetAbTestEntries == null)
        {
            Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.");
            return;
        }
        onceSaveDataReseted = false;
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
        InitializeAbTests(lastSetAbTestEntries);
        Log.Warning("SaveData has been reseted. REBOOT APPLICATION.");
        onceSaveDataReseted = true;
    }

    /// <summary>Removes the record from the store; the record in memory is written again by the next save.</summary>
    public void DeleteSaveData()
    {
        Prefs.Store.DeleteKey(SaveDataKey);
        Prefs.Store.Save();
    }

    /// <summary>
    /// The install time in microseconds since 1970 (whole seconds): the earliest creation time among the data
    /// directory, the assets directory and their parents; the largest int64 when none can be read.
    /// </summary>
    public long GetInstallTimestamp()
    {
        long best = long.MaxValue;
        try
        {
            string data = Application.DataPath, assets = Assets.Root;
            string?[] candidates = { Parent(data), Parent(assets), data, assets };
            foreach (var path in candidates)
            {
                long t = GetDirectoryCreateTimestamp(path);
                if (t != 0 && t < best) best = t;
            }
        }
        catch (Exception e) { Log.Exception(e, "SystemService.GetInstallTimestamp"); }
        return best;
    }

    static string? Parent(string? path) => string.IsNullOrEmpty(path) ? null : Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));

    /// <summary>A directory's creation time in microseconds since 1970 (whole seconds); 0 when it is missing.</summary>
    public long GetDirectoryCreateTimestamp(string? path)
    {
        Log.Info("GetDirectoryCreateTimestamp : " + path);
        try
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return 0;
            var created = Directory.GetCreationTimeUtc(path);
            double seconds = (created - Epoch).TotalSeconds;
            long value = double.IsInfinity(seconds) ? 0 : (long)Math.Truncate(seconds) * 1_000_000L;
            Log.Info("\t" + created.ToString(CultureInfo.InvariantCulture) + " -> " + value.ToString(CultureInfo.InvariantCulture));
            return value;
        }
        catch (Exception e)
        {
            Log.Exception(e, "GetDirectoryCreateTimestamp " + path);
            return 0;
        }
    }
}
