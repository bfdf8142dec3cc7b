namespace NeonVolley.Game;

// The pause point of the enemies that dodge: while the kill cam films the finishing knife, jumpers hold their height
// and scouts stay in their lane, so the shot lands where the camera aims.
public sealed partial class Level
{
    /// <summary>True while the kill cam is active (its phase is not Idle). The kill cam drives it; without one it stays false.</summary>
    public bool KillCamActive { get; set; }
}
