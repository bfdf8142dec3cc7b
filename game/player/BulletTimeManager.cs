using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Decides when bullet time begins and ends and keeps the knife budget of one drawing. A press starts bullet time with
/// a full budget, each placed knife spends one unit, a release that placed knives empties the budget and starts the
/// recharge. It knows nothing of time scales, cameras or knives; it announces its transitions through events. All its
/// clocks are real time, so the slow motion it causes does not slow the recharge.
/// </summary>
public sealed class BulletTimeManager : Behaviour
{
    public enum State { Ready = 0, Active = 1, Recharging = 2 }

    public int maxKnives = 30;
    public float rechargeDuration = 1f;
    public float coyoteLeadTime = 0f;

    readonly List<Action<Vector2>> startedHandlers = new();
    readonly List<Action<float, Vector2>> tickHandlers = new();
    readonly List<Action<Vector2>> endedHandlers = new();
    readonly List<Action<Vector2>> rechargingStartedHandlers = new();
    readonly List<Action<float, Vector2>> rechargingTickHandlers = new();
    readonly List<Action> readyHandlers = new();
    readonly List<Action> depletedHandlers = new();

    // Float steps such as 1/30 s do not add up exactly; without this slack a 0.5 s frame would return 14 knives,
    // not 15, and a press exactly at the coyote window's edge would be refused.
    const float TimeSlack = 1e-5f;

    bool prevPointerDown;
    float stepTimer;

    public State CurrentState { get; private set; } = State.Ready;
    public int CurrentKnives { get; private set; }
    public Vector2 CurrentPointer { get; private set; }
    public Vector2 ReleasePointer { get; private set; }
    public int LastPlacedKnifeCount { get; private set; }

    public int MaxKnives => maxKnives;
    public float RechargeDuration => rechargeDuration;
    public float Gauge => maxKnives <= 0 ? 0f : CurrentKnives / (float)maxKnives;
    public bool HasKnives => CurrentKnives > 0;
    public float StepDurationRecharge => rechargeDuration / Math.Max(maxKnives, 1);
    public float RemainingRechargeSeconds => StepDurationRecharge * (maxKnives - CurrentKnives);
    public bool IsAcceptingInput => CurrentState != State.Recharging || RemainingRechargeSeconds <= coyoteLeadTime + TimeSlack;

    public event Action<Vector2> OnBulletTimeStarted { add => Subscribe(startedHandlers, value); remove => startedHandlers.Remove(value); }
    public event Action<float, Vector2> OnBulletTimeTick { add => Subscribe(tickHandlers, value); remove => tickHandlers.Remove(value); }
    public event Action<Vector2> OnBulletTimeEnded { add => Subscribe(endedHandlers, value); remove => endedHandlers.Remove(value); }
    public event Action<Vector2> OnRechargingStarted { add => Subscribe(rechargingStartedHandlers, value); remove => rechargingStartedHandlers.Remove(value); }
    public event Action<float, Vector2> OnRechargingTick { add => Subscribe(rechargingTickHandlers, value); remove => rechargingTickHandlers.Remove(value); }
    public event Action OnReady { add => Subscribe(readyHandlers, value); remove => readyHandlers.Remove(value); }
    public event Action OnKnivesDepleted { add => Subscribe(depletedHandlers, value); remove => depletedHandlers.Remove(value); }

    public BulletTimeManager() => CurrentKnives = maxKnives;

    // The asset may change maxKnives after construction; the object starts with the budget it was given.
    protected override void Awake() => CurrentKnives = maxKnives;

    /// <summary>Once per frame from the player rig. <paramref name="dt"/> is ignored: the budget runs on real time.</summary>
    public void ManualUpdate(float dt, bool pointerDown, Vector2 pointer)
    {
        float udt = Time.UnscaledDeltaTime;
        CurrentPointer = pointer;
        bool pressed = pointerDown && !prevPointerDown;
        bool released = prevPointerDown && !pointerDown;
        switch (CurrentState)
        {
            case State.Ready:
                if (pressed) EnterActive(pointer);
                break;
            case State.Active:
                UpdateActive(released, pointer);
                break;
            case State.Recharging:
                UpdateRecharging(udt, pressed, pointer);
                break;
        }
        prevPointerDown = pointerDown;
    }

    public void ManualReset()
    {
        stepTimer = 0f;
        prevPointerDown = false;
        CurrentState = State.Ready;
        CurrentKnives = maxKnives;
        Fire(readyHandlers);
    }

    /// <summary>Spends one unit of the budget; false, changing nothing, when it is empty.</summary>
    public bool ConsumeStep()
    {
        if (CurrentKnives <= 0) return false;
        CurrentKnives--;
        if (CurrentKnives == 0) Fire(depletedHandlers);
        return true;
    }

    void EnterActive(Vector2 p)
    {
        stepTimer = 0f;
        CurrentState = State.Active;
        CurrentKnives = maxKnives;
        Fire(startedHandlers, p);
    }

    void UpdateActive(bool released, Vector2 p)
    {
        if (!released)
        {
            Fire(tickHandlers, Gauge, p);
            return;
        }
        LastPlacedKnifeCount = maxKnives - CurrentKnives;
        if (LastPlacedKnifeCount > 0)
        {
            // However few knives were placed, the whole budget refills from empty.
            CurrentKnives = 0;
            EnterRecharging(p);
            return;
        }
        stepTimer = 0f;
        CurrentState = State.Ready;
        Fire(endedHandlers, p);
        Fire(readyHandlers);
    }

    void EnterRecharging(Vector2 p)
    {
        var previous = CurrentState;
        CurrentState = State.Recharging;
        ReleasePointer = p;
        stepTimer = 0f;
        if (previous == State.Active) Fire(endedHandlers, p);
        Fire(rechargingStartedHandlers, p);
    }

    void AdvanceStepRecover(float udt, float stepDuration)
    {
        if (stepDuration <= 0f) return;
        stepTimer += udt;
        // A long frame can return several knives at once.
        while (stepTimer + TimeSlack >= stepDuration && CurrentKnives < maxKnives)
        {
            stepTimer = MathF.Max(stepTimer - stepDuration, 0f);
            CurrentKnives++;
        }
        if (CurrentKnives >= maxKnives) stepTimer = 0f;
    }

    void UpdateRecharging(float udt, bool pressed, Vector2 p)
    {
        AdvanceStepRecover(udt, StepDurationRecharge);
        if (pressed && IsAcceptingInput)
        {
            CurrentKnives = maxKnives;
            stepTimer = 0f;
            EnterActive(p);
            return;
        }
        if (CurrentKnives < maxKnives)
        {
            Fire(rechargingTickHandlers, Gauge, ReleasePointer);
            return;
        }
        stepTimer = 0f;
        CurrentState = State.Ready;
        CurrentKnives = maxKnives;
        Fire(readyHandlers);
    }

    static void Subscribe<T>(List<T> list, T handler) where T : Delegate
    {
        if (handler == null) return;
        list.Remove(handler);
        list.Add(handler);
    }

    void Fire(List<Action> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "BulletTimeManager event handler"); }
        }
    }

    void Fire(List<Action<Vector2>> list, Vector2 p)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](p); }
            catch (Exception e) { Log.Exception(e, "BulletTimeManager event handler"); }
        }
    }

    void Fire(List<Action<float, Vector2>> list, float gauge, Vector2 p)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](gauge, p); }
            catch (Exception e) { Log.Exception(e, "BulletTimeManager event handler"); }
        }
    }
}
