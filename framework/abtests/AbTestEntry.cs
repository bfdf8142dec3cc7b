namespace Qelto.HyperCasual;

/// <summary>One AB test: its slot in the stored group list, its name and the values a player can be given.</summary>
public sealed class AbTestEntry
{
    public enum RequiredFeature { None = 0, Vibrator = 1 }

    /// <summary>Position of the test in the stored group list, 0 to 99.</summary>
    public int index;
    /// <summary>The test's name; a stored group is the prefix, "_" and the value.</summary>
    public string prefix;
    /// <summary>Candidate values; the first is the default.</summary>
    public string[] values;
    public RequiredFeature requiredFeature;

    public AbTestEntry(int index, string prefix, string[] values, RequiredFeature requiredFeature = RequiredFeature.None)
    {
        this.index = index;
        this.prefix = prefix;
        this.values = values ?? [];
        this.requiredFeature = requiredFeature;
    }

    /// <summary>An on/off test; "on" is the default.</summary>
    public static AbTestEntry CreateBool(int index, string prefix, RequiredFeature requiredFeature) =>
        new(index, prefix, ["on", "off"], requiredFeature);

    public override string ToString() => $"{index}:{prefix} [{string.Join(", ", values)}]";
}
