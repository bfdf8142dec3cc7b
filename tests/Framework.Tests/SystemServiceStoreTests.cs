/*
 * Checks how SystemService stores, reloads, repairs, sets aside, resets and deletes its save
 * record. A test builds a SystemServiceFixture, in some cases over a given stored text, drives
 * f.Service, then compares the stored text, the log lines or the events with what it expects. Game
 * data sits inside the record as JSON text in userData, so the outer record and the inner one can
 * each be unreadable, and each has its own key for the copy. Reopen starts a second service on
 * what the first one stored, which stands in for a restart.
 */
using System.Text.Json;
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class SystemServiceStoreTests
{
    /// <summary>
    /// Stands in for a game's own record. Its values are public fields, so the round trip also
    /// shows that serialization covers fields and not just properties.
    /// </summary>
    public sealed class Progress
    {
        public int levelIndex;
        public string? note;
    }

    [Fact]
    public void TheGameRecordSurvivesARestart()
    {
        var f = new SystemServiceFixture();
        Assert.False(f.Service.HasUserData);
        // With no user data stored, loading gives a default Progress rather than null, so the
        // level is 0.
        Assert.Equal(0, f.Service.LoadUserData<Progress>().levelIndex);
        Assert.True(f.Service.SaveUserData(new Progress { levelIndex = 12, note = "ボス" }));
        var g = f.Reopen();
        try
        {
            var back = g.Service.LoadUserData<Progress>();
            // The note holds non-ASCII text, so a loss in escaping or encoding would show here.
            Assert.Equal((12, "ボス"), (back.levelIndex, back.note));
            using var doc = JsonDocument.Parse(g.StoredRecord);
            // Counts the top-level properties of the stored record; adding or removing a stored
            // field means changing this number.
            Assert.Equal(18, doc.RootElement.EnumerateObject().Count());
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void ASettingSavedInPlayWritesTheRecordFromKeptBuffers()
    {
        using var f = new SystemServiceFixture();
        // The long note makes the record big enough that a fresh file buffer would stand out in
        // the measurement below.
        Assert.True(f.Service.SaveUserData(new Progress { levelIndex = 31, note = new string('n', 2000) }));
        f.Service.Record.urpDpi = 300f;
        Assert.True(f.Service.Save());
        f.Service.Record.urpDpi = 250f;
        // Counting starts after two saves have run, so first-use allocations stay out of the
        // result. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(f.Service.Save());
        // A .NET string takes two bytes per character, so a record of 2,300 characters would be
        // allowed 4,600 + 2,048 = 6,648 bytes.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The record's text is new (a string in the store); its 4 KB file is written without fresh buffers.
        Assert.InRange(bytes, 0, 2L * f.StoredRecord.Length + 2048);
        using var reopened = f.Reopen();
        Assert.Equal(250f, reopened.Service.Record.urpDpi);
    }

    [Fact]
    public void AfterAResetNothingMoreReachesTheStore()
    {
        using var f = new SystemServiceFixture();
        f.Service.SaveUserData(new Progress { levelIndex = 3 });
        f.Service.ResetSaveData();
        string afterReset = f.StoredRecord;
        using (var doc = JsonDocument.Parse(afterReset))
        {
            // The reset clears the game's data but leaves a record whose two test groups are
            // already assigned.
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("userData").ValueKind);
            Assert.True(doc.RootElement.GetProperty("testGroupAssigned").GetBoolean());
            Assert.Equal(2, doc.RootElement.GetProperty("testGroupValues").GetArrayLength());
        }
        Assert.False(f.Service.SaveUserData(new Progress { levelIndex = 4 })); // nothing was written
        f.Run(1f);
        // Starting a level is a path that saves (the deletion test relies on it), so the unchanged
        // text below shows that the reset blocks it.
        f.Service.OnLevelStart(null, true, false, false);
        Application.RaisePaused(true);
        Assert.Equal(afterReset, f.StoredRecord);
        // Both messages begin alike; comparing the whole text keeps one from passing for the
        // other.
        Assert.Contains(f.Logged, l => l.Message == "SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
        Assert.Contains(f.Logged, l => l.Level == LogLevel.Warning && l.Message == "SaveData has been reseted. REBOOT APPLICATION.");
    }

    [Fact]
    public void AResetWithoutAbTestEntriesIsRefused()
    {
        using var f = new SystemServiceFixture(start: false);
        // Null entries mean the service starts with no A/B tests, the one condition this refusal
        // depends on.
        f.Service.ManualStart(null, null, null);
        f.Service.SaveUserData(new Progress { levelIndex = 9 });
        f.Service.ResetSaveData();
        Assert.Contains(f.Logged, l => l.Message == "No AB TestEntries Set. ResetSaveData() is ignored.");
        Assert.Equal(9, f.Service.LoadUserData<Progress>().levelIndex);
        // A refused reset must not block later saves, whereas a completed one makes SaveUserData
        // return false.
        Assert.True(f.Service.SaveUserData(new Progress { levelIndex = 10 }));
    }

    [Fact]
    public void AnUnreadableRecordIsKeptAsideBeforeTheFreshOneReplacesIt()
    {
        // The text stops after a comma with no closing brace, so it fails to parse although both
        // values before that point look complete.
        const string broken = "{\"totalPlayTime\":812.5,\"userData\":\"{\\\"levelIndex\\\":40}\",";
        using var f = new SystemServiceFixture(storedRecord: broken);
        Assert.Equal(broken, Prefs.GetString(SystemService.UnreadableSaveDataKey));
        // One warning line naming the key and where the copy went: no exception, no stack trace.
        var line = Assert.Single(f.Logged, l => l.Message.Contains(SystemService.UnreadableSaveDataKey));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"\"{SystemService.SaveDataKey}\"", line.Message);
        Assert.DoesNotContain('\n', line.Message);
        Assert.DoesNotContain(f.Logged, l => l.Level == LogLevel.Exception);
        // Replacing the record counts as a first open, so the event is sent once more for this
        // player.
        Assert.Single(f.Events("qe_first_open"));
        Assert.True(f.Service.Record.totalPlayTime < 1.0); // a fresh record, not the 812.5 s of the broken one
        Assert.True(f.Service.Record.testGroupAssigned);
    }

    [Fact]
    public void AnUnreadableGameRecordIsKeptAsideAndTheGameStartsFresh()
    {
        var f = new SystemServiceFixture();
        // Only the inner text is broken: it lacks its closing brace and has a word where a number
        // belongs. The outer record still parses after the restart.
        f.Service.Record.userData = "{\"levelIndex\":\"seven\"";
        f.Service.Save();
        var g = f.Reopen();
        try
        {
            Assert.Equal(0, g.Service.LoadUserData<Progress>().levelIndex);
            Assert.Equal("{\"levelIndex\":\"seven\"", Prefs.GetString(SystemService.UnreadableUserDataKey));
            var line = Assert.Single(g.Logged, l => l.Message.Contains(SystemService.UnreadableUserDataKey));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.DoesNotContain('\n', line.Message);
        }
        finally { g.Dispose(); }
    }

    [Theory]
    [InlineData(0, 0f, 1, 96f)]     // both repaired: 1 sample, the default 250 dpi capped to the 96 of the screen
    [InlineData(2, 80f, 2, 80f)]
    public void AStoredSampleCountOrDpiOfZeroIsRepaired(int msaa, float dpi, int expectedMsaa, float expectedDpi)
    {
        // Invariant formatting keeps a decimal point under every culture. The first case gives
        // urpDpi 0 and msaa 0, and testGroupAssigned is true so the record reads as one from an
        // earlier start.
        string stored = FormattableString.Invariant($"{{\"testGroupAssigned\":true,\"urpDpi\":{dpi},\"msaa\":{msaa},\"testGroupValues\":[]}}");
        using var f = new SystemServiceFixture(storedRecord: stored, dpi: 96f);
        Assert.Equal(expectedMsaa, f.Service.MsaaSamples);
        // In the second case 80 is below the screen's 96, so the stored value stands.
        Assert.Equal(expectedDpi, f.Service.ScreenDpi, 3);
        Assert.Empty(f.Events("qe_first_open"));
    }

    [Fact]
    public void StoredNumbersThatAreNotFiniteAreRepairedOnLoad()
    {
        // JSON has no literal for these values, so they are stored as quoted names. Only msaa
        // holds a usable number.
        const string stored = "{\"totalPlayTime\":\"Infinity\",\"testGroupAssigned\":true,\"urpDpi\":\"NaN\",\"msaa\":1," +
                              "\"prevFps\":\"-Infinity\",\"prevUrpDpi\":\"NaN\",\"dFpsPerReso\":\"Infinity\",\"testGroupValues\":[]}";
        using var f = new SystemServiceFixture(storedRecord: stored, dpi: 96f);
        var r = f.Service.Record;
        Assert.True(r.totalPlayTime < 1.0);
        Assert.Equal(96f, f.Service.ScreenDpi, 3);
        Assert.Equal((0f, 0f, 0f), (r.prevFps, r.prevUrpDpi, r.dFpsPerReso));
        // One warning names all five repaired fields in this order; msaa was valid and is not
        // listed.
        Assert.Single(f.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("totalPlayTime, urpDpi, prevFps, prevUrpDpi, dFpsPerReso"));
        Assert.Empty(f.Events("qe_first_open")); // repaired, not thrown away
        for (int i = 0; i < 40 * 60; i++) f.Step();
        var engagement = Assert.Single(f.Events("qe_engagement"));
        // Play time is a running sum, and infinity plus anything stays infinite, so an unrepaired
        // value would reach this event.
        Assert.True(double.IsFinite(Convert.ToDouble(engagement["total_play_time"])));
    }

    [Fact]
    public void AnOversizedRecordIsKeptAsideUnparsed()
    {
        // This is valid JSON, so only its length can cause the rejection: the wrapper adds 13 + 2
        // characters, putting it 15 above the limit.
        string huge = "{\"userData\":\"" + new string('x', SystemService.MaxRecordChars) + "\"}";
        using var f = new SystemServiceFixture(storedRecord: huge);
        Assert.Equal(huge.Length, Prefs.GetString(SystemService.UnreadableSaveDataKey).Length);
        Assert.Single(f.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("above the limit"));
        Assert.Single(f.Events("qe_first_open"));
    }

    [Fact]
    public void DeletingTheRecordRemovesTheKeyUntilTheNextSave()
    {
        using var f = new SystemServiceFixture();
        f.Service.DeleteSaveData();
        Assert.False(Prefs.HasKey(SystemService.SaveDataKey));
        // Written at once: the file a next start reads has no record either.
        Assert.False(KeyValueStore.Open(f.DataDir).HasKey(SystemService.SaveDataKey));
        // Deleting touches the store only; the record in memory keeps its groups, and the save at
        // level start writes it back.
        Assert.True(f.Service.Record.testGroupAssigned);
        f.Service.OnLevelStart(null, false, false, false);
        Assert.True(Prefs.HasKey(SystemService.SaveDataKey));
    }

    [Fact]
    public void InstallTimestampsAreWholeSecondsAndTheLargestValueWhenNothingExists()
    {
        using var f = new SystemServiceFixture();
        long stamp = f.Service.GetDirectoryCreateTimestamp(f.DataDir);
        // Stamps are microseconds since the Unix epoch, so a multiple of 1,000,000 is a whole
        // second.
        Assert.Equal(0, stamp % 1_000_000);
        // A tick is 100 ns, ten to a microsecond: one second is 1,000,000 in the stamp and
        // 10,000,000 ticks.
        var created = DateTime.UnixEpoch.AddTicks(stamp * 10);
        Assert.InRange(created, DateTime.UtcNow.AddMinutes(-10), DateTime.UtcNow);
        Assert.Equal(0, f.Service.GetDirectoryCreateTimestamp(Path.Combine(f.DataDir, "missing")));
        Assert.True(f.Service.GetInstallTimestamp() <= stamp);

        // Assets.Root is static, so it is put back in the finally block even when the assertion
        // fails.
        string? root = Assets.Root;
        Application.DataPath = "";
        Assets.Root = "/nonexistent/nv-assets";
        // A single missing directory gives 0, but the install time gives the largest value when no
        // location supplies a stamp.
        try { Assert.Equal(long.MaxValue, f.Service.GetInstallTimestamp()); }
        finally { Assets.Root = root!; }
    }

    [Fact]
    public void TestsThatNeedAVibratorStoreNullHereAndEntriesWithoutValuesLeaveAGap()
    {
        // The four entries give four slots, so a group's position matches its entry's index: 0 has
        // a value list but no vibrator, 1 has no values, 2 is null, and 3 is normal.
        var entries = new AbTestEntry?[]
        {
            AbTestEntry.CreateBool(0, "Haptics", AbTestEntry.RequiredFeature.Vibrator),
            new(1, "Empty", Array.Empty<string>()),
            null,
            new(3, "Speed", new[] { "fast" }),
        };
        using var f = new SystemServiceFixture(start: false);
        f.Service.ManualStart(entries, null, null);
        Assert.Equal(new[] { "Haptics_null", "", "", "Speed_fast" }, f.Service.Record.testGroupValues);
        Assert.Contains(f.Logged, l => l.Message == "SystemService.InitializeAbTest(): Entry has no value. index=1 prefix=Empty");
        var values = f.Service.GetAbTestValueList();
        // The stored text "Haptics_null" reads as false, so a player without the feature counts as
        // being outside the group.
        Assert.False(values.GetTestGroupBoolValue(entries[0]!));
        // The list shares the record's array instead of copying it, so a change to one shows in
        // the other.
        Assert.Same(f.Service.Record.testGroupValues, values.values);
    }

    [Fact]
    public void GroupsAreDrawnAndTheAssignmentCallbackRunsOnlyOnTheFirstStart()
    {
        int calls = 0;
        var f = new SystemServiceFixture(start: false);
        f.Service.ManualStart(new AbTests().CreateEntries(), () => calls++, null);
        // Copied, so the later comparison does not depend on the first record's array.
        var groups = f.Service.Record.testGroupValues!.ToArray();
        var g = f.Reopen(start: false);
        try
        {
            // With another seed, a second draw would follow a different sequence, so equal groups
            // point to stored values being reused.
            Rand.Reseed(99);
            g.Service.ManualStart(new AbTests().CreateEntries(), () => calls++, null);
            Assert.Equal(1, calls);
            Assert.Equal(groups, g.Service.Record.testGroupValues);
        }
        finally { g.Dispose(); }
    }
}
