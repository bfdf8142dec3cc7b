using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;
using static Qelto.HyperCasual.Analytics;
using ValueType = Qelto.HyperCasual.Analytics.ValueType;

namespace NeonVolley.Framework.Tests.Data;

public sealed class AnalyticsTests : DataTest
{
    readonly RecordingAnalyticsSdk sdk = new();
    readonly RecordingAttributionSdk attributionSdk = new();

    AttributionWrapper MakeAttribution()
    {
        var w = new GameObject("Attribution").AddComponent<AttributionWrapper>();
        w.Sdk = attributionSdk;
        return w;
    }

    [Fact]
    public void Backlog_waits_for_both_wrappers_and_the_sdk_then_leaves_in_order_with_sdk_names()
    {
        var analytics = new Analytics(null);
        analytics.AddEvent(EventType.LevelStart, new Param(ParamType.LevelName, "L1"), new Param("total_play_time", 1.5));
        analytics.AddEvent("qe_first_open", new Param("install_time", 42L));
        analytics.SetUserProperty([new("test_group_0", "LevelTable_006")]);
        // A real wrapper starts its dependency check in the constructor, so it is already
        // initialising before Start is called.
        var wrapper = new AnalyticsSdkWrapper(isDummy: false, sdk);
        Assert.True(wrapper.Initializing);
        analytics.Start(wrapper, MakeAttribution());
        analytics.AddEvent(EventType.LevelEnd, new Param(ParamType.Index, 3L));
        Assert.Empty(sdk.Events); // the dependency check's answer reaches the wrapper on the main thread, next frame
        // Two events from before Start and one from after it. The user properties are held
        // separately and do not count.
        Assert.Equal(3, analytics.QueuedCount);

        Frames(1);
        analytics.ManualUpdate();

        Assert.True(wrapper.Ready);
        // Enumerated events are renamed for the SDK, LevelStart to level_start, while custom names
        // pass unchanged. Parameter names below follow the same rule, and values keep their type.
        Assert.Equal(["level_start", "qe_first_open", "level_end"], sdk.Names);
        var start = sdk.Events[0].Parameters!;
        Assert.Equal(("level_name", "L1"), (start[0].Name, start[0].StringValue));
        Assert.Equal(("total_play_time", 1.5), (start[1].Name, start[1].DoubleValue));
        Assert.Equal(("install_time", 42L), (sdk.Events[1].Parameters![0].Name, sdk.Events[1].Parameters![0].LongValue));
        Assert.Equal(("index", 3L), (sdk.Events[2].Parameters![0].Name, sdk.Events[2].Parameters![0].LongValue));
        Assert.Equal([("test_group_0", "LevelTable_006")], sdk.UserProperties);

        // At most one set of user properties per run.
        analytics.SetUserProperty([new("test_group_0", "other")]);
        Assert.Single(sdk.UserProperties);
    }

    [Fact]
    public void Without_a_usable_sdk_events_go_to_the_cpi_kit_by_name_and_user_properties_are_dropped()
    {
        var poster = new RecordingPoster();
        var kit = new GameObject("Kit").AddComponent<CpiTestKit>();
        kit.analyticsSdkTypeName = "Nowhere.NoSdk";
        kit.Http = poster;
        // The settings file supplies the kit's endpoint and key, so it is written before any event
        // can reach the kit.
        File.WriteAllText(Path.Combine(DataDir, CpiEndpointSettings.FileName), """{"endpoint":"https://cpi.test/api","apiKey":"k-123"}""");
        var analytics = new Analytics(kit);
        analytics.AddEvent("qe_first_open", new Param("install_time", 1L));
        analytics.AddEvent(EventType.LevelStart);
        analytics.SetUserProperty([new("test_group_0", "x")]);
        // The status has to be set before the wrapper is constructed, because the check begins
        // there.
        sdk.Status = "unavailable";
        analytics.Start(new AnalyticsSdkWrapper(false, sdk), MakeAttribution());
        Frames(1);
        analytics.TrySend();

        Assert.Empty(sdk.Events);
        Assert.Empty(sdk.UserProperties);
        // Dropped properties are still marked as sent, so they are not kept for another attempt.
        Assert.True(analytics.UserPropertySent);
        Assert.Equal(0, analytics.QueuedCount);
        // The kit's own two events come first, then the backlog in order. Here the enumerated
        // event keeps its member name, LevelStart, and not the SDK's level_start.
        Assert.Equal(["first_open", "session_start", "qe_first_open", "LevelStart"], poster.EventNames);
        Assert.Contains(LoggedAt(LogLevel.Error), m => m.Contains("unavailable"));
    }

    [Fact]
    public void A_dummy_wrapper_never_initialises_and_without_a_kit_events_are_dropped()
    {
        var wrapper = new AnalyticsSdkWrapper(isDummy: true);
        Assert.False(wrapper.Initializing);
        Assert.False(wrapper.Ready);
        var analytics = new Analytics(null);
        analytics.Start(wrapper, MakeAttribution());
        analytics.AddEvent("qe_engagement", new Param("total_play_time", 30.0));
        // A dummy wrapper will never become ready, so waiting for it would let the queue grow
        // without end. The event is discarded at once.
        Assert.Equal(0, analytics.QueuedCount);
    }

    [Theory]
    [InlineData(100, 99)]
    [InlineData(99, 99)]
    [InlineData(98, 98)]
    [InlineData(0, 0)]
    public void String_values_are_cut_to_99_characters(int length, int expected)
    {
        Assert.Equal(expected, new Param("s", new string('a', length)).StringValue!.Length);
        Assert.Equal(expected, new Param(ParamType.LevelName, new string('a', length)).StringValue!.Length);
    }

    [Fact]
    public void Cutting_never_splits_a_surrogate_pair_and_null_becomes_empty()
    {
        // A plain cut at 99 would keep indexes 0 to 98 and leave the first half of the emoji alone
        // at the end, so the cut moves back to 98 characters.
        string text = new string('a', 98) + "😀" + "tail"; // the emoji's halves sit at 98 and 99
        string cut = new Param("s", text).StringValue!;
        Assert.Equal(new string('a', 98), cut);
        Assert.Equal("", new Param("s", (string?)null).StringValue);
        Assert.Equal(ValueType.String, new Param("s", (string?)null).ValueType);
    }

    [Fact]
    public void Event_text_and_an_empty_parameter_list_sent_without_parameters()
    {
        var ev = new Event(EventType.Custom, "qe_level_fail", [new Param("level_time", 2.5), new Param(ParamType.Index, 4L)]);
        // The text uses the enumeration's member name, Index, not the SDK name index, and a space
        // follows each parameter, including the last.
        Assert.Equal("Event: qe_level_fail Parameters: level_time=2.5 Index=4 \n", ev.ToString());
        // The name argument counts only for custom events; for other types the member name is used
        // and CustomName stays null.
        Assert.Equal("LevelEnd", new Event(EventType.LevelEnd, "ignored", null).Name);
        Assert.Null(new Event(EventType.LevelEnd, "ignored", null).CustomName);

        var wrapper = new AnalyticsSdkWrapper(false, sdk);
        Frames(1);
        wrapper.SendEvent(new Event(EventType.Custom, "qe_store_review", []));
        wrapper.SendEvent(new Event(EventType.Custom, null, [])); // no name: nothing
        Assert.Equal([("qe_store_review", (SdkParameter[]?)null)], sdk.Events);
    }

    [Fact]
    public void Revenue_and_purchase_reach_analytics_and_attribution()
    {
        var analytics = new Analytics(null);
        var attribution = MakeAttribution();
        // The purchase token reaches attribution through the wrapper's keys, so they are set
        // before the purchase is reported.
        attribution.adKeys = new PurchaseKeys("tok123");
        analytics.Start(new AnalyticsSdkWrapper(false, sdk), attribution);
        Frames(1);
        // One call feeds both services. The first argument becomes the analytics placement, while
        // "level_end" goes only into attribution's placement, and the currency is set to USD.
        analytics.AddRevenueEvent("interstitial", 0.012, "Qelto House", "unit-1", "level_end");
        analytics.AddPurchaseEvent("pack", 1.99m, "EUR", "t-9");

        Assert.Equal(["qe_revenue", "qe_purchase"], sdk.Names);
        var rev = sdk.Events[0].Parameters!;
        Assert.Equal(("placement", "interstitial"), (rev[0].Name, rev[0].StringValue));
        Assert.Equal(("revenue", 0.012), (rev[1].Name, rev[1].DoubleValue));
        var ad = Assert.Single(attributionSdk.AdRevenues);
        Assert.Equal((AttributionSources.AdMediation, 0.012, "USD", "Qelto House", "unit-1", "level_end"),
            (ad.Source, ad.Revenue, ad.Currency, ad.AdRevenueNetwork, ad.AdRevenueUnit, ad.AdRevenuePlacement));
        var purchase = Assert.Single(attributionSdk.Events);
        // The decimal price arrives as a double, and the transaction identifier serves as the
        // deduplication identifier.
        Assert.Equal(("tok123", 1.99, "EUR", "t-9"), (purchase.Token, purchase.Revenue, purchase.Currency, purchase.DeduplicationId));
        Assert.Equal(["id", "price", "currency", "transaction_id"], sdk.Events[1].Parameters!.Select(p => p.Name));
        Assert.True(LoggedContains("PurchaseEvent: pack 1.99 EUR t-9"));
    }

    // With a constructor argument, so the search for the game's keys passes it by.
    sealed class PurchaseKeys(string token) : AdKeys { public override string AttributionPurchaseEventToken => token; }

    [Fact]
    public void An_event_added_while_sending_does_not_recurse_and_still_leaves_in_order()
    {
        var analytics = new Analytics(null);
        // The depth counts how many log calls are open at once, so a nested send would raise the
        // maximum to 2.
        int depth = 0, maxDepth = 0;
        sdk.OnLog = name =>
        {
            depth++; maxDepth = Math.Max(maxDepth, depth);
            // What the exception forwarder does when sending logs an exception.
            if (name == "first") analytics.AddEvent("qe_exception", new Param("message", "boom"));
            depth--;
        };
        analytics.Start(new AnalyticsSdkWrapper(false, sdk), MakeAttribution());
        Frames(1);
        analytics.AddEvent("first");
        // The event added from inside the callback is queued, and the send already in progress
        // takes it after the first has finished.
        Assert.Equal(["first", "qe_exception"], sdk.Names);
        Assert.Equal(1, maxDepth);
    }

    [Fact]
    public void User_properties_beyond_the_limits_stop_the_set_and_booleans_are_left_out()
    {
        var wrapper = new AnalyticsSdkWrapper(false, sdk);
        Frames(1);
        // The set is sent in order and stops at the 25-character name: "ok" has already gone out,
        // and "later" is not sent although it is valid itself.
        wrapper.SendUserProperty(new UserProperty([new("ok", "1"), new(new string('k', 25), "v"), new("later", "2")]));
        Assert.Equal([("ok", "1")], sdk.UserProperties);
        Assert.Contains(LoggedAt(LogLevel.Error), m => m.Contains(new string('k', 25)));

        // The boolean parameter is left out on its own; the event still goes out with the
        // remaining one.
        wrapper.SendEvent(new Event(EventType.Custom, "e", [new Param { Type = ParamType.Custom, CustomName = "flag", ValueType = ValueType.Boolean }, new Param("n", 1L)]));
        Assert.Equal(["n"], sdk.Events.Single().Parameters!.Select(p => p.Name));
    }
}
