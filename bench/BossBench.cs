using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// The three boss levels played by a script: a zigzag stroke over the middle of the screen every 1.5 s, where the
/// Sentinel's shots come down the arena and the running bosses close in. Frame cost headless, frames per second in the
/// window.
/// </summary>
static class BossBench
{
    static readonly (int Index, string Name)[] Levels = { (7, "Level_Boss1"), (23, "Level_Boss2"), (46, "Level_Boss3") };

    /// <summary>Zigzags of 14 moves across (270, 600) on a 540 × 960 screen (the level strokes).</summary>
    static InputScript Strokes(int frames) => LevelPlay.Strokes(frames);

    public static void Headless()
    {
        Log.ConsoleLevel = LogLevel.Error;
        const int frames = 960;
        RaylibDecoders.Install();
        foreach (var (index, name) in Levels)
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, Level = index, Frames = frames }) { Script = Strokes(frames) };
            Main? main = null;
            host.Start(_ => main = GameScene.Build(index));
            Level? played = null;
            Measure.Run($"boss frame headless, {name}", () =>
            {
                host.Step(HeadlessHost.FrameTime);
                // Holds on to the first level seen, so the outcome printed below is that level's
                // even if main moves on to another.
                played ??= main?.Level;
            }, 60, frames - 60);
            int knives = 0;
            foreach (var root in host.Runtime.Scene.Roots) knives += root.GetComponentsInChildren<Knife>().Length;
            Console.WriteLine($"  knives alive at the end: {knives}");
            string outcome = played == null ? "not loaded" : !played.End ? "still playing" : played.Cleared ? "cleared" : "lost";
            Console.WriteLine($"  {played?.GameObject.Name ?? "?"} after {frames / 60} s of scripted strokes: {outcome}");
        }
    }

    public static void Window()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("boss window: skipped, " + reason); return; }
        const int frames = 900;
        RaylibDecoders.Install();
        foreach (var (index, name) in Levels)
        {
            double fps = WindowBench.LevelFps(index, frames, Strokes(frames));
            Console.WriteLine($"boss window, {name} with strokes, {Screen.Width}x{Screen.Height}: {fps:F0} frames per second");
        }
    }
}
