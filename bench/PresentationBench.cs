using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// What the screen effects cost a headless frame: the volley bench's level and strokes, run in turns with every
/// effect on and as a raw twin with the drawing effects, vignette, grid waves and colour, fade, hand and display
/// taken off after the level starts. After a warm-up pair, the medians over alternating rounds and the median of the per-round ratios.
/// </summary>
static class PresentationBench
{
    const int Level = 9, Frames = 1200, Rounds = 15;

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        // A first pair warms the JIT and the pools; it is not counted.
        Frame(true);
        Frame(false);
        var on = new List<double>();
        var off = new List<double>();
        var ratios = new List<double>();
        var p99On = new List<double>();
        var p99Off = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            // Alternate which goes first, so a drift of the shared machine falls on both alike.
            var (x, y) = r % 2 == 0 ? (Frame(true), Frame(false)) : Swap(Frame(false), Frame(true));
            on.Add(x.MeanMs); off.Add(y.MeanMs); p99On.Add(x.P99Ms); p99Off.Add(y.P99Ms);
            ratios.Add(x.MeanMs / y.MeanMs);
        }
        Console.WriteLine($"screen effects: median frame {Median(on):F3} ms with, {Median(off):F3} ms without (p99 {Median(p99On):F3} / {Median(p99Off):F3} ms); " +
            $"median ratio of the {Rounds} pairs {Median(ratios):F3}");
    }

    static (Measure.Result, Measure.Result) Swap(Measure.Result raw, Measure.Result effects) => (effects, raw);

    static Measure.Result Frame(bool effects)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = Level, Frames = Frames }) { Script = GameBench.Strokes(Frames) };
        host.Start(_ => GameScene.Build(Level));
        host.Step(HeadlessHost.FrameTime);
        if (!effects) Strip();
        return Measure.Run(effects ? "  level 10 volleys, screen effects on" : "  level 10 volleys, raw twin", () => host.Step(HeadlessHost.FrameTime), 59, Frames - 60);
    }

    static void Strip()
    {
        var level = Scene.Current?.FindObjectOfType<Level>();
        if (level == null) throw new InvalidOperationException("the bench level did not start");
        var player = level.Player;
        if (player != null)
        {
            EngineObject.DestroyImmediate(player.drawEffects?.GameObject);
            EngineObject.DestroyImmediate(player.vignetteOverlay?.GameObject);
            player.drawEffects = null;
            player.vignetteOverlay = null;
            if (player.Spawner != null) player.Spawner.drawEffects = null;
        }
        EngineObject.DestroyImmediate(level.GridWave);
        EngineObject.DestroyImmediate(level.GridWorldColor);
        EngineObject.DestroyImmediate(level.IntroFader);
        EngineObject.DestroyImmediate(level.Hud?.Transform.Find(PlayHud.CanvasName)?.GameObject);
        EngineObject.DestroyImmediate(level.Hud);
        EngineObject.DestroyImmediate(level.tutorial?.GameObject);
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
