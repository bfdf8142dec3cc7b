/*
 * Transform's hierarchy and the rotation helpers in MathUtil are checked against poses worked out
 * by hand. Objects are placed, parented or turned through the public properties, and the world
 * values read back are compared by distance, since the trigonometry leaves small rounding errors.
 * No frames are ticked, so these results must hold as soon as a property is set.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) => Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        var p = new GameObject("p");
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +z rotated 90° about y points to +x; scaled by 2.
        Near(new Vector3(3, 2, 3), c.Transform.Position);
        Near(Vector3.UnitX, c.Transform.Forward);
        // With the world pose kept, the parent's scale of 2 has to move into the child's own local
        // scale.
        c.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 2, 3), c.Transform.Position);
        Near(new Vector3(2, 2, 2), c.Transform.LocalScale);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -30, -60)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares the rotations and not the angles, because different angle triples can describe
        // the same rotation.
        Assert.True(MathUtil.QuaternionAngle(q, back) < 0.01f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Pitch 90 (x) turns forward to down in a y-up world; yaw 90 (y) then keeps it down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        // A positive turn about z takes +y towards -x, so +x needs -90; this pins down the sign.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, MathUtil.Euler(0, 0, -90)));
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(0, 3, -6);
        go.Transform.LookAt(new Vector3(0, 0, 10));
        // The target minus the eye is (0, -3, 16). Its length is about 16.28, so the tilted up
        // vector keeps a y of about 0.98.
        Near(Vector3.Normalize(new Vector3(0, -3, 16)), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void ReparentingUnderOwnDescendantIsRefused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        // Parenting a under its own child would close a loop, and a walk up the parents would then
        // never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void FindByPathAndDeepSearchSkipDestroyed()
    {
        var root = new GameObject("root");
        var arm = new GameObject("Arm", root.Transform);
        var hand = new GameObject("Left_Hand", arm.Transform);
        // Find follows a slash-separated path starting below the root; FindDeep needs just the
        // name, at any depth.
        Assert.Same(hand.Transform, root.Transform.Find("Arm/Left_Hand"));
        Assert.Same(hand.Transform, root.Transform.FindDeep("Left_Hand"));
        EngineObject.DestroyImmediate(hand);
        Assert.Null(root.Transform.FindDeep("Left_Hand"));
    }
}
