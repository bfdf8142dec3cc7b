using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// What the screen effects cost a headless frame: the volley bench's level and strokes, run in turns with every
/// effect on and as a raw twin with the drawing effects, vignette, grid waves and colour, fade, hand and display
/// taken off after the level starts. Headless: after a warm-up pair, the medians over alternating rounds and the
/// median of the per-round ratios. Window: frames per second of alternating runs, each in its own process.
/// </summary>
static class PresentationBench
{
    const int Level = 9, Frames = 1200, Rounds = 15;

    const string ChildFlag = "--window-child";

    public static void Run()
    {
        if (IsChild(ChildFlag, out bool on)) { WindowChild(on); return; }
        Headless();
        Window();
    }

    static void Headless()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        // A first pair warms the JIT and the pools; it is not counted.
        Frame(true);
        Frame(false);
        var (with, without) = Measure.Alternating(Rounds, Frame);
        var on = with.Select(x => x.MeanMs).ToList();
        var off = without.Select(x => x.MeanMs).ToList();
        var p99On = with.Select(x => x.P99Ms).ToList();
        var p99Off = without.Select(x => x.P99Ms).ToList();
        var ratios = with.Zip(without, (x, y) => x.MeanMs / y.MeanMs).ToList();
        Console.WriteLine($"screen effects: median frame {GameBench.Median(on):F3} ms with, {GameBench.Median(off):F3} ms without (p99 {GameBench.Median(p99On):F3} / {GameBench.Median(p99Off):F3} ms); " +
            $"median ratio of the {Rounds} pairs {GameBench.Median(ratios):F3}");
    }

    /// <summary>
    /// Frames per second in the window with and without the effects, each run in a process of its own (raylib keeps
    /// one window per process), alternating which goes first.
    /// </summary>
    static void Window()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("screen effects in the window: skipped, " + reason); return; }
        const int rounds = 3;
        var (on, off) = Measure.Alternating(rounds, SpawnChild);
        Console.WriteLine($"screen effects in the window, level 10 with volleys: {string.Join(" / ", on.Select(x => x.ToString("F0")))} frames per second with, " +
            $"{string.Join(" / ", off.Select(x => x.ToString("F0")))} without (medians {GameBench.Median(on):F0} / {GameBench.Median(off):F0})");
    }

    static double SpawnChild(bool effects) => ChildFps("presentation", ChildFlag, effects);

    /// <summary>True in a window run that <see cref="ChildFps"/> started with <paramref name="flag"/>; its side in <paramref name="on"/>.</summary>
    internal static bool IsChild(string flag, out bool on)
    {
        var args = Environment.GetCommandLineArgs();
        int i = Array.IndexOf(args, flag);
        on = i >= 0 && i + 1 < args.Length && args[i + 1] == "on";
        return i >= 0 && i + 1 < args.Length;
    }

    /// <summary>
    /// Runs this bench program again as <c>bench flag on|off</c> and reads the "fps N" line it prints (raylib keeps one
    /// window per process, so each window run of a pair is a process of its own). NaN when it printed none.
    /// </summary>
    internal static double ChildFps(string bench, string flag, bool on)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{typeof(PresentationBench).Assembly.Location}\" {bench} {flag} {(on ? "on" : "off")}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("fps "));
        return line != null && double.TryParse(line[4..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var fps) ? fps : double.NaN;
    }

    static void WindowChild(bool effects)
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        const int frames = 900;
        using var host = new WindowHost(new HostOptions { Level = Level, Frames = frames, DataDir = TempData.Path }, vsync: false, paced: false) { Script = GameBench.Strokes(frames) };
        host.Start(_ =>
        {
            var main = GameScene.Build(Level);
            if (!effects) main.GameObject.AddComponent<StripOnStart>();
        });
        host.Run();
        Console.WriteLine("fps " + host.MeasuredFps.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the screen effects off the first level that starts.</summary>
    sealed class StripOnStart : Behaviour
    {
        protected internal override void Update()
        {
            var level = Scene.Current?.FindObjectOfType<Level>();
            if (level == null || !level.Started) return;
            Strip();
            Enabled = false;
        }
    }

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
}
