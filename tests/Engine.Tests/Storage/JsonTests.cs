/*
 * Checks the JSON reader and writer against sample types that mix members to be written with
 * members to be skipped. The tests go through a full round trip, hand-written text, error
 * messages, overwriting an existing object, and the search for unknown members with their lines.
 * Names, declaration order and initial values of the sample types matter: one test compares the
 * whole list of written names, and others rely on the defaults for what a text leaves out.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Storage;

public class JsonTests
{
    public enum Mode { Off = 0, Slow = 1, Fast = 2 }

    public class Base { public int baseFirst = 1; }

    // A record as the game writes them: public fields, a [SerializeField] private one, a property over a field.
    public class Record : Base
    {
        public int levelIndex = 3;
        [SerializeField] float hidden = 0.5f;
        public string? text = "ネオン";
        public Mode mode = Mode.Slow;
        public Vector3 offset = new(1, 2, 3);
        public Color tint = new(1, 0, 0, 0.5f);
        public float notANumber = float.NaN, infinite = float.PositiveInfinity;
        public List<string> names = new() { "a", "b" };
        public Nested nested = new();
        public Template? knife;
        [NonSerialized] public int runtimeOnly = 7;
        /// <summary>
        /// Differs from the field only in case. Writing both would store the value twice, and
        /// reading ignores case, so the two names would collide.
        /// </summary>
        public int LevelIndex { get => levelIndex; set => levelIndex = value; }
        public double Seconds { get; set; } = 1.25;
        /// <summary>
        /// Computed and Hidden have no setter, so they are not written. Hidden and SetHidden only
        /// give the tests a way to the private field.
        /// </summary>
        public int Computed => levelIndex * 2;
        public float Hidden => hidden;
        public void SetHidden(float v) => hidden = v;
    }

    public class Nested { public bool on = true; public int[] values = { 4, 5 }; }

    [Fact]
    public void RecordsRoundTripWithDeclaredOrderAndOneEntryPerValue()
    {
        var r = new Record { levelIndex = 9, mode = Mode.Fast, text = "x\"y", offset = new(-1, 0.25f, 8), knife = new Template("Knives/Knife_L2") };
        r.SetHidden(2.5f);
        // Shorter than the default of two values, so a reader that added to the default array
        // instead of replacing it would be caught.
        r.nested.values = new[] { 1 };
        string json = Json.ToJson(r);

        // Base first, fields before properties, each in declaration order; no accessor twin, computed or NonSerialized member.
        var names = System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "baseFirst", "levelIndex", "hidden", "text", "mode", "offset", "tint", "notANumber", "infinite", "names", "nested", "knife", "Seconds" }, names);
        // JSON has no number for NaN or infinity, so they travel as strings and must come back as
        // floats. Enums are written by value, so Fast is 2.
        Assert.Contains("\"notANumber\":\"NaN\"", json);
        Assert.Contains("\"mode\":2", json);

        var back = Json.FromJson<Record>(json)!;
        Assert.Equal(9, back.levelIndex);
        Assert.Equal(2.5f, back.Hidden);
        Assert.Equal("x\"y", back.text);
        Assert.Equal(Mode.Fast, back.mode);
        Assert.Equal(new Vector3(-1, 0.25f, 8), back.offset);
        Assert.Equal(r.tint, back.tint);
        Assert.True(float.IsNaN(back.notANumber));
        Assert.Equal(float.PositiveInfinity, back.infinite);
        Assert.Equal(new[] { 1 }, back.nested.values);
        Assert.Equal("Knives/Knife_L2", back.knife!.Path);
        Assert.Equal(7, back.runtimeOnly); // construction default, not read
        Assert.Contains("\n", Json.ToJson(r, pretty: true));
    }

    [Fact]
    public void ReadingIsLenientAboutAuthoredForms()
    {
        // Strict JSON allows neither the comment nor the trailing commas; here both must be
        // accepted, as must member and enum names in another case.
        const string text = """
            {
              // authored by hand
              "LEVELINDEX": 4,
              "mode": "fast",
              "offset": [1, 2, 3],
              "tint": "#00FF00",
              "names": ["z",],
              "nested": { "on": false },
            }
            """;
        var r = Json.FromJson<Record>(text)!;
        Assert.Equal(4, r.levelIndex);
        Assert.Equal(Mode.Fast, r.mode);
        Assert.Equal(new Vector3(1, 2, 3), r.offset);
        // Six hex digits carry no alpha, so it becomes 1 and does not keep the field's default of
        // 0.5.
        Assert.Equal(new Color(0, 1, 0, 1), r.tint);
        Assert.Equal(new[] { "z" }, r.names);
        Assert.False(r.nested.on);
        Assert.Equal(new[] { 4, 5 }, r.nested.values); // members the text leaves out keep their defaults
        Assert.Equal(Mode.Slow, Json.FromJson<Record>("{\"mode\": 1}")!.mode);
        // A vector given as an object starts from zero, so X and Z are 0 and not the field's
        // defaults of 1 and 3.
        Assert.Equal(new Vector3(0, 5, 0), Json.FromJson<Record>("{\"offset\": {\"Y\": 5}}")!.offset);
    }

    [Theory]
    [InlineData("{\"levelIndex\": }", "line 1")]
    [InlineData("{\n\"levelIndex\": \"many\"\n}", "$.levelIndex")]
    [InlineData("{\"mode\": \"Sideways\"}", "Sideways")]
    [InlineData("{\"tint\": [1, 2]}", "three numbers")]
    [InlineData("", "line 1")]
    public void TryFromJsonExplainsWhereTextIsWrong(string text, string expected)
    {
        Assert.False(Json.TryFromJson<Record>(text, out var value, out var error));
        Assert.Null(value);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void OverwriteSetsOnlyTheNamedMembers()
    {
        var r = new Record { text = "keep", levelIndex = 1 };
        // The unknown member is passed over without an error.
        Json.FromJsonOverwrite("{\"levelIndex\": 12, \"unknown\": true, \"offset\": [0, 0, 1]}", r);
        Assert.Equal(12, r.levelIndex);
        Assert.Equal("keep", r.text);
        Assert.Equal(Vector3.UnitZ, r.offset);
        Assert.Throws<System.Text.Json.JsonException>(() => Json.FromJsonOverwrite("[1]", r));
        // A struct is refused as a target, because the values would go into a copy that the caller
        // never sees.
        Assert.Throws<ArgumentException>(() => Json.FromJsonOverwrite("{}", new Vector3()));
    }

    [Fact]
    public void UnknownMembersAreFoundWithTheirPathsAndLines()
    {
        const string text = "{\n \"levelIndex\": 1,\n \"nested\": { \"onn\": true },\n \"names\": [\"a\"],\n \"extra\": 2\n}";
        var paths = new List<string>();
        Json.FindUnknownMembers(System.Text.Json.JsonDocument.Parse(text).RootElement, typeof(Record), paths);
        Assert.Equal(new[] { "$.nested.onn", "$.extra" }, paths);
        var lines = JsonLineMap.Build(text);
        Assert.Equal(3, lines.LineOf("$.nested.onn"));
        Assert.Equal(5, lines.LineOf("$.extra"));
        // Array elements have lines of their own in the map, and Where joins the file name and the
        // line.
        Assert.Equal("f.json:4", lines.Where("f.json", "$.names[0]"));
    }
}
