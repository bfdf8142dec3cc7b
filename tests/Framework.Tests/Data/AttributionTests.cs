using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class AttributionTests : DataTest
{
    [Fact]
    public void The_local_sdk_attributes_the_install_as_organic_after_its_delay_with_a_lasting_device_id()
    {
        var sdk = new LocalAttributionSdk { AttributionDelaySeconds = 0.5f };
        PlatformServices.Attribution = sdk;
        var wrapper = new GameObject("Attribution").AddComponent<AttributionWrapper>();
        wrapper.ManualStart();
        Assert.IsType<AdKeysPelvanto>(wrapper.adKeys);
        Frames(20);
        Assert.Null(wrapper.Attribution);
        Frames(20);
        var a = wrapper.Attribution!;
        Assert.Equal(("Organic", "Organic", 32), (a.Network, a.TrackerName, a.AdId!.Length));
        Assert.Equal(6, a.TrackerToken!.Length);
        // Identifiers never reach a log line whole.
        Assert.DoesNotContain(Logged, l => l.Message.Contains(a.AdId) || l.Message.Contains(wrapper.adKeys!.AttributionAppToken!));
        Assert.True(LoggedContains("[AttributeionInfo]\n\tAdId: " + a.AdId[..2] + "****"));

        // The next run sees the same device.
        var next = new LocalAttributionSdk { AttributionDelaySeconds = 0f };
        AttributionData? seen = null;
        next.Start(new AttributionConfig { AppToken = "t", AttributionChanged = d => seen = d });
        Frames(1);
        Assert.Equal(a.AdId, seen!.Adid);
    }

    [Fact]
    public void An_unusable_state_file_is_kept_aside_and_a_new_lasting_id_replaces_it()
    {
        string path = Path.Combine(DataDir, LocalAttributionSdk.StateFileName);
        File.WriteAllText(path, "\u0000{garbage");
        string? first = null, second = null;
        new LocalAttributionSdk { AttributionDelaySeconds = 0f }.Start(new AttributionConfig { AppToken = "t", AttributionChanged = d => first = d.Adid });
        Frames(1);
        new LocalAttributionSdk { AttributionDelaySeconds = 0f }.Start(new AttributionConfig { AppToken = "t", AttributionChanged = d => second = d.Adid });
        Frames(1);
        Assert.Equal(32, first!.Length);
        Assert.Equal(first, second); // the new id lasts
        var aside = Assert.Single(Directory.GetFiles(DataDir, LocalAttributionSdk.StateFileName + ".corrupt-*"));
        Assert.Equal("\u0000{garbage", File.ReadAllText(aside));
        Assert.Single(LoggedAt(LogLevel.Warning), m => m.Contains(path) && m.Contains(aside));
    }

    [Fact]
    public void Attribution_without_campaign_and_network_is_ignored_and_callbacks_reach_the_main_thread_first()
    {
        var sdk = new RecordingAttributionSdk();
        var wrapper = new GameObject("Attribution").AddComponent<AttributionWrapper>();
        wrapper.Sdk = sdk;
        wrapper.ManualStart();
        Assert.Equal((AttributionEnvironment.Production, true), (sdk.Config!.Environment, sdk.Config.AllowSuppressLogLevel));
        Assert.Single(sdk.Requests);

        var thread = new Thread(() => sdk.Config.AttributionChanged!(new AttributionData { Network = "", Campaign = null }));
        thread.Start(); thread.Join();
        Frames(1);
        Assert.Null(wrapper.Attribution);

        sdk.Requests[0](new AttributionData { Campaign = "spring", CostAmount = 0.4, Adid = "abcdef0123456789" });
        Assert.Null(wrapper.Attribution); // not before the next frame
        Frames(1);
        Assert.Equal(("spring", 0.4), (wrapper.Attribution!.Campaign, wrapper.Attribution.CostAmount));
    }

    [Fact]
    public void The_text_form_lists_every_field_with_a_zero_cost_when_there_is_none()
    {
        var info = new AttributionInfo { AdId = "id", Network = "n", Campaign = "c", TrackerToken = "tok" };
        Assert.Equal("[AttributeionInfo]\n\tAdId: id\n\tNetwork: n\n\tAdGroup: \n\tCampaign: c\n\tCreative: \n\tClickLabel: \n" +
            "\tTrackerName: \n\tTrackerToken: tok\n\tCostType: \n\tCostAmount: 0\n\tCostCurrency: \n\tFbInstallReferrer: \n", info.ToString());
    }

    [Fact]
    public void Ad_keys_are_the_games_class_or_all_null_with_an_error()
    {
        var keys = AdKeys.Instantiate();
        Assert.Equal(12, keys.AttributionAppToken!.Length);
        Assert.All(new[] { keys.InterstitialAdUnitId, keys.RewardedAdUnitId, keys.BannerAdUnitId },
            id => Assert.Matches("^[0-9a-f]{16}$", id));
        Assert.Null(keys.AttributionPurchaseEventToken);

        var none = AdKeys.Instantiate([typeof(AdKeys), typeof(string)]);
        Assert.Equal(typeof(AdKeys), none.GetType());
        Assert.Null(none.InterstitialAdUnitId);
        Assert.Contains(LoggedAt(LogLevel.Error), m => m == "AdKeys の派生クラスが見当たりません。");
    }

    [Fact]
    public void The_analytics_sdk_keeps_events_as_json_lines_in_the_data_directory()
    {
        var sdk = new LocalAnalyticsSdk { DependencyCheckSeconds = 0f };
        string? status = null;
        sdk.CheckAndFixDependencies(s => status = s);
        Frames(1);
        Assert.Equal(AnalyticsSdkNames.StatusAvailable, status);
        sdk.LogEvent("qe_first_open", [new SdkParameter("install_time", 1700000000000000L)]);
        sdk.SetUserProperty("test_group_0", "LevelTable_006");

        var lines = File.ReadAllLines(Path.Combine(DataDir, LocalEventLog.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"name\":\"qe_first_open\",\"params\":{\"install_time\":1700000000000000}", lines[0]);
        Assert.Contains("\"kind\":\"user_property\",\"name\":\"test_group_0\",\"params\":{\"value\":\"LevelTable_006\"}", lines[1]);
        Assert.Equal(2, LocalEventLog.Shared.Recent.Count);
    }

    [Fact]
    public void An_unwritable_event_log_fails_the_dependency_check_and_keeps_lines_in_memory()
    {
        File.WriteAllText(Path.Combine(DataDir, "blocker"), "");
        var log = new LocalEventLog(Path.Combine(DataDir, "blocker"));   // a file where the directory should be
        var sdk = new LocalAnalyticsSdk(() => log) { DependencyCheckSeconds = 0f };
        string? status = null;
        sdk.CheckAndFixDependencies(s => status = s);
        Frames(1);
        Assert.StartsWith("unavailable: ", status);
        sdk.LogEvent("x");
        sdk.LogEvent("y");
        Assert.Equal(2, log.Recent.Count);
        Assert.Single(LoggedAt(LogLevel.Error), m => m.Contains("LocalEventLog: cannot write"));
    }
}
