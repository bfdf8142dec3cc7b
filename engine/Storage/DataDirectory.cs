namespace NeonVolley.Engine;

/// <summary>A data directory that cannot be used; <see cref="Hint"/> says what the player can do about it.</summary>
public sealed class DataDirectoryException(string message, string hint = "choose another with --data-dir") : Exception(message)
{
    public string Hint { get; } = hint;
}

/// <summary>The platform conventions for per-user data that <see cref="DataDirectory"/> follows.</summary>
public enum DataPlatform { Linux, Windows, MacOS }

/// <summary>
/// Where the player's data lives: the --data-dir option, else the platform's own place for per-user data:
/// $XDG_DATA_HOME/neon-volley or ~/.local/share/neon-volley on Linux, %LOCALAPPDATA%\NeonVolley on Windows,
/// ~/Library/Application Support/NeonVolley on macOS.
/// </summary>
public static class DataDirectory
{
    public const string AppFolder = "neon-volley";
    /// <summary>The folder name on Windows and macOS, where folders are named as the program is.</summary>
    public const string AppFolderTitled = "NeonVolley";

    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    /// <summary>The data directory for this run, created when missing; throws <see cref="DataDirectoryException"/> when it cannot be used.</summary>
    public static string Resolve(string? overrideDirectory) =>
        Resolve(overrideDirectory, Environment.GetEnvironmentVariable, CurrentPlatform, AccountHome);

    /// <summary>
    /// Same, with the surroundings given (tests act out each platform in temporary folders): the environment, the
    /// platform, and the home folder of the account when the environment names none.
    /// </summary>
    public static string Resolve(string? overrideDirectory, Func<string, string?> environment, DataPlatform platform, Func<string?> accountHome)
    {
        string dir = Choose(overrideDirectory, environment, platform, accountHome);
        if (string.IsNullOrWhiteSpace(overrideDirectory) && platform != DataPlatform.Linux) dir = AdoptEarlierFolder(dir, environment, accountHome);
        EnsureUsable(dir);
        return dir;
    }

    /// <summary>
    /// Earlier builds kept the data in the Linux place on every platform (~/.local/share/neon-volley): a player's saves
    /// there move, once, to this platform's folder, so no progress is left behind. When they cannot move they are
    /// used where they are.
    /// </summary>
    static string AdoptEarlierFolder(string dir, Func<string, string?> environment, Func<string?> accountHome)
    {
        string earlier;
        try { earlier = Choose(null, environment, DataPlatform.Linux, accountHome); }
        catch (DataDirectoryException) { return dir; }
        if (Directory.Exists(dir) || !File.Exists(Path.Combine(earlier, KeyValueStore.FileName))) return dir;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir)!);
            Directory.Move(earlier, dir);
            Log.Warning($"DataDirectory: the saved data moved from {Printable.Escape(earlier)} to {Printable.Escape(dir)}, this platform's folder for it");
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DataDirectory: the saved data in {Printable.Escape(earlier)} cannot move to {Printable.Escape(dir)} ({e.Message}); it is used where it is");
            return earlier;
        }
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

    static string Choose(string? overrideDirectory, Func<string, string?> environment, DataPlatform platform, Func<string?> accountHome)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        // Only absolute values count: the XDG rules ignore a relative one, and a relative home would put the saves
        // wherever the program happened to be started.
        string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
        // .NET answers "/" for an account the user database does not know: that is no home to keep saves in.
        string? Home() => Absolute(environment(platform == DataPlatform.Windows ? "USERPROFILE" : "HOME"))
                          ?? (Absolute(accountHome()) is { } account && account != "/" ? account : null);
        switch (platform)
        {
            case DataPlatform.Windows:
                if (Absolute(environment("LOCALAPPDATA")) is { } local) return Path.Combine(local, AppFolderTitled);
                if (Home() is { } profile) return Path.Combine(profile, "AppData", "Local", AppFolderTitled);
                throw NoHome("%LOCALAPPDATA% and %USERPROFILE% are not set");
            case DataPlatform.MacOS:
                if (Home() is { } macHome) return Path.Combine(macHome, "Library", "Application Support", AppFolderTitled);
                throw NoHome("HOME is not set");
            default:
                if (Absolute(environment("XDG_DATA_HOME")) is { } xdg) return Path.Combine(xdg, AppFolder);
                if (Home() is { } home) return Path.Combine(home, ".local", "share", AppFolder);
                throw NoHome("HOME and XDG_DATA_HOME are not set");
        }
    }

    // Never a shared temporary folder: others could read the saves there, or plant files for the next run.
    static DataDirectoryException NoHome(string why) =>
        new($"there is no home folder to keep the saved data in ({why})", "give a data directory with --data-dir");

    /// <summary>The account's home folder: .NET reads HOME, else the user database (a run under `env -i` still has one).</summary>
    static string? AccountHome() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}
