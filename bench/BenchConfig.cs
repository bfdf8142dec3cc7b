using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace NeonVolley.Bench;

/// <summary>
/// BenchmarkDotNet in this process (the engine's statics and the native libraries stay loaded), a few iterations
/// each, with the raw twin as baseline: the Ratio column is the figure, Min and Median show the spread of the runs,
/// Allocated is bytes per call (per frame or per step).
/// </summary>
sealed class BenchConfig : ManualConfig
{
    public BenchConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(9)
            .WithId("in-process"));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumnProvider(DefaultColumnProviders.Instance);
        AddColumn(StatisticColumn.Min, StatisticColumn.Median);
        AddLogger(ConsoleLogger.Default);
        AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByParams);
        WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary);
        WithArtifactsPath(Path.Combine(Path.GetTempPath(), "neon-volley-bench-artifacts"));
    }

    public static Summary Run<T>() => BenchmarkRunner.Run<T>(new BenchConfig());
}
