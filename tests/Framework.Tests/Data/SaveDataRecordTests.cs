/*
 * Pins the JSON form of the saved service record: member names, their order and types, the repair
 * of unusable values, and a round trip through text. The tests go through the Json helper and
 * inspect its output with JsonDocument or by reading it back.
 */
using System.Text.Json;
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class SaveDataRecordTests
{
    static readonly string[] Members =
    [
        "totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues",
        "urpDpi", "msaa", "shadowCascadeEnabled", "firstOpenTime", "userData", "prevFps", "prevUrpDpi", "prevMsaa",
        "prevShadowCascadeEnabled", "dFpsPerReso", "musicVolume", "effectsVolume",
    ];

    [Fact]
    public void The_stored_form_has_its_members_in_order_with_json_types()
    {
        var json = JsonDocument.Parse(Json.ToJson(new SystemService.SaveData(250f, true))).RootElement;
        // Compares as a sequence, so a renamed, added, missing or moved member fails. A new member
        // must also be entered in Members at its position.
        Assert.Equal(Members, json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Array, json.GetProperty("testGroupValues").ValueKind);
        Assert.Equal(JsonValueKind.True, json.GetProperty("vibrationEnabled").ValueKind);
        // An unset time is written as an explicit null and not left out.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("firstOpenTime").ValueKind);
        Assert.Equal(250, json.GetProperty("urpDpi").GetSingle());
        Assert.Equal(JsonValueKind.True, json.GetProperty("shadowCascadeEnabled").ValueKind);
        Assert.Equal(1, json.GetProperty("msaa").GetInt32());
    }

    /// <summary>
    /// Each member is repaired on its own: in the third case the zero sample count becomes 1 while
    /// 410.5 dpi is kept.
    /// </summary>
    [Theory]
    [InlineData("""{"msaa":0,"urpDpi":0}""", 1, 250f)]
    [InlineData("""{"msaa":4,"urpDpi":320}""", 4, 320f)]
    [InlineData("""{"msaa":0,"urpDpi":410.5}""", 1, 410.5f)]
    public void Verify_repairs_a_zero_sample_count_and_dpi(string stored, int msaa, float dpi)
    {
        var record = Json.FromJson<SystemService.SaveData>(stored)!;
        // The argument is the dpi used when the stored one is zero.
        record.Verify(250f);
        Assert.Equal((msaa, dpi), (record.msaa, record.urpDpi));
        Assert.True(record.vibrationEnabled); // absent members keep their construction defaults
    }

    [Fact]
    public void A_record_round_trips_through_its_text()
    {
        // Chosen to be awkward: an empty group name, text with quotes that need escaping, and NaN,
        // for which JSON has no number literal.
        var record = new SystemService.SaveData(250f, false)
        {
            totalPlayTime = 1234.5, testGroupValues = ["LevelTable_006", "", "HomingLevel_2"], userData = "{\"levelIndex\":7}",
            firstOpenTime = "06/15/2025 12:00:00", prevFps = float.NaN,
        };
        var back = Json.FromJson<SystemService.SaveData>(Json.ToJson(record))!;
        Assert.Equal(record.testGroupValues, back.testGroupValues);
        Assert.Equal((1234.5, "{\"levelIndex\":7}", "06/15/2025 12:00:00"), (back.totalPlayTime, back.userData, back.firstOpenTime));
        Assert.True(float.IsNaN(back.prevFps)); // a bad measurement must not make the record unwritable
    }
}
