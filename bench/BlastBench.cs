using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// What the blasts cost: the bomber level with the volley bench's strokes, and on top a bomb blast every 0.75 s down
/// the arena (a bomber blown up by every volley, their smoke overlapping) and a boss-sized one every 3 s. The raw twin is the same run with the extra blasts left out. Headless: mean frame over
/// alternating rounds and the median ratio; window: frames per second of alternating runs, each its own process.
/// </summary>
static class BlastBench
{
    const int Level = 16, Frames = 900, Rounds = 9, WindowRounds = 6;
    const string ChildFlag = "--blast-child";

    public static void Run()
    {
        if (PresentationBench.IsChild(ChildFlag, out bool on)) { WindowChild(on); return; }
        Headless();
        Window();
    }

    static void Headless()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        Frame(true);
        Frame(false);
        var (on, off) = Measure.Alternating(Rounds, Frame);
        var ratios = on.Zip(off, (a, b) => a / b).ToList();
        Console.WriteLine($"blasts headless: median frame {GameBench.Median(on):F3} ms with, {GameBench.Median(off):F3} ms without; median ratio of the {Rounds} pairs {GameBench.Median(ratios):F3}");
    }

    static double Frame(bool blasts)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = Level, Frames = Frames }) { Script = GameBench.Strokes(Frames) };
        host.Start(_ => GameScene.Build(Level).GameObject.AddComponent<BlastDriver>().spawn = blasts);
        return Measure.Run(blasts ? "  bomber level, extra blasts" : "  bomber level, raw twin", () => host.Step(HeadlessHost.FrameTime), 59, Frames - 60).MeanMs;
    }

    static void Window()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("blasts in the window: skipped, " + reason); return; }
        const int rounds = WindowRounds;
        var (on, off) = Measure.Alternating(rounds, SpawnChild);
        var ratios = on.Zip(off, (a, b) => b / a).ToList();
        Console.WriteLine($"blasts in the window, level 17 with volleys: {string.Join(" / ", on.Select(x => x.ToString("F0")))} frames per second with, " +
            $"{string.Join(" / ", off.Select(x => x.ToString("F0")))} without; median frame-time ratio {GameBench.Median(ratios):F3}");
    }

    static double SpawnChild(bool blasts) => PresentationBench.ChildFps("blasts", ChildFlag, blasts);

    static void WindowChild(bool blasts)
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        using var host = new WindowHost(new HostOptions { Level = Level, Frames = Frames, DataDir = TempData.Path }, vsync: false, paced: false) { Script = GameBench.Strokes(Frames) };
        host.Start(_ => GameScene.Build(Level).GameObject.AddComponent<BlastDriver>().spawn = blasts);
        host.Run();
        Console.WriteLine("fps " + host.MeasuredFps.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sets off the extra blasts in front of the level's player, on a fixed frame rhythm.</summary>
    sealed class BlastDriver : Behaviour
    {
        public bool spawn;
        int frame;

        protected internal override void Update()
        {
            frame++;
            if (!spawn || frame < 60) return;
            var level = Scene.Current?.FindObjectOfType<Level>();
            var player = level?.Player;
            if (player == null) return;
            var p = player.Transform.Position;
            if (frame % 45 == 0)
            {
                float x = (frame / 45 % 5 - 2) * 1.5f, z = 12f + frame / 45 % 3 * 4f;
                Blast.Spawn("BenchBlast", p + new Vector3(x, 1.6f, z), 3f, Blast.Bomb);
            }
            if (frame % 180 == 0) Blast.Spawn("BenchBossBlast", p + new Vector3(0f, 2f, 20f), 3.5f, Blast.Boss);
        }
    }
}
