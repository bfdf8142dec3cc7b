using System.Numerics;
using Jitter2.LinearMath;

namespace NeonVolley.Engine;

/// <summary>Where the time of the last <see cref="PhysicsWorld.Simulate"/> call went, in milliseconds (for benchmarks).</summary>
public readonly record struct PhysicsTimings(double Prepare, double Solve, double Contacts, double WriteBack, double Events)
{
    public double Total => Prepare + Solve + Contacts + WriteBack + Events;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Time spent in the phases of the last Simulate call.</summary>
    public PhysicsTimings LastTimings { get; private set; }

    static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds: transforms of kinematic and static bodies in, forces, the
    /// steps, dynamic poses out, then trigger and collision callbacks. A dt of 0 or less does nothing. Never throws.
    /// </summary>
    public void Simulate(float dt)
    {
        if (disposed) return;
        if (!float.IsFinite(dt) || dt < 0f)
        {
            if (!warnedBadDt) { warnedBadDt = true; Log.Warning($"Physics.Simulate: step {dt} is not a finite positive number; ignored"); }
            return;
        }
        if (dt <= 0f) return;
        if (simulating)
        {
            Log.Warning("Physics.Simulate was called from inside a physics callback; ignored");
            return;
        }
        simulating = true;
        try { SimulateCore(dt); }
        finally { simulating = false; }
    }

    bool simulating;

    void SimulateCore(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), t1 = t0, t2 = t0, t3 = t0, t4 = t0;
        double solve = 0, contacts = 0;
        try
        {
            long s0 = AllocationProbe.Start();
            SyncStructure();
            AllocationProbe.Stop(s0, typeof(PhysicsWorld), "SyncStructure");
            int n = Math.Max(1, (int)MathF.Ceiling(dt / maxStepLength - 1e-4f));
            float h = dt / n;
            PrepareBodies(dt);
            AdaptToStepLength(h);
            BeginContactFrame();
            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
            {
                RecordStepStart();
                long a = System.Diagnostics.Stopwatch.GetTimestamp();
                long s1 = AllocationProbe.Start();
                bool ok = StepOnce(h);
                AllocationProbe.Stop(s1, typeof(PhysicsWorld), "Step");
                long b = System.Diagnostics.Stopwatch.GetTimestamp();
                solve += Ms(a, b);
                if (!ok) break;
                SweepContinuousBodies();
                FindKinematicTriggerOverlaps();
                contacts += Ms(b, System.Diagnostics.Stopwatch.GetTimestamp());
            }
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            WriteBack();
            t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            EndContactFrame();
        }
        catch (Exception e)
        {
            if (!loggedStepException) { loggedStepException = true; Log.Exception(e, "Physics.Simulate"); }
            RecoverNonFinite();
        }
        t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        long s2 = AllocationProbe.Start();
        DispatchEvents();
        AllocationProbe.Stop(s2, typeof(PhysicsWorld), "DispatchEvents");
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastTimings = new PhysicsTimings(Ms(t0, t1), solve, contacts + Ms(t3, t4), Ms(t2, t3), Ms(t4, t5));
    }

    bool StepOnce(float h)
    {
        try
        {
            world.Step(h, MultiThreaded);
            StepCount++;
        }
        catch (Exception e)
        {
            if (!loggedStepException) { loggedStepException = true; Log.Exception(e, "Jitter step"); }
            RecoverNonFinite();
            return false;
        }
        RecoverNonFinite();
        return true;
    }

    /// <summary>
    /// Kinematic bodies get the velocity that takes them to their transform over dt; static ones are placed; dynamic
    /// ones take their pending forces, and the continuous ones are listed for the sweep. One pass, so each record's
    /// objects (which lie apart in memory) are fetched once a step.
    /// </summary>
    void PrepareBodies(float dt)
    {
        float invDt = 1f / dt;
        ccdRecords.Clear();
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var t = r.Transform;
            if (r.IsStatic)
            {
                if (t.Version != r.SyncedVersion) PlaceAtTransform(r);
                continue;
            }
            var rb = r.Rigidbody!;
            if (!rb.IsKinematic)
            {
                // Someone moved a dynamic body's object: the body jumps there and keeps its velocity.
                if (t.Version != r.SyncedVersion) { PlaceAtTransform(r); r.Body.SetActivationState(true); }
                ApplyPendingForces(r, rb, dt);
                if (rb.IsContinuous && r.DetectCollisions && r.Colliders.Count > 0) ccdRecords.Add(r);
                continue;
            }
            ClearPendingForces(rb);
            if (r.HasChildColliders) FollowAnimatedChildren(r, rb.HasMovePosition ? rb.MoveTargetPosition : t.Position, rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation);
            bool moved = rb.HasMovePosition || rb.HasMoveRotation || t.Version != r.SyncedVersion;
            if (!moved)
            {
                r.HasKinematicTarget = false;
                if (r.KinematicMoving) { r.Body.Velocity = JVector.Zero; r.Body.AngularVelocity = JVector.Zero; r.KinematicMoving = false; }
                continue;
            }
            var pos = rb.HasMovePosition ? rb.MoveTargetPosition : t.Position;
            var rot = rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation;
            var targetCom = pos + Vector3.Transform(r.ComOffset, rot);
            var current = (Vector3)r.Body.Position;
            var delta = targetCom - current;
            r.SyncedVersion = t.Version;
            if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
            {
                r.Body.Position = targetCom;
                r.Body.Orientation = rot;
                r.Body.Velocity = JVector.Zero;
                r.Body.AngularVelocity = JVector.Zero;
                r.KinematicMoving = false;
                r.HasKinematicTarget = rb.HasMovePosition || rb.HasMoveRotation;
            }
            else
            {
                r.Body.Velocity = delta * invDt;
                r.Body.AngularVelocity = AngularVelocityBetween(r.Body.Orientation, rot, invDt);
                r.KinematicMoving = true;
                r.HasKinematicTarget = true;
                if (!r.Body.IsActive) r.Body.SetActivationState(true);
            }
            r.KinematicTargetPosition = targetCom;
            r.KinematicTargetRotation = rot;
        }
    }

    /// <summary>
    /// Colliders on animated child objects of a kinematic body (a shield in a hand under the forearm's body) keep
    /// their place on the child: their offsets in the body are refreshed when the child moved relative to the body.
    /// </summary>
    static void FollowAnimatedChildren(BodyRecord r, Vector3 origin, Quaternion rot)
    {
        var invRot = Quaternion.Conjugate(rot);
        for (int i = 0; i < r.Colliders.Count; i++)
        {
            var c = r.Colliders[i];
            var shape = c.Shape;
            if (shape == null || c.Transform == r.Transform || c.Transform.Version == shape.SyncedVersion) continue;
            shape.SyncedVersion = c.Transform.Version;
            c.GetWorldFrame(out var centre, out var crot, out _);
            JVector translation = Vector3.Transform(centre - origin, invRot) - r.ComOffset;
            var local = Quaternion.Normalize(invRot * crot);
            if ((translation - shape.Translation).LengthSquared() < 1e-12f && MathF.Abs(Quaternion.Dot(local, shape.LocalRotation)) > 0.9999999f) continue;
            shape.Translation = translation;
            shape.LocalRotation = local;
        }
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = -dq;
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        if (s < 1e-9f) return v * (2f * invDt);
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v * (angle / s * invDt);
    }

    static void ApplyPendingForces(BodyRecord r, Rigidbody rb, float dt)
    {
        var force = rb.PendingForce + rb.ConstantForce;
        var accel = rb.PendingAcceleration;
        var torque = rb.PendingTorque + rb.ConstantTorque;
        var angAccel = rb.PendingAngularAcceleration;
        if (force == Vector3.Zero && accel == Vector3.Zero && torque == Vector3.Zero && angAccel == Vector3.Zero) return;
        ClearPendingForces(rb);
        var body = r.Body;
        if (force != Vector3.Zero || accel != Vector3.Zero)
            body.Velocity = (Vector3)body.Velocity + (force / rb.Mass + accel) * dt;
        if (torque != Vector3.Zero || angAccel != Vector3.Zero)
            body.AngularVelocity = (Vector3)body.AngularVelocity + (Rigidbody.ApplyInverseInertia(body, torque) + angAccel) * dt;
        if (!body.IsActive) body.SetActivationState(true);
    }

    /// <summary>Drops the forces waiting for the step (applied, or added to a kinematic body that takes none).</summary>
    static void ClearPendingForces(Rigidbody rb) =>
        rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;

    /// <summary>Joint bias, warm starts and damping follow the step length (see the class notes).</summary>
    void AdaptToStepLength(float h)
    {
        if (h == lastStep) return;
        float ratio = lastStep > 0f ? h / lastStep : 1f;
        lastStep = h;
        float k = MathF.Min(1f, h / ReferenceStepLength);
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.IsBuilt) continue;
            ScaleJointBias(j, k);
            if (ratio != 1f) ScaleWarmStart(j, ratio);
        }
        for (int i = 0; i < records.Count; i++) ApplyDamping(records[i]);
    }

    void RecordStepStart()
    {
        for (int i = 0; i < ccdRecords.Count; i++)
        {
            var r = ccdRecords[i];
            r.StepStartPosition = r.Body.Position;
            r.StepStartOrientation = r.Body.Orientation;
        }
    }

    /// <summary>Dynamic poses out to the transforms, parents first; kinematic bodies land exactly on their targets.</summary>
    void WriteBack()
    {
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var r = writeOrder[i];
            if (r.Removed) continue;
            var rb = r.Rigidbody!;
            var t = r.Transform;
            if (rb.IsKinematic)
            {
                if (r.HasKinematicTarget)
                {
                    var p = (Vector3)r.Body.Position;
                    var q = (Quaternion)r.Body.Orientation;
                    if (Vector3.DistanceSquared(p, r.KinematicTargetPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, r.KinematicTargetRotation)) < 0.9999999f)
                    {
                        r.Body.Position = r.KinematicTargetPosition;
                        r.Body.Orientation = r.KinematicTargetRotation;
                    }
                    if (rb.HasMovePosition || rb.HasMoveRotation)
                    {
                        var rot = r.KinematicTargetRotation;
                        t.SetPositionAndRotation(r.KinematicTargetPosition - Vector3.Transform(r.ComOffset, rot), rot);
                        r.SyncedVersion = t.Version;
                    }
                    r.HasKinematicTarget = false;
                }
                rb.HasMovePosition = rb.HasMoveRotation = false;
                continue;
            }
            if (t.Version == r.SyncedVersion)
            {
                if (!r.Body.IsActive) continue;
                // Awake but still (resting on the floor): its object already stands there.
                if (Unmoved(r)) continue;
            }
            var orientation = (Quaternion)r.Body.Orientation;
            var position = (Vector3)r.Body.Position;
            SetWorldPose(t, position - Vector3.Transform(r.ComOffset, orientation), orientation);
            r.SyncedVersion = t.Version;
            r.LastGoodPosition = position;
            r.LastGoodRotation = orientation;
        }
    }

    /// <summary>The transform's world pose as one local-pose write (one invalidation of the subtree, not two).</summary>
    static void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        var parent = t.Parent;
        if (parent == null) { t.SetLocalPose(position, rotation); return; }
        Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
        t.SetLocalPose(Vector3.Transform(position, inverse), Quaternion.Inverse(parent.Rotation) * rotation);
    }

    /// <summary>Whether a body stands where its pose was last written, within a micrometre and a microradian.</summary>
    static bool Unmoved(BodyRecord r)
    {
        var p = (Vector3)r.Body.Position;
        if (Vector3.DistanceSquared(p, r.LastGoodPosition) > 1e-12f) return false;
        var q = (Quaternion)r.Body.Orientation;
        var last = r.LastGoodRotation;
        return (q - last).LengthSquared() < 1e-12f || (q + last).LengthSquared() < 1e-12f;
    }

    /// <summary>A body with a non-finite pose or velocity goes back to its last good pose, at rest (logged once per body).</summary>
    void RecoverNonFinite()
    {
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            // A sleeping body did not move in the step (anything that moves it wakes it first).
            if (r.IsStatic || !r.Body.IsActive) continue;
            var b = r.Body;
            JVector p = b.Position, v = b.Velocity, w = b.AngularVelocity;
            JQuaternion q = b.Orientation;
            if (float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W)) continue;
            if (!r.NanLogged)
            {
                r.NanLogged = true;
                Log.Error($"Physics: {r} became non-finite; reset to its last good pose at rest");
            }
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.Position = r.LastGoodPosition;
            b.Orientation = r.LastGoodRotation;
            for (int k = 0; k < r.Joints.Count; k++)
                for (int c = 0; c < r.Joints[k].Constraints.Count; c++) r.Joints[k].Constraints[c].ResetWarmStart();
        }
    }
}
