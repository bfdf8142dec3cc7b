/*
 * Checks how the spawner reuses knives: a knife that ends its flight, goes over the resting cap or
 * is prewarmed sits in the pool until a stroke takes it out looking like new. The tests drive a
 * KnifeRig frame by frame, placing with the pointer down and launching through Throw, then
 * stepping until the knife has stuck, settled or been pooled. Object identity shows the reuse,
 * since the same Knife instance has to come back in Pending. The later tests cover the gradual
 * prewarm of knives and hit sparks, and the knife layer.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class KnifePoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no pool contents or spawner
    /// settings carry over from one test to the next.
    /// </summary>
    readonly KnifeRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The knife is read from Pending while the pointer is still down, because LaunchAll empties
    /// that list. The step with the pointer up ends the stroke, so the next Throw starts a new row.
    /// </summary>
    Knife Throw(Vector2 pixels)
    {
        rig.Step(true, pixels);
        var k = rig.Spawner.Pending[^1];
        rig.Step(false, pixels);
        rig.Spawner.LaunchAll();
        return k;
    }

    [Fact]
    public void AKnifeThatFlewItsLifetimeIsPlacedAgainAsANewOne()
    {
        var k = Throw(new Vector2(100f, 480f));
        // The lifetime is turned into whole frames of 1/60 s; the cast drops any fraction, and the
        // five extra frames cover that and the return to the pool.
        rig.Fly((int)(k.lifetime / KnifeRig.Frame) + 5);
        Assert.True(k.IsPooled);
        Assert.False(k.IsDestroyed);
        Assert.DoesNotContain(k, rig.Spawner.Active);
        Assert.Equal(1, rig.Spawner.PooledCount);
        Assert.False(k.Visual!.GameObject.ActiveSelf);

        rig.Step(true, new Vector2(400f, 300f));
        // One knife was pooled and one was needed, so a different instance here would mean the
        // spawner had built a knife with a usable one at hand.
        Assert.Same(k, rig.Spawner.Pending[0]);
        Assert.Equal(0, rig.Spawner.PooledCount);
        Assert.False(k.IsPooled || k.IsLaunched || k.IsStuck);
        Assert.True(k.Visual!.GameObject.ActiveSelf);
        Assert.True(k.Body!.IsKinematic && k.Body.DetectCollisions);
        Assert.True(k.GetComponent<Collider>()!.IsTrigger);
        Assert.True(k.RequiresManualUpdate, "the placement glow runs again");
        Assert.Empty(rig.Errors);
    }

    /// <summary>One tough target per knife, spread across the view, so each throw lands whatever the hits before it did.</summary>
    List<Enemy> ToughTargets(int count)
    {
        SimpleEnemyTemplate.EnsureRegistered();
        var enemies = new List<Enemy>();
        for (int i = 0; i < count; i++)
        {
            // The enemies stand at x = -3, -1, 1 and 3 for a count of four, all at z = 10, which
            // is 16 units in front of the rig's camera.
            var e = Templates.Instantiate<Enemy>(SimpleEnemyTemplate.TemplatePath, null, new Vector3(-3f + 2f * i, 0f, 10f), Quaternion.Identity)!;
            e.maxHp = 100000;
            enemies.Add(e);
        }
        rig.Step(false, Vector2.Zero);
        return enemies;
    }

    [Fact]
    public void StuckKnivesOverTheLimitDissolveOldestFirstAndReturnToThePool()
    {
        var enemies = ToughTargets(4);
        rig.Spawner.maxStuckKnives = 2;
        var thrown = new List<Knife>();
        for (int i = 0; i < 4; i++)
        {
            // At 16 units one pixel covers about 0.01925 units, so x = 114 is 156 px left of the
            // centre, or -3 units, and each further 104 px is 2 units: throw i goes at enemy i.
            var k = Throw(new Vector2(114f + 104f * i, 460f));
            thrown.Add(k);
            // At speed 80 the flight of about 14 units takes some 11 frames; 30 is only the limit
            // that lets a miss fail the assert below instead of looping on.
            for (int f = 0; f < 30 && !k.IsStuck; f++) rig.Step(false, Vector2.Zero);
            Assert.True(k.IsStuck, $"knife {i} stuck: at {k.Transform.Position}, enemy at {enemies[i].Transform.Position}");
        }
        rig.Fly(20);
        Assert.True(thrown[0].IsPooled && thrown[1].IsPooled, "the two oldest went back");
        Assert.True(thrown[2].IsStuck && thrown[3].IsStuck);
        Assert.Equal(2, rig.Spawner.StuckCount);
        // A pooled knife has to leave the hierarchy of the enemy it stuck in, or it would go on
        // moving with that enemy.
        Assert.False(thrown[0].Transform.IsChildOf(enemies[0].Transform));
        Assert.True(thrown[3].Transform.IsChildOf(enemies[3].Transform));

        // Placed again after its dissolve: its own materials, and no override that keeps it out of an instanced draw.
        rig.Step(true, new Vector2(270f, 300f));
        var again = rig.Spawner.Pending[^1];
        // Two knives are waiting and the order in which the pool hands them out is not part of the
        // rule, so either one will do.
        Assert.True(again == thrown[0] || again == thrown[1]);
        var blade = again.Visual!.Find("Blade")!.GetComponent<MeshRenderer>()!;
        Assert.Same(KnifeTemplates.BladeMaterial, blade.SharedMaterial);
        var block = new MaterialPropertyBlock();
        blade.GetPropertyBlock(block);
        Assert.True(blade.SharedMaterial!.Shader.CanInstance(block));
    }

    [Fact]
    public void TheRestingKnifeCapPassesOverAKnifeStillInFlight()
    {
        ToughTargets(2);
        rig.Spawner.maxStuckKnives = 1;
        rig.Spawner.launchSpeed = 2f; // the first throw goes up and away, slowly: in flight all through the test
        var flying = Throw(new Vector2(270f, 940f));
        // A knife takes its speed at launch, so raising the value now leaves the first throw at 2
        // while the next two reach their targets within the 30-frame limit.
        rig.Spawner.launchSpeed = 80f;
        var older = Throw(new Vector2(114f, 460f));
        for (int f = 0; f < 30 && !older.IsStuck; f++) rig.Step(false, Vector2.Zero);
        var newer = Throw(new Vector2(218f, 460f));
        for (int f = 0; f < 30 && !newer.IsStuck; f++) rig.Step(false, Vector2.Zero);
        rig.Fly(2);

        Assert.True(flying.IsLaunched && !flying.IsResting, "the first throw is still in the air");
        Assert.False(flying.IsDissolving);
        // The dissolve takes several frames, so two frames after the cap is exceeded the knife may
        // be dissolving or already back; both count as removed.
        Assert.True(older.IsDissolving || older.IsPooled, "the oldest resting knife went");
        Assert.True(newer.IsStuck && !newer.IsDissolving);
    }

    [Fact]
    public void ATrailNarrowedInFlightIsFullWidthAgainWhenTheKnifeIsPlacedAgain()
    {
        var k = Throw(new Vector2(100f, 480f));
        var trail = k.GetComponentInChildren<TrailRenderer>(includeInactive: true)!;
        // The widths are noted before the change and compared exactly at the end, so a width reset
        // only roughly would fail. The trail reference stays good because the same knife comes
        // back.
        var (start, end) = (trail.StartWidth, trail.EndWidth);
        trail.StartWidth *= 0.2f; // as the kill cam narrows the knives it follows
        trail.EndWidth *= 0.2f;
        rig.Fly((int)(k.lifetime / KnifeRig.Frame) + 5);
        Assert.True(k.IsPooled);
        rig.Step(true, new Vector2(400f, 300f));
        Assert.Same(k, rig.Spawner.Pending[0]);
        Assert.Equal((start, end), (trail.StartWidth, trail.EndWidth));
    }

    [Fact]
    public void KnivesBouncedOffAShieldCountAgainstTheSameBoundOnceAtRest()
    {
        rig.Step(false, Vector2.Zero);
        rig.Spawner.maxStuckKnives = 1;
        var first = Throw(new Vector2(200f, 460f));
        var second = Throw(new Vector2(340f, 460f));
        rig.Step(false, Vector2.Zero);
        // Deflect is called directly with the knife's own position, so no shield is needed and the
        // bounce starts where the knife is.
        first.Deflect(first.Transform.Position);
        second.Deflect(second.Transform.Position);
        // Up to ten seconds for the fall. The loop ends at the first return to the pool, which
        // happens once the second knife has settled too and the cap of 1 is exceeded.
        for (int f = 0; f < 600 && !(first.IsPooled || second.IsPooled); f++) rig.Step(false, Vector2.Zero);
        Assert.True(first.IsPooled, "the first to rest went back to the pool");
        Assert.True(second.IsSettled && !second.IsPooled);
        // StuckCount takes in a settled knife as well as one stuck in a target, which is what puts
        // both under the same cap.
        Assert.Equal(1, rig.Spawner.StuckCount);
        rig.Step(true, new Vector2(270f, 300f));
        var again = rig.Spawner.Pending[^1];
        Assert.Same(first, again);
        Assert.True(again.GetComponent<Collider>()!.IsTrigger, "placed again as a thrown knife, not the solid a bounce left");
    }

    [Fact]
    public void APrewarmedPoolFillsAFewAFrameBetweenStrokesAndTheStrokeTakesFromIt()
    {
        rig.Spawner.prewarmKnives = 6;
        rig.Step(false, Vector2.Zero);
        Assert.Equal(4, rig.Spawner.PooledCount); // a few a frame, not all at once
        rig.Step(false, Vector2.Zero);
        // The pool already reached its six on the second frame, as 4 + 2; this third frame shows
        // that it stops there.
        rig.Step(false, Vector2.Zero);
        Assert.Equal(6, rig.Spawner.PooledCount);
        Assert.All(rig.Spawner.GetComponentsInChildren<Knife>(includeInactive: true), k => Assert.True(k.IsPooled && !k.Visual!.GameObject.ActiveSelf));

        var k = Throw(new Vector2(200f, 460f));
        // Five pooled plus one thrown still make six knives under the spawner: the stroke took one
        // from the pool and nothing was built to replace it.
        Assert.Equal(5, rig.Spawner.PooledCount);
        Assert.Equal(6, rig.Spawner.GetComponentsInChildren<Knife>(includeInactive: true).Length);
        Assert.True(k.IsLaunched);
    }

    [Fact]
    public void AfterItsKnivesThePrewarmMakesTheHitSparksAFewAFrameAndAHitPlaysOneOfThem()
    {
        // Copies are counted by name prefix over the whole scene, inactive ones included, because
        // an unused spark may be switched off.
        int Sparks() => Scene.Current!.FindObjectsOfType<ParticleSystem>(includeInactive: true).Count(p => p.Name.StartsWith("KnifeHit", StringComparison.Ordinal));
        // Four knives are just what one frame can make, so the knives are done after the first
        // step and the sparks can start on the second.
        rig.Spawner.prewarmKnives = 4;
        rig.Step(false, Vector2.Zero);
        Assert.Equal(4, rig.Spawner.PooledCount);
        Assert.Equal(0, Sparks()); // the knives come first
        rig.Step(false, Vector2.Zero);
        Assert.Equal(2, Sparks());
        // At two sparks a frame this is more steps than the fill needs, so the count below also
        // proves that it stops at the maximum.
        for (int i = 0; i < HitEffectPool.MaxPerTemplate; i++) rig.Step(false, Vector2.Zero);
        Assert.Equal(HitEffectPool.MaxPerTemplate, Sparks());
        var copies = Scene.Current!.FindObjectsOfType<ParticleSystem>(includeInactive: true).Where(p => p.Name.StartsWith("KnifeHit", StringComparison.Ordinal)).ToList();
        // Run through once unseen and cleared: nothing of it shows until a hit plays it.
        Assert.All(copies, p => Assert.True(!p.IsAlive && p.ParticleCount == 0));

        Assert.True(HitEffectPool.Play(new Template(KnifeTemplates.HitEffect), new Vector3(1f, 2f, 3f)));
        // The total is unchanged after Play, so the hit used a copy that was already there.
        Assert.Equal(HitEffectPool.MaxPerTemplate, Sparks());
        var played = Assert.Single(copies, p => p.IsAlive);
        Near(new Vector3(1f, 2f, 3f), played.Transform.Position);
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void KnivesOfOneVolleyDoNotTouchEachOther()
    {
        var a = Throw(new Vector2(270f, 480f));
        Assert.Equal(Knife.KnifeLayer, a.GameObject.Layer);
        // The layer is set to ignore itself, which is what keeps two knives flying side by side
        // from colliding.
        Assert.True(Physics.GetIgnoreLayerCollision(Knife.KnifeLayer, Knife.KnifeLayer));
    }
}
