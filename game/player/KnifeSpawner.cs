namespace NeonVolley.Game;

/// <summary>Places knives along the pointer's path and launches them as one volley.</summary>
public partial class KnifeSpawner
{
    /// <summary>How strongly launched knives home on their targets; the driver sets it from the AB test at start-up.</summary>
    public static int GlobalHomingLevel { get; set; }
}
