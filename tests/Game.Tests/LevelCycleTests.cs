/*
 * Runs the whole game through GameFixture and checks how Main moves from one level to the next:
 * loading, clear, defeat, debug moves, restart and a missing level. Tests start at a chosen index,
 * end the level with ForceClear or TriggerEnd, and step until Main holds another Level instance.
 * They then compare the saved index, failure count, ads, analytics and log. Indices count from 0
 * while level names count from 1, so index 5 plays Level_006. One test looks for knives and bodies
 * left over after repeated defeats, and the last checks the rounding of the refresh rate.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class LevelCycleTests
{
    [Fact]
    public void StartUpWritesTheThreeCyanLinesAndTheFirstFrameLoadsTheSavedLevel()
    {
        using var f = new GameFixture();
        // Setting up the fixture loads no level; that is the work of the first frame.
        Assert.Null(f.Main.Level);
        f.Step();
        Assert.Contains(f.Logged, e => e.Message == "<color=cyan> LevelTableName：LevelTable_006 </color>");
        Assert.Contains(f.Logged, e => e.Message == "<color=cyan> GameSettingsName：GameSettings_006 </color>");
        Assert.Contains(f.Logged, e => e.Message.StartsWith("<color=cyan> HomingLevel：", StringComparison.Ordinal) && e.Message.EndsWith(" </color>", StringComparison.Ordinal));
        Assert.Equal(f.Main.AbTests!.HomingLevel, KnifeSpawner.GlobalHomingLevel);
        Assert.InRange(KnifeSpawner.GlobalHomingLevel, 1, 3);

        Assert.NotNull(f.Main.Level);
        Assert.Equal("Level_001", f.Level.GameObject.Name);
        Assert.True(f.Level.Started);
        Assert.Same(f.Level.GetComponentInChildren<Camera>(), f.Level.LevelCamera);
        Assert.Equal(new Vector4(0, 0, 720, 240), f.Level.deathFailedSprite!.Rect);
        Assert.NotNull(f.Main.levelComplete!.main!.Sprite);
        Assert.NotNull(f.Main.levelComplete.back!.Sprite);
        Assert.NotNull(DifficultyAdjuster.Instance);
        Assert.NotNull(BossManager.Instance);
        Assert.True(BossManager.Instance!.IsEnabled); // the game scene brings the roster's bosses
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void ClearBelowSkipInitialLevelsSavesTheNextIndexAndSkipsTheInterstitial()
    {
        using var f = new GameFixture(level: 2);
        f.Step();
        var played = f.Level;
        var dda = DifficultyAdjuster.Instance!;
        dda.OnLevelFail(); // a count to see the clear reset it
        Assert.Equal(1, dda.CurrentFailCount);

        played.ForceClear();
        double clearedAt = Time.GameTime;
        f.Step();
        Assert.True(f.Main.levelComplete!.Visible);
        Assert.Equal(0, dda.CurrentFailCount);
        // The clear screen is already up, but the index moves on only about three seconds later,
        // so until then the save still points to the level just played.
        Assert.Equal(2, f.Main.UserData.levelIndex);
        f.StepUntil(() => f.Analytics.Count("level_end") == 1, 2f);

        f.StepUntil(() => f.Main.UserData.levelIndex == 3, 4f);
        // The wait after a clear is three seconds, with 0.05 s, or three frames, of room for the
        // steps around it.
        Assert.InRange(Time.GameTime - clearedAt, 3.0, 3.05);
        Assert.Equal(3, f.StoredLevelIndex());
        // The skipped interstitial is replaced by the adjuster's failure count, after the index moved on.
        Assert.Equal(1, dda.CurrentFailCount);
        // One counted failure gives a reduction of 0.1; the defeat test below reaches 0.2 with
        // two.
        Assert.Equal(0.1f, dda.CurrentReductionRatio);
        // The new index is saved a frame before the level is swapped: the old level is still there
        // now and gone after the next step.
        Assert.Same(played, f.Level);
        Assert.Null(f.Ads.CurrentShow);
        f.Step();
        Assert.NotSame(played, f.Level);
        Assert.Equal("Level_004", f.Level.GameObject.Name);
        Assert.False(f.Main.levelComplete.Visible);
        Assert.Equal(1, f.Analytics.Count("level_end"));
        Assert.Equal(0, dda.CurrentFailCount); // the new index starts its own count
    }

    [Fact]
    public void DefeatAboveSkipInitialLevelsTriesAnInterstitialAndReplaysTheSameIndex()
    {
        using var f = new GameFixture(level: 5);
        f.Step();
        f.Main.GameSettings!.adsSettings.intervalFailed = 0f; // due at once, to see the attempt
        // The interval for clears is pushed far out of reach, so an ad that appears can only come
        // from the rule for defeats.
        f.Main.GameSettings.adsSettings.intervalCleared = 1e6f;
        f.Run(0.5f); // the ad network loads an interstitial
        var played = f.Level;
        played.TriggerEnd();
        // The end of the level is set between 1.4 and 1.6 s after TriggerEnd; checking on both
        // sides shows that the death sequence is neither skipped nor stretched.
        f.Run(1.4f);
        Assert.False(played.End);
        f.Run(0.2f);
        Assert.True(played.End);
        Assert.False(played.Cleared);
        f.StepUntil(() => f.Ads.CurrentShow != null, 2f);
        Assert.Equal(5, f.Main.UserData.levelIndex);
        // An interstitial is showing, so this defeat is not counted as a failure; the count goes
        // up when the ad is skipped.
        Assert.Equal(0, DifficultyAdjuster.Instance!.CurrentFailCount);
        // The lost level stays in place for as long as the ad is open, and the replay loads only
        // after it closes.
        Assert.Same(played, f.Level);

        f.Run(0.3f);
        Assert.True(f.Ads.Close());
        f.StepUntil(() => f.Main.Level != played, 3f);
        Assert.Equal("Level_006", f.Level.GameObject.Name);
        Assert.Equal(5, f.Main.UserData.levelIndex);
        Assert.Equal(0, f.Analytics.Count("level_end"));
        Assert.Equal(0, DifficultyAdjuster.Instance.CurrentFailCount);
    }

    [Fact]
    public void DefeatBelowSkipInitialLevelsCountsAFailureAndNeverShowsAnAd()
    {
        using var f = new GameFixture(level: 1);
        f.Step();
        // With the interval at 0 an ad would be due at each defeat, so only the rule for the first
        // levels can hold it back.
        f.Main.GameSettings!.adsSettings.intervalFailed = 0f;
        f.Run(0.5f);
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var played = f.Level;
            played.TriggerEnd();
            f.StepUntil(() => f.Main.Level != played, 3f);
            // The count adds up over the attempts, because a replay keeps the same index and only
            // a new index starts again from 0.
            Assert.Equal(attempt, DifficultyAdjuster.Instance!.CurrentFailCount);
            Assert.Equal("Level_002", f.Level.GameObject.Name);
        }
        Assert.Null(f.Ads.CurrentShow);
        Assert.Equal(0.2f, DifficultyAdjuster.Instance!.CurrentReductionRatio);
    }

    [Fact]
    public void AClearAtTheLastLevelIndexKeepsTheIndexInsteadOfOverflowing()
    {
        using var f = new GameFixture(level: int.MaxValue);
        f.Step();
        f.Level.ForceClear();
        // Adding 1 to int.MaxValue would wrap to a negative index. The driver warns and keeps the
        // index, both in memory and in the save.
        f.StepUntil(() => f.CountLogged(LogLevel.Warning, "is the last one") == 1, 5f);
        f.Step(2);
        Assert.Equal(int.MaxValue, f.Main.UserData.levelIndex);
        Assert.Equal(int.MaxValue, f.StoredLevelIndex());
        Assert.NotNull(f.Level); // the loop goes on at that index
    }

    [Fact]
    public void DebugMovesChangeTheSavedIndexWithoutBookkeepingAndNeverGoBelowZero()
    {
        using var f = new GameFixture(level: 4);
        f.Step();
        var played = f.Level;
        f.Main.OnPrevLevelButton();
        f.Main.OnNextLevelButton(); // two presses in one frame: the last one counts
        // The result tells the cases apart: 4 + 1 gives 5 if only the last press counts, while
        // doing both would end at 4. This step saves the index and the next one swaps the level.
        f.Step();
        Assert.Equal(5, f.Main.UserData.levelIndex);
        Assert.Equal(5, f.StoredLevelIndex());
        f.Step();
        Assert.NotSame(played, f.Level);
        Assert.Equal("Level_006", f.Level.GameObject.Name);
        Assert.Equal(0, f.Analytics.Count("level_end"));
        Assert.False(f.Main.levelComplete!.Visible);

        // The framework's buttons reach the same actions.
        f.Service.OnPrevLevelButton!();
        f.Step(2);
        Assert.Equal(4, f.Main.UserData.levelIndex);

        // The index is set by hand while the level of index 4 is still running. The refused move
        // leaves it at 0 and logs one warning, and the driver still loads the level for that
        // index.
        f.Main.UserData.levelIndex = 0;
        f.Main.OnPrevLevelButton();
        f.Step(2);
        Assert.Equal(0, f.Main.UserData.levelIndex);
        Assert.Equal(1, f.CountLogged(LogLevel.Warning, "refused"));
        Assert.Equal("Level_001", f.Level.GameObject.Name);
    }

    [Fact]
    public void ALevelPlacedUnderTheDriverServesTheFirstPassOnly()
    {
        Level? placed = null;
        // The callback puts a level under Main before the first frame, so the driver finds one
        // already there and takes it over instead of loading its own.
        using var f = new GameFixture(configure: main =>
        {
            NeonArena.EnsureRegistered();
            var go = Templates.Instantiate(NeonArena.TemplatePath, main.Transform)!;
            go.Name = "PlacedLevel";
            placed = go.AddComponent<Level>();
            placed.TriggerEnd(); // already dying, to see the first frame update it
        });
        f.Step();
        Assert.Same(placed, f.Main.Level);
        Assert.Equal(1, f.CountLogged(LogLevel.Warning, Main.ScenePlacedLevelWarning));
        Assert.True(placed!.DeathSequenceTimer > 0f);

        // The placed level is lost and index 0 is played again, this time from the level table;
        // the placed one is destroyed and the warning is not repeated.
        f.StepUntil(() => f.Main.Level != placed, 3f);
        Assert.True(placed.IsDestroyed);
        Assert.Equal("Level_001", f.Level.GameObject.Name);
        Assert.Equal(1, f.CountLogged(LogLevel.Warning, Main.ScenePlacedLevelWarning));
    }

    [Fact]
    public void AMissingLevelStopsTheCycleOnceWithoutPhysicsUntilAMoveLeadsToALevel()
    {
        using var f = new GameFixture(configure: _ =>
        {
            var bosses = BossManager.Instance!;
            bosses.bossEnabled = true;
            // Puts a level that does not exist at index 0, the index this game starts on.
            bosses.placements = new() { new BossManager.BossPlacement(0, "Level_Missing") };
        });
        // Two seconds of frames: a driver that tried again each frame would log the errors over
        // and over, and each may appear just once. Physics must not step either while there is no
        // level.
        f.Step(120);
        Assert.Null(f.Main.Level);
        Assert.Equal(1, f.CountLogged(LogLevel.Error, "レベルがないよ!! ファイル名=Levels/Level_Missing"));
        Assert.Equal(1, f.CountLogged(LogLevel.Error, "the level cycle stopped"));
        Assert.Contains("Levels/Level_Missing", f.Main.StopReason);
        Assert.Equal(0, f.Logged.Count(e => e.Level == LogLevel.Exception));
        Assert.Equal(0, PhysicsWorld.Current!.StepCount);
        var message = f.Main.Transform.Find(Main.LoadErrorName)!.GetComponentInChildren<Text>()!;
        Assert.True(message.GameObject.ActiveInHierarchy);
        Assert.Contains("Levels/Level_Missing", message.Value);

        // The move leads to index 1, which has no such placement, so the cycle starts again, the
        // stop reason is cleared and the message is hidden.
        f.Main.OnNextLevelButton();
        f.Step(2);
        Assert.Equal("Level_002", f.Level.GameObject.Name);
        Assert.Null(f.Main.StopReason);
        Assert.False(message.GameObject.ActiveInHierarchy);
        f.Step(10);
        Assert.True(PhysicsWorld.Current.StepCount > 0);
    }

    [Fact]
    public void TheGridTakesTheColourWorldOfTheLevelLoop()
    {
        // Index 89 is back in world 0, the world of index 0, so the colour follows the level loop
        // and does not simply grow with the index.
        foreach (var (index, world) in new[] { (0, 0), (47, 6), (89, 0), (30, 3) })
        {
            using var f = new GameFixture(level: index);
            f.Step();
            var meta = f.Level.Meta!;
            Assert.Equal(world, meta.worldId);
            Assert.Equal(LevelLoopResolver.GetColor(world), meta.gridColor);
            Assert.NotEmpty(meta.worldName);
            Assert.Equal(3, f.Level.GridRenderers.Count);
            var block = new MaterialPropertyBlock();
            foreach (var r in f.Level.GridRenderers)
            {
                // The colour is set per renderer through its property block, so each grid renderer
                // is read on its own; the one block is filled again for each of them.
                r.GetPropertyBlock(block);
                Assert.Equal(LevelLoopResolver.GetColor(world), block.GetColor("_LineColor"));
            }
        }
    }

    [Fact]
    public void ProgressSurvivesARestartAndABadStoredIndexReadsAsZero()
    {
        using var f = new GameFixture();
        f.Step();
        for (int i = 0; i < 2; i++)
        {
            var played = f.Level;
            played.ForceClear();
            f.StepUntil(() => f.Main.Level != played, 5f);
        }
        Assert.Equal(2, f.Main.UserData.levelIndex);

        f.Restart();
        f.Step();
        Assert.Equal(2, f.Main.UserData.levelIndex);
        Assert.Equal("Level_003", f.Level.GameObject.Name);

        f.Main.UserData.levelIndex = -7;
        // The bad value has to go through the service into the save, since the restart reads the
        // index from there.
        f.Service.SaveUserData(f.Main.UserData);
        f.Restart();
        f.Step();
        Assert.Equal(0, f.Main.UserData.levelIndex);
        Assert.Equal(1, f.CountLogged(LogLevel.Warning, "saved level index -7"));
        Assert.Equal("Level_001", f.Level.GameObject.Name);
    }

    [Fact]
    public void TheLevelOptionStartsThereAndSavesIt()
    {
        using var f = new GameFixture(level: 12);
        f.Step();
        Assert.Equal("Level_013", f.Level.GameObject.Name);
        Assert.Equal(12, f.StoredLevelIndex());
        f.Restart();
        f.Step();
        Assert.Equal(12, f.Main.UserData.levelIndex);
    }

    [Fact]
    public void PhysicsStepsFollowTheLevelAndPassThePointer()
    {
        using var f = new GameFixture();
        var world = PhysicsWorld.Current!;
        f.Step();
        long before = world.StepCount;
        var input = f.Main.inputHandler!;
        input.OnPointerDown(new PointerEventData { Position = new Vector2(540f, 960f) });
        f.Step(3);
        Assert.True(world.StepCount > before);
        Assert.True(f.Level.CachedPointerDown);
        // Both axes are divided by the screen width of 1080: 540 / 1080 = 0.5, and 960 / 1080 =
        // 0.889 for y.
        Assert.Equal(0.5f, f.Level.CachedPointer.X, 4);
        Assert.Equal(960f / 1080f, f.Level.CachedPointer.Y, 4);
    }

    [Fact]
    public void DefeatAfterDefeatLeavesNoKnifeOrBodyOfAnEarlierLevelBehind()
    {
        using var f = new GameFixture(level: 2);
        f.Step();
        // Weak references let the test watch the knives without keeping them alive itself.
        var earlier = new List<WeakReference<Knife>>();
        var bodies = new List<int>();
        for (int n = 0; n < 8; n++) bodies.Add(PlayAndLose(f, earlier));
        f.Step(45);
        // The first collection finds the dead objects, the wait lets their finalizers run, and the
        // second one frees what those finalizers still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Guards against an empty success: with at least 30 knives seen in each of the eight
        // levels, zero survivors means something.
        Assert.True(earlier.Count >= 8 * 30, $"{earlier.Count} knives seen");
        Assert.Equal(0, earlier.Count(w => w.TryGetTarget(out _)));
        // The first defeat fills the shared pools (blood drops); from there on every level holds the same.
        Assert.True(bodies.Skip(1).All(b => b == bodies[1]), "bodies in the world at the same moment of each level: " + string.Join(", ", bodies));
    }

    /// <summary>A volley in flight and the prewarmed row in the pool when the level is lost; the bodies in the world then.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int PlayAndLose(GameFixture f, List<WeakReference<Knife>> knives)
    {
        // The strong references to the level and its knives live only in this method. As it is not
        // inlined, they are gone once it returns and cannot keep objects alive during the
        // collections in the caller.
        var level = f.Level;
        f.Step(40);
        var spawner = level.Player!.Spawner!;
        for (int i = 0; i < 6; i++) spawner.Tick(true, new Vector2(0.2f + 0.1f * i, 1.1f));
        spawner.LaunchAll();
        f.Step(5);
        var world = PhysicsWorld.Current!;
        // Counted after the same 45 frames and the same volley in each level, so the numbers can
        // be compared. Parked bodies are added, so a body that is only set aside still counts.
        int bodies = world.BodyCount + world.ParkedCount;
        foreach (var k in level.GetComponentsInChildren<Knife>(true)) knives.Add(new WeakReference<Knife>(k));
        level.TriggerEnd();
        // Waits until the next level has started, so that each call begins from the same state.
        f.StepUntil(() => f.Main.Level != null && f.Main.Level != level && f.Main.Level.Started, 20f);
        return bodies;
    }

    /// <summary>
    /// Plain rounding up of halves would turn 60.5 into 61; ties to even give 60, and 62 for 61.5.
    /// The rate 60000 / 1001 is 59.94 and rounds to 60, and a denominator of 0 gives 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(60u, 1u, 60)]
    [InlineData(119u, 2u, 60)]  // 59.5
    [InlineData(121u, 2u, 60)]  // 60.5
    [InlineData(123u, 2u, 62)]  // 61.5
    [InlineData(60000u, 1001u, 60)]
    [InlineData(60u, 0u, 0)]
    public void TheFrameRateRoundsTiesToEven(uint numerator, uint denominator, int expected) =>
        Assert.Equal(expected, Main.RoundRefreshRate(numerator, denominator));
}
