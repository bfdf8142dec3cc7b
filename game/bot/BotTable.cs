/*
 * Measures the bot on every level of BotLevel.All and writes the result as a Markdown report.
 * Measure is the way to get a table: it plays each level once with the strong skill and once per
 * seed with the casual skill, and keeps the results as one row per level. ToMarkdown then prints
 * the rows and, using the ranges from Legs, a summary of casual clear rates. Nothing is replayed
 * while reporting.
 */
using System.Globalization;
using System.Text;

namespace NeonVolley.Game.Bot;

/// <summary>
/// The bot's table of the whole run: every level at the strong setting (with retries) and at the casual setting
/// (first attempts over several seeds, so a clear rate), with the casual rate over the thirds of each stretch between
/// boss levels, where it should fall toward the boss and rise again after it.
/// </summary>
public sealed class BotTable
{
    public const string Command = "bash tools/bot-table.sh";

    /// <summary>
    /// One level's results. The strong result also identifies the level, since the report reads
    /// label, world, kinds and enemy count from it.
    /// </summary>
    public sealed record Row(BotResult Strong, IReadOnlyList<BotResult> Casual)
    {
        public int CasualClears => Casual.Count(c => c.Cleared);
    }

    public IReadOnlyList<Row> Rows { get; }
    /// <summary>
    /// The limit on strong attempts per level, not the number used; that is in each row's result.
    /// </summary>
    public int StrongAttempts { get; }
    public int Seed { get; }

    BotTable(IReadOnlyList<Row> rows, int strongAttempts, int seed) { Rows = rows; StrongAttempts = strongAttempts; Seed = seed; }

    public int StrongClears => Rows.Count(r => r.Strong.Cleared);
    public double CasualClearRate => Rate(Rows);

    /// <summary>
    /// Plays the levels one after another, 1 + casualSeeds runs for each, and reports every run to
    /// progress as soon as it ends, the strong one first.
    /// </summary>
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
                // Seeds count up from the base seed: with Seed = 1 and three casual seeds, the
                // runs use 1, 2 and 3. One attempt each makes a clear count as a first-try clear.
                // RecordPath and Idle are not carried over and keep their defaults.
                var r = BotRun.Play(level, BotSkill.Casual, new BotRunOptions
                {
                    MaxAttempts = 1, Seed = options.Seed + s, Width = options.Width, Height = options.Height, AttemptSeconds = options.AttemptSeconds,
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
        sb.Append("# The bot's table\n\n");
        sb.Append($"Made by `{Command}`. Every level of the run played headless by the bot through the pointer path a player\n");
        sb.Append($"uses. Strong: {Describe(BotSkill.Strong)}, up to {StrongAttempts.ToString(inv)} attempts. ");
        // The first row can speak for all because Measure gives every row the same number of
        // casual runs; an empty table prints 0.
        sb.Append($"Casual: {Describe(BotSkill.Casual)}, one attempt each over {(Rows.Count > 0 ? Rows[0].Casual.Count : 0).ToString(inv)} seeds ");
        sb.Append($"from seed {Seed.ToString(inv)}. Seconds are game seconds of the attempt that counted; volleys are those it threw.\n\n");

        sb.Append("| level | world | kinds | enemies | strong | seconds | volleys | attempts | casual clears | casual seconds |\n");
        sb.Append("|---|---|---|---:|---|---:|---:|---:|---:|---:|\n");
        foreach (var row in Rows)
        {
            var s = row.Strong;
            // Only cleared runs count toward the average, so clears of 20 and 30 seconds plus one
            // defeat give 25.0 beside 2/3. Average throws on an empty sequence, hence the dash
            // when nothing was cleared.
            var clears = row.Casual.Where(c => c.Cleared).ToList();
            string casualSeconds = clears.Count == 0 ? "-" : clears.Average(c => c.Seconds).ToString("0.0", inv);
            sb.Append(string.Create(inv, $"| {s.Level.Label} | {s.World} | {s.Kinds} | {s.Enemies} | {(s.Cleared ? "cleared" : "**" + s.Outcome + "**")} | {s.Seconds:0.0} | {s.Volleys} | {s.Attempts} | {row.CasualClears}/{row.Casual.Count} | {casualSeconds} |\n"));
        }

        sb.Append("\n## Casual clear rate across the run\n\n");
        // The leg size is spelled out in this text, so it has to be edited along with LegLength.
        sb.Append("Levels in legs of four between the boss levels; the rate should fall toward each boss and rise after it.\n\n");
        sb.Append("| levels | casual clear rate |\n|---|---:|\n");
        foreach (var (first, last, boss) in Legs())
        {
            // A boss is matched by its number, not its index, because a table level can have the
            // same index as a boss mark. Such a table level is in no leg but still counts in the
            // overall rate.
            var leg = Rows.Where(r => boss > 0 ? r.Strong.Level.Boss == boss
                : !r.Strong.Level.IsBoss && r.Strong.Level.Index >= first && r.Strong.Level.Index <= last).ToList();
            string label = boss > 0 ? $"boss{boss} (index {first})" : first == last ? $"{first}" : $"{first}-{last}";
            sb.Append(string.Create(inv, $"| {label} | {Rate(leg):P0} |\n"));
        }
        sb.Append(string.Create(inv, $"\nStrong clears {StrongClears}/{Rows.Count}; casual clear rate {CasualClearRate:P0} overall.\n"));
        return sb.ToString();
    }

    /// <summary>
    /// Pools the runs instead of averaging per-level rates: 6 clears in 12 runs give 0.5. The
    /// minimum of 1 turns an empty leg into 0 instead of a division by zero.
    /// </summary>
    static double Rate(IReadOnlyList<Row> rows) => rows.Sum(r => r.CasualClears) / (double)Math.Max(1, rows.Sum(r => r.Casual.Count));

    /// <summary>
    /// Formats with the invariant culture so the report reads the same on every machine; the strong
    /// skill begins "reaction 0.15 s, aim error 12 px".
    /// </summary>
    static string Describe(BotSkill s) => string.Create(CultureInfo.InvariantCulture,
        $"reaction {s.ReactionSeconds:0.##} s, aim error {s.AimErrorPixels:0} px, strokes of {s.StrokeKnives} knives, {s.SpareKnives} spare a target");
}
