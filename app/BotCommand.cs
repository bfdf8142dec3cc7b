/*
 * Reads the arguments left to right into a level list, a skill list and one BotRunOptions, and
 * plays nothing until they have all passed. Run then either plays each skill over the chosen
 * levels or hands the options to WriteMarkdown. Bad input, or a table that can't be written, goes
 * through Fail to stderr with exit code 2. A normal run exits 0 if every level was cleared under
 * every skill, else 1.
 */
using System.Globalization;
using NeonVolley.Engine;
using NeonVolley.Game.Bot;

namespace NeonVolley.App;

/// <summary>
/// "NeonVolley bot ...": the bot plays levels headless and prints one line per level, or writes the strong and
/// casual table for every level as a Markdown page.
/// </summary>
static class BotCommand
{
    public const string Usage =
        "usage: NeonVolley bot [options]\n" +
        "  --level L          a level index, boss1..boss3, or all (default all)\n" +
        "  --skill S          strong (default), casual, or reaction,aim,knives,spare[,hold]; repeat for several\n" +
        "  --attempts N       attempts per level before it counts as lost (default 3)\n" +
        "  --seed N           seed of the game and the bot (default 1)\n" +
        "  --size WxH         screen size in pixels (default 540x960)\n" +
        "  --idle             never press (a player who idles)\n" +
        "  --record FILE      write the play of a single level for --input to replay\n" +
        "  --markdown FILE    write the table for every level at the strong and casual settings\n" +
        "  --casual-seeds N   casual seeds per level in the Markdown table, each up to 5 attempts (default 3)";

    public static int Run(IReadOnlyList<string> args)
    {
        var levels = BotLevel.All;
        // Stays empty until a --skill parses, so the strong default is added only when none was
        // given. Repeats append in order, while a repeated --level or --seed replaces the earlier
        // one.
        var skills = new List<BotSkill>();
        var options = new BotRunOptions();
        string? markdown = null;
        int casualSeeds = 3;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Null when the option is the last argument; each case that needs a value turns that
            // into ok = false.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool ok = true;
            switch (a)
            {
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                // A flag without a value: continue skips the extra i++ below, which would swallow
                // the next argument.
                case "--idle": options.Idle = true; continue;
                case "--level": ok = value != null && BotLevel.TryParse(value, out levels); break;
                case "--skill":
                    BotSkill skill = BotSkill.Strong;
                    ok = value != null && BotSkill.TryParse(value, out skill);
                    if (ok) skills.Add(skill);
                    break;
                // The number is stored even when out of range, but the ok check below returns
                // before anything uses it.
                case "--attempts": ok = TryInt(value, 1, 100, out int attempts); options.MaxAttempts = attempts; break;
                case "--seed": ok = TryInt(value, int.MinValue, int.MaxValue, out int seed); options.Seed = seed; break;
                case "--casual-seeds": ok = TryInt(value, 1, 20, out casualSeeds); break;
                case "--size":
                    ok = HostOptions.TryParse(new[] { "--size", value ?? "" }, out var sized, out _);
                    options.Width = sized.Width; options.Height = sized.Height;
                    break;
                case "--record": ok = !string.IsNullOrWhiteSpace(value); options.RecordPath = value; break;
                case "--markdown": ok = !string.IsNullOrWhiteSpace(value); markdown = value; break;
                default: return Fail($"unknown bot option '{a}' (see bot --help)");
            }
            if (!ok) return Fail($"{a} got a bad value '{value}' (see bot --help)");
            // Steps over the value just used: in "--seed 7 --idle" i goes from 0 to 1 here, and
            // the loop moves it on to --idle at 2.
            i++;
        }
        // Checked after the loop because --level may come after --record.
        if (options.RecordPath != null && levels.Count != 1) return Fail("--record needs a single --level");
        if (skills.Count == 0) skills.Add(BotSkill.Strong);

        Log.ConsoleLevel = LogLevel.Error;
        if (markdown != null) return WriteMarkdown(markdown, options, casualSeeds);

        bool allCleared = true;
        foreach (var skill in skills)
        {
            Console.WriteLine($"# skill {skill.Name}, up to {options.MaxAttempts.ToString(CultureInfo.InvariantCulture)} attempts, seed {options.Seed.ToString(CultureInfo.InvariantCulture)}");
            Console.WriteLine(BotResult.Header);
            foreach (var level in levels)
            {
                var r = BotRun.Play(level, skill, options);
                Console.WriteLine(r.Line);
                // One lost level makes the exit code 1, but the remaining levels and skills are
                // still played.
                allCleared &= r.Cleared;
            }
        }
        return allCleared ? 0 : 1;
    }

    static int WriteMarkdown(string path, BotRunOptions options, int casualSeeds)
    {
        // Progress lines go to stderr, leaving stdout with just the closing summary. All the play
        // is over before the file is written.
        var table = BotTable.Measure(options, casualSeeds, r => Console.Error.WriteLine(r.Line));
        try
        {
            File.WriteAllText(path, table.ToMarkdown());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot write '{path}': {e.Message}");
        }
        Console.WriteLine($"wrote {path}: strong clears {table.StrongClears}/{table.Rows.Count} ({table.StrongFirstClears} first attempt), " +
                          $"casual {table.CasualFirstRate:P0} first attempt, {table.CasualWithinRate:P0} within {BotTable.CasualAttempts}");
        return 0;
    }

    /// <summary>
    /// Both bounds are inclusive. Null, spaces, separators and overflow fail the parse; with a
    /// range of 1 to 100, "150" parses but returns false with value left at 150.
    /// </summary>
    static bool TryInt(string? s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static int Fail(string message)
    {
        Console.Error.WriteLine("NeonVolley bot: " + message);
        return 2;
    }
}
