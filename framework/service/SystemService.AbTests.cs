using System.Globalization;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

// Drawing the AB-test groups into the record: element i of the stored list belongs to the entry with index i.
public sealed partial class SystemService
{
    /// <summary>Draws a group for every entry, then marks the groups assigned and saves (also without entries).</summary>
    public void InitializeAbTests(IReadOnlyList<AbTestEntry?>? entries)
    {
        if (saveData == null) { Log.Error("SystemService.InitializeAbTests: there is no record yet"); return; }
        if (entries != null)
            for (int i = 0; i < entries.Count; i++) InitializeAbTest(entries[i]);
        saveData.testGroupAssigned = true;
        Save();
    }

    /// <summary>Appends the entry's drawn group at its index; an empty slot is skipped.</summary>
    public void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry == null) return;
        if (entry.values == null || entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index.ToString(CultureInfo.InvariantCulture) + " prefix=" + entry.prefix);
            return;
        }
        var list = saveData.testGroupValues ??= new List<string>();
        while (list.Count < entry.index) list.Add("");
        bool usable = entry.requiredFeature == AbTestEntry.RequiredFeature.None ||
                      (entry.requiredFeature == AbTestEntry.RequiredFeature.Vibrator && HasVibrator);
        // A test the device cannot take part in stores "null", which every reader takes as no value.
        list.Add(entry.prefix + "_" + (usable ? entry.values[Rand.Range(0, entry.values.Length)] : "null"));
    }

    /// <summary>A read-only view of the stored groups (the record's list itself).</summary>
    public AbTestValueList GetAbTestValueList() => new(saveData?.testGroupValues);
}
