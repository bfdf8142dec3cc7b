namespace NeonVolley.Engine;

/// <summary>Where the player's data lives: the --data-dir option, else $XDG_DATA_HOME/neon-volley, else ~/.local/share/neon-volley.</summary>
public sealed class DataDirectoryException(string message) : Exception(message);

public static class DataDirectory
{
    public const string AppFolder = "neon-volley";

    /// <summary>The data directory for this run, created when missing; throws <see cref="DataDirectoryException"/> when it cannot be used.</summary>
    public static string Resolve(string? overrideDirectory) => Resolve(overrideDirectory, Environment.GetEnvironmentVariable);

    /// <summary>Same, with the environment given (tests point it at temporary folders).</summary>
    public static string Resolve(string? overrideDirectory, Func<string, string?> environment)
    {
        string dir = Choose(overrideDirectory, environment);
        EnsureUsable(dir);
        return dir;
    }

    /// <summary>
    /// Creates the directory when missing and proves a file can be made in it, so a run that could not save is
    /// stopped before any play rather than losing what the player earns.
    /// </summary>
    public static void EnsureUsable(string dir)
    {
        string shown = Printable.Escape(dir);
        if (File.Exists(dir)) throw new DataDirectoryException($"the data directory {shown} is a file, not a directory");
        string probe = Path.Combine(dir, ".write-probe-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataDirectoryException($"the data directory {shown} cannot be used: {e.Message}");
        }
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
