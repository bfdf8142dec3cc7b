/*
 * Plays a kill cam shot from its start and checks its camera, its shake and how it ends. Every
 * test begins with Chasing, which builds a rig, records the camera's pose in RigView, engages one
 * knife and steps a frame into the Active phase. The test then owns the returned rig and disposes
 * it. From there each one steps the rig to the moment it is about, and the two that follow a shot
 * to Idle compare the camera with RigView through AssertCameraBack.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The kill cam's shot itself: the chase camera, the impact shake, the time limit, one shot at a time, the camera given back.</summary>
public class KillCamShotTests
{
    /// <summary>The camera as the shot found it.</summary>
    (Transform Parent, Vector3 LocalPosition, Quaternion LocalRotation, float Fov) RigView;

    /// <summary>A finisher 10 units short of the last enemy: the chase is on after one frame.</summary>
    (KillCamRig Rig, Enemy Target, Knife Knife) Chasing()
    {
        var rig = new KillCamRig(new[] { 4 });
        var target = rig.Enemies[0];
        var ct = rig.Camera.Transform;
        // Held still, so the pose read here is the one the shot takes over; the shot hands the control back.
        rig.Player.CameraControlEnabled = false;
        rig.Camera.FieldOfView = 47f;
        // Read before TryEngage: the chase takes the camera off its parent, and from then on the
        // local pose no longer describes its place on the rig.
        RigView = (ct.Parent!, ct.LocalPosition, ct.LocalRotation, rig.Camera.FieldOfView);
        var k = rig.Knife(new Vector3(0f, 1.2f, 20f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { k });
        rig.Step();
        Assert.Equal(KillCam.Phase.Active, rig.Cam.CurrentPhase);
        return (rig, target, k);
    }

    /// <summary>
    /// The parent is checked first because a local pose only means the same place under the same
    /// parent.
    /// </summary>
    static void AssertCameraBack(KillCamRig rig, Transform parent, Vector3 localPos, Quaternion localRot, float fov)
    {
        var ct = rig.Camera.Transform;
        Assert.Same(parent, ct.Parent);
        Assert.True(Vector3.Distance(localPos, ct.LocalPosition) < 1e-4f, $"local position {ct.LocalPosition}, was {localPos}");
        // A quaternion and its negation are the same rotation, hence the absolute value; 0.99999
        // allows a turn of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(localRot, ct.LocalRotation)) > 0.99999f, $"local rotation {ct.LocalRotation}, was {localRot}");
        Assert.Equal(fov, rig.Camera.FieldOfView);
    }

    [Fact]
    public void TheChaseCameraClosesInBehindTheKnifeLookingAtTheTarget()
    {
        var (rig, target, k) = Chasing();
        using var _ = rig;
        var cam = rig.Camera.Transform;
        var c = rig.Cam.camOffset;
        // Recomputed on each call because the knife keeps flying. The offset's Z runs along the
        // flight, Y along world up and X to the side.
        Vector3 Desired()
        {
            var f = k.Transform.Forward;
            // The horizontal right of the flight: a forward of (0, 0, 1) gives (1, 0, 0). A
            // vertical flight would leave nothing to normalise.
            var r = Vector3.Normalize(new Vector3(f.Z, 0f, -f.X));
            return k.Transform.Position + f * c.Z + Vector3.UnitY * c.Y + r * c.X;
        }
        float start = Vector3.Distance(cam.Position, Desired());
        // Without a long gap at the start, ending within 1.5 units would not show that the camera
        // moved.
        Assert.True(start > 10f, $"the camera starts at the rig, {start} from the chase position");
        rig.Step(20);
        Assert.Equal(KillCam.Phase.Active, rig.Cam.CurrentPhase);
        Assert.True(Vector3.Distance(cam.Position, Desired()) < 1.5f, $"{Vector3.Distance(cam.Position, Desired())} from the chase position");
        var look = Vector3.Normalize(target.Transform.Position + Vector3.UnitY * 0.6f - cam.Position);
        // A dot product of 0.97 lets the view stray about 14 degrees from the aim point, 0.6 above
        // the target's position.
        Assert.True(Vector3.Dot(cam.Forward, look) > 0.97f, $"looks along {cam.Forward}, the target is along {look}");
    }

    [Fact]
    public void TheHoldOpensWithTheImpactShake()
    {
        var (rig, target, _) = Chasing();
        using var __ = rig;
        var impulses = CameraShake.Instance!.impulseSource!;
        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Reacting);
        int before = impulses.ImpulseCount;
        while (rig.Cam.CurrentPhase == KillCam.Phase.Reacting)
        {
            // Read again ahead of each step, so when the loop ends it holds the count from just
            // before the frame that entered Holding. Impulses from earlier in Reacting are thereby
            // left out.
            before = impulses.ImpulseCount;
            rig.Step();
        }
        Assert.Equal(KillCam.Phase.Holding, rig.Cam.CurrentPhase);
        Assert.Equal(before + 1, impulses.ImpulseCount);
        Assert.Equal(CameraShake.Instance.impulseStrength * rig.Cam.impactShakeScale, impulses.LastImpulse.Length(), 4);
    }

    [Fact]
    public void AChaseThatOutlastsItsLimitIsAbandonedWithTheCameraGivenBack()
    {
        var (rig, target, k) = Chasing();
        using var _ = rig;
        var ct = rig.Camera.Transform;
        Assert.Null(ct.Parent);
        k.Body!.IsKinematic = true; // caught on something: it hangs in the air short of the target
        rig.Camera.FieldOfView = 70f; // the lens as the shot leaves it

        while (Time.RealTime - rig.Cam.EngageTime < rig.Cam.maxSlowDuration - 0.05f) rig.Step();
        // Checked about 0.05 s before the limit, with Idle due within the next 0.1 s, so giving up
        // too early fails as well as too late. The limit is counted in real time, not scaled time.
        Assert.Equal(KillCam.Phase.Active, rig.Cam.CurrentPhase);
        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Idle, 0.1f);
        Assert.Equal(1f, TimeController.DesiredTimeScale);
        Assert.False(target.IsDead);
        AssertCameraBack(rig, RigView.Parent, RigView.LocalPosition, RigView.LocalRotation, RigView.Fov);
        // Chasing switched camera control off, so finding it on shows that the shot's end enabled
        // it.
        Assert.True(rig.Player.InputEnabled && rig.Player.CameraControlEnabled);
        Assert.Equal(-1f, k.VisualScaleOverride);
    }

    [Fact]
    public void ASecondVolleyDuringAShotIsNotFilmed()
    {
        var (rig, target, first) = Chasing();
        using var _ = rig;
        // Starts ahead of the first knife on the way to the same target, yet must neither replace
        // it nor join the tracked knives.
        var second = rig.Knife(new Vector3(0.3f, 1.2f, 25f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { second });
        Assert.Equal(KillCam.Phase.Active, rig.Cam.CurrentPhase);
        Assert.Same(first, rig.Cam.KillKnife);
        Assert.Same(first, Assert.Single(rig.Cam.TrackedKnives!));
        Assert.True(rig.Cam.CameraSwapped);
    }

    [Fact]
    public void AFinishedShotGivesTheCameraBackWithItsPoseAndFieldOfView()
    {
        var (rig, _, _) = Chasing();
        using var __ = rig;
        var ct = rig.Camera.Transform;
        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Holding);
        // Guards the final comparison: below 0.999 the camera has turned by more than about 5
        // degrees, so a matching rotation later has to come from a restore.
        Assert.True(MathF.Abs(Quaternion.Dot(RigView.LocalRotation, ct.LocalRotation)) < 0.999f, "the chase turned the camera");
        // Differs from the 47 recorded in RigView, so the last check fails unless the field of
        // view is written back.
        rig.Camera.FieldOfView = 70f;
        // The hold ends in a routine, after the frame's updates: look before the rig's next update moves the camera.
        for (int i = 0; i < 120 && rig.Cam.CurrentPhase != KillCam.Phase.Idle; i++)
        {
            rig.Runtime.Tick(KillCamRig.Frame);
            if (rig.Cam.CurrentPhase != KillCam.Phase.Idle) rig.Level.ManualUpdate(Time.DeltaTime);
        }
        AssertCameraBack(rig, RigView.Parent, RigView.LocalPosition, RigView.LocalRotation, RigView.Fov);
    }
}
