using NeonVolley.Engine;
using Qelto.HyperCasual;

namespace NeonVolley.Bench;

/// <summary>The service framework's per-frame work headless: the system service with its ads, analytics and sound.</summary>
static class FrameworkBench
{
    sealed class Driver : Behaviour
    {
        public SystemService Service = null!;
        protected internal override void Start() => Service.ManualStart(new AbTests().CreateEntries(), null, null);
        protected internal override void Update() => Service.ManualUpdate(Time.DeltaTime);
    }

    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true });
        host.Start(_ =>
        {
            var service = SystemService.Create(FrameworkScene.Password);
            new GameObject("Driver").AddComponent<Driver>().Service = service;
        });
        // Engagement events go out every 30 s and allocate once each; measure between two of them.
        Measure.Run("framework services frame headless", () => host.Step(HeadlessHost.FrameTime), 1900, 1500);
    }
}
