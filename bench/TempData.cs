namespace NeonVolley.Bench;

/// <summary>A data directory of the bench's own, so a window run never touches the player's saved progress.</summary>
static class TempData
{
    public static readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "neon-volley-bench-" + Environment.ProcessId);
}
