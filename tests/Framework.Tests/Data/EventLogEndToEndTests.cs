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
}
