namespace Qelto.HyperCasual;

/// <summary>The game's AB tests: which level table to play and how strongly knives home.</summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>Each test's index in the stored group list.</summary>
    public enum TestGroups { LevelTable = 0, HomingLevel = 1 }

    public string? LevelTableName { get; private set; }
    public int HomingLevel { get; private set; }

    protected override void OnCreateEntries()
    {
        Set(nameof(TestGroups.LevelTable), ["006"]);
        Set(nameof(TestGroups.HomingLevel), ["1", "2", "3"]);
    }

    public void Set(string prefix, string[] values) => Set<TestGroups>(prefix, values, AbTestEntry.RequiredFeature.None);

    public override void FetchAssigned(AbTestValueList values)
    {
        if (entries.TryGetValue(nameof(TestGroups.LevelTable), out var table)) LevelTableName = values.GetTestGroupStringValue(table);
        if (entries.TryGetValue(nameof(TestGroups.HomingLevel), out var homing)) HomingLevel = values.GetTestGroupIntValue(homing);
    }
}
