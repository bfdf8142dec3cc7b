/*
 * Plays a level with the bot, which writes its input to a record, then feeds that record to a
 * fresh headless host and compares the two outcomes. RecordBotPlay makes the record and Replay
 * runs it and gathers the numbers in a Replayed; the last test does the same from the replay line
 * inside the record. The quiet BotScope and a temporary directory of its own surround each test
 * case, as xUnit builds a new instance per case. Outcome figures must be read when the script
 * ends, before further steps move the level cycle on.
 */
using System.Text.Json.Nodes;
using NeonVolley.Engine;
using NeonVolley.Game.Bot;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>A play written as a record file and replayed headless: the same frames, the same outcome, the same events.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>
    /// The bot's level, the host's level option and the scene all take this one index; a record
    /// made on one level only means something on the same level.
    /// </summary>
    const int Level = 2;
    readonly string dir = Path.Combine(Path.GetTempPath(), "nv-replay-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaces the static log output and image decoder, so it must exist before a scene is built
    /// and be disposed after the test.
    /// </summary>
    readonly BotScope scope = new();

    public ReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        scope.Dispose();
        // A file still in use must not turn a passed test into a failure, so an IOException leaves
        // the directory behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Events holds the raw lines of the event log. SavedIndex is read after the extra seconds, the
    /// other figures before them.
    /// </summary>
    sealed record Replayed(bool Cleared, int Kills, double Seconds, int Volleys, int SavedIndex, string[] Events);

    /// <summary>Replays a record file as `--headless --input FILE --level 2` would, then lets the level cycle run on.</summary>
    Replayed Replay(string record, string name, float extraSeconds, string? deviceId = null)
    {
        string data = Path.Combine(dir, name);
        if (deviceId != null)
        {
            // The same device: the attribution SDK keeps its random device id in the data directory.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, LocalAttributionSdk.StateFileName), $"{{\"adid\":\"{deviceId}\"}}");
        }
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = Level, DataDir = data, Seed = 1, Width = 540, Height = 960 })
        {
            Script = InputScript.Load(record),
        };
        Main main = null!;
        PlayTally tally = null!;
        host.Start(_ =>
        {
            main = GameScene.Build(Level);
            tally = main.GameObject.AddComponent<PlayTally>();
            tally.main = main;
        });
        // Game time may already have passed before the level starts, so Seconds is measured from
        // the first frame that shows it started.
        double start = 0;
        Level? level = null;
        while (host.FramesRun < host.Script!.LastStepFrame)
        {
            host.Step(host.NextFrameTime);
            // Only the first started level is kept, so a later level cannot replace the one being
            // measured.
            if (level == null && main.Level is { Started: true } l) { level = l; start = Time.GameTime; }
        }
        // Taken before the extra steps, during which the clear wait can end and the next level
        // begin.
        bool cleared = level != null && level.Cleared;
        double seconds = Time.GameTime - start;
        int volleys = level?.Player?.Spawner?.VolleyCounter ?? 0;
        int kills = tally.Kills;
        // The cast cuts off a partial frame, and 0 extra seconds gives no steps at all.
        for (int i = 0; i < (int)(extraSeconds / HeadlessHost.FrameTime); i++) host.Step(HeadlessHost.FrameTime);
        int saved = main.UserData.levelIndex;
        // Disposed here so that the host is finished with the data directory before the log is
        // read. The using disposes it again on return, so HeadlessHost must bear a second Dispose.
        host.Dispose();
        return new Replayed(cleared, kills, seconds, volleys, saved, File.ReadAllLines(Path.Combine(data, LocalEventLog.FileName)));
    }

    /// <summary>
    /// A play the bot fails would make every later comparison pointless, so the clear is asserted
    /// here with the bot's own result line as the message.
    /// </summary>
    string RecordBotPlay(out BotResult result)
    {
        string record = Path.Combine(dir, "bot.rec");
        result = BotRun.Play(new BotLevel(Level), BotSkill.Strong, new BotRunOptions { RecordPath = record });
        Assert.True(result.Cleared, result.Line);
        return record;
    }

    [Fact]
    public void ARecordedPlayReplaysHeadlessToTheSameClearKillsAndSavedIndex()
    {
        string record = RecordBotPlay(out var played);
        var replay = Replay(record, "replay", extraSeconds: 0f);
        Assert.True(replay.Cleared);
        Assert.Equal(played.Enemies, replay.Kills);
        Assert.Equal(played.Volleys, replay.Volleys);
        Assert.Equal(played.Seconds, replay.Seconds, 6);

        // The saved index moves on only after the clear wait, hence a second replay that runs one
        // second past it; level 2 must then have saved 3.
        var longer = Replay(record, "longer", extraSeconds: Main.ClearWaitSeconds + 1f);
        Assert.Equal(Level + 1, longer.SavedIndex);
    }

    /// <summary>Two runs on one device with the same seed and input log the same events; only the wall-clock fields differ.</summary>
    [Fact]
    public void TwoHeadlessRunsOfOneInputWriteTheSameEventLogApartFromWallClockFields()
    {
        string record = RecordBotPlay(out _);
        const string device = "00112233445566778899aabbccddeeff";
        var a = Replay(record, "a", extraSeconds: Main.ClearWaitSeconds + 2f, device);
        var b = Replay(record, "b", extraSeconds: Main.ClearWaitSeconds + 2f, device);
        // These two checks keep the comparison from passing on logs that lack a level end or the
        // field to be stripped.
        Assert.Contains(a.Events, e => e.Contains("\"level_end\"", StringComparison.Ordinal));
        Assert.Contains(a.Events, e => e.Contains("\"time\"", StringComparison.Ordinal));
        Assert.Equal(a.Events.Select(WithoutWallClock), b.Events.Select(WithoutWallClock));
        Assert.Equal(a.SavedIndex, b.SavedIndex);
    }

    /// <summary>The fields that carry the machine's clock: the line's time and the install time.</summary>
    static readonly string[] WallClockFields = { "time", "install_time" };

    /// <summary>
    /// Turns {"time":1,"p":{"install_time":2,"x":3}} into {"p":{"x":3}}. The order of the remaining
    /// fields is kept, so a change of order between two runs counts as a difference.
    /// </summary>
    static string WithoutWallClock(string line)
    {
        var node = JsonNode.Parse(line)!.AsObject();
        Strip(node);
        return node.ToJsonString();

        static void Strip(JsonObject o)
        {
            // Fields are removed before the loop below, since removing them while enumerating the
            // same object would throw. Objects inside arrays are not visited.
            foreach (var f in WallClockFields) o.Remove(f);
            foreach (var (_, v) in o) if (v is JsonObject child) Strip(child);
        }
    }

    /// <summary>
    /// Every level the bot can play, recorded and replayed from nothing but the record's own replay line, as a user
    /// would paste it: the same frames, kills, ends and saved index.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunProofTests.AuthoredLevels), MemberType = typeof(RunProofTests))]
    public void EveryBotRecordingReplaysFromItsOwnReplayLineToTheSameOutcome(string label)
    {
        var level = BotLevel.TryParse(label, out var parsed) ? parsed[0] : throw new ArgumentException(label);
        string record = Path.Combine(dir, "level.rec");
        PlayTally played = null!;
        BotRun.Play(level, BotSkill.Strong, new BotRunOptions
        {
            RecordPath = record,
            OnBuilt = main => { played = main.GameObject.AddComponent<PlayTally>(); played.main = main; },
        });
        var script = InputScript.Load(record);
        // The tally's line is taken with the script's last frame and later compared with the
        // replay's line and its own frame count, so a run of another length shows up too.
        string playedLine = played.Line(script.LastStepFrame);

        string replayLine = File.ReadLines(record).First(l => l.StartsWith("# replay: ", StringComparison.Ordinal));
        var args = replayLine["# replay: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        // The directory is put in front of the record name given in the line; an absolute path
        // would come through Path.Combine unchanged.
        options.InputPath = Path.Combine(dir, options.InputPath!);
        options.DataDir = Path.Combine(dir, "replay-data");
        PlayTally? replayed = null;
        using (var host = new HeadlessHost(options) { Script = InputScript.Load(options.InputPath) })
        {
            host.Start(_ => GameScene.Build(options, out replayed));
            host.Run();
            Assert.Equal(playedLine, replayed!.Line(host.FramesRun));
        }
        // The replay line itself must carry the boss setting: bosses are on for a boss level and
        // off for any other.
        Assert.Equal(level.IsBoss, !options.NoBosses);
    }
}
