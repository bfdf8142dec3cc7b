using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A runner whose head is a glowing bomb with a fuse. It blinks as it comes, sounds a rising alert inside its alert
/// distance, and at its self-destruct distance stops, burns a short fuse on real time and blows up: the blast beats
/// the player inside the lethal radius and hurts the simple enemies around it, setting off other bombers in a chain.
/// Killed by knives it explodes as well, but that blast spares the player. It never punches.
/// </summary>
public class EnemyBomber : Enemy
{
    public Color blinkColor = new(1f, 0.2f, 0.2f, 1f);
    public float blinkFrequency = 4f;
    public float alertStartDistance = 8f;
    public float alertMaxDistance = 3f;
    public float alertMaxPitch = 2f;
    /// <summary>
    /// Measured on the floor plane. At the defaults the fuse lights at 3.5 while the blast reaches
    /// the player out to 5, so the player has to gain 1.5 units during the fuse to survive.
    /// </summary>
    public float selfDestructDistance = 3.5f;
    /// <summary>
    /// The larger of this and explosionDamageRadius is what counts, so lowering it below that
    /// radius changes nothing.
    /// </summary>
    public float selfDestructPlayerLethalRadius = 5f;
    public float selfDestructFuseDuration = 0.2f;
    public float bulletTimeSpeedMultiplier = 0.5f;
    /// <summary>
    /// Time scales above 0.001 and strictly below this value bring in bulletTimeSpeedMultiplier; a
    /// scale of exactly 0.5 does not.
    /// </summary>
    public float bulletTimeSpeedMitigationThreshold = 0.5f;
    /// <summary>
    /// Reach of the damage to other enemies, and also the final radius of the fireball, so the
    /// picture and the damage change together.
    /// </summary>
    public float explosionDamageRadius = 3f;
    public int explosionDamage = 3;
    public float explosionForce = 12f;
    public float explosionSphereDuration = 0.4f;
    public float explosionSphereStartSize = 0.4f;
    public Color explosionSphereColorHot = new(4f, 1.6f, 0.4f, 1f);
    public Color explosionSphereColorMid = new(2.5f, 0.4f, 0.05f, 1f);
    public Color explosionSphereColorCool = new(0.5f, 0.05f, 0f, 1f);
    public int explosionSparkCount = 25;
    public float explosionSparkSpeedMin = 4f, explosionSparkSpeedMax = 14f;
    public float explosionSparkLifetimeMin = 0.25f, explosionSparkLifetimeMax = 0.55f;
    public Color explosionSparkColorHot = new(3.5f, 1.4f, 0.35f, 1f);
    public Color explosionSparkColorCool = new(2.5f, 0.5f, 0.08f, 1f);
    public float explosionSparkSizeMin = 0.04f, explosionSparkSizeMax = 0.1f;
    public float explosionGravityModifier = 0.4f;
    public float explosionShakeScale = 2f;
    public float bombSphereRadius = 0.234f;
    public float bombFuseLength = 0.13f;
    public float bombFuseRadius = 0.018f;
    public Vector3 bombHeadLocalOffset = new(0f, 0.1f, 0.03f);
    /// <summary>
    /// Multiplies the head bone's scale to shrink the head out of sight; BuildBombHead divides by
    /// it to keep the bomb at full size, and so never uses less than 0.001.
    /// </summary>
    public float headBoneCollapseScale = 0.01f;
    public Color bombSphereBase = new(0.04f, 0.02f, 0.02f, 1f);
    public Color bombRimColor = new(2.6f, 0.4f, 0.2f, 1f);
    public float bombRimPower = 2.5f;
    public float bombRimIntensity = 6f;
    public Color bombFuseColor = new(0.18f, 0.15f, 0.1f, 1f);
    public Color bombSparkColor = new(3f, 1.6f, 0.3f, 1f);
    public float bombSparkSize = 0.04f;
    public float bombSparkRateMin = 4f, bombSparkRateMax = 70f;
    public float bombSparkBrightnessBoost = 2.5f;

    public const string BombHeadName = "BombHead";
    public const string BombFuseName = "BombFuse";
    public const string BombSparkName = "BombSpark";
    public const string ExplosionName = "BomberExplosion";
    public const string ExplosionSphereName = "BomberExplosionSphere";

    MaterialPropertyBlock? propBlock;
    bool alertActive;
    /// <summary>
    /// Read by ApplyHit after the base class has taken the hit. It stays false unless DetonateNow
    /// or another bomber's blast sets it, which is why a knife kill spares the player.
    /// </summary>
    bool damagePlayerOnExplode;
    bool suppressExplosionVfx;
    bool fuseActive;
    float fuseTimer;
    /// <summary>
    /// Time.RealTime at the last fuse update. Kept as a double, so that small differences between
    /// large clock values survive; only the difference is cut down to a float.
    /// </summary>
    double fuseClock;
    /// <summary>
    /// All null when the animator has no humanoid head bone. The bomber still runs and explodes
    /// then, and the methods that touch these objects return early or fall back.
    /// </summary>
    GameObject? bombSphereGo, bombFuseGo, bombSparkGo;
    MeshRenderer? bombSphereRenderer, bombFuseRenderer;
    ParticleSystem? bombSparkPs;

    static Material? sharedSparkMat;

    public bool FuseActive => fuseActive;
    public float FuseTimer => fuseTimer;
    public bool AlertActive => alertActive;
    public bool DamagePlayerOnExplode => damagePlayerOnExplode;
    public GameObject? BombHead => bombSphereGo;
    public GameObject? BombFuse => bombFuseGo;
    public ParticleSystem? BombSparks => bombSparkPs;

    [StaticReset]
    public static void ResetSharedAssets()
    {
        sharedSparkMat = null;
    }

    protected override void Awake()
    {
        base.Awake();
        BuildBombHead();
        propBlock = new MaterialPropertyBlock();
    }

    /// <summary>
    /// The sound is registered under this bomber, so it has to end when the bomber leaves play.
    /// OnDestroy may follow with the same call, which does nothing once alertActive is false.
    /// </summary>
    protected override void OnDisable() => StopAlertIfActive();

    protected override void OnDestroy() => StopAlertIfActive();

    // The movement step places the fuse once per physics step; the head moves with every animated frame, so the fuse
    // follows it here as well, or it would trail the bomb by a frame.
    protected override void LateUpdate()
    {
        if (!IsDead) SyncFuseToWorldUp();
    }

    /// <summary>Runs at the player, burns the fuse once within reach, and detonates when it has burned down.</summary>
    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (IsDead)
        {
            // Ends the alert whichever way the death came about, including one that did not pass
            // through this class's ApplyHit.
            StopAlertIfActive();
            return;
        }
        if (!fuseActive)
        {
            var p = Transform.Position;
            float dx = target.X - p.X, dz = target.Z - p.Z;
            // Squared lengths avoid a root, and height is ignored. The step that lights the fuse
            // returns without moving, and later steps skip the base movement, so the bomber stands
            // still while it burns.
            if (dx * dx + dz * dz <= selfDestructDistance * selfDestructDistance)
            {
                TriggerSelfDestruct();
                return;
            }
            float scale = Time.TimeScale;
            // The lower bound leaves a stopped or nearly stopped clock out. At the defaults a time
            // scale of 0.3 turns a speed of 6 into 3, and a scale of 0.6 leaves it at 6.
            if (scale > 0.001f && scale < bulletTimeSpeedMitigationThreshold) speed *= bulletTimeSpeedMultiplier;
            base.ManualFixedUpdate(target, speed, deltaTime);
            Blink();
            UpdateAlert(target);
            SyncFuseToWorldUp();
            return;
        }
        // Real seconds since the last step: bullet time and the step count per frame leave the fuse's length alone.
        double now = Time.RealTime;
        // If no step runs for a while, the next one adds the whole gap at once.
        fuseTimer += (float)(now - fuseClock);
        fuseClock = now;
        Blink();
        UpdateAlert(target);
        SyncFuseToWorldUp();
        // Checked once per step, so the fuse burns for at least its duration and ends on the first
        // step at or past it. With steps 0.08 real seconds apart the timer reads 0.08, 0.16, 0.24,
        // and the third step detonates at the default 0.2.
        if (fuseTimer >= selfDestructFuseDuration) DetonateNow();
    }

    /// <summary>
    /// Left empty so that a request to punch does nothing.
    /// </summary>
    public override void TryStartPunch(float distanceToPlayer) { }

    public void TriggerSelfDestruct()
    {
        // A second call must not reset fuseTimer, or repeated triggers would keep putting the
        // blast off.
        if (fuseActive) return;
        fuseActive = true;
        fuseTimer = 0f;
        fuseClock = Time.RealTime;
    }

    /// <summary>Blows up now, with a blast that may beat the player.</summary>
    public void DetonateNow()
    {
        fuseActive = false;
        // Has to be set before ApplyHit, which passes it on to the blast within the same call.
        damagePlayerOnExplode = true;
        // Takes the ordinary hit path, so the death is handled as for any other hit. If the base
        // class refuses the hit there is no blast, and fuseActive is already false, so the next
        // step goes back to the running branch.
        ApplyHit(Transform.Position, Vector3.UnitY, 0f, 9999, null);
    }

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        var blastPoint = BlastPoint();
        if (!base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife)) return false;
        StopAlertIfActive();
        bombSphereGo?.SetActive(false);
        bombFuseGo?.SetActive(false);
        bombSparkGo?.SetActive(false);
        if (!suppressExplosionVfx) SpawnDeathExplosion(blastPoint);
        else SpawnChainedExplosion(blastPoint);
        ApplyExplosionDamage(blastPoint, damagePlayerOnExplode);
        return true;
    }

    /// <summary>The bomb's centre, or head height above the feet for a bomber without a bomb.</summary>
    public Vector3 BlastPoint() =>
        bombSphereGo != null && bombSphereGo.ActiveInHierarchy ? bombSphereGo.Transform.Position : Transform.Position + Vector3.UnitY * 1.6f;

    // ---- blast ----

    void ApplyExplosionDamage(Vector3 worldPos, bool damagePlayer)
    {
        // The level supplies both the player and the enemy list, so a bomber outside any level
        // harms nobody.
        var level = GetComponentInParent<Level>(includeInactive: true);
        if (level == null) return;
        var player = level.Player;
        if (damagePlayer && player != null)
        {
            var pp = player.Transform.Position;
            float dx = pp.X - worldPos.X, dz = pp.Z - worldPos.Z;
            // The player is tested on the floor plane, with height ignored, unlike the enemies
            // below. At the defaults this is max(5, 3) = 5.
            float lethal = MathF.Max(selfDestructPlayerLethalRadius, explosionDamageRadius);
            if (dx * dx + dz * dz <= lethal * lethal) level.TriggerEnd();
        }
        // Without a player the blast point stands in. In ComputeKnockbackDir "away" then equals
        // the radial direction, their dot product is 1, and bodies fly straight out from the
        // blast.
        var playerPos = player != null ? player.Transform.Position : worldPos;
        var enemies = level.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            // Leaving out this bomber and the dead keeps a chain from bouncing back to bombers
            // that have already gone off.
            if (e == null || !e || e == this || e.IsDead || !e.GameObject.ActiveInHierarchy || e.IsInvulnerable) continue;
            var ep = e.Transform.Position;
            // A full 3D distance from the blast to the enemy's own position. With the blast 1.6
            // above that position, a radius of 3 reaches about 2.54 along the floor, the root of 9
            // - 2.56.
            if (Vector3.DistanceSquared(ep, worldPos) > explosionDamageRadius * explosionDamageRadius) continue;
            if (e is EnemyBomber other)
            {
                // The chain goes off unseen and threatens the player exactly when the blast that set it off did.
                other.damagePlayerOnExplode = damagePlayer;
                other.suppressExplosionVfx = true;
                // Damage is at least the bomber's whole health: with 5 Hp and explosionDamage 3 it
                // gets 5. The call recurses into that bomber's own blast, which finishes before
                // this loop moves on.
                other.ApplyHit(worldPos, Vector3.Zero, 0f, Math.Max(explosionDamage, other.Hp), null);
                continue;
            }
            // Only a hit that uses up the health gets a computed throw: with damage 3, an enemy on
            // 3 Hp does and one on 4 gets the fixed Z direction.
            var dir = explosionDamage < e.Hp ? Vector3.UnitZ : ComputeKnockbackDir(ep, worldPos, playerPos);
            e.ApplyHit(worldPos, dir, explosionForce, explosionDamage, null);
        }
    }

    /// <summary>
    /// Away from the blast on the floor plane, with any part toward the player taken out: a body the blast kills is
    /// never thrown at the player.
    /// </summary>
    public static Vector3 ComputeKnockbackDir(Vector3 enemyPos, Vector3 explosionPos, Vector3 playerPos)
    {
        var away = new Vector3(enemyPos.X - playerPos.X, 0f, enemyPos.Z - playerPos.Z);
        away = away.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(away);
        var radial = new Vector3(enemyPos.X - explosionPos.X, 0f, enemyPos.Z - explosionPos.Z);
        if (radial.LengthSquared() < 1e-4f) return away;
        return KnifeMath.NeverAgainst(Vector3.Normalize(radial), away);
    }

    void SpawnDeathExplosion(Vector3 worldPos)
    {
        SpawnExplosionSphere(worldPos);
        var go = new GameObject(ExplosionName);
        go.Transform.Position = worldPos;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.Duration = 0.5f;
        main.Loop = false;
        // Keeps the burst at full speed while bullet time slows the game.
        main.UseUnscaledTime = true;
        main.StartLifetime = new MinMaxCurve(explosionSparkLifetimeMin, explosionSparkLifetimeMax);
        main.StartSpeed = new MinMaxCurve(explosionSparkSpeedMin, explosionSparkSpeedMax);
        main.StartSize = new MinMaxCurve(explosionSparkSizeMin, explosionSparkSizeMax);
        main.StartColor = new MinMaxGradient(explosionSparkColorHot, explosionSparkColorCool);
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        main.GravityModifier = explosionGravityModifier;
        main.MaxParticles = 128;
        main.StopAction = ParticleSystemStopAction.Destroy;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, explosionSparkCount));
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.06f;
        ps.Shape.EmitFromSurface = true;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.EaseInOut(0f, 1f, 1f, 0f));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Fade(explosionSparkColorHot, explosionSparkColorHot, explosionSparkColorCool, new Color(0.3f, 0.05f, 0f),
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.55f), new GradientAlphaKey(0f, 1f) });
        ps.Renderer.SharedMaterial = SparkMaterial;
        ps.Renderer.MinParticleSize = 0f;
        ps.Renderer.MaxParticleSize = 0.5f;
        ps.Play();
        // Backs up the Destroy stop action. The sparks all start at time 0 and live at most 0.55
        // by default, so 1.5 does not cut them off; raise it along with explosionSparkLifetimeMax.
        Destroy(go, 1.5f);
        CameraShake.Shake(explosionShakeScale);
    }

    /// <summary>
    /// The fireball: a white-hot core, a soft shell that ends as wide as the damage reaches, rolling fire, embers and
    /// smoke (<see cref="Blast"/>), in this bomber's colours: hot at birth, mid for the fire, cool as it dies.
    /// </summary>
    void SpawnExplosionSphere(Vector3 worldPos) =>
        Blast.Spawn(ExplosionSphereName, worldPos, explosionDamageRadius, BlastLook(Blast.Bomb), shellStartSize: explosionSphereStartSize);

    /// <summary>
    /// A bomber the chain sets off adds a smaller pop of its own (core, fire, embers and smoke, no second shell and no
    /// second spark spray), so a chain reads as several blasts rather than one blob or one lonely fireball.
    /// </summary>
    void SpawnChainedExplosion(Vector3 worldPos) =>
        Blast.Spawn(ExplosionSphereName, worldPos, explosionDamageRadius * 0.6f, BlastLook(Blast.ChainedBomb), shell: false);

    Blast.Look BlastLook(in Blast.Look kind) => kind with
    {
        Core = explosionSphereColorHot * 0.8f,
        Shell = explosionSphereColorMid * 0.55f + explosionSphereColorHot * 0.15f,
        Fire = explosionSphereColorMid,
        FireEnd = explosionSphereColorCool,
        ShellSeconds = MathF.Max(explosionSphereDuration, 0.05f),
    };

    /// <summary>
    /// Colour over lifetime from <paramref name="birth"/> through <paramref name="half"/> to <paramref name="death"/>.
    /// Particle colours here keep their high range, and the over-lifetime colour multiplies the start colour, so the
    /// keys are taken relative to <paramref name="start"/>: the product runs through the colours themselves rather
    /// than their squares, which would burn every blast white.
    /// </summary>
    static Gradient Fade(Color start, Color birth, Color half, Color death, GradientAlphaKey[] alphas) => new(
        new[] { new GradientColorKey(Relative(birth, start), 0f), new GradientColorKey(Relative(half, start), 0.5f), new GradientColorKey(Relative(death, start), 1f) },
        alphas);

    /// <summary>
    /// For the default fireball, mid over hot is (0.625, 0.25, 0.125), and multiplying by the hot
    /// start colour gives (2.5, 0.4, 0.05) back. Alpha stays 1 because the separate alpha keys do
    /// the fading.
    /// </summary>
    static Color Relative(Color c, Color to) => new(Ratio(c.R, to.R), Ratio(c.G, to.G), Ratio(c.B, to.B), 1f);

    /// <summary>
    /// A start channel at or near zero cannot be divided by; the plain value is returned, and the
    /// product with that channel stays near zero anyway.
    /// </summary>
    static float Ratio(float a, float b) => b > 1e-4f ? a / b : a;

    static Material SparkMaterial => sharedSparkMat ??= new Material(BuiltinShaders.ParticlesUnlit, "BomberSpark");

    // ---- the bomb head ----

    void BuildBombHead()
    {
        var head = animator != null && animator.IsHuman ? animator.GetBoneTransform(HumanoidBone.Head) : null;
        if (head == null) return;
        float c = MathF.Max(headBoneCollapseScale, 0.001f);
        head.LocalScale *= c;
        // The ragdoll's head body keeps its size under the shrunken bone: a body a hundredth of a head across gets
        // so little inertia that its joint flings it about.
        foreach (var sphere in head.GameObject.GetComponents<SphereCollider>()) sphere.Radius /= c;

        bombSphereGo = new GameObject(BombHeadName, head);
        bombSphereGo.Transform.SetLocalPose(bombHeadLocalOffset / c, Quaternion.Identity);
        bombSphereGo.Transform.LocalScale = Vector3.One * (bombSphereRadius * 2f / c);
        bombSphereRenderer = bombSphereGo.AddComponent<MeshRenderer>();
        bombSphereRenderer.Mesh = Primitive.CreateMesh(PrimitiveType.Sphere);
        bombSphereRenderer.SharedMaterial = EnemyMaterials.Rim("BombHead", bombSphereBase, bombRimColor, bombRimPower, bombRimIntensity);

        bombFuseGo = new GameObject(BombFuseName, Transform);
        bombFuseGo.Transform.LocalScale = new Vector3(2f * bombFuseRadius, 0.5f * bombFuseLength, 2f * bombFuseRadius);
        bombFuseRenderer = bombFuseGo.AddComponent<MeshRenderer>();
        bombFuseRenderer.Mesh = Primitive.CreateMesh(PrimitiveType.Cylinder);
        bombFuseRenderer.SharedMaterial = EnemyMaterials.Rim("BombFuse", bombFuseColor, new Color(0.6f, 0.3f, 0.05f, 1f), 4f, 1.5f);
        bombFuseRenderer.CastShadows = false;

        bombSparkGo = new GameObject(BombSparkName, Transform);
        bombSparkPs = bombSparkGo.AddComponent<ParticleSystem>();
        bombSparkPs.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ConfigureFuseSparks(bombSparkPs);
        ReserveFuseSparks(bombSparkPs);
        bombSparkPs.Play();
        UpdateBombSparkRate(0f);
        SyncFuseToWorldUp();
    }

    void ConfigureFuseSparks(ParticleSystem ps)
    {
        var main = ps.Main;
        main.Duration = 5f;
        main.Loop = true;
        main.StartLifetime = 0.45f;
        main.StartSpeed = 0.6f;
        main.StartSize = bombSparkSize;
        main.StartColor = bombSparkColor;
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Leaves headroom: at the highest default rate, 70 a second living 0.45 s, about 32 sparks
        // are alive at once.
        main.MaxParticles = 64;
        main.GravityModifier = -0.3f;
        ps.Emission.RateOverTime = bombSparkRateMin;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.005f;
        ps.ColorOverLifetime.Enabled = true;
        // The keys are ratios to the unboosted bombSparkColor, so when UpdateBombSparkRate
        // brightens the start colour the whole fade brightens by the same factor.
        ps.ColorOverLifetime.Color = Fade(bombSparkColor, bombSparkColor, new Color(2f, 0.6f, 0.1f), new Color(0.4f, 0.05f, 0f),
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var m = new Material(BuiltinShaders.ParticlesUnlit, "BombFuseSpark");
        m.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        ps.Renderer.SharedMaterial = m;
        ps.Renderer.MinParticleSize = 0f;
        ps.Renderer.MaxParticleSize = 0.5f;
    }

    /// <summary>
    /// Room for the densest fuse at build: the store would grow in play as the bomber nears. The sparks' own draws are
    /// put back, so the fuse sparks as it would have.
    /// </summary>
    static void ReserveFuseSparks(ParticleSystem ps)
    {
        uint seed = ps.RandomSeed;
        ps.Emit(ps.Main.MaxParticles);
        ps.Clear();
        ps.RandomSeed = seed;
    }

    /// <summary>Puts the fuse and its sparks straight up on top of the bomb, whatever the head is doing.</summary>
    void SyncFuseToWorldUp()
    {
        // Without a visible bomb there is nothing to follow, and the fuse stays where it was.
        if (bombSphereGo == null || !bombSphereGo.ActiveInHierarchy) return;
        var p = bombSphereGo.Transform.Position;
        // The fuse is placed by its centre, half its length above the bomb's top: 0.234 + 0.065 =
        // 0.299. The sparks sit at its tip, 0.364 up.
        if (bombFuseGo != null) bombFuseGo.Transform.SetPositionAndRotation(p + Vector3.UnitY * (bombSphereRadius + 0.5f * bombFuseLength), Quaternion.Identity);
        if (bombSparkGo != null) bombSparkGo.Transform.SetPositionAndRotation(p + Vector3.UnitY * (bombSphereRadius + bombFuseLength), Quaternion.Identity);
    }

    /// <summary>Denser, brighter fuse sparks as <paramref name="t01"/> goes from far (0) to near (1).</summary>
    public void UpdateBombSparkRate(float t01)
    {
        if (bombSparkPs == null) return;
        float t = Math.Clamp(t01, 0f, 1f);
        // Halfway, t = 0.5, this gives 4 + 0.5 * 66 = 37 sparks a second, and the colour below is
        // scaled by 1.75.
        bombSparkPs.Emission.RateOverTime = bombSparkRateMin + t * (bombSparkRateMax - bombSparkRateMin);
        bombSparkPs.Main.StartColor = bombSparkColor * (1f + t * (bombSparkBrightnessBoost - 1f));
    }

    void Blink()
    {
        if (bombSphereRenderer == null || propBlock == null) return;
        // Maps the sine from -1..1 to 0..1, so the colour swings smoothly from base to blink
        // colour and back, four times per real second by default, at the same pace in bullet time.
        float k = Math.Clamp((MathF.Sin((float)(Time.RealTime * blinkFrequency * 2.0 * Math.PI)) + 1f) * 0.5f, 0f, 1f);
        var c = Color.Lerp(bombSphereBase, blinkColor, k);
        // Loads the renderer's present overrides first, so that writing the block back changes
        // only the two colours. The block tints this renderer alone and leaves its material
        // untouched.
        bombSphereRenderer.GetPropertyBlock(propBlock);
        propBlock.SetColor("_BaseColor", c);
        propBlock.SetColor("_Color", c);
        bombSphereRenderer.SetPropertyBlock(propBlock);
    }

    // ---- the alert ----

    void UpdateAlert(Vector3 player)
    {
        float dist = MathUtil.HorizontalDistance(player, Transform.Position);
        float t01 = 0f;
        if (dist >= alertStartDistance) StopAlertIfActive();
        else
        {
            float span = alertMaxDistance - alertStartDistance;
            // Both differences are negative, so the ratio runs from 0 at the start distance to 1
            // at the maximum distance: at 5.5 it is -2.5 / -5 = 0.5. Equal distances would divide
            // by zero and give 0 instead.
            t01 = span == 0f ? 0f : Math.Clamp((dist - alertStartDistance) / span, 0f, 1f);
            if (Sfx.HasInstance)
            {
                var sfx = Sfx.Instance;
                // Begins the sound once per approach, before its first pitch update. While there
                // is no Sfx instance the flag stays false, so the sound can still begin later.
                if (!alertActive)
                {
                    alertActive = true;
                    sfx.BeginBomberAlert(this);
                }
                sfx.UpdateBomberAlertPitch(this, AlertPitch(t01));
            }
        }
        // Runs with or without sound, and with 0 beyond the start distance, so the sparks calm
        // down again when the player gets away.
        UpdateBombSparkRate(t01);
    }

    /// <summary>
    /// At the default self-destruct distance of 3.5, t01 is 0.9 and the pitch 1.9; the full 2 needs
    /// the player within 3.
    /// </summary>
    public float AlertPitch(float t01) => 1f + (alertMaxPitch - 1f) * t01;

    void StopAlertIfActive()
    {
        if (!alertActive) return;
        alertActive = false;
        // The instance may already be gone, for example during teardown; clearing the flag is then
        // enough.
        if (Sfx.HasInstance) Sfx.Instance.EndBomberAlert(this);
    }
}
