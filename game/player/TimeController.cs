using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The single owner of the game speed the logic wants: normal or a slow-motion factor. The physics step shrinks with
/// the scale, so physics keeps 50 steps per real second in slow motion. The last call wins; requests do not stack.
/// </summary>
public static class TimeController
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public static float DesiredTimeScale { get; private set; } = 1f;

    /// <summary>Counts speed requests, so a caller can tell whether the speed it set is still the one in force.</summary>
    public static int RequestCount { get; private set; }

    public static void SetSlow(float scale)
    {
        if (!float.IsFinite(scale) || scale < 0f)
        {
            Log.Warning($"TimeController.SetSlow: scale {scale} is not a usable time scale; normal speed is kept");
            SetNormal();
            return;
        }
        RequestCount++;
        DesiredTimeScale = scale;
        Time.TimeScale = scale;
        Time.FixedDeltaTime = scale * DefaultFixedDeltaTime;
    }

    public static void SetNormal()
    {
        RequestCount++;
        DesiredTimeScale = 1f;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = DefaultFixedDeltaTime;
    }

    [StaticReset]
    static void ResetStatics() => DesiredTimeScale = 1f;
}
