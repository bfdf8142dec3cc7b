using System.Globalization;
using System.Text;

namespace NeonVolley.Game.Bot;

/// <summary>
/// The bot's table of the whole run: every level at the strong setting (with retries) and at the casual setting over
/// several seeds, each seed retrying a loss through the game's own cycle up to <see cref="CasualAttempts"/> times,
/// so both the first-attempt rate and the rate within those attempts; with both rates over legs of each stretch
/// between boss levels, where they should fall toward the boss and rise again after it.
/// </summary>
public sealed class BotTable
{
    public const string Command = "bash tools/bot-table.sh";

    /// <summary>Attempts a casual player is given on a level: a wall is a level they still have not cleared after these.</summary>
    public const int CasualAttempts = 5;

    public sealed record Row(BotResult Strong, IReadOnlyList<BotResult> Casual)
    {
        /// <summary>Seeds cleared on the first attempt (the first attempt of a seed plays as a one-attempt run would).</summary>
        public int CasualFirst => Casual.Count(c => c.Cleared && c.Attempts == 1);
        /// <summary>Seeds cleared within <see cref="CasualAttempts"/> attempts.</summary>
        public int CasualWithin => Casual.Count(c => c.Cleared);
    }

    public IReadOnlyList<Row> Rows { get; }
    /// <summary>
    /// The limit on strong attempts per level, not the number used; that is in each row's result.
    /// </summary>
    public int StrongAttempts { get; }
    public int Seed { get; }

    BotTable(IReadOnlyList<Row> rows, int strongAttempts, int seed) { Rows = rows; StrongAttempts = strongAttempts; Seed = seed; }

    public int StrongClears => Rows.Count(r => r.Strong.Cleared);
    public int StrongFirstClears => Rows.Count(r => r.Strong.Cleared && r.Strong.Attempts == 1);
    public double CasualFirstRate => FirstRate(Rows);
    public double CasualWithinRate => WithinRate(Rows);

    public static BotTable Measure(BotRunOptions options, int casualSeeds, Action<BotResult>? progress = null)
    {
        var rows = new List<Row>();
        foreach (var level in BotLevel.All)
        {
            var strong = BotRun.Play(level, BotSkill.Strong, options);
            progress?.Invoke(strong);
            var casual = new List<BotResult>();
            for (int s = 0; s < casualSeeds; s++)
            {
                var r = BotRun.Play(level, BotSkill.Casual, new BotRunOptions
                {
                    MaxAttempts = CasualAttempts, Seed = options.Seed + s, Width = options.Width, Height = options.Height, AttemptSeconds = options.AttemptSeconds,
                });
                progress?.Invoke(r);
                casual.Add(r);
            }
            rows.Add(new Row(strong, casual));
        }
        return new BotTable(rows, options.MaxAttempts, options.Seed);
    }

    /// <summary>Levels per row of the clear-rate summary.</summary>
    public const int LegLength = 4;

    /// <summary>
    /// The run between the boss marks in legs of <see cref="LegLength"/> levels, each stretch followed by its boss:
    /// (first index, last index, boss number or 0).
    /// </summary>
    public static IEnumerable<(int First, int Last, int Boss)> Legs()
    {
        // Needs the roster in ascending order of actualLv. With a first mark at 10, for example,
        // it yields 0-3, 4-7, the shortened leg 8-9, then the boss at 10, and goes on from 11.
        // Levels after the last mark belong to no leg.
        var roster = BossManager.DefaultRoster();
        int start = 0;
        for (int b = 0; b < roster.Count; b++)
        {
            int end = roster[b].actualLv - 1;
            for (int first = start; first <= end; first += LegLength) yield return (first, Math.Min(first + LegLength - 1, end), 0);
            yield return (roster[b].actualLv, roster[b].actualLv, b + 1);
            start = roster[b].actualLv + 1;
        }
    }

    public string ToMarkdown()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        int seeds = Rows.Count > 0 ? Rows[0].Casual.Count : 0;
        sb.Append("# The bot's table\n\n");
        sb.Append($"Made by `{Command}`. Every level of the run played headless by the bot through the pointer path a player\n");
        sb.Append($"uses. Strong: {Describe(BotSkill.Strong)}, up to {StrongAttempts.ToString(inv)} attempts. ");
        sb.Append($"Casual: {Describe(BotSkill.Casual)}, over {seeds.ToString(inv)} seeds from seed {Seed.ToString(inv)}, ");
        sb.Append($"each retrying a loss through the game's own level cycle up to {CasualAttempts.ToString(inv)} attempts. ");
        sb.Append("Seconds are game seconds of the attempt that counted; volleys are those it threw; casual attempts are the mean ");
        sb.Append("over the seeds that cleared.\n\n");

        sb.Append($"| level | world | kinds | enemies | strong | seconds | volleys | attempts | casual first attempt | casual within {CasualAttempts.ToString(inv)} | casual attempts | casual seconds |\n");
        sb.Append("|---|---|---|---:|---|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var row in Rows)
        {
            var s = row.Strong;
            var clears = row.Casual.Where(c => c.Cleared).ToList();
            string casualSeconds = clears.Count == 0 ? "-" : clears.Average(c => c.Seconds).ToString("0.0", inv);
            string casualAttempts = clears.Count == 0 ? "-" : clears.Average(c => c.Attempts).ToString("0.0", inv);
            sb.Append(string.Create(inv, $"| {s.Level.Label} | {s.World} | {s.Kinds} | {s.Enemies} | {(s.Cleared ? "cleared" : "**" + s.Outcome + "**")} | {s.Seconds:0.0} | {s.Volleys} | {s.Attempts} | {row.CasualFirst}/{row.Casual.Count} | {row.CasualWithin}/{row.Casual.Count} | {casualAttempts} | {casualSeconds} |\n"));
        }

        sb.Append("\n## The curve by stretch\n\n");
        sb.Append("Casual rates in legs of four between the boss levels (with the roster on, the boss replaces its mark); the ");
        sb.Append("rates should fall toward each boss and rise after it.\n\n");
        sb.Append($"| levels | casual first attempt | casual within {CasualAttempts.ToString(inv)} |\n|---|---:|---:|\n");
        foreach (var (first, last, boss) in Legs())
        {
            var leg = Rows.Where(r => boss > 0 ? r.Strong.Level.Boss == boss
                : !r.Strong.Level.IsBoss && r.Strong.Level.Index >= first && r.Strong.Level.Index <= last).ToList();
            string label = boss > 0 ? $"boss{boss} (index {first})" : first == last ? $"{first}" : $"{first}-{last}";
            sb.Append(string.Create(inv, $"| {label} | {FirstRate(leg):P0} | {WithinRate(leg):P0} |\n"));
        }

        sb.Append(string.Create(inv, $"\nStrong clears {StrongClears}/{Rows.Count}, {StrongFirstClears} of them on the first attempt. "));
        sb.Append(string.Create(inv, $"Casual clears {CasualFirstRate:P0} on the first attempt and {CasualWithinRate:P0} within {CasualAttempts} overall"));
        if (Rows.Count > 0)
        {
            var hardestFirst = Rows.MinBy(r => r.CasualFirst)!;
            var hardestWithin = Rows.MinBy(r => r.CasualWithin)!;
            sb.Append(string.Create(inv, $"; the lowest first-attempt rate is {hardestFirst.CasualFirst}/{seeds} (level {hardestFirst.Strong.Level.Label}), "));
            sb.Append(string.Create(inv, $"the fewest seeds cleared within {CasualAttempts} {hardestWithin.CasualWithin}/{seeds} (level {hardestWithin.Strong.Level.Label})"));
        }
        sb.Append(".\n");
        return sb.ToString();
    }

    static double FirstRate(IReadOnlyList<Row> rows) => rows.Sum(r => r.CasualFirst) / (double)Math.Max(1, rows.Sum(r => r.Casual.Count));
    static double WithinRate(IReadOnlyList<Row> rows) => rows.Sum(r => r.CasualWithin) / (double)Math.Max(1, rows.Sum(r => r.Casual.Count));

    /// <summary>
    /// Formats with the invariant culture so the report reads the same on every machine; the strong
    /// skill begins "reaction 0.15 s, aim error 12 px".
    /// </summary>
    static string Describe(BotSkill s) => string.Create(CultureInfo.InvariantCulture,
        $"reaction {s.ReactionSeconds:0.##} s, aim error {s.AimErrorPixels:0} px, strokes of {s.StrokeKnives} knives, {s.SpareKnives} spare a target");
}
