using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>What becomes of a knife after a contact: it sticks and rides along, is scattered, or bounces off and settles.</summary>
public sealed partial class Knife
{
    /// <summary>Knives one collider's object holds before its list of children has to grow.</summary>
    public const int StickingRoom = 16;
    /// <summary>
    /// Knives a boss's part or shot holds: a fight keeps up to the spawner's stuck limit (40) in one part, with the
    /// oldest still dissolving in place.
    /// </summary>
    public const int BossStickingRoom = 64;

    /// <summary>
    /// Gives every collider under <paramref name="target"/> room for <paramref name="room"/> stuck knives, so a hit in
    /// play parents the knife without growing a list. Called once when a target is built.
    /// </summary>
    public static void ReserveStickingRoom(GameObject target, int room = StickingRoom)
    {
        foreach (var c in target.GetComponentsInChildren<Collider>(includeInactive: true)) c.Transform.ReserveChildren(room);
    }

    void StickTo(Vector3 hitPoint, Transform hitTransform)
    {
        launched = false;
        stuck = true;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        StopContacts();
        if (trail != null) trail.Enabled = false;
        if (visual != null)
        {
            if (lastFlightScale > 1f && lastFlightDistance > DirEpsilon)
            {
                // Far knives fly oversized to stay readable; a stuck one starts smaller and shrinks as the camera nears.
                stuckBaseDistance = lastFlightDistance;
                stuckBaseScale = Math.Max(lastFlightScale * 0.2f, 1f);
                ApplyVisualScale(stuckBaseScale);
            }
            else
            {
                visual.LocalScale = Vector3.One;
                visual.LocalPosition = Vector3.Zero;
            }
        }
        Transform.Position = hitPoint;
        Transform.SetParent(hitTransform, true);
    }

    /// <summary>Sticks a flying knife into a blocking shield; the shield keeps its own score of the hit.</summary>
    public void StickToShield(Vector3 hitPoint, Transform shieldTransform)
    {
        if (!launched) return;
        StickTo(hitPoint, shieldTransform);
    }

    /// <summary>Throws a stuck knife loose when what it is stuck in blows apart; it falls through everything and goes.</summary>
    public void Scatter(Vector3 impulse)
    {
        if (!stuck) return;
        stuck = false;
        Transform.SetParent(null, true);
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.AddForce(impulse, ForceMode.Impulse);
            rb.AddTorque(Rand.InsideUnitSphere * 10f, ForceMode.Impulse);
        }
        Destroy(GameObject, 3f);
    }

    /// <summary>Bounces a flying knife off at the contact: it turns solid, tumbles down and later settles.</summary>
    public void Deflect(Vector3 contactPoint)
    {
        if (!launched) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, contactPoint.Z);
        launched = false;
        deflected = true;
        var col = GetComponent<Collider>();
        if (col != null)
        {
            col.IsTrigger = false;
            if (col is BoxCollider box)
            {
                box.Center = new Vector3(box.Center.X, box.Center.Y, 0.1f);
                box.Size = new Vector3(box.Size.X, box.Size.Y, 0.6f);
            }
        }
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = Vector3.UnitY * 2f - Transform.Forward * 2.5f + Rand.InsideUnitSphere;
            rb.AngularVelocity = Rand.InsideUnitSphere * 14f;
        }
        if (trail != null) trail.Enabled = false;
        if (visual != null)
        {
            visual.LocalScale = Vector3.One;
            visual.LocalPosition = Vector3.Zero;
        }
        deflectTime = (float)Time.GameTime;
        deflectRestTimer = 0f;
    }

    void UpdateDeflectSettle()
    {
        if (settled || rb == null) return;
        if (rb.Velocity.LengthSquared() < 0.05f * 0.05f)
        {
            deflectRestTimer += Time.DeltaTime;
            if (deflectRestTimer >= 0.3f) Settle();
        }
        else deflectRestTimer = 0f;
        if (!settled && Time.GameTime - deflectTime > 6.0) Settle();
    }

    void Settle()
    {
        if (settled) return;
        settled = true;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        StopContacts();
        if (settledMaterial == null) return;
        RememberMaterials();
        var renderers = dissolveRenderers!;
        for (int i = 0; i < renderers.Length; i++)
            if (Alive(renderers[i])) renderers[i].SharedMaterial = settledMaterial;
    }
}
