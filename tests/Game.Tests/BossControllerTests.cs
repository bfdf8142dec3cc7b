/*
 * Tests bosses that combine one pool of hit points with separately severable parts. BossRig builds
 * the modular BossController and ExplodableRig an EnemyExplodable, whose parts are inferred from
 * object names. Damage enters through ApplyBossDamage, which drains the pool and tears off limbs
 * when it falls through a half and a fifth, or through a part's TakeDamage, which returns whether
 * that part was severed; a severed limb charges its own cost to the pool. Both rigs reset static
 * state before building and step the engine first, then physics.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;
using static NeonVolley.Game.PartDamageHandler;

namespace NeonVolley.Game.Tests;

/// <summary>A headless engine with a level holding one modular boss (the modular enemy's body, parts of 2 hit points).</summary>
sealed class BossRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Runtime = new();
    public readonly Level Level;
    public readonly BossController Boss;

    public BossRig(Action<BossController>? tune = null)
    {
        EngineSystems.AddHeadless(Runtime);
        StaticResets.RunAll();
        Level = new GameObject("Level").AddComponent<Level>();
        // The boss is built inactive so that tune can change parts and settings before SetActive
        // lets its components start up.
        var go = ModularEnemyTemplate.BuildInactive<BossController>(Level.Transform, ColossusTemplate.Rim, "Boss", out Boss);
        go.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 6f), MathUtil.Euler(0f, 180f, 0f));
        tune?.Invoke(Boss);
        go.SetActive(true);
        // With the animator off the body keeps its pose, so aim points and positions change
        // through hits alone.
        Boss.animator!.Enabled = false;
    }

    /// <summary>
    /// Finds a part by the bone it was made from; First throws if the boss has no part for that
    /// bone.
    /// </summary>
    public PartDamageHandler Part(HumanoidBone bone) => Boss.Parts.First(p => p!.OriginalBone!.Name == HumanoidBones.NameOf(bone))!;
    /// <summary>
    /// Evaluated anew at each use, so a test that wants the state at one moment has to copy it with
    /// ToList.
    /// </summary>
    public IEnumerable<PartDamageHandler> Severed => Boss.Parts.Where(p => p!.IsSevered)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Frame);
            Physics.Simulate(Time.DeltaTime);
        }
    }

    public void Dispose() => Runtime.Dispose();
}

public class BossControllerTests
{
    /// <summary>
    /// The boss is turned 180° and faces -Z, so a hit along +Z drives it backwards.
    /// </summary>
    static readonly Vector3 Back = new(0f, 0f, 1f);

    /// <summary>
    /// Expects limbs only: whatever is not an arm is charged as a leg, so a severed head would be
    /// counted wrongly.
    /// </summary>
    static int Cost(IEnumerable<PartDamageHandler> severed) =>
        severed.Sum(p => p.Type is PartType.UpperArm or PartType.LowerArm ? BossController.ArmSeverCost : BossController.LegSeverCost);

    [Fact]
    public void FallingThroughTheHalfAndTheFifthCostsALimbEachAndTheLimbsCostTheirShare()
    {
        using var rig = new BossRig();
        var boss = rig.Boss;
        // Leaves 52 of 100, just above the half, to show that damage alone takes no limb.
        boss.ApplyBossDamage(48, Back);
        Assert.Equal(52, boss.BossHp);
        Assert.Empty(rig.Severed);

        boss.ApplyBossDamage(4, Back); // 52 → 48: one limb, a random arm since none is hurt
        var first = rig.Severed.ToList();
        Assert.NotEmpty(first);
        Assert.All(first, p => Assert.True(p.Type is PartType.UpperArm or PartType.LowerArm));
        // Sums over the list because one crossing may sever more than one part, and each part
        // charges its share.
        Assert.Equal(48 - Cost(first), boss.BossHp);

        // Brings the pool to exactly 24 whatever the first limb cost, so the next 4 points cross
        // the mark at 20.
        boss.ApplyBossDamage(boss.BossHp - 24, Back);
        Assert.Equal(first.Count, rig.Severed.Count());
        boss.ApplyBossDamage(4, Back); // 24 → 20: the next limb
        var second = rig.Severed.Except(first).ToList();
        Assert.NotEmpty(second);
        // The pool stops at zero: a leg's cost of 20 taken from 20 leaves nothing, and more than
        // that must not go negative.
        Assert.Equal(Math.Max(20 - Cost(second), 0), boss.BossHp);
    }

    [Fact]
    public void TheMostDamagedLimbGoesFirstAtAMark()
    {
        using var rig = new BossRig();
        var shin = rig.Part(HumanoidBone.RightLowerLeg);
        Assert.Equal(6, shin.MaxHp); // legs at three times their 2 points
        Assert.Equal(2, rig.Part(HumanoidBone.LeftUpperArm).MaxHp);
        // 4 of 6 points leave the shin attached but more hurt than the other limbs, which decides
        // the choice at the mark.
        Assert.False(shin.TakeDamage(4, Back, 0f));
        rig.Boss.ApplyBossDamage(50, Back); // 100 → 50 crosses the half
        Assert.True(shin.IsSevered);
        Assert.True(rig.Boss.IsDowned);
        // 100 - 50 for the hit - 20 for the leg.
        Assert.Equal(30, rig.Boss.BossHp);
    }

    [Fact]
    public void ALegSeveredByAKnifeDownsTheBossCostsTwentyAndPullsAnotherLimbAtTheMark()
    {
        using var rig = new BossRig();
        var boss = rig.Boss;
        boss.ApplyBossDamage(40, Back);
        Assert.Equal(60, boss.BossHp);
        var shin = rig.Part(HumanoidBone.LeftLowerLeg);
        Assert.True(shin.TakeDamage(6, Back, 0f));
        Assert.True(boss.IsDowned);
        // The shin's cost of 20 takes the pool from 60 to 40, so the price of one limb can itself
        // cross a mark and pull off another.
        var more = rig.Severed.Where(p => p != shin).ToList();
        Assert.NotEmpty(more); // 60 → 40 passed the half
        Assert.Equal(40 - Cost(more), boss.BossHp);
    }

    [Fact]
    public void AHeadSeverKillsAtAnyHitPointsAndATorsoHitOnlyCostsItsDamage()
    {
        using var rig = new BossRig();
        var boss = rig.Boss;
        var chest = rig.Part(HumanoidBone.Chest);
        Assert.False(chest.TakeDamage(40, Back, 0f));
        Assert.False(chest.IsSevered);
        // TakeDamage on the chest leaves the pool alone; the points a knife costs there reach it
        // separately, as the knife test shows.
        Assert.Equal(100, boss.BossHp);
        Assert.True(rig.Part(HumanoidBone.Head).TakeDamage(2, Back, 0f));
        Assert.True(boss.IsDead);
        Assert.Equal(0, boss.BossHp);
        // A hit after death has to change nothing, so the pool stays at zero.
        boss.ApplyBossDamage(10, Back);
        Assert.Equal(0, boss.BossHp);
    }

    [Fact]
    public void AKnifeOnTheTorsoDrainsThePoolByItsDamageAndShovesTheBossBack()
    {
        using var rig = new BossRig();
        var chest = rig.Part(HumanoidBone.Chest);
        var aim = chest.Collider!.Bounds.Center;
        var before = rig.Boss.Transform.Position;
        // The templates have to be registered before a knife can be instantiated from them.
        KnifeTemplates.EnsureRegistered();
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        k.Place(aim - Back * 2f, Back, Back);
        k.Launch(80f);
        // At speed 80 the knife covers 1.33 units a frame, so the 2 units to the chest take two
        // frames at most; ten is a limit against looping forever.
        for (int i = 0; i < 10 && !k.IsStuck; i++) { rig.Step(); k.ManualUpdate(Vector3.Zero); }
        Assert.True(k.IsStuck);
        Assert.Equal(96, rig.Boss.BossHp);
        Assert.Empty(rig.Severed);
        Assert.Equal(0.15f, rig.Boss.Transform.Position.Z - before.Z, 3);
    }

    [Fact]
    public void ABossWhoseHeadPassesItsDamageOnDiesOnlyThroughItsHitPoints()
    {
        using var rig = new BossRig(b =>
        {
            // The boss is still inactive while tune runs, so inactive children must be included or
            // no part would be found.
            var parts = b.GetComponentsInChildren<PartDamageHandler>(includeInactive: true);
            parts.First(p => p.partType == PartType.Head).damageRedirects = new PartDamageHandler?[] { parts.First(p => p.Transform.Name.StartsWith("Chest", StringComparison.Ordinal)) };
        });
        var head = rig.Part(HumanoidBone.Head);
        // 20 points in all, against a head that 2 points sever on an unchanged boss: with a
        // redirect set, it stays on.
        for (int i = 0; i < 5; i++) Assert.False(head.TakeDamage(4, Back, 0f));
        Assert.False(rig.Boss.IsDead);
        rig.Boss.ApplyBossDamage(rig.Boss.BossHp, Back);
        Assert.True(rig.Boss.IsDead);
    }

    [Fact]
    public void TheDeathBurstsThePartsApartWithEmbersAHitStopAndTheBodyGone()
    {
        using var rig = new BossRig();
        rig.Step();
        // Taken just before the kill, so the difference below counts new cubes from the death
        // alone.
        int pooled = BloodParticle.Pool.CreatedCount;
        rig.Boss.ApplyBossDamage(100, Back);
        Assert.True(rig.Boss.IsDead);
        Assert.True(TimeManager.Instance.IsStopping);
        Assert.True(BloodParticle.Pool.CreatedCount - pooled >= rig.Boss.deathExplosionParticleCount);
        var loose = rig.Boss.Parts.Where(p => !p!.IsSevered).ToList();
        Assert.NotEmpty(loose);
        // The remaining parts move from the boss to the level, so removing the body does not take
        // them with it; they then fall as solid, dynamic bodies.
        Assert.All(loose, p => Assert.Same(rig.Level.Transform, p!.Transform.Parent));
        Assert.All(loose, p => Assert.False(p!.Body!.IsKinematic));
        Assert.All(loose, p => Assert.False(p!.Collider!.IsTrigger));
    }
}

public class EnemyExplodableTests
{
    /// <summary>
    /// A part name has Part_ at its start or after an underscore: Boss_Part_Spine passes,
    /// MyPart_Head does not. The kind is inferred independently of that, so UpperLeg_L still gives
    /// a leg, and a name with no known kind falls back to Torso.
    /// </summary>
    [Theory]
    [InlineData("Part_Head", true, PartType.Head)]
    [InlineData("Boss_Part_Spine", true, PartType.Torso)]
    [InlineData("Part_UpperLeg_L", true, PartType.UpperLeg)]
    [InlineData("Part_Leg_R", true, PartType.LowerLeg)]
    [InlineData("Part_UpperArm", true, PartType.UpperArm)]
    [InlineData("Part_ArmHead", true, PartType.Head)] // first match wins
    [InlineData("Part_Hand_L", true, PartType.Torso)]
    [InlineData("Part_leg", true, PartType.Torso)]    // case-sensitive
    [InlineData("UpperLeg_L", false, PartType.UpperLeg)]
    [InlineData("MyPart_Head", false, PartType.Head)]
    public void PartNamesAndKinds(string name, bool isPart, PartType type)
    {
        Assert.Equal(isPart, EnemyExplodable.IsPartName(name));
        Assert.Equal(type, EnemyExplodable.InferPartType(name));
    }

    [Fact]
    public void APlainModelGetsItsPartsFromTheNamesOfPiecesWithABodyAndACollider()
    {
        using var rig = new ExplodableRig();
        var parts = rig.Boss.Parts.ToDictionary(p => p!.Name, p => p!.Type);
        Assert.Equal(PartType.UpperLeg, parts["Part_UpperLeg_L"]);
        Assert.Equal(PartType.Torso, parts["Part_Hand_L"]);
        Assert.Equal(PartType.Head, parts["Part_Head"]);
        Assert.False(parts.ContainsKey("Part_Bare")); // no body
        Assert.False(parts.ContainsKey("Plate"));     // not a part name
        var hand = rig.Boss.Parts.First(p => p!.Name == "Part_Hand_L")!;
        // A hand counts as torso, and torso parts are not severed, even by 99 points.
        Assert.False(hand.TakeDamage(99, Vector3.UnitZ, 0f));
        Assert.Equal(6, rig.Boss.Parts.First(p => p!.Name == "Part_UpperLeg_L")!.MaxHp);
    }

    [Fact]
    public void ItsDeathThrowsThePartsOffAndRemovesTheBodyAfterTheDelay()
    {
        using var rig = new ExplodableRig();
        var boss = rig.Boss;
        var leg = boss.Parts.First(p => p!.Name == "Part_UpperLeg_L")!;
        boss.ApplyBossDamage(boss.BossMaxHp, Vector3.UnitZ);
        Assert.True(boss.IsDead);
        Assert.Same(rig.Level.Transform, leg.Transform.Parent);
        Assert.False(leg.Body!.IsKinematic);
        // 120 frames are 2 s, when the body must still exist; the 40 after them make 2.67 s, when
        // it must be gone.
        rig.Step(60 * 2);
        Assert.True(EngineObject.Alive(boss));
        rig.Step(40);
        Assert.False(EngineObject.Alive(boss));
        Assert.True(EngineObject.Alive(leg));
    }

    [Fact]
    public void TheOverseerIsBuiltFromNamesIntoElevenParts()
    {
        using var rig = new ExplodableRig(OverseerTemplate.TemplatePath);
        // The counts checked below add up to the eleven parts: one head and five kinds in pairs.
        var kinds = rig.Boss.Parts.GroupBy(p => p!.Type).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, kinds[PartType.Head]);
        Assert.Equal(2, kinds[PartType.Torso]);
        Assert.Equal(2, kinds[PartType.UpperArm]);
        Assert.Equal(2, kinds[PartType.LowerArm]);
        Assert.Equal(2, kinds[PartType.UpperLeg]);
        Assert.Equal(2, kinds[PartType.LowerLeg]);
        // Its head is armoured: one stray knife must not end the fight.
        var head = rig.Boss.FindPart(PartType.Head)!;
        Assert.False(head.TakeDamage(4, Vector3.UnitZ, 0f));
        Assert.Equal(OverseerTemplate.HeadHp - 4, head.Hp);
    }
}

/// <summary>A level with one explodable boss: a small plain model, or a registered template.</summary>
sealed class ExplodableRig : IDisposable
{
    public readonly EngineRuntime Runtime = new();
    public readonly Level Level;
    public readonly EnemyExplodable Boss;

    public ExplodableRig(string? template = null)
    {
        EngineSystems.AddHeadless(Runtime);
        StaticResets.RunAll();
        Level = new GameObject("Level").AddComponent<Level>();
        // A template brings its own parts, so the constructor returns before the plain model is
        // built.
        if (template != null)
        {
            Boss = Templates.Instantiate<EnemyExplodable>(template, Level.Transform)!;
            return;
        }
        // Kept inactive until the pieces and the boss component are in place, because the boss
        // collects its parts from the children it finds.
        var root = new GameObject("Plain", Level.Transform, active: false);
        Piece(root.Transform, "Part_Head", true, true);
        Piece(root.Transform, "Part_UpperLeg_L", true, true);
        Piece(root.Transform, "Part_Hand_L", true, true);
        // Has a collider but no body, which is the case that must be left out; Plate has both but
        // lacks a part name.
        Piece(root.Transform, "Part_Bare", false, true);
        Piece(root.Transform, "Plate", true, true);
        Boss = root.AddComponent<EnemyExplodable>();
        root.SetActive(true);
    }

    static void Piece(Transform parent, string name, bool body, bool collider)
    {
        var go = new GameObject(name, parent);
        if (collider) go.AddComponent<BoxCollider>().IsTrigger = true;
        // Kinematic and without gravity, so the piece stays in place until the boss's death makes
        // it dynamic.
        if (body) { var rb = go.AddComponent<Rigidbody>(); rb.IsKinematic = true; rb.UseGravity = false; }
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(1f / 60f);
            Physics.Simulate(Time.DeltaTime);
        }
    }

    public void Dispose() => Runtime.Dispose();
}
