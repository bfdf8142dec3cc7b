using System.Reflection;

namespace NeonVolley.Engine;

/// <summary>Marks a static parameterless method that drops static caches; it runs when play begins, before the first level.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute { }

public static class StaticResets
{
    static readonly List<Action> extra = new();

    public static void Register(Action reset) { if (!extra.Contains(reset)) extra.Add(reset); }

    /// <summary>Runs every [StaticReset] method of the loaded assemblies that reference the engine, then registered ones.</summary>
    public static void RunAll()
    {
        var engine = typeof(StaticResets).Assembly;
        LoadReferencedAssemblies(Assembly.GetEntryAssembly(), new HashSet<string>());
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<StaticResetAttribute>() != null && m.GetParameters().Length == 0)
                    {
                        try { m.Invoke(null, null); }
                        catch (Exception e) { Log.Exception(e.InnerException ?? e, $"static reset {t.Name}.{m.Name}"); }
                    }
        }
        foreach (var r in extra.ToArray()) r();
    }

    // The game's assemblies load lazily, often after play begins; load them first so their resets run too.
    static void LoadReferencedAssemblies(Assembly? from, HashSet<string> seen)
    {
        if (from == null) return;
        foreach (var name in from.GetReferencedAssemblies())
        {
            if (name.Name == null || !seen.Add(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal) ||
                name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
            Assembly loaded;
            try { loaded = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            LoadReferencedAssemblies(loaded, seen);
        }
    }
}
