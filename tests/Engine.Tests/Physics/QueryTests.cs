/*
 * Checks the physics queries (sphere casts, raycasts, overlaps, closest points) against distances
 * worked out by hand from collider geometry. Three tests call Row first to lay out the same
 * colliders along +z, then read them back through fields; the other two build a single object
 * themselves. Nothing steps the simulation between placing objects and querying, so the tests also
 * rely on queries reading current transforms and components.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// Null until Row has run; xUnit makes a new instance per test, so nothing carries over from
    /// one test to the next.
    /// </summary>
    SphereCollider sphere = null!;
    BoxCollider trigger = null!;
    CapsuleCollider capsule = null!;
    BoxCollider farBox = null!, sideBox = null!;

    /// <summary>Along +z: a sphere, a trigger box, a capsule off to one side, a box past the range, one well aside.</summary>
    void Row()
    {
        // Unit-sized shapes make the expected numbers simple: this sphere spans z 4.5 to 5.5, the
        // trigger box 9.5 to 10.5.
        var s = new GameObject("sphere"); s.Transform.Position = new Vector3(0f, 0f, 5f);
        sphere = s.AddComponent<SphereCollider>();
        var t = new GameObject("trigger"); t.Transform.Position = new Vector3(0f, 0f, 10f);
        trigger = t.AddComponent<BoxCollider>(); trigger.IsTrigger = true;
        // Offset 0.6 with radius 0.5 leaves a gap of 0.1 to the z axis: a ray along it misses, a
        // cast of radius 0.3 hits. Layer 5 lets a mask pick it out.
        var c = new GameObject("capsule") { Layer = 5 }; c.Transform.Position = new Vector3(0.6f, 0f, 15f);
        capsule = c.AddComponent<CapsuleCollider>();
        var rb = c.AddComponent<Rigidbody>(); rb.IsKinematic = true;
        var f = new GameObject("far"); f.Transform.Position = new Vector3(0f, 0f, 40f);
        farBox = f.AddComponent<BoxCollider>();
        var a = new GameObject("aside"); a.Transform.Position = new Vector3(3f, 0f, 12f);
        sideBox = a.AddComponent<BoxCollider>();
    }

    [Fact]
    public void SphereCastAllReportsEveryHitNearestFirstWithDistances()
    {
        Row();
        // The far box starts at z 39.5, past the range of 30, and the aside box starts at x 2.5,
        // well clear of the 0.3 radius.
        var hits = Physics.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, 30f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new Collider[] { sphere, trigger, capsule }, hits.Select(h => h.Collider));
        Near(5f - 0.5f - 0.3f, hits[0].Distance, 1e-3f, "sphere distance");
        Near(9.5f - 0.3f, hits[1].Distance, 1e-3f, "trigger box distance");
        // The cast touches when the centres are 0.5 + 0.3 = 0.8 apart. With 0.6 of that sideways,
        // √(0.64 − 0.36) ≈ 0.529 remains along z, giving about 14.471.
        Near(15f - MathF.Sqrt(0.8f * 0.8f - 0.6f * 0.6f), hits[2].Distance, 2e-3f, "capsule distance");
        Near(new Vector3(0f, 0f, 4.5f), hits[0].Point, 2e-3f, "point on the sphere");
        Near(-Vector3.UnitZ, hits[0].Normal, 1e-3f, "normal toward the caster");
        Assert.Same(capsule.AttachedRigidbody, hits[2].Rigidbody);
        Assert.Null(hits[0].Rigidbody);

        var list = new List<RaycastHit>();
        Assert.Equal(2, Physics.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, list, 30f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.DoesNotContain(list, h => h.Collider == trigger);
        // The list still holds the two earlier hits, so finding the capsule at index 0 shows that
        // a call replaces the contents instead of appending.
        Assert.Equal(1, Physics.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, list, 30f, 1 << 5, QueryTriggerInteraction.Collide));
        Assert.Same(capsule, list[0].Collider);
        // Started inside the sphere: reported first at distance 0.
        Assert.Equal(sphere, Physics.SphereCastAll(new Vector3(0f, 0f, 5f), 0.3f, Vector3.UnitZ, 30f)[0].Collider);
        Assert.Equal(0f, Physics.SphereCastAll(new Vector3(0f, 0f, 5f), 0.3f, Vector3.UnitZ, 30f)[0].Distance);
    }

    [Fact]
    public void RaycastFindsTheNearestAcceptedCollider()
    {
        Row();
        // The direction has length 3, yet the distance below is 4.5 + 1 = 5.5 world units, so it
        // must be normalised before use.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -1f), Vector3.UnitZ * 3f, out var hit));
        Assert.Same(sphere, hit.Collider);
        Near(5.5f, hit.Distance, 1e-3f, "distance");
        Near(new Vector3(0f, 0f, 4.5f), hit.Point, 1e-3f, "point");
        Near(-Vector3.UnitZ, hit.Normal, 1e-3f, "normal");
        // The surface is 5.5 away, just beyond a range of 5.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 5f), "out of range");
        // Starting at z 7 puts the sphere behind the ray, leaving the trigger as the first
        // candidate and the far box as the next once triggers are ignored.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 7f), Vector3.UnitZ, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 7f), Vector3.UnitZ, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(farBox, hit.Collider);
        var all = Physics.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new Collider[] { sphere, trigger, farBox }, all.Select(h => h.Collider));
        // A zero direction gives no hit and a logged message rather than an exception.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, -1f), Vector3.Zero, out _));
        Assert.Contains(Logged, m => m.Contains("Raycast"));
    }

    [Fact]
    public void OverlapSphereFindsWhatItTouches()
    {
        Row();
        // Both the sphere's back (z 5.5) and the trigger's front (z 9.5) are exactly 2 from the
        // centre, so 2.1 reaches both and 1.9 below reaches neither.
        var found = Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 2.1f);
        Assert.Equal(new Collider[] { sphere, trigger }, found);
        Assert.Equal(new Collider[] { sphere }, Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 2.1f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        var buffer = new Collider[1];
        // Two colliders touch but the buffer holds one: the count returned is what was stored, not
        // what was found.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 7.5f), 2.1f, buffer));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 1.9f));
        // A small sphere wholly inside the box touches none of its faces, so this needs a volume
        // test.
        var inside = Physics.OverlapSphere(new Vector3(0f, 0f, 10f), 0.1f);
        Assert.Equal(new Collider[] { trigger }, inside);
    }

    [Fact]
    public void QueriesSeeCollidersAddedThisFrameAndNotDisabledOnes()
    {
        var go = new GameObject("new"); go.Transform.Position = new Vector3(0f, 0f, 3f);
        var box = go.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        // Takes effect on the very next query, with no frame in between.
        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ClosestPointAndBoundsFollowPoseScaleAndShape(int kind)
    {
        var go = new GameObject("shape");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        go.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f); // local +x points to world -z, local +z to world +x
        go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Collider c = kind switch
        {
            0 => go.AddComponent<BoxCollider>(),
            1 => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        // Direction 0 lays the capsule along local x, the axis scaled by 2, so its height doubles
        // while its radius keeps the scale of 1.
        if (c is CapsuleCollider cap) { cap.Direction = 0; cap.Height = 2f; cap.Radius = 0.25f; }
        // Box: 2 × 1 × 1 after scale, long along world z. Sphere: radius 0.5 × 2 = 1. Capsule: along world z, length 4, radius 0.25.
        var expectExtents = kind switch { 0 => new Vector3(0.5f, 0.5f, 1f), 1 => new Vector3(1f), _ => new Vector3(0.25f, 0.25f, 2f) };
        Near(expectExtents, c.Bounds.Extents, 1e-4f, "extents");
        Near(new Vector3(1f, 2f, 3f), c.Bounds.Center, 1e-4f, "centre");
        // Seven units from the centre along world z, the long axis of box and capsule, so the
        // expected z is 3 plus the z extent: 4, 4 and 5.
        var outside = new Vector3(1f, 2f, 10f);
        var expectClosest = kind switch { 0 => new Vector3(1f, 2f, 4f), 1 => new Vector3(1f, 2f, 4f), _ => new Vector3(1f, 2f, 5f) };
        Near(expectClosest, c.ClosestPoint(outside), 1e-4f, "closest point");
        Near(expectClosest, Physics.ClosestPoint(outside, c), 1e-4f, "closest point via Physics");
        // Only 0.1 and 0.2 off centre, inside all three shapes; such a point must come back
        // unchanged, hence the exact comparison.
        var inside = new Vector3(1.1f, 2f, 3.2f);
        Assert.Equal(inside, c.ClosestPoint(inside));
    }
}
