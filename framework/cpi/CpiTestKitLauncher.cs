using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>Makes sure a CPI test kit runs: when its object starts and the scene has none, it creates one that survives level loads.</summary>
public sealed class CpiTestKitLauncher : Behaviour
{
    public const string TemplatePath = "Qelto/HyperCasual/Prefabs/CpiTestKit";

    /// <summary>The kit this launcher created, or null.</summary>
    public CpiTestKit? Launched { get; private set; }

    /// <summary>Registers the framework's kit template (an object with a <see cref="CpiTestKit"/>), unless a game registered its own.</summary>
    public static void RegisterTemplate()
    {
        if (Templates.Exists(TemplatePath)) return;
        Templates.Register(TemplatePath, parent =>
        {
            var go = new GameObject("CpiTestKit", parent);
            go.AddComponent<CpiTestKit>();
            return go;
        });
    }

    protected override void Start()
    {
        if (FindKit() != null) return;
        RegisterTemplate();
        var go = Templates.Instantiate(TemplatePath);
        if (go == null) return;
        go.DontDestroyOnLoad();
        Launched = go.GetComponentInChildren<CpiTestKit>(includeInactive: true);
        if (Launched == null) Log.Error($"CpiTestKitLauncher: the template \"{TemplatePath}\" has no CpiTestKit");
    }

    static CpiTestKit? FindKit()
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed && root.GetComponentInChildren<CpiTestKit>(includeInactive: true) is { } kit) return kit;
        return null;
    }
}
