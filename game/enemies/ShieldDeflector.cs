using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Sits on a bearer's shield and catches the knives that fly into its front while it is raised: they stick in the
/// shield and count against its durability. Side and rear hits, and hits on a lowered shield, are left to the knife.
/// </summary>
public sealed class ShieldDeflector : Behaviour
{
    public float frontalDotThreshold = 0.5f;

    public const float CatchShake = 0.4f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var knife = other.GetComponentInParent<Knife>();
        if (knife == null || !knife.IsLaunched) return;
        var owner = GetComponentInParent<EnemyShield>();
        if (owner == null || owner.ShieldBroken || !owner.IsBlocking || !IsFrontalHit(knife, owner)) return;
        var k = knife.Transform.Position;
        knife.StickToShield(new Vector3(k.X, k.Y, Transform.Position.Z), Transform);
        owner.OnKnifeStuckToShield(knife);
        if (Sfx.HasInstance) Sfx.Instance.PlayShieldDeflect();
        CameraShake.Shake(CatchShake);
    }

    /// <summary>The knife flies against the bearer's facing, within about 60° of head-on with the default threshold.</summary>
    public bool IsFrontalHit(Knife knife, EnemyShield owner) =>
        Vector3.Dot(knife.Transform.Forward, owner.Transform.Forward) < -frontalDotThreshold;
}
