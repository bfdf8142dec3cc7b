/*
 * Checks both halves of the A/B test table: turning registrations into a slot array, and reading
 * assigned groups back out of stored strings. Building cases register through small subclasses of
 * AbTestsBase, call CreateEntries and inspect the returned array. Reading cases give
 * AbTestValueList strings of the form "Prefix_value" and query them by index and prefix. The two
 * halves meet in the index: an enumeration member's number is its place in the slot array and in
 * the value list. Refused registrations do not throw to the caller, so the tests look for them in
 * the captured log.
 */
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class AbTestTests : DataTest
{
    /// <summary>
    /// The numbers are slot indexes. Far sits at 100 to reach the index limit while the other
    /// members stay below it.
    /// </summary>
    enum Slots { Alpha = 0, Beta = 1, Gamma = 2, Far = 100 }

    /// <summary>Registers whatever the test hands it.</summary>
    sealed class Tests(Action<Tests> register) : AbTestsBase
    {
        public void Add(string prefix, params string[] values) => Set<Slots>(prefix, values, AbTestEntry.RequiredFeature.None);
        protected override void OnCreateEntries() => register(this);
        public override void FetchAssigned(AbTestValueList values) { }
    }

    [Fact]
    public void The_games_tests_take_their_slots_from_the_enumeration()
    {
        var tests = new AbTests();
        var slots = tests.CreateEntries();
        Assert.Equal(2, slots.Length);
        Assert.Equal(("LevelTable", 0, "006"), (slots[0]!.prefix, slots[0]!.index, string.Join(",", slots[0]!.values)));
        Assert.Equal(("HomingLevel", 1, "1,2,3"), (slots[1]!.prefix, slots[1]!.index, string.Join(",", slots[1]!.values)));
        Assert.Equal("1", tests.GetDefaultValue("HomingLevel"));
        Assert.Null(tests.GetDefaultValue("Missing"));
        Assert.True(LoggedContains("[Active AB Tests]\n0\tLevelTable\n1\tHomingLevel"));

        // The position in the list selects the entry and the text after the prefix is its value:
        // "HomingLevel_3" at position 1 gives 3.
        tests.FetchAssigned(new AbTestValueList(["LevelTable_006", "HomingLevel_3"]));
        Assert.Equal(("006", 3), (tests.LevelTableName, tests.HomingLevel));
        // Nothing stored (a test added after the groups were drawn): the first value, or 0.
        tests.FetchAssigned(new AbTestValueList([]));
        // The two readers differ on a missing value: the table name falls back to "006", while the
        // level is 0 and not its registered default of "1".
        Assert.Equal(("006", 0), (tests.LevelTableName, tests.HomingLevel));
    }

    [Theory]
    [InlineData("alpha")]   // case variant
    [InlineData("0")]       // a number is no member name
    [InlineData("Alpha,Beta")]
    [InlineData("Delta")]
    public void A_prefix_that_is_not_exactly_a_member_name_is_logged_and_not_added(string prefix)
    {
        var tests = new Tests(t => t.Add(prefix, "a", "b"));
        Assert.Empty(tests.CreateEntries());
        Assert.Empty(tests.Entries);
        Assert.NotEmpty(LoggedAt(LogLevel.Exception));
    }

    [Fact]
    public void A_prefix_registered_twice_keeps_the_first()
    {
        var tests = new Tests(t => { t.Add("Alpha", "a", "b"); t.Add("Alpha", "c", "d"); });
        var slots = tests.CreateEntries();
        Assert.Equal(["a", "b"], slots[0]!.values);
        Assert.Single(LoggedAt(LogLevel.Exception));
    }

    [Fact]
    public void An_index_of_100_deactivates_every_test()
    {
        // Alpha would be valid alone, so the empty result shows that one index of 100 discards the
        // whole set and not just its own entry.
        var tests = new Tests(t => { t.Add("Alpha", "a", "b"); t.Add("Far", "x", "y"); });
        Assert.Empty(tests.CreateEntries());
        Assert.Contains(LoggedAt(LogLevel.Exception), m => m.Contains("AB Test index over 100. BUG!"));
    }

    [Fact]
    public void On_a_shared_index_a_single_valued_entry_gives_way_and_of_two_multi_valued_the_first_wins()
    {
        // Beta and Gamma both claim slot 1 in this enumeration of their own.
        var tests = new SharedSlot();
        var slots = tests.CreateEntries();
        Assert.Equal("Many", slots[1]!.prefix);
        Assert.Null(slots[0]);
        Assert.Contains(LoggedAt(LogLevel.Exception), m => m.Contains("AB Test Index Duplication: 1: Many and Other values:2"));
        // An unclaimed slot keeps its line in the log, with nothing after the tab.
        Assert.True(LoggedContains("[Active AB Tests]\n0\t\n1\tMany"));
    }

    /// <summary>
    /// All four names have the value 1, so every registration below competes for slot 1 and slot 0
    /// stays null.
    /// </summary>
    enum Shared { One = 1, Many = 1, Other = 1, Last = 1 }

    sealed class SharedSlot : AbTestsBase
    {
        protected override void OnCreateEntries()
        {
            // One has a single value and gives way to Many. Other has two, so the clash is logged
            // and Many stays.
            Set<Shared>("One", ["only"], AbTestEntry.RequiredFeature.None);
            Set<Shared>("Many", ["a", "b"], AbTestEntry.RequiredFeature.None);
            Set<Shared>("Other", ["c", "d"], AbTestEntry.RequiredFeature.None);
            Set<Shared>("Last", ["single"], AbTestEntry.RequiredFeature.None); // dropped: fewer than two values
        }
        public override void FetchAssigned(AbTestValueList values) { }
    }

    [Fact]
    public void Readers_check_the_prefix_and_parse_strictly()
    {
        // Order matters here: positions 0 and 3 carry Alpha, 1 and 5 Beta, 4 Gamma, and 2 is
        // empty.
        var list = new AbTestValueList(["Alpha_on", "Beta_12", "", "Alpha_7", "Gamma_null", "Beta_x"]);
        var alpha = AbTestEntry.CreateBool(0, "Alpha", AbTestEntry.RequiredFeature.None);
        var beta = new AbTestEntry(1, "Beta", ["5", "6"]);
        Assert.Equal("Alpha_on", list.GetTestGroupRawValue(0));
        Assert.Null(list.GetTestGroupRawValue(6));
        Assert.Null(list.GetTestGroupRawValue(-1));
        Assert.Null(new AbTestValueList(null).GetTestGroupRawValue(0));
        Assert.True(list.GetTestGroupBoolValue(alpha));
        Assert.Equal(12, list.GetTestGroupIntValue(beta));

        // Another prefix at the entry's index counts as missing.
        Assert.False(list.TryGetTestGroupStringValue(out var v, 3, "Beta"));
        Assert.Null(v);
        Assert.False(list.HasTestGroupValue(new AbTestEntry(3, "Beta", ["1"])));
        Assert.Equal("fallback", list.GetTestGroupStringValue(2, "Alpha", "fallback"));
        // Given an entry and no explicit fallback, the reader returns the entry's own first value,
        // "5".
        Assert.Equal("5", list.GetTestGroupStringValue(new AbTestEntry(2, "Beta", ["5"])));
        // The text "null" reads as 0 through the plain integer reader. The nullable reader below
        // keeps a failed parse, here "x", apart from a real 0.
        Assert.Equal(0, list.GetTestGroupIntValue(new AbTestEntry(4, "Gamma", ["1"])));
        Assert.Null(list.GetTestGroupIntNullableValue(new AbTestEntry(5, "Beta", ["1"])));
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("ON", true)]
    [InlineData("Off", false)]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("yes", null)]
    public void ToBool(string? text, bool? expected) => Assert.Equal(expected, AbTestValueList.ToBool(text));

    /// <summary>
    /// The parse accepts a sign but no fraction or hexadecimal prefix, and 99999999999, beyond the
    /// int range, gives null instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-3", -3)]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData("1.5", null)]
    [InlineData("0x10", null)]
    [InlineData("99999999999", null)]
    public void ToInt(string? text, int? expected) => Assert.Equal(expected, AbTestValueList.ToInt(text));
}
