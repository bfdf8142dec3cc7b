namespace NeonVolley.Engine;

/// <summary>
/// The desktop pause: losing the window's focus pauses the game and focus back resumes it; Esc pauses, and Esc
/// again while paused quits. A pause stops the game for real (the runtime runs no logic, sources hold their place),
/// shows <see cref="PauseOverlay"/>, and is reported as the application pause through <see cref="Application.Paused"/>.
/// </summary>
public sealed class PauseController
{
    readonly EngineRuntime runtime;
    bool focusLost, userPaused, applied, listenerWasPaused;
    PauseOverlay? overlay;

    public PauseController(EngineRuntime runtime) { this.runtime = runtime; }

    public bool IsPaused => applied;
    public PauseOverlay? Overlay => overlay;

    /// <summary>Follows the window's focus: a focus loss pauses; focus back resumes unless Esc paused as well.</summary>
    public void SetFocused(bool focused)
    {
        focusLost = !focused;
        Apply();
    }

    /// <summary>Esc: pauses when running, quits when already paused.</summary>
    public void Escape()
    {
        if (applied) { Application.Quit(); return; }
        userPaused = true;
        Apply();
    }

    /// <summary>An arrow key: the pause screen's sound controls take it while the game is paused.</summary>
    public bool Key(HostEvent key) => applied && overlay != null && overlay.Sound.Key(key);

    /// <summary>The overlay's Resume: back to play (a click on it means the window has the focus).</summary>
    public void Resume()
    {
        userPaused = false;
        focusLost = false;
        Apply();
    }

    void Apply()
    {
        bool pause = focusLost || userPaused;
        if (pause == applied) return;
        applied = pause;
        runtime.Paused = pause;
        if (pause)
        {
            listenerWasPaused = AudioListener.Pause;
            AudioListener.Pause = true;
        }
        else AudioListener.Pause = listenerWasPaused;
        if (pause) (overlay ??= PauseOverlay.Create(Resume, Application.Quit)).Show();
        else overlay?.Hide();
        Log.Info(pause ? $"Pause: the game is paused ({(userPaused ? "Esc" : "the window lost focus")})" : "Pause: play resumes");
        Application.RaisePaused(pause);
    }
}
