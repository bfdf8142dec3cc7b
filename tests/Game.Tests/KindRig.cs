using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Game;

namespace NeonVolley.Game.Tests;

/// <summary>
/// A headless engine with a level on the neon arena (its camera, its ground) at 540 × 960, for driving special kinds
/// step by step as the level would: one physics step per tick, the enemy's movement, then the physics world.
/// </summary>
sealed class KindRig : IDisposable
{
    public const float Step = 0.02f;
    public static readonly Vector3 Player = new(0f, 0f, -3.5f);
    public readonly EngineRuntime Runtime = new();
    public readonly Level Level;

    public KindRig()
    {
        EngineSystems.AddHeadless(Runtime);
        StaticResets.RunAll();
        TimeController.SetNormal();
        Screen.SetSize(540, 960);
        NeonArena.EnsureRegistered();
        JumperTemplate.EnsureRegistered();
        ScoutTemplate.EnsureRegistered();
        SplitterTemplate.EnsureRegistered();
        Level = new GameObject("Level").AddComponent<Level>();
        var arena = Templates.Instantiate(NeonArena.TemplatePath, Level.Transform)!;
        Level.levelCamera = arena.Transform.FindDeep(NeonArena.CameraName)!.GetComponent<Camera>();
        Rand.Reseed(7);
    }

    public Camera Camera => Level.LevelCamera!;

    public T Spawn<T>(string template, Vector3 position) where T : Enemy =>
        Templates.Instantiate(template, Level.Transform, position, MathUtil.Euler(0, 180, 0))!.GetComponent<T>()!;

    /// <summary>One physics step of the game: a tick of real <see cref="Step"/> seconds, the enemy's movement, physics.</summary>
    public void Drive(Enemy e, Vector3 target, float speed, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Runtime.Tick(Step);
            e.ManualFixedUpdate(target, speed, Time.FixedDeltaTime);
            Physics.Simulate(Time.FixedDeltaTime);
        }
    }

    /// <summary>A knife of the given volley, as the spawner stamps it at launch.</summary>
    public static Knife KnifeOfVolley(int volleyId)
    {
        var k = new GameObject("Knife").AddComponent<Knife>();
        k.VolleyId = volleyId;
        return k;
    }

    public static bool Darkened(Enemy e) =>
        e.GetComponentsInChildren<MeshRenderer>(true).Any(r => r.SharedMaterial == EnemyMaterials.Death);

    public void Dispose()
    {
        TimeController.SetNormal();
        Runtime.Dispose();
    }
}
