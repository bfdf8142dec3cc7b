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

    [Fact]
    public void TheRestingKnifeCapPassesOverAKnifeStillInFlight()
    {
        using var rig = new KnifeRig();
        SimpleEnemyTemplate.EnsureRegistered();
        var enemies = new List<Enemy>();
        for (int i = 0; i < 2; i++)
        {
            var e = Templates.Instantiate<Enemy>(SimpleEnemyTemplate.TemplatePath, null, new Vector3(-3f + 2f * i, 0f, 10f), Quaternion.Identity)!;
            e.maxHp = 100000;
            enemies.Add(e);
        }
        rig.Step(false, Vector2.Zero);
        rig.Spawner.maxStuckKnives = 1;
        rig.Spawner.launchSpeed = 2f; // the first throw goes up and away, slowly: in flight all through the test

        Knife Throw(Vector2 pixels)
        {
            rig.Step(true, pixels);
            var k = rig.Spawner.Pending[^1];
            rig.Step(false, pixels);
            rig.Spawner.LaunchAll();
            return k;
        }
        var flying = Throw(new Vector2(270f, 940f));
        rig.Spawner.launchSpeed = 80f;
        var older = Throw(new Vector2(114f, 460f));
        for (int f = 0; f < 30 && !older.IsStuck; f++) rig.Step(false, Vector2.Zero);
        var newer = Throw(new Vector2(218f, 460f));
        for (int f = 0; f < 30 && !newer.IsStuck; f++) rig.Step(false, Vector2.Zero);
        rig.Fly(2);

        Assert.True(flying.IsLaunched && !flying.IsResting, "the first throw is still in the air");
        Assert.False(flying.IsDissolving);
        Assert.True(older.IsDissolving || older.IsPooled, "the oldest resting knife went");
        Assert.True(newer.IsStuck && !newer.IsDissolving);
    }
}
