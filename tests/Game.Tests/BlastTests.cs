/*
 * Checks the two effects of something blowing up: the layered particle blast and the pieces a
 * killed boss leaves behind. Both must run on real time, so the tests slow or stop Time.TimeScale
 * and then advance the runtime by frames. Blast layers are found as scene roots by name prefix,
 * while boss pieces are followed through the renderers under the boss's parts.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class BlastTests
{
    /// <summary>
    /// Matches by prefix because each layer is a root object named after the blast plus a suffix.
    /// Objects already due for destruction are left out, so a finished blast gives an empty list.
    /// </summary>
    static List<ParticleSystem> Layers(EngineRuntime runtime, string name) => runtime.Scene.Roots
        .Where(r => !r.IsDestroyPending && r.Name.StartsWith(name, StringComparison.Ordinal))
        .Select(r => r.GetComponent<ParticleSystem>()!).ToList();

    [Fact]
    public void ABlastsShellEndsAtTheBlastRadiusEveryLayerIsCappedOnScreenAndAllPlayOutThroughAHitStop()
    {
        using var rig = new ScreenRig();
        var at = new Vector3(0f, 1.6f, 8f);
        var shell = Blast.Spawn("Fx", at, 3f, Blast.Bomb, shellStartSize: 0.4f)!;
        Time.TimeScale = 0f; // the kill's hit stop: the blast still runs
        var layers = Layers(rig.Runtime, "Fx");
        Assert.Equal(5, layers.Count); // shell, core, fire, embers, smoke
        Assert.All(layers, ps => Assert.True(ps.Renderer.MaxParticleSize <= Blast.MaxScreenShare));
        // Smoke darkens what is behind it (alpha blended); the fire adds light.
        Assert.Contains(layers, ps => ps.Renderer.SharedMaterial!.Shader.Name == BuiltinShaders.ParticlesUnlit);
        Assert.Contains(layers, ps => ps.Renderer.SharedMaterial!.Shader.Name == BuiltinShaders.ParticlesAdditive);

        var shellSystem = shell.GetComponent<ParticleSystem>()!;
        rig.Run(0.02f);
        float born = shellSystem.GetParticleSize(shellSystem.Particles[0]);
        Assert.InRange(born, 0.4f, 1.4f); // a frame in: just grown past its start size of 0.4
        rig.Run(Blast.Bomb.ShellSeconds - 0.05f);
        // Read about 0.03 s before the shell ends. The size is a diameter, so a blast radius of 3
        // must end near 6.
        Assert.InRange(shellSystem.GetParticleSize(shellSystem.Particles[0]), 5.7f, 6f); // as wide as the damage reaches

        rig.Run(2.5f);
        Assert.Empty(Layers(rig.Runtime, "Fx"));
    }

    [Fact]
    public void AChainedPopAddsNoShellAndALookWithoutPiecesMakesNoLayer()
    {
        using var rig = new ScreenRig();
        Blast.Spawn("Chain", Vector3.Zero, 1.8f, Blast.ChainedBomb, shell: false);
        var names = Layers(rig.Runtime, "Chain").Select(ps => ps.GameObject.Name).ToList();
        // The shell carries the bare name without a suffix, so its absence shows the shell was
        // skipped while the other four layers remain.
        Assert.DoesNotContain("Chain", names);
        Assert.Equal(4, names.Count);
        Blast.Spawn("Dust", Vector3.Zero, 0.6f, Blast.Dust, shell: false);
        Assert.Equal(new[] { "Dust" + Blast.EmberSuffix, "Dust" + Blast.SmokeSuffix }, Layers(rig.Runtime, "Dust").Select(ps => ps.GameObject.Name).OrderBy(n => n));
    }
}

public class BossRemainsTests
{
    [Fact]
    public void ABossBurstsIntoPiecesThatCoolFromEmberToTheDeadLookAndCrumbleAwayOnRealTime()
    {
        using var rig = new BossRig();
        rig.Step();
        var boss = rig.Boss;
        // Damage equal to full health kills the boss in one hit, which is what creates the
        // remains.
        boss.ApplyBossDamage(boss.BossMaxHp, Vector3.UnitZ);
        var remains = rig.Level.GetComponentInChildren<BossRemains>()!;
        Assert.NotNull(remains);
        var pieces = boss.Parts.Select(p => p!.GameObject).ToList();
        Assert.Equal(pieces.Count, remains.PieceCount);
        var renderers = pieces.SelectMany(p => p.GetComponentsInChildren<MeshRenderer>()).ToList();
        // Its own dead armour, not the live colours: no piece reads as a limb still fighting.
        Assert.All(renderers, r => Assert.Same(boss.DeathMaterial, r.SharedMaterial));
        Assert.Equal(BossRemains.HotRim, Rim(renderers[0]));
        Assert.Contains(rig.Runtime.Scene.Roots, r => r.Name == BossController.DeathBlastName);

        // Real time, whatever the time scale: bullet time does not hold the banner back.
        Time.TimeScale = 0.05f;
        // At a scale of 0.05 these 62 frames are worth only 3.1 frames of game time, so cooling
        // that followed game time would have barely begun.
        for (int i = 0; i < 62; i++) rig.Runtime.Tick(BossRig.Frame);
        Time.TimeScale = 1f;
        Assert.Equal(1f, remains.Cooled);
        Assert.True(Vector4.Distance(boss.DeathMaterial!.GetColor("_RimColor").ToVector4(), Rim(renderers[0]).ToVector4()) < 1e-4f);
        Assert.True(remains.Crumbling);
        rig.Step(60);
        Assert.True(remains.Done);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// The pieces share one material, so each one's fading rim colour lives in its renderer's
    /// property block; reading the material would give only the final look.
    /// </summary>
    static Color Rim(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor("_RimColor");
    }
}
