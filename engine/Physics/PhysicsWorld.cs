using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NeonVolley.Engine;

/// <summary>
/// The rigid-body world behind <see cref="Physics"/>, on Jitter2. Hosts register it with
/// <c>runtime.AddSystem(new PhysicsWorld())</c>. It never steps by itself: game code calls <see cref="Simulate"/>.
/// <para>
/// Variable steps: the game steps by 0.02 s × time scale, so the length jumps between 0.02, 0.003 and 0.001 s. Jitter's
/// joints correct their error with a velocity of bias × error / dt; that velocity, carried into a step many times longer,
/// overshoots and feeds on itself until the ragdoll explodes. So the joint bias is scaled with the step length (the
/// error is corrected at the same rate per second whatever the step), joint warm-start impulses are scaled by the ratio
/// of step lengths (an impulse is force × dt), and drag is turned into per-step damping for the actual step length.
/// Every call advances the bodies by its whole dt, split into equal steps of at most <see cref="MaxStepLength"/>.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    /// <summary>The world registered last; the components and the <see cref="Physics"/> facade talk to it.</summary>
    public static PhysicsWorld? Current { get; private set; }

    /// <summary>The step length at which joints use Jitter's own bias factors.</summary>
    public const float ReferenceStepLength = 0.02f;
    /// <summary>A kinematic body that jumps farther than this in one step is placed, not swept (no push).</summary>
    public const float KinematicTeleportDistance = 2f;

    readonly World world;
    // Room for a level's bodies with its pools (a blood burst wakes hundreds at once), so play does not grow these.
    const int BodyRoom = 1024;
    readonly List<Rigidbody> rigidbodies = new(BodyRoom);
    readonly List<Collider> colliders = new(BodyRoom);
    readonly List<Joint> joints = new(BodyRoom);
    // Joints that could not be built because a body was missing; a new body looks only here, not at every joint,
    // so building a level stays linear in its number of bodies.
    readonly List<Joint> waitingJoints = new(BodyRoom);
    readonly List<BodyRecord> records = new(BodyRoom);
    readonly List<BodyRecord> writeOrder = new(BodyRoom);
    readonly List<Rigidbody> pendingBodies = new(BodyRoom);
    readonly List<Collider> pendingColliders = new(BodyRoom);
    readonly List<BodyRecord> dirtyRecords = new(BodyRoom);
    readonly List<Joint> dirtyJoints = new(BodyRoom);
    /// <summary>Colliders whose body is on another object, and static ones: a re-parent can move them to another body.</summary>
    readonly List<Collider> attachWatch = new(BodyRoom);
    readonly List<Collider> scratchColliders = new();
    // The inner shapes of the body being rebuilt (cleared after each use).
    RigidBodyShape[] scratchShapes = new RigidBodyShape[16];
    readonly Dictionary<long, int> jointPairs = new(BodyRoom);
    // Jitter bodies of records that went away, shapeless and asleep: the next record takes one instead of a new body,
    // with the room its lists of contacts and connections grew in play.
    readonly Stack<JBody> spareBodies = new();
    const int MaxSpareBodies = 4096;
    readonly List<Joint> suspendedJoints = new(BodyRoom);
    // Parked bodies to put to sleep at the next structure pass, after the constraints that tied them to live bodies
    // are gone: Jitter sleeps and wakes whole islands, and only asks at its next step.
    readonly List<BodyRecord> sleepPending = new(BodyRoom);
    bool structureDirty;
    bool orderDirty;
    int nextRecordId;
    float lastStep = -1f;
    bool warnedBadDt;
    bool loggedStepException;
    bool disposed;

    public PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            CcdRelaxationFactor = 1f,
        };
        InitFilters();
        Current = this;
        Primitive.ColliderFactory = AddPrimitiveCollider;
        // Objects created before the world was registered join now.
        var scene = Scene.Current;
        if (scene != null)
            foreach (var root in scene.Roots) RegisterExisting(root.Transform);
    }

    /// <summary>The Jitter world (for diagnostics and benchmarks; change it only through the engine components).</summary>
    internal World JitterWorld => world;

    /// <summary>
    /// What the world's filters know of a Jitter body (for a benchmark's plain copy of this world): the owner whose
    /// bodies never touch each other, the layer, whether all its shapes are triggers, whether it touches anything.
    /// </summary>
    internal (object? Owner, int Layer, bool TriggerOnly, bool Collides) DescribeBody(RigidBody body)
    {
        if (body.Tag is not BodyRecord r) return (null, 0, false, true);
        int layer = r.Colliders.Count > 0 ? r.Colliders[0].GameObject.Layer & 31 : 0;
        bool trigger = r.Colliders.Count > 0 && r.Colliders.TrueForAll(c => c.IsTrigger);
        return (r.Owner, layer, trigger, r.DetectCollisions);
    }

    public Vector3 Gravity { get => world.Gravity; set { if (Rigidbody.Finite(value)) world.Gravity = value; } }

    /// <summary>
    /// Bitwise repeatable steps (Jitter's deterministic solve mode), on by default: tests and input replays need them.
    /// Live play turns it off for the faster mode.
    /// </summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Step on Jitter's worker threads. Off by default: single-threaded steps are deterministic and cheap here.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>The longest internal step; a longer dt is split into equal steps.</summary>
    public float MaxStepLength
    {
        get => maxStepLength;
        set { if (float.IsFinite(value) && value >= 0.001f) maxStepLength = value; }
    }
    float maxStepLength = ReferenceStepLength;

    /// <summary>Internal steps taken so far (diagnostics).</summary>
    public long StepCount { get; private set; }
    /// <summary>Bodies taking part in the simulation, static collider bodies included (parked ones are not).</summary>
    public int BodyCount => world.RigidBodies.Count - 1 - parkedCount - spareBodies.Count;
    int parkedCount;
    /// <summary>Bodies asleep in the world while their objects are inactive (pooled), kept for their return.</summary>
    public int ParkedCount => parkedCount;
    /// <summary>Joint constraints in the Jitter world.</summary>
    public int ConstraintCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < joints.Count; i++) n += joints[i].Constraints.Count;
            return n;
        }
    }

    public void OnStage(FrameStage stage) { }

    public void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        foreach (var r in records) { foreach (var c in r.Colliders) { c.Record = null; c.Shape = null; } if (r.Rigidbody != null) r.Rigidbody.Record = null; }
        foreach (var j in joints) { j.Constraints.Clear(); j.BaseBias.Clear(); j.RecordA = j.RecordB = null; }
        foreach (var j in suspendedJoints) { j.Constraints.Clear(); j.BaseBias.Clear(); j.Suspended = j.InSuspendedList = false; j.SuspendedA = j.SuspendedB = null; }
        suspendedJoints.Clear();
        spareBodies.Clear();
        records.Clear();
        writeOrder.Clear();
        world.Dispose();
        if (Current == this) Current = null;
        if (Primitive.ColliderFactory == (Action<GameObject, PrimitiveType>)AddPrimitiveCollider) Primitive.ColliderFactory = null;
    }

    static void AddPrimitiveCollider(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Quad: go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.01f); break;
            case PrimitiveType.Plane:
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(10f, 0.01f, 10f);
                box.Center = new Vector3(0f, -0.005f, 0f);
                break;
        }
    }

    void RegisterExisting(Transform t)
    {
        var go = t.GameObject;
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Rigidbody rb: OnRigidbodyStateChanged(rb); break;
                case Collider c: OnColliderStateChanged(c); break;
                case Joint j: OnJointStateChanged(j); break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) RegisterExisting(t.GetChild(i));
    }

    // ---------------------------------------------------------------- registration

    internal void OnRigidbodyStateChanged(Rigidbody rb)
    {
        if (disposed) return;
        if (rb.IsLive)
        {
            if (rb.RegistrationIndex < 0) { rb.RegistrationIndex = rigidbodies.Count; rigidbodies.Add(rb); }
            if (rb.Record == null && !rb.PendingCreate) { rb.PendingCreate = true; pendingBodies.Add(rb); structureDirty = true; }
            return;
        }
        if (rb.Record != null)
        {
            // A deactivated body sleeps in the world, without its shapes, until it is back (pooled objects, enemies
            // made ahead); one being destroyed leaves the world.
            if (!rb.IsDestroyed && !rb.Detached) Park(rb.Record);
            else DestroyRecord(rb.Record);
        }
        else if ((rb.IsDestroyed || rb.Detached) && rb.ParkedRecord != null) DropParked(rb);
        if (rb.RegistrationIndex >= 0) { RemoveAtSwap(rigidbodies, rb.RegistrationIndex); rb.RegistrationIndex = -1; }
    }

    internal void OnColliderStateChanged(Collider c)
    {
        if (disposed) return;
        if (c.IsLive)
        {
            if (c.RegistrationIndex < 0) { c.RegistrationIndex = colliders.Count; colliders.Add(c); }
            QueueAttach(c);
            return;
        }
        if (c.Record != null) DetachCollider(c);
        if (c.RegistrationIndex >= 0) { RemoveAtSwap(colliders, c.RegistrationIndex); c.RegistrationIndex = -1; }
        attachWatch.Remove(c);
    }

    internal void OnColliderGeometryChanged(Collider c)
    {
        if (disposed) return;
        if (c.Record != null) MarkDirty(c.Record);
        else if (c.IsLive) QueueAttach(c);
    }

    internal void OnJointStateChanged(Joint j, bool settingsChanged = false)
    {
        if (disposed) return;
        bool live = j.IsLive;
        if (live && j.RegistrationIndex < 0) { j.RegistrationIndex = joints.Count; joints.Add(j); }
        // A joint that goes inactive with its object keeps its constraints, switched off, for its return; one coming
        // back keeps the ones it kept. New settings, disabling and destruction take them out of the world.
        if (!settingsChanged && live && j.Suspended) { }
        else if (!settingsChanged && !live && j.Enabled && !j.IsDestroyed && !j.Detached) SuspendConstraints(j);
        else RemoveConstraints(j);
        if (live) QueueJoint(j);
        else if (j.RegistrationIndex >= 0) { RemoveAtSwap(joints, j.RegistrationIndex); j.RegistrationIndex = -1; }
    }

    internal void MarkDirty(BodyRecord r)
    {
        if (r.Dirty || r.Removed) return;
        r.Dirty = true;
        dirtyRecords.Add(r);
        structureDirty = true;
    }

    void QueueAttach(Collider c)
    {
        if (c.PendingAttach) return;
        c.PendingAttach = true;
        pendingColliders.Add(c);
        structureDirty = true;
    }

    void QueueJoint(Joint j)
    {
        if (j.Dirty) return;
        j.Dirty = true;
        dirtyJoints.Add(j);
        structureDirty = true;
    }

    static void RemoveAtSwap<T>(List<T> list, int index) where T : class
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        if (index < last) SetIndex(moved, index);
    }

    static void SetIndex(object o, int index)
    {
        switch (o)
        {
            case Rigidbody rb: rb.RegistrationIndex = index; break;
            case Collider c: c.RegistrationIndex = index; break;
            case Joint j: j.RegistrationIndex = index; break;
        }
    }

    /// <summary>Builds what is pending now (a body that gets an impulse right after it was added).</summary>
    internal void EnsureBuilt(Rigidbody rb)
    {
        if (rb.Record == null && rb.IsLive) SyncStructure();
    }

    /// <summary>
    /// Builds this one body now and nothing else that is pending (a full pass mid-frame would build objects that are
    /// still being set up). It stays in the pending list, where the next pass finds it built.
    /// </summary>
    internal void BuildBody(Rigidbody rb)
    {
        if (disposed || rb.Record != null || !rb.IsLive) return;
        if (rb.ParkedRecord != null) Unpark(rb);
        else CreateRecord(rb);
    }

    /// <summary>
    /// Builds the bodies, shapes and joints of the inactive objects under <paramref name="root"/> that were never
    /// built, and parks them: objects made inactive with a level (a splitter's children) then take them when they go
    /// live in play instead of making them. Nothing of it takes part in the simulation before that.
    /// </summary>
    public void PrebuildInactive(GameObject root)
    {
        if (disposed || root == null || root.IsDestroyed) return;
        prebuildBodies.Clear();
        root.GetComponentsInChildren(prebuildBodies, includeInactive: true);
        int made = 0;
        for (int i = 0; i < prebuildBodies.Count; i++)
        {
            var rb = prebuildBodies[i];
            if (rb.IsLive || rb.IsDestroyed || rb.Detached || rb.Record != null || rb.ParkedRecord != null || rb.PendingCreate) continue;
            PrebuildBody(rb);
            prebuildBodies[made++] = rb;
        }
        prebuildBodies.RemoveRange(made, prebuildBodies.Count - made);
        if (made == 0) return;
        prebuildJoints.Clear();
        root.GetComponentsInChildren(prebuildJoints, includeInactive: true);
        for (int i = 0; i < prebuildJoints.Count; i++) PrebuildJoint(prebuildJoints[i]);
        prebuildJoints.Clear();
        prebuildBodies.Clear();
    }

    readonly List<Rigidbody> prebuildBodies = new();
    readonly List<Joint> prebuildJoints = new();

    void PrebuildBody(Rigidbody rb)
    {
        var body = TakeBody();
        var r = new BodyRecord(nextRecordId++, body, rb, rb.Transform);
        body.Tag = r;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        // Each collider of the body gets its shape now; the body's first rebuild takes it.
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders, includeInactive: true);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (!c.Enabled || c.IsDestroyed || c.Record != null || c.NearestRigidbody() != rb) continue;
            c.GetWorldFrame(out _, out _, out var scale);
            c.SpareShape = new ColliderShape(c, r, c.CreateShape(scale), JVector.Zero, Quaternion.Identity);
            // On and off once, so the body's own lists have their room too.
            body.AddShape(c.SpareShape, MassInertiaUpdateMode.Preserve);
        }
        scratchColliders.Clear();
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        r.Parked = true;
        rb.ParkedRecord = r;
        parkedCount++;
        QueueSleep(r);
        structureDirty = true;
    }

    void PrebuildJoint(Joint j)
    {
        if (j.IsLive || j.IsDestroyed || !j.Enabled || j.Constraints.Count > 0) return;
        var own = j.GameObject.GetComponent<Rigidbody>();
        if (own?.ParkedRecord is not { } ownRecord) return;
        var connected = j.ConnectedBody;
        JBody a;
        if (connected == null) a = world.NullBody;
        else if (connected.ParkedRecord is { } other && other != ownRecord) a = other.Body;
        else return;
        var t = j.Transform;
        var worldAnchor = t.TransformPoint(j.Anchor);
        var worldAxis = MathUtil.SafeNormalize(t.TransformDirection(j.Axis), Vector3.UnitX);
        try { j.Build(world, a, ownRecord.Body, worldAnchor, worldAxis, t.Rotation); }
        catch (Exception e)
        {
            Log.Exception(e, $"building {j.GetType().Name} on '{j.Name}' ahead");
            RemoveConstraints(j);
            return;
        }
        for (int i = 0; i < j.Constraints.Count; i++) j.Constraints[i].IsEnabled = false;
        j.SuspendedA = a;
        j.SuspendedB = ownRecord.Body;
        j.Suspended = true;
        if (!j.InSuspendedList) { j.InSuspendedList = true; suspendedJoints.Add(j); }
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Creates, rebuilds and removes bodies, shapes and joints for what changed since the last call.</summary>
    internal void SyncStructure()
    {
        if (disposed) return;
        CheckAttachments();
        if (!structureDirty) { SleepParked(); return; }
        structureDirty = false;

        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.PendingCreate = false;
            if (rb.Record == null && rb.IsLive)
            {
                long a = AllocationProbe.Start();
                bool parked = rb.ParkedRecord != null;
                if (parked) Unpark(rb);
                else CreateRecord(rb);
                AllocationProbe.Stop(a, typeof(PhysicsWorld), parked ? "Unpark" : "CreateBody");
            }
        }
        pendingBodies.Clear();

        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.PendingAttach = false;
            long a = AllocationProbe.Start();
            if (c.IsLive) Attach(c);
            AllocationProbe.Stop(a, typeof(PhysicsWorld), "Attach");
        }
        pendingColliders.Clear();

        for (int i = 0; i < dirtyRecords.Count; i++)
        {
            var r = dirtyRecords[i];
            r.Dirty = false;
            if (r.Removed) continue;
            if (r.IsStatic && r.Colliders.Count == 0) { DestroyRecord(r); continue; }
            long a = AllocationProbe.Start();
            Rebuild(r);
            AllocationProbe.Stop(a, typeof(PhysicsWorld), "Rebuild");
        }
        dirtyRecords.Clear();

        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            var j = dirtyJoints[i];
            j.Dirty = false;
            long a = AllocationProbe.Start();
            if (j.IsLive && !j.IsBuilt) BuildJoint(j);
            AllocationProbe.Stop(a, typeof(PhysicsWorld), "BuildJoint");
        }
        dirtyJoints.Clear();

        CheckSuspendedJoints();
        SleepParked();
        if (orderDirty) RebuildWriteOrder();
    }

    void QueueSleep(BodyRecord r)
    {
        if (r.SleepQueued) return;
        r.SleepQueued = true;
        sleepPending.Add(r);
    }

    /// <summary>Asks Jitter to put each parked body to sleep, pass after pass until it does (it may be woken with its island first).</summary>
    void SleepParked()
    {
        for (int i = sleepPending.Count - 1; i >= 0; i--)
        {
            var r = sleepPending[i];
            if (r.Parked && !r.Removed && r.Body.IsActive)
            {
                if (r.Body.MotionType != MotionType.Static) { r.Body.Velocity = JVector.Zero; r.Body.AngularVelocity = JVector.Zero; }
                r.Body.SetActivationState(false);
                continue;
            }
            r.SleepQueued = false;
            sleepPending[i] = sleepPending[^1];
            sleepPending.RemoveAt(sleepPending.Count - 1);
        }
    }

    void CheckAttachments()
    {
        for (int i = 0; i < attachWatch.Count; i++)
        {
            var c = attachWatch[i];
            if (c.PendingAttach || c.Record == null) continue;
            var want = c.FindRigidbody();
            if (want != null && want.Record == null) want = null; // that body is not built yet; it will claim the collider
            if (want != c.Record.Rigidbody && !(want == null && c.Record.IsStatic)) QueueAttach(c);
            else if (c.Record.IsStatic == false && c.Record.Transform == c.Transform) { attachWatch.RemoveAt(i); i--; }
        }
    }

    void CreateRecord(Rigidbody rb)
    {
        var body = TakeBody();
        body.SetActivationState(true);
        var r = new BodyRecord(nextRecordId++, body, rb, rb.Transform);
        body.Tag = r;
        Adopt(r, rb);
    }

    void Park(BodyRecord r)
    {
        var rb = r.Rigidbody!;
        // Its joints and shapes stay with it, out of the simulation: constraints switched off, shapes off the body
        // (kept by their colliders), so nothing touches or wakes it.
        ReleaseJoints(r, suspend: true);
        for (int i = 0; i < r.Colliders.Count; i++)
        {
            var c = r.Colliders[i];
            RemovePairsOf(c);
            if (c.Shape != null) { r.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve); c.SpareShape = c.Shape; }
            c.Shape = null;
            c.Record = null;
            if (c.IsLive) QueueAttach(c); // falls back to a parent body or becomes static
        }
        r.Colliders.Clear();
        r.Parked = true;
        rb.StoreVelocities(r.Body.Velocity, r.Body.AngularVelocity);
        if (r.Body.MotionType != MotionType.Static) { r.Body.Velocity = JVector.Zero; r.Body.AngularVelocity = JVector.Zero; }
        QueueSleep(r);
        rb.Record = null;
        rb.ParkedRecord = r;
        records.Remove(r);
        orderDirty = true;
        structureDirty = true;
        parkedCount++;
    }

    void Unpark(Rigidbody rb)
    {
        var r = rb.ParkedRecord!;
        rb.ParkedRecord = null;
        parkedCount--;
        r.Parked = false;
        r.Body.SetActivationState(true);
        r.KinematicMoving = r.HasKinematicTarget = false;
        Adopt(r, rb);
    }

    void DropParked(Rigidbody rb)
    {
        var r = rb.ParkedRecord!;
        rb.ParkedRecord = null;
        parkedCount--;
        r.Parked = false;
        r.Removed = true;
        RetireBody(r.Body);
    }

    JBody TakeBody() => spareBodies.Count > 0 ? spareBodies.Pop() : world.CreateRigidBody();

    /// <summary>Keeps the Jitter body of a record that went away for the next record; one still tied by constraints leaves the world.</summary>
    void RetireBody(JBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        if (body.Constraints.Count > 0 || spareBodies.Count >= MaxSpareBodies) { world.Remove(body); return; }
        body.Tag = null;
        body.EnableCcd = false;
        body.MotionType = MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        body.SetActivationState(false);
        spareBodies.Push(body);
    }

    /// <summary>Puts a record (new or back from parking) in the simulation with the colliders that belong to it.</summary>
    void Adopt(BodyRecord r, Rigidbody rb)
    {
        r.Owner = rb.CollisionGroup;
        r.DetectCollisions = rb.DetectCollisions;
        rb.Record = r;
        records.Add(r);
        orderDirty = true;
        // Claim the colliders below that belong to this body (some may have been static or on a parent body).
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (!c.IsLive || c.FindRigidbody() != rb) continue;
            if (c.Record != null) DetachCollider(c);
            AddCollider(r, c);
        }
        scratchColliders.Clear();
        Rebuild(r);
        r.Body.Velocity = rb.StoredVelocity;
        r.Body.AngularVelocity = rb.StoredAngularVelocity;
        // Joints on this object or pointing at this body can now be built.
        for (int i = waitingJoints.Count - 1; i >= 0; i--)
        {
            var j = waitingJoints[i];
            bool drop = j.IsBuilt || !j.IsLive;
            if (!drop && (j.ConnectedBody == rb || j.GameObject == rb.GameObject)) { QueueJoint(j); drop = true; }
            if (!drop) continue;
            j.WaitingForBody = false;
            waitingJoints.RemoveAt(i);
        }
    }

    void Attach(Collider c)
    {
        var rb = c.FindRigidbody();
        BodyRecord? target = rb?.Record;
        if (rb != null && target == null)
        {
            // The body is not built yet; it claims the collider when it is.
            if (c.Record != null) DetachCollider(c);
            return;
        }
        if (target != null && c.Record == target) return;
        if (target == null && c.Record != null && c.Record.IsStatic) return;
        if (c.Record != null) DetachCollider(c);
        if (target == null)
        {
            var body = TakeBody();
            body.MotionType = MotionType.Static;
            target = new BodyRecord(nextRecordId++, body, null, c.Transform);
            body.Tag = target;
            records.Add(target);
        }
        AddCollider(target, c);
        MarkDirty(target);
    }

    void AddCollider(BodyRecord r, Collider c)
    {
        c.Record = r;
        r.Colliders.Add(c);
        bool watch = r.IsStatic || r.Transform != c.Transform;
        if (watch && !attachWatch.Contains(c)) attachWatch.Add(c);
        MarkDirty(r);
    }

    void DetachCollider(Collider c)
    {
        var r = c.Record;
        if (r == null) return;
        if (c.Shape != null && !r.Removed)
        {
            r.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.SpareShape = c.Shape;
        }
        RemovePairsOf(c);
        c.Shape = null;
        c.Record = null;
        r.Colliders.Remove(c);
        if (r.IsStatic && r.Colliders.Count == 0) DestroyRecord(r);
        else MarkDirty(r);
    }

    void DestroyRecord(BodyRecord r)
    {
        if (r.Removed) return;
        // Joints first, so no constraint is left pointing at a body that is gone.
        ReleaseJoints(r, suspend: false);
        r.Removed = true;
        var rb = r.Rigidbody;
        if (rb != null)
        {
            rb.StoreVelocities(r.Body.Velocity, r.Body.AngularVelocity);
            rb.Record = null;
        }
        for (int i = 0; i < r.Colliders.Count; i++)
        {
            var c = r.Colliders[i];
            RemovePairsOf(c);
            c.Shape = null;
            c.SpareShape = null;
            c.Record = null;
            if (c.IsLive) QueueAttach(c); // falls back to a parent body or becomes static
        }
        r.Colliders.Clear();
        RetireBody(r.Body);
        records.Remove(r);
        orderDirty = true;
        structureDirty = true;
    }

    /// <summary>Shapes, mass, centre of mass and pose of a body from its colliders as they stand now.</summary>
    void Rebuild(BodyRecord r)
    {
        var body = r.Body;
        // The shapes come off one by one (Jitter copies the list to clear it), each kept by its collider for reuse.
        for (int i = 0; i < r.Colliders.Count; i++) if (r.Colliders[i].Shape != null) r.Colliders[i].SpareShape = r.Colliders[i].Shape;
        var oldShapes = body.Shapes;
        for (int i = oldShapes.Count - 1; i >= 0; i--) body.RemoveShape(oldShapes[i], MassInertiaUpdateMode.Preserve);
        var t = r.Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var invRot = Quaternion.Conjugate(rot);
        int n = r.Colliders.Count;
        r.HasTriggerShape = false;
        r.HasSolidShape = false;
        r.HasChildColliders = false;

        // Offsets of each collider in the body frame, and the mass properties of the solid ones.
        Span<Vector3> offsets = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Quaternion> rotations = n <= 16 ? stackalloc Quaternion[n] : new Quaternion[n];
        Span<bool> reused = n <= 16 ? stackalloc bool[n] : new bool[n];
        if (scratchShapes.Length < n) scratchShapes = new RigidBodyShape[Math.Max(n, scratchShapes.Length * 2)];
        var inner = scratchShapes;
        bool anySolid = false;
        for (int i = 0; i < n; i++)
        {
            var c = r.Colliders[i];
            c.GetWorldFrame(out var centre, out var crot, out var scale);
            offsets[i] = Vector3.Transform(centre - origin, invRot);
            rotations[i] = Quaternion.Normalize(invRot * crot);
            var spare = c.SpareShape;
            reused[i] = spare != null && spare.Record == r && spare.IsTrigger == c.IsTrigger && spare.RigidBody == null && c.Fits(spare.Inner, scale);
            inner[i] = reused[i] ? spare!.Inner : c.CreateShape(scale);
            if (c.Transform != t) r.HasChildColliders = true;
            if (!c.IsTrigger) anySolid = r.HasSolidShape = true;
            else r.HasTriggerShape = true;
        }

        Vector3 com = Vector3.Zero;
        var inertia = Matrix4x4.Identity;
        if (r.Rigidbody != null)
        {
            float total = 0f;
            for (int i = 0; i < n; i++)
            {
                if (anySolid && r.Colliders[i].IsTrigger) continue;
                inner[i].CalculateMassInertia(out _, out _, out float m);
                com += offsets[i] * m;
                total += m;
            }
            if (total > 1e-12f) com /= total;
            inertia = default;
            for (int i = 0; i < n; i++)
            {
                if (anySolid && r.Colliders[i].IsTrigger) continue;
                inner[i].CalculateMassInertia(out var li, out _, out float m);
                inertia += RotateInertia(li, rotations[i]) + ParallelAxis(offsets[i] - com, m);
            }
            float mass = r.Rigidbody.Mass;
            if (total > 1e-12f) inertia = Scale3(inertia, mass / total);
            else inertia = Scale3(Matrix4x4.Identity, mass * 0.4f * 0.1f * 0.1f); // a small sphere for bodies without shapes
            inertia.M44 = 1f;
        }
        r.ComOffset = com;

        for (int i = 0; i < n; i++)
        {
            var c = r.Colliders[i];
            JVector translation = offsets[i] - com;
            ColliderShape shape;
            if (reused[i])
            {
                shape = c.SpareShape!;
                shape.Translation = translation;
                shape.LocalRotation = rotations[i];
                shape.SyncedVersion = c.Transform.Version;
            }
            else shape = new ColliderShape(c, r, inner[i], translation, rotations[i]);
            c.SpareShape = null;
            c.Shape = shape;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        Array.Clear(inner, 0, n);

        if (r.Rigidbody != null)
        {
            var rb = r.Rigidbody;
            var ji = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
            try { body.SetMassInertia(ji, rb.Mass, false); }
            catch (ArgumentException) { body.SetMassInertia(rb.Mass); }
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.AffectedByGravity = rb.UseGravity;
            body.EnableCcd = r.WantsJitterCcd;
            ApplyDamping(r);
        }
        body.Position = origin + Vector3.Transform(com, rot);
        body.Orientation = rot;
        r.SyncedVersion = t.Version;
        r.LastGoodPosition = body.Position;
        r.LastGoodRotation = rot;
        r.Depth = DepthOf(t);
        orderDirty = true;
        // Joint anchors are stored relative to the centre of mass; rebuild them.
        ReleaseJoints(r, suspend: true);
    }

    /// <summary>
    /// Takes the joints off a body; live ones are rebuilt at the next structure pass. Suspended, their constraints
    /// stay in the world switched off, for that rebuild to take back.
    /// </summary>
    void ReleaseJoints(BodyRecord r, bool suspend)
    {
        while (r.Joints.Count > 0)
        {
            var j = r.Joints[^1];
            if (suspend) SuspendConstraints(j); else RemoveConstraints(j);
            r.Joints.Remove(j);
            if (j.IsLive) QueueJoint(j);
        }
    }

    static Matrix4x4 RotateInertia(in JSymmetricMatrix li, Quaternion q)
    {
        var i = new Matrix4x4(li.M11, li.M12, li.M13, 0, li.M12, li.M22, li.M23, 0, li.M13, li.M23, li.M33, 0, 0, 0, 0, 0);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: the rotation in column form is the transpose.
        return Matrix4x4.Transpose(m) * i * m;
    }

    static Matrix4x4 ParallelAxis(Vector3 d, float m)
    {
        float dd = d.LengthSquared();
        return new Matrix4x4(
            m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z, 0,
            -m * d.Y * d.X, m * (dd - d.Y * d.Y), -m * d.Y * d.Z, 0,
            -m * d.Z * d.X, -m * d.Z * d.Y, m * (dd - d.Z * d.Z), 0,
            0, 0, 0, 0);
    }

    static Matrix4x4 Scale3(Matrix4x4 m, float s)
    {
        var r = m * s;
        r.M44 = 0f;
        return r;
    }

    static int DepthOf(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    void RebuildWriteOrder()
    {
        orderDirty = false;
        writeOrder.Clear();
        for (int i = 0; i < records.Count; i++)
            if (!records[i].IsStatic) { records[i].Depth = DepthOf(records[i].Transform); writeOrder.Add(records[i]); }
        // Parents first: writing a parent's pose moves its children, so children are written after.
        writeOrder.Sort(CompareDepth);
    }

    static readonly Comparison<BodyRecord> CompareDepth = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    // ---------------------------------------------------------------- joints

    void WaitForBody(Joint j)
    {
        if (j.WaitingForBody) return;
        j.WaitingForBody = true;
        waitingJoints.Add(j);
    }

    void BuildJoint(Joint j)
    {
        var own = j.GameObject.GetComponent<Rigidbody>();
        if (own == null || own.Record == null || !own.IsLive)
        {
            if (own != null) WaitForBody(j);
            if (own == null && !j.WarnedMissingBody)
            {
                j.WarnedMissingBody = true;
                Log.Warning($"{j.GetType().Name} on '{j.Name}' has no Rigidbody on its object; the joint does nothing");
            }
            return;
        }
        var connected = j.ConnectedBody;
        BodyRecord? other = null;
        if (connected != null)
        {
            if (!connected.IsLive || connected.Record == null) { WaitForBody(j); return; } // comes back when that body is built
            other = connected.Record;
            if (other == own.Record) { Log.Warning($"{j.GetType().Name} on '{j.Name}' is connected to its own body; ignored"); return; }
        }
        var t = j.Transform;
        var worldAnchor = t.TransformPoint(j.Anchor);
        var worldAxis = MathUtil.SafeNormalize(t.TransformDirection(j.Axis), Vector3.UnitX);
        var a = other?.Body ?? world.NullBody;
        var b = own.Record.Body;
        try
        {
            if (j.Suspended && j.SuspendedA == a && j.SuspendedB == b && AllValid(j) && j.Rebind(worldAnchor, worldAxis, t.Rotation))
            {
                // The kept constraints, as new: initialised for the poses now, no warm start.
                for (int i = 0; i < j.Constraints.Count; i++) j.Constraints[i].IsEnabled = true;
                ScaleWarmStart(j, 0f);
                j.Suspended = false;
                j.SuspendedA = j.SuspendedB = null;
            }
            else
            {
                RemoveConstraints(j);
                j.Build(world, a, b, worldAnchor, worldAxis, t.Rotation);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building {j.GetType().Name} on '{j.Name}'");
            RemoveConstraints(j);
            return;
        }
        j.RecordA = other;
        j.RecordB = own.Record;
        own.Record.Joints.Add(j);
        other?.Joints.Add(j);
        if (!j.EnableCollision && other != null) AddJointPair(other, own.Record);
        float k = lastStep > 0f ? MathF.Min(1f, lastStep / ReferenceStepLength) : 1f;
        ScaleJointBias(j, k);
    }

    /// <summary>Builds every joint's constraints once more into <paramref name="target"/>, between the mapped bodies (benchmarks).</summary>
    internal void CopyJointsInto(World target, IReadOnlyDictionary<JBody, JBody> map)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.IsBuilt || j.RecordB == null) continue;
            var t = j.Transform;
            var anchor = t.TransformPoint(j.Anchor);
            var axis = MathUtil.SafeNormalize(t.TransformDirection(j.Axis), Vector3.UnitX);
            int own = j.Constraints.Count;
            var bias = j.BaseBias.ToArray();
            j.Build(target, map[j.RecordA?.Body ?? world.NullBody], map[j.RecordB.Body], anchor, axis, t.Rotation);
            // The copies belong to the other world: this joint keeps only its own constraints.
            j.Constraints.RemoveRange(own, j.Constraints.Count - own);
            j.BaseBias.Clear();
            j.BaseBias.AddRange(bias);
        }
    }

    void RemoveConstraints(Joint j)
    {
        if (j.Constraints.Count > 0 && !disposed)
        {
            for (int i = 0; i < j.Constraints.Count; i++)
            {
                var c = j.Constraints[i];
                if (c.IsValid) world.Remove(c);
            }
        }
        j.Constraints.Clear();
        j.BaseBias.Clear();
        j.Suspended = false;
        j.SuspendedA = j.SuspendedB = null;
        UnlinkRecords(j);
    }

    void UnlinkRecords(Joint j)
    {
        if (j.RecordB != null)
        {
            j.RecordB.Joints.Remove(j);
            j.RecordA?.Joints.Remove(j);
            if (!j.EnableCollision && j.RecordA != null) RemoveJointPair(j.RecordA, j.RecordB);
        }
        j.RecordA = j.RecordB = null;
    }

    /// <summary>Switches a built joint's constraints off and keeps them, noting the bodies they tie.</summary>
    void SuspendConstraints(Joint j)
    {
        if (j.Suspended || j.Constraints.Count == 0 || disposed) { if (!j.Suspended) RemoveConstraints(j); return; }
        for (int i = 0; i < j.Constraints.Count; i++)
        {
            var c = j.Constraints[i];
            if (c.IsValid) c.IsEnabled = false;
        }
        j.SuspendedA = j.RecordA?.Body ?? world.NullBody;
        j.SuspendedB = j.RecordB?.Body;
        j.Suspended = true;
        UnlinkRecords(j);
        if (!j.InSuspendedList) { j.InSuspendedList = true; suspendedJoints.Add(j); }
    }

    static bool AllValid(Joint j)
    {
        for (int i = 0; i < j.Constraints.Count; i++) if (!j.Constraints[i].IsValid) return false;
        return true;
    }

    /// <summary>
    /// Kept constraints that a pass did not take back leave the world when they tie a body in the simulation: Jitter
    /// wakes whatever a constraint ties, switched off or not, so only those between bodies all parked (or the world)
    /// stay.
    /// </summary>
    void CheckSuspendedJoints()
    {
        for (int i = suspendedJoints.Count - 1; i >= 0; i--)
        {
            var j = suspendedJoints[i];
            if (j.Suspended && AllValid(j) && !Simulated(j.SuspendedA) && !Simulated(j.SuspendedB)) continue;
            // A parked side may have been woken through the constraint: it goes back to sleep once apart.
            if (j.SuspendedA?.Tag is BodyRecord ra && ra.Parked) QueueSleep(ra);
            if (j.SuspendedB?.Tag is BodyRecord rb && rb.Parked) QueueSleep(rb);
            if (j.Suspended) RemoveConstraints(j);
            j.InSuspendedList = false;
            suspendedJoints[i] = suspendedJoints[^1];
            suspendedJoints.RemoveAt(suspendedJoints.Count - 1);
        }
    }

    bool Simulated(JBody? body) => body != null && body != world.NullBody && !(body.Tag is BodyRecord r && r.Parked);

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void AddJointPair(BodyRecord a, BodyRecord b)
    {
        long k = PairKey(a.Id, b.Id);
        jointPairs.TryGetValue(k, out int n);
        jointPairs[k] = n + 1;
    }

    void RemoveJointPair(BodyRecord a, BodyRecord b)
    {
        long k = PairKey(a.Id, b.Id);
        if (!jointPairs.TryGetValue(k, out int n)) return;
        if (n <= 1) jointPairs.Remove(k); else jointPairs[k] = n - 1;
    }

    void ScaleJointBias(Joint j, float k)
    {
        for (int i = 0; i < j.Constraints.Count; i++)
        {
            var b = j.BaseBias[i];
            switch (j.Constraints[i])
            {
                case BallSocket c: c.Bias = b.X * k; break;
                case TwistAngle c: c.Bias = b.X * k; break;
                case ConeLimit c: c.Bias = b.X * k; break;
                case EllipticalConeLimit c: c.Bias = b.X * k; break;
                case HingeAngle c: c.Bias = b.X * k; c.LimitBias = b.Y * k; break;
                case FixedAngle c: c.Bias = b.X * k; break;
            }
        }
    }

    static void ScaleWarmStart(Joint j, float ratio)
    {
        for (int i = 0; i < j.Constraints.Count; i++)
        {
            switch (j.Constraints[i])
            {
                case BallSocket c: c.Data.AccumulatedImpulse *= ratio; break;
                case TwistAngle c: c.Data.AccumulatedImpulse *= ratio; break;
                case ConeLimit c: c.Data.AccumulatedImpulse *= ratio; break;
                case EllipticalConeLimit c: c.Data.AccumulatedImpulse *= ratio; break;
                case HingeAngle c: c.Data.AccumulatedImpulse *= ratio; break;
                case FixedAngle c: c.Data.AccumulatedImpulse *= ratio; break;
            }
        }
    }

    // ---------------------------------------------------------------- body state changes

    internal void OnMotionTypeChanged(BodyRecord r)
    {
        var rb = r.Rigidbody!;
        var body = r.Body;
        r.KinematicMoving = false;
        r.HasKinematicTarget = false;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            // Start from where the object is now (it may have been animated since the last step); keep the velocity.
            JVector v = body.Velocity, w = body.AngularVelocity;
            body.MotionType = MotionType.Dynamic;
            PlaceAtTransform(r);
            body.Velocity = v;
            body.AngularVelocity = w;
            body.SetActivationState(true);
            ApplyDamping(r);
        }
    }

    internal void Teleport(BodyRecord r)
    {
        PlaceAtTransform(r);
        r.HasKinematicTarget = false;
        if (!r.IsStatic) r.Body.SetActivationState(true);
    }

    void PlaceAtTransform(BodyRecord r)
    {
        var t = r.Transform;
        var rot = t.Rotation;
        r.Body.Position = t.Position + Vector3.Transform(r.ComOffset, rot);
        r.Body.Orientation = rot;
        r.SyncedVersion = t.Version;
        r.LastGoodPosition = r.Body.Position;
        r.LastGoodRotation = rot;
    }

    /// <summary>Drag per second as Jitter's per-step damping, for the current step length.</summary>
    internal void ApplyDamping(BodyRecord r)
    {
        var rb = r.Rigidbody;
        if (rb == null) return;
        float h = lastStep > 0f ? lastStep : ReferenceStepLength;
        float lin = rb.Drag * h / (1f + rb.Drag * h);
        float ang = rb.AngularDrag * h / (1f + rb.AngularDrag * h);
        r.Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        r.AppliedDampingStep = h;
    }

    /// <summary>Places static and kinematic bodies at their transforms now, without a step (queries see them there).</summary>
    public void SyncTransforms()
    {
        SyncStructure();
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.IsDynamic) continue;
            if (r.Transform.Version == r.SyncedVersion) continue;
            PlaceAtTransform(r);
            if (r.IsKinematic) { r.Body.Velocity = JVector.Zero; r.Body.AngularVelocity = JVector.Zero; }
        }
    }
}
