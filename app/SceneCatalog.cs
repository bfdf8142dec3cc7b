using NeonVolley.App.Scenes;
using NeonVolley.Engine;

namespace NeonVolley.App;

/// <summary>The scenes the program can start with --scene, each a builder run once the engine is up.</summary>
static class SceneCatalog
{
    static readonly Dictionary<string, Func<HostOptions, Action<EngineRuntime>>> Builders = new(StringComparer.Ordinal)
    {
        // A recorded or replayed play reports its outcome at the end, so the two can be compared.
        ["game"] = options => _ => NeonVolley.Game.GameScene.Build(options, out tally),
        ["showcase"] = _ => _ => ShowcaseScene.Build(),
        ["framework"] = _ => _ => Qelto.HyperCasual.FrameworkScene.Build(),
    };

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>The outcome of a recorded or replayed game, when there is one.</summary>
    public static NeonVolley.Game.Bot.PlayTally? Tally => tally;
    static NeonVolley.Game.Bot.PlayTally? tally;

    /// <summary>The builder of a scene, given the command line (the game reads --level and --no-bosses).</summary>
    public static bool TryGet(string name, HostOptions options, out Action<EngineRuntime> build)
    {
        build = null!;
        if (!Builders.TryGetValue(name, out var make)) return false;
        build = make(options);
        return true;
    }
}
