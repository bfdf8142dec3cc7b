using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The player rig template: the rig object with its player, bullet-time manager and hit stop, the knife spawner, and
/// the pan parent with the shake node under which the level camera is hung at start.
/// </summary>
public static class PlayerRig
{
    public const string TemplatePath = "Player/PlayerRig";
    public const string RigName = "Player";
    public const string SpawnerName = "KnifeSpawner";
    public const string PanName = "CameraPan";
    public const string ShakeName = "CameraShake";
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

        var player = root.AddComponent<Player>();
        player.bulletTime = bulletTime;
        player.spawner = spawner;
        player.cameraPan = pan.Transform;
        player.cameraMount = shakeNode.Transform;
        return root;
    }
}
