/*
 * Checks how a one-shot install referrer query turns the platform's answer and the device facts
 * into one result, or into a result that carries only an error text. Each test creates a wrapper
 * over a fake or the desktop platform and then polls TryGetResult until it hands the result over.
 * Pending is false once the result has been taken or when the query could not start, so polling
 * code can stop on it. Log output is part of the contract too, and is checked through the helpers
 * inherited from DataTest.
 */
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class InstallReferrerTests : DataTest
{
    [Fact]
    public void A_successful_query_reports_referrer_and_device_facts_and_masks_the_advertising_id_in_the_log()
    {
        var platform = new FakeReferrerPlatform();
        var query = new InstallReferrerWrapper(platform);
        // The fake answers at once, so no frame has to pass before the result is there.
        var r = query.TryGetResult()!;

        Assert.Null(r.Error);
        Assert.Equal(("utm_source=house&utm_campaign=spring", "1700000000", "1700000100"), (r.installReferrer, r.referrerClickTimestampSeconds, r.installBeginTimestampSeconds));
        Assert.Equal(("Acme Phone 9", "ja_JP", 1080, 1920, 2.625f, 8), (r.deviceModel, r.locale, r.screenWidth, r.screenHeight, r.screenDensity, r.cpuCores));
        Assert.Equal((3, 0), (r.externalStorageTotalGb, r.externalStorageFreeGb)); // floors, not rounding
        Assert.Equal("", r.timezone);                                             // an unreadable fact is empty, and logged
        Assert.Contains(LoggedAt(LogLevel.Exception), m => m.Contains("no zone database"));
        Assert.Equal(platform.Gaid, r.gaid);
        Assert.StartsWith("{\"installReferrer\":", r.ToJson());
        // A successful result leaves the error member out of its JSON altogether instead of
        // writing it as null.
        Assert.DoesNotContain("Error", r.ToJson());
        Assert.DoesNotContain(Logged, l => l.Message.Contains(platform.Gaid!));
        Assert.True(LoggedContains("InstallReferrerWrapper: GAID=38"));
        Assert.True(LoggedContains("InstallReferrerWrapper done : {"));
        // The connection must be ended exactly once per query, on success as on failure.
        Assert.Equal(1, platform.Ends);
        Assert.False(query.Pending);
        // The result is handed over once; a second call gives null although the query succeeded.
        Assert.Null(query.TryGetResult());

        // With an empty manufacturer the model stands alone, with no leading space: "Acme Phone 9"
        // becomes "Phone 9".
        platform.Facts.Manufacturer = "";
        Assert.Equal("Phone 9", new InstallReferrerWrapper(platform).TryGetResult()!.deviceModel);
    }

    /// <summary>
    /// Pairs each expected error text with the change to the fake that causes it. A disconnect has
    /// no code to report, so its text ends after the colon.
    /// </summary>
    public static TheoryData<string, Action<FakeReferrerPlatform>> Failures => new()
    {
        { "ResponseCode: 2", p => p.Code = InstallReferrerResponse.FeatureNotSupported },
        { "ResponseCode: ", p => p.Disconnect = true },
        { "ReferrerDetails null", p => p.Details = null },
        { "PlatformBridgeException: not connected", p => p.DetailsError = new PlatformBridgeException("not connected") },
        { "Exception: no play services", p => p.GaidError = new InvalidOperationException("no play services") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_query_gives_an_error_result_and_always_ends_the_connection(string error, Action<FakeReferrerPlatform> setUp)
    {
        var platform = new FakeReferrerPlatform();
        setUp(platform);
        var r = new InstallReferrerWrapper(platform).TryGetResult()!;
        Assert.Equal(error, r.Error);
        Assert.Equal(1, platform.Ends);
        Assert.True(LoggedContains("InstallReferrerWrapper done : " + error));
    }

    [Fact]
    public void A_query_that_cannot_start_is_logged_and_never_pending()
    {
        // The error is raised while the client is being created, so there is no result to wait for
        // and the only trace is the log line.
        var platform = new FakeReferrerPlatform { ClientError = new PlatformBridgeException("no such class") };
        var query = new InstallReferrerWrapper(platform);
        Assert.False(query.Pending);
        Assert.Null(query.TryGetResult());
        Assert.True(LoggedContains("InstallReferrerWrapper init exception: no such class"));
    }

    [Fact]
    public void On_the_desktop_the_service_answers_feature_not_supported_on_the_next_frame()
    {
        var query = new InstallReferrerWrapper(new DesktopInstallReferrerPlatform());
        // The desktop answer is not available in the frame that asked, so code that reads the
        // result straight away has to cope with null.
        Assert.Null(query.TryGetResult());
        Frames(1);
        Assert.Equal("ResponseCode: 2", query.TryGetResult()!.Error);
    }

    [Fact]
    public void The_desktop_reads_this_machines_facts()
    {
        var facts = new DesktopDeviceFacts();
        Assert.Equal(Environment.ProcessorCount, facts.CpuCores);
        Assert.NotEqual("", facts.OsVersion);
        Assert.Equal(Application.Version, facts.AppVersion);
        Assert.True(facts.StorageTotalBytes >= facts.StorageFreeBytes && facts.StorageTotalBytes > 0);
        Assert.Equal(TimeZoneInfo.Local.Id, facts.TimeZone);
        Assert.Equal("", facts.Carrier);
        // Density is relative to 160 dpi, so a 320 dpi screen gives 2.
        Assert.Equal((Screen.Width, Screen.Height, Screen.Dpi / 160f), (facts.ScreenWidth, facts.ScreenHeight, facts.ScreenDensity));
        // The pattern also accepts an empty locale, and a language with no region such as "en_",
        // because the machine running the test may have either.
        Assert.Matches("^([a-z]{2,3}_[A-Z]{0,2})?$", facts.Locale);
        Assert.Empty(LoggedAt(LogLevel.Exception));
    }
}
