using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>How a level ends and what the cycle does after: the defeat's guard, the sounds, the bookkeeping bounds.</summary>
public class LevelEndTests
{
    /// <summary>The voices the headless audio starts from now on, by clip.</summary>
    sealed class Starts
    {
        readonly Dictionary<AudioClip, int> counts = new();
        public Starts() => ((NullAudioBackend)AudioSystem.Current!.Backend).OnPlay = (_, clip, _) => counts[clip] = Of(clip) + 1;
        public int Of(AudioClip? clip) => clip != null && counts.TryGetValue(clip, out int n) ? n : 0;
    }

    static void NeverWithin(GameFixture f, float seconds, Func<bool> condition, string what)
    {
        for (int i = 0; i < seconds / HeadlessHost.FrameTime; i++)
        {
            f.Step();
            Assert.False(condition(), what);
        }
    }

    [Fact]
    public void ASecondDefeatWhileTheFirstRunsNeitherRestartsItNorSoundsAgain()
    {
        using var f = new GameFixture(level: 5);
        var started = new Starts();
        f.Step();
        var level = f.Level;
        var sfx = Sfx.Instance;
        level.TriggerEnd();
        f.Run(0.5f);
        float timer = level.DeathSequenceTimer;
        Assert.True(timer >= 0.45f);
        level.TriggerEnd(); // a bomber's blast lands while the defeat plays
        f.Step();
        Assert.True(level.DeathSequenceTimer > timer, $"the defeat started over: {level.DeathSequenceTimer} after {timer}");
        Assert.Equal(1, started.Of(sfx.defeat));
        f.StepUntil(() => level.End, 1.2f);
        Assert.False(level.Cleared);
        Assert.Equal(1, started.Of(sfx.defeat));
    }

    [Fact]
    public void ADefeatAfterAClearIsIgnored()
    {
        using var f = new GameFixture(level: 5);
        var started = new Starts();
        f.Step();
        var level = f.Level;
        level.ForceClear();
        level.TriggerEnd(); // a boss projectile in flight when the boss fell
        Assert.False(level.DeathSequenceStarted);
        Assert.Equal(1f, TimeController.DesiredTimeScale);
        Assert.Equal(0, started.Of(Sfx.Instance.defeat));
        f.Step();
        Assert.True(level.Cleared);
        Assert.True(f.Main.levelComplete!.Visible);
        Assert.Null(level.DeathOverlay);
    }

    [Fact]
    public void MusicStartsWithTheFirstLevelAndRunsOnAndOnlyAKilledLastEnemySoundsTheClear()
    {
        using var f = new GameFixture(level: 2);
        var started = new Starts();
        f.Step();
        var sfx = Sfx.Instance;
        Assert.True(sfx.IsBgmPlaying);
        Assert.Equal(1, started.Of(sfx.bgm));

        var level = f.Level;
        Assert.NotEmpty(level.Enemies);
        foreach (var e in level.Enemies) e.ApplyHit(e.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 0f, 99999, null);
        foreach (var m in level.ModularEnemies) m.ForceDie();
        f.StepUntil(() => level.End, 1f);
        Assert.True(level.Cleared);
        Assert.Equal(1, started.Of(sfx.levelClear));
        Assert.Equal(0, started.Of(sfx.defeat));

        f.StepUntil(() => f.Main.Level != level, 4f);
        f.Level.ForceClear(); // the horizon boss's way: no clear sound
        f.Step(2);
        Assert.Equal(1, started.Of(sfx.levelClear));
        Assert.Equal(1, started.Of(sfx.bgm)); // the next level's start leaves the music running
        Assert.True(sfx.IsBgmPlaying);
    }

    [Theory]
    [InlineData(2, true)]  // below SkipInitialLevels (3): a failure is counted and no advertisement is tried
    [InlineData(3, false)] // the first index past it tries one
    public void OnlyTheFirstSkipInitialLevelsIndicesGoWithoutAnInterstitial(int index, bool skipped)
    {
        using var f = new GameFixture(level: index);
        f.Step();
        Assert.Equal(3, f.Main.GameSettings!.AdsSettings.SkipInitialLevels);
        f.Main.GameSettings.adsSettings.intervalFailed = 0f; // due at once, to see the attempt
        f.Run(0.5f); // the ad network loads an interstitial
        var played = f.Level;
        played.TriggerEnd();
        f.StepUntil(() => played.End, 2f);
        if (skipped)
        {
            NeverWithin(f, 1f, () => f.Ads.CurrentShow != null, "an interstitial was shown");
            Assert.Equal(1, DifficultyAdjuster.Instance!.CurrentFailCount);
        }
        else
        {
            f.StepUntil(() => f.Ads.CurrentShow != null, 2f);
            Assert.Equal(0, DifficultyAdjuster.Instance!.CurrentFailCount);
        }
    }

    [Theory]
    [InlineData(1)] // below SkipInitialLevels: a pass that went on would count a failure
    [InlineData(5)] // above it: a pass that went on would try an interstitial
    public void ADebugMoveEndsThePassWithoutAFailureOrAnInterstitial(int index)
    {
        using var f = new GameFixture(level: index);
        f.Step();
        f.Main.GameSettings!.adsSettings.intervalFailed = 0f;
        f.Main.GameSettings.adsSettings.intervalCleared = 0f;
        f.Run(2f); // the ad network has an interstitial ready
        f.Main.OnNextLevelButton();
        f.Step();
        Assert.Equal(index + 1, f.Main.UserData.levelIndex);
        Assert.Equal(0, DifficultyAdjuster.Instance!.CurrentFailCount);
        NeverWithin(f, 1f, () => f.Ads.CurrentShow != null, "an interstitial was shown after a debug move");
        Assert.Equal(0, DifficultyAdjuster.Instance.CurrentFailCount);
    }

    [Fact]
    public void EveryLoadedLevelIsReportedAsStarted()
    {
        using var f = new GameFixture(level: 1);
        f.Step();
        // The analytics queue sends once its SDK is ready, so allow it a moment.
        f.StepUntil(() => f.Analytics.Count("level_start") == 1, 2f);
        var played = f.Level;
        played.TriggerEnd();
        f.StepUntil(() => f.Main.Level != played, 3f);
        f.StepUntil(() => f.Analytics.Count("level_start") == 2, 2f);
        f.Main.OnNextLevelButton();
        f.Step(2);
        f.StepUntil(() => f.Analytics.Count("level_start") == 3, 2f);
        f.Run(0.5f);
        Assert.Equal(3, f.Analytics.Count("level_start"));
        // The game asks for neither camera texture at its level starts.
        var pipeline = QualitySettings.RenderPipeline;
        pipeline.SupportsCameraOpaqueTexture = pipeline.SupportsCameraDepthTexture = true;
        f.Main.OnNextLevelButton();
        f.Step(2);
        Assert.False(pipeline.SupportsCameraOpaqueTexture || pipeline.SupportsCameraDepthTexture);
    }

    [Fact]
    public void ADebugMoveDownToTheFirstLevelIsTaken()
    {
        using var f = new GameFixture(level: 1);
        f.Step();
        f.Main.OnPrevLevelButton();
        f.Step(2);
        Assert.Equal(0, f.Main.UserData.levelIndex);
        Assert.Equal(0, f.StoredLevelIndex());
        Assert.Equal("Level_001", f.Level.GameObject.Name);
        Assert.Equal(0, f.CountLogged(LogLevel.Warning, "refused"));
    }
}
