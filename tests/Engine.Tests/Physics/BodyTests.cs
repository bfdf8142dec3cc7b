/*
 * Tests rigid bodies, which run on the Jitter solver, against values worked out by hand. Each test
 * builds a small scene with Ball, Crate or Floor, advances it with Physics.Simulate or with Step,
 * which repeats it at 0.02 s by default, and compares poses, velocities and World's counts through
 * Near or plain asserts. Dynamic bodies write their pose to the transform, while kinematic ones
 * read theirs from it, so a transform is moved before the step that should carry it over. The
 * second class checks that destroyed objects are let go by the world and by memory.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

public class BodyTests : PhysicsTest
{
    [Fact]
    public void DynamicBodyFallsLandsAndWritesItsPose()
    {
        Floor();
        var ball = Ball(new Vector3(0f, 3f, 0f));
        // Three seconds cover the fall and the landing. The ball's radius is 0.5, so its centre
        // rests at that height.
        Step(150);
        Near(0.5f, ball.Transform.Position.Y, 0.03f, "resting height");
        Assert.True(ball.Velocity.Length() < 0.05f);
        // Sleep is checked only after two more seconds, since a body has to lie still for a while
        // first.
        Step(100);
        Assert.True(ball.IsSleeping, "a resting ball sleeps");
    }

    [Fact]
    public void EverySlowMotionStepAdvancesTheBody()
    {
        var ball = Ball(new Vector3(0f, 10f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, 0f, 4f);
        float lastZ = ball.Transform.Position.Z;
        // Long and short steps are mixed on purpose. Each must move the ball by its own 4 × dt,
        // such as 0.012 for 0.003 s, with nothing saved up for a later step.
        foreach (float dt in new[] { 0.003f, 0.003f, 0.001f, 0.02f, 0.001f, 0.003f })
        {
            Physics.Simulate(dt);
            float z = ball.Transform.Position.Z;
            Near(4f * dt, z - lastZ, 1e-4f, $"advance over {dt}");
            lastZ = z;
        }
        Physics.Simulate(0f); // a hit stop: nothing moves
        Assert.Equal(lastZ, ball.Transform.Position.Z);
        long before = World.StepCount;
        Physics.Simulate(0.05f); // longer than the largest internal step: split, still the whole dt
        // 0.05 s is run as three internal steps, and together they still cover 4 × 0.05 = 0.2.
        Assert.Equal(3, World.StepCount - before);
        Near(0.2f, ball.Transform.Position.Z - lastZ, 1e-4f, "advance over 0.05");
    }

    [Fact]
    public void DragActsPerSecondWhateverTheStep()
    {
        // Runs one second in steps of dt and returns the speed left. The ball is destroyed at the
        // end, so the next run starts from the same place without touching it.
        float SpeedAfterOneSecond(float dt)
        {
            var rb = Ball(new Vector3(0f, 50f, 0f), name: "drag" + dt);
            rb.UseGravity = false;
            rb.Drag = 1f;
            rb.Velocity = new Vector3(5f, 0f, 0f);
            // Rounded because 1 / dt may come out just below a whole number, and a plain cast
            // would then drop a step.
            Step((int)MathF.Round(1f / dt), dt);
            float v = rb.Velocity.Length();
            EngineObject.DestroyImmediate(rb.GameObject);
            return v;
        }
        float coarse = SpeedAfterOneSecond(0.02f), fine = SpeedAfterOneSecond(0.001f);
        // Drag of 1 per second leaves 5 × e^-1, about 1.84. The tolerance allows for the error of
        // finite steps.
        Near(5f * MathF.Exp(-1f), coarse, 0.1f, "after 1 s at 0.02");
        Near(coarse, fine, 0.06f, "0.001 steps match 0.02 steps");
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]        // Δv = J / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]       // Δv = F / m × dt
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float amount, float expectedDv)
    {
        // The mass of 2 tells the modes apart: Impulse and Force divide by it, VelocityChange and
        // Acceleration do not.
        var rb = Ball(new Vector3(0f, 5f, 0f), mass: 2f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        Physics.Simulate(0.02f);
        Near(expectedDv, rb.Velocity.X, 1e-3f, mode.ToString());
        // Nothing is added before this second step, so a force still stored would raise the speed
        // again.
        Physics.Simulate(0.02f);
        Near(expectedDv, rb.Velocity.X, 1e-3f, "forces last one step only");
    }

    [Fact]
    public void TorqueImpulseUsesTheInertiaAndConstantForceKeepsActing()
    {
        var rb = Ball(new Vector3(0f, 5f, 0f), radius: 0.5f, mass: 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        // The inertia is 0.4 × 2 × 0.25 = 0.2, so an impulse of 1 gives 5 rad/s. It is read before
        // any step: an impulse changes the velocity at once.
        Near(1f / (0.4f * 2f * 0.25f), rb.AngularVelocity.Y, 0.01f, "ω = L / (2/5 m r²)");
        rb.AngularVelocity = Vector3.Zero;
        // Unlike AddForce, this keeps acting step after step: 4 / 2 = 2 m/s² over 0.2 s gives 0.4
        // m/s.
        rb.ConstantForce = new Vector3(0f, 0f, 4f);
        Step(10);
        Near(4f / 2f * 0.2f, rb.Velocity.Z, 1e-3f, "constant force over 0.2 s");
    }

    [Fact]
    public void ExplosionPushesAwayWithLinearFalloffToTheClosestPoint()
    {
        var near = Ball(new Vector3(1.5f, 0f, 0f), name: "near");   // closest point 1 from the blast
        var far = Ball(new Vector3(-3.5f, 0f, 0f), name: "far");    // 3
        var outside = Ball(new Vector3(0f, 0f, 6f), name: "outside"); // 5.5 > radius
        foreach (var rb in new[] { near, far, outside }) rb.UseGravity = false;
        // The force falls off with the distance to the collider's nearest point: 10 × (1 - 1/5) =
        // 8 for the near ball. Its centre is 1.5 away and would give 7.
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Near(new Vector3(10f * (1f - 1f / 5f), 0f, 0f), near.Velocity, 1e-3f, "near");
        Near(new Vector3(-10f * (1f - 3f / 5f), 0f, 0f), far.Velocity, 1e-3f, "far");
        Assert.Equal(Vector3.Zero, outside.Velocity);
        // It overlaps the near ball, which does not matter because no step runs in this test.
        var lifted = Ball(new Vector3(2f, 0f, 0f), name: "lifted");
        lifted.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        Assert.True(lifted.Velocity.Y > 1f && lifted.Velocity.X > 1f, $"an upward modifier lifts: {lifted.Velocity}");
    }

    [Fact]
    public void OffCentreColliderSpinsAboutItsCentreOfMass()
    {
        var go = new GameObject("lever");
        go.AddComponent<BoxCollider>().Center = new Vector3(1f, 0f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // A step runs before the mass centre is read and the spin is set, so the body has taken
        // its shape from the collider.
        Physics.Simulate(0.02f);
        Near(new Vector3(1f, 0f, 0f), rb.WorldCenterOfMass, 1e-4f, "centre of mass");
        rb.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        // 50 steps of 0.02 s are one second at π rad/s. The origin lies 1 to the left of the mass
        // centre, so half a turn takes it from x = 0 to x = 2.
        Step(50); // half a turn about the centre of mass
        Near(new Vector3(2f, 0f, 0f), go.Transform.Position, 0.02f, "object origin after half a turn");
        Near(new Vector3(1f, 0f, 0f), rb.WorldCenterOfMass, 1e-3f, "the centre of mass stays");
    }

    [Fact]
    public void ChildCollidersAreOneCompoundBody()
    {
        Floor();
        var root = new GameObject("enemy");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        // The children have colliders but no Rigidbody, so both shapes go to the one on the root.
        var left = new GameObject("left", root.Transform); left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        var right = new GameObject("right", root.Transform); right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var a = left.AddComponent<SphereCollider>();
        var b = right.AddComponent<SphereCollider>();
        a.Radius = b.Radius = 0.25f;
        Step(120);
        Assert.Same(rb, a.AttachedRigidbody);
        Assert.Same(rb, b.AttachedRigidbody);
        Assert.Equal(2, World.BodyCount); // the compound and the floor
        Near(0.25f, left.Transform.Position.Y, 0.03f, "left sphere rests");
        Near(0.25f, right.Transform.Position.Y, 0.03f, "right sphere rests");
        // Equal spheres at equal distances put the mass centre in the middle. A mistake in one
        // child's offset would tip the body or shift it.
        Near(0f, root.Transform.Position.X, 0.01f, "balanced");
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        Floor();
        var crate = Crate(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "crate");
        var pusher = Crate(new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 2f), name: "pusher");
        pusher.IsKinematic = true;
        Step(10);
        for (int i = 0; i < 150; i++)
        {
            // The transform moves first and the step then brings the body to it. 150 moves of 0.03
            // take the pusher from x = -3 to 1.5, through the crate's place at 0.
            pusher.Transform.Position += new Vector3(0.03f, 0f, 0f);
            Physics.Simulate(0.02f);
            Near(pusher.Transform.Position, pusher.Position, 1e-4f, "kinematic pose");
        }
        // The velocity comes from the distance moved in the step: 0.03 / 0.02 = 1.5.
        Near(1.5f, pusher.Velocity.X, 0.01f, "velocity from the transform's motion");
        // Both boxes are 1 wide along x, so touching centres are 1 apart. 0.9 leaves room for a
        // small overlap.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate pushed ahead: {crate.Transform.Position}, pusher {pusher.Transform.Position}");
        // The transform has not moved since the last step, so the velocity worked out from it must
        // be zero.
        Physics.Simulate(0.02f);
        Assert.Equal(Vector3.Zero, pusher.Velocity); // stopped moving
        var mover = Crate(new Vector3(0f, 5f, 5f), Vector3.One, name: "mover");
        mover.IsKinematic = true;
        Physics.Simulate(0.02f);
        // MovePosition sets a target for the step that follows, and that single step has to reach
        // it.
        mover.MovePosition(new Vector3(0f, 5f, 5.1f));
        Physics.Simulate(0.02f);
        Near(new Vector3(0f, 5f, 5.1f), mover.Transform.Position, 1e-5f, "MovePosition lands on the target");
    }

    [Fact]
    public void SwitchingToDynamicKeepsTheVelocityAndStartsFromTheCurrentPose()
    {
        var rb = Crate(new Vector3(0f, 5f, 0f), Vector3.One);
        rb.IsKinematic = true;
        Physics.Simulate(0.02f);
        // 0.1 in 0.02 s is 5 m/s, the speed that must outlive the switch to dynamic.
        for (int i = 0; i < 5; i++) { rb.Transform.Position += new Vector3(0.1f, 0f, 0f); Physics.Simulate(0.02f); }
        // This sixth move has had no step, so the solver's body is still at 0.5. The switch must
        // take the transform's 0.6, or the object would jump back.
        rb.Transform.Position += new Vector3(0.1f, 0f, 0f); // animated after the last step
        rb.IsKinematic = false;
        rb.UseGravity = false;
        Near(new Vector3(5f, 0f, 0f), rb.Velocity, 0.01f, "velocity kept");
        Near(new Vector3(0.6f, 5f, 0f), rb.Position, 1e-4f, "starts where the transform is");
        Physics.Simulate(0.02f);
        // 0.6 + 5 × 0.02 = 0.7: the first dynamic step goes on without a jump or a stop.
        Near(0.7f, rb.Transform.Position.X, 1e-3f, "goes on at that speed");
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void DestroyedAndDeactivatedObjectsLeaveTheWorld()
    {
        var floor = Floor();
        var ball = Ball(new Vector3(0f, 1f, 0f));
        Physics.Simulate(0.02f);
        Assert.Equal(2, World.BodyCount);
        // SetActive is checked after a step. Switching off the floor's collider and
        // DestroyImmediate, further down, must change the count with no step between.
        ball.GameObject.SetActive(false);
        Physics.Simulate(0.02f);
        Assert.Equal(1, World.BodyCount);
        ball.GameObject.SetActive(true);
        Physics.Simulate(0.02f);
        Assert.Equal(2, World.BodyCount);
        floor.Enabled = false;
        Assert.Equal(1, World.BodyCount);
        EngineObject.DestroyImmediate(ball.GameObject);
        Assert.Equal(0, World.BodyCount);
        // The ray goes down through the places of both objects, so a shape left behind would be
        // hit.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void NonFiniteInputIsRejectedAndABlownUpBodyIsReset()
    {
        var rb = Ball(new Vector3(0f, 2f, 0f));
        // A bad velocity, a bad force and two bad time steps. None may reach the solver, and at
        // least three of the four calls must be reported.
        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        Physics.Simulate(float.NaN);
        Physics.Simulate(-1f);
        Assert.True(Logged.Count >= 3, string.Join("\n", Logged));
        Physics.Simulate(0.02f);
        Assert.True(float.IsFinite(rb.Transform.Position.X));
        // Corrupt the Jitter body directly, as a solver blow-up would.
        var before = rb.Transform.Position;
        // Written straight into the solver's body, past the checks that the Rigidbody members
        // make.
        rb.Record!.Body.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        Physics.Simulate(0.02f);
        Physics.Simulate(0.02f);
        Assert.True(Rigidbody.Finite(rb.Transform.Position) && Rigidbody.Finite(rb.Velocity), $"{rb.Transform.Position} {rb.Velocity}");
        // The body goes back to about its last good pose, not to the origin two units below.
        Assert.True(Vector3.Distance(before, rb.Transform.Position) < 0.1f);
        // Two steps have run but there is one report, so the reset has really cleared the bad
        // values.
        Assert.Single(Logged, m => m.Contains("non-finite"));
    }

    [Fact]
    public void PrimitivesGetMatchingColliders()
    {
        var cube = GameObjects.CreatePrimitive(PrimitiveType.Cube);
        var sphere = GameObjects.CreatePrimitive(PrimitiveType.Sphere);
        var capsule = GameObjects.CreatePrimitive(PrimitiveType.Capsule);
        Assert.Equal(Vector3.One, cube.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(0.5f, sphere.GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(2f, capsule.GetComponent<CapsuleCollider>()!.Height);
    }

    [Fact]
    public void AChildColliderGivenItsOwnBodyLeavesTheCompoundAndFliesOff()
    {
        // A shield held in a hand: part of the arm's kinematic body until it gets a body of its own and is knocked away.
        var arm = Crate(new Vector3(0f, 1f, 0f), new Vector3(0.1f, 0.5f, 0.1f), name: "arm");
        arm.IsKinematic = true;
        var shield = new GameObject("Shield", arm.Transform);
        shield.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        var box = shield.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.1f);
        // While it is held, the shield only detects; it becomes solid after it has its own body.
        box.IsTrigger = true;
        Physics.Simulate(0.02f);
        Assert.Same(arm, box.AttachedRigidbody);
        // The shield's edge touches the arm at x = 0.05. Contacts between them are switched off
        // first, so the arm neither deflects the shield nor is pushed by it.
        foreach (var c in arm.GetComponentsInChildren<Collider>()) if (c != box) Physics.IgnoreCollision(box, c);
        // From here the box belongs to the nearer body, so it leaves the arm's compound.
        var rb = shield.AddComponent<Rigidbody>();
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        rb.AddForce(new Vector3(0f, 3f, -6f), ForceMode.Impulse); // right after adding the body
        box.IsTrigger = false;
        Assert.Same(rb, box.AttachedRigidbody);
        // Read before any step: the new body must take an impulse straight away.
        Near(new Vector3(0f, 3f, -6f), rb.Velocity, 1e-4f, "impulse on the new body");
        Step(10);
        // At -6 m/s, 0.2 s covers about 1.2, so -0.8 is reached with room to spare.
        Assert.True(shield.Transform.Position.Z < -0.8f, $"flies off: {shield.Transform.Position}");
        Near(new Vector3(0f, 1f, 0f), arm.Transform.Position, 1e-5f, "the arm stays");
        Assert.Equal(2, World.BodyCount);
    }

    [Fact]
    public void AKinematicBodyParentedUnderAMovingBodyRidesAlong()
    {
        // A knife stuck in a limb that is thrown about.
        var limb = Crate(new Vector3(0f, 5f, 0f), new Vector3(0.2f, 1f, 0.2f), name: "limb");
        limb.UseGravity = false;
        var knife = Crate(new Vector3(0.3f, 5f, 0f), new Vector3(0.04f, 0.04f, 0.3f), 0.1f, "knife");
        // With the collider off, the knife cannot collide with the limb it is stuck in.
        knife.GetComponent<BoxCollider>()!.Enabled = false;
        knife.IsKinematic = true;
        // True keeps the world position, so the knife's local place on the unturned limb is (0.3,
        // 0, 0), the offset checked below.
        knife.Transform.SetParent(limb.Transform, true);
        limb.Velocity = new Vector3(2f, 0f, 0f);
        limb.AngularVelocity = new Vector3(0f, 2f, 0f);
        // Half a second moves the limb by 1 unit and turns it by 1 radian, so the knife must
        // follow both the shift and the turn.
        Step(25);
        var offset = limb.Transform.InverseTransformPoint(knife.Transform.Position);
        Near(new Vector3(0.3f, 0f, 0f), offset, 1e-3f, "keeps its place on the limb");
        // The body may lag by one step: the limb's 2 m/s and at most 0.6 from the spin make about
        // 0.05 in 0.02 s.
        Near(knife.Transform.Position, knife.Position, 0.1f, "its body follows (one step behind at most)");
    }

    [Fact]
    public void AnimatedChildColliderOfAKinematicBodyKeepsItsPlace()
    {
        var arm = Crate(new Vector3(0f, 1f, 0f), new Vector3(0.1f, 0.5f, 0.1f), name: "arm");
        arm.IsKinematic = true;
        var hand = new GameObject("hand", arm.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var grip = new GameObject("grip", hand.Transform);
        grip.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        grip.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.05f);
        Physics.Simulate(0.02f);
        // The hand is at height 0.7, below the arm's box, which ends at 0.75, so the ray can only
        // meet the grip. Its near face is at 0.5 - 0.025 = 0.475.
        Assert.True(Physics.Raycast(new Vector3(0f, 0.7f, -2f), Vector3.UnitZ, out var hit));
        Near(0.475f, hit.Point.Z, 1e-3f, "grip in front");
        // The grip itself is not touched. Its place in the compound changes only through its
        // parent, which the next step has to notice.
        hand.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f); // the hand turns: the grip swings to the side
        Physics.Simulate(0.02f);
        Assert.True(Physics.Raycast(new Vector3(2f, 0.7f, 0f), -Vector3.UnitX, out hit));
        // A quarter turn about y takes the grip from z = 0.5 to x = 0.5. Seen from the right, its
        // face is at 0.525.
        Near(0.525f, hit.Point.X, 1e-3f, "grip to the side after the hand turned");
    }
}

public class BodyLifetimeTests : PhysicsTest
{
    // A body whose object goes leaves the world, whichever way it got there: a pooled (parked) body was kept for
    // ever once its object was destroyed, and with it the whole object tree.
    [Theory]
    [InlineData("active object")]
    [InlineData("inactive object, parked")]
    [InlineData("child of a destroyed root")]
    [InlineData("body component alone")]
    public void ABodyWhoseObjectIsDestroyedLeavesTheWorld(string how)
    {
        Floor();
        // A step before counting puts the floor in the world, so the number is the level to return
        // to.
        Step(1);
        int bodies = World.BodyCount;
        // The object is made in a method of its own and only a weak reference comes back, so no
        // local here can keep it alive.
        var weak = Make(how);
        Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that were waiting for their finalizers in the first.
        GC.Collect();
        Assert.Equal(bodies, World.BodyCount);
        Assert.Equal(0, World.ParkedCount);
        Assert.False(weak.TryGetTarget(out _), "the destroyed object is still reachable");
    }

    /// <summary>
    /// Makes a ball, destroys it in the named way and returns a weak reference. Each case must end
    /// with the object destroyed, or the last check of the test fails.
    /// </summary>
    WeakReference<GameObject> Make(string how)
    {
        var rb = Ball(new Vector3(0f, 3f, 0f));
        var go = rb.GameObject;
        Step(1);
        switch (how)
        {
            case "active object": EngineObject.DestroyImmediate(go); break;
            case "inactive object, parked":
                // A body that loses its shapes and is switched off parks, as a pooled particle's does.
                EngineObject.DestroyImmediate(go.GetComponent<Collider>());
                go.SetActive(false);
                Step(1);
                // Makes sure the body is really parked before the object goes; otherwise this case
                // would only repeat the first one.
                Assert.Equal(1, World.ParkedCount);
                EngineObject.DestroyImmediate(go);
                break;
            case "child of a destroyed root":
                var root = new GameObject("Root");
                go.Transform.SetParent(root.Transform, true);
                EngineObject.DestroyImmediate(go.GetComponent<Collider>());
                Step(1);
                // Only the root is destroyed here, so the ball's body has to be released through
                // its parent.
                EngineObject.DestroyImmediate(root);
                break;
            case "body component alone":
                EngineObject.DestroyImmediate(go.GetComponent<Collider>());
                Step(1);
                // The component goes while its object still lives. The object follows with no step
                // between, so the world meets both at once.
                EngineObject.DestroyImmediate(rb);
                EngineObject.DestroyImmediate(go);
                break;
        }
        return new WeakReference<GameObject>(go);
    }
}
