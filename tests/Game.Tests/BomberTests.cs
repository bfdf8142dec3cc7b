/*
 * Exercises the bomber from its built figure to its explosion: approach, fuse, blast damage,
 * chains, knockback, sparks and alert sound. Tests of whole behaviour step a KindsRig until a
 * state appears, while the others switch driving off and call ManualFixedUpdate, DetonateNow or
 * ApplyHit themselves. DetonateNow stands for a burned-down fuse and can defeat the player; a
 * lethal ApplyHit stands for a knife kill and spares them. Results are read from the level's
 * flags, hit points and counts of explosion objects by name.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class BomberTests
{
    const string Bomber = BomberTemplate.TemplatePath;
    const string Runner = SimpleEnemyTemplate.TemplatePath;
    const string Shield = ShieldTemplate.TemplatePath;

    /// <summary>
    /// Height is left out because the bomber's distances are measured on the floor.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void TheTemplateSwapsTheHeadForABombWithAnUprightFuse()
    {
        using var rig = new KindsRig(Bomber, 20f);
        var b = (EnemyBomber)rig.Enemy;
        rig.Run(0.5f);
        var head = b.animator!.GetBoneTransform(HumanoidBone.Head)!;
        Assert.True(head.LossyScale.Y < 0.02f, "the figure's own head is shrunk away");
        var bomb = b.BombHead!.Transform;
        Assert.True(bomb.IsChildOf(head));
        // The bomb hangs from a head shrunk almost to nothing, so its own scale has to cancel
        // that. The world scale is compared with the diameter, twice the radius.
        Assert.Equal(2f * b.bombSphereRadius, bomb.LossyScale.X, 3);
        Assert.InRange(bomb.Position.Y, 1.4f, 1.9f);
        // The fuse stands straight up from the bomb's top wherever the run has put the head.
        var fuse = b.BombFuse!.Transform;
        Assert.Equal(bomb.Position.X, fuse.Position.X, 4);
        Assert.Equal(bomb.Position.Z, fuse.Position.Z, 4);
        // The fuse's position is its middle, so it lies one bomb radius plus half a fuse length
        // above the bomb's centre.
        Assert.Equal(bomb.Position.Y + b.bombSphereRadius + 0.5f * b.bombFuseLength, fuse.Position.Y, 4);
        Assert.Equal(Quaternion.Identity, fuse.Rotation);
        Assert.True(b.BombSparks!.IsPlaying);
        Assert.Empty(b.BombHead.GetComponentsInChildren<Collider>(true));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.15f)] // bullet time slows the run, not the fuse
    public void ABomberStopsAtItsDistanceAndBlowsThePlayerUpAfterTheRealTimeFuse(float timeScale)
    {
        using var rig = new KindsRig(Bomber, 7f);
        var b = (EnemyBomber)rig.Enemy;
        // The approach runs at normal speed up to 3.7 units, just short of lighting. Slowing down
        // only afterwards limits the slow part to the last stretch and the fuse.
        rig.StepUntil(() => Horizontal(b.Transform.Position, KindsRig.PlayerAt) < 3.7f, maxSeconds: 10f);
        Assert.False(b.FuseActive);
        if (timeScale < 1f) TimeController.SetSlow(timeScale);
        rig.StepUntil(() => b.FuseActive, maxSeconds: 10f);
        // Real time is used because game time would differ between the cases: at scale 0.15 a 0.2
        // s fuse spans only 0.03 s of it.
        double lit = Time.RealTime;
        var stop = b.Transform.Position;
        // Lit at the first step within 3.5 units, so it stands less than one step's run inside it.
        Assert.InRange(Horizontal(stop, KindsRig.PlayerAt), 3.3f, 3.5f);
        Assert.False(rig.Level.DeathSequenceStarted);

        rig.StepUntil(() => b.IsDead, maxSeconds: 2f);
        // The fuse may not end before 0.2 s. The extra 0.02 s and one frame allow for the end
        // being noticed only at a step.
        Assert.InRange(Time.RealTime - lit, 0.2, 0.2 + 0.02 + KindsRig.Frame);
        // The bomber must stand still while the fuse burns, or the blast would land nearer than
        // where it stopped.
        Assert.Equal(stop.X, b.Transform.Position.X, 3);
        Assert.True(rig.Level.DeathSequenceStarted, "the blast reaches the player 3.5 units away");
        Assert.False(b.BombHead!.ActiveInHierarchy);
        Assert.Equal(1, rig.CountObjects(EnemyBomber.ExplosionSphereName));
        Assert.Equal(1, rig.CountObjects(EnemyBomber.ExplosionName));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ABomberNeverBeatsThePlayerByComingClose()
    {
        // Within the level's defeat distance a runner would have won; a bomber only wins by its blast.
        using var rig = new KindsRig(Bomber, 2f, e => ((EnemyBomber)e).selfDestructDistance = 0.5f);
        rig.Step(3);
        Assert.False(rig.Level.DeathSequenceStarted);
        Assert.False(rig.Enemy.IsPunching);
    }

    [Fact]
    public void AKnifeKilledBomberExplodesButSparesThePlayerInsideTheLethalRadius()
    {
        // The near runner stands √(1.5² + 1²) ≈ 1.8 units from the bomber and the far one about
        // 36, so one falls inside the damage radius and the other well outside.
        using var rig = new KindsRig(new[] { (Bomber, 0f, 4f), (Runner, 1.5f, 5f), (Runner, -3f, 40f) }, drive: true);
        var b = (EnemyBomber)rig.Enemies[0];
        var near = rig.Enemies[1];
        var far = rig.Enemies[2];
        rig.Step();
        // 9999 damage is far beyond the bomber's hit points, so this one hit takes the knife-kill
        // path.
        Assert.True(b.ApplyHit(b.Transform.Position + Vector3.UnitY, -Vector3.UnitZ, 25f, 9999, null, null));
        Assert.Equal(1, rig.CountObjects(EnemyBomber.ExplosionSphereName));
        Assert.Equal(near.maxHp - b.explosionDamage, near.Hp); // within the 3-unit damage radius
        Assert.Equal(Vector3.UnitZ, near.KnockbackDir); // a survivor is pushed along world forward
        Assert.Equal(far.maxHp, far.Hp);
        rig.Run(1.5f);
        // The bomber died 4 units from the player, near enough for a detonation to be lethal.
        // Waiting 1.5 s first also catches a late defeat and gives the ragdoll time to fly apart
        // if it is going to.
        Assert.False(rig.Level.DeathSequenceStarted);
        // The ragdoll under the bomb stays in one piece.
        foreach (var body in b.ragdollBodies)
        {
            var p = body!.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && p.Y > -1f && p.Y < 4f, $"{body.Name} at {p}");
        }
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(true)]   // a fuse that burned down: the chain threatens the player too
    [InlineData(false)]  // a knife kill: nothing threatens the player and the level clears
    public void ABlastSetsOffANeighbourUnseenAndTheChainStillCounts(bool detonated)
    {
        // The bombers stand 2 units apart, inside the damage radius of 3.
        using var rig = new KindsRig(new[] { (Bomber, 0f, 4f), (Bomber, 2f, 4f) });
        var first = (EnemyBomber)rig.Enemies[0];
        var second = (EnemyBomber)rig.Enemies[1];
        rig.Step();
        if (detonated) first.DetonateNow();
        else first.ApplyHit(first.Transform.Position, Vector3.UnitZ, 25f, 9999, null, null);
        Assert.True(second.IsDead, "killed by the blast in the same step");
        // The neighbour takes over the first bomb's threat: after a knife kill its own blast must
        // spare the player as well.
        Assert.Equal(detonated, second.DamagePlayerOnExplode);
        Assert.False(second.BombHead!.ActiveInHierarchy);
        Assert.Equal(1, rig.CountObjects(EnemyBomber.ExplosionSphereName)); // the chain shows no fireball
        Assert.Equal(1, rig.CountObjects(EnemyBomber.ExplosionName));
        rig.Step();
        Assert.Equal(detonated, rig.Level.DeathSequenceStarted);
        // Both bombers are dead in either case, so the level clears unless the defeat has begun.
        Assert.Equal(!detonated, rig.Level.Cleared);
    }

    [Fact]
    public void TheBlastSkipsABlockingShieldAndHurtsAWalkingOne()
    {
        // The shields stand 1.5 units to either side of the bomber, so distance cannot explain a
        // difference in damage; only blocking can.
        using var rig = new KindsRig(new[] { (Bomber, 0f, 6f), (Shield, 1.5f, 6f), (Shield, -1.5f, 6f) }, drive: false);
        var b = (EnemyBomber)rig.Enemies[0];
        var blocking = (EnemyShield)rig.Enemies[1];
        var walking = (EnemyShield)rig.Enemies[2];
        // Passing the whole walk duration as one time step ends the walk in a single call, and
        // speed 0 keeps the shield in place. The other shield gets no update and so is still
        // walking.
        blocking.ManualFixedUpdate(KindsRig.PlayerAt, 0f, blocking.walkDuration);
        Assert.True(blocking.IsBlocking);
        b.DetonateNow();
        Assert.Equal(blocking.maxHp, blocking.Hp);
        Assert.Equal(walking.maxHp - b.explosionDamage, walking.Hp);
        Assert.False(rig.Level.DeathSequenceStarted, "6 units out, beyond the lethal radius");
    }

    [Theory]
    // enemy and blast on the floor, the player at the origin
    [InlineData(0f, 10f, 0f, 8f)]   // beyond the blast: straight out
    [InlineData(0f, 6f, 0f, 8f)]    // straight between blast and player: away from the player instead
    [InlineData(1f, 7f, 0f, 8f)]    // beside the blast and nearer: sideways, nothing toward the player
    [InlineData(-2f, 3f, 1f, 8f)]
    [InlineData(0f, 8f, 0f, 8f)]    // at the blast: away from the player
    public void AKilledBodyIsThrownAwayFromTheBlastButNeverAtThePlayer(float ex, float ez, float bx, float bz)
    {
        var enemy = new Vector3(ex, 0f, ez);
        // The blast is raised to 1.7 while the enemy is on the floor, so a direction that kept the
        // height difference would fail the flatness check below.
        var blast = new Vector3(bx, 1.7f, bz);
        var dir = EnemyBomber.ComputeKnockbackDir(enemy, blast, Vector3.Zero);
        Assert.Equal(1f, dir.Length(), 4);
        Assert.Equal(0f, dir.Y);
        // The player is at the origin, so the enemy's own position already points away from the
        // player.
        var away = Vector3.Normalize(enemy);
        Assert.True(Vector3.Dot(dir, away) >= -1e-4f, $"{dir} heads toward the player");
        var radial = new Vector3(ex - bx, 0f, ez - bz);
        // An enemy exactly at the blast has no outward direction. Returning here also avoids
        // normalizing a zero vector.
        if (radial.LengthSquared() < 1e-4f) { Assert.Equal(away, dir); return; }
        radial = Vector3.Normalize(radial);
        // A negative value means the throw would head for the player. For enemy (1, 7) and blast
        // (0, 8), radial is (0.71, -0.71) and away (0.14, 0.99), giving -0.6. Taking that part out
        // leaves (0.79, -0.11), which normalizes to (0.99, -0.14).
        float toward = Vector3.Dot(radial, away);
        if (toward >= 0f) { Assert.True(Vector3.Distance(radial, dir) < 1e-4f, $"{dir} is not straight out of the blast"); return; }
        // Thrown toward the player's side: only the sideways part of the throw is kept.
        var side = radial - away * toward;
        // For enemy (0, 6) and blast (0, 8) the throw points straight at the player and nothing
        // sideways remains, so the expected direction falls back to away.
        if (side.Length() > 1e-2f) Assert.True(Vector3.Distance(Vector3.Normalize(side), dir) < 1e-4f, $"{dir} is not the sideways part");
        else Assert.Equal(away, dir);
    }

    [Fact]
    public void TheFuseAtItsDensestSparksWithoutGrowing()
    {
        using var rig = new KindsRig(Bomber, 20f, drive: false);
        var sparks = ((EnemyBomber)rig.Enemy).BombSparks!;
        ((EnemyBomber)rig.Enemy).UpdateBombSparkRate(1f);
        var effects = EffectsSystem.Ensure();
        // One step runs before the count starts, so that first-use allocations are not charged to
        // the 100 measured steps.
        effects.Advance(0.02f, 0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) effects.Advance(0.02f, 0.02f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check an emitter that made no sparks would pass the allocation test too.
        Assert.True(sparks.ParticleCount > 16, $"a dense fuse: {sparks.ParticleCount} sparks");
        Assert.Equal(0, made);
    }

    [Fact]
    public void TheAlertRisesAsTheBomberClosesInAndStopsOutsideItsDistance()
    {
        using var rig = new KindsRig(Bomber, 5.5f, drive: false);
        var b = (EnemyBomber)rig.Enemy;
        var sfx = Sfx.Instance;
        // At 5.5 units the closeness comes to 0.5, which the pitch, spark rate and colour below
        // all reflect. Speed 0 keeps the bomber there.
        b.ManualFixedUpdate(KindsRig.PlayerAt, 0f, 0.02f);
        // Single also fails if two sources carry the alert clip, so a doubled alert would show up
        // here.
        var alert = sfx.GameObject.GetComponents<AudioSource>().Single(s => s.Clip == sfx.bomberAlert);
        Assert.True(b.AlertActive);
        Assert.True(sfx.IsBomberAlertPlaying);
        Assert.Equal(1.5f, alert.Pitch, 4);
        Assert.Equal(37f, b.BombSparks!.Emission.RateOverTime.ConstantMax, 3); // 4 + 0.5 × 66
        Assert.Equal(b.bombSparkColor.R * 1.75f, b.BombSparks.Main.StartColor.ColorMax.R, 3);

        b.Transform.Position = KindsRig.PlayerAt + new Vector3(0f, 0f, 9f);
        b.ManualFixedUpdate(KindsRig.PlayerAt, 0f, 0.02f);
        Assert.False(b.AlertActive);
        Assert.False(sfx.IsBomberAlertPlaying);
        Assert.Equal(b.bombSparkRateMin, b.BombSparks.Emission.RateOverTime.ConstantMax, 3);

        // Dying releases the alert too.
        b.Transform.Position = KindsRig.PlayerAt + new Vector3(0f, 0f, 4f);
        // The alert has to be sounding again before the kill, or the silence afterwards would
        // prove nothing.
        b.ManualFixedUpdate(KindsRig.PlayerAt, 0f, 0.02f);
        Assert.True(sfx.IsBomberAlertPlaying);
        b.ApplyHit(b.Transform.Position, Vector3.UnitZ, 0f, 9999, null);
        Assert.False(sfx.IsBomberAlertPlaying);
    }

    [Fact]
    public void ABomberWithoutARigOrALevelStillExplodesAtHeadHeightAndHurtsNobody()
    {
        // The runner is here only as a possible victim. The bomber under test is added by hand,
        // with no template figure and no level behind it.
        using var rig = new KindsRig(Runner, 1f, drive: false);
        var bare = new GameObject("BareBomber");
        bare.Transform.Position = new Vector3(0f, 0f, 4f);
        var b = bare.AddComponent<EnemyBomber>();
        Assert.Null(b.BombHead);
        // With no bomb to measure from, the blast point falls back to 1.6 units above the bomber's
        // position.
        Assert.Equal(new Vector3(0f, 1.6f, 4f), b.BlastPoint());
        b.DetonateNow();
        Assert.True(b.IsDead);
        Assert.Equal(1, rig.CountObjects(EnemyBomber.ExplosionSphereName));
        Assert.Equal(rig.Enemy.maxHp, rig.Enemy.Hp);
        Assert.False(rig.Level.DeathSequenceStarted);
    }
}
