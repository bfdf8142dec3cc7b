using System.Text;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// The busiest authored level played by a script: a 40-point stroke every 1.5 s, so volleys of 30 knives are in
/// flight among the runners most of the time. Frame cost headless, and frames per second in the window.
/// </summary>
static class GameBench
{
    const int BusiestLevel = 9;

    /// <summary>Strokes across the lower half of a 540 × 960 screen, each 40 moves long, then released.</summary>
    internal static InputScript Strokes(int frames)
    {
        var sb = new StringBuilder();
        for (int start = 30; start + 60 < frames; start += 90)
        {
            sb.Append(start).Append(" 0 down 60 420\n");
            for (int i = 1; i <= 40; i++) sb.Append(start + i).Append(" 0 move ").Append(60 + i * 10.5f).Append(' ').Append(420 + (i % 8) * 6).Append('\n');
            sb.Append(start + 42).Append(" 0 up 480 440\n");
        }
        return InputScript.Parse(sb.ToString(), "bench strokes");
    }

    public static void Headless()
    {
        Log.ConsoleLevel = LogLevel.Error;
        const int frames = 1200;
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = BusiestLevel, Frames = frames }) { Script = Strokes(frames) };
        host.Start(_ => GameScene.Build(BusiestLevel));
        RaylibDecoders.Install();
        var knives = new List<Knife>();
        int flying = 0, busyFrames = 0;
        double busyMs = 0;
        Measure.Run($"game frame headless, level {BusiestLevel + 1} with 30-knife volleys", () =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(HeadlessHost.FrameTime);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            flying = 0;
            knives.Clear();
            var roots = host.Runtime.Scene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(knives);
            foreach (var k in knives) if (k.IsLaunched && !k.IsStuck) flying++;
            if (flying >= 20) { busyFrames++; busyMs += ms; }
        }, 60, frames - 60);
        Console.WriteLine($"  frames with 20 or more knives in flight: {busyFrames}, mean {(busyFrames > 0 ? busyMs / busyFrames : 0):F3} ms");
    }

    /// <summary>The same level with nobody touching the screen: runners, animation, physics and services only.</summary>
    public static void Idle()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = BusiestLevel });
        host.Start(_ => GameScene.Build(BusiestLevel));
        Measure.Run($"game frame headless, level {BusiestLevel + 1}, runners only", () => host.Step(HeadlessHost.FrameTime), 120, 300);
    }

    public static void Window()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("game window: skipped, " + reason); return; }
        const int frames = 900;
        RaylibDecoders.Install();
        // A first start stores the quality the service settles on; measure the start a returning player gets.
        using (var first = new HeadlessHost(new HostOptions { Headless = true, Level = BusiestLevel, DataDir = TempData.Path }))
        {
            first.Start(_ => GameScene.Build(BusiestLevel));
            for (int i = 0; i < 30; i++) first.Step(HeadlessHost.FrameTime);
        }
        using var host = new WindowHost(new HostOptions { Level = BusiestLevel, Frames = frames, DataDir = TempData.Path }, vsync: false, paced: false) { Script = Strokes(frames) };
        host.Start(_ => GameScene.Build(BusiestLevel));
        host.Run();
        Console.WriteLine($"game window, level {BusiestLevel + 1} with volleys, {Screen.Width}x{Screen.Height}: {host.MeasuredFps:F0} frames per second");
    }
}
