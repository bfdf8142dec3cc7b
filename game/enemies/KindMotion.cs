using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>The movement pieces the jumper, the scout and the splitter's children share.</summary>
public static class KindMotion
{
    /// <summary>
    /// The real seconds one physics step covers. A step is always 0.02 s × the time scale of game time, so this is the
    /// step over the scale; summed over the steps of a real second it makes one second at any frame rate.
    /// </summary>
    public static float RealStepTime(float deltaTime)
    {
        float scale = Time.TimeScale;
        return scale > 0f ? deltaTime / scale : 0f;
    }

    /// <summary>
    /// Moves <paramref name="t"/> over the ground toward <paramref name="point"/> by at most <paramref name="distance"/>
    /// (never past it), then turns it to face <paramref name="faceTarget"/> when that is more than 0.01 away.
    /// </summary>
    public static void RunToward(Transform t, Vector3 point, Vector3 faceTarget, float distance)
    {
        var pos = t.Position;
        var d = new Vector3(point.X - pos.X, 0f, point.Z - pos.Z);
        float length = d.Length();
        if (length >= 1e-4f) t.Position = pos + d / length * MathF.Min(MathF.Max(distance, 0f), length);
        Face(t, faceTarget);
    }

    /// <summary>Turns <paramref name="t"/> about the vertical axis toward <paramref name="target"/> when it is more than 0.01 away.</summary>
    public static void Face(Transform t, Vector3 target)
    {
        var pos = t.Position;
        var d = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        if (d.LengthSquared() > 1e-4f) t.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    /// <summary>Whether the level's kill cam is filming, which pauses the jumpers' hops and the scouts' warps.</summary>
    public static bool KillCamActive(Level? level) => level != null && level && level.KillCamActive;
}
