using System.Globalization;
using System.Text;
using NeonVolley.Engine;

namespace NeonVolley.Game.Bot;

/// <summary>
/// Keeps the outcome of a play as it goes (kills, each level's end, the saved index) so a recorded play and its
/// replay can be compared on one line. It only reads the driver; it changes nothing.
/// </summary>
public sealed class PlayTally : Behaviour
{
    public Main? main;

    Level? watched;
    int killsBefore, killsHere, savedIndex = -1;
    bool endSeen;
    readonly StringBuilder ends = new();

    public int Kills => killsBefore + killsHere;

    protected override void LateUpdate()
    {
        // Kept as it goes, so the line can still be told once the scene is gone.
        if (main != null && main) savedIndex = main.UserData.levelIndex;
        var level = main != null && main ? main.Level : null;
        if (level == null || !level || !level.Started) return;
        if (level != watched)
        {
            watched = level;
            killsBefore += killsHere;
            killsHere = 0;
            endSeen = false;
        }
        killsHere = BotTargets.Dead(level);
        if (level.End && !endSeen)
        {
            endSeen = true;
            if (ends.Length > 0) ends.Append(", ");
            ends.Append(main!.UserData.levelIndex.ToString(CultureInfo.InvariantCulture)).Append(level.Cleared ? " cleared" : " lost");
        }
    }

    /// <summary>"play: frames N, kills K, ends [0 cleared, 1 lost], saved index I".</summary>
    public string Line(long frames) => string.Create(CultureInfo.InvariantCulture,
        $"play: frames {frames}, kills {Kills}, ends [{ends}], saved index {(main != null && main ? main.UserData.levelIndex : savedIndex)}");
}
