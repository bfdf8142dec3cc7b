using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Lowers the hit points of what a level creates after repeated failures at the same level index: each counted
/// failure moves one step along <see cref="hpReductionTable"/>, a clear or a new index starts over.
/// </summary>
public sealed class DifficultyAdjuster : Behaviour
{
    public static DifficultyAdjuster? Instance { get; private set; }

    public bool ddaEnabled = true;
    public float[] hpReductionTable = { 0f, 0.1f, 0.2f, 0.35f, 0.5f, 0.65f };

    int currentFailCount;
    int currentLevelIndex = -1;

    public bool IsEnabled => ddaEnabled;
    public int CurrentFailCount => currentFailCount;
    public int CurrentLevelIndex => currentLevelIndex;
    public float CurrentReductionRatio { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    int LastStep => Math.Max((hpReductionTable?.Length ?? 0) - 1, 0);

    void UpdateRatio()
    {
        // An empty table reduces nothing.
        var table = hpReductionTable;
        CurrentReductionRatio = table == null || table.Length == 0 ? 0f : table[Math.Min(currentFailCount, table.Length - 1)];
    }

    public void OnLevelStart(int levelIndex)
    {
        if (levelIndex != currentLevelIndex)
        {
            currentFailCount = 0;
            currentLevelIndex = levelIndex;
        }
        UpdateRatio();
    }

    public void OnLevelFail()
    {
        currentFailCount = Math.Min(currentFailCount + 1, LastStep);
        UpdateRatio();
    }

    public void OnLevelClear()
    {
        currentFailCount = 0;
        UpdateRatio();
    }

    public int GetAdjustedHp(int baseHp)
    {
        if (!ddaEnabled) return baseHp;
        return Math.Max(1, (int)MathF.Ceiling((1f - CurrentReductionRatio) * baseHp));
    }

    [StaticReset] static void ResetStatics() => Instance = null;
}
