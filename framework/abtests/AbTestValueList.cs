using System.Globalization;

namespace Qelto.HyperCasual;

/// <summary>A read-only view of the stored AB-test groups (the service record's list itself, not a copy).</summary>
public sealed class AbTestValueList
{
    public readonly IReadOnlyList<string>? values;

    public AbTestValueList(IReadOnlyList<string>? values) { this.values = values; }

    /// <summary>The stored string at <paramref name="index"/>; null when the list is missing or shorter.</summary>
    public string? GetTestGroupRawValue(int index) =>
        values != null && index >= 0 && index < values.Count ? values[index] : null;

    /// <summary>The text after prefix + "_" when the stored string at <paramref name="index"/> starts with it.</summary>
    public bool TryGetTestGroupStringValue(out string? value, int index, string prefix)
    {
        string? raw = GetTestGroupRawValue(index);
        string head = prefix + "_";
        if (raw != null && raw.StartsWith(head, StringComparison.Ordinal))
        {
            value = raw[head.Length..];
            return true;
        }
        value = null;
        return false;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(out _, entry.index, entry.prefix);

    public string? GetTestGroupStringValue(int index, string prefix, string? defaultValue) =>
        TryGetTestGroupStringValue(out var v, index, prefix) ? v : defaultValue;

    public string? GetTestGroupStringValue(AbTestEntry entry) =>
        GetTestGroupStringValue(entry.index, entry.prefix, entry.values.Length > 0 ? entry.values[0] : null);

    // The typed readers take only what is stored: without a stored group they give false, 0 or nothing, not the
    // entry's first value.
    string? Stored(AbTestEntry entry) => TryGetTestGroupStringValue(out var v, entry.index, entry.prefix) ? v : null;

    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(Stored(entry)) ?? false;

    public int GetTestGroupIntValue(AbTestEntry entry) => ToInt(Stored(entry)) ?? 0;

    public int? GetTestGroupIntNullableValue(AbTestEntry entry) => ToInt(Stored(entry));

    /// <summary>"on" true and "off" false in any letter case; nothing for null, empty, "null" or anything else.</summary>
    public static bool? ToBool(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "null") return null;
        return value.ToLowerInvariant() switch { "on" => true, "off" => false, _ => null };
    }

    /// <summary>A decimal int32; nothing for null, empty, "null" or text that does not parse.</summary>
    public static int? ToInt(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "null") return null;
        return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
    }
}
