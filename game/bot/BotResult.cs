using System.Globalization;

namespace NeonVolley.Game.Bot;

/// <summary>What the bot did on one level: the level's census, the outcome and its cost.</summary>
/// <param name="Seconds">game seconds of the last attempt, from its start to the clear (or the defeat)</param>
/// <param name="Volleys">volleys thrown in the last attempt</param>
public sealed record BotResult(BotLevel Level, string Kinds, int Enemies, bool Cleared, double Seconds, int Volleys, int Attempts)
{
    public const string Header = "level   kinds                          enemies  outcome   seconds  volleys  attempts";

    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"{Level.Label,-7} {Kinds,-30} {Enemies,7}  {(Cleared ? "cleared" : "lost"),-8} {Seconds,8:0.0}  {Volleys,7}  {Attempts,8}");
}
