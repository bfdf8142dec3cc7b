/*
 * Turns bullet-time events into three timed grid effects. Init subscribes to the player and its
 * bullet-time manager; the handlers only set a flag, zero a timer and capture the player's
 * position, and ManualUpdate then advances each active effect and writes its global shader values.
 * The start event launches the outward ring, and the end event launches the returning ring and
 * marks a cooldown. The ready event answers only a marked cooldown, with flash and sound. The
 * effects have separate flags and timers, so they can overlap.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Sends rings through the neon grid by its global shader values: an outward wave from the player when bullet time
/// starts, a returning wave that closes in over the recharge, and a flash of the whole grid with the cooldown sound
/// when the budget is full again after a stroke that placed knives.
/// </summary>
public sealed class GridWaveController : Behaviour
{
    /// <summary>
    /// Speed and maximum radius together set the ring's life: 80 / 60 is about 1.33 seconds on the
    /// blended clock of ManualUpdate.
    /// </summary>
    public float outwardSpeed = 60f;
    public float outwardMaxRadius = 80f;
    public float outwardWidth = 2f;
    public float outwardStrength = 1f;
    /// <summary>
    /// Blend between clocks for the outward ring, clamped to 0..1 on use: 0 follows unscaled time,
    /// 1 follows the deltaTime passed to ManualUpdate.
    /// </summary>
    public float slowSyncRatio = 0.5f;
    public bool enableReturningWave = true;
    public float returningStartRadius = 30f;
    public float returningDuration = 1f;
    public float returningWidth = 4f;
    public float returningStrength = 1f;
    /// <summary>
    /// Holds full strength until 85% of the way in, then drops to 0 as the ring reaches its centre.
    /// </summary>
    public AnimationCurve returningStrengthCurve = new(new Keyframe(0f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f));
    public bool enableCooldownFlash = true;
    public float flashAttackDuration = 0.05f;
    public float flashDecayDuration = 0.5f;
    public float flashDecaySharpness = 4f;
    public float flashPeakIntensity = 1.3f;

    /// <summary>
    /// Ids ending in 1 belong to the outward ring and those ending in 2 to the returning one, so
    /// both can be drawn at once.
    /// </summary>
    static int idCenter1, idRadius1, idWidth1, idStrength1, idCenter2, idRadius2, idWidth2, idStrength2, idGridFlash;
    static bool idsResolved;

    Player? player;
    BulletTimeManager? bulletTime;
    bool subscribed;
    bool outActive;
    float outTimer;
    Vector3 outOrigin;
    bool backActive;
    float backTimer;
    Vector3 backOrigin;
    /// <summary>
    /// True from the end of a stroke that placed knives until the ready event or the next
    /// bullet-time start.
    /// </summary>
    bool inCooldown;
    bool gridFlashActive;
    float gridFlashTimer;

    readonly Action onStarted, onEnded, onReady;

    public GridWaveController()
    {
        onStarted = HandleBulletTimeStarted;
        onEnded = HandleBulletTimeEnded;
        onReady = HandleReady;
    }

    public bool OutActive => outActive;
    public bool BackActive => backActive;
    public bool InCooldown => inCooldown;
    public bool GridFlashActive => gridFlashActive;

    /// <summary>The recharge time of the manager when it has one, else <see cref="returningDuration"/>.</summary>
    public float EffectiveReturningDuration =>
        bulletTime != null && bulletTime && bulletTime.RechargeDuration > 0f ? bulletTime.RechargeDuration : returningDuration;

    static void ResolveIds()
    {
        if (idsResolved) return;
        idCenter1 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveCenter);
        idRadius1 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveRadius);
        idWidth1 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveWidth);
        idStrength1 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveStrength);
        idCenter2 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveCenter2);
        idRadius2 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveRadius2);
        idWidth2 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveWidth2);
        idStrength2 = Shader.PropertyToID(BuiltinShaders.GridGlobals.WaveStrength2);
        idGridFlash = Shader.PropertyToID(BuiltinShaders.GridGlobals.FlashIntensity);
        idsResolved = true;
    }

    [StaticReset]
    static void ResetStatics()
    {
        // Cleared first so that ResetGlobals looks the ids up again instead of using the old ones.
        idsResolved = false;
        ResetGlobals();
    }

    /// <summary>Quiets the grid: both waves and the flash at zero.</summary>
    public static void ResetGlobals()
    {
        ResolveIds();
        Shader.SetGlobalFloat(idRadius1, 0f);
        Shader.SetGlobalFloat(idStrength1, 0f);
        Shader.SetGlobalFloat(idRadius2, 0f);
        Shader.SetGlobalFloat(idStrength2, 0f);
        Shader.SetGlobalFloat(idGridFlash, 0f);
    }

    /// <summary>
    /// May be called again with another player: the old handlers are removed before the fields are
    /// overwritten, so no event fires a handler twice. A null player leaves nothing subscribed, but
    /// the grid is still quieted.
    /// </summary>
    public void Init(Player? p)
    {
        Unsubscribe();
        player = p;
        bulletTime = p != null ? p.BulletTime : null;
        if (player != null)
        {
            player.OnBulletTimeStarted += onStarted;
            player.OnBulletTimeEnded += onEnded;
        }
        if (bulletTime != null) bulletTime.OnReady += onReady;
        subscribed = true;
        ResetGlobals();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Global shader values outlive this component, so a ring or flash cut off midway would
        // otherwise stay on the grid.
        ResetGlobals();
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        if (player != null) { player.OnBulletTimeStarted -= onStarted; player.OnBulletTimeEnded -= onEnded; }
        if (bulletTime != null) bulletTime.OnReady -= onReady;
        subscribed = false;
    }

    public void HandleBulletTimeStarted()
    {
        if (player == null || !player) return;
        outActive = true;
        outTimer = 0f;
        // The ring keeps this centre even when the player moves on.
        outOrigin = player.Transform.Position;
        // A new stroke cancels the pending cooldown, so a ready event arriving before this stroke
        // ends gives no flash or sound.
        inCooldown = false;
    }

    public void HandleBulletTimeEnded()
    {
        // A stroke that placed no knives starts no cooldown, which also keeps the later ready
        // event silent.
        if (player == null || !player || bulletTime == null || bulletTime.LastPlacedKnifeCount <= 0) return;
        // Set before the returning-wave switch is tested, so the flash and sound still come when
        // that wave is turned off.
        inCooldown = true;
        if (!enableReturningWave) return;
        backActive = true;
        backTimer = 0f;
        backOrigin = player.Transform.Position;
    }

    public void HandleReady()
    {
        if (!inCooldown || player == null || !player) return;
        // Consumed here, so a repeated ready event does nothing until another stroke places
        // knives. The sound below plays even with the flash disabled.
        inCooldown = false;
        if (enableCooldownFlash)
        {
            gridFlashActive = true;
            gridFlashTimer = 0f;
        }
        Sfx.Instance.PlayCooldownComplete(1f);
    }

    public void ManualUpdate(float deltaTime)
    {
        ResolveIds();
        float udt = Time.UnscaledDeltaTime;
        if (outActive)
        {
            float r = Math.Clamp(slowSyncRatio, 0f, 1f);
            // With unscaled time 0.02, deltaTime 0.002 and ratio 0.5 the timer gains 0.011, so
            // slow motion slows the ring only partly.
            outTimer += udt + (deltaTime - udt) * r;
            float radius = outwardSpeed * outTimer;
            if (radius >= outwardMaxRadius)
            {
                // Radius and strength are zeroed once on finishing, because later frames skip this
                // block and the last ring written would remain visible.
                outActive = false;
                Shader.SetGlobalFloat(idRadius1, 0f);
                Shader.SetGlobalFloat(idStrength1, 0f);
            }
            else
            {
                Shader.SetGlobalVector(idCenter1, new Vector4(outOrigin, 0f));
                Shader.SetGlobalFloat(idRadius1, radius);
                Shader.SetGlobalFloat(idWidth1, outwardWidth);
                Shader.SetGlobalFloat(idStrength1, outwardStrength);
            }
        }
        if (backActive)
        {
            backTimer += udt;
            // Read anew each frame, so a change of recharge duration during the wave shifts its
            // progress at once.
            float d = EffectiveReturningDuration;
            // The floor avoids dividing by zero; a duration of 0 gives a wave that ends on its
            // first update.
            float t = Math.Clamp(backTimer / MathF.Max(d, 0.0001f), 0f, 1f);
            Shader.SetGlobalVector(idCenter2, new Vector4(backOrigin, 0f));
            // Shrinks linearly to the centre: with a start radius of 30, t = 0.5 gives 15.
            Shader.SetGlobalFloat(idRadius2, returningStartRadius * (1f - t));
            Shader.SetGlobalFloat(idWidth2, returningWidth);
            Shader.SetGlobalFloat(idStrength2, returningStrength * Math.Clamp(returningStrengthCurve.Evaluate(t), 0f, 1f));
            if (backTimer >= d)
            {
                backActive = false;
                Shader.SetGlobalFloat(idRadius2, 0f);
                Shader.SetGlobalFloat(idStrength2, 0f);
            }
        }
        if (gridFlashActive)
        {
            gridFlashTimer += udt;
            float a = MathF.Max(flashAttackDuration, 0.001f), d = MathF.Max(flashDecayDuration, 0.001f);
            // Rises linearly during the attack, then decays exponentially. With the defaults, 0.3
            // s lies 0.25 s into the decay, so k = exp(-2), about 0.135, and the intensity is
            // about 0.18.
            float k = gridFlashTimer < a ? gridFlashTimer / a : MathF.Exp(-flashDecaySharpness * (gridFlashTimer - a) / d);
            Shader.SetGlobalFloat(idGridFlash, flashPeakIntensity * k);
            // The exponential never reaches zero by itself; at the end of the default decay k is
            // still about 0.018, so the flash is cut to 0 here.
            if (gridFlashTimer >= a + d)
            {
                gridFlashActive = false;
                Shader.SetGlobalFloat(idGridFlash, 0f);
            }
        }
    }
}
