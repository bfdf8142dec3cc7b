using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>
/// The chase camera rides just behind the finishing knife; a boss is big enough that this puts the lens inside its
/// body as it blows apart, so the camera must stop back from a big target and still film the whole kill.
/// </summary>
public class KillCamStandoffTests
{
    static readonly Vector3 From = new(0f, 1.6f, 4f);

    /// <summary>A volley at the boss's torso predicted to take its whole pool.</summary>
    static Knife[] ThrowAtTorso(KillCamRig rig)
    {
        var boss = (BossController)rig.Modular!;
        if (boss.animator != null) boss.animator.Enabled = false;
        rig.Step();
        var torso = boss.Parts.First(p => p!.Type == PartDamageHandler.PartType.Torso)!.Collider!.Bounds.Center;
        var volley = new List<Knife>();
        for (int i = 0; i * 4 < boss.BossHp; i++) volley.Add(rig.Knife(From + new Vector3(0.03f * (i % 10), 0.03f * (i / 10), 0f), torso));
        rig.Cam.TryEngage(volley);
        Assert.Equal(KillCam.Phase.Arming, rig.Cam.CurrentPhase);
        return volley.ToArray();
    }

    [Theory]
    [InlineData(OverseerTemplate.TemplatePath)]
    [InlineData(ColossusTemplate.TemplatePath)]
    public void TheLensStaysOutsideABossFromTheChaseToTheEndOfTheHold(string boss)
    {
        using var rig = new KillCamRig(Array.Empty<int>(), modular: boss);
        ThrowAtTorso(rig);
        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Active, 2f);
        var (centre, radius) = rig.Cam.Framed;
        float standoff = rig.Cam.StandoffDistance;
        Assert.True(radius > 1.5f, $"a boss's body is big (radius {radius})");
        Assert.True(standoff > radius);
        var body = new Bounds(centre, new Vector3(radius * 2f));

        var seen = new HashSet<KillCam.Phase>();
        float closest = float.MaxValue;
        while (rig.Cam.CurrentPhase != KillCam.Phase.Idle && Time.RealTime < 20)
        {
            rig.Step();
            if (rig.Cam.CurrentPhase == KillCam.Phase.Idle) break;
            seen.Add(rig.Cam.CurrentPhase);
            var cam = rig.Camera.Transform.Position;
            Assert.False(body.Contains(cam), $"the camera is inside the boss in {rig.Cam.CurrentPhase}");
            closest = MathF.Min(closest, Vector3.Distance(cam, rig.Cam.Framed.Centre));
        }
        Assert.Contains(KillCam.Phase.Holding, seen);
        Assert.True(rig.Modular!.IsDead);
        Assert.True(closest >= standoff * 0.95f, $"came within {closest} of the boss's centre, the standoff is {standoff}");
        // Released as after any kill cam.
        Assert.NotNull(rig.Camera.Transform.Parent);
        Assert.True(rig.Player.InputEnabled);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AnOrdinaryTargetIsChasedToTheKnifeAsBefore()
    {
        using var rig = new KillCamRig(new[] { 4 });
        var target = rig.Enemies[0];
        var k = rig.Knife(new Vector3(0f, 1.2f, 14f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { k });
        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Active, 1f);
        Assert.True(rig.Cam.StandoffDistance < rig.Cam.camOffset.Length(), "a body this size never holds the chase back");
        rig.StepUntil(() => target.IsDead, 2f);
        // The camera has caught up with its place beside the knife: about the offset's length away, not held off.
        float d = Vector3.Distance(rig.Camera.Transform.Position, k.Transform.Position);
        Assert.InRange(d, 1f, rig.Cam.camOffset.Length() + 1f);
    }
}
