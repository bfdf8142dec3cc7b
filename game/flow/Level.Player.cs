using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The level's side of the player rig: found (or, for a level authored without one, built from the rig template under
// the level camera) and started at level start, driven every frame with the pointer of the last physics step, and
// used as the target the enemies run at and the place a defeat is tested from.
public sealed partial class Level
{
    public HitStopController? hitStop;

    Player? player;

    /// <summary>The player rig of this level, found at start.</summary>
    public Player? Player => player != null && player ? player : null;

    void StartPlayer()
    {
        player = GetComponentInChildren<Player>();
        if (player == null) player = SpawnPlayerRig();
        if (player == null) return;
        if (hitStop == null) hitStop = player.GetComponentInChildren<HitStopController>() ?? GetComponentInChildren<HitStopController>();
        player.ManualStart(levelCamera, hitStop, this);
    }

    /// <summary>
    /// The rig stands on the floor a few units ahead of the level camera, facing down the arena, so an enemy that
    /// reaches it (and its punch, and the defeat's blood) is in view instead of under the lens.
    /// </summary>
    const float RigDistanceAheadOfCamera = 3f;

    Player? SpawnPlayerRig()
    {
        PlayerRig.EnsureRegistered();
        var rig = Templates.Instantiate<Player>(PlayerRig.TemplatePath, Transform);
        if (rig == null)
        {
            Log.Error($"Level '{Name}': the player rig template '{PlayerRig.TemplatePath}' gave no Player; the level cannot be played");
            return null;
        }
        var floor = levelCamera != null ? levelCamera.Transform.Position : Transform.Position;
        var ahead = Transform.Forward;
        ahead.Y = 0f;
        ahead = MathUtil.SafeNormalize(ahead, Vector3.UnitZ) * RigDistanceAheadOfCamera;
        rig.Transform.SetPositionAndRotation(new Vector3(floor.X + ahead.X, Transform.Position.Y, floor.Z + ahead.Z), Transform.Rotation);
        return rig;
    }

    void UpdatePlayer(float deltaTime)
    {
        var p = Player;
        if (p == null) return;
        p.ManualUpdate(deltaTime, cachedPointerDown, cachedPointer);
    }

    /// <summary>Feeds the rig the physics step, then steers the enemies unless the level is over or the player is beaten.</summary>
    void FixedUpdatePlayer(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        var p = Player;
        if (p == null) return;
        p.ManualFixedUpdate(deltaTime, pointerDown, pointer);
        if (End || deathSequenceStarted) return;
        SteerEnemies(p.Transform.Position, deltaTime);
        SteerModularEnemies(p.Transform.Position, deltaTime);
    }

    void DetectDefeat()
    {
        if (deathSequenceStarted) return;
        var p = Player;
        if (p == null) return;
        if (EnemyDefeatsPlayer(p.Transform.Position) || ModularEnemyDefeatsPlayer(p.Transform.Position)) BeginDeath();
    }

    /// <summary>The player's share of a defeat: blood from the chest, and no more camera or pointer control.</summary>
    void DefeatPlayer()
    {
        var p = Player;
        if (p == null) return;
        BurstDefeatBlood(p.Transform.Position);
        p.CameraControlEnabled = false;
        p.InputEnabled = false;
    }
}
