using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace NeonVolley.Engine;

/// <summary>
/// Decides which members of a type are JSON data: public fields and [SerializeField] fields, then public properties
/// with a setter, base class first, each group in declaration order. A property whose name matches a field apart
/// from case is the field's accessor (levelIndex / LevelIndex) and is left out, so the data is written once.
/// </summary>
static class JsonMembers
{
    public static void Modify(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var generated = new Dictionary<(Module, int), JsonPropertyInfo>();
        foreach (var p in info.Properties)
            if (p.AttributeProvider is MemberInfo m) generated[(m.Module, m.MetadataToken)] = p;

        var chain = new List<Type>();
        for (var t = info.Type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var kept = new List<JsonPropertyInfo>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        foreach (var t in chain)
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (!IsDataField(f)) continue;
                if (!generated.TryGetValue((f.Module, f.MetadataToken), out var p))
                {
                    if (f.IsPublic) continue; // the serializer left it out on purpose ([JsonIgnore])
                    p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                    p.AttributeProvider = f;
                    p.Get = f.GetValue;
                    if (!f.IsInitOnly) p.Set = f.SetValue;
                }
                if (names.Add(p.Name)) kept.Add(p);
            }

        foreach (var t in chain)
            foreach (var pr in t.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                if (!generated.TryGetValue((pr.Module, pr.MetadataToken), out var p) || p.Set == null) continue;
                if (names.Add(p.Name)) kept.Add(p);
            }

        info.Properties.Clear();
        foreach (var p in kept) info.Properties.Add(p);
    }

    /// <summary>A field that data binding may read and write: public or [SerializeField], not [NonSerialized] or generated.</summary>
    public static bool IsDataField(FieldInfo f) =>
        !f.IsStatic && !f.IsLiteral && !f.Name.Contains('<') &&
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true)) &&
        !f.IsDefined(typeof(NonSerializedAttribute), true) && !f.IsDefined(typeof(JsonIgnoreAttribute), true);
}
