namespace NeonVolley.Engine;

/// <summary>Frame clocks. Scaled time drives gameplay; unscaled time drives timers that slow motion must not slow.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled delta of this frame; inside a fixed step, that step's length.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public static float FrameDeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled game clock in seconds.</summary>
    public static double GameTime { get; private set; }
    /// <summary>Real clock since start-up in seconds.</summary>
    public static double RealTime { get; private set; }
    public static long FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }

    static float timeScale = 1f;
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    static float fixedDeltaTime = DefaultFixedDeltaTime;
    /// <summary>Length of one fixed step in scaled seconds. Values below 0.0001 s are clamped.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) ? Math.Max(value, 0.0001f) : DefaultFixedDeltaTime;
    }

    /// <summary>Frames per second the host aims at; 0 or less means the display's refresh rate.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>
    /// While set, a windowed host draws as fast as it can, ignoring <see cref="TargetFrameRate"/>: a start-up measurement
    /// of what the machine can draw must not read the pacing wait as work.
    /// </summary>
    public static bool Unpaced { get; set; }

    /// <summary>
    /// The longest frame the logic sees (real seconds): longer stalls are cut to this, so they do not stretch the
    /// real-time clocks without end. Every frame time the game's rules deal in (a whole 1 s recharge) passes unclamped.
    /// </summary>
    public static float MaximumDeltaTime { get; set; } = 1f;

    /// <summary>
    /// The most real time one frame feeds into fixed steps; the rest of a long frame is dropped from physics only,
    /// so a stall does not flood the physics world with steps.
    /// </summary>
    public static float MaximumPhysicsDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time of this frame that the fixed steps take (the frame, up to <see cref="MaximumPhysicsDeltaTime"/>).</summary>
    internal static float PhysicsFrameDeltaTime => Math.Min(UnscaledDeltaTime, MaximumPhysicsDeltaTime) * timeScale;

    internal static void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = Math.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * timeScale;
        RealTime += realDelta;
        GameTime += FrameDeltaTime;
    }

    internal static void Reset()
    {
        FrameDeltaTime = UnscaledDeltaTime = 0f;
        GameTime = RealTime = 0;
        FrameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        InFixedStep = false;
        TargetFrameRate = 0;
        Unpaced = false;
        MaximumDeltaTime = 1f;
        MaximumPhysicsDeltaTime = 1f / 3f;
    }
}
