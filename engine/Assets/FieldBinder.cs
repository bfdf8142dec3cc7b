/*
 * Writes authored JSON values into live objects through reflection. Apply walks the properties of
 * a JSON object, looks each name up in a member table built by Collect, and hands value and
 * declared type to TryConvert, which picks the first rule that fits. Records lead back into Apply
 * and collection elements back into TryConvert, each with a longer JSON path, so a warning can
 * point at the exact value. The converter registrations are static and shared by all bindings, so
 * a converter must be registered before the data that needs it is applied.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>Converts one JSON value to a member type; false (after <see cref="FieldBindContext.Warn"/>) when it cannot.</summary>
public delegate bool FieldConverter(JsonElement value, Type type, FieldBindContext context, string path, out object? result);

/// <summary>
/// Sets fields of objects by the names their classes declare, from JSON: public and [SerializeField] fields and
/// settable public properties, names matched exactly, else without case. Values: numbers, bools, strings, enums by
/// name or number, vectors and quaternions as arrays or objects (rotations as Euler degrees), colours as
/// [r,g,b,a] or "#RRGGBB", arrays and lists, nested records as objects, template references (<see cref="Template"/>)
/// and assets (any type <see cref="Assets"/> loads) as path strings, and scene objects (GameObject, Transform or a
/// component type) by name. The game adds its own types with <see cref="AddConverter(Type, FieldConverter)"/>.
/// Problems are logged with file, line and JSON path, and the member is left as it was.
/// </summary>
public static class FieldBinder
{
    /// <summary>
    /// A field or property found by reflection. Set is null exactly when NotSettable holds a
    /// reason, so Apply can explain a refusal instead of calling the name unknown.
    /// </summary>
    sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?>? set, string? notSettable)
    {
        public readonly string Name = name;
        public readonly Type Type = type;
        public readonly Func<object, object?> Get = get;
        public readonly Action<object, object?>? Set = set;
        public readonly string? NotSettable = notSettable;
    }

    /// <summary>
    /// Looked up before any other rule, JSON null included, so a converter registered here must
    /// handle null itself.
    /// </summary>
    static readonly Dictionary<Type, FieldConverter> exactConverters = new();
    /// <summary>
    /// Scanned from the front and the first match decides, which is why registration inserts at
    /// index 0.
    /// </summary>
    static readonly List<(Func<Type, bool> CanConvert, FieldConverter Convert)> predicateConverters = new();
    /// <summary>
    /// One table per bound type, built on first use and not changed afterwards. The dictionary
    /// itself is also the lock that guards it.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, Member>> membersByType = new();

    /// <summary>Reads values of exactly this type with the converter (it wins over the built-in rules).</summary>
    public static void AddConverter(Type type, FieldConverter converter) => exactConverters[type] = converter;

    /// <summary>
    /// The built-in rules and predicate converters apply to the type again; false when no converter
    /// was registered for it.
    /// </summary>
    public static bool RemoveConverter(Type type) => exactConverters.Remove(type);

    /// <summary>Reads values of every type the predicate accepts (generic families); later registrations win.</summary>
    public static void AddConverter(Func<Type, bool> canConvert, FieldConverter converter) => predicateConverters.Insert(0, (canConvert, converter));

    /// <summary>Sets each member named in the JSON object on the target; returns how many were set.</summary>
    public static int Apply(object target, JsonElement fields, FieldBindContext context, string path = "$")
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            context.Warn(path, $"expected an object of {target.GetType().Name} fields, got {Describe(fields)}");
            return 0;
        }
        int set = 0;
        foreach (var p in fields.EnumerateObject())
        {
            string at = JsonPath.Member(path, p.Name);
            var member = FindMember(target.GetType(), p.Name);
            if (member == null) { context.Warn(at, $"unknown field '{p.Name}' of {target.GetType().Name}; skipped"); continue; }
            if (member.Set == null) { context.Warn(at, $"field '{member.Name}' of {target.GetType().Name} {member.NotSettable}; skipped"); continue; }
            // The current value is passed on so that a nested record can be filled in place. A
            // property getter that throws counts as holding nothing, and a record is then created
            // afresh.
            object? existing;
            try { existing = member.Get(target); } catch (TargetInvocationException) { existing = null; }
            // No warning here: a converter that returns false has already reported the problem,
            // and the loop goes on with the next field.
            if (!TryConvert(p.Value, member.Type, context, at, existing, out var value)) continue;
            // Counted only after the setter returns, so a setter that throws is not included in
            // the result.
            try { member.Set(target, value); set++; }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                // Reflection wraps an exception thrown inside a setter, so the inner message is
                // the useful one. An ArgumentException without an inner one can come from a
                // converter whose result does not fit the member's type.
                context.Warn(at, $"setting '{member.Name}' of {target.GetType().Name} failed: {(e.InnerException ?? e).Message}");
            }
        }
        return set;
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>. <paramref name="existing"/> is updated in place for nested records.</summary>
    public static bool TryConvert(JsonElement value, Type type, FieldBindContext context, string path, object? existing, out object? result)
    {
        result = null;
        if (exactConverters.TryGetValue(type, out var exact)) return exact(value, type, context, path, out result);
        foreach (var (can, convert) in predicateConverters) if (can(type)) return convert(value, type, context, path, out result);

        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is a successful result for reference and nullable types, so Apply stores it and
            // clears the member. An int or a plain struct refuses it and keeps its value.
            if (!type.IsValueType || underlying != null) return true;
            return Fail(context, path, value, type);
        }
        // Starts over with the inner type, so a converter registered for T also serves T? here. A
        // boxed T can be assigned to a T? member, so the result needs no wrapping.
        if (underlying != null) return TryConvert(value, underlying, context, path, null, out result);

        if (type == typeof(string))
        {
            if (value.ValueKind != JsonValueKind.String) return Fail(context, path, value, type);
            result = value.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(context, path, value, type);
            result = value.GetBoolean();
            return true;
        }
        if (type.IsEnum) return TryEnum(value, type, context, path, out result);
        if (IsInteger(type)) return TryInteger(value, type, context, path, out result);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return TryReal(value, type, context, path, out result);
        // These structs would also pass IsRecord, so they must be caught before the record rule;
        // the serializer options then decide their accepted forms, arrays included.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color))
            return TryJson(value, type, context, path, out result);

        // References must be recognised before the path-string rule below, which would otherwise
        // try to load the name of a template or scene component as an asset.
        if (typeof(Template).IsAssignableFrom(type)) return TryTemplate(value, type, context, path, out result);
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return TrySceneObject(value, type, context, path, out result);

        if (type.IsArray && type.GetArrayRank() == 1) return TryArray(value, type.GetElementType()!, context, path, out result);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return TryList(value, type, context, path, out result);

        // A path string names an asset: a loadable type, or a JSON data asset of any other class.
        if (value.ValueKind == JsonValueKind.String && type.IsClass && type != typeof(object))
        {
            // An empty path clears the member without a warning. A failed load also returns true
            // and therefore stores null over the old value. Since Assets is main thread only,
            // binding that reaches this point is too.
            string assetPath = value.GetString()!;
            if (assetPath.Length == 0) return true;
            result = Assets.Load(assetPath, type);
            if (result == null) context.Warn(path, $"asset '{assetPath}' ({type.Name}) could not be loaded; left empty");
            return true;
        }
        // Other types, such as dictionaries or classes without a parameterless constructor, fall
        // through to the serializer, which builds a new value and ignores the existing one.
        if (value.ValueKind == JsonValueKind.Object && IsRecord(type)) return TryRecord(value, type, context, path, existing, out result);
        return TryJson(value, type, context, path, out result);
    }

    // ---- value kinds ----

    static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Goes through decimal because it holds the full range of long and ulong exactly. 3.0 is
    /// accepted as 3, 3.5 is refused as not whole, and 300 for a byte overflows in ChangeType and
    /// is reported as out of range.
    /// </summary>
    static bool TryInteger(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDecimal(out decimal d) || decimal.Truncate(d) != d)
            return Fail(context, path, value, type, "a whole number");
        try { result = Convert.ChangeType(d, type, CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { context.Warn(path, $"{d} is out of range for {type.Name}; skipped"); return false; }
    }

    /// <summary>
    /// Also accepts numbers written as text, such as "1.5", parsed with the invariant culture so
    /// that the machine's decimal separator does not matter. 1e39 is finite as a double but
    /// infinite as a float, so only a float member refuses it.
    /// </summary>
    static bool TryReal(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        double d;
        if (value.ValueKind == JsonValueKind.Number) d = value.GetDouble();
        else if (value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) { }
        else return Fail(context, path, value, type, "a number");
        // NaN, infinities and numbers beyond a float would poison physics and layout every frame: refused here.
        if (!double.IsFinite(d) || type == typeof(float) && !float.IsFinite((float)d))
            return Fail(context, path, value, type, "a finite number");
        if (type == typeof(decimal) && Math.Abs(d) > (double)decimal.MaxValue) return Fail(context, path, value, type, "a number in range");
        // The cast to object makes each branch box its own type. Reflection would refuse to store
        // a boxed double in a float field.
        result = type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)(decimal)d;
        return true;
    }

    /// <summary>
    /// Checks only the vector, quaternion and colour types; any other value, null included, passes
    /// unexamined.
    /// </summary>
    static bool AllFinite(object? v) => v switch
    {
        Vector2 a => float.IsFinite(a.X) && float.IsFinite(a.Y),
        Vector3 a => float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z),
        Vector4 a => float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z) && float.IsFinite(a.W),
        Quaternion a => float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z) && float.IsFinite(a.W),
        Color a => float.IsFinite(a.R) && float.IsFinite(a.G) && float.IsFinite(a.B) && float.IsFinite(a.A),
        _ => true,
    };

    static bool TryEnum(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        // A number is not compared with the declared names, so a combination of flags such as 3
        // for 1 and 2 gets through. A fraction fails TryGetInt64 and ends at the warning.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n)) { result = Enum.ToObject(type, n); return true; }
        if (value.ValueKind == JsonValueKind.String && EnumText.TryParse(value.GetString(), type, out result)) return true;
        context.Warn(path, $"{Describe(value)} is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))}); skipped");
        return false;
    }

    /// <summary>
    /// Lets the serializer build the value, and turns the exceptions it may raise for unsuitable
    /// data into a warning, so one bad value does not end the binding.
    /// </summary>
    static bool TryJson(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        try { result = value.Deserialize(type, Json.Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            context.Warn(path, $"cannot read {Describe(value)} as {type.Name}: {Json.Reason(e)}; skipped");
            return false;
        }
        if (!AllFinite(result))
        {
            result = null;
            return Fail(context, path, value, type, "finite numbers");
        }
        return true;
    }

    static bool TryTemplate(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.String) return Fail(context, path, value, type, "a template path");
        string templatePath = value.GetString()!;
        if (templatePath.Length == 0) return true;
        // An unknown path still counts as converted: the member is set to null, not left as it
        // was.
        if (!Templates.Exists(templatePath))
        {
            context.Warn(path, $"no template '{templatePath}'; left empty");
            return true;
        }
        // A type derived from Template must have a public constructor that accepts the path
        // string.
        result = type == typeof(Template) ? new Template(templatePath) : Activator.CreateInstance(type, templatePath);
        return true;
    }

    static bool TrySceneObject(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.String) return Fail(context, path, value, type, "the name of a scene object");
        string name = value.GetString()!;
        if (name.Length == 0) return true;
        // The object must already be findable when the binding runs; nothing here retries the name
        // later.
        var go = context.FindObject(name);
        if (go == null) { context.Warn(path, $"no object '{name}' in the scene for this {type.Name} reference; left empty"); return false; }
        if (type == typeof(GameObject)) { result = go; return true; }
        // Takes the first live component on the named object itself; its children are not
        // searched.
        foreach (var c in go.Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) { result = c; return true; }
        context.Warn(path, $"object '{name}' has no {type.Name}; left empty");
        return false;
    }

    /// <summary>
    /// Builds a new array in place of the old one. An element that cannot be converted keeps the
    /// default in its slot, so [1, "x", 3] as int[] gives 1, 0, 3 and later indexes still match the
    /// JSON.
    /// </summary>
    static bool TryArray(JsonElement value, Type element, FieldBindContext context, string path, out object? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.Array) return Fail(context, path, value, element.MakeArrayType(), "an array");
        var array = Array.CreateInstance(element, value.GetArrayLength());
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (TryConvert(item, element, context, JsonPath.Index(path, i), null, out var v)) array.SetValue(v, i);
            i++;
        }
        result = array;
        return true;
    }

    static bool TryList(JsonElement value, Type type, FieldBindContext context, string path, out object? result)
    {
        result = null;
        var element = type.GetGenericArguments()[0];
        if (value.ValueKind != JsonValueKind.Array) return Fail(context, path, value, type, "an array");
        var list = (IList)Activator.CreateInstance(type)!;
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // A refused element is replaced by its default to keep the positions aligned with the
            // JSON. Value types need a real instance, since a list of them rejects null.
            if (TryConvert(item, element, context, JsonPath.Index(path, i), null, out var v)) list.Add(v);
            else list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            i++;
        }
        result = list;
        return true;
    }

    /// <summary>
    /// Tells which types Apply can fill member by member: they must be creatable without arguments,
    /// which structs are even without a declared constructor. Collections are left out because
    /// their content is not in their members.
    /// </summary>
    static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    static bool TryRecord(JsonElement value, Type type, FieldBindContext context, string path, object? existing, out object? result)
    {
        // Update the record the member already holds, so fields the JSON leaves out keep their values.
        object target = existing != null && type.IsInstanceOfType(existing) ? existing : Activator.CreateInstance(type)!;
        // A struct is boxed here and Apply changes the box, which the caller then stores back into
        // the member. Fields refused inside are reported there, and the record still counts as
        // converted.
        Apply(target, value, context, path);
        result = target;
        return true;
    }

    /// <summary>
    /// Returns false so that a caller can report and refuse in one statement.
    /// </summary>
    static bool Fail(FieldBindContext context, string path, JsonElement value, Type type, string? expected = null)
    {
        context.Warn(path, $"cannot use {Describe(value)} as {type.Name}{(expected != null ? $" (expected {expected})" : "")}; skipped");
        return false;
    }

    /// <summary>
    /// Numbers are shown as raw text, so the message matches what stands in the file.
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    // ---- members ----

    static Member? FindMember(Type type, string name)
    {
        // Only the lookup and the build need the lock; a finished table is just read.
        Dictionary<string, Member> members;
        lock (membersByType)
        {
            if (!membersByType.TryGetValue(type, out members!)) membersByType[type] = members = Collect(type);
        }
        if (members.TryGetValue(name, out var exact) && exact.Set != null) return exact;
        // "levelIndex" may name a private field whose settable property is LevelIndex.
        Member? other = null;
        // Reached when the exact name is absent or cannot be set. The first settable match wins,
        // and an unsettable one is remembered.
        foreach (var (key, value) in members)
        {
            if (!string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (value.Set != null) return value;
            other ??= value;
        }
        // Returning an unsettable member lets Apply say why it was skipped; null means no name
        // matched even without case.
        return exact ?? other;
    }

    static Dictionary<string, Member> Collect(Type type)
    {
        var result = new Dictionary<string, Member>(StringComparer.Ordinal);
        // DeclaredOnly with the walk up the base types is needed because reflection does not
        // return a base class's private fields from the derived type.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member hidden with 'new' is the derived one.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                // Compiler-generated backing fields have '<' in their names and are left out; the
                // property stands for them. A name already present came from a more derived class
                // and stays.
                if (f.IsStatic || f.Name.Contains('<') || result.ContainsKey(f.Name)) continue;
                // Fields that cannot be bound are still recorded, with the reason, for the warning
                // in Apply.
                string? why = JsonMembers.IsDataField(f) ? f.IsInitOnly ? "is read-only" : null
                    : f.IsPublic ? "is not data ([NonSerialized])" : "is private; make it public or mark it [SerializeField]";
                result[f.Name] = new Member(f.Name, f.FieldType, f.GetValue, why == null ? f.SetValue : null, why);
            }
            foreach (var p in t.GetProperties(Declared))
            {
                // Indexers and properties without a public getter are not recorded, so naming one
                // gives the unknown field warning.
                if (p.GetIndexParameters().Length > 0 || result.ContainsKey(p.Name) || p.GetMethod?.IsPublic != true) continue;
                bool settable = p.SetMethod?.IsPublic == true;
                result[p.Name] = new Member(p.Name, p.PropertyType, p.GetValue, settable ? p.SetValue : null, settable ? null : "is read-only");
            }
        }
        return result;
    }
}
