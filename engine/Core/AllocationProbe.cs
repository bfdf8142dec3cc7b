namespace NeonVolley.Engine;

/// <summary>
/// Where a frame's bytes go: when switched on, the bytes allocated by each behaviour hook, delayed call, routine step
/// and engine system stage are added up by their owner's type. A bench switches it on to name the code behind an
/// allocating frame; off, it costs a field read per call.
/// </summary>
public static class AllocationProbe
{
    static readonly Dictionary<string, long> bytes = new();
    static readonly Dictionary<(Type, string), string> names = new();

    public static bool Enabled { get; set; }

    /// <summary>Bytes per site since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyDictionary<string, long> Sites => bytes;

    public static void Clear() => bytes.Clear();

    public static long Start() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Books what was allocated since <paramref name="start"/> to the site (the probe's own keys excluded).</summary>
    public static void Stop(long start, Type owner, string what)
    {
        long d = GC.GetAllocatedBytesForCurrentThread() - start;
        if (d == 0) return;
        if (!names.TryGetValue((owner, what), out var key)) names[(owner, what)] = key = owner.Name + "." + what;
        bytes[key] = bytes.GetValueOrDefault(key) + d;
    }
}
