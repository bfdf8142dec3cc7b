using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The spawner's row of placed knives and its bounds: where a knife lands, what a volley aims at, what a cap takes.</summary>
public class KnifeRowTests
{
    // The knife rig's screen is 540 × 960 and its camera has a 60° field of view: these reach far from the centre.
    [Theory]
    [InlineData(30f, 60f, 0f, 0f)]
    [InlineData(510f, 900f, 0f, 0f)]
    [InlineData(40f, 880f, 0f, 0f)]
    [InlineData(500f, 90f, 0f, 0f)]
    [InlineData(40f, 880f, 25f, 10f)] // a panned and tilted camera
    [InlineData(500f, 120f, -30f, -8f)]
    public void AKnifeLandsWhereThePointerIsOnThePlaneInFrontOfTheCamera(float x, float y, float yaw, float pitch)
    {
        using var rig = new KnifeRig();
        rig.Spawner.minFlightY = -100f; // keep the clamp out of the way: only the projection is looked at
        rig.Spawner.maxFlightY = 100f;
        rig.Camera.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        rig.Step(true, new Vector2(x, y));
        var at = Assert.Single(rig.Spawner.Pending).Transform.Position;
        var ct = rig.Camera.Transform;
        Assert.Equal(rig.Spawner.knifePlaneDistance, Vector3.Dot(at - ct.Position, ct.Forward), 3);
        var onScreen = rig.Camera.WorldToScreenPoint(at);
        Assert.Equal(x, onScreen.X, 1);
        Assert.Equal(y, onScreen.Y, 1);
    }

    [Fact]
    public void AVolleyHomesOnAModularEnemyOfTheLevel()
    {
        using var modular = new ModularRig(z: 12f);
        var camObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 1.5f, -6f);
        var cam = camObject.AddComponent<Camera>();
        var spawner = new GameObject("Spawner").AddComponent<KnifeSpawner>();
        spawner.Init(cam, null, modular.Level);
        modular.Step();
        spawner.Tick(true, new Vector2(0.3f, 0.9f));
        spawner.Tick(false, new Vector2(0.3f, 0.9f));
        var k = Assert.Single(spawner.Pending);
        spawner.LaunchAll();
        Assert.Same(modular.Enemy, k.LockedHomingModular);
    }

    [Fact]
    public void ANewPressStartsANewRowEvenWhenTheLastOneWasNotThrown()
    {
        using var rig = new KnifeRig();
        for (int i = 0; i < 3; i++) rig.Step(true, new Vector2(150f + i * 120f, 480f));
        var first = rig.Spawner.Pending.ToList();
        Assert.Equal(3, first.Count);
        rig.Step(false, new Vector2(390f, 480f)); // released without a throw (a defeat took the input)

        rig.Step(true, new Vector2(390f, 480f)); // on the very spot of the last knife
        var k = Assert.Single(rig.Spawner.Pending);
        Assert.DoesNotContain(k, first.Take(2));
        int launched = -1;
        rig.Spawner.OnKnivesLaunched += l => launched = l.Count;
        rig.Spawner.LaunchAll();
        Assert.Equal(1, launched);
    }
}
