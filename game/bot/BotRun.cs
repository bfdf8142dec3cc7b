using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Game.Bot;

/// <summary>How a bot run is set up: attempts, seed, screen, and where its play is written for a replay.</summary>
public sealed class BotRunOptions
{
    public int MaxAttempts { get; set; } = 3;
    public int Seed { get; set; } = 1;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Real seconds an attempt may last before it counts as lost (a level that neither clears nor beats the player).</summary>
    public float AttemptSeconds { get; set; } = 120f;
    /// <summary>Writes the bot's play as a record file (--record) that a headless --input replays.</summary>
    public string? RecordPath { get; set; }
    /// <summary>When set, the bot never presses: a player who idles.</summary>
    public bool Idle { get; set; }
    /// <summary>Called with the driver once the scene is built (to watch the play, e.g. with a tally).</summary>
    public Action<Main>? OnBuilt { get; set; }
}

/// <summary>
/// Plays one level in a headless host, as the program would run it with --level: the game scene with its level
/// cycle, the bot's strokes fed through the host's input script. A lost attempt is retried through the game's own
/// cycle (the same index reloads) until the level is cleared or the attempts run out.
/// </summary>
public static class BotRun
{
    /// <summary>Frames the level cycle may take to put the first level up.</summary>
    const int StartupFrames = 300;

    public static BotResult Play(BotLevel level, BotSkill skill, BotRunOptions? options = null)
    {
        var o = options ?? new BotRunOptions();
        var script = new InputScript();
        using var host = StartHost(level, o, script, out var main);

        var bot = new BotPlayer(skill, script, BotSeed(o.Seed, level, skill));
        int attemptFrames = (int)(o.AttemptSeconds / HeadlessHost.FrameTime);
        Level? current = null;
        string kinds = "-";
        int enemies = 0, attempts = 0, volleys = 0, framesInAttempt = 0, kills = 0, foes = 0;
        double attemptStart = 0, seconds = 0;
        bool cleared = false, over = false, timedOut = false;
        int world = 0;
        while (true)
        {
            var shown = main.Level;
            if (shown != null && shown && shown != current && shown.Started)
            {
                if (attempts >= o.MaxAttempts) break;
                current = shown;
                attempts++;
                framesInAttempt = 0;
                over = false;
                attemptStart = Time.GameTime;
                if (attempts == 1) (kinds, enemies) = BotTargets.Census(current);
                world = current.Meta?.worldId ?? 0;
            }
            if (current == null)
            {
                if (host.FramesRun > StartupFrames) break;
            }
            else if (!over)
            {
                timedOut = ++framesInAttempt > attemptFrames;
                if (current.End || timedOut)
                {
                    over = true;
                    seconds = Time.GameTime - attemptStart;
                    volleys = current.Player?.Spawner?.VolleyCounter ?? 0;
                    kills = BotTargets.Dead(current);
                    foes = BotTargets.Total(current);
                    if (current.Cleared) { cleared = true; break; }
                    if (attempts >= o.MaxAttempts || timedOut) break;
                }
            }
            // The next attempt never came up.
            else if (++framesInAttempt > attemptFrames + StartupFrames) break;
            CloseFinishedAdvertisement();
            if (!o.Idle) bot.BeforeFrame(host.FramesRun + 1, shown, HeadlessHost.FrameTime);
            host.Step(HeadlessHost.FrameTime);
        }
        return new BotResult(level, kinds, enemies, cleared, seconds, volleys, attempts, timedOut && !cleared, world, kills, foes);
    }

    /// <summary>The level as it comes up: its kinds, its enemy count and its colour world; null when it does not come up.</summary>
    public static (string Kinds, int Enemies, int World)? Inspect(BotLevel level, BotRunOptions? options = null)
    {
        using var host = StartHost(level, options ?? new BotRunOptions(), null, out var main);
        while (host.FramesRun < StartupFrames)
        {
            host.Step(HeadlessHost.FrameTime);
            if (main.Level is { Started: true } shown && shown)
            {
                var (kinds, count) = BotTargets.Census(shown);
                return (kinds, count, shown.Meta?.worldId ?? 0);
            }
        }
        return null;
    }

    /// <summary>
    /// The game scene in a headless host at the level's index, built from the options a program run would get (so a
    /// recording names them all): the boss roster is on for a boss level only, a table level is the table's own.
    /// </summary>
    static HeadlessHost StartHost(BotLevel level, BotRunOptions o, InputScript? script, out Main main)
    {
        var options = new HostOptions
        {
            Headless = true, Level = level.Index, NoBosses = !level.IsBoss, Seed = o.Seed, SeedGiven = true, Width = o.Width, Height = o.Height,
            RecordPath = o.RecordPath,
        };
        var host = new HeadlessHost(options) { Script = script };
        Main? built = null;
        host.Start(_ => built = GameScene.Build(options, out PlayTally? _));
        main = built!;
        o.OnBuilt?.Invoke(main);
        return host;
    }

    /// <summary>The bot's own randomness, apart from the game's and the same in every process for the same run.</summary>
    static int BotSeed(int seed, BotLevel level, BotSkill skill)
    {
        uint h = 2166136261;
        foreach (char c in $"{seed}/{level.Label}/{skill.Name}") h = (h ^ c) * 16777619;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>An interstitial between attempts is closed as soon as its close control shows, as a player would.</summary>
    static void CloseFinishedAdvertisement()
    {
        if (PlatformServices.AdMediation is LocalAdNetwork { CurrentShow.CanClose: true } network) network.Close();
    }
}
