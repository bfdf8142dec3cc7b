/*
 * Lets System.Text.Json carry `Template` and `Template<T>` values as path strings, through a
 * factory that builds a converter closed over the exact type requested.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace NeonVolley.Engine;

/// <summary>Template references in JSON data assets and records travel as their path string.</summary>
sealed class TemplateJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type t) => typeof(Template).IsAssignableFrom(t);

    /// <summary>
    /// `MakeGenericType` meets the `Template` constraint because `CanConvert` admits only that type
    /// and its subclasses.
    /// </summary>
    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o) =>
        (JsonConverter)Activator.CreateInstance(typeof(TemplateJsonConverter<>).MakeGenericType(t))!;

    sealed class TemplateJsonConverter<T> : JsonConverter<T> where T : Template
    {
        public override T? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null) return null;
            if (r.TokenType != JsonTokenType.String) throw new JsonException($"a template reference is a path string, got {r.TokenType}");
            string path = r.GetString()!;
            // An empty path reads as null; otherwise the type needs a public constructor taking
            // one string. Whether the template is registered isn't checked here.
            return path.Length == 0 ? null : (T)Activator.CreateInstance(t, path)!;
        }

        public override void Write(Utf8JsonWriter w, T value, JsonSerializerOptions o) => w.WriteStringValue(value.Path);
    }
}
