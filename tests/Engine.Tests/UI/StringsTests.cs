/*
 * Checks how interface texts are looked up: which table a culture selects, that the English and
 * Japanese tables match, and what comes back for a key that is missing. Strings.Culture outranks
 * the thread's CurrentUICulture once it is set. The tests change both, so Dispose sets the first
 * to null and the second to the value saved when the instance was made.
 */
using System.Globalization;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.UI;

public class StringsTests : IDisposable
{
    readonly CultureInfo previousUi = CultureInfo.CurrentUICulture;

    public void Dispose()
    {
        Strings.Culture = null;
        CultureInfo.CurrentUICulture = previousUi;
    }

    [Theory]
    [InlineData("ja-JP", "☝ なぞってナイフを配置！", "一時停止")]
    [InlineData("ja", "☝ なぞってナイフを配置！", "一時停止")]
    [InlineData("en-US", "☝ Trace a line to place knives!", "PAUSED")]
    [InlineData("fr-FR", "☝ Trace a line to place knives!", "PAUSED")] // no French table: English
    [InlineData("", "☝ Trace a line to place knives!", "PAUSED")]      // the invariant culture (LANG=C)
    public void TheSystemsUiCulturePicksTheTable(string culture, string prompt, string pauseTitle)
    {
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        Assert.Equal(prompt, Strings.TutorialPrompt);
        Assert.Equal(pauseTitle, Strings.PauseTitle);
        // Sets the opposite language while CurrentUICulture stays: with "ja-JP" the title was
        // Japanese, so "en" is set and the title must change.
        Strings.Culture = new CultureInfo(pauseTitle == "PAUSED" ? "ja" : "en"); // a set culture wins over the system's
        Assert.NotEqual(pauseTitle, Strings.PauseTitle);
    }

    [Fact]
    public void EveryEnglishTextHasAJapaneseOneAndFormatsKeepTheirPlaceholders()
    {
        var english = Strings.Keys(CultureInfo.InvariantCulture).ToHashSet();
        var japanese = Strings.Keys(new CultureInfo("ja")).ToHashSet();
        Assert.NotEmpty(english);
        // Both directions are needed for equal key sets; the second finds a Japanese text whose
        // English key is gone.
        Assert.Empty(english.Except(japanese));
        Assert.Empty(japanese.Except(english));
        foreach (var key in english)
        {
            Strings.Culture = CultureInfo.InvariantCulture;
            bool placeholder = Strings.Get(key).Contains("{0}", StringComparison.Ordinal);
            Strings.Culture = new CultureInfo("ja");
            // The key is the failure message, since a bare true or false would not tell which text
            // differs.
            Assert.True(placeholder == Strings.Get(key).Contains("{0}", StringComparison.Ordinal), key);
        }
        Assert.Equal("レベル 12", Strings.HudLevel(12));
    }

    [Fact]
    public void AHouseAdsTextAskedAgainMakesNothing()
    {
        Strings.Culture = new CultureInfo("ja");
        Assert.Equal("リングを積み上げろ。重力に注意。", Strings.HouseAd("house-orbit", "Tagline", "fallback"));
        Strings.Culture = CultureInfo.InvariantCulture;
        Assert.Equal("Stack the rings. Mind the gravity.", Strings.HouseAd("house-orbit", "Tagline", "fallback"));
        Assert.Equal("fallback", Strings.HouseAd("house-none", "Tagline", "fallback"));
        // The same call has already run under this culture, so whatever a first use creates is
        // there. The counter covers this thread only, so work on other threads does not disturb
        // the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Strings.HouseAd("house-orbit", "Tagline", "fallback");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AKeyTheTableLacksIsLoggedOnceAndShownAsItself()
    {
        var logged = new List<string>();
        void OnLog(LogLevel level, string message, Exception? e) { if (level == LogLevel.Error) logged.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            Assert.Equal("NoSuchText", Strings.Get("NoSuchText"));
            Assert.Equal("NoSuchText", Strings.Get("NoSuchText"));
            Assert.Equal("fallback", Strings.Get("NoSuchText2", "fallback"));
        }
        finally { Log.MessageLogged -= OnLog; }
        // The quotes in the pattern matter: 'NoSuchText' is not found inside 'NoSuchText2', so
        // only the key asked for twice is counted.
        Assert.Single(logged, m => m.Contains("'NoSuchText'", StringComparison.Ordinal));
    }
}
