/*
 * Tests the file code that saved data rests on: atomic replacement, line appends to a log, bounded
 * reads, the check of the data directory, and the escaping of text before it is shown. Each test
 * works in its own temporary directories, one for the code to write in and one for files that must
 * stay untouched. Two static hooks on SafeFile open the write path to the tests: AfterTempWritten
 * sees the temporary file while it still exists, and StreamWrapper can swap in a FullDiskStream
 * that fails part way. Dispose clears both hooks before it deletes the directories.
 */
using System.Text;
using System.Text.Json;
using NeonVolley.Engine.Tests.Assets;
using Xunit;

namespace NeonVolley.Engine.Tests.Storage;

/// <summary>A stream that takes so many bytes and then fails as a full disk does.</summary>
sealed class FullDiskStream(Stream inner, int room) : Stream
{
    /// <summary>
    /// Bytes still accepted; it only goes down. With room 5, a 10-byte write passes 5 on and
    /// throws, and a later non-empty write passes 0 on and throws.
    /// </summary>
    int left = room;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    /// <summary>
    /// Goes through the span overload so that both draw on the same remaining count.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Takes what fits and flushes it before throwing, so the caller is left with bytes that
        // really reached the inner stream and has to undo them. A write that fits exactly, or an
        // empty one, does not throw.
        int n = Math.Min(left, buffer.Length);
        inner.Write(buffer[..n]);
        inner.Flush();
        left -= n;
        if (n < buffer.Length) throw new IOException("No space left on device");
    }
}

/// <summary>
/// xunit runs test classes of one collection one after another. The hooks are static, so a class
/// using SafeFile at the same time would run into them.
/// </summary>
[Collection(nameof(SafeFile))]
public class SafeFileTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so no test sees another's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("nv-safe-").FullName;
    readonly string outside = Directory.CreateTempSubdirectory("nv-outside-").FullName;
    readonly LogCapture logs = new();

    public void Dispose()
    {
        // Cleared here as well as in the tests, because a failed assertion skips the rest of its
        // test and would leave the hook set for the next one.
        SafeFile.StreamWrapper = null;
        SafeFile.AfterTempWritten = null;
        logs.Dispose();
        Directory.Delete(dir, true);
        Directory.Delete(outside, true);
    }

    /// <summary>
    /// Makes a file outside the data directory with a known text, so a write that followed a link
    /// to it would show.
    /// </summary>
    string Victim(string name)
    {
        string path = Path.Combine(outside, name);
        File.WriteAllText(path, "not yours");
        return path;
    }

    /// <summary>
    /// Drops empty entries, so the newline at the end adds no element. Blank lines vanish too, so a
    /// test that cares about them must compare the whole text.
    /// </summary>
    static string[] Lines(string path) => File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void PlantedLinksAreNeverWrittenThrough()
    {
        // Links at the names the old code used, at the store itself, and at the event log.
        string viaTemp = Victim("a"), viaStore = Victim("b"), viaLog = Victim("c"), viaAttribution = Victim("d");
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json.tmp"), viaTemp);
        File.CreateSymbolicLink(Path.Combine(dir, "attribution.json.tmp"), viaAttribution);
        File.CreateSymbolicLink(Path.Combine(dir, KeyValueStore.FileName), viaStore);
        File.CreateSymbolicLink(Path.Combine(dir, "events.jsonl"), viaLog);

        var store = KeyValueStore.Open(dir);
        store.SetInt("levelIndex", 3);
        Assert.True(store.Save());
        SafeFile.WriteAtomic(Path.Combine(dir, "attribution.json"), "{}"u8);
        // An append needs the content already behind the name, so a link there is refused with an
        // exception, while the two replacing writes above go through.
        var e = Assert.ThrowsAny<IOException>(() => SafeFile.AppendLine(Path.Combine(dir, "events.jsonl"), "{}"u8));
        Assert.Contains("link", e.Message);

        foreach (var victim in new[] { viaTemp, viaStore, viaLog, viaAttribution }) Assert.Equal("not yours", File.ReadAllText(victim));
        // The store's link was replaced by the store itself.
        Assert.Null(new FileInfo(Path.Combine(dir, KeyValueStore.FileName)).LinkTarget);
        // Opens the store again, so the 3 must come from the file and not from the first store's
        // memory.
        Assert.Equal(3, KeyValueStore.Open(dir).GetInt("levelIndex"));
    }

    [Fact]
    public void EveryWriteGoesToAFreshTemporaryFileCreatedNew()
    {
        string target = Path.Combine(dir, "state.json");
        var temps = new List<string>();
        // Called with the temporary file's path while that file is still there: reading its mode
        // would throw otherwise.
        SafeFile.AfterTempWritten = t =>
        {
            temps.Add(t);
            Assert.Null(new FileInfo(t).LinkTarget);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(t));
        };
        SafeFile.WriteAtomic(target, "1"u8);
        SafeFile.WriteAtomic(target, "2"u8);
        // Two different paths show that the hook ran for both writes and that the second did not
        // reuse the first one's name.
        Assert.Equal(2, temps.Distinct().Count());
        Assert.All(temps, t => Assert.False(File.Exists(t)));
        Assert.Equal("2", File.ReadAllText(target));
    }

    [Fact]
    public void AFullDiskLeavesTheOldFileAndNoHalfLine()
    {
        string target = Path.Combine(dir, "state.json"), log = Path.Combine(dir, "events.jsonl");
        SafeFile.WriteAtomic(target, "{\"old\":true}"u8);
        SafeFile.AppendLine(log, "{\"n\":1}"u8);

        // Five bytes end both writes early: the new state stops after {"new and the new log line
        // after {"n": so each would leave a fragment if nothing cleaned up.
        SafeFile.StreamWrapper = s => new FullDiskStream(s, 5);
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAtomic(target, "{\"new\":true,\"padding\":\"xxxxxxxx\"}"u8));
        Assert.ThrowsAny<IOException>(() => SafeFile.AppendLine(log, "{\"n\":2,\"padding\":\"xxxxxxxx\"}"u8));
        SafeFile.StreamWrapper = null;

        Assert.Equal("{\"old\":true}", File.ReadAllText(target));
        // A failed write must also remove its temporary file; the pattern looks for names made of
        // a dot, the target's name and a suffix.
        Assert.Empty(Directory.GetFiles(dir, ".state.json.*"));
        Assert.Equal("{\"n\":1}\n", File.ReadAllText(log)); // the five bytes that got out were cut back off
        SafeFile.AppendLine(log, "{\"n\":3}"u8);
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":3}" }, Lines(log));
    }

    [Fact]
    public void ATornTailIsEndedBeforeTheNextLine()
    {
        string log = Path.Combine(dir, "events.jsonl");
        File.WriteAllText(log, "{\"n\":1}\n{\"n\":2,\"na"); // a crash in the middle of a line
        SafeFile.AppendLine(log, "{\"n\":3}"u8);
        SafeFile.AppendLine(log, "{\"n\":4}"u8);
        // Byte for byte: the torn tail gets its one newline, and a tail that ends a line gets none.
        Assert.Equal("{\"n\":1}\n{\"n\":2,\"na\n{\"n\":3}\n{\"n\":4}\n", File.ReadAllText(log));
        var lines = Lines(log);
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"n\":2,\"na", lines[1]);
        // Index 1 is left out because the torn text stays in the log as a line that is not valid
        // JSON. Parse throws on a bad line, so a reader loses only that one.
        foreach (var line in new[] { lines[0], lines[2], lines[3] }) JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void ReadsAreBounded()
    {
        string path = Path.Combine(dir, "f");
        // A zero byte decodes to one character, so 100 bytes give a length of 100. The limit is
        // inclusive: 100 passes and 99 throws.
        File.WriteAllBytes(path, new byte[100]);
        Assert.Equal(100, SafeFile.ReadAllText(path, 100).Length);
        Assert.Throws<SafeFile.FileTooLargeException>(() => SafeFile.ReadAllText(path, 99));
        // An endless device is not read at all, however small its claimed size.
        if (File.Exists("/dev/zero")) Assert.Throws<SafeFile.NotRegularFileException>(() => SafeFile.ReadAllText("/dev/zero", 1 << 20));
    }

    [Fact]
    public void AnUnusableDataDirectoryIsRefusedBeforePlay()
    {
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // Three cases: the path is itself a file, the path lies below a file so no directory can
        // be made there, and the path does not exist yet and is created.
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.EnsureUsable(file));
        Assert.Contains("is a file", e.Message);
        Assert.Throws<DataDirectoryException>(() => DataDirectory.EnsureUsable(Path.Combine(file, "below")));
        DataDirectory.EnsureUsable(Path.Combine(dir, "fresh"));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "fresh"))); // the probe leaves nothing behind
    }

    /// <summary>
    /// Newline, return and tab get their short escapes, other control characters two hex digits
    /// (U+001B gives \x1b), and the invisible mark U+200E the braced form. Printable Japanese
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1b[31mred\\x1b[0m")]
    [InlineData("two\nlines\r\t", "two\\nlines\\r\\t")]
    [InlineData("\u009b2J\u200e", "\\x9b2J\\u{200e}")]
    [InlineData("ネオン", "ネオン")]
    public void NonPrintableTextIsEscaped(string raw, string shown) => Assert.Equal(shown, Printable.Escape(raw));

    [Fact]
    public void TheConsoleFilterEscapesControlsButKeepsLineBreaks() =>
        Assert.Equal("a name: \\x1b]0;owned\\x07\n\tsecond line", Printable.EscapeControls("a name: \u001b]0;owned\u0007\n\tsecond line"));

    /// <summary>
    /// The limit counts the characters kept, not the ellipsis: a limit of 10 gives 11 characters.
    /// </summary>
    [Fact]
    public void LongTextIsCut() => Assert.Equal(new string('a', 10) + "…", Printable.Escape(new string('a', 50), 10));
}
