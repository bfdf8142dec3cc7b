using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The player rig template: the rig object with its player, bullet-time manager and hit stop, the knife spawner, the
/// drawing effects and the vignette, and the pan parent with the shake node under which the level camera is hung at start.
/// </summary>
public static class PlayerRig
{
    public const string TemplatePath = "Player/PlayerRig";
    public const string RigName = "Player";
    public const string SpawnerName = "KnifeSpawner";
    public const string PanName = "CameraPan";
    public const string ShakeName = "CameraShake";
    public const string DrawEffectsName = "DrawEffects";
    public const string VignetteName = "Vignette";
    public const string HitboxName = "Hitbox";
    public const string PlayerTag = "Player";

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject(RigName, parent);
        var bulletTime = root.AddComponent<BulletTimeManager>();
        root.AddComponent<HitStopController>();

        var spawner = new GameObject(SpawnerName, root.Transform).AddComponent<KnifeSpawner>();
        spawner.prewarmKnives = spawner.PlayPrewarm;

        // The player's body for what is thrown at it (a boss's shot): a trigger standing where the rig stands.
        var hitbox = new GameObject(HitboxName, root.Transform) { Tag = PlayerTag };
        hitbox.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var body = hitbox.AddComponent<CapsuleCollider>();
        body.Radius = 0.6f;
        body.Height = 2f;
        body.IsTrigger = true;

        var pan = new GameObject(PanName, root.Transform);
        var shakeNode = new GameObject(ShakeName, pan.Transform);
        shakeNode.AddComponent<CameraImpulseSource>();
        shakeNode.AddComponent<CameraShake>();

        var drawEffects = new GameObject(DrawEffectsName, root.Transform).AddComponent<DrawEffects>();
        // The stroke plane is two units from the lens: flashes sized for it, so a row of them sparkles along the
        // stroke instead of flooding the screen.
        drawEffects.spawnFlashSize = 0.12f;
        drawEffects.spawnFlashGrowthRate = 1.2f;
        drawEffects.spawnFlashHdrMultiplier = 0.8f;
        drawEffects.trailWidth = 0.035f;
        drawEffects.trailColor = new Color(0.32f, 0.2f, 1f, 0.8f);
        var vignette = new GameObject(VignetteName, root.Transform).AddComponent<VignetteOverlay>();
        // A tall screen stretches the square picture: a tighter ring so the tint reaches the long sides too.
        vignette.innerRadius = 0.22f;
        vignette.outerRadius = 0.78f;
        vignette.maxAlpha = 0.6f;

        var player = root.AddComponent<Player>();
        player.drawEffects = drawEffects;
        player.vignetteOverlay = vignette;
        player.bulletTime = bulletTime;
        player.spawner = spawner;
        player.cameraPan = pan.Transform;
        player.cameraMount = shakeNode.Transform;
        return root;
    }
}
