using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace NeonVolley.Engine;

/// <summary>
/// Decides which members of a type are JSON data: public and [SerializeField] fields, then public properties with a
/// setter, base class first, each group in declaration order. A property whose name matches a field apart from case
/// is the field's accessor (levelIndex / LevelIndex) and is left out, so the data is written once. Types without a
/// parameterless constructor keep the serializer's own contract (records with a primary constructor).
/// </summary>
sealed class JsonMembers : IJsonTypeInfoResolver
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    readonly DefaultJsonTypeInfoResolver fallback = new();

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        if (type.IsAbstract || type.IsInterface || type.IsArray || type.IsPrimitive || type.IsEnum || type == typeof(string) ||
            type.ContainsGenericParameters || (!type.IsValueType && type.GetConstructor(Declared, Type.EmptyTypes) == null))
            return fallback.GetTypeInfo(type, options);
        var info = JsonTypeInfo.CreateJsonTypeInfo(type, options);
        if (info.Kind != JsonTypeInfoKind.Object) return fallback.GetTypeInfo(type, options);

        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);

        foreach (var t in chain)
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (!IsDataField(f)) continue;
                var p = Property(info, f, f.FieldType);
                if (p == null || !names.Add(p.Name)) continue;
                p.Get = f.GetValue;
                if (!f.IsInitOnly) p.Set = f.SetValue;
                info.Properties.Add(p);
            }
        foreach (var t in chain)
            foreach (var pr in t.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                if (pr.GetIndexParameters().Length > 0 || pr.GetMethod?.IsPublic != true || pr.SetMethod?.IsPublic != true) continue;
                var p = Property(info, pr, pr.PropertyType);
                if (p == null || !names.Add(p.Name)) continue;
                p.Get = pr.GetValue;
                p.Set = pr.SetValue;
                info.Properties.Add(p);
            }

        info.CreateObject = () => Activator.CreateInstance(type, nonPublic: true)!;
        return info;
    }

    /// <summary>A property contract honouring [JsonIgnore], [JsonPropertyName] and [JsonConverter]; null when ignored.</summary>
    static JsonPropertyInfo? Property(JsonTypeInfo info, MemberInfo member, Type memberType)
    {
        if (member.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.Always }) return null;
        string name = member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;
        var p = info.CreateJsonPropertyInfo(memberType, name);
        p.AttributeProvider = member;
        if (member.GetCustomAttribute<JsonConverterAttribute>() is { ConverterType: { } converterType })
            p.CustomConverter = (JsonConverter?)Activator.CreateInstance(converterType);
        return p;
    }

    /// <summary>A field that data binding may read and write: public or [SerializeField], not [NonSerialized] or generated.</summary>
    public static bool IsDataField(FieldInfo f) =>
        !f.IsStatic && !f.IsLiteral && !f.Name.Contains('<') &&
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true)) &&
        !f.IsDefined(typeof(NonSerializedAttribute), true) && !f.IsDefined(typeof(JsonIgnoreAttribute), true);
}
