using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>
/// Applies an authored map of component name → field values to an object tree. A key is a component type name
/// ("Enemy"), found on the object and then among its descendants, or "Child/Path/Component" for a component of a
/// named child. With <c>addMissing</c> the component is looked for on the object itself only, and added when missing.
/// </summary>
static class ComponentOverrides
{
    public static void Apply(GameObject go, JsonElement map, FieldBindContext context, string path, bool addMissing)
    {
        if (map.ValueKind != JsonValueKind.Object)
        {
            context.Warn(path, "expected an object of component name → fields");
            return;
        }
        foreach (var entry in map.EnumerateObject())
        {
            string at = JsonPath.Member(path, entry.Name);
            int slash = entry.Name.LastIndexOf('/');
            string typeName = entry.Name[(slash + 1)..];
            var target = go;
            if (slash > 0)
            {
                string childPath = entry.Name[..slash];
                var child = go.Transform.Find(childPath);
                if (child == null) { context.Warn(at, $"'{go.Name}' has no child '{childPath}'; skipped"); continue; }
                target = child.GameObject;
            }
            var type = ComponentTypes.Find(typeName);
            if (type == null) { context.Warn(at, $"unknown component '{typeName}'; skipped"); continue; }
            // A component to add belongs to the object itself; one to tune may sit deeper in the copy.
            var component = slash > 0 || addMissing ? FirstOn(target, type) : ComponentTypes.FindOn(target, type);
            if (component == null && addMissing) component = Add(target, type, context, at);
            if (component == null)
            {
                if (!addMissing) context.Warn(at, $"'{target.Name}' has no {type.Name}; skipped");
                continue;
            }
            FieldBinder.Apply(component, entry.Value, context, at);
        }
    }

    /// <summary>The component of the type on the object itself.</summary>
    public static Component? FirstOn(GameObject go, Type type)
    {
        foreach (var c in go.Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public static Component? Add(GameObject go, Type type, FieldBindContext context, string path)
    {
        if (type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            context.Warn(path, $"{type.Name} cannot be added to '{go.Name}' (abstract or without a parameterless constructor)");
            return null;
        }
        try { return go.AddComponent((Component)Activator.CreateInstance(type)!); }
        catch (Exception e) when (e is InvalidOperationException or System.Reflection.TargetInvocationException)
        {
            context.Warn(path, $"adding {type.Name} to '{go.Name}' failed: {(e.InnerException ?? e).Message}");
            return null;
        }
    }
}
