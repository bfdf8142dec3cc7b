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
    }

    [Fact]
    public void APlayerWhoIdlesLosesTheFirstLevelOfEveryKind()
    {
        using var scope = new BotScope();
        var firsts = new Dictionary<string, BotLevel>();
        foreach (var l in BotLevel.All)
        {
            if (BotRun.Inspect(l) is not { Enemies: > 0 } seen) continue;
            foreach (var kind in seen.Kinds.Split(',')) firsts.TryAdd(kind, l);
        }
        Assert.Contains("runner", firsts.Keys);
        var survived = new List<string>();
        foreach (var (kind, level) in firsts)
        {
            var r = BotRun.Play(level, BotSkill.Strong, new BotRunOptions { Idle = true, MaxAttempts = 1 });
            if (r.Cleared || r.TimedOut) survived.Add($"{kind}: {r.Line}");
        }
        Assert.True(survived.Count == 0, "an idle player was not beaten on:\n" + string.Join("\n", survived));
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
