using NeonVolley.App.Scenes;
using NeonVolley.Engine;

namespace NeonVolley.App;

/// <summary>The scenes the program can start with --scene, each a builder run once the engine is up.</summary>
static class SceneCatalog
{
    static readonly Dictionary<string, Action<EngineRuntime>> Builders = new(StringComparer.Ordinal)
    {
        ["showcase"] = _ => ShowcaseScene.Build(),
        ["framework"] = _ => Qelto.HyperCasual.FrameworkScene.Build(),
    };

    public static IEnumerable<string> Names => Builders.Keys;

    public static bool TryGet(string name, out Action<EngineRuntime> build) => Builders.TryGetValue(name, out build!);
}
