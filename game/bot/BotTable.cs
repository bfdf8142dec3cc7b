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

    public sealed record Row(BotResult Strong, IReadOnlyList<BotResult> Casual)
    {
        public int CasualClears => Casual.Count(c => c.Cleared);
    }

    public IReadOnlyList<Row> Rows { get; }
    public int StrongAttempts { get; }
    public int Seed { get; }

    BotTable(IReadOnlyList<Row> rows, int strongAttempts, int seed) { Rows = rows; StrongAttempts = strongAttempts; Seed = seed; }

    public int StrongClears => Rows.Count(r => r.Strong.Cleared);
    public double CasualClearRate => Rows.Sum(r => r.CasualClears) / (double)Math.Max(1, Rows.Sum(r => r.Casual.Count));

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
                    MaxAttempts = 1, Seed = options.Seed + s, Width = options.Width, Height = options.Height, AttemptSeconds = options.AttemptSeconds,
                });
                progress?.Invoke(r);
                casual.Add(r);
            }
            rows.Add(new Row(strong, casual));
        }
        return new BotTable(rows, options.MaxAttempts, options.Seed);
    }

    /// <summary>Stretches of the table between the boss marks, each cut into thirds: (label, first index, last index).</summary>
    public static IEnumerable<(string Label, int First, int Last)> Stretches()
    {
        var marks = BossManager.DefaultRoster().Select(p => p.actualLv).ToList();
        int start = 0;
        foreach (int mark in marks)
        {
            int end = mark - 1;
            int len = end - start + 1;
            int a = start + (len + 2) / 3 - 1, b = start + 2 * (len + 2) / 3 - 1;
            yield return ("opening", start, Math.Min(a, end));
            if (b > a) yield return ("middle", a + 1, Math.Min(b, end));
            if (end > b) yield return ("closing", b + 1, end);
            start = mark + 1;
        }
    }

    public string ToMarkdown()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# The bot's table\n\n");
        sb.Append($"Made by `{Command}`. Every level of the run played headless by the bot through the pointer path a player\n");
        sb.Append($"uses. Strong: {Describe(BotSkill.Strong)}, up to {StrongAttempts.ToString(inv)} attempts. ");
        sb.Append($"Casual: {Describe(BotSkill.Casual)}, one attempt each over {(Rows.Count > 0 ? Rows[0].Casual.Count : 0).ToString(inv)} seeds ");
        sb.Append($"from seed {Seed.ToString(inv)}. Seconds are game seconds of the attempt that counted; volleys are those it threw.\n\n");

        sb.Append("| level | world | kinds | enemies | strong | seconds | volleys | attempts | casual clears | casual seconds |\n");
        sb.Append("|---|---|---|---:|---|---:|---:|---:|---:|---:|\n");
        foreach (var row in Rows)
        {
            var s = row.Strong;
            var clears = row.Casual.Where(c => c.Cleared).ToList();
            string casualSeconds = clears.Count == 0 ? "-" : clears.Average(c => c.Seconds).ToString("0.0", inv);
            sb.Append(string.Create(inv, $"| {s.Level.Label} | {s.World} | {s.Kinds} | {s.Enemies} | {(s.Cleared ? "cleared" : "**" + s.Outcome + "**")} | {s.Seconds:0.0} | {s.Volleys} | {s.Attempts} | {row.CasualClears}/{row.Casual.Count} | {casualSeconds} |\n"));
        }

        sb.Append("\n## Casual clear rate across the run\n\n");
        sb.Append("| stretch | levels | casual clear rate |\n|---|---|---:|\n");
        var roster = BossManager.DefaultRoster();
        int boss = 0;
        foreach (var (label, first, last) in Stretches())
        {
            var inStretch = Rows.Where(r => !r.Strong.Level.IsBoss && r.Strong.Level.Index >= first && r.Strong.Level.Index <= last).ToList();
            sb.Append(string.Create(inv, $"| {label} | {first}-{last} | {Rate(inStretch):P0} |\n"));
            if (label != "closing" && !(label == "middle" && last + 1 == roster[Math.Min(boss, roster.Count - 1)].actualLv)) continue;
            if (boss < roster.Count)
            {
                var bossRows = Rows.Where(r => r.Strong.Level.IsBoss && r.Strong.Level.Boss == boss + 1).ToList();
                sb.Append(string.Create(inv, $"| boss | boss{boss + 1} (index {roster[boss].actualLv}) | {Rate(bossRows):P0} |\n"));
                boss++;
            }
        }
        sb.Append(string.Create(inv, $"\nStrong clears {StrongClears}/{Rows.Count}; casual clear rate {CasualClearRate:P0} overall.\n"));
        return sb.ToString();
    }

    static double Rate(List<Row> rows) => rows.Sum(r => r.CasualClears) / (double)Math.Max(1, rows.Sum(r => r.Casual.Count));

    static string Describe(BotSkill s) => string.Create(CultureInfo.InvariantCulture,
        $"reaction {s.ReactionSeconds:0.##} s, aim error {s.AimErrorPixels:0} px, strokes of {s.StrokeKnives} knives, {s.SpareKnives} spare a target");
}
