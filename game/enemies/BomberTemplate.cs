using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The bomber as a code template: a runner in hot orange whose head its creation step swaps for the blinking bomb.
/// Orange body and a red-glowing ball on the shoulders read apart from the magenta runners at a glance.
/// </summary>
public static class BomberTemplate
{
    public const string TemplatePath = "Enemies/Bomber";
    public static readonly Color BodyRim = new(2.8f, 0.85f, 0.1f);

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [StaticReset]
    static void RegisterAtStart() => EnsureRegistered();

    public static GameObject Build(Transform? parent) =>
        SimpleEnemyTemplate.BuildFigure<EnemyBomber>(parent, "Bomber", EnemyMaterials.Body(BodyRim), b => b.maxHp = 8).GameObject;
}
