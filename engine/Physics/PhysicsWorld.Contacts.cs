/*
 * Finds which colliders touch during a Simulate call and turns changes in that set into trigger
 * and collision callbacks. Touches come from the narrow phase filter while Jitter steps, from the
 * sweep of continuous bodies and from the overlap test for non-dynamic triggers; all go through
 * Record into one dictionary keyed by collider pair. SimulateCore empties it with
 * BeginContactFrame, runs the sweep and the overlap test after each substep, then calls
 * EndContactFrame, which compares it with the previous call's set and queues events.
 * DispatchEvents delivers them last. InitFilters must run before the first step, because it
 * installs the filters.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace NeonVolley.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders touching during the last Simulate call (A has the lower instance id).</summary>
    struct ContactPair
    {
        public Collider A, B;
        public bool Trigger;
        public Vector3 Point, Normal; // normal points from B toward A
        public Vector3 RelativeVelocity; // A's velocity minus B's at the point, when the touch was found
        /// <summary>
        /// The records as they were when the touch was found; EndContactFrame uses them to tell
        /// whether a pair that was not found again is merely at rest.
        /// </summary>
        public BodyRecord RecordA, RecordB;
    }

    /// <summary>
    /// Collisions have no exit kind: when a solid pair parts, EndContactFrame drops it without an
    /// event.
    /// </summary>
    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>
    /// Holds the pair by value, so the event stays whole after EndContactFrame swaps and clears the
    /// dictionaries.
    /// </summary>
    struct PendingEvent
    {
        public EventKind Kind;
        public ContactPair Pair;
    }

    /// <summary>A shape's layer is ignored against these layers (bit per layer).</summary>
    readonly uint[] layerIgnore = new uint[32];
    /// <summary>
    /// Holds keys made from instance ids, not references, so an ignored pair does not keep its
    /// colliders in memory.
    /// </summary>
    readonly HashSet<long> ignoredColliderPairs = new();
    // Sized for a busy arena (ragdolls on the floor, a volley in flight), so play does not grow them.
    const int ContactRoom = 512;
    /// <summary>
    /// The pairs of the current Simulate call and those of the one before. EndContactFrame swaps
    /// the two instead of making new dictionaries.
    /// </summary>
    Dictionary<long, ContactPair> touching = new(ContactRoom), touchedBefore = new(ContactRoom);
    readonly List<PendingEvent> pendingEvents = new(ContactRoom / 2);
    readonly List<PendingEvent> dispatching = new(ContactRoom / 2);
    /// <summary>
    /// Filled by PrepareBodies with dynamic, continuous bodies that detect collisions and have a
    /// collider. RecordStepStart stores their poses before each substep and SweepContinuousBodies
    /// reads them after it.
    /// </summary>
    readonly List<BodyRecord> ccdRecords = new(ContactRoom);
    readonly List<IDynamicTreeProxy> candidates = new(ContactRoom);
    /// <summary>
    /// Guards touching when the step is multithreaded, since the contact filter may then run on
    /// several threads at once.
    /// </summary>
    readonly object pairLock = new();
    INarrowPhaseFilter? innerNarrowPhase;
    LayerFilter layerFilter = null!;
    ContactFilter contactFilter = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.SweepCastFilterPost sweepPost = null!;
    /// <summary>
    /// The shape being swept. It reaches SweepPre and SweepPost through this field, so the two
    /// delegates can be made once and no closure is allocated per sweep.
    /// </summary>
    ColliderShape? sweeping;

    /// <summary>Penetration (negative = gap) at which a contact counts as touching for the callbacks.</summary>
    const float TouchTolerance = 0.005f;

    void InitFilters()
    {
        // Must be read before the filter is replaced below: ContactFilter passes contacts on to
        // this one, and reading it afterwards would make ContactFilter call itself without end.
        innerNarrowPhase = world.NarrowPhaseFilter;
        layerFilter = new LayerFilter(this);
        contactFilter = new ContactFilter(this);
        world.BroadPhaseFilter = layerFilter;
        world.NarrowPhaseFilter = contactFilter;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    // ---------------------------------------------------------------- layers and ignored pairs

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number (-1 becomes 4294967295), so
        // one comparison rejects both ends of the range.
        if ((uint)layerA > 31 || (uint)layerB > 31) { Log.Warning($"Physics.IgnoreLayerCollision: layers {layerA}, {layerB} must be 0..31; ignored"); return; }
        // Both directions are written, so MayTouch needs to test only one. Ignoring layers 3 and 5
        // sets bit 5 in entry 3 and bit 3 in entry 5.
        if (ignore) { layerIgnore[layerA] |= 1u << layerB; layerIgnore[layerB] |= 1u << layerA; }
        else { layerIgnore[layerA] &= ~(1u << layerB); layerIgnore[layerB] &= ~(1u << layerA); }
    }

    /// <summary>
    /// Layers outside 0..31 answer false; the range tests come first, so the array is not indexed
    /// with them.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerIgnore[layerA] & (1u << layerB)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) { Log.Warning("Physics.IgnoreCollision: a collider is missing; ignored"); return; }
        long key = PairKey(a.InstanceId, b.InstanceId);
        if (ignore) ignoredColliderPairs.Add(key); else ignoredColliderPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a != null && b != null && ignoredColliderPairs.Contains(PairKey(a.InstanceId, b.InstanceId));

    /// <summary>Whether two shapes may touch at all: layers, ignored pairs, one ragdoll, joined bodies, collision switch.</summary>
    bool MayTouch(ColliderShape a, ColliderShape b)
    {
        var ra = a.Record;
        var rb = b.Record;
        // Colliders of one body never touch each other.
        if (ra == rb) return false;
        if (!ra.DetectCollisions || !rb.DetectCollisions) return false;
        // The null test matters: two records without an owner would otherwise compare as the same
        // owner, and their bodies would pass through each other.
        if (ra.Owner != null && ReferenceEquals(ra.Owner, rb.Owner)) return false;
        if ((layerIgnore[a.Layer] & (1u << b.Layer)) != 0) return false;
        // The count test spares building a key and hashing it for each candidate pair while
        // nothing is ignored. The joint test below does the same, but its keys come from body
        // records, not colliders.
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a.ColliderId, b.ColliderId))) return false;
        if (jointPairs.Count > 0 && jointPairs.ContainsKey(PairKey(ra.Id, rb.Id))) return false;
        return true;
    }

    /// <summary>
    /// Rejects pairs by MayTouch in the broad phase, so no narrow phase work is spent on them.
    /// Proxies that are not ColliderShapes pass.
    /// </summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;
        public LayerFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is ColliderShape a && proxyB is ColliderShape b) return owner.MayTouch(a, b);
            return true;
        }
    }

    /// <summary>
    /// Sees each contact the narrow phase finds, and returns false to keep it from the solver. It
    /// records touches as a side effect, during the step, so no behaviour may be called from here.
    /// </summary>
    sealed class ContactFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld owner;
        public ContactFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b)
            {
                if (a.IsTrigger || b.IsTrigger)
                {
                    // Triggers never push: record the touch and drop the contact.
                    if (penetration >= -TouchTolerance) owner.Record(a, b, true, (Vector3)(pointA + pointB) * 0.5f, -(Vector3)normal);
                    return false;
                }
                // Penetration is signed: a gap of 0.003 arrives as -0.003 and counts as a touch, a
                // gap of 0.008 does not. Solid pairs are recorded only if a side wants the events,
                // but the contact goes on to the solver either way.
                if (penetration >= -TouchTolerance && (a.WantsCollisionEvents || b.WantsCollisionEvents))
                    owner.Record(a, b, false, (Vector3)(pointA + pointB) * 0.5f, -(Vector3)normal);
            }
            return owner.innerNarrowPhase?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    /// <summary>Notes a touch; <paramref name="normalFromBToA"/> points from b toward a.</summary>
    void Record(ColliderShape a, ColliderShape b, bool trigger, Vector3 point, Vector3 normalFromBToA)
    {
        // Puts the lower id first and turns the normal with it. With ids 9 and 4, collider 4
        // becomes A and the normal is negated, so it still points from B toward A.
        if (a.ColliderId > b.ColliderId) { (a, b) = (b, a); normalFromBToA = -normalFromBToA; }
        long key = PairKey(a.ColliderId, b.ColliderId);
        var pair = new ContactPair { A = a.Collider, B = b.Collider, Trigger = trigger, Point = point, Normal = normalFromBToA, RecordA = a.Record, RecordB = b.Record };
        // Taken after the swap above, so it is A minus B whichever order the caller used. Triggers
        // leave it at zero.
        if (!trigger) pair.RelativeVelocity = PointVelocity(a.Record, point) - PointVelocity(b.Record, point);
        // TryAdd keeps the first touch of the call: later contact points, later substeps and a
        // sweep that finds the same pair change nothing.
        if (MultiThreaded) { lock (pairLock) touching.TryAdd(key, pair); }
        else touching.TryAdd(key, pair);
    }

    /// <summary>
    /// Linear velocity plus spin times the arm from the centre of mass. A body at rest but turning
    /// at 2 rad/s about Y moves a point 1 unit along X at (0, 0, -2).
    /// </summary>
    static Vector3 PointVelocity(BodyRecord r, Vector3 point)
    {
        if (r.IsStatic) return Vector3.Zero;
        var b = r.Body;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    void RemovePairsOf(Collider c)
    {
        // Collisions of a collider that goes away end silently; nothing is reported for it.
        RemoveFrom(touching, c);
        RemoveFrom(touchedBefore, c);
    }

    void RemoveFrom(Dictionary<long, ContactPair> set, Collider c)
    {
        if (set.Count == 0) return;
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is enumerated. The list is shared scratch, emptied again before returning.
        deadPairs.Clear();
        foreach (var kv in set) if (kv.Value.A == c || kv.Value.B == c) deadPairs.Add(kv.Key);
        for (int i = 0; i < deadPairs.Count; i++) set.Remove(deadPairs[i]);
        deadPairs.Clear();
    }

    readonly List<long> deadPairs = new();

    /// <summary>A fresh set of touching pairs (the continuous bodies were listed by <see cref="PrepareBodies"/>).</summary>
    void BeginContactFrame() => touching.Clear();

    // ---------------------------------------------------------------- sweeps of fast bodies

    /// <summary>
    /// Sweeps every continuous body's shapes from its pose before the step to its pose after it and notes each trigger
    /// it crossed, so a knife at 80 units per second cannot skip a thin limb between two steps.
    /// </summary>
    void SweepContinuousBodies()
    {
        for (int i = 0; i < ccdRecords.Count; i++)
        {
            var r = ccdRecords[i];
            if (r.Removed) continue;
            var start = r.StepStartPosition;
            var startRot = r.StepStartOrientation;
            // The displacement of one substep, because RecordStepStart renews the start pose
            // before each. At 80 units per second and a substep of 1/60 s it is about 1.33 units.
            var motion = r.Body.Position - start;
            if (motion.LengthSquared() < 1e-12f) continue;
            for (int s = 0; s < r.Colliders.Count; s++)
            {
                var shape = r.Colliders[s].Shape;
                if (shape == null) continue;
                sweeping = shape;
                var q = (Quaternion)startRot;
                // The cast takes a bare primitive, so the shape's offset in the body is turned by
                // the start rotation and added by hand. The orientation stays at its start value:
                // rotation during the substep is not swept.
                var pos = start + (JVector)Vector3.Transform((Vector3)shape.Translation, q);
                var orientation = (JQuaternion)(q * shape.LocalRotation);
                // The motion is the whole displacement, so a limit of 1 ends the cast at the pose
                // after the step. The out values are discarded because SweepPost records the hits.
                // Other inner shapes are not swept.
                switch (shape.Inner)
                {
                    case SphereShape sphere:
                        world.DynamicTree.SweepCastSphere(sphere.Radius, pos, motion, 1f, sweepPre, sweepPost, out _, out _, out _, out _, out _);
                        break;
                    case CapsuleShape capsule:
                        world.DynamicTree.SweepCastCapsule(capsule.Radius, capsule.Length * 0.5f, orientation, pos, motion, 1f, sweepPre, sweepPost, out _, out _, out _, out _, out _);
                        break;
                    case BoxShape box:
                        var half = box.Size * 0.5f;
                        world.DynamicTree.SweepCastBox(half, orientation, pos, motion, 1f, sweepPre, sweepPost, out _, out _, out _, out _, out _);
                        break;
                }
            }
        }
        sweeping = null;
    }

    bool SweepPre(IDynamicTreeProxy proxy)
    {
        var self = sweeping;
        // Only pairs with a trigger in them are swept for; solid pairs are left to Jitter's step.
        return self != null && proxy is ColliderShape other && other.Record != self.Record && (self.IsTrigger || other.IsTrigger) && MayTouch(self, other);
    }

    bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (sweeping != null && result.Entity is ColliderShape other)
            Record(sweeping, other, true, (Vector3)result.PointB, -(Vector3)result.Normal);
        return false; // keep walking: every crossed trigger counts
    }

    // ---------------------------------------------------------------- triggers between non-dynamic bodies

    /// <summary>
    /// Jitter never tests a pair in which neither body is dynamic, yet a kinematic trigger (a projectile moved by its
    /// transform) must still see a kinematic or static collider. Such pairs are tested here by overlap.
    /// </summary>
    void FindKinematicTriggerOverlaps()
    {
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            // Looking from the trigger's side is enough, as a pair without a trigger has nothing
            // to report here. Two overlapping triggers are found from both sides, and Record keeps
            // the first.
            if (r.IsDynamic || !r.HasTriggerShape || !r.DetectCollisions) continue;
            for (int s = 0; s < r.Colliders.Count; s++)
            {
                var shape = r.Colliders[s].Shape;
                if (shape == null || !shape.IsTrigger) continue;
                candidates.Clear();
                var box = shape.WorldBoundingBox;
                world.DynamicTree.Query(candidates, box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    // Pairs with a dynamic body are skipped because the step already tests them
                    // through ContactFilter.
                    if (candidates[k] is not ColliderShape other || other.Record == r || other.Record.IsDynamic) continue;
                    if (r.IsStatic && other.Record.IsStatic) continue; // two static colliders never report
                    if (!MayTouch(shape, other)) continue;
                    // An overlap test gives no contact point, so the midpoint of the two box
                    // centres stands for it and the normal is zero. Trigger callbacks receive
                    // neither.
                    if (Overlap(shape, other)) Record(shape, other, true, (Vector3)(shape.WorldBoundingBox.Center + other.WorldBoundingBox.Center) * 0.5f, Vector3.Zero);
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>
    /// Both shapes must be attached to a body. The poses passed are those of the bodies, not of the
    /// shapes.
    /// </summary>
    static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return Jitter2.Collision.NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    // ---------------------------------------------------------------- enter and exit

    void EndContactFrame()
    {
        // First pass: pairs that touched in the last call but were not found in this one.
        foreach (var kv in touchedBefore)
        {
            if (touching.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            if (!Alive(p.A) || !Alive(p.B)) continue;
            // Sleeping or resting pairs are not tested again: they still touch.
            if (Resting(p.RecordA) && Resting(p.RecordB)) { touching[kv.Key] = p; continue; }
            if (p.Trigger) pendingEvents.Add(new PendingEvent { Kind = EventKind.TriggerExit, Pair = p });
        }
        // Second pass: new pairs, and pairs whose kind changed. A trigger that became solid gives
        // TriggerExit, then CollisionEnter; a solid that became a trigger gives only TriggerEnter.
        // Resting pairs carried over above match their old entry and give nothing.
        foreach (var kv in touching)
        {
            var p = kv.Value;
            if (touchedBefore.TryGetValue(kv.Key, out var old))
            {
                if (old.Trigger == p.Trigger) continue;
                if (old.Trigger) pendingEvents.Add(new PendingEvent { Kind = EventKind.TriggerExit, Pair = old });
            }
            pendingEvents.Add(new PendingEvent { Kind = p.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, Pair = p });
        }
        (touchedBefore, touching) = (touching, touchedBefore);
        touching.Clear();
    }

    static bool Alive(Collider c) => !c.IsDestroyed && c.Record != null && c.IsLive;

    /// <summary>
    /// At rest means static, asleep, or kinematic without motion. Removed is tested first, so the
    /// body of a removed record is not read.
    /// </summary>
    static bool Resting(BodyRecord r) => r.Removed == false && (r.IsStatic || !r.Body.IsActive || (r.IsKinematic && !r.KinematicMoving));

    /// <summary>Calls the behaviours, on the main thread, after the step that produced the events.</summary>
    void DispatchEvents()
    {
        if (pendingEvents.Count == 0) return;
        dispatching.Clear();
        // The loop walks a copy, so an event queued while callbacks run waits for the next
        // dispatch instead of changing the list being walked.
        dispatching.AddRange(pendingEvents);
        pendingEvents.Clear();
        for (int i = 0; i < dispatching.Count; i++)
        {
            var e = dispatching[i];
            var p = e.Pair;
            // Tested for each event, since a callback for an earlier one may have destroyed either
            // collider.
            if (p.A.IsDestroyed || p.B.IsDestroyed) continue;
            switch (e.Kind)
            {
                case EventKind.TriggerEnter: SendTrigger(p.A, p.B, true); SendTrigger(p.B, p.A, true); break;
                case EventKind.TriggerExit: SendTrigger(p.A, p.B, false); SendTrigger(p.B, p.A, false); break;
                case EventKind.CollisionEnter:
                    SendCollision(p.A, p.B, p.Point, p.Normal, p.RelativeVelocity);
                    // The other side gets the mirrored view: if A sees a normal of (0, 1, 0), B
                    // sees (0, -1, 0), so the normal points toward the receiver in both calls.
                    SendCollision(p.B, p.A, p.Point, -p.Normal, -p.RelativeVelocity);
                    break;
            }
        }
        dispatching.Clear();
    }

    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var own = self.GameObject;
        var rbObject = self.AttachedRigidbody?.GameObject;
        SendTriggerTo(own, other, enter);
        // The rigidbody's object is told too, unless it is the collider's own object, which would
        // hear the event twice. The first delivery may have destroyed either collider, hence the
        // second test.
        if (rbObject != null && rbObject != own && !self.IsDestroyed && !other.IsDestroyed) SendTriggerTo(rbObject, other, enter);
    }

    static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Count and state are read afresh for each component, so a behaviour disabled by an
            // earlier callback is skipped.
            if (comps[i] is not Behaviour b || !b.hooks.Trigger || !b.IsActiveAndEnabled) continue;
            try
            {
                long a = AllocationProbe.Start();
                if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
                AllocationProbe.Stop(a, b.GetType(), enter ? "OnTriggerEnter" : "OnTriggerExit");
            }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{go.Name}'"); }
            // Ends the round once a callback has destroyed the receiver or the other collider. An
            // exception, by contrast, is logged and the remaining behaviours still get their call.
            if (go.IsDestroyed || other.IsDestroyed) return;
        }
    }

    static void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var own = self.GameObject;
        var rbObject = self.AttachedRigidbody?.GameObject;
        // Passed by ref to both deliveries and created when the first listening behaviour is
        // found, so a side without listeners allocates nothing and one with several makes a single
        // Collision.
        Collision? collision = null;
        SendCollisionTo(own, other, point, normal, relative, ref collision);
        if (rbObject != null && rbObject != own && !self.IsDestroyed) SendCollisionTo(rbObject, other, point, normal, relative, ref collision);
    }

    static void SendCollisionTo(GameObject go, Collider other, Vector3 point, Vector3 normal, Vector3 relative, ref Collision? collision)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.hooks.Collision || !b.IsActiveAndEnabled) continue;
            collision ??= new Collision { Collider = other, Point = point, Normal = normal, RelativeVelocity = relative };
            try
            {
                long a = AllocationProbe.Start();
                b.OnCollisionEnter(collision);
                AllocationProbe.Stop(a, b.GetType(), "OnCollisionEnter");
            }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.OnCollisionEnter on '{go.Name}'"); }
            if (go.IsDestroyed || other.IsDestroyed) return;
        }
    }
}
