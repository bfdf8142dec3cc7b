using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Short hit stops: the engine's time scale held at 0 for a few hundredths of a second of real time, then handed back
/// to the speed <see cref="TimeController"/> wants. Created on first use and kept across level changes; it runs on its
/// own frame hook, not through the level.
/// </summary>
public sealed class TimeManager : Behaviour
{
    public const string ObjectName = "TimeManager";

    static TimeManager? instance;

    float hitStopTimer;
    bool stopping;
    // The frame of the latest request does not count down: the real time of that frame passed before the hit.
    long requestFrame = -1;

    public bool IsStopping => stopping;
    public float HitStopRemaining => hitStopTimer;

    public static TimeManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            instance = null;
            if (Scene.Current == null)
            {
                Log.Error("TimeManager.Instance: no scene is running; a hit stop cannot be kept, so none is given");
                return detached ??= new TimeManager();
            }
            var go = new GameObject(ObjectName);
            go.DontDestroyOnLoad();
            instance = go.AddComponent<TimeManager>();
            return instance;
        }
    }

    static TimeManager? detached;

    /// <summary>Freezes the game for <paramref name="duration"/> real seconds; a new request replaces the time left.</summary>
    public void RequestHitStop(float duration)
    {
        if (!(duration > 0f)) return;
        if (ReferenceEquals(this, detached)) return;
        hitStopTimer = duration;
        requestFrame = Time.FrameCount;
        if (stopping) return;
        stopping = true;
        Time.TimeScale = 0f;
    }

    protected override void Update()
    {
        if (!stopping || Time.FrameCount == requestFrame) return;
        hitStopTimer -= Time.UnscaledDeltaTime;
        if (hitStopTimer <= 0f) EndStop();
    }

    protected override void OnDisable()
    {
        if (stopping) EndStop();
    }

    protected override void OnDestroy()
    {
        if (stopping) EndStop();
        if (instance == this) instance = null;
    }

    void EndStop()
    {
        stopping = false;
        hitStopTimer = 0f;
        Time.TimeScale = TimeController.DesiredTimeScale;
    }

    [StaticReset]
    static void ResetStatics()
    {
        instance = null;
        detached = null;
    }
}
