/*
 * Checks which contact events colliders report, and to whom. Each test builds a small scene, hangs
 * ContactProbe components on the objects of interest, advances physics through Step or
 * Physics.Simulate, then reads back what the probes recorded. Trigger contacts must report on both
 * sides without changing the motion, solid contacts must also carry a normal and a relative
 * velocity, and ignored layers or pairs must let bodies pass. Probes have to be in place before
 * the first step that could touch, since the counts are exact.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

public class ContactTests : PhysicsTest
{
    /// <summary>A kinematic limb like an alive ragdoll's: a capsule 0.3 across, on a body object with a child collider.</summary>
    static (Rigidbody body, CapsuleCollider limb, ContactProbe onBody, ContactProbe onLimb) Limb(Vector3 at, bool trigger)
    {
        // The Rigidbody sits on the root and the collider on its child, so the two probes can tell
        // whether a contact reaches the object owning the body as well as the one owning the
        // collider.
        var root = new GameObject("Enemy");
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var limbGo = new GameObject("Limb", root.Transform);
        var cap = limbGo.AddComponent<CapsuleCollider>();
        cap.Radius = 0.15f;
        cap.Height = 1f;
        cap.IsTrigger = trigger;
        return (rb, cap, root.AddComponent<ContactProbe>(), limbGo.AddComponent<ContactProbe>());
    }

    static (Rigidbody body, BoxCollider box, ContactProbe probe) Knife(Vector3 at, Vector3 velocity, bool trigger)
    {
        var go = new GameObject("Knife");
        go.Transform.Position = at;
        // Turns the box so that its long side, 0.3 along local Z, points along the flight; only
        // its 0.04 by 0.04 end faces the limb.
        go.Transform.Rotation = MathUtil.LookRotation(velocity, Vector3.UnitY);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.04f, 0.04f, 0.3f);
        box.IsTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.1f;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        rb.Velocity = velocity;
        return (rb, box, go.AddComponent<ContactProbe>());
    }

    [Theory]
    [InlineData(false, true, 0.02f)]  // solid knife, trigger limb
    [InlineData(true, false, 0.02f)]  // trigger knife, solid limb
    [InlineData(true, true, 0.02f)]
    [InlineData(false, true, 0.003f)]
    [InlineData(true, false, 0.003f)]
    public void FastKnifeAlwaysEntersAThinLimb(bool knifeTrigger, bool limbTrigger, float dt)
    {
        // The fixed seed replays the same 150 throws on every run, so a miss can be reproduced.
        var rng = new Random(12345);
        int missed = 0;
        const int trials = 150;
        for (int t = 0; t < trials; t++)
        {
            var (_, limb, onBody, onLimb) = Limb(new Vector3(0f, 1f, 0f), limbTrigger);
            // Varied lateral offsets inside the limb, start distances (so the crossing falls anywhere within a step)
            // and a little slant.
            float xAtLimb = (float)(rng.NextDouble() * 0.24 - 0.12);
            // Offsets stay inside the capsule: x reaches at most 0.12 of its 0.15 radius, and y
            // stays between 0.7 and 1.3 around the centre at 1.
            float y = 1f + (float)(rng.NextDouble() * 0.6 - 0.3);
            float z = -3f - (float)rng.NextDouble() * 2f;
            float slant = (float)(rng.NextDouble() * 0.04 - 0.02);
            var dir = Vector3.Normalize(new Vector3(slant, 0f, 1f));
            // Starting at xAtLimb + slant * z cancels the sideways drift, so the knife is at
            // xAtLimb when it reaches z 0. With slant 0.02 and z -4 it starts 0.08 to one side and
            // drifts 0.08 back.
            var (knifeBody, knife, knifeProbe) = Knife(new Vector3(xAtLimb + slant * z, y, z), dir * 80f, knifeTrigger);
            // At speed 80 a 0.02 step covers 1.6 units, over five times the limb's width, so
            // testing only end positions could skip it. The cast truncates 7.5 to 7 steps, or 11.2
            // units, enough to pass the limb from the farthest start near z -5.
            for (int i = 0; i < (int)(0.15f / dt); i++) Physics.Simulate(dt);
            // Exactly one enter is required on all three probes, so a duplicate counts as a miss
            // just as a lost contact does.
            bool both = knifeProbe.Enters(limb) == 1 && onLimb.Enters(knife) == 1 && onBody.Enters(knife) == 1;
            if (!both) missed++;
            if (knifeTrigger || limbTrigger) Assert.True(knifeBody.Transform.Position.Z > 2f, "a trigger contact does not stop the knife");
            // Each trial puts its limb at the same spot, so the old one must be gone before the
            // next throw. The collider is on the child, hence the step up to the parent to destroy
            // the whole object.
            EngineObject.DestroyImmediate(limb.Transform.Parent!.GameObject);
            EngineObject.DestroyImmediate(knifeBody.GameObject);
        }
        Assert.Equal(0, missed);
    }

    [Fact]
    public void TriggerEnterAndExitReachBothSidesOnce()
    {
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var ball = Ball(new Vector3(0f, 0f, -4f), radius: 0.25f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, 0f, 2f);
        var ballProbe = ball.GameObject.AddComponent<ContactProbe>();
        var ballCollider = ball.GetComponent<SphereCollider>()!;
        // The zone spans z -1 to 1 and the ball's radius is 0.25, so it enters at -1.25 and leaves
        // at 1.25. From -4 that is 5.25 units, which the 150 steps must cover at speed 2 for the
        // exit to occur.
        Step(150);
        Assert.Equal(new[] { "enter", "exit" }, zoneProbe.Events.Select(e => e.Kind));
        Assert.All(zoneProbe.Events, e => Assert.Same(ballCollider, e.Other));
        Assert.Equal(new[] { "enter", "exit" }, ballProbe.Events.Select(e => e.Kind));
        Assert.All(ballProbe.Events, e => Assert.Same(box, e.Other));
        Assert.Equal(new Vector3(0f, 0f, 2f), ball.Velocity); // nothing pushed
    }

    [Fact]
    public void RestingOrSleepingInsideATriggerIsNoExit()
    {
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, 4f);
        box.IsTrigger = true;
        var probe = zone.AddComponent<ContactProbe>();
        Floor(-0.5f);
        var ball = Ball(new Vector3(0f, 0.2f, 0f), radius: 0.25f);
        Step(300);
        // Establishes that the ball really fell asleep; without it the missing exit would prove
        // nothing about sleeping bodies.
        Assert.True(ball.IsSleeping);
        Assert.Equal(new[] { "enter" }, probe.Events.Select(e => e.Kind));
    }

    [Fact]
    public void KinematicTriggerMovedByItsTransformSeesStaticAndKinematicColliders()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        var wallBox = wall.AddComponent<BoxCollider>();
        var wallProbe = wall.AddComponent<ContactProbe>();
        var shot = new GameObject("Projectile");
        var shotRb = shot.AddComponent<Rigidbody>();
        shotRb.IsKinematic = true;
        var sphere = shot.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        var shotProbe = shot.AddComponent<ContactProbe>();
        // The shot has no velocity; it is placed by its transform before each step. Sixty moves of
        // 0.2 carry it from z 0 to 12, right through the wall at 5, so both an enter and an exit
        // are due. The wall has no Rigidbody.
        for (int i = 0; i < 60; i++) { shot.Transform.Position += new Vector3(0f, 0f, 0.2f); Physics.Simulate(0.02f); }
        Assert.Equal(1, shotProbe.Enters(wallBox));
        Assert.Equal(1, shotProbe.Exits(wallBox));
        Assert.Equal(1, wallProbe.Enters(sphere));
    }

    [Fact]
    public void SolidContactReportsCollisionEnterOnBothSides()
    {
        var floor = Floor();
        var floorProbe = floor.GameObject.AddComponent<ContactProbe>();
        var ball = Ball(new Vector3(0f, 2f, 0f));
        var probe = ball.GameObject.AddComponent<ContactProbe>();
        Step(100);
        // Single also demands that landing and then resting on the floor count as one collision,
        // not one per step.
        var hit = Assert.Single(probe.Collisions);
        Assert.Same(floor, hit.Collider);
        Assert.True(hit.Normal.Y > 0.9f, $"normal toward the ball: {hit.Normal}");
        // The downward value shows that the velocity is the ball's relative to the floor and dates
        // from the impact, not from after the ball has been stopped.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"falling onto the floor: {hit.RelativeVelocity}");
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(floorProbe.Collisions).Collider);
    }

    [Fact]
    public void IgnoredLayersAndPairsDoNotTouch()
    {
        Floor(layer: 9);
        Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the setting must hold in either order.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        var ghost = Ball(new Vector3(0f, 1f, 0f), layer: 8, name: "ghost");
        var solid = Ball(new Vector3(3f, 1f, 0f), name: "solid");
        var lid = Crate(new Vector3(6f, 0.25f, 0f), new Vector3(2f, 0.5f, 2f), name: "lid");
        // Kinematic, so the lid stays put as an obstacle. Its top is at 0.5: a ball of the default
        // size would rest near 1 on the lid but near 0.5 on the floor, which is what the 0.6 limit
        // below tells apart.
        lid.IsKinematic = true;
        var passer = Ball(new Vector3(6f, 2f, 0f), name: "passer");
        Physics.IgnoreCollision(passer.GetComponent<Collider>()!, lid.GetComponent<Collider>()!);
        Step(60);
        Assert.True(ghost.Transform.Position.Y < -1f, "layer 8 falls through layer 9");
        Near(0.5f, solid.Transform.Position.Y, 0.05f, "layer 0 rests on the floor");
        Assert.True(passer.Transform.Position.Y < 0.6f, $"the ignored pair passes through the lid: {passer.Transform.Position}");
        // Lifts the layer rule again, which checks the third argument.
        Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }
}
