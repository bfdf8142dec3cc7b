using System.Text.Json;
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

/// <summary>The system service on the desktop platform services, from a fresh data directory.</summary>
public sealed class EventLogEndToEndTests : DataTest
{
    [Fact]
    public void A_first_start_logs_first_open_with_install_time_then_the_attribution_and_level_events()
    {
        PlatformServices.AdMediation = new LocalAdNetwork(new LocalAdNetworkSettings { CountryCode = "JP" });
        PlatformServices.Attribution = new LocalAttributionSdk { AttributionDelaySeconds = 0.5f };
        var service = SystemService.Create("123");
        service.ManualStart(new AbTests().CreateEntries(), null, null);
        string path = Path.Combine(DataDir, LocalEventLog.FileName);
        List<JsonElement> Lines() => File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];
        bool Has(string name) => Lines().Any(l => l.GetProperty("source").GetString() == "analytics" && l.GetProperty("name").GetString() == name);

        // The game driver advances the service once per frame.
        FramesUntil(() => { service.ManualUpdate(Time.DeltaTime); return Has("qe_first_open") && Has("qe_attribution"); });
        var first = Lines().First(l => l.GetProperty("name").GetString() == "qe_first_open");
        long install = first.GetProperty("params").GetProperty("install_time").GetInt64();
        Assert.True(install > 0 && install % 1_000_000 == 0);
        var groups = Lines().Where(l => l.GetProperty("kind").GetString() == "user_property").Select(l => l.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["test_group_0", "test_group_1"], groups);

        service.OnLevelStart(null, true, false, false);
        Frames(1);
        Assert.True(Has("level_start"));
        Assert.Contains("\"testGroupAssigned\":true", Reopen().GetString(SystemService.SaveDataKey));
    }

    [Fact]
    public void A_linked_event_log_is_not_written_through_and_the_failure_is_logged_once_with_the_path()
    {
        string victim = Path.Combine(Path.GetTempPath(), "nv-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(victim, "not yours\n");
        string path = Path.Combine(DataDir, LocalEventLog.FileName);
        File.CreateSymbolicLink(path, victim);
        try
        {
            var log = new LocalEventLog(DataDir);
            Assert.False(log.ProbeWritable(out var problem));
            Assert.Contains("link", problem);
            for (int i = 0; i < 3; i++) log.Write("analytics", "event", "qe_level_start", []);
            Assert.Equal("not yours\n", File.ReadAllText(victim));
            Assert.Equal(3, log.Recent.Count); // kept in memory
            Assert.Single(LoggedAt(LogLevel.Error), m => m.Contains(path) && m.Contains("link"));
        }
        finally { File.Delete(victim); }
    }

    [Fact]
    public void A_line_torn_by_a_crash_does_not_swallow_the_next_run_s_first_line()
    {
        string path = Path.Combine(DataDir, LocalEventLog.FileName);
        File.WriteAllText(path, "{\"time\":\"2026-01-01\",\"source\":\"analytics\",\"kind\":\"event\",\"na");
        new LocalEventLog(DataDir).Write("analytics", "event", "qe_level_start", []);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("qe_level_start", JsonDocument.Parse(lines[1]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void The_file_rotates_to_one_previous_file_between_lines_and_stays_bounded()
    {
        const long limit = 2048;
        var log = new LocalEventLog(DataDir, limit);
        string path = Path.Combine(DataDir, LocalEventLog.FileName), previous = path + ".1";
        var written = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            log.Write("analytics", "event", "e" + i, [new EventLogValue("pad", new string('x', i % 40))]);
            written.Add(i);
            Assert.True(new FileInfo(path).Length <= limit, $"line {i}: {new FileInfo(path).Length} bytes");
        }
        log.Close();
        Assert.True(new FileInfo(previous).Length <= limit);
        Assert.DoesNotContain(Directory.GetFiles(DataDir), f => f.EndsWith(".2", StringComparison.Ordinal));
        // Every line whole, in order, and the newest ones all kept across the two files.
        var lines = File.ReadAllLines(previous).Concat(File.ReadAllLines(path)).ToList();
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Equal(written.TakeLast(names.Count).Select(i => "e" + i), names);
        Assert.True(names.Count > 20);
        Assert.EndsWith("\n", File.ReadAllText(previous));
    }

    [Fact]
    public void Lines_in_a_row_keep_the_exact_form_each_on_its_own_and_the_file_holds_what_is_kept_in_memory()
    {
        var log = new LocalEventLog(DataDir);
        var before = DateTime.UtcNow;
        log.Write("analytics", "event", "qe_revenue", [new EventLogValue("placement", "banner \"top\" é"), new EventLogValue("revenue", 0.25), new EventLogValue("n", 3), new EventLogValue("ok", true), new EventLogValue("none", null), new EventLogValue("nan", double.NaN)]);
        log.Write("attribution", "session", "start", []);
        var (first, second) = (log.Recent.First(), log.Recent.Last());
        // The time is the round-trip form of a UTC instant, the rest stands as written.
        string time = first[9..37];
        Assert.Equal(DateTime.Parse(time, null, System.Globalization.DateTimeStyles.RoundtripKind).ToString("O"), time);
        Assert.InRange(DateTime.Parse(time, null, System.Globalization.DateTimeStyles.RoundtripKind).ToUniversalTime(), before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Equal("{\"time\":\"" + time + "\",\"source\":\"analytics\",\"kind\":\"event\",\"name\":\"qe_revenue\",\"params\":{\"placement\":\"banner \\\"top\\\" é\",\"revenue\":0.25,\"n\":3,\"ok\":true,\"none\":null,\"nan\":\"NaN\"}}", first);
        Assert.Equal("{\"time\":\"" + second[9..37] + "\",\"source\":\"attribution\",\"kind\":\"session\",\"name\":\"start\"}", second);
        Assert.Equal([first, second], File.ReadAllLines(Path.Combine(DataDir, LocalEventLog.FileName)));
    }

    [Fact]
    public void A_line_in_steady_play_allocates_nothing_and_memory_keeps_the_latest_lines_in_order()
    {
        var log = new LocalEventLog(DataDir);
        for (int i = 0; i < LocalEventLog.RecentCapacity + 5; i++)
            log.Write("analytics", "event", "qe_engagement", [new EventLogValue("total_play_time", 30.0 * i), new EventLogValue("n", i)]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        log.Write("analytics", "event", "qe_engagement", [new EventLogValue("total_play_time", 99999.5), new EventLogValue("n", 999)]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var recent = log.Recent.ToList();
        Assert.Equal(LocalEventLog.RecentCapacity, recent.Count);
        Assert.Contains("\"n\":6}", recent[0]); // the oldest six have left the ring
        Assert.Contains("\"n\":999}", recent[^1]);
        var file = File.ReadAllLines(Path.Combine(DataDir, LocalEventLog.FileName));
        Assert.Equal(LocalEventLog.RecentCapacity + 6, file.Length);
        Assert.Equal(recent, file[^LocalEventLog.RecentCapacity..]);
    }
}
