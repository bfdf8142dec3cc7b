namespace NeonVolley.Game;

/// <summary>The player's progress, stored inside the framework's service record.</summary>
public sealed class UserData
{
    public int levelIndex;

    public int LevelIndex { get => levelIndex; set => levelIndex = value; }
}
