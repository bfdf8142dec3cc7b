using System.Globalization;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;
using NeonVolley.Game.Bot;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Bench;

/// <summary>
/// Minutes of steady play in the window, as a player meets it: the game's bot plays level after level attempt
/// (defeats replay the level, a clear is moved back to it), paced as the program runs, until the frames in play add up
/// to NV_STEADY_SECONDS (300). Bytes the main thread allocates and the gen0/gen1/gen2 collections are counted per
/// frame into four parts: play (after each load's first 300 frames), those first frames in play, the loads, and the
/// rest (defeats, level-end panels, interstitials). NV_LEVEL=N plays one of the bench levels (default 31 and
/// Level_Boss1), NV_BOT_SKILL the bot's setting (casual by default: it loses some attempts and clears others),
/// NV_ALLOC_SITES=1 names the sites of the bytes in play.
/// </summary>
static class AllocSteady
{
    const int LevelWarmFrames = 300;

    /// <summary>Frames of one part of the run: their count, seconds, bytes and collections of each generation.</summary>
    sealed class Part(string name)
    {
        public readonly string Name = name;
        public int Frames, Allocating;
        public double Seconds;
        public long Bytes;
        public readonly int[] Collections = new int[3];

        public void Add(double seconds, long bytes, int gen0, int gen1, int gen2)
        {
            Frames++;
            Seconds += seconds;
            if (bytes > 0) { Allocating++; Bytes += bytes; }
            Collections[0] += gen0; Collections[1] += gen1; Collections[2] += gen2;
        }

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"  {Name}: {Frames} frames, {Seconds:F0} s, {Bytes} B in {Allocating} frames, {(Frames > 0 ? (double)Bytes / Frames : 0):F1} B/frame, gen0/gen1/gen2 {Collections[0]}/{Collections[1]}/{Collections[2]}");
    }

    public static void Run()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("steady window play: skipped, " + reason); return; }
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        string? only = Environment.GetEnvironmentVariable("NV_LEVEL");
        double seconds = Measure.Setting("NV_STEADY_SECONDS", 300);
        string skillText = Environment.GetEnvironmentVariable("NV_BOT_SKILL") ?? "casual";
        if (!BotSkill.TryParse(skillText, out var skill)) { Console.WriteLine($"steady window play: NV_BOT_SKILL '{skillText}' is not a bot setting"); return; }
        foreach (var (index, name) in LevelPlay.Levels)
        {
            string key = index.ToString(CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(only) ? index is 31 or 7 : only == key) RunLevel(index, name, seconds, skill);
        }
    }

    static void RunLevel(int index, string name, double playSeconds, BotSkill skill)
    {
        var options = new HostOptions { DataDir = TempData.Path + "-steady-" + Guid.NewGuid().ToString("N")[..8], Level = index };
        var script = new InputScript();
        using var host = new WindowHost(options, vsync: false, paced: true) { Script = script };
        Main? main = null;
        host.Start(_ => main = GameScene.Build(index));
        var age = new LevelPlay.LevelAge(() => main);
        var bot = new BotPlayer(skill, script, 1);
        string warm = LevelWarmFrames.ToString(CultureInfo.InvariantCulture);
        var play = new Part("in play, after each load's first " + warm + " frames");
        var start = new Part("each load's first " + warm + " frames in play");
        var loads = new Part("loads (until the level has started)");
        var rest = new Part("defeats, level-end panels, interstitials");
        AllocationProbe.Enabled = Environment.GetEnvironmentVariable("NV_ALLOC_SITES") == "1";
        var bySite = new Dictionary<string, long>();
        int clears = 0, defeats = 0, heldBack = 0, unloads = 0, unloadCollections = 0;
        // The level cycle's asset unload collects twice on purpose: those frames' collections are told apart.
        Action unloaded = () => unloads++;
        Assets.AssetsUnloaded += unloaded;
        long benchBytes = 0;
        Level? ended = null;
        bool clearedLast = false, wasSteady = false;
        long last = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        double lastTime = Raylib_cs.Raylib.GetTime();
        int gen0Run = g0;
        double runStart = lastTime;
        // The bytes and collections since the last frame go to the part the frame belonged to; the bot and the books
        // run after that and their own bytes are taken out (and stated).
        host.FrameDrawn += () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            int n0 = GC.CollectionCount(0), n1 = GC.CollectionCount(1), n2 = GC.CollectionCount(2);
            double t = Raylib_cs.Raylib.GetTime();
            age.Tick();
            bool isSteady = age.Steady(LevelWarmFrames);
            var shown = main?.Level;
            var part = wasSteady && isSteady ? play
                : shown == null || age.Frames == 0 ? loads
                : isSteady || (age.Frames <= LevelWarmFrames && !shown.End && !shown.DeathSequenceStarted) ? start
                : rest;
            part.Add(t - lastTime, now - last, n0 - g0, n1 - g1, n2 - g2);
            if (unloads > 0) { unloadCollections += n0 - g0; unloads = 0; }
            if (AllocationProbe.Enabled)
            {
                // Frame by frame, so the frame that ends play (a level's last hits) books its sites where its bytes went.
                if (part == play && AllocationProbe.Sites.Count > 0) Merge(bySite);
                AllocationProbe.Clear();
            }
            wasSteady = isSteady;

            if (shown != null && shown.End && !ReferenceEquals(shown, ended))
            {
                ended = shown;
                clearedLast = shown.Cleared;
                if (clearedLast) clears++; else defeats++;
            }
            // A clear moves the cycle on; the level that comes up instead is moved back (the debug move), so the
            // whole run plays the level named.
            if (clearedLast && shown != null && !ReferenceEquals(shown, ended) && shown.Started)
            {
                clearedLast = false;
                heldBack++;
                main!.OnPrevLevelButton();
            }
            if (PlatformServices.AdMediation is LocalAdNetwork { CurrentShow.CanClose: true } network) network.Close();
            bot.BeforeFrame(host.FramesRun + 1, shown, (float)(t - lastTime));
            if (play.Seconds >= playSeconds) Application.Quit();

            long after = GC.GetAllocatedBytesForCurrentThread();
            benchBytes += after - now;
            last = after;
            (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            lastTime = t;
        };
        host.Run();
        Assets.AssetsUnloaded -= unloaded;
        AllocationProbe.Enabled = false;
        gen0Run = GC.CollectionCount(0) - gen0Run;
        double runSeconds = Raylib_cs.Raylib.GetTime() - runStart;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"steady window play, {name} (bot {skill.Name}, {age.Loads} loads: {clears} clears, {defeats} defeats, {heldBack} moved back; {host.FramesRun} frames in {runSeconds:F0} s; load {WindowBench.Load()}):"));
        Console.WriteLine(play.Line());
        Console.WriteLine(start.Line());
        Console.WriteLine(loads.Line());
        Console.WriteLine(rest.Line());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the whole run: {gen0Run} gen0 collections, {unloadCollections} of them in frames of the level cycle's asset unload (two full collections each); the bench's own bot and books {benchBytes} B (outside the figures, inside the collections)"));
        if (bySite.Count > 0) Console.WriteLine("  by site in play (nested sites count in their callers too): " +
                                                string.Join(", ", bySite.OrderByDescending(x => x.Value).Take(24).Select(x => $"{x.Key} {x.Value} B")));
    }

    static void Merge(Dictionary<string, long> bySite)
    {
        foreach (var (site, b) in AllocationProbe.Sites) bySite[site] = bySite.GetValueOrDefault(site) + b;
    }
}
