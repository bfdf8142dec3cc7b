namespace NeonVolley.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the humanoid rig of its object. The
/// <see cref="AnimationSystem"/> evaluates every enabled animator on scaled time after the frame's updates;
/// <see cref="Update(float)"/> evaluates by hand (Update(0) writes the current pose at once, as before a ragdoll
/// takes over). A disabled animator leaves the bones where they are. There is one layer: layer arguments other
/// than 0 (or -1, "the default") are refused with a warning.
/// </summary>
public sealed class Animator : Behaviour
{
    // Enabled animators, for the animation system; each one knows its slot so removal is O(1).
    static readonly List<Animator> enabledAnimators = new();
    internal static List<Animator> EnabledAnimators => enabledAnimators;
    int registryIndex = -1;

    enum FadeSource { None, State, Pose }

    AnimatorController? controller;
    HumanoidRig? rig;
    long rigSearchFrame = -1;
    float speed = 1f;

    int current = -1;
    float currentTime;             // clip seconds since the current state began
    FadeSource fadeSource;
    int fromState;
    float fromTime;
    float fadeDuration, fadeElapsed;
    bool[] triggerFlags = Array.Empty<bool>();
    int triggersSet;
    bool dirty = true;             // the bones do not show the present state yet
    bool hasOutput;                // the pose buffer holds an evaluated pose
    bool warnedNoController;

    readonly HumanoidPose pose = new();
    readonly HumanoidPose targetSample = new();
    readonly HumanoidPose sourceSample = new();
    readonly HumanoidPose sourcePose = new();

    /// <summary>
    /// The controller being played. Setting another one starts its default state from the beginning with its
    /// triggers cleared (the run and hit-reaction controllers are swapped this way).
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (value == controller) return;
            bool blend = ControllerSwapBlend > 0f && hasOutput && controller != null && value != null;
            controller = value;
            // The flag array only grows, so swapping between the run and hit controllers allocates nothing.
            int count = value?.Triggers.Count ?? 0;
            if (triggerFlags.Length < count) triggerFlags = new bool[count];
            else Array.Clear(triggerFlags);
            triggersSet = 0;
            fadeSource = FadeSource.None;
            EnterDefaultState();
            if (blend && current >= 0)
            {
                sourcePose.CopyFrom(pose);
                fadeSource = FadeSource.Pose;
                fadeDuration = ControllerSwapBlend;
                fadeElapsed = 0f;
            }
        }
    }

    /// <summary>Seconds over which a controller swap blends from the pose shown; 0 switches at once.</summary>
    public float ControllerSwapBlend { get; set; }

    /// <summary>Multiplies the playback of every state, and cross-fades with it. 0 freezes the animator.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Animator on '{ObjectName}': speed {value} is not a non-negative number; kept at {speed}");
                return;
            }
            speed = value;
        }
    }

    /// <summary>Whether a disable keeps the playing state; when false, enabling again starts over at the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The rig the animator drives: the one on its object, else one below it, else one bound by bone names.</summary>
    public HumanoidRig? Rig
    {
        get { ResolveRig(); return rig; }
        set { rig = value; rigSearchFrame = long.MaxValue; dirty = true; }
    }

    public bool IsHuman => Rig != null;

    /// <summary>The transform of a humanoid bone; null when the animator drives no humanoid rig or the rig lacks it.</summary>
    public Transform? GetBoneTransform(HumanoidBone bone) => Rig?.GetBone(bone);

    public AnimatorState? CurrentState => controller != null && current >= 0 ? controller.StateList[current] : null;
    public string? CurrentStateName => CurrentState?.Name;
    /// <summary>Hash of the current state's name (<see cref="StringToHash"/>); 0 with no state.</summary>
    public int CurrentStateHash => CurrentState?.NameHash ?? 0;

    /// <summary>Time in the current state over the clip's length; keeps counting past 1 for a looping clip.</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s == null) return 0f;
            return s.Clip.Length > 0f ? currentTime / s.Clip.Length : 1f;
        }
    }

    public bool IsInTransition => fadeSource != FadeSource.None;
    /// <summary>Weight of the current state in the pose: rises from 0 to 1 during a cross-fade, 1 otherwise.</summary>
    public float TransitionWeight => fadeSource == FadeSource.None ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
    /// <summary>The state a cross-fade comes from; null when none is running or it blends from a held pose.</summary>
    public string? TransitionSourceName => fadeSource == FadeSource.State && controller != null ? controller.StateList[fromState].Name : null;

    /// <summary>The last pose evaluated, relative to the bind pose.</summary>
    public HumanoidPose Pose => pose;

    public bool IsInState(string stateName) => CurrentState is { } s && s.Name == stateName;
    public bool HasState(string stateName) => controller != null && controller.HasState(stateName);

    /// <summary>Jumps to a state at once, from <paramref name="normalizedTime"/> (0 = its start), ending any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        int i = FindStateOrWarn(stateName, nameof(Play));
        if (i < 0) return;
        StartState(i, normalizedTime);
    }

    /// <summary>As <see cref="Play(string, float)"/>, on a layer (only layer 0 exists; -1 means the same).</summary>
    public void Play(string stateName, int layer, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer, stateName)) return;
        Play(stateName, normalizedTime);
    }

    public void Play(int stateHash, float normalizedTime = 0f)
    {
        if (controller == null) { WarnNoController(nameof(Play)); return; }
        int i = controller.FindState(stateHash);
        if (i < 0)
        {
            if (controller.ShouldWarn("hash", stateHash.ToString()))
                Log.Warning($"Animator on '{ObjectName}': controller '{controller.Name}' has no state with hash {stateHash}");
            return;
        }
        StartState(i, normalizedTime);
    }

    /// <summary>
    /// Cross-fades from the pose shown now to a state started from its beginning, over <paramref name="seconds"/>
    /// of animator time (scaled time × speed). The previous state keeps playing under the fade; a fade that
    /// interrupts another fade starts from the blended pose.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0)
    {
        if (!CheckLayer(layer, stateName)) return;
        int i = FindStateOrWarn(stateName, nameof(CrossFadeInFixedTime));
        if (i < 0) return;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"Animator on '{ObjectName}': cross-fade to '{stateName}' over {seconds} s; played at once instead");
            seconds = 0f;
        }
        StartTransition(i, seconds);
    }

    public void SetTrigger(string triggerName) => SetTriggerFlag(triggerName, true);
    public void ResetTrigger(string triggerName) => SetTriggerFlag(triggerName, false);

    /// <summary>Whether the trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string triggerName)
    {
        int t = controller?.FindTrigger(triggerName) ?? -1;
        return t >= 0 && t < triggerFlags.Length && triggerFlags[t];
    }

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds (multiplied by <see cref="Speed"/>) and writes the pose to the
    /// bones, whether or not the animator is enabled. Update(0) evaluates the current state without moving time.
    /// </summary>
    public void Update(float deltaTime) => Evaluate(deltaTime, force: true);

    /// <summary>Looks for the rig again (after bones were rebuilt) and rewrites the pose at the next evaluation.</summary>
    public void Rebind()
    {
        rig = null;
        rigSearchFrame = -1;
        dirty = true;
        ResolveRig();
    }

    /// <summary>A stable 32-bit hash of a state name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        if (registryIndex < 0)
        {
            registryIndex = enabledAnimators.Count;
            enabledAnimators.Add(this);
        }
        dirty = true;
    }

    protected internal override void OnDisable()
    {
        if (registryIndex >= 0)
        {
            int last = enabledAnimators.Count - 1;
            var moved = enabledAnimators[last];
            enabledAnimators[registryIndex] = moved;
            moved.registryIndex = registryIndex;
            enabledAnimators.RemoveAt(last);
            registryIndex = -1;
        }
        if (!KeepStateOnDisable)
        {
            Array.Clear(triggerFlags);
            triggersSet = 0;
            fadeSource = FadeSource.None;
            EnterDefaultState();
        }
    }

    /// <summary>The animation system's per-frame step: skips the write when nothing changed (a frozen hit stop).</summary>
    internal void Tick(float deltaTime) => Evaluate(deltaTime, force: false);

    // ---- evaluation ----

    void Evaluate(float deltaTime, bool force)
    {
        if (controller == null || current < 0)
        {
            if (controller != null) EnterDefaultState();
            if (current < 0) return;
        }
        float step = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * speed : 0f;
        if (triggersSet > 0) ConsumeTrigger();
        if (step > 0f) Advance(step);
        else if (!dirty && !force) return;

        var r = Rig;
        if (r == null) { dirty = false; return; }
        ComputePose(pose);
        hasOutput = true;
        pose.ApplyTo(r);
        dirty = false;
    }

    void Advance(float step)
    {
        var states = controller!.StateList;
        var state = states[current];
        currentTime += step * state.Speed;
        if (fadeSource != FadeSource.None)
        {
            fadeElapsed += step;
            if (fadeSource == FadeSource.State) fromTime += step * states[fromState].Speed;
            if (fadeElapsed >= fadeDuration) fadeSource = FadeSource.None;
        }
        if (state.ExitState == null || state.Loop) return;
        float exitAt = state.ExitTime * state.Clip.Length;
        if (currentTime < exitAt) return;
        int target = controller.FindState(state.ExitState);
        if (target < 0)
        {
            if (controller.ShouldWarn("exit", state.ExitState))
                Log.Warning($"Animator on '{ObjectName}': state '{state.Name}' of '{controller.Name}' exits to missing state '{state.ExitState}'; it holds its last pose");
            return;
        }
        // The time past the exit point carries into the next state, so the motion does not stall a frame.
        float over = state.Speed > 0f ? (currentTime - exitAt) / state.Speed : 0f;
        StartTransition(target, state.ExitDuration);
        currentTime = over * states[target].Speed;
    }

    void ConsumeTrigger()
    {
        var transitions = controller!.TransitionList;
        var state = controller.StateList[current];
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Trigger >= triggerFlags.Length || !triggerFlags[t.Trigger] || !t.AppliesFrom(state)) continue;
            int target = controller.FindState(t.ToState);
            if (target < 0)
            {
                if (controller.ShouldWarn("transition", t.ToState))
                    Log.Warning($"Animator on '{ObjectName}': trigger '{controller.Triggers[t.Trigger]}' of '{controller.Name}' leads to missing state '{t.ToState}'");
                continue;
            }
            triggerFlags[t.Trigger] = false;
            triggersSet--;
            StartTransition(target, t.Duration);
            return;
        }
    }

    /// <summary>The present pose: the current state's sample, blended over the fade source while a fade runs.</summary>
    void ComputePose(HumanoidPose destination)
    {
        var states = controller!.StateList;
        var state = states[current];
        state.Clip.Sample(state.Clip.LocalTime(currentTime, state.Loop), state.Loop, targetSample);
        if (fadeSource == FadeSource.None) { destination.CopyFrom(targetSample); return; }
        HumanoidPose source = sourcePose;
        if (fadeSource == FadeSource.State)
        {
            var from = states[fromState];
            from.Clip.Sample(from.Clip.LocalTime(fromTime, from.Loop), from.Loop, sourceSample);
            source = sourceSample;
        }
        destination.Blend(source, targetSample, TransitionWeight);
    }

    void StartState(int index, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        current = index;
        currentTime = normalizedTime * controller!.StateList[index].Clip.Length;
        fadeSource = FadeSource.None;
        dirty = true;
    }

    void StartTransition(int target, float duration)
    {
        if (duration <= 0f || current < 0)
        {
            StartState(target, 0f);
            return;
        }
        if (fadeSource != FadeSource.None)
        {
            // Interrupting a fade: hold the blend shown now as the new source.
            if (rig != null) ComputePose(sourcePose);
            else sourcePose.CopyFrom(pose);
            fadeSource = FadeSource.Pose;
        }
        else
        {
            fadeSource = FadeSource.State;
            fromState = current;
            fromTime = currentTime;
        }
        current = target;
        currentTime = 0f;
        fadeDuration = duration;
        fadeElapsed = 0f;
        dirty = true;
    }

    void EnterDefaultState()
    {
        var d = controller?.DefaultState;
        current = d?.Index ?? -1;
        currentTime = 0f;
        fadeSource = FadeSource.None;
        dirty = true;
    }

    void SetTriggerFlag(string triggerName, bool value)
    {
        if (controller == null) { WarnNoController(value ? nameof(SetTrigger) : nameof(ResetTrigger)); return; }
        int t = controller.FindTrigger(triggerName);
        if (t < 0)
        {
            if (controller.ShouldWarn("trigger", triggerName))
                Log.Warning($"Animator on '{ObjectName}': controller '{controller.Name}' has no trigger '{triggerName}'");
            return;
        }
        // A trigger added to the controller after it was assigned.
        if (t >= triggerFlags.Length) Array.Resize(ref triggerFlags, controller.Triggers.Count);
        if (triggerFlags[t] == value) return;
        triggerFlags[t] = value;
        triggersSet += value ? 1 : -1;
    }

    int FindStateOrWarn(string stateName, string call)
    {
        if (controller == null) { WarnNoController(call); return -1; }
        int i = controller.FindState(stateName);
        if (i < 0 && controller.ShouldWarn("state", stateName))
            Log.Warning($"Animator on '{ObjectName}': {call}('{stateName}'): controller '{controller.Name}' has no such state");
        return i;
    }

    bool CheckLayer(int layer, string stateName)
    {
        if (layer == 0 || layer == -1) return true;
        if (controller == null || controller.ShouldWarn("layer", stateName))
            Log.Warning($"Animator on '{ObjectName}': layer {layer} for '{stateName}' does not exist (only layer 0)");
        return false;
    }

    void WarnNoController(string call)
    {
        if (warnedNoController) return;
        warnedNoController = true;
        Log.Warning($"Animator on '{ObjectName}': {call} without a controller; ignored");
    }

    void ResolveRig()
    {
        if (rig != null)
        {
            if (!rig.IsDestroyed) return;
            rig = null;
            rigSearchFrame = -1;
        }
        // A failed search is repeated at most once a frame, so a rig built after the animator is still found.
        if (rigSearchFrame == long.MaxValue || rigSearchFrame == Time.FrameCount) return;
        rigSearchFrame = Time.FrameCount;
        var go = GameObject;
        if (go.IsDestroyed) return;
        rig = go.GetComponent<HumanoidRig>() ?? go.GetComponentInChildren<HumanoidRig>(includeInactive: true) ?? HumanoidRig.Bind(Transform);
        if (rig != null) dirty = true;
    }

    string ObjectName => IsDestroyed ? "destroyed" : GameObject.Name;
}
