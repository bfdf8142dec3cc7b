/*
 * Checks template instantiation from both sources: builders registered in code and JSON variants
 * written to the assets folder. xUnit makes a new instance for each test, so the constructor
 * registers "Enemies/Grunt" again before every one, and a test may unregister it. Tests then
 * instantiate by path and inspect the copy, what its Awake saw, and the captured warnings. Field
 * overrides have to be in place before Awake, which is why Grunt records its values there.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Assets;

public class TemplatesTests : AssetTest
{
    public TemplatesTests() => TemplateFixtures.RegisterGrunt();

    [Fact]
    public void EachCopyIsANewTreeInTheParentsSpace()
    {
        // The parent sits away from the origin so that local and world poses give different
        // numbers: the root's local zero lands at (10, 0, 0), and Model's local (0, 1, 0) at (10,
        // 1, 0).
        var parent = new GameObject("Level");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = Templates.Instantiate("Enemies/Grunt", parent.Transform)!;
        var b = Templates.Instantiate("Enemies/Grunt", parent.Transform)!;

        Assert.NotSame(a, b);
        Assert.NotSame(a.GetComponent<Grunt>(), b.GetComponent<Grunt>());
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), a.Transform.Position); // the template's local pose, under the parent
        Assert.Equal(new Vector3(10, 1, 0), a.Transform.Find("Model")!.Position);
        Assert.True(a.ActiveInHierarchy);
        // HpAtAwake starts at -1, so reading 1 proves that Awake has already run when Instantiate
        // returns.
        Assert.Equal(1, a.GetComponent<Grunt>()!.HpAtAwake);
        Assert.DoesNotContain(Runtime.Scene.Roots, r => r.Name.Contains("staging"));

        // With the parent at x = 10, a pose taken as local would end at (10, 0, 20); the expected
        // (0, 0, 20) tells the two readings apart.
        var placed = Templates.Instantiate<Grunt>("Enemies/Grunt", parent.Transform, new Vector3(0, 0, 20), MathUtil.Euler(0, 180, 0))!;
        Assert.Equal(new Vector3(0, 0, 20), placed.Transform.Position); // a given pose is in world space
        Assert.Equal(new Vector3(0, 0, 20), placed.PositionAtAwake);    // and already set when the copy woke
        Assert.True(MathUtil.QuaternionAngle(MathUtil.Euler(0, 180, 0), placed.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void UnknownTemplatesAndFailingBuildersAreLoggedAndGiveNull()
    {
        // Neither a throwing builder nor one returning null may let an exception reach the caller;
        // each gives null and one log entry naming the template.
        Templates.Register("Broken", _ => throw new InvalidOperationException("no mesh"));
        Templates.Register("Empty", _ => null!);
        Assert.False(Templates.Exists("Enemies/Ghost"));
        Assert.Null(Templates.Instantiate("Enemies/Ghost"));
        Assert.Null(Templates.Instantiate("Broken"));
        Assert.Null(Templates.Instantiate("Empty"));
        Assert.Null(Templates.Instantiate<ArenaLevel>("Enemies/Grunt")); // a copy without the component is removed
        Assert.Equal(1, Logs.Count("unknown template 'Enemies/Ghost'"));
        Assert.Equal(1, Logs.Count("building 'Broken'"));
        Assert.Equal(1, Logs.Count("builder of 'Empty'"));
        Assert.Equal(1, Logs.Count("has no ArenaLevel"));
        // The ArenaLevel request did build a Grunt tree before finding the component missing, so
        // this search, inactive objects included, makes sure no live leftover stays in the scene.
        Assert.DoesNotContain(Runtime.Scene.FindObjectsOfType<Grunt>(includeInactive: true), g => !g.IsDestroyed);
    }

    [Fact]
    public void VariantsInTheAssetsFolderOverrideTheirBaseBeforeAwake()
    {
        // Keys under "fields" name a component on the root, or a child path followed by the
        // component, as in "Model/Marker". The "stats" object gives only armor, so weight must
        // keep its default of 1: nested objects are merged, not replaced.
        Write("Enemies/ToughGrunt.json", """
            { "base": "Enemies/Grunt", "name": "Tough Grunt",
              "fields": { "Grunt": { "hp": 5, "moveSpeed": 3.5, "kind": "Jumper", "stats": { "armor": 2 } },
                          "Model/Marker": { "note": "big" } } }
            """);
        // The chain is ToughestGrunt, ToughGrunt, Enemies/Grunt, with the outermost value winning:
        // hp goes 1, 5, 9, while moveSpeed 3.5 comes through from the middle variant.
        Write("Enemies/ToughestGrunt.json", """{ "base": "Enemies/ToughGrunt", "fields": { "Grunt": { "hp": 9 } }, "components": { "ArenaLevel": { "clearDelay": 2 } } }""");

        Assert.True(Templates.Exists("Enemies/ToughGrunt"));
        var tough = Templates.Instantiate<Grunt>("Enemies/ToughGrunt")!;
        Assert.Equal("Tough Grunt", tough.GameObject.Name);
        Assert.Equal((5, 3.5f, GruntKind.Jumper, 2, 1f), (tough.hp, tough.MoveSpeed, tough.kind, tough.stats.armor, tough.stats.weight));
        // Finding 5 here and not the builder's 1 shows that overrides are applied before Awake,
        // not patched in afterwards.
        Assert.Equal(5, tough.HpAtAwake);
        Assert.Equal("big", tough.Transform.Find("Model")!.GameObject.GetComponent<Marker>()!.note);

        var toughest = Templates.Instantiate<Grunt>("Enemies/ToughestGrunt")!;
        Assert.Equal((9, 3.5f), (toughest.hp, toughest.MoveSpeed)); // a variant of a variant
        Assert.Equal(2, toughest.GetComponent<ArenaLevel>()!.clearDelay); // "components" adds what is missing
        Assert.Empty(Logs.Warnings);
        Assert.Equal(1, Templates.Instantiate<Grunt>("Enemies/Grunt")!.hp); // the base is untouched
    }

    [Fact]
    public void VariantMistakesAreLoggedWithFileAndLineAndTheRestApplies()
    {
        Write("Enemies/Odd.json", "{ \"base\": \"Enemies/Grunt\",\n  \"fields\": {\n    \"Grunt\": { \"hp\": 4, \"hpp\": 1, \"secret\": 2, \"HpAtAwake\": 1 },\n    \"Ghost\": {},\n    \"Model/Grunt\": {} },\n  \"colour\": 1 }");
        Write("Loop/A.json", "{ \"base\": \"Loop/B\" }");
        Write("Loop/B.json", "{ \"base\": \"Loop/A\" }");
        Write("NoBase.json", "{ \"name\": \"x\" }");

        var odd = Templates.Instantiate<Grunt>("Enemies/Odd")!;
        // The valid hp on the same line as three bad keys still applies, so one mistake does not
        // discard its neighbours.
        Assert.Equal(4, odd.hp);
        Assert.Equal(0, odd.Secret);
        var w = Logs.Warnings;
        Assert.Contains(w, m => m.Contains("Enemies/Odd.json:3") && m.Contains("unknown field 'hpp'") && m.Contains("$.fields.Grunt.hpp"));
        // secret is private and unmarked, so it is refused and stays 0, while the private
        // moveSpeed can be set because it carries [SerializeField]. The warning has to mention
        // that attribute.
        Assert.Contains(w, m => m.Contains("Enemies/Odd.json:3") && m.Contains("'secret'") && m.Contains("[SerializeField]"));
        Assert.Contains(w, m => m.Contains("'HpAtAwake'") && m.Contains("read-only"));
        Assert.Contains(w, m => m.Contains("Enemies/Odd.json:4") && m.Contains("unknown component 'Ghost'"));
        Assert.Contains(w, m => m.Contains("Enemies/Odd.json:5") && m.Contains("'Model' has no Grunt"));
        Assert.Contains(w, m => m.Contains("Enemies/Odd.json:6") && m.Contains("unknown key 'colour'"));

        // Clearing here keeps the Odd warnings out of the checks that follow.
        Logs.Clear();
        // A and B name each other as base, so the chain has no end; a nesting limit stops it with
        // a warning and a null result.
        Assert.Null(Templates.Instantiate("Loop/A"));
        Assert.Contains(Logs.Warnings, m => m.Contains("nest more than"));
        Assert.Null(Templates.Instantiate("NoBase"));
        Assert.Contains(Logs.Warnings, m => m.Contains("NoBase.json") && m.Contains("needs \"base\""));
    }

    [Fact]
    public void TemplateFieldsAreFalseWhenNothingIsRegistered()
    {
        // Constructing a Template for an unregistered path does not throw; its conversion to bool
        // reports whether the path can be found.
        Template? missing = new Template("Knives/Knife_L1");
        Template<Grunt> present = new("Enemies/Grunt");
        Assert.False(missing);
        Assert.True(present);
        Assert.Equal(1, present.Instantiate()!.hp);
        Assert.True(Templates.Unregister("Enemies/Grunt"));
        // The same object was true a moment ago, so the conversion looks at the current
        // registration, not at a result kept from construction.
        Assert.False(present);
    }
}
