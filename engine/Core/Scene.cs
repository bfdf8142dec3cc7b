/*
 * Drives the lifecycle of game objects and their components, from waking to destruction.
 * Activation paths lead through Awake and Enable, which queues a behaviour for Start and enters it
 * in the update lists its hooks call for. Update passes skip a behaviour until RunPendingStarts
 * has started it, so that method has to run before a pass can reach a new one. Disabling only
 * clears a flag; the entries stay until ProcessDestroyQueue, which also carries out queued
 * destructions, compacts the lists. Exceptions thrown by behaviour hooks are caught and logged, so
 * one failing script does not stop the rest.
 */
namespace NeonVolley.Engine;

/// <summary>The live set of objects: lifecycle dispatch, update lists, destruction, routines and delayed calls.</summary>
public sealed class Scene
{
    public static Scene? Current { get; internal set; }

    readonly List<GameObject> roots = new();
    readonly BehaviourList updates = new(), fixedUpdates = new(), lateUpdates = new();
    readonly List<Behaviour> pendingStart = new(BehaviourList.Room);
    readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Entries here do not set IsDestroyPending, so a plain Destroy can still overtake a delayed
    /// one; the stale entry is then dropped by ProcessDestroyQueue.
    /// </summary>
    readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    readonly List<GameObject> scratch = new();

    public RoutineScheduler Routines { get; } = new();
    public DelayedCalls Invoker { get; } = new();
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised for a component that becomes active or inactive in the scene (systems track renderers, colliders…).</summary>
    public event Action<Component, bool>? ComponentActivated;

    internal void Register(GameObject go) => roots.Add(go);

    internal void OnParentChanged(GameObject go, bool nowRoot)
    {
        // Register may already have added the object, so the search keeps it from being listed
        // twice.
        if (nowRoot) { if (!roots.Contains(go)) roots.Add(go); }
        else roots.Remove(go);
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        // A component on an inactive object gets no callback yet; OnActiveChanged wakes it when
        // the object becomes active.
        if (!go.ActiveInHierarchy) return;
        if (c is Behaviour b) { Awake(b); if (b.Enabled) Enable(b); }
        else Activate(c, true);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                // Awake runs even for a disabled behaviour. The conditions are read after it
                // because Awake may disable the behaviour, deactivate the object, or have enabled
                // the behaviour already through RefreshBehaviour.
                if (active) { Awake(b); if (b.Enabled && go.ActiveInHierarchy && !b.enabledInScene) Enable(b); }
                else if (b.enabledInScene) Disable(b);
            }
            else Activate(c, active);
            if (!active) continue;
            if (!go.ActiveInHierarchy) return; // an Awake or OnEnable deactivated it again
        }
        if (!active) { Routines.StopAllOf(go); }
    }

    /// <summary>
    /// Brings a behaviour in line with its own Enabled flag and its object's state. It does nothing
    /// when they already agree, so repeated calls raise no second OnEnable or OnDisable.
    /// </summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        bool want = b.Enabled && b.GameObject.ActiveInHierarchy;
        if (want == b.enabledInScene) return;
        if (want) { Awake(b); Enable(b); } else Disable(b);
    }

    void Activate(Component c, bool active)
    {
        c.OnActiveChanged(active);
        ComponentActivated?.Invoke(c, active);
    }

    void Awake(Behaviour b)
    {
        if (b.awakeCalled) return;
        // Set before the call, so an Awake that re-enters or throws is not run again.
        b.awakeCalled = true;
        Guard(b, "Awake", static x => x.Awake());
    }

    void Enable(Behaviour b)
    {
        // Set before OnEnable so that a hook which turns its own behaviour off goes through
        // Disable and clears it; the check after the call then keeps the behaviour out of the
        // queue and lists.
        b.enabledInScene = true;
        Guard(b, "OnEnable", static x => x.OnEnable());
        if (!b.enabledInScene) return;
        // A flag, not a search of the list: waking a level of thousands of objects stays linear.
        if (!b.startCalled && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
        if (b.hooks.Update) updates.Add(b);
        if (b.hooks.FixedUpdate) fixedUpdates.Add(b);
        if (b.hooks.LateUpdate) lateUpdates.Add(b);
        ComponentActivated?.Invoke(b, true);
    }

    void Disable(Behaviour b)
    {
        b.enabledInScene = false;
        // Entries are not removed here because a pass may be walking the lists. A behaviour
        // enabled again before the next Compact keeps its old place, since Add finds it still a
        // member.
        updates.MarkDirty(); fixedUpdates.MarkDirty(); lateUpdates.MarkDirty();
        Guard(b, "OnDisable", static x => x.OnDisable());
        ComponentActivated?.Invoke(b, false);
    }

    internal void RunPendingStarts()
    {
        // Count is read on each turn, so a behaviour enabled by another's Start is started in this
        // same call.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.startCalled || !b.enabledInScene) continue;
            b.startCalled = true;
            Guard(b, "Start", static x => x.Start());
        }
        pendingStart.RemoveAll(static b =>
        {
            // One that was disabled before its Start stays queued with startQueued set, so
            // enabling it again adds no second entry and it starts on a later call.
            if (!b.startCalled && !b.IsDestroyed) return false;
            b.startQueued = false;
            return true;
        });
    }

    internal void RunFixedUpdate() => fixedUpdates.Run(static b => b.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => updates.Run(static b => b.Update(), "Update");
    internal void RunLateUpdate() => lateUpdates.Run(static b => b.LateUpdate(), "LateUpdate");

    // Static lambdas over the behaviour: a method group (b.Start) would allocate a delegate on every call.
    internal static void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{hook} on '{SafeName(b)}'"); }
    }

    static string SafeName(Component c) { try { return c.GameObject.Name; } catch { return "?"; } }

    // ---- destruction ----

    public void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (o == null || o.IsDestroyed) return;
        // The delay becomes a due time on the game clock: 2 seconds asked for at game time 10 is
        // due at 12. Zero or negative delays go to the queue below.
        if (delaySeconds > 0f) { delayedDestroys.Add((o, Time.GameTime + delaySeconds)); return; }
        if (o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        destroyQueue.Add(o);
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o is GameObject go) DestroyObject(go);
        else if (o is Component c) DestroyComponent(c);
        else o.IsDestroyed = true;
    }

    void DestroyComponent(Component c)
    {
        // An object cannot go on without its transform, so destroying the transform destroys the
        // whole object.
        if (c is Transform) { DestroyObject(c.GameObject); return; }
        var go = c.GameObject;
        if (c is Behaviour b)
        {
            if (b.enabledInScene) Disable(b);
            // OnDestroy is paired with Awake: a behaviour that never woke gets neither. Routines
            // and delayed calls are stopped afterwards, which also covers those OnDestroy itself
            // started.
            if (b.awakeCalled) Guard(b, "OnDestroy", static x => x.OnDestroy());
            Routines.StopAll(b);
            Invoker.Cancel(b, null);
        }
        else if (go.ActiveInHierarchy) Activate(c, false);
        c.OnDetached();
        c.IsDestroyed = true;
        go.RemoveComponentInternal(c);
    }

    void DestroyObject(GameObject go)
    {
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        var kids = go.Transform.Children;
        // Backwards, because each call ends by detaching the child from this object.
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObject(kids[i].GameObject);
        var comps = go.Components;
        // Read before any callback runs, as an OnDisable below could change it.
        bool active = go.ActiveInHierarchy;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                if (b.enabledInScene) Disable(b);
            }
            else if (active && c is not Transform) Activate(c, false);
        }
        // A second pass, so every behaviour of the object has been disabled before the first
        // OnDestroy runs.
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Behaviour b)
            {
                if (b.awakeCalled) Guard(b, "OnDestroy", static x => x.OnDestroy());
                Invoker.Cancel(b, null);
            }
            comps[i].OnDetached();
        }
        Routines.StopAllOf(go);
        go.Transform.DetachFromParentInternal();
        roots.Remove(go);
        go.MarkDestroyed();
    }

    internal void ProcessDestroyQueue()
    {
        // Backwards, so RemoveAt does not shift entries still to be visited. The small tolerance
        // takes an object whose due time is missed only by rounding: due at 12, it goes at
        // 11.9999999995.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Time.GameTime + 1e-9 >= due) { delayedDestroys.RemoveAt(i); Destroy(obj); }
        }
        // Destroy callbacks may queue more; take them in the same frame.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
        // Must not happen inside an update pass, since compacting moves entries under the running
        // index.
        updates.Compact(); fixedUpdates.Compact(); lateUpdates.Compact();
    }

    // ---- lookups and level changes ----

    /// <summary>First active object with this name anywhere in the scene, or a '/'-separated path from a root.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Only the first slash splits: "A/B/C" looks for "B/C" below each active root named
            // "A" in turn.
            int slash = name.IndexOf('/');
            string rootName = name[..slash];
            foreach (var r in roots)
                if (r.Name == rootName && r.ActiveInHierarchy) { var t = r.Transform.Find(name[(slash + 1)..]); if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject; }
            return null;
        }
        foreach (var r in roots)
        {
            if (!r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots) { var c = r.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var r in roots.ToArray()) r.GetComponentsInChildren(l, includeInactive);
        return l;
    }

    /// <summary>Destroys every root object that is not persistent, at once.</summary>
    public void DestroyAllExceptPersistent()
    {
        scratch.Clear();
        // Collected first, because DestroyImmediate removes from roots and would break an
        // enumeration of it.
        foreach (var r in roots) if (!r.Persistent) scratch.Add(r);
        foreach (var r in scratch) DestroyImmediate(r);
        scratch.Clear();
    }

    /// <summary>Behaviours with an update hook that are enabled in the scene (for diagnostics and benchmarks).</summary>
    public int UpdateCount => updates.Count;

    /// <summary>An append-only list with lazy removal, safe to modify while it runs.</summary>
    sealed class BehaviourList
    {
        // Room for a level's behaviours with its pools (a blood burst wakes hundreds at once), so play does not grow these.
        public const int Room = 1024;
        readonly List<Behaviour> items = new(Room);
        /// <summary>
        /// Holds the same behaviours as items, which keeps the order; the set lets Add reject a
        /// duplicate without searching the list.
        /// </summary>
        readonly HashSet<Behaviour> members = new(Room);
        bool dirty;
        public int Count => items.Count;
        public void Add(Behaviour b) { if (members.Add(b)) items.Add(b); }
        public void MarkDirty() => dirty = true;

        public void Run(Action<Behaviour> call, string hook)
        {
            // The count is fixed at the start, so behaviours added during the pass wait for the
            // next one.
            int n = items.Count;
            for (int i = 0; i < n && i < items.Count; i++)
            {
                var b = items[i];
                if (!b.enabledInScene || !b.startCalled) continue;
                try
                {
                    long a = AllocationProbe.Start();
                    call(b);
                    AllocationProbe.Stop(a, b.GetType(), hook);
                }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{hook} on '{(b.IsDestroyed ? "destroyed" : b.GameObject.Name)}'"); }
            }
        }

        public void Compact()
        {
            if (!dirty) return;
            dirty = false;
            int kept = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                // Survivors slide down in order: with B disabled in A, B, C, the list becomes A, C
                // and kept is 2. Leaving members is what lets B be added again later.
                if (b.enabledInScene && !b.IsDestroyed) items[kept++] = b;
                else members.Remove(b);
            }
            items.RemoveRange(kept, items.Count - kept);
        }
    }
}
