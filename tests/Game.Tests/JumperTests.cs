/*
 * Follows one jumping enemy through its hop cycle, its ragdoll and recovery, its death and the
 * kill camera. Each test gets a fresh KindRig with a jumper spawned at z = 16 and advances it in
 * steps of 0.02 s through rig.Drive, giving a target and a running speed. StepUntil brings the
 * jumper to the phase a test needs; the hit or the kill camera is applied there and its effect
 * read back from phase, recovery state, position and glow.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;
using Phase = NeonVolley.Game.EnemyJumper.JumpPhase;
using Recovery = NeonVolley.Game.EnemyJumper.RecoveryState;

namespace NeonVolley.Game.Tests;

public class JumperTests : IDisposable
{
    /// <summary>
    /// Created by its initialiser, since the constructor spawns the jumper from it.
    /// </summary>
    readonly KindRig rig = new();
    readonly EnemyJumper jumper;
    /// <summary>
    /// Used with speed 0, so the jumper hops on the spot and only its height changes.
    /// </summary>
    static readonly Vector3 Far = new(0f, 0f, -100f);

    public JumperTests() => jumper = rig.Spawn<EnemyJumper>(JumperTemplate.TemplatePath, new Vector3(0f, 0f, 16f));

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Checks the condition before each step, so one that already holds costs no step. The default
    /// limit of 500 steps is ten seconds; running out fails the test.
    /// </summary>
    void StepUntil(Func<bool> condition, Vector3 target, float speed = 0f, int maxSteps = 500)
    {
        for (int i = 0; i < maxSteps && !condition(); i++) rig.Drive(jumper, target, speed);
        Assert.True(condition(), "condition not reached");
    }

    [Fact]
    public void TheHopRunsWalkRiseApexFallOnTheStepTimeWithItsHeightAndGlow()
    {
        var steps = new List<(Phase Phase, float Y, float Glow)>();
        // 250 steps are five seconds, a little over three cycles of 25 + 20 + 15 + 20 = 80 steps.
        for (int i = 0; i < 250; i++)
        {
            rig.Drive(jumper, Far, 0f);
            steps.Add((jumper.Phase, jumper.Transform.Position.Y, jumper.EmissionLevel));
        }
        // Runs of one phase, in steps of 0.02 s: 0.5 walk, 0.4 up, 0.3 apex, 0.4 down, again and again.
        var runs = new List<(Phase Phase, int Start, int Length)>();
        // Folds equal neighbours into one run: Walk, Walk, JumpUp becomes (Walk, 0, 2) and
        // (JumpUp, 2, 1).
        for (int i = 0; i < steps.Count; i++)
            if (i == 0 || steps[i].Phase != steps[i - 1].Phase) runs.Add((steps[i].Phase, i, 1));
            else runs[^1] = (runs[^1].Phase, runs[^1].Start, runs[^1].Length + 1);
        // The first and last runs may be cut off by the recording, so only those between them have
        // a length worth checking.
        var full = runs.Skip(1).Take(runs.Count - 2).ToList();
        Assert.True(full.Count >= 8);
        var expected = new Dictionary<Phase, int> { [Phase.Walk] = 25, [Phase.JumpUp] = 20, [Phase.Apex] = 15, [Phase.JumpDown] = 20 };
        for (int i = 0; i < full.Count; i++)
        {
            // The first full run is the second run recorded, hence the + 1. The modulo relies on
            // the four phases being numbered from 0 in hop order.
            Assert.Equal((Phase)(((int)runs[0].Phase + 1 + i) % 4), full[i].Phase);
            // One step of slack, as a phase may end just before or just after a step boundary.
            Assert.InRange(full[i].Length, expected[full[i].Phase] - 1, expected[full[i].Phase] + 1);
        }
        // On the ground between hops at the base glow, 3 units up at full glow at the top, half way at half the rise.
        Assert.All(steps.Where(x => x.Phase == Phase.Walk), x => { Assert.Equal(0f, x.Y); Assert.Equal(0f, x.Glow); });
        Assert.All(steps.Where(x => x.Phase == Phase.Apex), x => { Assert.Equal(3f, x.Y, 4); Assert.Equal(1f, x.Glow); });
        var up = full.First(r => r.Phase == Phase.JumpUp);
        // Ten steps into a rise of twenty: about 1.5 of the 3 units and half the glow.
        var middle = steps[up.Start + 10];
        Assert.InRange(middle.Y, 1.3f, 1.7f);
        Assert.InRange(middle.Glow, 0.45f, 0.55f);
        Assert.Equal(3f, steps.Max(x => x.Y), 4);
    }

    [Fact]
    public void AnApexHitGoesLimpWithoutDarkeningSettlesGetsUpFacingThePlayerAndRunsAgainLaterWithoutJumping()
    {
        StepUntil(() => jumper.Phase == Phase.Apex, KindRig.Player);
        Assert.False(jumper.ApplyHit(jumper.Transform.Position + Vector3.UnitY, new Vector3(0f, 0f, 1f), 25f, 4, null));
        Assert.Equal(Recovery.Ragdolling, jumper.Recovery);
        // Darkening belongs to death, so a jumper that is only knocked limp keeps its colours.
        Assert.False(KindRig.Darkened(jumper));
        Assert.False(jumper.animator!.Enabled);
        Assert.All(jumper.ragdollBodies, b => Assert.False(b!.IsKinematic));
        Assert.Equal(0f, jumper.EmissionLevel);

        // It stands up exactly 0.5 s of steps after its hips came to rest low, well before the 4 s limit.
        var hips = jumper.HipsBody!;
        Assert.Equal("Hips", hips.GameObject.Name);
        int steps = 0, restRun = 0;
        while (jumper.Recovery == Recovery.Ragdolling && steps < 300)
        {
            // Sampled before the step, so it describes the state the jumper is about to judge. Any
            // movement sets the count back to zero, which makes restRun the length of the last
            // unbroken rest: 0.5 / 0.02 = 25 steps.
            bool atRest = hips.Velocity.Length() < jumper.ragdollSettleVelocityThreshold && hips.Transform.Position.Y < jumper.ragdollGroundedYThreshold;
            rig.Drive(jumper, KindRig.Player, 2f);
            restRun = atRest ? restRun + 1 : 0;
            steps++;
        }
        Assert.Equal(Recovery.StandingUp, jumper.Recovery);
        // 200 steps are the 4 s limit, so fewer means it got up because it had settled and not
        // because time ran out.
        Assert.True(steps < 200, $"took {steps} steps to get up");
        Assert.InRange(restRun, 24, 26);
        var p = jumper.Transform.Position;
        Assert.Equal(0f, p.Y);
        // Height is left out, because the jumper turns only on the ground plane.
        var toPlayer = Vector3.Normalize(new Vector3(KindRig.Player.X - p.X, 0f, KindRig.Player.Z - p.Z));
        Assert.True(Vector3.Dot(jumper.Transform.Forward, toPlayer) > 0.99f);
        Assert.True(jumper.animator.Enabled);
        Assert.All(jumper.ragdollBodies, b => Assert.True(b!.IsKinematic));

        // 2.5 s of getting up without running (what is left of the hit's push-back still plays out), then back to
        // running on the ground for good.
        rig.Drive(jumper, KindRig.Player, 2f, 124);
        Assert.Equal(Recovery.StandingUp, jumper.Recovery);
        // The player lies towards lower z, so a jumper that had started running would have a
        // smaller z than when it stood up.
        Assert.True(jumper.Transform.Position.Z >= p.Z);
        // The 124 steps so far make 2.48 s; two more reach 2.52 and cross the 2.5 s mark.
        rig.Drive(jumper, KindRig.Player, 2f, 2);
        Assert.Equal(Recovery.Normal, jumper.Recovery);
        float z = jumper.Transform.Position.Z;
        // Two seconds at speed 2 also outlast the 25 steps of a normal walk phase, so a jump would
        // have been due by the end.
        rig.Drive(jumper, KindRig.Player, 2f, 100);
        Assert.True(jumper.Transform.Position.Z < z - 1f);
        Assert.Equal(Phase.Walk, jumper.Phase);
        Assert.Equal(0f, jumper.Transform.Position.Y);
    }

    [Fact]
    public void AGroundHitOnlyPushesBackAndGroundsItForGood()
    {
        // Five steps are well short of the first jump, so the hit finds it on the ground.
        rig.Drive(jumper, Far, 0f, 5);
        Assert.False(jumper.ApplyHit(jumper.Transform.Position, new Vector3(0f, 0f, 1f), 25f, 4, null));
        Assert.Equal(Recovery.Normal, jumper.Recovery);
        Assert.True(jumper.KnockbackRemaining > 0f);
        Assert.True(jumper.JumpDisabledAfterHit);
        Assert.All(jumper.ragdollBodies, b => Assert.True(b!.IsKinematic));
        // Nearly two hop cycles' worth of steps, without leaving the ground at the end.
        rig.Drive(jumper, Far, 0f, 150);
        Assert.Equal(Phase.Walk, jumper.Phase);
        Assert.Equal(0f, jumper.Transform.Position.Y);
    }

    [Fact]
    public void AHitWhileGettingUpThrowsItBackIntoTheRagdoll()
    {
        StepUntil(() => jumper.Phase == Phase.JumpUp, KindRig.Player);
        // One point of damage keeps it alive, and a hit during the rise is enough to bring on the
        // ragdoll.
        jumper.ApplyHit(jumper.Transform.Position, Vector3.UnitZ, 25f, 1, null);
        StepUntil(() => jumper.Recovery == Recovery.StandingUp, KindRig.Player);
        Assert.False(jumper.ApplyHit(jumper.Transform.Position, Vector3.UnitZ, 25f, 1, null));
        Assert.Equal(Recovery.Ragdolling, jumper.Recovery);
        Assert.False(jumper.animator!.Enabled);
    }

    [Fact]
    public void ALethalAirHitDiesIntoTheDarkRagdollWithItsGlowOff()
    {
        StepUntil(() => jumper.Phase == Phase.Apex, KindRig.Player);
        Assert.True(jumper.ApplyHit(jumper.Transform.Position, Vector3.UnitZ, 25f, jumper.maxHp, null));
        Assert.True(jumper.IsDead);
        // The recovery state stays Normal because a dead jumper does not get up again; its ragdoll
        // is the one for death.
        Assert.Equal(Recovery.Normal, jumper.Recovery);
        Assert.True(KindRig.Darkened(jumper));
        var block = new MaterialPropertyBlock();
        var r = jumper.GetComponentInChildren<MeshRenderer>()!;
        r.GetPropertyBlock(block);
        Assert.Equal(Color.Black, block.GetColor(EmissionFlasher.EmissionColorProperty));
    }

    [Fact]
    public void DuringTheKillCamAJumperHangsAtItsHeightButKeepsRunning()
    {
        // Caught in mid-rise, above one unit, where a change of height would show.
        StepUntil(() => jumper.Phase == Phase.JumpUp && jumper.Transform.Position.Y > 1f, KindRig.Player);
        rig.Level.KillCamActive = true;
        var p = jumper.Transform.Position;
        // 40 steps would normally carry it through the rest of the rise and the 15 steps of apex.
        // Running covers 0.8 s x 2 = 1.6 units meanwhile.
        rig.Drive(jumper, KindRig.Player, 2f, 40);
        Assert.Equal(Phase.JumpUp, jumper.Phase);
        Assert.Equal(p.Y, jumper.Transform.Position.Y);
        Assert.True(jumper.Transform.Position.Z < p.Z - 1f);
        rig.Level.KillCamActive = false;
        // The rise takes up where it stopped: fewer than 20 steps of it remain, so 30 are enough.
        StepUntil(() => jumper.Phase == Phase.Apex, KindRig.Player, 2f, 30);
    }
}
