/*
 * Builds humanoid ragdolls from generated skeletons and checks their bodies, joints, settling and
 * repeatability. Figure returns the skeleton root with its bodies, which start kinematic; a test
 * usually steps the world once, releases them with SetKinematic and steps on. Joint quality is
 * judged by measuring bone distances before and after, since a joint that holds keeps them
 * constant. Tests address bodies by index in the order of Ragdoll.Bones, so a change to that order
 * would break them.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

public class RagdollTests : PhysicsTest
{
    /// <summary>
    /// A null boneRotation leaves the choice of bone axes to CreateSkeleton. The bodies come back
    /// kinematic, so nothing falls until a test releases them.
    /// </summary>
    static (GameObject root, Rigidbody?[] bodies) Figure(Vector3 at, Quaternion? boneRotation = null, float mass = 60f)
    {
        var root = Ragdoll.CreateSkeleton("Figure", at, 1.75f, null, boneRotation);
        return (root, Ragdoll.Build(root.Transform, new RagdollOptions { TotalMass = mass }));
    }

    /// <summary>Distances between each body bone and its parent body bone: the segments a joint must keep whole.</summary>
    static float[] SegmentLengths(GameObject root)
    {
        // Eleven bodies form a tree with ten links, one pair per joint. The array order gives the
        // segment index shown in failure messages.
        string[][] pairs =
        {
            new[] { "Hips", "Chest" }, new[] { "Chest", "Head" }, new[] { "Chest", "Left_UpperArm" }, new[] { "Left_UpperArm", "Left_LowerArm" },
            new[] { "Chest", "Right_UpperArm" }, new[] { "Right_UpperArm", "Right_LowerArm" }, new[] { "Hips", "Left_UpperLeg" },
            new[] { "Left_UpperLeg", "Left_LowerLeg" }, new[] { "Hips", "Right_UpperLeg" }, new[] { "Right_UpperLeg", "Right_LowerLeg" },
        };
        // Positions are read from the transforms, so the result also shows whether simulated poses
        // reach the bones. A missing bone name throws here.
        return pairs.Select(p => Vector3.Distance(root.Transform.FindDeep(p[0])!.Position, root.Transform.FindDeep(p[1])!.Position)).ToArray();
    }

    static void AssertFinite(Rigidbody?[] bodies)
    {
        // Velocities are checked as well as positions, because a bad velocity would spoil the
        // position on a later step.
        foreach (var rb in bodies)
            Assert.True(Rigidbody.Finite(rb!.Transform.Position) && Rigidbody.Finite(rb.Velocity) && Rigidbody.Finite(rb.AngularVelocity), $"{rb.Name} is not finite");
    }

    [Fact]
    public void BuildsElevenKinematicBodiesInOrderWithJointsAndMass()
    {
        var (root, bodies) = Figure(Vector3.Zero);
        Assert.Equal(11, bodies.Length);
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i]!;
            Assert.Equal(HumanoidBones.NameOf(Ragdoll.Bones[i]), rb.Name);
            Assert.True(rb.IsKinematic && !rb.UseGravity);
            Assert.NotNull(rb.GetComponentInChildren<Collider>());
        }
        // The masses must add up to the requested total however Build shares them among the
        // bodies.
        Near(60f, bodies.Sum(b => b!.Mass), 1e-3f, "total mass");
        // Six character joints and four hinges make the ten links between eleven bodies.
        Assert.Equal(6, root.GetComponentsInChildren<CharacterJoint>().Length);
        Assert.Equal(4, root.GetComponentsInChildren<HingeJoint>().Length);
        var thigh = bodies[7]!.GetComponent<CapsuleCollider>()!;
        Near(0.44f, thigh.Height, 0.01f, "thigh capsule spans hip to knee");
        // The world's counts are read after a step, once the new bodies and joints have been taken
        // in.
        Physics.Simulate(0.02f);
        Assert.Equal(11, World.BodyCount);
        // A joint may use several solver constraints, so this is a lower bound averaging two for
        // each of the ten joints.
        Assert.True(World.ConstraintCount >= 10 * 2);
        // Kinematic: it stays put and follows its bones.
        root.Transform.Position = new Vector3(1f, 0f, 0f);
        Physics.Simulate(0.02f);
        Near(root.Transform.FindDeep("Head")!.Position, bodies[2]!.Position, 1e-4f, "head body follows its bone");
    }

    [Fact]
    public void GoesLimpFallsSettlesAndSleeps()
    {
        Floor();
        var (root, bodies) = Figure(new Vector3(0f, 0.05f, 0f));
        var before = SegmentLengths(root);
        Physics.Simulate(0.02f);
        // Build left gravity off, as the first test asserts; the fall below depends on this call
        // making the bodies dynamic and subject to gravity.
        Ragdoll.SetKinematic(bodies, false);
        bodies[1]!.AddForce(new Vector3(0f, 0f, 60f), ForceMode.Impulse);
        // 400 steps of 0.02 are 8 simulated seconds for falling and settling; the 200 further down
        // add 4 more for the bodies to fall asleep.
        Step(400);
        AssertFinite(bodies);
        Assert.True(bodies[1]!.Transform.Position.Y < 0.45f, $"chest on the ground: {bodies[1]!.Transform.Position}");
        // The small allowance below zero tolerates slight sinking while still catching a body that
        // drops through the floor.
        Assert.All(bodies, b => Assert.True(b!.Transform.Position.Y > -0.05f, $"{b.Name} above the floor: {b.Transform.Position}"));
        var after = SegmentLengths(root);
        for (int i = 0; i < before.Length; i++) Near(before[i], after[i], 0.02f, $"segment {i} stays joined");
        Step(200);
        Assert.All(bodies, b => Assert.True(b!.IsSleeping, $"{b.Name} sleeps"));
    }

    [Fact]
    public void StaysWholeThroughSlowMotionStepPatternsAndHitStops()
    {
        Floor();
        var figures = new List<(GameObject root, Rigidbody?[] bodies, float[] lengths)>();
        // The fixed seed gives the same starting velocities on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 3; i++)
        {
            // Masses of 40, 60 and 80 put different loads on the same joints, and the 1.5 spacing
            // starts the figures side by side.
            var (root, bodies) = Figure(new Vector3(i * 1.5f, 0.3f, 0f), mass: 40f + 20f * i);
            figures.Add((root, bodies, SegmentLengths(root)));
        }
        Physics.Simulate(0.02f);
        foreach (var f in figures)
        {
            Ragdoll.SetKinematic(f.bodies, false);
            foreach (var b in f.bodies)
            {
                // Linear velocity lies within ±3 sideways and 0 to 4 upward; the spin below lies
                // within ±8 on each axis.
                b!.Velocity = new Vector3((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 6f - 3f);
                b.AngularVelocity = new Vector3((float)rng.NextDouble() * 16f - 8f, (float)rng.NextDouble() * 16f - 8f, (float)rng.NextDouble() * 16f - 8f);
            }
        }
        // The fixed step is 0.02 × time scale: bullet time (0.003), the defeat slow motion (0.001), hit stops (no steps).
        float[] pattern = { 0.02f, 0.02f, 0.02f, 0.003f, 0.003f, 0.003f, 0.001f, 0.001f, 0.001f };
        int steps = 0;
        float maxSpeedAtEnd = 0f;
        for (int s = 0; s < 4500; s++)
        {
            // Skipping also drops that iteration's entry, since the pattern is indexed by s. As 97
            // and 9 share no factor, successive stops fall on different places in the pattern.
            if (s % 97 == 50) continue; // hit stop: the world does not step at all
            Physics.Simulate(pattern[s % pattern.Length]);
            steps++;
            if (s % 50 == 0) foreach (var f in figures) AssertFinite(f.bodies);
            // The last 90 iterations cover the nine-entry pattern ten times, so the peak speed
            // takes in each step length and the switches between them.
            if (s >= 4500 - 90) foreach (var f in figures) foreach (var b in f.bodies) maxSpeedAtEnd = MathF.Max(maxSpeedAtEnd, b!.Velocity.Length());
        }
        foreach (var f in figures)
        {
            AssertFinite(f.bodies);
            var now = SegmentLengths(f.root);
            for (int i = 0; i < now.Length; i++) Near(f.lengths[i], now[i], 0.03f, $"segment {i} stays joined");
            Assert.All(f.bodies, b => Assert.True(b!.Transform.Position.Y > -0.1f && b.Transform.Position.Y < 1.5f, $"{b.Name} at {b.Transform.Position}"));
        }
        // Switching the step length every three steps leaves a little twitching, but nothing gains energy.
        Assert.True(maxSpeedAtEnd < 1f, $"settled under the pattern: max speed {maxSpeedAtEnd}");
        // The finite checks above run at intervals; the log also shows trouble that the engine
        // reported between them.
        Assert.DoesNotContain(Logged, m => m.Contains("non-finite"));
        // Sleep is expected only once the step length is constant again, here for 6 simulated
        // seconds.
        Step(300);
        foreach (var f in figures) Assert.All(f.bodies, b => Assert.True(b!.IsSleeping, $"{b.Name} sleeps"));
    }

    [Fact]
    public void SegmentsComeFromChildBonesWhateverTheBoneAxes()
    {
        Floor();
        var odd = Quaternion.Normalize(MathUtil.Euler(30f, 70f, -40f));
        // One figure has its bone axes turned oddly and the other has the default ones. Matching
        // colliders show that Build takes segments from child bone positions and not from an
        // assumed local axis.
        var (root, bodies) = Figure(new Vector3(0f, 0.05f, 0f), odd);
        var plain = Figure(new Vector3(3f, 0.05f, 0f));
        Physics.Simulate(0.02f);
        for (int i = 0; i < bodies.Length; i++)
        {
            // The search also reaches colliders on child bones, which belong to other bodies, so
            // they are filtered by attached body. Single then throws unless exactly one is left.
            var a = bodies[i]!.GetComponentsInChildren<Collider>().Single(c => c.AttachedRigidbody == bodies[i]).Bounds;
            var b = plain.bodies[i]!.GetComponentsInChildren<Collider>().Single(c => c.AttachedRigidbody == plain.bodies[i]).Bounds;
            // The plain figure stands 3 units along x, so that shift is removed before comparing.
            Near(b.Center - new Vector3(3f, 0f, 0f), a.Center, 0.02f, $"{bodies[i]!.Name} collider centre");
        }
        var before = SegmentLengths(root);
        Ragdoll.SetKinematic(bodies, false);
        Step(300);
        AssertFinite(bodies);
        var after = SegmentLengths(root);
        for (int i = 0; i < before.Length; i++) Near(before[i], after[i], 0.02f, $"segment {i} stays joined");
    }

    [Fact]
    public void ElbowBendsForwardNotBackward()
    {
        var (root, bodies) = Figure(new Vector3(0f, 5f, 0f));
        Physics.Simulate(0.02f);
        // Everything pinned but the right forearm, which hangs and is swung both ways (no gravity).
        bodies[6]!.IsKinematic = false;
        var elbow = root.Transform.FindDeep("Right_LowerArm")!;
        var hand = root.Transform.FindDeep("Right_Hand")!;
        // Spins the forearm for 60 steps and returns the largest angle it reached from straight
        // down, where 0 is a hanging arm. The angle has no sign, so each direction needs its own
        // swing.
        float Swing(Vector3 w)
        {
            bodies[6]!.AngularVelocity = w;
            float extreme = 0f;
            for (int i = 0; i < 60; i++)
            {
                Physics.Simulate(0.02f);
                extreme = MathF.Max(extreme, MathUtil.Angle(hand.Position - elbow.Position, -Vector3.UnitY));
            }
            // Clears leftover spin for the next swing; the forearm's pose is kept, so the second
            // swing starts where the first ended.
            bodies[6]!.AngularVelocity = Vector3.Zero;
            return extreme;
        }
        float backward = Swing(new Vector3(12f, 0f, 0f)); // about +x the hand would go back (−z)
        Assert.True(backward < 20f, $"stops near straight: {backward}°");
        float forward = Swing(new Vector3(-12f, 0f, 0f));
        Assert.True(forward > 90f && forward < 145f, $"bends forward up to the limit: {forward}°");
    }

    [Fact]
    public void JointsLeaveWithTheirObjectsAndComeBack()
    {
        var (root, bodies) = Figure(Vector3.Zero);
        Physics.Simulate(0.02f);
        int all = World.ConstraintCount;
        var elbow = bodies[4]!.GetComponent<HingeJoint>()!;
        // Disabling must remove the constraints at once, with no step before the check, whereas
        // enabling is checked after the next step. The destroy below is immediate too.
        elbow.Enabled = false;
        Assert.True(World.ConstraintCount < all);
        elbow.Enabled = true;
        Physics.Simulate(0.02f);
        Assert.Equal(all, World.ConstraintCount);
        EngineObject.DestroyImmediate(elbow);
        Assert.True(World.ConstraintCount < all);
        // Two of the eleven bodies leave, which gives the 9 expected below.
        bodies[3]!.GameObject.SetActive(false); // the upper arm and, below it, the forearm
        Physics.Simulate(0.02f);
        Assert.Equal(9, World.BodyCount);
        EngineObject.DestroyImmediate(root);
        Physics.Simulate(0.02f);
        Assert.Equal(0, World.BodyCount);
        Assert.Equal(0, World.ConstraintCount);
    }

    [Fact]
    public void RebuildingWithAnotherOwnerRegroupsBodiesAlreadyInTheWorld()
    {
        var (root, bodies) = Figure(Vector3.Zero);
        Physics.Simulate(0.02f);
        var group = new GameObject("Group");
        Ragdoll.Build(root.Transform, new RagdollOptions { Owner = group });
        // The records come from the first Build's array, so this also shows that rebuilding kept
        // those bodies and changed their owner without a step.
        foreach (var rb in bodies) Assert.Same(group, World.DescribeBody(rb!.Record!.Body).Owner);
    }

    [Fact]
    public void SameSceneTwiceGivesBitwiseIdenticalPoses()
    {
        // Builds the whole scene in whichever runtime is current, so a second call needs a fresh
        // runtime to start from the same state.
        int[] Run()
        {
            Floor();
            var (_, a) = Figure(new Vector3(0f, 0.2f, 0f));
            var (_, b) = Figure(new Vector3(0.6f, 1.2f, 0.3f));
            var crate = Crate(new Vector3(-1f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            Physics.Simulate(0.02f);
            Ragdoll.SetKinematic(a, false);
            Ragdoll.SetKinematic(b, false);
            a[2]!.AddForce(new Vector3(3f, 0f, 5f), ForceMode.Impulse);
            crate.AddExplosionForce(8f, new Vector3(-1f, 1f, 0f), 3f, 0.5f, ForceMode.Impulse);
            float[] pattern = { 0.02f, 0.02f, 0.003f, 0.003f, 0.001f };
            for (int i = 0; i < 300; i++) Physics.Simulate(pattern[i % pattern.Length]);
            var bits = new List<int>();
            foreach (var rb in a.Concat(b).Append(crate))
            {
                var p = rb!.Transform.Position; var q = rb.Transform.Rotation;
                // Comparing raw bits allows no tolerance: a last-digit difference, or 0 against
                // -0, counts as a mismatch.
                foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
            }
            return bits.ToArray();
        }
        var first = Run();
        // The first runtime has to go before the next is created, so that the static Physics calls
        // in Run reach the new world. The inherited World field still refers to the old one.
        Runtime.Dispose();
        using var again = new EngineRuntime();
        again.AddSystem(new PhysicsWorld());
        var second = Run();
        Assert.Equal(first, second);
    }
}
