using System.Globalization;

namespace NeonVolley.Game.Bot;

/// <summary>
/// How well the bot plays: how long it takes to react once the knives are ready, how far its strokes miss the spot
/// it aims at, how long a stroke it draws, and how many knives it spends on one enemy.
/// </summary>
/// <param name="ReactionSeconds">real seconds from knives ready and a target on screen to the press</param>
/// <param name="AimErrorPixels">spread of the miss, pixels on a 1080-pixel short side (scaled to the screen)</param>
/// <param name="StrokeKnives">knives one stroke places at most (the budget is 30)</param>
/// <param name="SpareKnives">knives beyond the ones an enemy's hit points need</param>
/// <param name="HoldFrames">frames the finger rests on each point of the stroke</param>
public sealed record BotSkill(string Name, float ReactionSeconds, float AimErrorPixels, int StrokeKnives, int SpareKnives, int HoldFrames)
{
    /// <summary>A practised player: quick, precise, full strokes with a knife to spare on every enemy.</summary>
    public static readonly BotSkill Strong = new("strong", 0.15f, 12f, 30, 1, 2);

    /// <summary>A first-time player: slow to react, loose aim, short strokes, no knife to spare.</summary>
    public static readonly BotSkill Casual = new("casual", 0.9f, 110f, 9, 0, 3);

    public static IReadOnlyList<BotSkill> Named => new[] { Strong, Casual };

    /// <summary>"strong", "casual", or "reaction,aim,knives,spare[,hold]" for a custom setting.</summary>
    public static bool TryParse(string text, out BotSkill skill)
    {
        skill = Strong;
        foreach (var s in Named) if (string.Equals(s.Name, text, StringComparison.OrdinalIgnoreCase)) { skill = s; return true; }
        var parts = text.Split(',');
        if (parts.Length is < 4 or > 5) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!float.TryParse(parts[0], NumberStyles.Float, inv, out float reaction) || !float.IsFinite(reaction) || reaction < 0f || reaction > 10f) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, inv, out float aim) || !float.IsFinite(aim) || aim < 0f || aim > 1000f) return false;
        if (!int.TryParse(parts[2], NumberStyles.None, inv, out int knives) || knives is < 1 or > 30) return false;
        if (!int.TryParse(parts[3], NumberStyles.None, inv, out int spare) || spare > 10) return false;
        int hold = 2;
        if (parts.Length == 5 && (!int.TryParse(parts[4], NumberStyles.None, inv, out hold) || hold is < 1 or > 30)) return false;
        skill = new BotSkill(text, reaction, aim, knives, spare, hold);
        return true;
    }
}
