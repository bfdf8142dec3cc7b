using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;

namespace NeonVolley.Bench;

/// <summary>
/// Frames per second in a real window on the bench level during volleys, at the quality the game picks, paired with
/// a plain Raylib-cs program drawing the same frame (<see cref="RaylibTwin"/>): the game run writes down a frame with
/// every third frame, then the twin draws those frames in turn. Three pairs; min and median of fps and ratio.
/// </summary>
static class WindowBench
{
    const int Frames = 900;
    static readonly int Pairs = int.TryParse(Environment.GetEnvironmentVariable("NV_PAIRS"), out var n) && n > 0 ? n : 3;

    public static void Game()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("game window: skipped, " + reason); return; }
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        var game = new double[Pairs]; var twin = new double[Pairs]; var ratio = new double[Pairs];
        string detail = "";
        for (int pair = 0; pair < Pairs; pair++)
        {
            var (fps, snapshots, text) = RunGame(pair == 0 && Environment.GetEnvironmentVariable("NV_PROFILE") == "1");
            game[pair] = fps;
            detail = text;
            if (snapshots == null) { Console.WriteLine("game window: no frame was written down"); return; }
            try
            {
                using var raw = new RaylibTwin(snapshots, 540, 960) { ScreenshotPath = pair == 0 ? Environment.GetEnvironmentVariable("NV_TWIN_SHOT") : null };
                twin[pair] = raw.Run(8.0);
            }
            catch (InvalidOperationException e) { Console.WriteLine("game window: the raw twin did not run: " + e.Message); return; }
            ratio[pair] = game[pair] / twin[pair];
        }
        Console.WriteLine($"game window, bench level with volleys ({Pairs} pairs; min / median): {detail}");
        Console.WriteLine($"  game {GameBench.Fig(game, "F0")} fps   raw Raylib-cs twin {GameBench.Fig(twin, "F0")} fps   ratio {GameBench.Fig(ratio, "F2")}");
    }

    static (double Fps, List<FrameSnapshot>? Snapshots, string Detail) RunGame(bool profile)
    {
        var options = new HostOptions { Frames = Frames, DataDir = TempData.Path + "-game"};
        var driver = new VolleyDriver();
        using var host = new WindowHost(options, vsync: false, paced: false);
        host.Start(_ => GameBenchScene.Build());
        if (profile) host.Backend!.Profile = new PassTimings();
        // Every third frame after the first second is written down: the twin draws the same mix of frames.
        var snapshots = new List<FrameSnapshot>();
        KnifeSpawnerProbe? probe = null;
        int volleyFrames = 0;
        double started = -1;
        host.FrameDrawn += () =>
        {
            // Volleys on real time, from the second second on (the first one loads and warms up).
            double now = Raylib_cs.Raylib.GetTime();
            if (now >= 1.0)
            {
                if (started < 0) started = now;
                driver.FeedUntil(now - started, Screen.Width, Screen.Height);
            }
            probe ??= new KnifeSpawnerProbe(host.Runtime);
            if (probe.InFlight >= 30) volleyFrames++;
            if (host.FramesRun < 60 || host.FramesRun % 3 != 0) return;
            var frame = host.Runtime.GetSystem<RenderSystem>()!.Frame;
            var snapshot = FrameSnapshot.Take(frame, host.Backend!);
            snapshots.Add(snapshot);
            if (probe.InFlight < 30 || snapshots.Count(x => x.VolleyInFlight) > 0) return;
            snapshot.VolleyInFlight = true;
            if (Environment.GetEnvironmentVariable("NV_GAME_SHOT") is { } shot) host.Backend!.RequestScreenshot(shot);

        };
        host.Run();
        var p = QualitySettings.RenderPipeline;
        var st = host.Backend!.LastStats;
        string detail = $"{Screen.Width}x{Screen.Height}, scene {st.TargetWidth}x{st.TargetHeight}, msaa {st.Samples}, hdr {st.FloatTarget && p.Hdr}, bloom {p.BloomEnabled}, " +
                        $"shadow map {p.ShadowMapSize}; {st.DrawCalls} draws, {st.Triangles} triangles, shadow {st.ShadowDrawCalls} draws";
        if (host.Backend.Profile is { } prof) Console.WriteLine("  game passes (with glFinish after each): " + prof);
        detail += $"; {volleyFrames} of {Frames} frames with 30 knives in flight";
        return (host.MeasuredFps, snapshots.Count > 0 ? snapshots : null, detail);
    }

    sealed class KnifeSpawnerProbe(EngineRuntime runtime)
    {
        readonly NeonVolley.Game.KnifeSpawner? spawner = GameBenchScene.FindSpawner(runtime);
        public int InFlight => GameBenchScene.KnivesInFlight(spawner);
    }
}
