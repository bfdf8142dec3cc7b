using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>Every kind of enemy, and the children a splitter hides, against every world's grid colour.</summary>
public class ReadabilityTests
{
    static readonly string[] Kinds =
    {
        SimpleEnemyTemplate.TemplatePath, ModularEnemyTemplate.TemplatePath, BomberTemplate.TemplatePath, ShieldTemplate.TemplatePath,
        JumperTemplate.TemplatePath, ScoutTemplate.TemplatePath, SplitterTemplate.TemplatePath,
    };

    public static TheoryData<int> Worlds()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLoopResolver.PaletteCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void EveryGlowOfEveryKindKeepsItsContrastAgainstTheWorldsGrid(int world)
    {
        using var rig = new ScreenRig();
        SimpleEnemyTemplate.EnsureRegistered(); ModularEnemyTemplate.EnsureRegistered(); BomberTemplate.EnsureRegistered();
        ShieldTemplate.EnsureRegistered(); JumperTemplate.EnsureRegistered(); ScoutTemplate.EnsureRegistered(); SplitterTemplate.EnsureRegistered();
        var grid = LevelLoopResolver.GetColor(world);
        var root = new GameObject("Level");
        var figures = Kinds.Select(path => Templates.Instantiate(path, root.Transform)!).ToList();
        Assert.All(figures, Assert.NotNull);
        figures.AddRange(root.GetComponentsInChildren<EnemySplitterChild>(includeInactive: true).Select(c => c.GameObject));
        EnemyMaterials.MakeReadable(root.Transform, grid);

        int looked = 0;
        var block = new MaterialPropertyBlock();
        foreach (var enemy in figures)
        {
            foreach (var (where, c) in Glows(enemy, block))
            {
                looked++;
                float contrast = EnemyMaterials.Contrast(c, grid);
                Assert.True(contrast >= EnemyMaterials.MinContrast, $"world {world}: {enemy.Name}/{where} {c} has contrast {contrast:F3} against {grid}");
            }
        }
        // Seven kinds and the three hidden children, each with a body and most with accents.
        Assert.True(looked >= 40, $"only {looked} glowing pieces found");
        Assert.Equal(3, root.GetComponentsInChildren<EnemySplitterChild>(includeInactive: true).Length);
    }

    /// <summary>
    /// What makes an enemy visible: the rim of its rim-lit body, every accent that glows at full strength, and a
    /// jumper's whole-body glow, and a shield's glass and border. The bomb is left out: it blinks red as its own warning.
    /// </summary>
    static IEnumerable<(string Where, Color Color)> Glows(GameObject enemy, MaterialPropertyBlock block)
    {
        if (enemy.GetComponent<EnemyJumper>() is { } jumper) yield return ("glow", jumper.emissionBaseline);
        bool child = enemy.GetComponent<EnemySplitterChild>() != null;
        foreach (var r in enemy.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!child && r.GetComponentInParent<EnemySplitterChild>(includeInactive: true) != null) continue; // a hidden child answers for itself
            if (Under(r.Transform, EnemyBomber.BombHeadName, EnemyBomber.BombFuseName, EnemyBomber.BombSparkName)) continue;
            var m = r.SharedMaterial;
            if (m == null) continue;
            r.GetPropertyBlock(block);
            string name = m.Shader.Name == BuiltinShaders.NeonRim ? "_RimColor" : m.Shader.Name == BuiltinShaders.Unlit ? "_Color" : "_EmissionColor";
            if (!block.TryGetColor(name, out var c) && !m.TryGetColor(name, out c)) continue;
            if (MathF.Max(c.R, MathF.Max(c.G, c.B)) >= 1f) yield return (r.Name, c);
        }
    }

    static bool Under(Transform? t, params string[] names)
    {
        for (; t != null; t = t.Parent)
            if (Array.IndexOf(names, t.Name) >= 0) return true;
        return false;
    }
}
