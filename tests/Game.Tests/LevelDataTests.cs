/*
 * Pins down how a running level index becomes a level, a world colour, a boss placement and a set
 * of settings. LevelLoopResolver does the arithmetic alone, so its tests need no engine;
 * LevelTable turns an index into an asset name and loads it, and those tests run inside a
 * GameFixture, whose BossManager can override the name and whose log is counted. Table lookups and
 * the resolver are checked side by side because they fold an index differently. The closing test
 * covers the defaults that settings keep when their JSON leaves values out.
 */
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class LevelDataTests
{
    /// <summary>
    /// Indices 0 to 46 are the first pass and map to themselves, with negatives held at 0. From 47
    /// on, a 42-level cycle over levels 5 to 46 repeats: 88 is its last index, and 89 = 47 + 42 is
    /// level 5 again with loop 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(-3, 0, 0, 0, false)]
    [InlineData(7, 7, 0, 0, false)]
    [InlineData(8, 8, 1, 0, false)]
    [InlineData(46, 46, 5, 0, true)]
    [InlineData(47, 5, 6, 1, false)]
    [InlineData(55, 13, 7, 1, false)]
    [InlineData(88, 46, 11, 1, true)]
    [InlineData(89, 5, 0, 2, false)]
    [InlineData(131, 5, 0, 3, false)]
    public void TheResolverFoldsTheEndlessRunOntoTheAuthoredLevels(int index, int actualLv, int color, int loop, bool last)
    {
        var r = LevelLoopResolver.Resolve(index);
        Assert.Equal((actualLv, color, loop, last), (r.actualLv, r.colorIndex, r.loopCount, r.isLastLevelOfLoop));
    }

    /// <summary>Each world of eight levels, at both ends: the first pass and every third loop on, and the second loop's own table.</summary>
    [Theory]
    [InlineData(5, 0, 6)]
    [InlineData(7, 0, 6)]
    [InlineData(8, 1, 6)]
    [InlineData(12, 1, 6)]
    [InlineData(13, 1, 7)]
    [InlineData(15, 1, 7)]
    [InlineData(16, 2, 7)]
    [InlineData(20, 2, 7)]
    [InlineData(21, 2, 8)]
    [InlineData(23, 2, 8)]
    [InlineData(24, 3, 8)]
    [InlineData(28, 3, 8)]
    [InlineData(29, 3, 9)]
    [InlineData(31, 3, 9)]
    [InlineData(32, 4, 9)]
    [InlineData(36, 4, 9)]
    [InlineData(37, 4, 10)]
    [InlineData(39, 4, 10)]
    [InlineData(40, 5, 10)]
    [InlineData(44, 5, 10)]
    [InlineData(45, 5, 11)]
    [InlineData(46, 5, 11)]
    public void WorldsChangeEveryEightLevelsAtTheirOwnBoundsInEachLoop(int actualLv, int firstLoopWorld, int secondLoopWorld)
    {
        // Gives the index at which the second loop plays this level: level 5 gives 47 + 5 - 5 =
        // 47, and level 46 gives 88.
        int secondLoopIndex = LevelLoopResolver.FirstLoopCount + actualLv - LevelLoopResolver.LoopStartActualLv;
        Assert.Equal(firstLoopWorld, LevelLoopResolver.Resolve(actualLv).colorIndex);
        Assert.Equal(secondLoopWorld, LevelLoopResolver.Resolve(secondLoopIndex).colorIndex);
        // One cycle further on is the third loop, which must return to the first pass's worlds:
        // level 13 is world 1 at index 13, 7 at 55 and 1 again at 97.
        Assert.Equal(firstLoopWorld, LevelLoopResolver.Resolve(secondLoopIndex + LevelLoopResolver.LoopCycle).colorIndex);
        Assert.Equal(actualLv, LevelLoopResolver.Resolve(secondLoopIndex).actualLv);
    }

    [Fact]
    public void ThePaletteFallsBackToItsFirstEntry()
    {
        // The worlds used above run from 0 to 11, so 12 and -1 lie just outside them on either
        // side and must give a colour instead of throwing.
        Assert.Equal(LevelLoopResolver.GetColor(0), LevelLoopResolver.GetColor(12));
        Assert.Equal(LevelLoopResolver.GetColor(0), LevelLoopResolver.GetColor(-1));
        Assert.Equal(new Color(0f, 0.502f, 1f, 1f), LevelLoopResolver.GetColor(0));
        // A later entry with its own colour shows that the fallback isn't simply what every index
        // receives.
        Assert.Equal(new Color(153 / 255f, 68 / 255f, 204 / 255f, 1f), LevelLoopResolver.GetColor(7));
    }

    /// <summary>
    /// Ten names, fewer than the 47 levels of the first pass, so wrapping by table length shows up
    /// early. Names count from 1, so entry 3 is "Level_004".
    /// </summary>
    static LevelTable TenNames() => new()
    {
        gameSettingsName = "GameSettings_006",
        levelNames = Enumerable.Range(1, 10).Select(i => "Level_" + i.ToString("000")).ToArray(),
    };

    [Fact]
    public void AShortTableIsReadByRawIndexWhileTheWorldFollowsTheResolver()
    {
        using var f = new GameFixture();
        BossManager.Instance!.bossEnabled = false; // the game scene's roster would give index 23 its boss
        var table = TenNames();
        // The table wraps the raw index by its own length, 23 % 10 = 3, while the resolver leaves
        // 23 as it is and puts it in world 23 / 8 = 2.
        Assert.Equal("Level_004", table.GetLevelName(23));
        Assert.Equal(2, LevelLoopResolver.Resolve(23).colorIndex);
        Assert.Equal("Level_002", table.LoadLevelPrefab(11)!.Name);
    }

    [Fact]
    public void BossPlacementsReplaceEveryIndexResolvingToTheirLevel()
    {
        using var f = new GameFixture();
        f.Step();
        var table = TenNames();
        var bosses = BossManager.Instance!;
        Assert.True(bosses.bossEnabled); // the game scene switches its roster on
        bosses.bossEnabled = false;
        // With bosses off, the four indices wrap to different names (008, 010, 002 and 004), so
        // the shared boss name below can only come from the placement.
        foreach (int index in new[] { 7, 49, 91, 133 }) Assert.Equal("Level_" + (index % 10 + 1).ToString("000"), table.GetLevelName(index));
        bosses.bossEnabled = true;
        // All four resolve to level 7: 49 = 47 + 7 - 5, then 42 more each time. A boss is
        // therefore matched on the resolved level, not on the raw index or the table entry.
        foreach (int index in new[] { 7, 49, 91, 133 }) Assert.Equal("Level_Boss1", table.GetLevelName(index));
        Assert.Equal("Level_Boss2", table.GetLevelName(23));
        Assert.Equal("Level_Boss3", table.GetLevelName(46));
        // Index 88 is level 46 in the second loop, so it shares the boss of index 46. Index 8
        // below has no placement and keeps its table name.
        Assert.Equal("Level_Boss3", table.GetLevelName(88));
        Assert.Equal("Level_009", table.GetLevelName(8));
        Assert.NotNull(table.LoadLevelPrefab(7));
    }

    [Fact]
    public void BadTablesAndMissingAssetsAreLoggedWithTheirPathAndGiveNothing()
    {
        using var f = new GameFixture();
        var empty = new LevelTable { levelNames = Array.Empty<string>(), gameSettingsName = "GameSettings_Missing" };
        Assert.Null(empty.LoadLevelPrefab(3));
        // Each failure must log exactly once and name the field or path at fault; a changed
        // message text breaks these counts.
        Assert.Equal(1, f.CountLogged(LogLevel.Error, "\"levelNames\" is empty"));
        Assert.Null(empty.LoadGameSettings());
        Assert.Equal(1, f.CountLogged(LogLevel.Error, "ゲーム設定がないよ!! ファイル名=GameSettings/GameSettings_Missing"));

        // Three entries, three outcomes: one that loads, one with a blank name and one naming an
        // asset that doesn't exist. The last two need different messages.
        var gap = new LevelTable { levelNames = new[] { "Level_001", "", "Level_Nowhere" } };
        Assert.Null(gap.LoadLevelPrefab(1));
        Assert.Equal(1, f.CountLogged(LogLevel.Error, "entry 1 of \"levelNames\" is empty"));
        Assert.Null(gap.LoadLevelPrefab(2));
        Assert.Equal(1, f.CountLogged(LogLevel.Error, "レベルがないよ!! ファイル名=Levels/Level_Nowhere"));
        // A negative index reads entry 0. Wrapping -2 around three entries would instead land on
        // the blank entry 1.
        Assert.Equal("Level_001", gap.GetLevelName(-2));

        // An unknown variant still yields a usable table, the cpi one, with a warning instead of
        // an error.
        var fallback = LevelTable.Load("nope");
        Assert.Equal("LevelTable_cpi", fallback!.Name);
        Assert.Equal(1, f.CountLogged(LogLevel.Warning, "LevelTableが見つからなかったのでLevelTable_cpiを使います"));
        Assert.Equal(LevelLoopResolver.FirstLoopCount, fallback.levelNames.Length);
        Assert.Equal("GameSettings_cpi", fallback.LoadGameSettings()!.Name);
    }

    [Fact]
    public void TheAuthoredTablesNameFortySevenLoadableLevelsAndTheirSettings()
    {
        using var f = new GameFixture();
        foreach (var variant in new[] { "006", "cpi" })
        {
            var table = LevelTable.Load(variant)!;
            Assert.Equal("LevelTable_" + variant, table.Name);
            Assert.Equal(47, table.levelNames.Length);
            var settings = table.LoadGameSettings()!;
            Assert.Equal(3, settings.AdsSettings.SkipInitialLevels);
            Assert.Equal(30f, settings.AdsSettings.IntervalCleared);
            Assert.Equal(60f, settings.AdsSettings.IntervalFailed);
            for (int i = 0; i < 47; i++) Assert.NotNull(table.LoadLevelPrefab(i));
        }
        // Loaded by path, so this check doesn't depend on BossManager choosing them.
        foreach (var boss in new[] { "Level_Boss1", "Level_Boss2", "Level_Boss3" }) Assert.NotNull(Assets.Load<LevelScene>("Levels/" + boss));
        // Also proves that both variants were found themselves, since falling back to cpi would
        // have logged a warning.
        Assert.Equal(0, f.Logged.Count(e => e.Level >= LogLevel.Warning));
    }

    [Fact]
    public void SettingsTakeTheirDefaultsWhereTheAssetIsSilent()
    {
        var ads = new AdsSettings();
        Assert.Equal((0, 30f, 60f), (ads.SkipInitialLevels, ads.IntervalCleared, ads.IntervalFailed));
        // Only one value is present in the JSON. The failure interval must stay at 60, not drop to
        // 0, and the absent control and camera sections must still be objects that can be read.
        var settings = Json.FromJson<GameSettings>("{ \"adsSettings\": { \"skipInitialLevels\": 2 } }")!;
        Assert.Equal(2, settings.AdsSettings.SkipInitialLevels);
        Assert.Equal(60f, settings.AdsSettings.IntervalFailed);
        Assert.False(settings.PlayerControlParameters.AutoGrab);
        Assert.Equal(System.Numerics.Vector3.Zero, settings.CameraSettings.InitialOffset);
        // The whole text is compared, so renaming the saved field or adding another serialized one
        // to UserData fails here.
        Assert.Equal("{\"levelIndex\":4}", Json.ToJson(new UserData { LevelIndex = 4 }));
    }
}
