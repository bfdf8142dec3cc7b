using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>The colour world of a level, on its root; the driver overwrites both values at load from the level loop.</summary>
public sealed class LevelMeta : Behaviour
{
    public int worldId;
    public Color gridColor = new(0.327f, 0.447f, 0.745f, 1f);
    public string worldName = "";
}
