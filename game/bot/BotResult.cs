using System.Globalization;

namespace NeonVolley.Game.Bot;

/// <summary>What the bot did on one level: the level's census, the outcome and its cost.</summary>
/// <param name="Seconds">game seconds of the last attempt, from its start to the clear (or the defeat)</param>
/// <param name="Volleys">volleys thrown in the last attempt</param>
/// <param name="TimedOut">the last attempt neither cleared nor beat the player in its time</param>
/// <param name="World">the colour world the level was shown in</param>
/// <param name="Kills">enemies and bosses dead at the end of the last attempt, a splitter's freed children included</param>
/// <param name="Foes">enemies and bosses the level held at that end, the same way counted</param>
public sealed record BotResult(BotLevel Level, string Kinds, int Enemies, bool Cleared, double Seconds, int Volleys, int Attempts,
    bool TimedOut = false, int World = 0, int Kills = 0, int Foes = 0)
{
    public string Outcome => Cleared ? "cleared" : TimedOut ? "timeout" : "lost";

    public const string Header = "level   kinds                                    enemies  outcome   seconds  volleys  attempts";

    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"{Level.Label,-7} {Kinds,-40} {Enemies,7}  {Outcome,-8} {Seconds,8:0.0}  {Volleys,7}  {Attempts,8}");
}
