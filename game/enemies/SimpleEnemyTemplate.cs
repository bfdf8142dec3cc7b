using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The simple enemy as a code template: a humanoid rig dressed in rim-lit capsules, running with the run controller,
/// flinching with the hit controller, with an 11-body ragdoll that stays kinematic until death.
/// </summary>
public static class SimpleEnemyTemplate
{
    public const string TemplatePath = "Enemies/SimpleEnemy";
    public const float RagdollMass = 60f;

    public static readonly Color DefaultRim = new(2.4f, 0.25f, 1.2f);

    /// <summary>Registers the template unless something already answers at its path.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    // Level scenes name the template by path, and the program builds its scene before anything here is touched,
    // so registration rides on the game assembly's load; the static reset covers runs that cleared the templates.
    [StaticReset]
    static void RegisterAtStart() => EnsureRegistered();

    public static GameObject Build(Transform? parent) => Build(parent, DefaultRim);

    public static GameObject Build(Transform? parent, Color rim) =>
        BuildFigure<Enemy>(parent, "SimpleEnemy", EnemyMaterials.Body(rim)).GameObject;

    /// <summary>
    /// A humanoid enemy of kind <typeparamref name="T"/> dressed in <paramref name="body"/>, with the run and hit
    /// controllers and the ragdoll; <paramref name="configure"/> sets its tuning before its creation step runs.
    /// </summary>
    public static T BuildFigure<T>(Transform? parent, string name, Material body, Action<T>? configure = null) where T : Enemy, new()
    {
        // Built inactive so the enemy's creation step sees its fields and the finished ragdoll.
        var go = new GameObject(name, parent, active: false);
        var rig = HumanoidRig.Build(go.Transform);
        HumanoidBody.Dress(rig, body);
        var animator = go.AddComponent<Animator>();
        animator.Controller = HumanoidClips.RunController;
        animator.Speed = 0.85f;
        animator.Play(HumanoidStates.Run, Rand.Value);
        Ragdoll.Build(go.Transform, new RagdollOptions { TotalMass = RagdollMass });
        var enemy = go.AddComponent<T>();
        enemy.animator = animator;
        enemy.hitController = HumanoidClips.HitController;
        enemy.deathMaterial = EnemyMaterials.Death;
        configure?.Invoke(enemy);
        go.SetActive(true);
        return enemy;
    }
}
