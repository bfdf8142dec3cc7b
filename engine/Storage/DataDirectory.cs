namespace NeonVolley.Engine;

/// <summary>Where the player's data lives: the --data-dir option, else $XDG_DATA_HOME/neon-volley, else ~/.local/share/neon-volley.</summary>
public static class DataDirectory
{
    public const string AppFolder = "neon-volley";

    /// <summary>The data directory for this run, created when missing.</summary>
    public static string Resolve(string? overrideDirectory) => Resolve(overrideDirectory, Environment.GetEnvironmentVariable);

    /// <summary>Same, with the environment given (tests point it at temporary folders).</summary>
    public static string Resolve(string? overrideDirectory, Func<string, string?> environment)
    {
        string dir = Choose(overrideDirectory, environment);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Storage: cannot create the data directory '{dir}': {e.Message}");
        }
        return dir;
    }

    static string Choose(string? overrideDirectory, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        // The XDG base directory rules ignore a relative value.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
