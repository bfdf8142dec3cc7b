using System.Reflection;

namespace NeonVolley.Engine;

/// <summary>Calls of a behaviour's parameterless method by name after a delay in scaled seconds.</summary>
public sealed class DelayedCalls
{
    sealed class Entry { public Behaviour Target = null!; public string Name = ""; public Action Call = null!; public double Due; public float Repeat; public bool Cancelled; }

    readonly List<Entry> entries = new();
    // Finished calls of live behaviours, kept with their bound delegate: a hit that restarts a timer every few frames
    // then schedules without allocating.
    readonly Dictionary<(Behaviour, string), Entry> parked = new();
    int pruneAt = 256;
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>
    /// Includes cancelled entries until the next Tick sweeps them out.
    /// </summary>
    public int Count => entries.Count;

    public void Schedule(Behaviour target, string methodName, float delay, float repeat)
    {
        var method = Resolve(target.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"Invoke: {target.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        double due = Time.GameTime + Math.Max(0f, delay);
        // A call cancelled and scheduled again before the next tick (a hit restarting a timer) reuses its entry.
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Only cancelled entries are revived: scheduling a name that is still pending adds a
            // second call, and both fire.
            if (!e.Cancelled || e.Target != target || !ReferenceEquals(e.Name, methodName) && e.Name != methodName) continue;
            e.Cancelled = false;
            e.Due = due;
            e.Repeat = repeat;
            return;
        }
        if (parked.Remove((target, methodName), out var old))
        {
            old.Cancelled = false;
            old.Due = due;
            old.Repeat = repeat;
            entries.Add(old);
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        entries.Add(new Entry { Target = target, Name = methodName, Call = call, Due = due, Repeat = repeat });
    }

    static MethodInfo? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            // Reflection does not return a base class's private methods from a derived type, so
            // each level is searched, the most derived first. A miss is cached as null too.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType != typeof(void)) m = null;
            Methods[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// Binds <paramref name="methodName"/> of <paramref name="target"/> now and parks it, so its first
    /// <see cref="Schedule"/> in play makes nothing. Nothing is scheduled; an unknown name is left to Schedule to report.
    /// </summary>
    public void Prepare(Behaviour target, string methodName)
    {
        if (parked.ContainsKey((target, methodName))) return;
        foreach (var e in entries) if (e.Target == target && e.Name == methodName) return;
        var method = Resolve(target.GetType(), methodName);
        if (method == null) return;
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        parked[(target, methodName)] = new Entry { Target = target, Name = methodName, Call = call, Cancelled = true };
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var e in entries)
            if (e.Target == target && (methodName == null || e.Name == methodName)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string methodName)
    {
        foreach (var e in entries) if (!e.Cancelled && e.Target == target && e.Name == methodName) return true;
        return false;
    }

    internal void Tick()
    {
        if (entries.Count == 0) return;
        // Entries appended by callbacks lie beyond n and wait for the next tick.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (Time.GameTime + 1e-9 < e.Due) continue;
            // A disabled behaviour still receives delayed calls; an inactive object does not.
            if (!e.Target.GameObject.ActiveInHierarchy) { e.Cancelled = true; continue; }
            // Settled before the call, so a method that schedules itself again finds its entry
            // cancelled and revives it. A repeat counts from the due time, not from now: due 1.0,
            // repeat 0.5, fired at 1.2 gives 1.5. A late entry catches up by one call per tick.
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            try
            {
                long a = AllocationProbe.Start();
                e.Call();
                AllocationProbe.Stop(a, e.Target.GetType(), e.Name);
            }
            catch (Exception ex) { Log.Exception(ex, $"delayed call {e.Target.GetType().Name}.{e.Name}"); }
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled && !e.Target.IsDestroyed) parked[(e.Target, e.Name)] = e;
        }
        entries.RemoveAll(static e => e.Cancelled);
        if (parked.Count > pruneAt) PruneParked();
    }

    void PruneParked()
    {
        foreach (var (key, e) in parked) if (e.Target.IsDestroyed) parked.Remove(key);
        // With 200 entries left the next prune waits for more than 400, with 100 left for more
        // than 256, so large live sets are not rescanned every tick.
        pruneAt = Math.Max(256, parked.Count * 2);
    }
}
