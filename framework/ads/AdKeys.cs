using System.Reflection;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// The game's advertising and attribution identifiers. Each game derives one class that overrides them; they are
/// public identifiers of the game's ad units and app, not secrets.
/// </summary>
public class AdKeys
{
    public virtual string? AttributionAppToken => null;
    public virtual string? AttributionPurchaseEventToken => null;
    public virtual string? InterstitialAdUnitId => null;
    public virtual string? RewardedAdUnitId => null;
    public virtual string? BannerAdUnitId => null;

    /// <summary>An instance of the game's class derived from <see cref="AdKeys"/>, or a plain one (all null) when there is none.</summary>
    public static AdKeys Instantiate() => Instantiate(ProgramTypes());

    internal static AdKeys Instantiate(IEnumerable<Type> candidates)
    {
        foreach (var t in candidates)
        {
            if (t == typeof(AdKeys) || t.IsAbstract || !typeof(AdKeys).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            try { return (AdKeys)Activator.CreateInstance(t)!; }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, "AdKeys: " + t.FullName); }
        }
        Log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
        return new AdKeys();
    }

    /// <summary>The types of the program's own assemblies (the framework and those built on it), in a stable order.</summary>
    static IEnumerable<Type> ProgramTypes()
    {
        var framework = typeof(AdKeys).Assembly;
        string name = framework.GetName().Name!;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == framework || a.GetReferencedAssemblies().Any(r => r.Name == name))
            // The game's assemblies first: a game's own keys win over the framework's.
            .OrderBy(a => a == framework ? 1 : 0).ThenBy(a => a.GetName().Name, StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal)) yield return t;
        }
    }
}
