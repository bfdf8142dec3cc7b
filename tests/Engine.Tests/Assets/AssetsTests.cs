/*
 * Checks loading of text, JSON, sound and image assets by path, including caching, refused paths
 * and asynchronous loads. Tests write files into the temporary root that AssetTest sets up, load
 * them through AssetFiles, then look at the value, at whether the same instance comes back, and at
 * the warnings logged. The AssetFiles alias is needed because plain Assets would mean this test
 * namespace. Asynchronous results are published by Runtime.Tick, so those tests must tick between
 * asking and reading. PngFixture at the end builds the image files.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Engine.Tests.Audio;
using Xunit;
using AssetFiles = NeonVolley.Engine.Assets;

namespace NeonVolley.Engine.Tests.Assets;

public class AssetsTests : AssetTest
{
    /// <summary>
    /// The public field names are the JSON keys. The initial values 30 and 60 are what remains when
    /// a file does not set them.
    /// </summary>
    public sealed class AdsSettings { public int skipInitialLevels; public float intervalCleared = 30, intervalFailed = 60; }

    public sealed class GameSettings
    {
        /// <summary>
        /// Private fields marked SerializeField are filled from JSON under their own names; the
        /// properties below only expose them for reading.
        /// </summary>
        [SerializeField] AdsSettings adsSettings = new();
        [SerializeField] bool showTutorialGuide = false;
        public AdsSettings AdsSettings => adsSettings;
        public bool ShowTutorialGuide => showTutorialGuide;
    }

    public sealed class LevelTable { public string gameSettingsName = ""; public string[] levelNames = Array.Empty<string>(); }

    [Fact]
    public void TextLoadsByPathWithoutExtensionAndIsCached()
    {
        Write("Qelto/buildVersion.txt", "\uFEFF1234");
        Write("Qelto/buildVersion.json", "{}"); // .txt comes first for text
        Write("Data/table.csv", "a,b");

        var text = AssetFiles.Load<TextAsset>("Qelto/buildVersion");
        Assert.NotNull(text);
        Assert.Equal("1234", text.Text); // byte order mark dropped
        Assert.Equal("buildVersion", text.Name);
        // The doubled slash and the "." segment are tidied away before the cache is consulted, so
        // both spellings give the same instance.
        Assert.Same(text, AssetFiles.Load<TextAsset>("Qelto//./buildVersion"));
        // An extension in the path names the exact file and overrides the preference for .txt.
        Assert.Equal("{}", AssetFiles.Load<TextAsset>("Qelto/buildVersion.json")!.Text);
        Assert.Equal("a,b", AssetFiles.Load<TextAsset>("Data/table")!.Text);
        Assert.True(AssetFiles.Exists<TextAsset>("Data/table"));
        // Existence is judged per asset type: a .csv file counts as text but not as sound.
        Assert.False(AssetFiles.Exists<AudioClip>("Data/table"));
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void AMissingAssetIsOneLogLineAndNull()
    {
        Assert.Null(AssetFiles.Load<TextAsset>("Levels/Level_999"));
        // The single warning has to name both the path asked for and the folder searched, so a
        // wrong root can be told from a wrong name.
        var line = Assert.Single(Logs.Warnings);
        Assert.Contains("'Levels/Level_999'", line);
        Assert.Contains(Root, line);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Levels/../../outside")]
    [InlineData("Levels\\..\\..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("~/secret")]
    [InlineData("")]
    public void PathsThatLeaveTheFolderAreRefused(string path)
    {
        // Puts a real file where "../outside" points, so a null result there cannot be put down to
        // a missing file. The word "refused" in the warning tells the two cases apart for every
        // row.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Root)!, "outside.txt"), "secret");
        Assert.Null(AssetFiles.Load<TextAsset>(path));
        Assert.Contains("refused", Assert.Single(Logs.Warnings));
    }

    [Fact]
    public void SymbolicLinksMayNotLeadOutOfTheFolder()
    {
        // This folder lies outside Root, so AssetTest does not remove it and the finally block has
        // to.
        string outside = Directory.CreateTempSubdirectory("nv-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            Write("Real/inside.txt", "inside");
            File.CreateSymbolicLink(Path.Combine(Root, "file-link.txt"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(Root, "dir-link"), outside);
            // A relative link target is resolved from the link's own folder. "../" works here
            // because both temporary folders are created under the same parent.
            Directory.CreateSymbolicLink(Path.Combine(Root, "relative-link"), "../" + Path.GetFileName(outside));
            Directory.CreateSymbolicLink(Path.Combine(Root, "inner-link"), "Real");

            Assert.Null(AssetFiles.Load<TextAsset>("file-link"));
            Assert.Null(AssetFiles.Load<TextAsset>("dir-link/secret"));
            Assert.Null(AssetFiles.Load<TextAsset>("relative-link/secret"));
            // One message for each of the three links that lead out: to a file, to a folder, and
            // to a folder by a relative target.
            Assert.Equal(3, Logs.Count("leads outside the assets folder"));
            Assert.Equal("inside", AssetFiles.Load<TextAsset>("inner-link/inside")!.Text); // a link that stays inside is fine
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void JsonDataAssetsReadSettingsAndReportUnknownFieldsWithTheirLine()
    {
        // The comma after "Level_002" must be accepted, while the unknown key "levelNamez", on the
        // fourth line of the text, must be reported with that line number.
        Write("LevelTables/LevelTable_006.json", "{\n  \"gameSettingsName\": \"Default\",\n  \"levelNames\": [\"Level_001\", \"Level_002\",],\n  \"levelNamez\": []\n}");
        Write("GameSettings/Default.json", "{ \"adsSettings\": { \"skipInitialLevels\": 3, \"intervalClearde\": 1 },\n \"showTutorialGuide\": true }");

        var table = AssetFiles.LoadJson<LevelTable>("LevelTables/LevelTable_006")!;
        Assert.Equal(new[] { "Level_001", "Level_002" }, table.levelNames);
        Assert.Contains(Logs.Warnings, m => m.Contains("LevelTables/LevelTable_006.json:4") && m.Contains("'levelNamez'"));

        // Follows the name read from the first file, so this loads GameSettings/Default.json.
        var settings = AssetFiles.Load<GameSettings>("GameSettings/" + table.gameSettingsName)!;
        Assert.Equal(3, settings.AdsSettings.skipInitialLevels);
        // The file's value 1 sits under the misspelled key "intervalClearde" and is skipped, so
        // the field keeps 30.
        Assert.Equal(30, settings.AdsSettings.intervalCleared); // construction default kept
        Assert.True(settings.ShowTutorialGuide);
        // For a nested key the warning also gives its path from the top of the document, here
        // inside adsSettings.
        Assert.Contains(Logs.Warnings, m => m.Contains("GameSettings/Default.json:1") && m.Contains("$.adsSettings.intervalClearde"));
    }

    /// <summary>
    /// Three ways to fail, each with null and exactly one warning: broken syntax is reported by
    /// file and line, a value of the wrong kind by the path of its field, and a literal null by the
    /// type that was expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameSettingsName\": \"x\",\n \"levelNames\": [1, }", "LevelTable.json:2")]
    [InlineData("{ \"gameSettingsName\": \"x\",\n \"levelNames\": 5 }", "$.levelNames")]
    [InlineData("null", "holds no LevelTable")]
    public void BrokenJsonAssetsAreLoggedWithWhereAndGiveNull(string text, string expected)
    {
        Write("LevelTable.json", text);
        Assert.Null(AssetFiles.Load<LevelTable>("LevelTable"));
        Assert.Contains(expected, Assert.Single(Logs.Warnings));
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheNextFrameAndRoutinesCanWait()
    {
        Write("Data/a.txt", "alpha");
        var request = AssetFiles.LoadAsync<TextAsset>("Data/a");
        // Even a tiny file is not ready at once. Callers can rely on the result never appearing in
        // the frame that asked for it.
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Same(request, AssetFiles.LoadAsync<TextAsset>("Data/a")); // one read for both callers

        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(request));
        // Still the starting value of -1: the routine is parked on the request and has not run
        // past its yield.
        Assert.Equal(-1, waiter.ResumedFrame);

        Runtime.Tick(1f / 60);
        Assert.True(request.IsDone);
        Assert.Equal("alpha", request.Asset!.Text);
        Assert.Equal(Time.FrameCount, waiter.ResumedFrame); // resumed in the frame the result was published
        Assert.Same(request.Asset, AssetFiles.Load<TextAsset>("Data/a"));

        // A cached asset still arrives a frame later, the same instance.
        var again = AssetFiles.LoadAsync<TextAsset>("Data/a");
        Assert.False(again.IsDone);
        Runtime.Tick(1f / 60);
        Assert.Same(request.Asset, again.Asset);
    }

    /// <summary>
    /// Requests that fail must still complete, or a routine waiting on one would never resume.
    /// </summary>
    [Fact]
    public void AsyncLoadsOfMissingOrRefusedPathsCompleteEmpty()
    {
        var missing = AssetFiles.LoadAsync<TextAsset>("Nope/none");
        var refused = AssetFiles.LoadAsync<TextAsset>("../up");
        // The refused path is known to be bad when the call is made, but the missing file is only
        // reported by the tick, which is why it is the second warning below.
        Assert.Single(Logs.Warnings); // the refusal is logged at once
        Runtime.Tick(1f / 60);
        Assert.True(missing.IsDone && refused.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(refused.Asset);
        Assert.Contains("missing", missing.Error);
        Assert.Equal(2, Logs.Warnings.Count);
        Assert.Contains("'Nope/none'", Logs.Warnings[1]);
    }

    sealed class Waiter : Behaviour
    {
        public long ResumedFrame = -1;
        /// <summary>
        /// Yielding the operation suspends the routine until it is done; the frame number is then
        /// recorded so the test can compare it with the frame of publication.
        /// </summary>
        public System.Collections.IEnumerator Wait(AsyncOperation op) { yield return op; ResumedFrame = Time.FrameCount; }
    }

    [Fact]
    public void UnloadUnusedKeepsOnlyAssetsSomethingStillHolds()
    {
        Write("Data/held.txt", "h");
        Write("Data/dropped.txt", "d");
        var held = AssetFiles.Load<TextAsset>("Data/held");
        // Loading in a separate method leaves no reference to the asset in this one, so nothing
        // here keeps it alive when the unload runs.
        LoadAndForget("Data/dropped");
        Assert.True(AssetFiles.IsCached<TextAsset>("Data/dropped"));

        var op = AssetFiles.UnloadUnusedAsync();
        // Unloading is also spread over a frame, and the cache is only checked after the tick.
        Assert.False(op.IsDone);
        Runtime.Tick(1f / 60);
        Assert.True(op.IsDone);
        Assert.False(AssetFiles.IsCached<TextAsset>("Data/dropped"));
        Assert.True(AssetFiles.IsCached<TextAsset>("Data/held"));
        Assert.Same(held, AssetFiles.Load<TextAsset>("Data/held"));
        Assert.Equal("d", AssetFiles.Load<TextAsset>("Data/dropped")!.Text); // loaded afresh on request
        // Keeps the reference alive to this point. In optimised code a local may count as dead
        // after its last use, and the asset could then be collected.
        GC.KeepAlive(held);
    }

    /// <summary>
    /// If this were inlined, the loaded asset could linger in a register or stack slot of the
    /// caller and the dropped asset would seem to be held.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LoadAndForget(string path) => Assert.NotNull(AssetFiles.Load<TextAsset>(path));

    [Fact]
    public void ALoadWithoutTypeTakesTheFileItFinds()
    {
        Write("Sounds/beep.wav", WavFixtures.Pcm16(new short[] { 0, 1000, -1000, 0 }, channels: 1, rate: 8000));
        Write("Notes/readme.txt", "hi");
        Assert.IsType<AudioClip>(AssetFiles.Load("Sounds/beep"));
        Assert.IsType<TextAsset>(AssetFiles.Load("Notes/readme"));
        // The load without a type and the typed load share one cache entry, so they return the
        // same clip.
        Assert.Same(AssetFiles.Load("Sounds/beep"), AssetFiles.Load<AudioClip>("Sounds/beep"));
    }

    [Fact]
    public void ImagesDecodeThroughTheInstalledDecoderWithRowZeroAtTheBottom()
    {
        // The decoder is static and shared with other tests, so it is remembered here and put back
        // in the finally block even when an assertion fails.
        var previous = AssetFiles.ImageDecoder;
        try
        {
            // Two rows: red on top, blue below, as a PNG stores them.
            Write("Sprites/flag.png", PngFixture.Rgba(2, 2, new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 128, 0, 0, 255, 128 }));
            AssetFiles.ImageDecoder = null;
            Assert.Null(AssetFiles.Load<Texture2D>("Sprites/flag"));
            Assert.Contains("no image decoder", Assert.Single(Logs.Warnings));

            // The same path failed a moment ago without a decoder. It must load now, so a failure
            // may not be remembered in the cache.
            AssetFiles.ImageDecoder = RaylibDecoders.DecodeImage;
            var texture = AssetFiles.Load<Texture2D>("Sprites/flag")!;
            Assert.Equal((2, 2), (texture.Width, texture.Height));
            Assert.Equal("flag", texture.Name);
            // Pixel (0, 0) is the bottom left. It comes from the second stored row, blue with
            // alpha 128, while (1, 1) comes from the first, which is red.
            Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(0, 0));
            Assert.Equal(Color.Red, texture.GetPixel(1, 1));
            var sprite = AssetFiles.Load<Sprite>("Sprites/flag")!;
            Assert.Equal(("flag", 2), (sprite.Name, sprite.Texture.Width));

            Write("Sprites/broken.png", new byte[] { 1, 2, 3 });
            Assert.Null(AssetFiles.Load<Texture2D>("Sprites/broken"));
            // Looks at the last warning because the one about the absent decoder is still in the
            // list.
            Assert.Contains("Sprites/broken.png", Logs.Warnings[^1]);
        }
        finally { AssetFiles.ImageDecoder = previous; }
    }
}

/// <summary>Writes small RGBA PNG files (rows top first, no filtering).</summary>
static class PngFixture
{
    /// <summary>
    /// Expects width * height * 4 bytes in pixels. The result is the PNG signature followed by the
    /// IHDR, IDAT and IEND chunks, in the order the format requires.
    /// </summary>
    public static byte[] Rgba(int width, int height, byte[] pixels)
    {
        var raw = new MemoryStream();
        // Each row starts with a filter byte of 0, meaning unfiltered. A 2 by 2 image gives two
        // rows of 1 + 8 bytes, 18 in all.
        for (int y = 0; y < height; y++) { raw.WriteByte(0); raw.Write(pixels, y * width * 4, width * 4); }
        var packed = new MemoryStream();
        // The compressor has to be closed before packed is read, since closing writes its last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width and height take four bytes each, then come bit depth and colour type. The last
        // three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so IEND has length 0 but a checksum over its four letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The standard CRC-32 that PNG uses, worked bit by bit without a table: it starts with all
    /// bits set and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // Shifts right once per bit and mixes in the polynomial when a 1 falls out. For
            // example, 2 becomes 1, and 1 becomes 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
