namespace NeonVolley.Engine;

/// <summary>
/// A named set of states with a default state and trigger transitions. A controller is a shared asset: build it
/// once and give it to many animators; each animator keeps its own playback state and trigger flags.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> states = new();
    readonly Dictionary<string, int> stateIndex = new();
    readonly Dictionary<int, int> stateByHash = new();
    readonly List<string> triggers = new();
    readonly Dictionary<string, int> triggerIndex = new();
    readonly List<TriggerTransition> transitions = new();
    readonly HashSet<(string Kind, string Name)> warned = new();
    int defaultState = -1;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<string> Triggers => triggers;
    internal List<AnimatorState> StateList => states;
    internal List<TriggerTransition> TransitionList => transitions;

    /// <summary>The state an animator starts in (the first added unless set).</summary>
    public AnimatorState? DefaultState => defaultState >= 0 ? states[defaultState] : null;

    public AnimatorController(string name) { Name = string.IsNullOrEmpty(name) ? "Controller" : name; }

    /// <summary>Adds a state playing <paramref name="clip"/>; a name already taken returns the existing state.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        if (clip == null)
        {
            // Keep the state, so the names the game plays still resolve; it just holds the bind pose.
            Log.Error($"AnimatorController '{Name}': state '{name}' has no clip; it holds the bind pose");
            clip = new AnimationClip(string.IsNullOrEmpty(name) ? "Empty" : name, 0f, false);
        }
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"AnimatorController '{Name}': a state needs a name; '{clip.Name}' is used");
            name = clip.Name;
        }
        if (stateIndex.TryGetValue(name, out int existing))
        {
            Log.Warning($"AnimatorController '{Name}': state '{name}' exists already; the first one is kept");
            return states[existing];
        }
        var state = new AnimatorState(name, clip, states.Count) { LoopOverride = loop };
        state.Speed = speed;
        stateIndex[name] = states.Count;
        stateByHash.TryAdd(state.NameHash, states.Count);
        states.Add(state);
        if (defaultState < 0) defaultState = state.Index;
        return state;
    }

    public void SetDefaultState(string name)
    {
        int i = FindState(name);
        if (i < 0) { if (ShouldWarn("default", name)) Log.Warning($"AnimatorController '{Name}': no state '{name}' to be the default"); return; }
        defaultState = i;
    }

    /// <summary>
    /// When the trigger is set and the animator is in one of <paramref name="fromStates"/> (any state when none are
    /// given), it cross-fades to <paramref name="toState"/> over <paramref name="duration"/> seconds and the trigger
    /// is consumed. Transitions are tried in the order they were added.
    /// </summary>
    public AnimatorController AddTriggerTransition(string trigger, string toState, float duration = 0f, params string[] fromStates)
    {
        if (string.IsNullOrEmpty(trigger) || string.IsNullOrEmpty(toState))
        {
            Log.Warning($"AnimatorController '{Name}': a trigger transition needs a trigger and a target state; ignored");
            return this;
        }
        if (!triggerIndex.TryGetValue(trigger, out int t))
        {
            t = triggers.Count;
            triggers.Add(trigger);
            triggerIndex[trigger] = t;
        }
        transitions.Add(new TriggerTransition(t, toState, float.IsFinite(duration) && duration > 0f ? duration : 0f,
            fromStates.Length == 0 ? null : (string[])fromStates.Clone()));
        return this;
    }

    public bool HasState(string name) => name != null && stateIndex.ContainsKey(name);

    public AnimatorState? GetState(string name) => FindState(name) is int i and >= 0 ? states[i] : null;

    internal int FindState(string? name) => name != null && stateIndex.TryGetValue(name, out int i) ? i : -1;
    internal int FindState(int hash) => stateByHash.TryGetValue(hash, out int i) ? i : -1;
    internal int FindTrigger(string? name) => name != null && triggerIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>True the first time a given bad name turns up for this controller, so each is logged once.</summary>
    internal bool ShouldWarn(string kind, string? name) => warned.Add((kind, name ?? "(null)"));

    public override string ToString() => Name;

    internal sealed class TriggerTransition
    {
        public int Trigger { get; }
        public string ToState { get; }
        public float Duration { get; }
        readonly string[]? fromStates;

        public TriggerTransition(int trigger, string toState, float duration, string[]? fromStates)
        {
            Trigger = trigger; ToState = toState; Duration = duration; this.fromStates = fromStates;
        }

        public bool AppliesFrom(AnimatorState? current)
        {
            if (fromStates == null) return true;
            if (current == null) return false;
            foreach (var s in fromStates) if (s == current.Name) return true;
            return false;
        }
    }
}
