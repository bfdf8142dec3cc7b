using System.Reflection;

namespace NeonVolley.Engine;

/// <summary>
/// Finds component classes by the names authored data uses ("Enemy", or a full name when two share one) among the
/// loaded assemblies that reference the engine.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static ComponentTypes()
    {
        // A game assembly loaded later may declare the name a lookup missed before.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (gate) byName.Clear(); };
    }

    /// <summary>The component type of this name, or null. Several types of one short name: the first, with a warning.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (gate)
        {
            if (byName.TryGetValue(name, out var known)) return known;
            var found = new List<Type>();
            var engine = typeof(Component).Assembly;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm != engine && !asm.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) continue;
                foreach (var t in TypesOf(asm))
                    if (typeof(Component).IsAssignableFrom(t) && (t.FullName == name || t.Name == name)) found.Add(t);
            }
            var exact = found.FirstOrDefault(t => t.FullName == name);
            var result = exact ?? found.FirstOrDefault();
            if (exact == null && found.Count > 1)
                Log.Warning($"Templates: component name '{name}' matches {string.Join(", ", found.Select(t => t.FullName))}; using {result!.FullName} (write the full name to choose)");
            byName[name] = result;
            return result;
        }
    }

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>The first component of the type on the object, then depth first among its descendants (inactive ones included).</summary>
    public static Component? FindOn(GameObject go, Type type)
    {
        foreach (var c in go.Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        foreach (var child in go.Transform.Children)
        {
            var found = FindOn(child.GameObject, type);
            if (found != null) return found;
        }
        return null;
    }
}
