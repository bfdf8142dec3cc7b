/*
 * Checks that a level written as JSON becomes a tree of game objects, and that mistakes in it are
 * reported rather than thrown. Most tests write a file under the temporary assets root and load it
 * as a LevelScene, while a few parse text directly; those that get a scene then instantiate it and
 * read back poses, fields and references. Shape errors are expected at load, which gives null,
 * whereas bad values and missing names surface at instantiation as warnings carrying file, line or
 * JSON path. Warnings are read from the log capture of the base class, so tests of valid levels
 * also assert that it is empty.
 */
using System.Numerics;
using Xunit;
using AssetFiles = NeonVolley.Engine.Assets;

namespace NeonVolley.Engine.Tests.Assets;

public class LevelSceneTests : AssetTest
{
    /// <summary>
    /// Runs after the base constructor has cleared the template registry, so these registrations
    /// survive into the test. xUnit creates a new instance for each test case, so every case starts
    /// with the same templates.
    /// </summary>
    public LevelSceneTests()
    {
        TemplateFixtures.RegisterGrunt();
        // The built object is called "PlayerRig", so a test can tell whether a level entry's own
        // name replaced it. The child gives name paths such as "Player/Camera" something to reach.
        Templates.Register("Player/Rig", parent =>
        {
            var rig = new GameObject("PlayerRig", parent);
            new GameObject("Camera", rig.Transform);
            return rig;
        });
    }

    /// <summary>
    /// Entries deliberately refer forwards: both enemies name the parent "Enemies", which comes
    /// last, and the first names "Enemy (2)" as its buddy before that entry appears. Both spellings
    /// of values occur too: vectors as arrays and as x/y/z objects, rotation as three Euler degrees
    /// and as a quaternion, and an enum by name and by number.
    /// </summary>
    const string Level001 = """
        {
          "name": "Level_001",
          "root": { "component": "ArenaLevel", "fields": { "enemySpeed": 3.5, "player": "Player" },
                    "components": { "Marker": { "note": "world 0" } } },
          "tuning": { "clearDelay": 1.5 },
          "objects": [
            { "template": "Enemies/Grunt", "name": "Enemy (1)", "parent": "Enemies", "position": [0, 0, 20], "rotation": [0, 180, 0],
              "scale": [2, 2, 2],
              "fields": { "Grunt": { "hp": 2, "moveSpeed": 4, "kind": "Splitter", "tint": "#FF8000", "offset": { "x": 1, "y": 2, "z": 3 },
                                     "lanes": [1, 3], "weights": [0.5, 1], "buddy": "Enemy (2)", "target": "Player/Camera",
                                     "spawn": "Enemies/Grunt", "notes": "Notes/enemy", "stats": { "armor": 3 }, "Label": "first" } } },
            { "template": "Enemies/Grunt", "name": "Enemy (2)", "parent": "Enemies", "position": { "x": -2, "y": 0, "z": 25 },
              "rotation": { "x": 0, "y": 0.7071068, "z": 0, "w": 0.7071068 }, "active": false,
              "fields": { "Grunt": { "hp": 3, "kind": 1 } } },
            { "template": "Player/Rig", "name": "Player" },
            { "name": "Enemies", "position": [0, 0, 5] }
          ]
        }
        """;

    [Fact]
    public void ALevelPlacesCopiesWithTheirPosesAndOverrides()
    {
        Write("Levels/Level_001.json", Level001);
        Write("Notes/enemy.txt", "runs fast");
        // The parent sits away from the origin so that the position checks below can tell local
        // coordinates from world ones.
        var driver = new GameObject("Main");
        driver.Transform.Position = new Vector3(100, 0, 0);

        var scene = AssetFiles.Load<LevelScene>("Levels/Level_001")!;
        // The count covers the entries of "objects" only; the root is not included.
        Assert.Equal(("Level_001", 4), (scene.Name, scene.ObjectCount));
        var root = LevelScene.Instantiate(scene, driver.Transform)!;

        Assert.Empty(Logs.Warnings);
        Assert.Equal("Level_001", root.Name);
        Assert.Same(driver.Transform, root.Transform.Parent);
        var level = root.GetComponent<ArenaLevel>()!;
        // The speed comes from the root's "fields" and the delay from the separate "tuning" block;
        // both end up on the same component.
        Assert.Equal((3.5f, 1.5f, true), (level.enemySpeed, level.clearDelay, level.awake));
        Assert.Equal("Player", level.player!.Name);
        Assert.NotNull(level.player.Transform.Find("Camera"));
        Assert.Equal("world 0", root.GetComponent<Marker>()!.note);

        var enemies = root.Transform.Find("Enemies")!;
        Assert.Equal(new Vector3(100, 0, 5), enemies.Position);
        var one = enemies.Find("Enemy (1)")!.GameObject.GetComponent<Grunt>()!;
        var two = enemies.Find("Enemy (2)")!.GameObject.GetComponent<Grunt>(); // inactive: GetComponent still finds it
        Assert.NotNull(two);
        // World position adds up through the parents: 100 from the driver, then z 5 from "Enemies"
        // plus the entry's own 20 gives 25.
        Assert.Equal(new Vector3(100, 0, 25), one.Transform.Position);
        Assert.True(MathUtil.QuaternionAngle(MathUtil.Euler(0, 180, 0), one.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), one.Transform.LocalScale);
        Assert.Equal((2, 4f, GruntKind.Splitter, "first"), (one.hp, one.MoveSpeed, one.kind, one.Label));
        Assert.Equal(2, one.HpAtAwake); // set before the copy woke
        // Hex 80 is 128, hence 128/255 rather than exactly one half.
        Assert.Equal(new Color(1, 128 / 255f, 0), one.tint);
        Assert.Equal(new Vector3(1, 2, 3), one.offset);
        Assert.Equal(new[] { 1, 3 }, one.lanes);
        Assert.Equal(new[] { 0.5f, 1f }, one.weights);
        // Strings resolve by the type of the field: here an object name to its component, next a
        // slash path to a child, then a template path, and last an asset path without extension to
        // the text file written above.
        Assert.Same(two, one.buddy);
        Assert.Equal("Camera", one.target!.Name);
        Assert.Equal("Enemies/Grunt", one.spawn!.Path);
        Assert.Equal("runs fast", one.notes!.Text);
        // The level gives only armor, so the weight of 1 shows that a partial object leaves the
        // other members at their defaults.
        Assert.Equal((3, 1f), (one.stats.armor, one.stats.weight));
        Assert.Equal((3, GruntKind.Jumper), (two!.hp, two.kind));
        Assert.False(two.GameObject.ActiveSelf);
        Assert.Equal(-1, two.HpAtAwake); // an inactive copy has not woken
        // With y and w both 0.7071068, the sine and cosine of 45°, the quaternion is a turn of 90°
        // about y.
        Assert.True(MathUtil.QuaternionAngle(MathUtil.Euler(0, 90, 0), two.Transform.LocalRotation) < 0.01f);

        // One loaded scene can be instantiated repeatedly; each call adds a separate root under
        // the driver, hence two children.
        var second = scene.Instantiate(driver.Transform)!;
        Assert.NotSame(root, second);
        Assert.Equal(2, driver.Transform.ChildCount);
    }

    [Fact]
    public void MistakesAreLoggedWithFileLineAndPathAndSkipped()
    {
        Write("Levels/Level_bad.json", """
            {
              "name": "Level_bad",
              "root": { "component": "ArenaLevel" },
              "tuning": { "enemySped": 2, "clearDelay": "soon" },
              "objects": [
                { "template": "Enemies/Ghost", "name": "Lost" },
                { "template": "Enemies/Grunt", "name": "Ok", "parent": "Nowhere", "positon": [1, 2, 3],
                  "fields": { "Grunt": { "hp": 2.5, "kind": "Flying", "buddy": "Nobody", "lanes": [1, "x", 3] }, "Shield": {} } },
                { "template": "Enemies/Grunt", "position": [1, 2], "rotation": "up", "fields": { "Grunt": { "hp": 7 } } }
              ]
            }
            """);
        var root = AssetFiles.Load<LevelScene>("Levels/Level_bad")!.Instantiate()!;

        var w = Logs.Warnings;
        void Has(string line, string text) => Assert.Contains(w, m => m.Contains("Levels/Level_bad.json:" + line) && m.Contains(text));
        Has("7", "unknown key 'positon'");
        Has("4", "unknown field 'enemySped' of ArenaLevel");
        Has("4", "the text \"soon\" as Single");
        Has("6", "template 'Enemies/Ghost' could not be built");
        // An unknown parent does not drop the object: "Ok" is found directly under the root
        // further down.
        Has("7", "no object 'Nowhere'");
        Has("8", "the number 2.5 as Int32");
        Has("8", "\"Flying\" is not a GruntKind");
        Has("8", "no object 'Nobody'");
        Has("8", "$.objects[1].fields.Grunt.lanes[1]");
        Has("8", "unknown component 'Shield'");
        Has("9", "$.objects[2].rotation");
        Assert.Contains(w, m => m.Contains("unknown template 'Enemies/Ghost'"));

        // Everything that was right still applies.
        var ok = root.Transform.Find("Ok")!.GameObject.GetComponent<Grunt>()!;
        Assert.Equal(1, ok.hp);
        Assert.Equal(GruntKind.Runner, ok.kind);
        // A bad element becomes 0 and keeps its place, so the 3 stays at index 2.
        Assert.Equal(new[] { 1, 0, 3 }, ok.lanes);
        // This entry has no "name", so the copy is looked up under the name its template gave it.
        Assert.Equal(7, root.Transform.Find("Grunt")!.GameObject.GetComponent<Grunt>()!.hp);
        // Two numbers are enough for a position; the missing z reads as 0.
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.Find("Grunt")!.LocalPosition);
        Assert.Equal(0, root.GetComponent<ArenaLevel>()!.clearDelay);
    }

    [Fact]
    public void TheRootMayBeATemplateCopyThatGetsTheLevelComponent()
    {
        var scene = LevelScene.Parse("""
            { "name": "Level_Boss1", "root": { "template": "Enemies/Grunt", "component": "ArenaLevel", "fields": { "enemySpeed": 9 } },
              "objects": [ { "template": "Player/Rig", "parent": "Model" } ] }
            """, "Levels/Level_Boss1.json");
        var root = scene.Instantiate()!;
        // The level's name wins over the one the root template gave its copy.
        Assert.Equal("Level_Boss1", root.Name);
        Assert.NotNull(root.GetComponent<Grunt>());
        Assert.Equal(9, root.GetComponent<ArenaLevel>()!.enemySpeed);
        Assert.Equal("Model", root.Transform.FindDeep("PlayerRig")!.Parent!.Name); // a parent inside the root's copy
        Assert.Empty(Logs.Warnings);

        // Without a "name", the level is called after its file, which is why the warning says
        // 'Lost'. A root that cannot be built yields null, and no staging object may remain among
        // the scene roots.
        var missing = LevelScene.Parse("""{ "root": { "template": "Levels/Nothing" } }""", "Levels/Lost.json");
        Assert.Null(missing.Instantiate());
        Assert.Contains(Logs.Warnings, m => m.Contains("Levels/Lost.json:1") && m.Contains("level 'Lost' not created"));
        Assert.DoesNotContain(Runtime.Scene.Roots, r => r.Name.Contains("staging"));
    }

    /// <summary>
    /// Each text must fail at load with null and exactly one warning, before anything is
    /// instantiated. The last case passes the JSON escape of a lone high surrogate, which is half a
    /// character and cannot form valid text.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": { } }", "\"objects\" must be an array")]
    [InlineData("{ \"objects\": [ 1 ] }", "must be an object")]
    [InlineData("{ \"root\": [] }", "\"root\" must be an object")]
    [InlineData("[ ]", "is a JSON object")]
    [InlineData("{ \"objects\": [ }", "malformed JSON")]
    [InlineData("{ \"root\": { \"template\": \"Enemies/\\ud800\" } }", "not valid Unicode at $.root.template")]
    public void AScenesShapeIsCheckedWhenItLoads(string text, string expected)
    {
        Write("Levels/Broken.json", text);
        Assert.Null(AssetFiles.Load<LevelScene>("Levels/Broken"));
        Assert.Contains(expected, Assert.Single(Logs.Warnings));
    }

    /// <summary>
    /// Text with a lone surrogate costs the whole object, even when it sits in a single field as in
    /// "Tagged"; other unreadable field values lose only that field. The raw string leaves the
    /// escapes for the JSON reader to meet.
    /// </summary>
    [Fact]
    public void AnObjectWithTextThatIsNotValidUnicodeIsSkippedAndTheRestIsBuilt()
    {
        Write("Levels/Odd.json", """
            { "objects": [
                { "template": "Enemies/Grunt", "name": "Enemy \udc00" },
                { "template": "Enemies/Grunt", "name": "Kept", "position": [0, 0, 3] },
                { "template": "Enemies/Grunt", "name": "Tagged", "fields": { "Grunt": { "Label": "x\ud800" } } } ] }
            """);
        var root = AssetFiles.Load<LevelScene>("Levels/Odd")!.Instantiate()!;
        var built = root.GetComponentsInChildren<Grunt>();
        Assert.Equal("Kept", Assert.Single(built).GameObject.Name);
        Assert.Equal(2, Logs.Warnings.Count);
        Assert.Contains(Logs.Warnings, m => m.Contains("Levels/Odd.json:2") && m.Contains("$.objects[0]") && m.Contains("object is skipped"));
        Assert.Contains(Logs.Warnings, m => m.Contains("Levels/Odd.json:4") && m.Contains("'Tagged'") && m.Contains("$.objects[2].fields.Grunt.Label"));
    }

    [Fact]
    public void GameTypesReadThroughAddedConverters()
    {
        // The converter accepts a plain string where an object is normally expected: "heavy" has
        // five letters, so armor becomes 5, and the weight is fixed at 9.
        FieldBinder.AddConverter(typeof(GruntStats), (System.Text.Json.JsonElement v, Type t, FieldBindContext c, string p, out object? r) =>
        {
            r = new GruntStats { armor = v.GetString()!.Length, weight = 9 };
            return true;
        });
        // Converters are registered on the static binder, so removal happens in finally; otherwise
        // a failed assertion would leave this one active for later tests.
        try
        {
            var scene = LevelScene.Parse("""{ "objects": [ { "template": "Enemies/Grunt", "fields": { "Grunt": { "stats": "heavy" } } } ] }""", "inline");
            var grunt = scene.Instantiate()!.GetComponentInChildren<Grunt>()!;
            Assert.Equal((5, 9f), (grunt.stats.armor, grunt.stats.weight));
        }
        finally { FieldBinder.RemoveConverter(typeof(GruntStats)); }
    }

    [Fact]
    public void ValuesThatAreNotFiniteAreRefusedNamingTheObject()
    {
        // 1e39 is a valid JSON number but exceeds the largest float, about 3.4e38, so it would
        // turn into infinity when narrowed.
        Write("Levels/Bad.json", """
            { "objects": [
                { "template": "Enemies/Grunt", "name": "Enemy (7)", "position": ["NaN", 0, 20],
                  "fields": { "Grunt": { "moveSpeed": "Infinity", "offset": [1e39, 0, 0], "weights": [1, "-Infinity"], "tint": [1, "NaN", 1, 1] } } },
                { "template": "Enemies/Grunt", "name": "Enemy (8)", "position": [1, 0, 20], "scale": [1, 1, 1e39] } ] }
            """);
        var root = LevelScene.Instantiate(AssetFiles.Load<LevelScene>("Levels/Bad")!)!;
        var seven = root.Transform.Find("Enemy (7)")!;
        var grunt = seven.GameObject.GetComponent<Grunt>()!;
        // Each bad value is skipped, so the object keeps its own finite default.
        Assert.Equal(Vector3.Zero, seven.LocalPosition);
        Assert.Equal(2f, grunt.MoveSpeed);
        Assert.Equal(Vector3.Zero, grunt.offset);
        Assert.Equal(Color.White, grunt.tint);
        Assert.All(grunt.weights, w => Assert.True(float.IsFinite(w)));
        // One bad component refuses the whole vector, so x and y are not applied separately.
        Assert.Equal(Vector3.One, root.Transform.Find("Enemy (8)")!.LocalScale);
        // Five values are bad on this object: position, moveSpeed, offset, one weight and one tint
        // channel. Each must be reported once, with the object's name.
        Assert.Equal(5, Logs.Warnings.Count(m => m.Contains("Enemy (7)") && m.Contains("finite")));
        Assert.Single(Logs.Warnings, m => m.Contains("Enemy (8)") && m.Contains("$.objects[1].scale"));
    }
}
