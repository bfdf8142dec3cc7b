using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Copies of short particle effects (the knife's hit spark) kept and replayed instead of built and destroyed at every
/// hit. A copy whose particles are all gone is played again at the new point; past <see cref="MaxPerTemplate"/> live
/// copies the oldest is cut short. Effects without a particle system on their root are instantiated as before.
/// </summary>
public static class HitEffectPool
{
    public const int MaxPerTemplate = 48;

    sealed class Entry
    {
        public required string Path;
        public readonly List<ParticleSystem> Copies = new();
        public int Next;
        public bool Pooled = true;
    }

    static readonly List<Entry> entries = new();

    [StaticReset]
    static void ResetStatics() => entries.Clear();

    /// <summary>Plays <paramref name="template"/> at <paramref name="at"/>; false when there is no such template.</summary>
    public static bool Play(Template template, Vector3 at)
    {
        var e = EntryOf(template);
        if (e == null) return false;
        if (!e.Pooled) { template.Instantiate(at, Quaternion.Identity); return true; }
        var copies = e.Copies;
        for (int i = copies.Count - 1; i >= 0; i--)
            if (!EngineObject.Alive(copies[i])) copies.RemoveAt(i); // gone with the scene that held it
        ParticleSystem? ps = null;
        for (int i = 0; i < copies.Count; i++)
            if (!copies[i].IsAlive) { ps = copies[i]; break; }
        if (ps == null && copies.Count < MaxPerTemplate)
        {
            var go = template.Instantiate(at, Quaternion.Identity);
            if (go == null) return false;
            ps = go.GetComponent<ParticleSystem>();
            if (ps == null) { e.Pooled = false; return true; }
            // The copy stays for the next hit: whatever would remove it goes.
            foreach (var d in go.GetComponents<SelfDestroyer>()) EngineObject.DestroyImmediate(d);
            ps.Main.StopAction = ParticleSystemStopAction.None;
            copies.Add(ps);
            return true;
        }
        if (ps == null) { ps = copies[e.Next % copies.Count]; e.Next++; }
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Transform.Position = at;
        ps.Play();
        return true;
    }

    /// <summary>
    /// Makes up to <paramref name="perCall"/> idle copies of <paramref name="template"/> ahead while fewer than
    /// <paramref name="upTo"/> exist (a level that will need them), each played at a later hit. Each copy runs through
    /// its effect once, unseen, so its particle store already has the room a hit needs. True once the copies are there
    /// (or the template is not pooled).
    /// </summary>
    public static bool Prewarm(Template template, int upTo = 1, int perCall = 1)
    {
        var e = EntryOf(template);
        if (e == null || !e.Pooled) return true;
        for (int i = e.Copies.Count - 1; i >= 0; i--)
            if (!EngineObject.Alive(e.Copies[i])) e.Copies.RemoveAt(i);
        upTo = Math.Min(upTo, MaxPerTemplate);
        for (int made = 0; made < perCall && e.Copies.Count < upTo; made++)
        {
            var go = template.Instantiate(Vector3.Zero, Quaternion.Identity);
            if (go == null) return true;
            var ps = go.GetComponent<ParticleSystem>();
            if (ps == null) { e.Pooled = false; EngineObject.Destroy(go); return true; }
            foreach (var d in go.GetComponents<SelfDestroyer>()) EngineObject.DestroyImmediate(d);
            ps.Main.StopAction = ParticleSystemStopAction.None;
            ps.Simulate(ps.Main.Duration);
            ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
            e.Copies.Add(ps);
        }
        return e.Copies.Count >= upTo;
    }

    static Entry? EntryOf(Template template)
    {
        for (int i = 0; i < entries.Count; i++)
            if (ReferenceEquals(entries[i].Path, template.Path)) return entries[i];
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Path == template.Path) return entries[i];
        if (!template.Exists) return null;
        var e = new Entry { Path = template.Path };
        entries.Add(e);
        return e;
    }
}
