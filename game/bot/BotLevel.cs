using System.Globalization;

namespace NeonVolley.Game.Bot;

/// <summary>A level the bot can play: a level index of the table, or one of the boss levels at its roster mark.</summary>
public readonly record struct BotLevel(int Index, int Boss = 0)
{
    public bool IsBoss => Boss > 0;
    public string Label => IsBoss ? "boss" + Boss.ToString(CultureInfo.InvariantCulture) : Index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The table's levels 0 to 46, then the three boss levels of the default roster.</summary>
    public static IReadOnlyList<BotLevel> All
    {
        get
        {
            var all = new List<BotLevel>();
            for (int i = 0; i < LevelLoopResolver.FirstLoopCount; i++) all.Add(new BotLevel(i));
            var roster = BossManager.DefaultRoster();
            for (int b = 0; b < roster.Count; b++) all.Add(new BotLevel(roster[b].actualLv, b + 1));
            return all;
        }
    }

    /// <summary>"all", a level index, or "boss1" to "boss3".</summary>
    public static bool TryParse(string text, out IReadOnlyList<BotLevel> levels)
    {
        levels = Array.Empty<BotLevel>();
        if (text == "all") { levels = All; return true; }
        foreach (var l in All)
            if (l.IsBoss && l.Label == text) { levels = new[] { l }; return true; }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index >= 0)
        {
            levels = new[] { new BotLevel(index) };
            return true;
        }
        return false;
    }
}
