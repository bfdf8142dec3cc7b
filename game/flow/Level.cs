using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The root of one playable level. The driver starts it once and then calls it every frame and every physics step;
/// it decides the two outcomes (cleared, defeated), plays the defeat sequence before reporting the end, and steers
/// the enemies toward the player with a speed that depends on their distance.
/// </summary>
/// <remarks>
/// The player rig lives in Level.Player.cs and the simple enemies in Level.Enemies.cs; modular enemies, horizon bosses,
/// the kill cam and the screen effects add their own parts as they land.
/// </remarks>
public sealed partial class Level : Behaviour
{
    public Camera? levelCamera;
    public float enemySpeed = 2f;
    public float defeatDistance = 2.5f;
    public float nearDistance = 3f;
    public float farDistance = 12f;
    public float nearSpeedMultiplier = 0.3f;
    public float farSpeedMultiplier = 1.8f;
    public float fallDeathY = -10f;
    public float deathEffectDuration = 1.5f;
    public float deathTimeStopDuration = 0.3f;
    public float deathSlowScale = 0.05f;
    public Material? deathParticleMaterial;
    public int deathParticleCount = 50;
    public float deathParticleSpeed = 9f;
    public float deathParticleSize = 0.25f;
    public float deathParticleLifetime = 0.9f;
    public float deathCameraShake = 2.5f;
    public float deathVignetteDuration = 0.5f;
    public float introFadeDuration = 0.3f;
    public Sprite? deathFailedSprite;
    public float deathDesaturationStrength = 1f;
    public Vector2 deathFailedSpriteSize = new(720f, 240f);

    Main? main;
    LevelMeta? meta;
    Vector2 cachedPointer;
    bool cachedPointerDown;
    bool started;

    public bool End { get; private set; }
    public bool Cleared { get; private set; }
    public Camera? LevelCamera => levelCamera;
    public Main? Main => main;
    public LevelMeta? Meta => meta;
    public bool Started => started;
    /// <summary>The main pointer as sampled at the last physics step (normalised).</summary>
    public Vector2 CachedPointer => cachedPointer;
    public bool CachedPointerDown => cachedPointerDown;

    public void ManualStart(Main? main)
    {
        this.main = main;
        started = true;
        meta = GetComponent<LevelMeta>();
        StartPlayer();
        GatherEnemies();
        StartBosses();
        StartKillCam();
        Sfx.Instance.StartBgm();
        StartPresentation();
    }

    public void ManualUpdate(float deltaTime)
    {
        if (deathSequenceStarted && !End) AdvanceDeath();
        DetectDefeat();
        UpdatePlayer(deltaTime);
        UpdatePresentation(deltaTime);
        UpdateKillCam(deltaTime);
        if (!Cleared && !deathSequenceStarted && AllEnemiesDead() && !KillCamBusy)
        {
            End = true;
            Cleared = true;
            Sfx.Instance.PlayLevelClear();
        }
    }

    public void ManualFixedUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        cachedPointerDown = pointerDown;
        cachedPointer = pointer;
        FixedUpdatePlayer(deltaTime, pointerDown, pointer);
    }

    /// <summary>Sets the level cleared at once (a horizon boss was defeated): no kill-cam wait, no clear sound.</summary>
    public void ForceClear()
    {
        // A clear that interrupts the defeat slow motion must hand back normal time, or the driver's 3 seconds of
        // game time after the clear would last a minute.
        if (deathSequenceStarted && !deathTimeStopDone)
        {
            deathTimeStopDone = true;
            TimeController.SetNormal();
        }
        End = true;
        Cleared = true;
    }

    /// <summary>Defeat from outside the level's own detection (a boss projectile, a bomber's blast).</summary>
    public void TriggerEnd() => BeginDeath();

    /// <summary>
    /// Enemy speed for a horizontal distance to the player: the near factor within <see cref="nearDistance"/>, the far
    /// factor beyond <see cref="farDistance"/>, linear between.
    /// </summary>
    public float GetSpeedByDistance(float dist)
    {
        float t = 0f;
        if (nearDistance != farDistance)
        {
            t = (dist - nearDistance) / (farDistance - nearDistance);
            t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        }
        return enemySpeed * (nearSpeedMultiplier + t * (farSpeedMultiplier - nearSpeedMultiplier));
    }

    /// <summary>
    /// True when at least one enemy or boss was counted and every counted one is dead. Each enemy kind adds its pass
    /// when it lands (simple enemies, modular enemies, horizon bosses); a level holding none never clears this way.
    /// </summary>
    bool AllEnemiesDead()
    {
        int count = 0;
        if (!SimpleEnemiesDead(ref count)) return false;
        if (!ModularEnemiesDead(ref count)) return false;
        if (!HorizonBossesDead(ref count)) return false;
        return count > 0;
    }
}
