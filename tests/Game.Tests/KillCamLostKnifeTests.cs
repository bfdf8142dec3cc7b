using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>
/// The finishing knife comes from the level's own spawner, which parks a knife in its pool when its flight ends
/// rather than destroying it: the kill cam must see such a knife as gone.
/// </summary>
public class KillCamLostKnifeTests
{
    /// <summary>One knife placed through the spawner on the enemy's spot and launched, with a flight of <paramref name="lifetime"/> seconds.</summary>
    static Knife ThrowFromSpawner(KillCamRig rig, Enemy target, float lifetime)
    {
        var spawner = rig.Player.Spawner!;
        var screen = rig.Camera.WorldToScreenPoint(KillCamRig.Chest(target));
        var pointer = new Vector2(screen.X, screen.Y) / Screen.ShortSide;
        spawner.Tick(true, pointer);
        var knife = Assert.Single(spawner.Pending);
        knife.lifetime = lifetime;
        spawner.Tick(false, pointer);
        spawner.LaunchAll();
        return knife;
    }

    [Fact]
    public void AFinisherWhoseFlightEndsShortOfTheTargetCallsTheChaseOff()
    {
        // Far enough that a flight of 0.2 s (16 units at speed 80) ends well outside the arming distance.
        using var rig = new KillCamRig(new[] { 4 }, new[] { new Vector3(0f, 0f, 45f) });
        var target = rig.Enemies[0];
        var knife = ThrowFromSpawner(rig, target, 0.2f);
        Assert.Equal(KillCam.Phase.Arming, rig.Cam.CurrentPhase);
        Assert.Same(knife, rig.Cam.KillKnife);

        rig.StepUntil(() => knife.IsPooled, 1f);
        Assert.False(knife.IsDestroyed, "the spawner keeps it for the next row");
        rig.Step();
        Assert.Equal(KillCam.Phase.Idle, rig.Cam.CurrentPhase);
        Assert.False(rig.Level.KillCamActive, "the dodging kinds move again");
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(rig.Camera.Transform.Parent);
        Assert.True(rig.Player.InputEnabled);
        Assert.False(target.IsDead);

        // The next volley is filmed again, with the same knife out of the pool.
        var again = ThrowFromSpawner(rig, target, 3f);
        Assert.Same(knife, again);
        Assert.Equal(KillCam.Phase.Arming, rig.Cam.CurrentPhase);
        rig.StepUntil(() => target.IsDead, 3f);
    }

    [Fact]
    public void AFinisherParkedAndPlacedAgainInANewRowIsNotFollowed()
    {
        using var rig = new KillCamRig(new[] { 4 }, new[] { new Vector3(0f, 0f, 45f) });
        var target = rig.Enemies[0];
        var knife = ThrowFromSpawner(rig, target, 3f);
        Assert.Equal(KillCam.Phase.Arming, rig.Cam.CurrentPhase);
        // Ended and taken out again in the same frame, before the kill cam looks: a placed knife, not the shot's.
        knife.Release();
        rig.Player.Spawner!.Tick(true, new Vector2(0.3f, 0.5f));
        Assert.Same(knife, Assert.Single(rig.Player.Spawner.Pending));
        Assert.False(knife.IsPooled);
        rig.Step();
        Assert.Equal(KillCam.Phase.Idle, rig.Cam.CurrentPhase);
        Assert.Equal(1f, Time.TimeScale);
    }
}
