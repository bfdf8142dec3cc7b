using System.Reflection;

namespace NeonVolley.App;

/// <summary>The game's version as the build stamped it: Directory.Build.props sets it, a build from git adds the commit.</summary>
static class ProgramVersion
{
    /// <summary>"1.0.0", or "1.0.0 (commit 0123456789ab)" when built from git.</summary>
    public static string Text { get; } = Describe(typeof(ProgramVersion).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    public static string Line => "NeonVolley " + Text;

    internal static string Describe(string? informational)
    {
        if (string.IsNullOrEmpty(informational)) return "unknown";
        int plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        string commit = informational[(plus + 1)..];
        return $"{informational[..plus]} (commit {commit[..Math.Min(12, commit.Length)]})";
    }
}
