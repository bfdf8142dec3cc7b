using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace NeonVolley.Engine;

/// <summary>
/// JSON of plain records and settings: public and [SerializeField] fields and settable properties, in declaration
/// order, names matched without case on reading; comments and trailing commas are allowed; NaN and infinities travel
/// as strings; vectors, quaternions and colours read as arrays or objects (colours also "#RRGGBB"); enums read as a
/// name or a number and are written as numbers; template references are path strings. Safe to use from loader threads.
/// </summary>
public static class Json
{
    sealed class Context
    {
        public readonly JsonSerializerOptions Compact, Pretty;
        readonly ConcurrentDictionary<Type, Dictionary<string, JsonPropertyInfo>> members = new();

        public Context(IReadOnlyList<JsonConverter> extra)
        {
            Compact = Build(extra, false);
            Pretty = Build(extra, true);
        }

        static JsonSerializerOptions Build(IReadOnlyList<JsonConverter> extra, bool indented)
        {
            var o = new JsonSerializerOptions
            {
                IncludeFields = true,
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
                WriteIndented = indented,
                Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
                TypeInfoResolver = new JsonMembers(),
            };
            foreach (var c in extra) o.Converters.Add(c);
            o.Converters.Add(new Vector2JsonConverter());
            o.Converters.Add(new Vector3JsonConverter());
            o.Converters.Add(new Vector4JsonConverter());
            o.Converters.Add(new QuaternionJsonConverter());
            o.Converters.Add(new ColorJsonConverter());
            o.Converters.Add(new EnumJsonConverterFactory());
            o.Converters.Add(new TemplateJsonConverterFactory());
            o.MakeReadOnly(populateMissingResolver: false);
            return o;
        }

        /// <summary>The data members of an object type by name, without case; null for arrays, values and converted types.</summary>
        public Dictionary<string, JsonPropertyInfo>? MembersOf(Type type)
        {
            if (members.TryGetValue(type, out var m)) return m;
            var info = Compact.GetTypeInfo(type);
            if (info.Kind != JsonTypeInfoKind.Object) return null;
            m = new Dictionary<string, JsonPropertyInfo>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in info.Properties) m.TryAdd(p.Name, p);
            members[type] = m;
            return m;
        }
    }

    static readonly List<JsonConverter> extraConverters = new();
    static volatile Context context = new(extraConverters);

    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The serializer options in use (read-only), for code that calls System.Text.Json directly.</summary>
    public static JsonSerializerOptions Options => context.Compact;

    /// <summary>Adds a converter for a type of the game (curves, ranges). Takes effect for every later call.</summary>
    public static void AddConverter(JsonConverter converter)
    {
        lock (extraConverters)
        {
            extraConverters.RemoveAll(c => c.GetType() == converter.GetType());
            extraConverters.Add(converter);
            context = new Context(extraConverters.ToArray());
        }
    }

    /// <summary>JSON text of an object ("null" for null). Throws when the object cannot be written (a cycle, an unsupported type).</summary>
    public static string ToJson(object? value, bool pretty = false)
    {
        var c = context;
        return value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), pretty ? c.Pretty : c.Compact);
    }

    /// <summary>Parses JSON text. Throws <see cref="JsonException"/> for malformed text or a value of the wrong type.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, context.Compact);

    public static object? FromJson(string text, Type type) => JsonSerializer.Deserialize(text, type, context.Compact);

    /// <summary>Parses JSON text without throwing; on failure the error says where (line and member) and why.</summary>
    public static bool TryFromJson<T>(string text, out T? value, out string error)
    {
        value = default;
        error = "";
        try
        {
            value = JsonSerializer.Deserialize<T>(text, context.Compact);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = Describe(e);
            return false;
        }
    }

    /// <summary>Sets the members named in the JSON object on an existing object; members not named keep their values.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType) throw new ArgumentException("FromJsonOverwrite needs a class instance; a struct would be overwritten in a copy");
        var c = context;
        var members = c.MembersOf(target.GetType()) ?? throw new ArgumentException($"{target.GetType().Name} is not an object type with members");
        using var doc = ParseDocument(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException($"expected a JSON object, got {doc.RootElement.ValueKind}");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var member) || member.Set == null) continue;
            try { member.Set(target, p.Value.Deserialize(member.PropertyType, c.Compact)); }
            catch (JsonException e) { throw new JsonException($"member '{p.Name}': {FirstSentence(e.Message)}", "$." + p.Name, null, null, e); }
        }
    }

    /// <summary>
    /// Parses a document whose every string and member name is readable text: the reader accepts an escape of a lone
    /// surrogate ("\ud800") and only refuses it when the string is read, so it is refused here, as malformed text.
    /// Throws <see cref="JsonException"/> with the path of the first such string.
    /// </summary>
    public static JsonDocument ParseDocument(string text)
    {
        var doc = JsonDocument.Parse(text, DocumentOptions);
        if (FindInvalidText(doc.RootElement) is { } at)
        {
            doc.Dispose();
            throw new JsonException($"a string is not valid text (a lone surrogate) at {at}", at, null, null);
        }
        return doc;
    }

    /// <summary>The JSON path of the first string or member name in <paramref name="e"/> that cannot be read as text, or null.</summary>
    public static string? FindInvalidText(JsonElement e, string path = "$")
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); return null; }
                catch (InvalidOperationException) { return path; }
            case JsonValueKind.Object:
                int i = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return $"{path}.<member {i}>"; }
                    if (FindInvalidText(p.Value, JsonPath.Member(path, name)) is { } inner) return inner;
                    i++;
                }
                return null;
            case JsonValueKind.Array:
                int n = 0;
                foreach (var item in e.EnumerateArray())
                    if (FindInvalidText(item, JsonPath.Index(path, n++)) is { } inner) return inner;
                return null;
            default: return null;
        }
    }

    /// <summary>JSON paths ($.a.b[2].c) of object members in <paramref name="element"/> that <paramref name="type"/> does not declare.</summary>
    public static void FindUnknownMembers(JsonElement element, Type type, List<string> paths, string path = "$") =>
        Walk(context, element, type, path, paths, 0);

    static void Walk(Context c, JsonElement e, Type type, string path, List<string> unknown, int depth)
    {
        if (depth > 64) return;
        type = Nullable.GetUnderlyingType(type) ?? type;
        JsonTypeInfo info;
        try { info = c.Compact.GetTypeInfo(type); } catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException) { return; }
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when e.ValueKind == JsonValueKind.Object:
                var members = c.MembersOf(type)!;
                foreach (var p in e.EnumerateObject())
                {
                    string at = JsonPath.Member(path, p.Name);
                    if (members.TryGetValue(p.Name, out var m)) Walk(c, p.Value, m.PropertyType, at, unknown, depth + 1);
                    else unknown.Add(at);
                }
                break;
            case JsonTypeInfoKind.Enumerable when e.ValueKind == JsonValueKind.Array && info.ElementType != null:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(c, item, info.ElementType, JsonPath.Index(path, i++), unknown, depth + 1);
                break;
            case JsonTypeInfoKind.Dictionary when e.ValueKind == JsonValueKind.Object && info.ElementType != null:
                foreach (var p in e.EnumerateObject()) Walk(c, p.Value, info.ElementType, JsonPath.Member(path, p.Name), unknown, depth + 1);
                break;
        }
    }

    /// <summary>"line 3 at $.levelNames[1]: why" for a JSON failure, the first sentence of the message otherwise.</summary>
    public static string Describe(Exception e)
    {
        if (e is JsonException j)
        {
            string where = j.LineNumber is long line ? $"line {line + 1}" : "";
            if (!string.IsNullOrEmpty(j.Path) && j.Path != "$") where += (where.Length > 0 ? " at " : "at ") + j.Path;
            string why = FirstSentence(j.Message);
            return where.Length > 0 ? where + ": " + why : why;
        }
        return FirstSentence(e.Message);
    }

    /// <summary>Why a JSON operation failed, without the position (for messages that state it themselves).</summary>
    internal static string Reason(Exception e) => FirstSentence(e.Message);

    // System.Text.Json appends " Path: … | LineNumber: … | BytePositionInLine: …." which Describe states on its own.
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }
}

/// <summary>JSON path text shared by the unknown-member walk, the line map and the field binder.</summary>
public static class JsonPath
{
    public static string Member(string path, string name) => path + "." + name;
    public static string Index(string path, int index) => path + "[" + index + "]";
}
