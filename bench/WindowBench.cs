using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// Frames per second in a real window on the bench level during volleys, at the quality the game picks, paired with
/// a plain Raylib-cs program drawing the same frame (<see cref="RaylibTwin"/>): the game run writes down a frame with
/// every third frame, then the twin draws those frames in turn. Three pairs; min and median of fps and ratio.
/// </summary>
static class WindowBench
{
    const int Frames = 900;
    static readonly int Pairs = Measure.Setting("NV_PAIRS", 3);

    /// <summary>One level in an unpaced window under <paramref name="script"/>; its frames per second after the first second.</summary>
    public static double LevelFps(int level, int frames, InputScript script)
    {
        using var host = new WindowHost(new HostOptions { Level = level, Frames = frames, DataDir = TempData.Path }, vsync: false, paced: false) { Script = script };
        host.Start(_ => GameScene.Build(level));
        host.Run();
        return host.MeasuredFps;
    }

    /// <summary>What one game run plays: the bench level fed volleys on real time, or an authored level under strokes.</summary>
    sealed record Play(string Title, int? Level, int VolleyKnives)
    {
        public static readonly Play BenchLevel = new("bench level with volleys", null, 30);
    }

    public static void Game() => RunPairs(Play.BenchLevel);

    /// <summary>Level 10, level 31 and the three bosses under the level strokes, each paired with the twin.</summary>
    public static void Levels()
    {
        // NV_LEVEL=46 plays one of them (a process opens two windows a pair, and a long run may run out of windows).
        string? only = Environment.GetEnvironmentVariable("NV_LEVEL");
        foreach (var (index, name) in LevelPlay.Levels)
            if (string.IsNullOrEmpty(only) || only == index.ToString(System.Globalization.CultureInfo.InvariantCulture))
                RunPairs(new Play(name + " with strokes", index, 1));
    }

    static void RunPairs(Play play)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("game window: skipped, " + reason); return; }
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        var game = new double[Pairs]; var twin = new double[Pairs]; var ratio = new double[Pairs]; var volley = new double[Pairs]; var p99 = new double[Pairs];
        var gameCpu = new double[Pairs]; var twinCpu = new double[Pairs]; var jitPerPair = new string[Pairs];
        string detail = "";
        for (int pair = 0; pair < Pairs; pair++)
        {
            bool profile = pair == 0 && Environment.GetEnvironmentVariable("NV_PROFILE") == "1";
            var (fps, volleyFps, p99Ms, cpu, snapshots, text, jit) = RunGame(play, profile,
                pair == 0 ? Environment.GetEnvironmentVariable("NV_GAME_SHOT") : null);
            gameCpu[pair] = cpu;
            jitPerPair[pair] = jit;
            game[pair] = fps;
            volley[pair] = volleyFps;
            p99[pair] = p99Ms;
            detail = text;
            if (snapshots == null) { Console.WriteLine("game window: no frame was written down"); return; }
            try
            {
                using var raw = new RaylibTwin(snapshots, 540, 960)
                {
                    ScreenshotPath = pair == 0 ? Environment.GetEnvironmentVariable("NV_TWIN_SHOT") : null,
                    Profile = profile ? new PassTimings() : null,
                };
                twin[pair] = raw.Run(8.0);
                twinCpu[pair] = raw.CpuMsPerFrame;
                if (raw.Profile is { } prof) Console.WriteLine("  twin passes (with glFinish after each): " + prof);
                if (raw.TargetBuilds > 1) Console.WriteLine($"  (pair {pair + 1}: the recorded frames changed size, the twin rebuilt its targets {raw.TargetBuilds - 1} times)");
            }
            catch (InvalidOperationException e) { Console.WriteLine("game window: the raw twin did not run: " + e.Message); return; }
            ratio[pair] = game[pair] / twin[pair];
        }
        Console.WriteLine($"game window, {play.Title} ({Pairs} pairs; min / median; load {Load()}): {detail}");
        Console.WriteLine($"  game {GameBench.Fig(game, "F0")} fps   raw Raylib-cs twin {GameBench.Fig(twin, "F0")} fps   ratio {GameBench.Fig(ratio, "F2")}");
        Console.WriteLine($"  processor time per frame (all threads): game {GameBench.Fig(gameCpu, "F2")} ms   twin {GameBench.Fig(twinCpu, "F2")} ms");
        // The first pair's game also pays for tiering its code up; later pairs run what it compiled.
        Console.WriteLine($"  runtime compiler during the game's timed frames, pair by pair: {string.Join(", ", jitPerPair)}");
        Console.WriteLine($"  game during volleys (frames with {play.VolleyKnives}{(play.VolleyKnives > 1 ? "" : " or more")} knives in flight) {GameBench.Fig(volley, "F0")} fps   frame p99 {GameBench.Fig(p99, "F1")} ms");
    }

    /// <summary>The machine's load average over the last minute, as uptime shows it.</summary>
    internal static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    static (double Fps, double VolleyFps, double P99, double CpuMs, List<FrameSnapshot>? Snapshots, string Detail, string Jit) RunGame(Play play, bool profile, string? shotPath)
    {
        // A fresh data directory each run: the warm-up then picks the step as on a first start.
        var options = new HostOptions { Frames = Frames, DataDir = TempData.Path + "-game-" + Guid.NewGuid().ToString("N")[..8], Level = play.Level };
        var driver = new VolleyDriver();
        using var host = new WindowHost(options, vsync: false, paced: false);
        if (play.Level != null) host.Script = LevelPlay.Strokes(Frames);
        Main? main = null;
        host.Start(_ => main = play.Level is { } level ? GameScene.Build(level) : GameBenchScene.Build());
        // The UI is written down as drawn, for the twin to draw the same quads.
        if (host.Ui != null) host.Ui.Recorded = new List<RaylibUiRenderer.RecordedQuad>(1024);
        // NV_SCENE_SIDE=480 pins the scene target's shorter side once the warm-up has chosen, for the whole run (to compare steps).
        int pinSide = Measure.Setting("NV_SCENE_SIDE", 0);
        // Every third frame after the first second is written down: the twin draws the same mix of frames.
        var snapshots = new List<FrameSnapshot>();
        KnifeSpawnerProbe? probe = null;
        int volleyFrames = 0;
        double started = -1, volleySeconds = 0, lastDrawn = -1, stepMs = 0, drawMs = 0, recordSeconds = 0, firstTimed = -1, lastRecord = 0;
        int timedFrames = 0;
        double cpuStart = 0;
        // The runtime's compiler over the timed frames (every thread of the process): code still being compiled or
        // tiered up costs the game's frames, and the twin, replaying one loop, hardly meets it.
        TimeSpan jitStart = TimeSpan.Zero;
        long jitMethods = 0;
        bool shotRequested = false, shotMarked = false;
        var frameMs = new List<double>(Frames);
        host.FrameDrawn += () =>
        {
            double drawn = Raylib_cs.Raylib.GetTime();
            // The frame's own time: the bench's recording after the previous frame is not the game's.
            double dt = lastDrawn < 0 ? 0 : Math.Max(0, drawn - lastDrawn - lastRecord);
            lastDrawn = drawn;
            if (host.FramesRun >= 60) { frameMs.Add(dt * 1000.0); stepMs += host.LastStepMs; drawMs += host.LastDrawMs; }
            if (drawn >= 1.0) { if (firstTimed < 0) { firstTimed = drawn; cpuStart = RaylibTwin.CpuMs(); jitStart = System.Runtime.JitInfo.GetCompilationTime(); jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(); } else timedFrames++; }
            long recordStart = System.Diagnostics.Stopwatch.GetTimestamp();
            try { Record(drawn, dt); }
            finally
            {
                lastRecord = System.Diagnostics.Stopwatch.GetElapsedTime(recordStart).TotalSeconds;
                if (firstTimed >= 0) recordSeconds += lastRecord;
            }
        };
        // What the bench itself does after each frame (feeding volleys, writing frames down for the twin) is
        // timed and taken out of the game's figure: the twin is not charged for reading them either.
        void Record(double drawn, double dt)
        {
            // Passes are timed once the warm-up has settled the quality step.
            if (profile && host.FramesRun == 120) host.Backend!.Profile = new PassTimings();
            if (pinSide > 0 && main?.systemService is { WarmupPending: false } service)
            {
                service.ApplyResolution(Screen.Dpi * pinSide / Math.Min(Screen.Width, Screen.Height), service.MsaaSamples, service.ShadowCascaded);
                // The pinned step holds for the run: the ladder's decisions in play would move it again.
                service.resolutionSettings.resolutionUpdateTimeThreshold = float.MaxValue;
                pinSide = 0;
            }
            // Volleys on real time, from the second second on (the first one loads and warms up).
            double now = drawn;
            if (now >= 1.0 && play.Level == null)
            {
                if (started < 0) started = now;
                driver.FeedUntil(now - started, Screen.Width, Screen.Height);
            }
            probe ??= new KnifeSpawnerProbe(host.Runtime);
            int inFlight = probe.InFlight;
            if (inFlight >= play.VolleyKnives) { volleyFrames++; volleySeconds += dt; }
            // The first frame with a full volley in flight asks for the game's screenshot, which the next frame
            // takes: that next frame is the one marked for the twin's own shot.
            bool marked = shotRequested && !shotMarked;
            if (!marked && (host.FramesRun < 60 || host.FramesRun % 3 != 0)) return;
            var frame = host.Runtime.GetSystem<RenderSystem>()!.Frame;
            var snapshot = FrameSnapshot.Take(frame, host.Backend!, host.Ui?.Recorded);
            snapshots.Add(snapshot);
            if (marked) { snapshot.ShotFrame = true; shotMarked = true; return; }
            if (inFlight < play.VolleyKnives || shotRequested) return;
            shotRequested = true;
            if (shotPath != null) host.Backend!.RequestScreenshot(shotPath);
        }
        host.Run();
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jitStart).TotalMilliseconds;
        jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount() - jitMethods;
        double cpuMs = (RaylibTwin.CpuMs() - cpuStart) / Math.Max(1, timedFrames);
        double span = lastDrawn - firstTimed - recordSeconds;
        double fps = timedFrames > 0 && span > 0 ? timedFrames / span : host.MeasuredFps;
        var p = QualitySettings.RenderPipeline;
        var st = host.Backend!.LastStats;
        string detail = $"{Screen.Width}x{Screen.Height}, scene {st.TargetWidth}x{st.TargetHeight}, msaa {st.Samples}, hdr {st.FloatTarget && p.Hdr}, bloom {p.BloomEnabled}, " +
                        $"shadow map {p.ShadowMapSize}; {st.DrawCalls} draws, {st.Triangles} triangles, shadow {st.ShadowDrawCalls} draws";
        if (host.Backend.Profile is { } prof) Console.WriteLine("  game passes (with glFinish after each): " + prof);
        detail += $"; {volleyFrames} of {Frames} frames with {play.VolleyKnives}{(play.VolleyKnives > 1 ? "" : " or more")} knives in flight";
        if (frameMs.Count > 0) detail += $"; per frame {stepMs / frameMs.Count:F2} ms engine step, {drawMs / frameMs.Count:F2} ms draw and present";
        frameMs.Sort();
        double p99 = frameMs.Count > 0 ? frameMs[(int)(frameMs.Count * 0.99)] : double.NaN;
        double volleyFps = volleySeconds > 0 ? volleyFrames / volleySeconds : double.NaN;
        detail += $", {recordSeconds * 1000.0 / Math.Max(1, timedFrames):F2} ms of bench recording taken out";
        // Frames written down before the warm-up settled the quality step drew at another size than the timed ones:
        // the twin draws only frames of the size the game ended on.
        if (snapshots.Count > 0)
        {
            var last = snapshots[^1];
            int early = snapshots.FindIndex(x => x.SceneWidth == last.SceneWidth && x.SceneHeight == last.SceneHeight);
            if (early > 0) snapshots.RemoveRange(0, early);
        }
        return (fps, volleyFps, p99, cpuMs, snapshots.Count > 0 ? snapshots : null, detail, $"{jitMs:F0} ms ({jitMethods} methods)");
    }

    /// <summary>Knives in flight; the spawner is looked up again when a level load replaced it.</summary>
    sealed class KnifeSpawnerProbe(EngineRuntime runtime)
    {
        NeonVolley.Game.KnifeSpawner? spawner;
        public int InFlight
        {
            get
            {
                if (spawner == null || !spawner) spawner = GameBenchScene.FindSpawner(runtime);
                return GameBenchScene.KnivesInFlight(spawner);
            }
        }
    }
}
