/*
 * Plays one level to defeat over and over, so that memory or physics bodies kept from lost levels
 * show up as growth between reports. Both entry points build the level through the host's start
 * callback, then pass the resulting game to an Attempts driver that must run once after each
 * frame: the headless loop calls it directly, the window through its FrameDrawn event. The driver
 * only launches knives and ends the level; the next attempt begins when it sees a different
 * started level object. Summary comes last and compares the first report with the latest.
 */
using System.Diagnostics;
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// Defeat after defeat on an authored level: each attempt throws a volley, then the level is lost and the game loads
/// it again. Every 100 level starts it writes the knives still reachable (after a full collection), the bodies in
/// the physics world, the managed heap and the working set. NV_SOAK_MINUTES sets the length (20 headless, 10 in the
/// window by default), NV_SOAK_REPORT the starts between reports.
/// </summary>
static class RestartSoak
{
    /// <summary>
    /// Zero-based: the summary prints Level + 1, so 2 appears as level 3.
    /// </summary>
    const int Level = 2;
    /// <summary>Level starts between two reports (NV_SOAK_REPORT, 100 by default).</summary>
    static readonly int Report = Measure.Setting("NV_SOAK_REPORT", 100);

    public static void Headless()
    {
        double minutes = Minutes(20);
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        string dir = TempData.Path + "-restarts";
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, Level = Level });
        Main? main = null;
        host.Start(_ => main = GameScene.Build(Level));
        var driver = new Attempts(main!, host.Runtime, "headless");
        var clock = Stopwatch.StartNew();
        // Each step gets the same FrameTime however long it really took; only the length of the
        // soak follows the wall clock.
        while (clock.Elapsed.TotalMinutes < minutes) { host.Step(HeadlessHost.FrameTime); driver.AfterFrame(); }
        driver.Summary(clock.Elapsed);
        TryDelete(dir);
    }

    public static void Window()
    {
        double minutes = Minutes(10);
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        string dir = TempData.Path + "-restarts-window";
        if (!DisplayCheck.CanOpenWindow(out string why)) { Console.Error.WriteLine("restart soak: no window: " + why); return; }
        using var host = new WindowHost(new HostOptions { DataDir = dir, Level = Level });
        Main? main = null;
        host.Start(_ => main = GameScene.Build(Level));
        var driver = new Attempts(main!, host.Runtime, "window");
        var clock = Stopwatch.StartNew();
        host.FrameDrawn += () =>
        {
            driver.AfterFrame();
            if (clock.Elapsed.TotalMinutes >= minutes) Application.Quit();
        };
        host.Run();
        driver.Summary(clock.Elapsed);
        TryDelete(dir);
    }

    /// <summary>
    /// Parsed with the invariant culture, so "0.5" means half a minute on any machine. Missing,
    /// unreadable, zero or negative values give the fallback.
    /// </summary>
    static double Minutes(double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable("NV_SOAK_MINUTES"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0 ? m : fallback;

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One attempt per level start: a volley after a second, the defeat half a second later.</summary>
    sealed class Attempts(Main main, EngineRuntime runtime, string where)
    {
        /// <summary>
        /// Weak references, so this list does not itself keep alive the knives it counts.
        /// </summary>
        readonly List<WeakReference<Knife>> seen = new();
        readonly List<string> lines = new();
        Level? current;
        int frame, starts;
        /// <summary>
        /// The -1 marks that no report has been written yet; Write replaces it once and Summary
        /// tests it.
        /// </summary>
        double firstManaged = -1, firstWorking = -1, lastManaged, lastWorking;
        long framesAtReport;
        readonly Stopwatch sinceReport = Stopwatch.StartNew();

        public void AfterFrame()
        {
            var level = main.Level;
            if (level == null || !level || !level.Started) return;
            // A reload is recognised by object identity. Replacing current also drops the driver's
            // own reference to the lost level, which would otherwise hold it in memory during the
            // report.
            if (!ReferenceEquals(level, current))
            {
                current = level;
                frame = 0;
                starts++;
            }
            frame++;
            // Frames count from 1 at the first started frame. Without a spawner on frame 60, this
            // attempt throws nothing and is not retried.
            if (frame == 60 && level.Player?.Spawner is { } spawner)
            {
                // Aim x runs from 0.1 to 0.622 over the 30 knives, while y cycles through 1.00,
                // 1.01, 1.02 and 1.03.
                for (int i = 0; i < 30; i++) spawner.Tick(true, new Vector2(0.1f + 0.018f * i, 1.0f + 0.01f * (i % 4)));
                spawner.LaunchAll();
                foreach (var k in level.GetComponentsInChildren<Knife>(true)) seen.Add(new WeakReference<Knife>(k));
            }
            // The same moment of every reported attempt: its volley in flight, the level before it gone.
            if (frame == 80 && starts % Report == 0) Write();
            // Must stay later than the report on frame 80, which measures the level before its
            // defeat.
            if (frame == 90) level.TriggerEnd();
        }

        void Write()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The second collection reclaims objects that were waiting for their finalizers during
            // the first.
            GC.Collect();
            // What remains is the current volley plus older knives still referenced, so a count
            // well above the in-level figure points to a leak.
            seen.RemoveAll(w => !w.TryGetTarget(out _));
            int inScene = runtime.Scene.FindObjectsOfType<Knife>(true).Count;
            var world = runtime.GetSystem<PhysicsWorld>()!;
            double managed = GC.GetTotalMemory(false) / 1048576.0, working = Environment.WorkingSet / 1048576.0;
            if (firstManaged < 0) { firstManaged = managed; firstWorking = working; }
            lastManaged = managed; lastWorking = working;
            long frames = Time.FrameCount - framesAtReport;
            framesAtReport = Time.FrameCount;
            // The collections above fall within the interval being closed, so their time is
            // included in this average.
            double msPerFrame = sinceReport.Elapsed.TotalMilliseconds / Math.Max(1, frames);
            sinceReport.Restart();
            string line = $"  starts {starts,6}: knives reachable {seen.Count,4} (in this level {inScene,3})   bodies {world.BodyCount,4} + {world.ParkedCount,3} parked   managed {managed,7:F1} MB   working set {working,7:F1} MB   {msPerFrame,6:F3} ms/frame";
            lines.Add(line);
            Console.WriteLine(line);
        }

        public void Summary(TimeSpan took)
        {
            Console.WriteLine($"restart soak, {where}, level {Level + 1}: {starts} level starts in {took.TotalMinutes:F1} minutes ({Time.FrameCount} frames), a 30-knife volley and a defeat each");
            // Skipped when the soak ended before the first report. Otherwise 40 MB growing to 42
            // MB prints +5.0 %.
            if (firstManaged > 0)
                Console.WriteLine($"  first report to last: managed {Change(firstManaged, lastManaged):+0.0;-0.0} %, working set {Change(firstWorking, lastWorking):+0.0;-0.0} %");
        }

        static double Change(double from, double to) => (to - from) / from * 100.0;
    }
}
