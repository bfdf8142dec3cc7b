using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The level's hit-stop setting: a duration and a hit event that authored objects can listen to. The level hands it
/// to the knives through the player rig.
/// </summary>
public sealed class HitStopController : Behaviour
{
    public float hitStopDuration = 0.06f;
    public Action<Vector3>? onHit;

    public void Trigger(Vector3 hitPoint)
    {
        try { onHit?.Invoke(hitPoint); }
        catch (Exception e) { Log.Exception(e, "HitStopController.onHit"); }
        TimeManager.Instance.RequestHitStop(hitStopDuration);
    }
}
