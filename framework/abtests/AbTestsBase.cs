using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// A game's AB tests. A derived class registers its entries in <see cref="OnCreateEntries"/> and reads its settings
/// from the stored groups in <see cref="FetchAssigned"/>.
/// </summary>
public abstract class AbTestsBase
{
    public const int MaxIndex = 100;

    /// <summary>Entries by prefix, in registration order.</summary>
    protected readonly OrderedDictionary<string, AbTestEntry> entries = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AbTestEntry> Entries => entries;

    public abstract void FetchAssigned(AbTestValueList values);
    protected abstract void OnCreateEntries();

    /// <summary>Registers the entries afresh and returns the active ones, one slot per index (empty slots null).</summary>
    public AbTestEntry?[] CreateEntries()
    {
        entries.Clear();
        OnCreateEntries();
        return ExtractActiveEntries();
    }

    /// <summary>
    /// Registers a test whose index is the value of the member of <typeparamref name="TEnum"/> named exactly
    /// <paramref name="prefix"/>. A name that is no member (a number or a different letter case is none either) or
    /// a prefix registered twice is logged and not added.
    /// </summary>
    protected void Set<TEnum>(string prefix, string[] values, AbTestEntry.RequiredFeature requiredFeature) where TEnum : struct, Enum
    {
        try
        {
            if (prefix == null || Array.IndexOf(Enum.GetNames<TEnum>(), prefix) < 0)
                throw new ArgumentException($"AB test prefix '{prefix}' is not a member of {typeof(TEnum).Name}", nameof(prefix));
            int index = Convert.ToInt32(Enum.Parse<TEnum>(prefix, ignoreCase: false));
            if (entries.ContainsKey(prefix)) throw new ArgumentException($"AB test prefix '{prefix}' is registered twice", nameof(prefix));
            entries.Add(prefix, new AbTestEntry(index, prefix, values, requiredFeature));
        }
        catch (ArgumentException e) { Log.Exception(e); }
    }

    /// <summary>The first value of the entry registered under <paramref name="prefix"/>; null when there is none.</summary>
    public string? GetDefaultValue(string prefix) =>
        entries.TryGetValue(prefix, out var e) && e.values.Length > 0 ? e.values[0] : null;

    AbTestEntry?[] ExtractActiveEntries()
    {
        int highest = -1;
        foreach (var e in entries.Values) highest = Math.Max(highest, e.index);
        if (highest >= MaxIndex)
        {
            Log.Exception(new InvalidOperationException("AB Test index over 100. BUG!"));
            highest = -1;
        }
        var slots = new AbTestEntry?[highest + 1];
        foreach (var e in entries.Values)
        {
            if (e.index < 0 || e.index >= slots.Length) continue;
            var held = slots[e.index];
            if (held == null || held.values.Length < 2) slots[e.index] = e;
            else if (e.values.Length < 2) continue;
            else Log.Exception(new InvalidOperationException(string.Format("AB Test Index Duplication: {0}: {1} and {2} values:{3}", e.index, held.prefix, e.prefix, e.values.Length)));
        }
        var text = new System.Text.StringBuilder("[Active AB Tests]");
        for (int i = 0; i < slots.Length; i++) text.AppendFormat("\n{0}\t{1}", i, slots[i]?.prefix ?? "");
        Log.Info(text.ToString());
        return slots;
    }
}
