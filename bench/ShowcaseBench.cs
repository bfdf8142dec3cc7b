using NeonVolley.App.Scenes;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;

namespace NeonVolley.Bench;

/// <summary>The showcase with 20 figures: frame cost headless, and frames per second in a real window.</summary>
static class ShowcaseBench
{
    public static void Headless()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true });
        host.Start(_ => ShowcaseScene.Build(20));
        Measure.Run("showcase frame headless, 20 figures", () => host.Step(HeadlessHost.FrameTime), 300, 3000);
    }

    /// <summary>Twenty runners and no throws: nothing is created after start, so every byte is a per-frame cost.</summary>
    public static void Steady()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true });
        host.Start(_ => ShowcaseScene.Build(20, throwKnives: false));
        Measure.Run("steady frame headless, 20 running figures", () => host.Step(HeadlessHost.FrameTime), 600, 3000);
    }

    public static void Window()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("showcase window: skipped, " + reason); return; }
        var options = new HostOptions { Frames = 900, DataDir = TempData.Path };
        using var host = new WindowHost(options, vsync: false, paced: false);
        host.Start(_ => ShowcaseScene.Build(20));
        host.Run();
        Console.WriteLine($"showcase window, 20 figures, {Screen.Width}x{Screen.Height}: {host.MeasuredFps:F0} frames per second");
    }
}
