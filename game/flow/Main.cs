using System.Collections;
using System.Globalization;
using System.Numerics;
using NeonVolley.Engine;
using Qelto;
using Qelto.HyperCasual;

namespace NeonVolley.Game;

/// <summary>
/// The game's driver: the one component that takes the engine's start, frame and physics-step hooks. It starts the
/// services, loads the level of the saved index, runs it, and after each level keeps the books (panel, difficulty,
/// analytics, saved index, interstitial pacing) before loading the next one. Everything else in play is driven
/// from here through explicit calls.
/// </summary>
public sealed class Main : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float ClearWaitSeconds = 3f;
    public const string LoadErrorName = "LevelLoadError";
    public const string ScenePlacedLevelWarning = "シーンに置いてあるレベルを使います。Resourcesからロードしません。";

    public LevelComplete? levelComplete;
    public FullScreenInputHandler? inputHandler;
    public SystemService? systemService;
    public CpiTestKit? cpiTestKit;

    AbTests? abTests;
    UserData userData = new();
    LevelTable? levelTable;
    GameSettings? gameSettings;
    Level? level;
    int? levelMoveRequest;
    bool coLevelRunning;

    string? stopReason;
    Text? loadErrorText;

    /// <summary>Level index to start at instead of the saved one (the --level option); saved as a debug move would be.</summary>
    public int? StartLevelIndex { get; set; }

    public Level? Level => level;
    public UserData UserData => userData;
    public LevelTable? LevelTable => levelTable;
    public GameSettings? GameSettings => gameSettings;
    public AbTests? AbTests => abTests;
    public int? LevelMoveRequest => levelMoveRequest;
    public bool LevelCycleRunning => coLevelRunning;
    /// <summary>Why the level cycle stopped (a level, table or settings asset is missing); null while it runs.</summary>
    public string? StopReason => stopReason;

    // ---- start-up ----

    protected override void Start()
    {
        Time.TargetFrameRate = RoundRefreshRate((uint)Math.Max(Screen.RefreshRate, 0), 1);

        if (DifficultyAdjuster.Instance == null) GameObject.AddComponent<DifficultyAdjuster>();
        if (BossManager.Instance == null) GameObject.AddComponent<BossManager>();

        abTests = new AbTests();
        var entries = abTests.CreateEntries();
        if (systemService == null) Log.Error("Main: no system service is set; the level cycle runs without services");
        else
        {
            systemService.ManualStart(entries, null, cpiTestKit);
            systemService.OnPrevLevelButton = OnPrevLevelButton;
            systemService.OnNextLevelButton = OnNextLevelButton;
            abTests.FetchAssigned(systemService.GetAbTestValueList());
        }
        KnifeSpawner.GlobalHomingLevel = abTests.HomingLevel;

        levelTable = LevelTable.Load(abTests.LevelTableName);
        gameSettings = levelTable?.LoadGameSettings();

        userData = systemService?.LoadUserData<UserData>() ?? new UserData();
        if (userData.levelIndex < 0)
        {
            Log.Warning($"Main: the saved level index {userData.levelIndex.ToString(CultureInfo.InvariantCulture)} is negative; starting at level index 0");
            userData.levelIndex = 0;
        }
        if (StartLevelIndex is { } start)
        {
            userData.levelIndex = Math.Max(start, 0);
            SaveUserData();
        }

        Log.Info("<color=cyan> LevelTableName：" + (levelTable?.Name ?? "(none)") + " </color>");
        Log.Info("<color=cyan> GameSettingsName：" + (gameSettings?.Name ?? levelTable?.gameSettingsName ?? "(none)") + " </color>");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=cyan> HomingLevel：{0} </color>", abTests.HomingLevel));
    }

    /// <summary>
    /// The display's refresh rate as a frame rate: numerator / denominator in double precision, then single
    /// precision, then the nearest integer with ties to even (59.5 → 60, 60.5 → 60, 61.5 → 62).
    /// </summary>
    public static int RoundRefreshRate(uint numerator, uint denominator)
    {
        if (denominator == 0) return 0;
        float rate = (float)((double)numerator / denominator);
        return (int)MathF.Round(rate, MidpointRounding.ToEven);
    }

    // ---- per frame and per physics step ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!coLevelRunning)
        {
            coLevelRunning = true;
            StartRoutine(CoLevel());
        }
        long a = AllocationProbe.Start();
        if (level != null && level && level.GameObject.ActiveInHierarchy) level.ManualUpdate(dt);
        AllocationProbe.Stop(a, typeof(Level), "ManualUpdate");
        a = AllocationProbe.Start();
        systemService?.ManualUpdate(dt);
        AllocationProbe.Stop(a, typeof(SystemService), "ManualUpdate");
    }

    protected override void FixedUpdate()
    {
        if (level == null || !level || !level.GameObject.ActiveInHierarchy) return;
        float dt = Time.FixedDeltaTime;
        bool down = false;
        Vector2 position = Vector2.Zero;
        if (inputHandler != null)
        {
            var pointer = inputHandler.MainPointer;
            down = pointer.Down;
            position = pointer.NormalizedScreenPosition;
        }
        long a = AllocationProbe.Start();
        level.ManualFixedUpdate(dt, down, position);
        AllocationProbe.Stop(a, typeof(Level), "ManualFixedUpdate");
        Physics.Simulate(dt);
    }

    public void OnPointerDown(PointerEventData eventData) => inputHandler?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => inputHandler?.OnPointerUp(eventData);

    // ---- debug level moves ----

    public void OnPrevLevelButton() => levelMoveRequest = -1;

    public void OnNextLevelButton() => levelMoveRequest = 1;

    /// <summary>Adds the pending move to the level index and saves; a move below index 0 is refused.</summary>
    void ApplyLevelMove()
    {
        int move = levelMoveRequest ?? 0;
        levelMoveRequest = null;
        long next = (long)userData.levelIndex + move;
        if (next < 0 || next > int.MaxValue)
        {
            Log.Warning($"Main: level move {move.ToString("+0;-0", CultureInfo.InvariantCulture)} from index {userData.levelIndex.ToString(CultureInfo.InvariantCulture)} refused");
            return;
        }
        userData.levelIndex = (int)next;
        SaveUserData();
    }

    void SaveUserData()
    {
        if (systemService == null || !systemService.Started) return;
        systemService.SaveUserData(userData);
    }

    // ---- the level cycle ----

    /// <summary>One pass: load, play until the level ends or a debug move comes, keep the books, maybe an interstitial.</summary>
    public IEnumerator CoLevel()
    {
        if (!LoadLevel())
        {
            // Nothing to play: wait for a debug move to another index rather than failing again every frame.
            while (levelMoveRequest == null) yield return null;
            ApplyLevelMove();
            ClearStop();
            coLevelRunning = false;
            yield break;
        }

        var op = Assets.UnloadUnusedAsync();
        while (!op.IsDone) yield return null;

        while (level != null && !level.End && levelMoveRequest == null) yield return null;

        if (levelMoveRequest != null || level == null)
        {
            ApplyLevelMove();
            coLevelRunning = false;
            yield break;
        }

        var ads = gameSettings!.AdsSettings;
        bool skipInterstitial = userData.levelIndex < ads.SkipInitialLevels;
        float intervalInterstitial;
        if (level.Cleared)
        {
            intervalInterstitial = ads.IntervalCleared;
            levelComplete?.Show();
            DifficultyAdjuster.Instance?.OnLevelClear();
            systemService?.OnLevelEnd(null, true);
            yield return new WaitForSeconds(ClearWaitSeconds);
            if (userData.levelIndex < int.MaxValue)
            {
                userData.levelIndex += 1;
                SaveUserData();
            }
            else Log.Warning($"Main: level index {int.MaxValue.ToString(CultureInfo.InvariantCulture)} is the last one; the index stays");
        }
        else intervalInterstitial = ads.IntervalFailed;

        if (skipInterstitial)
        {
            // Meant after a clear too: the first levels' next level is built one easing step down (its start resets the count).
            DifficultyAdjuster.Instance?.OnLevelFail();
            coLevelRunning = false;
            yield break;
        }
        if (systemService != null) yield return systemService.CoTryShowInterstitial(intervalInterstitial, null);
        coLevelRunning = false;
    }

    /// <summary>Replaces the current level by the one of the current index; false (logged once) when there is none to play.</summary>
    public bool LoadLevel()
    {
        levelComplete?.Hide();
        if (level != null)
        {
            // Inactive first, so the search below cannot find the dying level before its end-of-frame removal.
            if (level) level.GameObject.SetActive(false);
            Destroy(level.GameObject);
            level = null;
        }

        int index = userData.levelIndex;
        var placed = GetComponentInChildren<Level>();
        if (placed != null)
        {
            Log.Warning(ScenePlacedLevelWarning);
            level = placed;
        }
        else
        {
            if (levelTable == null) return Stop($"there is no level table (\"{LevelTable.FallbackPath}\" is missing too)");
            if (gameSettings == null) return Stop($"the game settings \"{LevelTable.GameSettingsFolder}{levelTable.gameSettingsName}\" named by \"{levelTable.Path}\" are missing");
            var asset = levelTable.LoadLevelPrefab(index, out string? path);
            if (asset == null)
                return Stop(path == null
                    ? $"the level table \"{levelTable.Path}\" names no level for index {index.ToString(CultureInfo.InvariantCulture)}"
                    : $"the level \"{path}\" for index {index.ToString(CultureInfo.InvariantCulture)} is missing or unreadable");
            var root = asset.Instantiate(Transform);
            if (root == null) return Stop($"the level \"{path}\" could not be built");
            level = root.GetComponent<Level>();
            if (level == null)
            {
                Destroy(root);
                return Stop($"the level \"{path}\" has no Level component on its root");
            }
        }
        if (gameSettings == null) return Stop("there are no game settings to run the level cycle with");

        if (level.GetComponent<LevelMeta>() is { } meta)
        {
            var r = LevelLoopResolver.Resolve(index);
            meta.worldId = r.colorIndex;
            meta.gridColor = LevelLoopResolver.GetColor(r.colorIndex);
        }
        level.ManualStart(this);
        // Enemies the level holds inactive for later (a splitter's children) get their bodies now, not in play.
        Physics.PrebuildInactive(level.GameObject);
        RenderSystem.PrepareSceneShaders();
        DifficultyAdjuster.Instance?.OnLevelStart(index);
        systemService?.OnLevelStart(null, true, false, false);
        return true;
    }

    bool Stop(string reason)
    {
        if (level != null && level)
        {
            level.GameObject.SetActive(false);
            Destroy(level.GameObject);
        }
        level = null;
        stopReason = reason;
        Log.Error("Main: the level cycle stopped: " + reason);
        ShowLoadError(reason);
        return false;
    }

    void ClearStop()
    {
        stopReason = null;
        if (loadErrorText != null && loadErrorText) loadErrorText.GameObject.SetActive(false);
    }

    /// <summary>Keeps the window up with a line saying what could not be loaded.</summary>
    void ShowLoadError(string reason)
    {
        if (loadErrorText == null || !loadErrorText)
        {
            var canvas = DebugUi.CreateCanvas(LoadErrorName, 50, Transform);
            loadErrorText = DebugUi.Label("Message", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(1000f, 600f), Vector2.Zero, "", 44, TextAnchor.MiddleCenter);
            loadErrorText.Color = new Color(1f, 0.45f, 0.45f);
        }
        loadErrorText.GameObject.SetActive(true);
        loadErrorText.Value = Strings.LevelLoadError + "\n\n" + reason;
    }
}
