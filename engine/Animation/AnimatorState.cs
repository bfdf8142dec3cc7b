namespace NeonVolley.Engine;

/// <summary>A named state of a controller: the clip it plays and how it plays it.</summary>
public sealed class AnimatorState
{
    float speed = 1f;

    public string Name { get; }
    /// <summary>Stable hash of the name (<see cref="Animator.StringToHash"/>), as diagnostics print it.</summary>
    public int NameHash { get; }
    public AnimationClip Clip { get; }
    /// <summary>Index of the state in its controller.</summary>
    public int Index { get; }

    /// <summary>Playback speed of the clip in this state; the animator's speed multiplies it.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"AnimatorState '{Name}': speed {value} is not a non-negative number; kept at {speed}");
                return;
            }
            speed = value;
        }
    }

    /// <summary>Overrides the clip's loop flag when set.</summary>
    public bool? LoopOverride { get; set; }
    public bool Loop => LoopOverride ?? Clip.Loop;

    /// <summary>State entered by itself when a non-looping clip reaches <see cref="ExitTime"/>; null holds the last pose.</summary>
    public string? ExitState { get; private set; }
    /// <summary>Normalized time of the automatic exit (1 = the clip's end).</summary>
    public float ExitTime { get; private set; } = 1f;
    /// <summary>Cross-fade of the automatic exit, in seconds.</summary>
    public float ExitDuration { get; private set; }

    internal AnimatorState(string name, AnimationClip clip, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Index = index;
    }

    /// <summary>When the clip ends (or reaches <paramref name="exitTime"/>), cross-fade to <paramref name="state"/>.</summary>
    public AnimatorState ExitTo(string state, float duration = 0.15f, float exitTime = 1f)
    {
        if (string.IsNullOrEmpty(state))
        {
            Log.Warning($"AnimatorState '{Name}': empty exit state name; no automatic exit");
            ExitState = null;
            return this;
        }
        ExitState = state;
        ExitDuration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        ExitTime = float.IsFinite(exitTime) && exitTime > 0f ? exitTime : 1f;
        return this;
    }

    public override string ToString() => $"{Name} → {Clip.Name}";
}
