using System.Numerics;
using Jitter2.Dynamics.Constraints;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

/// <summary>
/// Bodies whose objects go inactive keep their Jitter body, shapes and constraints out of the simulation and take them
/// back; a level's inactive objects can have theirs built ahead; Jitter bodies of removed records serve the next.
/// </summary>
public class ParkingTests : PhysicsTest
{
    static (GameObject Root, Rigidbody[] Bodies) Figure(Vector3 at)
    {
        var root = Ragdoll.CreateSkeleton("Figure", at, 1.75f, null, null);
        var bodies = Ragdoll.Build(root.Transform, new RagdollOptions { TotalMass = 60f }).Select(b => b!).ToArray();
        return (root, bodies);
    }

    /// <summary>Each jointed body's distance to the body it hangs from: what the joints keep whole.</summary>
    static float[] Segments(Rigidbody[] bodies) =>
        bodies.Select(b => b.GetComponent<Joint>()?.ConnectedBody is { } parent ? Vector3.Distance(b.Transform.Position, parent.Transform.Position) : 0f).ToArray();

    static object?[] JitterParts(Rigidbody[] bodies) =>
        bodies.SelectMany(b => new object?[] { b.Record?.Body ?? b.ParkedRecord?.Body, b.GetComponent<Collider>()!.Shape ?? b.GetComponent<Collider>()!.SpareShape })
            .Concat(bodies.SelectMany(b => b.GetComponent<Joint>()?.Constraints ?? new List<Constraint>()))
            .ToArray();

    void FallsWhole(GameObject root, Rigidbody[] bodies)
    {
        var before = Segments(bodies);
        float y = bodies[0].Transform.Position.Y;
        Ragdoll.SetKinematic(bodies, false);
        Step(120);
        Assert.True(bodies[0].Transform.Position.Y < y - 0.3f, $"the hips fell: {bodies[0].Transform.Position}");
        var after = Segments(bodies);
        for (int i = 0; i < before.Length; i++) Near(before[i], after[i], 0.03f, $"segment of {bodies[i].Name} stays joined");
        Assert.Empty(Logged);
    }

    [Fact]
    public void AnInactiveRagdollSleepsApartAndComesBackWithItsOwnBodiesShapesAndConstraints()
    {
        Floor(-5f);
        var (root, bodies) = Figure(new Vector3(0f, 1f, 0f));
        Step(1);
        int constraints = World.ConstraintCount;
        var parts = JitterParts(bodies);
        for (int round = 0; round < 2; round++)
        {
            root.SetActive(false);
            Step(5);
            Assert.Equal(1, World.BodyCount); // the floor
            Assert.Equal(0, World.ConstraintCount);
            Assert.Equal(11, World.ParkedCount);
            Assert.All(bodies, b => Assert.False(b.ParkedRecord!.Body.IsActive, $"{b.Name} sleeps while parked"));
            // A ray through where it stood hits nothing: its shapes are out of the world.
            Assert.False(Physics.Raycast(new Vector3(-3f, 1.2f, 0f), Vector3.UnitX, out _, 6f));

            // Back elsewhere, in another pose: the same Jitter parts, nothing made.
            root.Transform.Position = new Vector3(3f * (round + 1), 1f, 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            root.SetActive(true);
            World.SyncTransforms();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) Assert.Equal(0, made);
            Assert.Equal(parts, JitterParts(bodies));
            Assert.Equal(12, World.BodyCount);
            Assert.Equal(constraints, World.ConstraintCount);
            Assert.Equal(0, World.ParkedCount);
            Near(bodies[2].Transform.Position, bodies[2].Position, 1e-4f, "the head body is where its bone is now");
            Step(1);
        }
        FallsWhole(root, bodies);
    }

    [Fact]
    public void ALevelsInactiveObjectsAreBuiltAheadAndGoLiveWithoutANewBody()
    {
        Floor(-5f);
        // Two loads of a level: the first gives the world's own lists their room, the second makes nothing going live.
        for (int load = 0; load < 2; load++)
        {
            var holder = new GameObject("Level");
            var (root, bodies) = Figure(new Vector3(0f, 1f, 0f));
            root.Transform.SetParent(holder.Transform, true);
            root.SetActive(false);
            Step(1);
            Assert.Equal(0, World.ParkedCount); // never built: nothing of it in the world

            Physics.PrebuildInactive(holder);
            Assert.Equal(11, World.ParkedCount);
            Assert.Equal(1, World.BodyCount);
            Assert.Equal(0, World.ConstraintCount);
            int jitterBodies = World.JitterWorld.RigidBodies.Count;
            Physics.PrebuildInactive(holder); // once only
            Assert.Equal(jitterBodies, World.JitterWorld.RigidBodies.Count);
            Step(5);
            Assert.All(bodies, b => Assert.False(b.ParkedRecord!.Body.IsActive, $"{b.Name} sleeps until it is live"));

            var parts = JitterParts(bodies);
            long before = GC.GetAllocatedBytesForCurrentThread();
            root.SetActive(true);
            World.SyncTransforms();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(parts, JitterParts(bodies));
            if (load == 1) Assert.True(made == 0, $"going live took what was built ahead; it made {made} B");
            Assert.Equal(jitterBodies, World.JitterWorld.RigidBodies.Count);
            Assert.Equal(12, World.BodyCount);
            Assert.True(World.ConstraintCount >= 10 * 2);
            if (load == 1) FallsWhole(root, bodies);
            else { EngineObject.DestroyImmediate(holder); Step(1); }
        }
    }

    [Fact]
    public void AnObjectBuiltAheadAndDestroyedUnusedLeavesNothingInTheSimulation()
    {
        var holder = new GameObject("Level");
        var (root, _) = Figure(Vector3.Zero);
        root.Transform.SetParent(holder.Transform, true);
        root.SetActive(false);
        Physics.PrebuildInactive(holder);
        EngineObject.DestroyImmediate(holder);
        Step(1);
        Assert.Equal(0, World.ParkedCount);
        Assert.Equal(0, World.BodyCount);
        Assert.Equal(0, World.ConstraintCount);
    }

    [Fact]
    public void AJointToABodyStillLiveLetsGoOfItWhileItsOwnBodyIsParked()
    {
        Floor();
        var top = Crate(new Vector3(0f, 3f, 0f), new Vector3(0.4f, 0.4f, 0.4f), name: "Top");
        var hanging = Crate(new Vector3(0f, 2f, 0f), new Vector3(0.4f, 0.4f, 0.4f), name: "Hanging");
        top.IsKinematic = true;
        var joint = hanging.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = top;
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        Step(1);
        Assert.True(joint.IsBuilt);

        hanging.GameObject.SetActive(false);
        top.IsKinematic = false; // the body left live falls to the floor, with nothing to pull the parked one along
        var parkedAt = hanging.ParkedRecord!.Body.Position;
        Step(100);
        Assert.True(top.Transform.Position.Y < 0.5f, $"the live body fell: {top.Transform.Position}");
        // At most a step passes before it sleeps; it does not go down with the body it hung from.
        Assert.True(Vector3.Distance(parkedAt, hanging.ParkedRecord!.Body.Position) < 0.05f, $"the parked body stayed: {hanging.ParkedRecord!.Body.Position}");
        Assert.False(hanging.ParkedRecord.Body.IsActive);
        Assert.Empty(joint.Constraints);

        // Back, it hangs from the body where that body is now.
        hanging.Transform.Position = top.Transform.Position - new Vector3(0f, 1f, 0f);
        top.IsKinematic = true;
        hanging.GameObject.SetActive(true);
        Step(60);
        Assert.True(joint.IsBuilt);
        Near(1f, Vector3.Distance(top.Transform.Position, hanging.Transform.Position), 0.05f, "hangs at the joint's length");
    }

    [Fact]
    public void AJitterBodyLeftByARemovedRecordServesTheNextBodyOrStaticCollider()
    {
        Floor();
        Step(1);
        var first = Ball(new Vector3(0f, 3f, 0f));
        Step(1);
        int jitterBodies = World.JitterWorld.RigidBodies.Count;
        var kept = first.Record!.Body;
        EngineObject.DestroyImmediate(first.GameObject);
        Step(1);
        Assert.Equal(1, World.BodyCount);
        Assert.Equal(jitterBodies, World.JitterWorld.RigidBodies.Count);

        // Taken by a static collider: it stays where it is put and holds what lands on it.
        var ledge = new GameObject("Ledge");
        ledge.Transform.Position = new Vector3(5f, 2f, 0f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        Step(1);
        var ball = Ball(new Vector3(5f, 4f, 0f), radius: 0.25f);
        Step(150);
        Assert.Same(kept, ledge.GetComponent<Collider>()!.Shape!.RigidBody);
        Assert.Equal(jitterBodies + 1, World.JitterWorld.RigidBodies.Count);
        Near(new Vector3(5f, 2.35f, 0f), ball.Transform.Position, 0.03f, "the ball rests on the ledge");
        Assert.Equal(2f, ledge.GetComponent<Collider>()!.Bounds.Center.Y, 3);
    }
}
