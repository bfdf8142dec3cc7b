using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Tips a placed knife's blade up while it hangs in the stroke, and levels it at the launch. A placed knife points
/// along the line from the camera, so untilted only its pommel would show; raised, the row reads as blades.
/// </summary>
public sealed class KnifeHangPose : Behaviour
{
    public float hangPitchDegrees = 28f;
    /// <summary>Real seconds the blade takes to level out when the knife is thrown.</summary>
    public float levelTime = 0.06f;

    Knife? knife;
    Transform? visual;
    float pitch = -1f;

    public float Pitch => Math.Max(pitch, 0f);

    protected override void Awake() => knife = GetComponent<Knife>();

    protected override void LateUpdate()
    {
        if (knife == null) return;
        visual ??= knife.Visual;
        if (visual == null || !visual) return;
        bool hanging = !knife.IsLaunched && !knife.IsStuck && !knife.IsDeflected;
        float target = hanging ? hangPitchDegrees : 0f;
        // Level knives (most of them, in flight) cost a comparison: the pose is only written when it changes.
        if (pitch == target) return;
        if (pitch < 0f || (hanging && pitch < target)) pitch = target; // a new placement shows raised at once
        else pitch = MathUtil.MoveTowards(pitch, target, hangPitchDegrees / MathF.Max(levelTime, 1e-3f) * Time.UnscaledDeltaTime);
        visual.LocalRotation = pitch > 0f ? MathUtil.Euler(-pitch, 0f, 0f) : Quaternion.Identity;
    }
}
