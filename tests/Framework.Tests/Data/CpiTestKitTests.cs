using System.Text.Json;
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class CpiTestKitTests : DataTest
{
    const string Key = "AIzaTestKey_0123456789-abcdefghijklmnopq";
    readonly RecordingPoster poster = new();
    readonly FakeReferrerPlatform referrer = new() { Code = InstallReferrerResponse.ServiceUnavailable };

    public CpiTestKitTests()
    {
        PlatformServices.InstallReferrer = referrer;
        WriteSettings("https://cpi.example.test/v1");
    }

    void WriteSettings(string endpoint) =>
        File.WriteAllText(Path.Combine(DataDir, CpiEndpointSettings.FileName), JsonSerializer.Serialize(new { endpoint, apiKey = Key }));

    CpiTestKit Kit(string postfix = "", bool sdkInBuild = false)
    {
        var kit = new GameObject("CpiTestKit").AddComponent<CpiTestKit>();
        kit.appNamePostfix = postfix;
        if (!sdkInBuild) kit.analyticsSdkTypeName = "Nowhere.NoAnalyticsSdk";
        kit.Http = poster;
        return kit;
    }

    static JsonElement Body(string body) => JsonDocument.Parse(body).RootElement.Clone();

    [Fact]
    public void First_start_makes_the_record_and_reports_the_install_and_later_starts_keep_the_user_and_its_postfix()
    {
        var kit = Kit("cpi7");
        Frames(1);
        Assert.Equal(["first_open", "session_start"], poster.EventNames);
        var post = poster.Posts[0];
        Assert.Equal("https://cpi.example.test/v1/send-event", post.Url.AbsoluteUri);
        Assert.Equal("application/json", post.ContentType);
        Assert.Equal([new KeyValuePair<string, string>("x-api-key", Key)], post.Headers);
        var body = Body(post.Body);
        Assert.Equal(["userId", "applicationName", "eventName", "parameters"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(36, body.GetProperty("userId").GetString()!.Length);
        Assert.True(Guid.TryParseExact(body.GetProperty("userId").GetString(), "D", out _));
        Assert.Equal("NeonVolley_cpi7", body.GetProperty("applicationName").GetString());
        Assert.Equal(JsonValueKind.Null, body.GetProperty("parameters").ValueKind);
        string userId = kit.UserId!;
        var stored = JsonDocument.Parse(Reopen().GetString(CpiTestKit.SaveDataKey)).RootElement;
        Assert.Equal(["appNamePostfix", "userId", "sentInstallReferrer"], stored.EnumerateObject().Select(p => p.Name));

        // The next run: the postfix stored at the first start keeps naming the application.
        Prefs.Use(Reopen());
        poster.Posts.Clear();
        var again = Kit("changed");
        Frames(1);
        Assert.Equal(["session_start"], poster.EventNames);
        Assert.Equal(userId, again.UserId);
        Assert.Equal("NeonVolley_cpi7", Body(poster.Posts[0].Body).GetProperty("applicationName").GetString());
        Assert.Equal(2, referrer.Connections); // the referrer failed, so each start asks again
        Assert.False(again.SentInstallReferrer);
    }

    [Fact]
    public void Engagement_counts_at_most_50_ms_a_frame_and_level_events_follow_the_calls()
    {
        var kit = Kit();
        kit.engagementEventInterval = 0.12f;
        Frames(1, 2f);
        Frames(1, 2f);
        Assert.DoesNotContain("engagement", poster.EventNames);
        Frames(1, 2f);
        Assert.Single(poster.EventNames, n => n == "engagement");
        kit.ManualUpdate(); // a second call in the same frame changes nothing
        Assert.Single(poster.EventNames, n => n == "engagement");

        poster.Posts.Clear();
        kit.OnLevelStart();
        kit.OnLevelEnd(justLooped: false);
        kit.OnLevelEnd(justLooped: true);
        kit.SendEvent("qe_first_open");
        Assert.Equal(["level_start", "level_end", "level_end", "level_loop", "qe_first_open"], poster.EventNames);
    }

    [Fact]
    public void With_the_analytics_sdk_in_the_build_nothing_is_sent_yet_the_record_and_the_referrer_are_kept()
    {
        referrer.Code = InstallReferrerResponse.Ok;
        var kit = Kit(sdkInBuild: true);
        Frames(3);
        Assert.True(kit.MustUseAnalyticsSdk);
        Assert.Empty(poster.Posts);
        Assert.True(kit.SentInstallReferrer);
        Assert.Contains("\"sentInstallReferrer\":true", Reopen().GetString(CpiTestKit.SaveDataKey));

        Prefs.Use(Reopen());
        Kit(sdkInBuild: true);
        Frames(2);
        Assert.Equal(1, referrer.Connections); // reported once, never asked again
    }

    [Fact]
    public void A_reported_referrer_goes_out_as_install_referrer_with_its_json()
    {
        referrer.Code = InstallReferrerResponse.Ok;
        var kit = Kit();
        Frames(2);
        var post = poster.Posts.Single(p => Body(p.Body).GetProperty("eventName").GetString() == "install_referrer");
        var parameters = JsonDocument.Parse(Body(post.Body).GetProperty("parameters").GetString()!).RootElement;
        Assert.Equal("utm_source=house&utm_campaign=spring", parameters.GetProperty("installReferrer").GetString());
        Assert.True(kit.SentInstallReferrer);
        Assert.False(kit.ReferrerQueryPending);
    }

    [Theory]
    [InlineData(null, "no cpi-endpoint.json")]
    [InlineData("http://cpi.example.test/v1", "must use https")]
    [InlineData("not a url", "absolute URL")]
    public void Without_usable_settings_nothing_is_sent_and_the_log_says_why(string? endpoint, string reason)
    {
        string path = Path.Combine(DataDir, CpiEndpointSettings.FileName);
        if (endpoint == null) File.Delete(path); else WriteSettings(endpoint);
        var kit = Kit();
        Frames(1);
        kit.OnLevelStart();
        Assert.Empty(poster.Posts);
        Assert.NotNull(kit.UserId);
        Assert.Contains(LoggedAt(LogLevel.Warning), m => m.Contains(reason) && m.Contains("CPI events are not sent"));
    }

    [Theory]
    [InlineData("https://user:hunter2@cpi.example.test/v1?token=abc#x", "https://***@cpi.example.test/v1?…")]
    [InlineData("https://cpi.example.test:8443/v1/events", "https://cpi.example.test:8443/v1/events")]
    [InlineData("https://cpi.example.test/v1?key=s3cret", "https://cpi.example.test/v1?…")]
    public void Urls_are_logged_without_user_information_or_query(string endpoint, string shown)
    {
        Assert.Equal(shown, Qelto.LogMask.Url(new Uri(endpoint)));
        WriteSettings(endpoint);
        Kit();
        Frames(1);
        var line = Assert.Single(LoggedAt(LogLevel.Info), m => m.Contains("CpiTestKit: events go to"));
        Assert.Contains(shown, line);
        foreach (var secret in new[] { "hunter2", "token=abc", "s3cret", Key }) Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_before_a_new_one_replaces_it()
    {
        Prefs.SetString(CpiTestKit.SaveDataKey, "{\"userId\": ");
        var kit = Kit();
        Frames(1);
        Assert.Equal("{\"userId\": ", Reopen().GetString(CpiTestKit.UnreadableSaveDataKey));
        Assert.NotNull(kit.UserId);
        Assert.Contains(LoggedAt(LogLevel.Error), m => m.Contains(CpiTestKit.UnreadableSaveDataKey));
        Assert.Equal("first_open", poster.EventNames.First());
    }

    [Fact]
    public void Events_reach_a_loopback_https_server_with_body_and_key_and_a_failed_request_is_logged_without_the_key()
    {
        using var server = new LoopbackHttpsServer();
        WriteSettings(server.BaseUrl + "/cpi");
        using var https = new HttpsPoster(server.TrustingHandler(), TimeSpan.FromSeconds(10));
        var kit = Kit("web");
        kit.Http = https;
        Frames(1);
        FramesUntil(() => server.Count >= 2);

        var first = server.Requests.Single(r => r.Body.Contains("\"first_open\""));
        Assert.Equal("POST /cpi/send-event HTTP/1.1", first.RequestLine);
        Assert.Equal(Key, first.Headers["x-api-key"]);
        Assert.StartsWith("application/json", first.Headers["Content-Type"]);
        Assert.Equal($"{{\"userId\":\"{kit.UserId}\",\"applicationName\":\"NeonVolley_web\",\"eventName\":\"first_open\",\"parameters\":null}}", first.Body);

        server.Status = 500;
        kit.OnLevelStart();
        FramesUntil(() => LoggedContains("Error: HTTP 500"));
        Assert.DoesNotContain(Logged, l => l.Message.Contains(Key));
    }

    [Fact]
    public void The_poster_refuses_anything_but_https()
    {
        using var https = new HttpsPoster();
        HttpPostResult? result = null;
        https.Post(new Uri("http://127.0.0.1:9/send-event"), "{}", "application/json", [], r => result = r);
        Frames(1);
        Assert.False(result!.Value.Success);
        Assert.Contains("not HTTPS", result.Value.Error);
    }

    [Fact]
    public void The_launcher_creates_one_lasting_kit_only_when_the_scene_has_none()
    {
        var launcher = new GameObject("Launcher").AddComponent<CpiTestKitLauncher>();
        Frames(1);
        var kit = launcher.Launched!;
        Assert.True(kit.GameObject.Transform.Root.GameObject.Persistent);
        Assert.True(kit.Started);

        var second = new GameObject("Launcher2").AddComponent<CpiTestKitLauncher>();
        Frames(1);
        Assert.Null(second.Launched);
        Assert.Single(Scene.Current!.Roots, r => r.GetComponentInChildren<CpiTestKit>(true) != null);
    }
}
