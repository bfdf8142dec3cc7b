/*
 * Teaches System.Text.Json to read and write vectors, quaternions, colours and enums. The struct
 * converters hand their arrays and objects to JsonFloat.ReadComponents, which fills a stack span
 * and leaves the reader on the closing token, where the serializer expects a converter to stop.
 * They then build the value from the span, and some check the returned count first. Writing
 * produces an object with named components, which the same converter can read back. Enums go
 * through a factory that makes one converter per enum type, with EnumText handling the text form.
 * Input that does not fit is reported as a JsonException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace NeonVolley.Engine;

/// <summary>Reading and writing of floats that may be NaN or infinite: those travel as the strings "NaN", "Infinity", "-Infinity".</summary>
static class JsonFloat
{
    /// <summary>
    /// Accepts a number token or a string holding a number, so "1.5" and "NaN" both work. A string
    /// that does not parse falls through to the error, which quotes it.
    /// </summary>
    public static float Read(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number) return r.GetSingle();
        if (r.TokenType == JsonTokenType.String && TryParse(r.GetString(), out float f)) return f;
        throw new JsonException($"expected a number, got {Describe(ref r)}");
    }

    /// <summary>A number written as text, including "NaN", "Infinity" and "-Infinity".</summary>
    public static bool TryParse(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static void Write(Utf8JsonWriter w, float v)
    {
        // JSON has no literal for NaN or the infinities and WriteNumberValue rejects them, hence
        // the strings. NaN is tested first because v > 0 is false for it and would yield
        // "-Infinity".
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    public static void Write(Utf8JsonWriter w, string name, float v) { w.WritePropertyName(name); Write(w, v); }

    /// <summary>
    /// Wording for error messages: text is quoted, booleans are lower-cased to look as they do in
    /// JSON, and other tokens show their token type.
    /// </summary>
    static string Describe(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.String => $"the text \"{r.GetString()}\"",
        JsonTokenType.True or JsonTokenType.False => r.TokenType.ToString().ToLowerInvariant(),
        _ => r.TokenType.ToString(),
    };

    /// <summary>Reads [a, b, …] or {"x": a, …} (names matched without case) into up to four components.</summary>
    public static int ReadComponents(ref Utf8JsonReader r, scoped Span<float> values, ReadOnlySpan<string> names, string typeName)
    {
        if (r.TokenType == JsonTokenType.StartArray)
        {
            // In an array n counts the elements read. A short array leaves the remaining values as
            // the caller set them, and an empty one returns 0.
            int n = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                // Checked before the store, so a third number for a Vector2 gives this message
                // instead of an index error.
                if (n >= values.Length) throw new JsonException($"{typeName} takes at most {values.Length} numbers");
                values[n++] = Read(ref r);
            }
            return n;
        }
        if (r.TokenType == JsonTokenType.StartObject)
        {
            int n = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                string name = r.GetString()!;
                // Steps from the property name to its value, which Read expects as the current
                // token.
                r.Read();
                int i = IndexOf(names, name);
                if (i < 0) throw new JsonException($"{typeName} has no component '{name}' (expected {string.Join(", ", names.ToArray())})");
                values[i] = Read(ref r);
                // For an object the result is the highest component index plus one, not a count,
                // so the order of names does not matter: {"y": 2, "x": 1} returns 2 and {"z": 5}
                // returns 3. A repeated name overwrites the earlier value.
                n = Math.Max(n, i + 1);
            }
            return n;
        }
        throw new JsonException($"expected {typeName} as an array [..] or an object {{..}}, got {r.TokenType}");
    }

    /// <summary>
    /// The position found here is also the index into the value span, so each Names array must list
    /// components in the order its converter passes them to the constructor.
    /// </summary>
    static int IndexOf(ReadOnlySpan<string> names, string name)
    {
        for (int i = 0; i < names.Length; i++) if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}

sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    static readonly string[] Names = { "x", "y" };
    public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> v = stackalloc float[2];
        // The count is ignored, so fewer than two components are accepted; only extra numbers,
        // unknown names or values that are not numbers fail.
        JsonFloat.ReadComponents(ref r, v, Names, "Vector2");
        return new Vector2(v[0], v[1]);
    }
    public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
    {
        w.WriteStartObject(); JsonFloat.Write(w, "x", v.X); JsonFloat.Write(w, "y", v.Y); w.WriteEndObject();
    }
}

sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    static readonly string[] Names = { "x", "y", "z" };
    public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> v = stackalloc float[3];
        JsonFloat.ReadComponents(ref r, v, Names, "Vector3");
        return new Vector3(v[0], v[1], v[2]);
    }
    public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
    {
        w.WriteStartObject(); JsonFloat.Write(w, "x", v.X); JsonFloat.Write(w, "y", v.Y); JsonFloat.Write(w, "z", v.Z); w.WriteEndObject();
    }
}

sealed class Vector4JsonConverter : JsonConverter<Vector4>
{
    static readonly string[] Names = { "x", "y", "z", "w" };
    public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> v = stackalloc float[4];
        JsonFloat.ReadComponents(ref r, v, Names, "Vector4");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
    public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        JsonFloat.Write(w, "x", v.X); JsonFloat.Write(w, "y", v.Y); JsonFloat.Write(w, "z", v.Z); JsonFloat.Write(w, "w", v.W);
        w.WriteEndObject();
    }
}

/// <summary>A rotation: {x,y,z,w} or [x,y,z,w] as a quaternion, or three numbers [x,y,z] as Euler degrees.</summary>
sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    static readonly string[] Names = { "x", "y", "z", "w" };
    public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        // Must be noted before ReadComponents, which moves the reader on to the closing token.
        bool array = r.TokenType == JsonTokenType.StartArray;
        Span<float> v = stackalloc float[4];
        int n = JsonFloat.ReadComponents(ref r, v, Names, "Quaternion");
        // Only the array form can mean Euler degrees: [0, 90, 0] is a rotation by angles, while
        // {"x": 0, "y": 90, "z": 0} also returns 3 but is refused below.
        if (array && n == 3) return MathUtil.Euler(v[0], v[1], v[2]);
        if (n != 4) throw new JsonException("Quaternion needs four numbers x, y, z, w (or three Euler degrees in an array)");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }
    public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        JsonFloat.Write(w, "x", q.X); JsonFloat.Write(w, "y", q.Y); JsonFloat.Write(w, "z", q.Z); JsonFloat.Write(w, "w", q.W);
        w.WriteEndObject();
    }
}

/// <summary>A colour: [r,g,b(,a)], {r,g,b,a} or "#RRGGBB(AA)"; alpha defaults to 1.</summary>
sealed class ColorJsonConverter : JsonConverter<Color>
{
    static readonly string[] Names = { "r", "g", "b", "a" };
    public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        // Hex text is handled first because ReadComponents accepts only arrays and objects.
        if (r.TokenType == JsonTokenType.String)
        {
            string s = r.GetString() ?? "";
            if (Color.TryParseHex(s, out var c)) return c;
            throw new JsonException($"colour \"{s}\" is not #RRGGBB or #RRGGBBAA");
        }
        Span<float> v = stackalloc float[4];
        // Alpha is preset before reading, so [1, 0, 0] comes out opaque while a fourth number or
        // an "a" member replaces the 1.
        v[3] = 1f;
        int n = JsonFloat.ReadComponents(ref r, v, Names, "Color");
        // The reader now stands on the closing token, which tells the two forms apart. The minimum
        // of three applies to arrays only, so {"r": 1} is accepted.
        if (r.TokenType == JsonTokenType.EndArray && n < 3) throw new JsonException("Color needs at least three numbers r, g, b");
        return new Color(v[0], v[1], v[2], v[3]);
    }
    public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        JsonFloat.Write(w, "r", c.R); JsonFloat.Write(w, "g", c.G); JsonFloat.Write(w, "b", c.B); JsonFloat.Write(w, "a", c.A);
        w.WriteEndObject();
    }
}

/// <summary>Enumerations are written as numbers (they are 32-bit values) and read from a number or a name.</summary>
sealed class EnumJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type t) => t.IsEnum;
    /// <summary>
    /// The enum type is known only at run time, so the generic converter is closed over it by
    /// reflection.
    /// </summary>
    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumJsonConverter<>).MakeGenericType(t))!;

    sealed class EnumJsonConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            // Enum.ToObject does not check that a member has this value, so undefined numbers and
            // flag combinations pass. A fraction such as 1.5 fails TryGetInt64 and ends in the
            // exception.
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long n)) return (T)Enum.ToObject(typeof(T), n);
            if (r.TokenType == JsonTokenType.String && EnumText.TryParse(r.GetString(), typeof(T), out object? v)) return (T)v!;
            throw new JsonException($"'{(r.TokenType == JsonTokenType.String ? r.GetString() : r.TokenType.ToString())}' is not a {typeof(T).Name} (names: {string.Join(", ", Enum.GetNames<T>())})");
        }
        /// <summary>
        /// Going through long covers every 32-bit underlying type, uint included.
        /// </summary>
        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Parses enum text for a type known only at run time, trying a whole number first and then member
/// names; failure returns false rather than throwing.
/// </summary>
static class EnumText
{
    /// <summary>A name (without case) or a number written as text; numbers need not name a member.</summary>
    public static bool TryParse(string? text, Type enumType, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)) { value = Enum.ToObject(enumType, n); return true; }
        // Enum.TryParse also takes comma-separated names and combines their values, so "A, B"
        // works for flags.
        return Enum.TryParse(enumType, text, ignoreCase: true, out value);
    }
}
