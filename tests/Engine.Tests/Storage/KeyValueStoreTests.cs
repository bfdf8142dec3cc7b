/*
 * Checks the key-value store that keeps saved data in a JSON file, the static Prefs front for it,
 * and the choice of the folder it lives in. Most tests open a store on a temporary folder, change
 * and save it, then open a second store there to see what really reached the disk. Failures are
 * staged either by planting files in that folder or through the static hooks of SafeFile, which
 * Dispose clears again. Captured log warnings show whether a problem was reported, and how often.
 * The last tests resolve the data folder with a made-up environment instead of the real one.
 */
using NeonVolley.Engine.Tests.Assets;
using Xunit;

namespace NeonVolley.Engine.Tests.Storage;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the SafeFile
/// hooks are static and would act on other tests' saves.
/// </summary>
[Collection(nameof(SafeFile))]
public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test case, since xUnit constructs the class anew for each.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("nv-store-").FullName;
    readonly LogCapture logs = new();
    string FilePath => Path.Combine(dir, KeyValueStore.FileName);

    public void Dispose()
    {
        // The hooks outlive the instance, so a test that failed before resetting them would
        // otherwise break the next one.
        SafeFile.AfterTempWritten = null;
        SafeFile.StreamWrapper = null;
        logs.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A type nothing else throws: Assert.Throws wants the exact type, so a real I/O error cannot
    /// pass for the staged crash.
    /// </summary>
    sealed class SimulatedCrash : Exception;

    [Fact]
    public void ValuesKeepTheirTypeAndSurviveAReopen()
    {
        var store = KeyValueStore.Open(dir);
        store.SetInt("TutorialLevel1Done", 1);
        store.SetFloat("volume", 0.25f);
        // JSON has no number for NaN, so it has to be stored in another form and still come back
        // as a float.
        store.SetFloat("nan", float.NaN);
        // Nested quotes, backslashes and non-Latin text test the escaping in both directions.
        store.SetString("Qelto.HyperCasual.SystemService.SaveData", "{\"userData\":\"{\\\"levelIndex\\\":3}\"} ネオン");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = KeyValueStore.Open(dir);
        // Five keys were set and one deleted before the save.
        Assert.Equal(4, again.Count);
        Assert.Equal(1, again.GetInt("TutorialLevel1Done"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(store.GetString("Qelto.HyperCasual.SystemService.SaveData"), again.GetString("Qelto.HyperCasual.SystemService.SaveData"));
        Assert.False(again.HasKey("gone"));
        // A key holds one type; reading another gives the default (an int widens to a float).
        Assert.Equal(-1, again.GetInt("volume", -1));
        Assert.Equal("d", again.GetString("TutorialLevel1Done", "d"));
        Assert.Equal(1f, again.GetFloat("TutorialLevel1Done"));
        Assert.Equal(7, again.GetInt("missing", 7));
        again.DeleteAll();
        Assert.True(again.Save());
        // An emptied store has to overwrite the old file; otherwise the four values would return
        // here.
        Assert.Equal(0, KeyValueStore.Open(dir).Count);
        Assert.Empty(logs.Warnings);
    }

    [Fact]
    public void ASaveInPlayWritesTheSameFileFromKeptBuffers()
    {
        var store = KeyValueStore.Open(dir);
        // Sixty values of over 80 characters make the first save grow the buffers to more than the
        // later ones need.
        for (int i = 0; i < 60; i++) store.SetString("key" + i, new string('v', 80) + i);
        store.SetFloat("urpDpi", 1.5f);
        Assert.True(store.Save());
        // Bytes of the longer file remain in a reused buffer, so a wrong length would show up as a
        // tail in the comparison below.
        for (int i = 30; i < 60; i++) store.DeleteKey("key" + i); // a shorter file after a longer one
        store.SetFloat("urpDpi", 0.75f);
        Assert.True(store.Save());
        store.SetFloat("urpDpi", 0.5f);
        // Measures the third save alone; the two before it have warmed up the buffers and the code
        // paths.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(store.Save());
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        byte[] written = File.ReadAllBytes(FilePath);

        // Byte for byte what a fresh store writes of the same values.
        string other = Directory.CreateTempSubdirectory("nv-store-").FullName;
        try
        {
            // Holds the 30 keys that survived and the last value of urpDpi, set in the same order,
            // without ever having held the rest.
            var fresh = KeyValueStore.Open(other);
            for (int i = 0; i < 30; i++) fresh.SetString("key" + i, new string('v', 80) + i);
            fresh.SetFloat("urpDpi", 0.5f);
            Assert.True(fresh.Save());
            Assert.Equal(File.ReadAllBytes(Path.Combine(other, KeyValueStore.FileName)), written);
        }
        finally { Directory.Delete(other, recursive: true); }
        // Left: the temporary name and the file handle; the file's bytes (3.5 KB) come from kept buffers.
        Assert.InRange(bytes, 0, 1024);
        // No temporary file may remain next to the store after three saves.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldFileWhole()
    {
        var store = KeyValueStore.Open(dir);
        store.SetInt("levelIndex", 4);
        Assert.True(store.Save());

        store.SetInt("levelIndex", 5);
        string? temp = null;
        // Runs once the temporary file is complete but before it replaces the real one. The copy
        // is taken because the exception unwinds through Save, which removes its temporary file; a
        // killed process would not.
        SafeFile.AfterTempWritten = t => { temp = t; File.Copy(t, t + ".left"); throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => store.Save());
        SafeFile.AfterTempWritten = null;
        // File.Move refuses to overwrite, so this also shows that Save had cleaned up after the
        // exception.
        File.Move(temp! + ".left", temp!); // what a kill -9 at that moment leaves: the new content in a temporary file

        var afterCrash = KeyValueStore.Open(dir);
        // The temporary file holds a complete 5, but the rename never happened, so 4 is still the
        // saved value.
        Assert.Equal(4, afterCrash.GetInt("levelIndex"));
        Assert.Empty(SafeFile.StaleTemporaries(FilePath)); // cleared at open
        Assert.False(File.Exists(temp), "the crash's temporary file is removed at open");
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir)); // nothing else left beside the store
        afterCrash.SetInt("levelIndex", 6);
        Assert.True(afterCrash.Save());
        Assert.Equal(6, KeyValueStore.Open(dir).GetInt("levelIndex"));
        // An interrupted save is not corruption, so nothing was set aside.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ATornTemporaryFileIsIgnored()
    {
        var store = KeyValueStore.Open(dir);
        store.SetString("name", "kept");
        store.Save();
        // The name has to match the pattern the store uses for its temporaries, or opening would
        // leave the file alone.
        string torn = Path.Combine(dir, ".prefs.json.0123456789abcdef.tmp");
        File.WriteAllText(torn, "{\"name\": {\"type\": \"string\", \"val");

        Assert.Equal("kept", KeyValueStore.Open(dir).GetString("name"));
        Assert.False(File.Exists(torn));
        Assert.Empty(logs.Warnings);
    }

    /// <summary>
    /// Cut off in the middle, not JSON at all, valid JSON with the wrong root, and empty: all four
    /// are handled alike.
    /// </summary>
    [Theory]
    [InlineData("{\"levelIndex\": {\"type\": \"int\", \"value\": 4")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = KeyValueStore.Open(dir);

        Assert.Equal(0, store.Count);
        // Assert.Single returns the one match, so this both checks the count and gives the path of
        // the copy.
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept byte for byte, never deleted
        Assert.False(File.Exists(FilePath));
        Assert.Contains(logs.Warnings, m => m.Contains(FilePath) && m.Contains("corrupt"));
        // The store stays usable: the next save writes a new file where the bad one was.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, KeyValueStore.Open(dir).GetInt("fresh"));
    }

    [Fact]
    public void UnreadableEntriesAreSkippedAndTheRestIsKept()
    {
        File.WriteAllText(FilePath, """
            { "good": { "type": "int", "value": 2 },
              "bad": { "type": "int", "value": "two" },
              "odd": { "type": "colour", "value": 1 },
              "hugeInt": { "type": "int", "value": 3000000000 },
              "hugeFloat": { "type": "float", "value": 1e39 },
              "hugeText": { "type": "float", "value": "1e39" },
              "hugeBare": 1e39,
              "named": { "type": "float", "value": "-Infinity" },
              "bare": 1.5 }
            """);
        // Nine entries, six of them unreadable: text in an int, an unknown type, 3000000000 above
        // the int maximum of 2147483647, and 1e39 above the float maximum of about 3.4e38 in three
        // spellings.
        var store = KeyValueStore.Open(dir);
        Assert.Equal(2, store.GetInt("good"));
        // A bare number without a type is accepted and read as a float.
        Assert.Equal(1.5f, store.GetFloat("bare"));
        Assert.False(store.HasKey("bad"));
        // One line names the unreadable keys and the copy kept of the file.
        var line = Assert.Single(logs.Warnings, m => m.Contains(FilePath));
        // Five names are listed in file order and the sixth is just counted, which keeps the line
        // short however many entries fail.
        Assert.Contains("'bad', 'odd', 'hugeInt', 'hugeFloat', 'hugeText' and 1 more", line); // out of range: refused, not cut
        Assert.False(store.HasKey("hugeBare"));
        // Infinity written by name is a legal value, unlike 1e39, which would merely overflow to
        // it.
        Assert.Equal(float.NegativeInfinity, store.GetFloat("named"));
        Assert.Contains("prefs.json.corrupt-", line);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // The original stays in place here because part of it was usable; a wholly corrupt file is
        // moved instead.
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void TextThatIsNotValidUnicodeIsAnUnreadableEntry()
    {
        // A lone surrogate escape parses as JSON but cannot be read as a string.
        File.WriteAllText(FilePath, """
            { "good": { "type": "int", "value": 7 },
              "badValue": { "type": "string", "value": "a\ud800b" },
              "a\udc00": 3,
              "badType": { "type": "\ud800", "value": 1 } }
            """);
        var store = KeyValueStore.Open(dir);
        Assert.Equal(7, store.GetInt("good"));
        // The entry with the bad key is dropped too, although its value 3 is fine, because there
        // is no valid text to look it up by.
        Assert.Equal(1, store.Count);
        var line = Assert.Single(logs.Warnings, m => m.Contains(FilePath));
        // A key that cannot be decoded is described instead of quoted, so the warning itself
        // remains valid text.
        Assert.Contains("'badValue', '(a key that is not valid text)', 'badType'", line);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        store.SetInt("good", 8);
        Assert.True(store.Save());
        Assert.Equal(8, KeyValueStore.Open(dir).GetInt("good"));
    }

    /// <summary>
    /// Reading a FIFO waits for a writer and /dev/zero never ends, so the store has to check the
    /// kind of file before reading. The links show that the check looks at the target.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("link to a fifo", "a FIFO")]
    public async Task ASpecialFileIsSetAsideWithoutBlocking(string what, string kind)
    {
        string fifo = Path.Combine(dir, "elsewhere.fifo");
        switch (what)
        {
            case "fifo": MakeFifo(FilePath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "link to a fifo": MakeFifo(fifo); File.CreateSymbolicLink(FilePath, fifo); break;
        }
        // Opened on another thread and raced against ten seconds, so a blocked open fails the test
        // instead of hanging the run.
        var open = Task.Run(() => KeyValueStore.Open(dir));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the store blocked");
        var store = await open;
        Assert.Equal(0, store.Count);
        Assert.Single(logs.Warnings, m => m.Contains(FilePath) && m.Contains(kind + ", not a regular file") && m.Contains("corrupt-"));
        store.SetInt("fresh", 1);
        // The save must create a regular file at the path, not write into the pipe or device, for
        // the next open to read it back.
        Assert.True(store.Save());
        Assert.Equal(1, KeyValueStore.Open(dir).GetInt("fresh"));
    }

    /// <summary>
    /// Runs the mkfifo command, which must be on the path, and waits for it so that the FIFO exists
    /// on return. A non-zero exit code fails the calling test.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndKeepsTheValues()
    {
        string sub = Path.Combine(dir, "data");
        var store = KeyValueStore.Open(sub);
        store.SetInt("a", 1);
        // Opening did not create the folder, so a plain file can take its name, and no store file
        // can then be written below it.
        File.WriteAllText(sub, "a file where the folder should be");

        Assert.False(store.Save());
        Assert.Single(logs.Warnings, m => m.Contains("could not save"));
        // The change still counts as unsaved, so a later Save tries again.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void AnOversizedFileIsKeptAsideNotLoaded()
    {
        // SetLength gives a size one byte over the limit without writing the content.
        using (var f = File.Create(FilePath)) f.SetLength(KeyValueStore.MaxFileBytes + 1);
        var store = KeyValueStore.Open(dir);
        Assert.Equal(0, store.Count);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // The copy has its full length: set aside whole, not cut to the limit.
        Assert.Equal(KeyValueStore.MaxFileBytes + 1, new FileInfo(aside).Length);
        Assert.Single(logs.Warnings, m => m.Contains(FilePath) && m.Contains("above the limit") && m.Contains(aside));
    }

    [Fact]
    public void AFailingDiskIsLoggedOnceWithThePath()
    {
        var store = KeyValueStore.Open(dir);
        SafeFile.StreamWrapper = s => new FullDiskStream(s, 3);
        // The changed value gives every round something to write. All three saves fail, yet one
        // warning is expected.
        for (int i = 0; i < 3; i++) { store.SetInt("n", i); Assert.False(store.Save()); }
        SafeFile.StreamWrapper = null;
        Assert.Single(logs.Warnings, m => m.Contains(FilePath) && m.Contains("No space left"));
        // Nothing was set since the last failure; the pending 2 is written because failed saves
        // leave the change marked.
        Assert.True(store.Save());
        Assert.Equal(2, KeyValueStore.Open(dir).GetInt("n"));

        // A save that succeeded ends the quiet: the next failure is news again.
        SafeFile.StreamWrapper = s => new FullDiskStream(s, 3);
        store.SetInt("n", 3);
        Assert.False(store.Save());
        // Two in total: one for the first run of failures, one for the failure after a success.
        Assert.Equal(2, logs.Warnings.Count(m => m.Contains(FilePath) && m.Contains("No space left")));
    }

    [Fact]
    public void ADeleteAloneIsWrittenByTheNextSave()
    {
        var store = KeyValueStore.Open(dir);
        store.SetInt("gone", 1);
        store.SetInt("kept", 2);
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);

        var again = KeyValueStore.Open(dir);
        // No value is set in this store, so the deletion by itself has to mark it as changed.
        again.DeleteKey("gone");
        again.DeleteKey("never there");
        Assert.True(again.HasUnsavedChanges);
        Assert.True(again.Save());
        Assert.False(again.HasUnsavedChanges);

        var reopened = KeyValueStore.Open(dir);
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(2, reopened.GetInt("kept"));
        // Removing a key that does not exist changes nothing and must not cause a write.
        reopened.DeleteKey("never there");
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void ADataFolderRemovedDuringTheRunIsMadeAgainBySave()
    {
        string sub = Path.Combine(dir, "data");
        var store = KeyValueStore.Open(sub);
        store.SetInt("levelIndex", 7);
        Assert.True(store.Save());
        // The store is still open and keeps its values in memory; the next save has to recreate
        // the folder before writing.
        Directory.Delete(sub, recursive: true);

        store.SetInt("levelIndex", 8);
        Assert.True(store.Save());
        Assert.Equal(8, KeyValueStore.Open(sub).GetInt("levelIndex"));
        Assert.Empty(logs.Warnings);
    }

    [Fact]
    public void PrefsForwardsToTheStoreInUse()
    {
        // Prefs is static, so the store in use is remembered and put back even if an assertion
        // fails.
        var previous = Prefs.Store;
        try
        {
            var store = KeyValueStore.InMemory();
            Prefs.Use(store);
            Prefs.SetInt("TutorialLevel1Done", 1);
            Prefs.SetString("s", "v");
            // A store in memory has no file, as the null path below shows, and still reports a
            // successful save.
            Assert.True(Prefs.Save());
            Assert.Equal(1, store.GetInt("TutorialLevel1Done"));
            Assert.True(Prefs.HasKey("s"));
            Prefs.DeleteKey("s");
            Assert.False(store.HasKey("s"));
            Assert.Null(store.FilePath);
        }
        finally { Prefs.Use(previous); }
    }

    [Fact]
    public void TheDataDirectoryFollowsTheOptionThenEachPlatformsOwnPlace()
    {
        // All absolute and distinct, so the expected path tells which source was chosen.
        string xdg = Path.Combine(dir, "xdg"), home = Path.Combine(dir, "home"), custom = Path.Combine(dir, "custom");
        string local = Path.Combine(dir, "local"), account = Path.Combine(dir, "account");
        // Order of preference as the rows show it: the override, then the platform's own variable,
        // then the home folder, then the account's home. A blank override and relative paths count
        // as not given. Windows and macOS ignore the XDG variable, and macOS ignores the local
        // folder as well.
        var cases = new (DataPlatform Platform, string? Override, string? Xdg, string? Local, string? Home, string Expected)[]
        {
            (DataPlatform.Linux, custom, xdg, null, home, custom),
            (DataPlatform.Linux, null, xdg, null, home, Path.Combine(xdg, "neon-volley")),
            (DataPlatform.Linux, null, "relative/ignored", null, home, Path.Combine(home, ".local", "share", "neon-volley")),
            (DataPlatform.Linux, " ", null, null, home, Path.Combine(home, ".local", "share", "neon-volley")),
            (DataPlatform.Linux, null, null, null, null, Path.Combine(account, ".local", "share", "neon-volley")),
            (DataPlatform.Windows, null, xdg, local, home, Path.Combine(local, "NeonVolley")),
            (DataPlatform.Windows, null, null, null, home, Path.Combine(home, "AppData", "Local", "NeonVolley")),
            (DataPlatform.Windows, custom, null, local, home, custom),
            (DataPlatform.MacOS, null, xdg, local, home, Path.Combine(home, "Library", "Application Support", "NeonVolley")),
            (DataPlatform.MacOS, null, null, null, "relative", Path.Combine(account, "Library", "Application Support", "NeonVolley")),
        };
        foreach (var c in cases)
        {
            // Stands in for the process environment, so the result does not depend on the machine
            // running the test.
            string? Environment(string name) => name switch
            {
                "XDG_DATA_HOME" => c.Xdg,
                "LOCALAPPDATA" => c.Local,
                "HOME" or "USERPROFILE" => c.Home,
                _ => null,
            };
            // The platform is passed in, so rows for all three can run on any of them.
            string resolved = DataDirectory.Resolve(c.Override, Environment, c.Platform, () => account);
            Assert.Equal(c.Expected, resolved);
            // Resolving also creates the folder, including missing parents.
            Assert.True(Directory.Exists(resolved));
        }
    }

    [Theory]
    [InlineData(DataPlatform.Windows, "moves")]
    [InlineData(DataPlatform.MacOS, "moves")]
    [InlineData(DataPlatform.Windows, "already there")]
    [InlineData(DataPlatform.Windows, "cannot move")]
    [InlineData(DataPlatform.Linux, "moves")]
    public void SavesAnEarlierBuildKeptInTheLinuxPlaceMoveToThePlatformsFolderOnce(DataPlatform platform, string situation)
    {
        string home = Path.Combine(dir, "home"), earlier = Path.Combine(home, ".local", "share", "neon-volley");
        string local = Path.Combine(dir, "local");
        Directory.CreateDirectory(earlier);
        File.WriteAllText(Path.Combine(earlier, KeyValueStore.FileName), "{\"levelIndex\": 12}");
        string platformFolder = platform == DataPlatform.Windows ? Path.Combine(local, "NeonVolley")
            : Path.Combine(home, "Library", "Application Support", "NeonVolley");
        // An existing platform folder, even an empty one, stops the move, so data already there is
        // not mixed with older files.
        if (situation == "already there") Directory.CreateDirectory(platformFolder);
        // With a file in place of its parent, the platform folder cannot be created and the move
        // has to fail.
        if (situation == "cannot move") File.WriteAllText(local, "a file where the folder's parent goes");
        string? Environment(string name) => name switch { "LOCALAPPDATA" => local, "HOME" or "USERPROFILE" => home, _ => null };

        string resolved = DataDirectory.Resolve(null, Environment, platform, () => null);

        // The folder expected, and whether the old save is still in the earlier place. After a
        // failed move the earlier folder stays in use, so progress is not lost.
        var (expected, stays) = (platform, situation) switch
        {
            (DataPlatform.Linux, _) => (earlier, true),
            (_, "moves") => (platformFolder, false),
            (_, "already there") => (platformFolder, true),
            _ => (earlier, true),
        };
        Assert.Equal(expected, resolved);
        Assert.Equal(stays, File.Exists(Path.Combine(earlier, KeyValueStore.FileName)));
        // Whatever happened, the save must survive in one of the two places.
        Assert.Contains("levelIndex", File.ReadAllText(Path.Combine(stays ? earlier : resolved, KeyValueStore.FileName)));
        // A warning is due when a move was tried, whether it worked or not: 1 for "moves" and
        // "cannot move" off Linux, 0 otherwise.
        Assert.Equal(platform != DataPlatform.Linux && situation != "already there" ? 1 : 0, logs.Warnings.Count);
    }

    /// <summary>
    /// An absent, root or relative account folder all count as having no home.
    /// </summary>
    [Theory]
    [InlineData(DataPlatform.Linux, null)]
    [InlineData(DataPlatform.Linux, "/")] // .NET's answer for an account the user database does not know
    [InlineData(DataPlatform.Windows, null)]
    [InlineData(DataPlatform.MacOS, "relative")]
    public void NoHomeAndNoPlatformFolderAsksForADataDirectoryInsteadOfATemporaryOne(DataPlatform platform, string? account)
    {
        // Offered through TMPDIR to show that it is not picked: saves in a temporary folder could
        // vanish. HOME is set but empty, which counts as missing.
        string temp = Path.GetTempPath();
        var e = Assert.Throws<DataDirectoryException>(() =>
            DataDirectory.Resolve(null, name => name == "TMPDIR" ? temp : name == "HOME" ? "" : null, platform, () => account));
        Assert.StartsWith("there is no home folder to keep the saved data in", e.Message);
        // The hint is kept apart from the message and names the option that gets the player past
        // the error.
        Assert.Equal("give a data directory with --data-dir", e.Hint);
    }
}
