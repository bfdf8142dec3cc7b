/*
 * Gives bodies under a boss part handlers based on their names, then replaces the boss's death
 * with a physics explosion. Awake adds the handlers before the base set-up runs. BossDeath makes
 * the colliders solid, detaches the remaining parts, pushes the bodies still under this object and
 * starts the routine that destroys it after destroyDelay. The static scratch lists are shared by
 * all instances, so each use fills, reads and clears a list before another begins.
 */
using System.Collections;
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A boss set up from a plainly named model: every object named "Part_…" (or "…_Part_…") with a body and a collider
/// becomes a body part of the kind its name says. Its death is its own tunable explosion, and the remains of the body
/// are removed after a delay; the parts blown off stay in the level.
/// </summary>
public class EnemyExplodable : BossController
{
    /// <summary>
    /// Lower end of the force roll; explosionForce is the upper end.
    /// </summary>
    public float explosionForceMin = 5f;
    public float explosionForce = 10f;
    public float explosionRadius = 5f;
    public float explosionYOffset = 0.5f;
    public float explosionCenterJitter = 0.35f;
    /// <summary>
    /// Share of the rolled force added as a straight push outward: a roll of 8 at 0.5 adds an
    /// impulse of 4 along a unit direction.
    /// </summary>
    public float deathDirectionBias = 0.5f;
    public float destroyDelay = 2.5f;
    public float deathHitStop = 0.15f;
    public float deathShake = 2f;

    static readonly List<Transform> transformScratch = new();
    static readonly List<Rigidbody> bodyScratch = new();
    static readonly List<Collider> colliderScratch = new();

    protected override void Awake()
    {
        EnsurePartHandlers();
        base.Awake();
    }

    void EnsurePartHandlers()
    {
        transformScratch.Clear();
        GameObject.GetComponentsInChildren(transformScratch, includeInactive: true);
        foreach (var t in transformScratch)
        {
            // A part that already has a handler keeps its own settings.
            if (!IsPartName(t.Name) || t.GetComponent<PartDamageHandler>() != null) continue;
            if (t.GetComponent<Rigidbody>() == null || t.GetComponent<Collider>() == null) continue;
            t.GameObject.AddComponent<PartDamageHandler>().Configure(InferPartType(t.Name), -1);
        }
        transformScratch.Clear();
    }

    public static bool IsPartName(string name) => name.StartsWith("Part_", StringComparison.Ordinal) || name.Contains("_Part_", StringComparison.Ordinal);

    /// <summary>The part kind a name says, first match wins: head, torso words, arm, leg; anything else is torso.</summary>
    public static PartDamageHandler.PartType InferPartType(string name)
    {
        // Matching is case-sensitive and the order matters: "Part_UpperArm" gives UpperArm, but
        // "Part_Forearm" has no capital "Arm" and falls through to Torso.
        if (name.Contains("Head", StringComparison.Ordinal)) return PartDamageHandler.PartType.Head;
        if (name.Contains("Torso", StringComparison.Ordinal) || name.Contains("Hips", StringComparison.Ordinal) || name.Contains("Spine", StringComparison.Ordinal))
            return PartDamageHandler.PartType.Torso;
        bool upper = name.Contains("Upper", StringComparison.Ordinal);
        if (name.Contains("Arm", StringComparison.Ordinal)) return upper ? PartDamageHandler.PartType.UpperArm : PartDamageHandler.PartType.LowerArm;
        if (name.Contains("Leg", StringComparison.Ordinal)) return upper ? PartDamageHandler.PartType.UpperLeg : PartDamageHandler.PartType.LowerLeg;
        return PartDamageHandler.PartType.Torso;
    }

    protected override void BossDeath(Vector3 hitDirection)
    {
        // A repeated call once dead must not explode the body or schedule its removal again.
        if (dead) return;
        ForceDie();
        DarkenRenderers();
        HideBodyOutsideParts();
        // Done before the parts detach, while the search from this object still reaches them; a
        // collider left as a trigger would fall through the floor.
        colliderScratch.Clear();
        GameObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch) c.IsTrigger = false;
        colliderScratch.Clear();
        DetachAllRemainingParts(hitDirection);
        ScatterStuckKnives(hitDirection);

        // Gathered only after detaching, so this blast moves just the bodies still under this
        // object.
        bodyScratch.Clear();
        GameObject.GetComponentsInChildren(bodyScratch, includeInactive: true);
        var centre = BodyCentre(bodyScratch);
        // Set below the centre so the blast lifts; the sideways jitter varies the scatter.
        var origin = centre + new Vector3(Rand.Range(-explosionCenterJitter, explosionCenterJitter), -explosionYOffset,
            Rand.Range(-explosionCenterJitter, explosionCenterJitter));
        // Rolled once, so every body shares the same strength.
        float force = Rand.Range(explosionForceMin, explosionForce);
        var outward = AwayFromPlayer(OutwardDirection());
        foreach (var b in bodyScratch)
        {
            if (b == null || !b) continue;
            Loosen(b);
            b.AddExplosionForce(force, origin, explosionRadius, 0.5f, ForceMode.Impulse);
            b.AddForce(outward * force * deathDirectionBias, ForceMode.Impulse);
            b.AddTorque(Rand.InsideUnitSphere * force * 0.5f, ForceMode.Impulse);
        }
        bodyScratch.Clear();

        TimeManager.Instance.RequestHitStop(deathHitStop);
        CameraShake.Shake(deathShake);
        BurstIntoRemains(centre);
        Sfx.Instance.PlayEnemyDeath();
        StartRoutine(CoRemoveBody());
    }

    IEnumerator CoRemoveBody()
    {
        yield return new WaitForSeconds(destroyDelay);
        // The boss may already have been destroyed during the wait.
        if (this && GameObject) Destroy(GameObject);
    }
}
