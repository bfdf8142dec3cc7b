/*
 * Rebuilds a PhysicsWorld as a bare Jitter2 world that can be stepped as a baseline. The
 * constructor does the copying: world settings, then bodies with their shapes, then joints through
 * a map from source body to copy, and the collision filters last. Each copied body carries a Tag,
 * and both filters decide from these tags and a layer table, without asking the source again.
 * After that Step advances the copy, Reset puts the bodies back to their recorded poses, and
 * Dispose releases the world.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NeonVolley.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NeonVolley.Bench;

/// <summary>
/// A plain Jitter2 world copied from one of ours: the same bodies (pose, velocity, motion type, mass and inertia,
/// damping, material), the same shapes at the same offsets and the same joint constraints, with only the filters a
/// Jitter user writes for the same rules (no contacts within one figure or between ignored layers, triggers that push
/// nothing). Stepping it is what the scene costs without our layer.
/// </summary>
sealed class JitterTwin : IDisposable
{
    public readonly World World;
    readonly List<(JBody Body, JVector Position, JQuaternion Orientation)> start = new();

    /// <summary>
    /// Leaves out the world's own NullBody, which is in RigidBodies but was not copied.
    /// </summary>
    public int BodyCount => World.RigidBodies.Count - 1;

    public JitterTwin(PhysicsWorld source)
    {
        // Brings the source bodies up to date with their transforms before their poses are read.
        source.SyncTransforms();
        var from = source.JitterWorld;
        World = new World
        {
            SolveMode = from.SolveMode,
            CcdRelaxationFactor = from.CcdRelaxationFactor,
            SubstepCount = from.SubstepCount,
            SolverIterations = from.SolverIterations,
            Gravity = from.Gravity,
            AllowDeactivation = from.AllowDeactivation,
        };
        var map = new Dictionary<JBody, JBody>();
        var owners = new Dictionary<object, int>();
        foreach (var b in from.RigidBodies)
        {
            if (b == from.NullBody) continue;
            var c = World.CreateRigidBody();
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            foreach (var s in b.Shapes)
            {
                var ts = (TransformedShape)s;
                // Preserve keeps the added shape from recomputing mass; the source's own mass and
                // inertia are set below. The cast above requires each source shape to be a
                // TransformedShape and throws otherwise.
                c.AddShape(new TransformedShape(CopyShape(ts.OriginalShape), ts.Translation, ts.Transformation), MassInertiaUpdateMode.Preserve);
            }
            var (ownerObject, layer, trigger, collides) = source.DescribeBody(b);
            // Owners are numbered in order of first appearance, 0, 1, 2, because Count is read
            // before the new entry goes in. A body without an owner gets -1.
            int owner = ownerObject == null ? -1 : owners.TryGetValue(ownerObject, out var o) ? o : owners[ownerObject] = owners.Count;
            c.Tag = new Tag(owner, layer, trigger, collides);
            if (b.MotionType != MotionType.Static)
            {
                var inverse = b.InverseInertia;
                // Given as inverses, the mass too.
                c.SetMassInertia(inverse, 1f / b.Mass, true);
            }
            c.MotionType = b.MotionType;
            c.AffectedByGravity = b.AffectedByGravity;
            c.Damping = b.Damping;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.EnableCcd = b.EnableCcd;
            c.DeactivationTime = b.DeactivationTime;
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
                if (!b.IsActive) c.SetActivationState(false);
            }
            map[b] = c;
            start.Add((c, b.Position, b.Orientation));
        }
        // Joints attached to the world itself refer to the null body, so it needs an entry before
        // the joints are copied.
        map[from.NullBody] = World.NullBody;
        source.CopyJointsInto(World, map);
        // Bit l of ignore[a] is set when layers a and l don't collide: ignoring 3 against 5 sets
        // bit 5 (value 32) in ignore[3].
        var ignore = new uint[32];
        for (int a = 0; a < 32; a++)
            for (int l = 0; l < 32; l++)
                if (source.GetIgnoreLayerCollision(a, l)) ignore[a] |= 1u << l;
        World.BroadPhaseFilter = new SameRules(ignore);
        // Wraps the filter the new world already has, so that one still judges the pairs without a
        // trigger.
        World.NarrowPhaseFilter = new TriggersPushNothing(World.NarrowPhaseFilter);
    }

    /// <summary>
    /// An unlisted shape throws, since leaving it out would make the twin cheaper than the scene it
    /// stands for.
    /// </summary>
    static RigidBodyShape CopyShape(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape cy => new CylinderShape(cy.Height, cy.Radius),
        _ => throw new NotSupportedException("no copy for " + s.GetType().Name),
    };

    /// <summary>Back to the poses it was copied with, at rest and awake.</summary>
    public void Reset()
    {
        foreach (var (b, p, q) in start)
        {
            b.Position = p;
            b.Orientation = q;
            if (b.MotionType == MotionType.Dynamic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            b.SetActivationState(true);
        }
    }

    /// <summary>
    /// False turns Jitter's multithreading off, so the step runs on the calling thread.
    /// </summary>
    public void Step(float dt) => World.Step(dt, false);

    public void Dispose() => World.Dispose();

    sealed record Tag(int Owner, int Layer, bool Trigger, bool Collides);

    sealed class SameRules(uint[] ignore) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // Proxies that aren't rigid body shapes carry no Tag to judge by, so they pass.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ta = (Tag)sa.RigidBody.Tag!;
            var tb = (Tag)sb.RigidBody.Tag!;
            if (!ta.Collides || !tb.Collides) return false;
            // The test for 0 or more keeps two ownerless bodies, both -1, from counting as one
            // figure.
            if (ta.Owner >= 0 && ta.Owner == tb.Owner) return false;
            return (ignore[ta.Layer] & (1u << tb.Layer)) == 0;
        }
    }

    sealed class TriggersPushNothing(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Returning false drops the contact only after the pair has been through detection, so
            // triggers still cost their collision test.
            if (((Tag)a.RigidBody.Tag!).Trigger || ((Tag)b.RigidBody.Tag!).Trigger) return false;
            return inner?.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
