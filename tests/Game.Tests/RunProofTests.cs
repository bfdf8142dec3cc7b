using NeonVolley.Engine;
using NeonVolley.Game.Bot;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>Quiet headless runs for the bot: no console log, images decoded to blank textures of their size.</summary>
sealed class BotScope : IDisposable
{
    readonly Func<byte[], string, Texture2D?>? previousDecoder = Assets.ImageDecoder;
    readonly TextWriter? previousOutput = Log.Output;

    public BotScope()
    {
        Log.Output = null;
        Assets.ImageDecoder = GameFixture.BlankPng;
        Assets.ClearCache();
    }

    public void Dispose()
    {
        Log.Output = previousOutput;
        Assets.ImageDecoder = previousDecoder;
        Assets.ClearCache();
    }
}

/// <summary>
/// The whole run proven by the bot, table-driven over every level of the table and the boss levels, so a level
/// authored later is covered without a new test.
/// </summary>
public class RunProofTests
{
    public const int StrongAttempts = 3;

    static BotLevel Parse(string label) => BotLevel.TryParse(label, out var l) ? l[0] : throw new ArgumentException(label);

    /// <summary>Every level of the table and the three boss levels.</summary>
    public static TheoryData<string> AuthoredLevels()
    {
        var data = new TheoryData<string>();
        foreach (var l in BotLevel.All) data.Add(l.Label);
        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void EveryAuthoredLevelHoldsAnEnemyOrABoss(string label)
    {
        using var scope = new BotScope();
        var seen = BotRun.Inspect(Parse(label));
        Assert.True(seen != null, $"level {label} never came up");
        Assert.True(seen.Value.Enemies > 0, $"level {label} is an empty arena");
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void TheStrongBotClearsEveryAuthoredLevel(string label)
    {
        using var scope = new BotScope();
        var r = BotRun.Play(Parse(label), BotSkill.Strong, new BotRunOptions { MaxAttempts = StrongAttempts });
        Assert.True(r.Cleared, r.Line);
        // Cleared by the bot's own knives: it threw, and every enemy and boss of the level (freed children too) died.
        Assert.True(r.Volleys >= 1, $"no volley thrown: {r.Line}");
        Assert.True(r.Foes >= r.Enemies && r.Enemies > 0, $"{r.Foes} foes at the end, {r.Enemies} at the start: {r.Line}");
        Assert.True(r.Kills == r.Foes, $"{r.Kills} of {r.Foes} dead at the clear: {r.Line}");
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void APlayerWhoIdlesLosesEveryLevel(string label)
    {
        using var scope = new BotScope();
        var r = BotRun.Play(Parse(label), BotSkill.Strong, new BotRunOptions { Idle = true, MaxAttempts = 1 });
        Assert.False(r.Cleared, r.Line);
        Assert.False(r.TimedOut, $"an idle player was never beaten: {r.Line}");
        Assert.Equal(0, r.Volleys);
    }

    /// <summary>
    /// Past the 47 authored levels the run loops from level 5 with new colours; those levels play too, and a boss mark
    /// in a loop (with the roster on) is its boss level again.
    /// </summary>
    [Theory]
    [InlineData(47, 6, 0)]
    [InlineData(50, 6, 0)]
    [InlineData(88, 11, 0)]
    [InlineData(89, 0, 0)]
    [InlineData(49, 6, 1)]
    [InlineData(130, 5, 3)]
    public void TheRunFoldsAfterFortySevenOntoPlayableLevels(int index, int world, int boss)
    {
        using var scope = new BotScope();
        Assert.Equal(world, LevelLoopResolver.Resolve(index).colorIndex);
        var r = BotRun.Play(new BotLevel(index, boss), BotSkill.Strong, new BotRunOptions { MaxAttempts = StrongAttempts });
        Assert.True(r.Enemies > 0, r.Line);
        Assert.Equal(world, r.World);
        Assert.Equal(boss > 0, r.Kinds.Split(',').Contains("boss"));
        Assert.True(r.Cleared, r.Line);
    }
}
