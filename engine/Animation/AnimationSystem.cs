namespace NeonVolley.Engine;

/// <summary>
/// Evaluates every enabled, active <see cref="Animator"/> of the running scene once a frame at
/// <see cref="FrameStage.Animate"/>, on scaled time: a time scale of 0 freezes every figure. Hosts register it with
/// <c>runtime.AddSystem(new AnimationSystem())</c>. It allocates nothing per frame.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    /// <summary>Animators evaluated in the last frame (diagnostics and benchmarks).</summary>
    public int EvaluatedLastFrame { get; private set; }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Animate) return;
        Step(Time.FrameDeltaTime);
    }

    /// <summary>Advances every enabled animator of the current scene by <paramref name="deltaTime"/> scaled seconds.</summary>
    public void Step(float deltaTime)
    {
        var animators = Animator.EnabledAnimators;
        var scene = Scene.Current;
        int evaluated = 0;
        // Evaluation runs no game code, so the list cannot change under the loop; the bound check is a safeguard.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled || a.GameObject.Scene != scene) continue;
            try { a.Tick(deltaTime); }
            catch (Exception e) { Log.Exception(e, $"Animator on '{a.GameObject.Name}'"); }
            evaluated++;
        }
        EvaluatedLastFrame = evaluated;
    }
}
