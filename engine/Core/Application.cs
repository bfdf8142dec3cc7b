namespace NeonVolley.Engine;

/// <summary>Facts about the running program and the way to ask it to stop.</summary>
public static class Application
{
    public static bool IsHeadless { get; internal set; }
    public static bool QuitRequested { get; private set; }
    /// <summary>Where persistent data lives (the store file, event logs).</summary>
    public static string DataPath { get; internal set; } = "";
    public static string Version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Raised once when the program is about to exit (save what must not be lost).</summary>
    public static event Action? Quitting;
    /// <summary>Raised when the window loses (true) or regains (false) focus.</summary>
    public static event Action<bool>? Paused;

    public static void Quit() => QuitRequested = true;

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    internal static void RaisePaused(bool paused)
    {
        IsFocused = !paused;
        try { Paused?.Invoke(paused); } catch (Exception e) { Log.Exception(e, "pause handler"); }
    }

    internal static void Reset() { QuitRequested = false; Quitting = null; Paused = null; IsFocused = true; }
}
