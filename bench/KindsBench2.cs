using System.Text;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// The busiest level of the jumper, scout and splitter range (runners, jumpers, scouts and a splitter whose children
/// burst out), played by zig-zag strokes that spend the whole knife budget every 1.2 s. Frame cost headless, and
/// frames per second in the window.
/// </summary>
static class KindsBench2
{
    const int BusiestLevel = 30;
    /// <summary>The twin: the busiest runner-only level under the same strokes, so the ratio shows what the kinds add.</summary>
    const int RunnerLevel = 9;

    /// <summary>Zig-zags across the middle of a 540 × 960 screen, 40 moves each, every 72 frames.</summary>
    static InputScript Strokes(int frames)
    {
        var sb = new StringBuilder();
        for (int start = 30; start + 60 < frames; start += 72)
        {
            sb.Append(start).Append(" 0 down 100 450\n");
            for (int i = 1; i <= 40; i++)
                sb.Append(start + i).Append(" 0 move ").Append(100 + i * 8.5f).Append(' ').Append(i % 2 == 0 ? 505 : 395).Append('\n');
            sb.Append(start + 42).Append(" 0 up 440 450\n");
        }
        return InputScript.Parse(sb.ToString(), "kinds bench strokes");
    }

    public static void Headless()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        // A first pair warms the code paths up (level loads, the clear, the panel); the second pair is the measure.
        Play(RunnerLevel);
        Play(BusiestLevel);
        var twin = Play(RunnerLevel);
        var kinds = Play(BusiestLevel);
        Console.WriteLine($"  kinds / runners: mean {kinds.MeanMs / twin.MeanMs:F2}x, p99 {kinds.P99Ms / twin.P99Ms:F2}x");
    }

    static Measure.Result Play(int levelIndex)
    {
        // The runner twin is cleared about 6.4 s into these strokes: 60 warm-up frames and 300 measured keep both in the fight.
        const int frames = 300;
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = levelIndex, Frames = frames + 60 }) { Script = Strokes(frames + 60) };
        host.Start(_ => GameScene.Build(levelIndex));
        Level? level = null;
        int childFrames = 0, frame = 0, clearedAt = -1;
        double childMs = 0;
        var result = Measure.Run($"kinds frame headless, level {levelIndex + 1} with volleys", () =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(HeadlessHost.FrameTime);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frame++;
            level ??= host.Runtime.Scene.FindObjectOfType<Main>()?.Level;
            if (level == null) return;
            if (clearedAt < 0 && level.Cleared) clearedAt = frame;
            var enemies = level.Enemies;
            for (int i = 0; i < enemies.Count; i++)
                if (enemies[i] is EnemySplitterChild c && c.GameObject.ActiveInHierarchy && !c.IsDead) { childFrames++; childMs += ms; break; }
        }, 60, frames);
        Console.WriteLine($"  frames with splitter children in play: {childFrames}, mean {(childFrames > 0 ? childMs / childFrames : 0):F3} ms; " +
            (clearedAt > 0 ? $"cleared at frame {clearedAt} of the run" : "not cleared"));
        return result;
    }

    public static void Window()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("kinds window: skipped, " + reason); return; }
        RaylibDecoders.Install();
        double twin = WindowFps(RunnerLevel);
        double kinds = WindowFps(BusiestLevel);
        Console.WriteLine($"  kinds / runners: {kinds / twin:F2}x the frame rate");
    }

    static double WindowFps(int levelIndex)
    {
        const int frames = 600;
        // A first start stores the quality the service settles on; measure the start a returning player gets.
        using (var first = new HeadlessHost(new HostOptions { Headless = true, Level = levelIndex, DataDir = TempData.Path }))
        {
            first.Start(_ => GameScene.Build(levelIndex));
            for (int i = 0; i < 30; i++) first.Step(HeadlessHost.FrameTime);
        }
        double fps = WindowBench.LevelFps(levelIndex, frames, Strokes(frames));
        Console.WriteLine($"kinds window, level {levelIndex + 1} with volleys, {Screen.Width}x{Screen.Height}: {fps:F0} frames per second");
        return fps;
    }
}
