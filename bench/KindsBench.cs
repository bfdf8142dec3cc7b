using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// The busiest bomber level (bombers in a pack among runners, blasts and chains) and the busiest shield level (a wall
/// of bearers, bombers and runners) played by the stroke script: headless frame cost, then frames per second in the
/// window. Each runs from a fresh start of its level.
/// </summary>
static class KindsBench
{
    const int BomberLevel = 20, ShieldLevel = 22;
    const int HeadlessFrames = 1200, WindowFrames = 900;

    public static readonly Dictionary<string, Action> Cases = new()
    {
        ["bomber"] = () => Run("bomber", BomberLevel),
        ["shield"] = () => Run("shield", ShieldLevel),
    };

    static void Run(string name, int level)
    {
        Headless(name, level);
        Window(name, level);
    }

    /// <summary>The twin: the busiest runner-only level under the same strokes, so the ratio shows what the kinds add.</summary>
    const int RunnerLevel = 9;

    static void Headless(string name, int level)
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        // A first pair warms the code paths up (level loads, blasts, breaks, the clear); the second pair is the measure.
        Warm(RunnerLevel);
        Warm(level);
        var twin = Play("runner twin", RunnerLevel);
        var kind = Play(name, level);
        Console.WriteLine($"  {name} / runners: mean {kind.MeanMs / twin.MeanMs:F2}x, p99 {kind.P99Ms / twin.P99Ms:F2}x");
    }

    static void Warm(int level)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = level, Frames = HeadlessFrames }) { Script = GameBench.Strokes(HeadlessFrames) };
        host.Start(_ => GameScene.Build(level));
        for (int i = 0; i < HeadlessFrames; i++) host.Step(HeadlessHost.FrameTime);
    }

    static Measure.Result Play(string name, int level)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = level, Frames = HeadlessFrames }) { Script = GameBench.Strokes(HeadlessFrames) };
        host.Start(_ => GameScene.Build(level));
        Main? main = null;
        int starts = 0;
        Level? seen = null;
        var result = Measure.Run($"{name} frame headless, level {level + 1} with volleys", () =>
        {
            host.Step(HeadlessHost.FrameTime);
            main ??= host.Runtime.Scene.FindObjectOfType<Main>();
            var current = main?.Level;
            if (current != seen) { if (seen != null) starts++; seen = current; }
        }, 60, HeadlessFrames - 60);
        Console.WriteLine($"  level starts during the run: {starts} (a defeat or a clear reloads)");
        return result;
    }

    static void Window(string name, int level)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine($"{name} window: skipped, " + reason); return; }
        RaylibDecoders.Install();
        double fps = WindowBench.LevelFps(level, WindowFrames, GameBench.Strokes(WindowFrames));
        Console.WriteLine($"{name} window, level {level + 1} with volleys, {Screen.Width}x{Screen.Height}: {fps:F0} frames per second");
    }
}
