using System.Globalization;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Which level asset is played for a level index, and which game settings go with it. One table per AB-test
/// variant, loaded from "LevelTables/LevelTable_" + variant.
/// </summary>
public sealed class LevelTable
{
    public const string PathPrefix = "LevelTables/LevelTable_";
    public const string FallbackPath = "LevelTables/LevelTable_cpi";
    public const string GameSettingsFolder = "GameSettings/";
    public const string LevelsFolder = "Levels/";

    public string gameSettingsName = "";
    public string[] levelNames = Array.Empty<string>();

    /// <summary>The asset's name ("LevelTable_006"), set when it is loaded.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Name { get; internal set; } = "";
    /// <summary>Where the table was read from, for messages.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Path { get; internal set; } = "";

    /// <summary>The table of an AB-test variant, else the fallback table; null (logged) when neither exists.</summary>
    public static LevelTable? Load(string? name)
    {
        string path = PathPrefix + name;
        var table = string.IsNullOrEmpty(name) ? null : LoadAt(path);
        if (table != null) return table;
        Log.Warning("LevelTableが見つからなかったのでLevelTable_cpiを使います");
        table = LoadAt(FallbackPath);
        if (table == null) Log.Error("LevelTable_cpiすら見つからない");
        return table;
    }

    static LevelTable? LoadAt(string path)
    {
        if (!Assets.Exists<LevelTable>(path)) return null;
        var table = Assets.LoadJson<LevelTable>(path);
        if (table == null) return null;
        table.levelNames ??= Array.Empty<string>();
        table.Path = path;
        table.Name = path[(path.LastIndexOf('/') + 1)..];
        return table;
    }

    public GameSettings? LoadGameSettings()
    {
        string path = GameSettingsFolder + gameSettingsName;
        var settings = string.IsNullOrEmpty(gameSettingsName) ? null : Assets.LoadJson<GameSettings>(path);
        if (settings == null)
        {
            Log.Error("ゲーム設定がないよ!! ファイル名=" + path);
            return null;
        }
        settings.adsSettings ??= new AdsSettings();
        settings.cameraSettings ??= new CameraSettings();
        settings.playerControlParameters ??= new PlayerControlParameters();
        settings.Name = gameSettingsName;
        return settings;
    }

    /// <summary>The level name for an index: the boss level when one replaces it, else the table's entry; null when there is none.</summary>
    public string? GetLevelName(int index)
    {
        if (index < 0)
        {
            Log.Warning($"LevelTable {Name}: level index {index.ToString(CultureInfo.InvariantCulture)} is negative; reading index 0");
            index = 0;
        }
        int actualLv = LevelLoopResolver.Resolve(index).actualLv;
        string? name = null;
        var bosses = BossManager.Instance;
        if (bosses != null && bosses.ShouldReplaceWithBoss(actualLv)) name = bosses.GetBossLevelName(actualLv);
        if (string.IsNullOrEmpty(name))
        {
            if (levelNames == null || levelNames.Length == 0)
            {
                Log.Error($"LevelTable {Name}: \"levelNames\" is empty in {Path}; there is no level to load");
                return null;
            }
            int entry = index % levelNames.Length;
            name = levelNames[entry];
            if (string.IsNullOrEmpty(name))
            {
                Log.Error($"LevelTable {Name}: entry {entry.ToString(CultureInfo.InvariantCulture)} of \"levelNames\" is empty in {Path}; there is no level to load");
                return null;
            }
        }
        return name;
    }

    /// <summary>The level asset for a level index; null (logged) when it is missing.</summary>
    public LevelScene? LoadLevelPrefab(int index) => LoadLevelPrefab(index, out _);

    /// <summary>The same, also giving the asset path it looked for (null when the table names no level).</summary>
    public LevelScene? LoadLevelPrefab(int index, out string? path)
    {
        path = null;
        string? name = GetLevelName(index);
        if (name == null) return null;
        path = LevelsFolder + name;
        var level = Assets.Load<LevelScene>(path);
        if (level == null) Log.Error("レベルがないよ!! ファイル名=" + path);
        return level;
    }
}
