namespace NeonVolley.Game;

/// <summary>Hit points after the difficulty reduction; unchanged when no adjuster exists (tests, tools).</summary>
public static class DifficultyHp
{
    public static int Adjust(int baseHp)
    {
        var adjuster = DifficultyAdjuster.Instance;
        return adjuster != null ? adjuster.GetAdjustedHp(baseHp) : baseHp;
    }
}
