using System.Runtime.CompilerServices;

namespace NeonVolley.Engine;

/// <summary>
/// Where a frame's bytes go: when switched on, the bytes allocated by each behaviour hook, delayed call, routine step
/// and engine system stage are added up by their owner's type. A bench switches it on to name the code behind an
/// allocating frame; off, it costs a field read per call. Sites nest (a system stage runs behaviour hooks), so an
/// outer site's bytes also hold what an inner site costs the probe the first time its key is added.
/// </summary>
public static class AllocationProbe
{
    static readonly Dictionary<string, long> bytes = new();
    static readonly Dictionary<(Type, string), string> names = new();

    public static bool Enabled { get; set; }

    /// <summary>Bytes per site since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyDictionary<string, long> Sites => bytes;

    public static void Clear() => bytes.Clear();

    /// <summary>The mark to pass to <see cref="Stop"/>; 0 while off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Start() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>
    /// Books what was allocated since <paramref name="start"/> to the site (this site's own key excluded); nothing
    /// while off.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Stop(long start, Type owner, string what)
    {
        if (Enabled) Book(start, owner, what);
    }

    static void Book(long start, Type owner, string what)
    {
        if (start == 0) return; // switched on inside this site: there is no mark to count from
        long d = GC.GetAllocatedBytesForCurrentThread() - start;
        if (d == 0) return;
        if (!names.TryGetValue((owner, what), out var key)) names[(owner, what)] = key = owner.Name + "." + what;
        bytes[key] = bytes.GetValueOrDefault(key) + d;
    }
}
