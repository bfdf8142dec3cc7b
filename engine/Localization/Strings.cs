using System.Globalization;
using System.Resources;

namespace NeonVolley.Engine;

/// <summary>
/// The player-visible text, one table for the engine, the framework and the game: Strings.resx (English, the
/// default) and Strings.ja.resx (Japanese) beside this file, compiled into the engine and its "ja" satellite
/// assembly. The language follows the system's UI culture (LANG, LC_MESSAGES or LC_ALL on Linux) unless
/// <see cref="Culture"/> is set; a culture without a table of its own falls back to English.
/// </summary>
public static class Strings
{
    // The resources take this class's full name (the build names a .resx after the class in the .cs beside it).
    static readonly ResourceManager table = new(typeof(Strings));
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The culture to show text for; null follows the system's UI culture.</summary>
    public static CultureInfo? Culture { get; set; }

    /// <summary>The text under <paramref name="key"/>; a key the table lacks is logged once and shown as itself.</summary>
    public static string Get(string key) => Find(key) ?? Missing(key, key);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> (silently) when the table has none.</summary>
    public static string Get(string key, string fallback) => Find(key) ?? fallback;

    /// <summary>The text under <paramref name="key"/> with its {0} filled in (numbers in invariant digits).</summary>
    public static string Format(string key, object arg) => string.Format(CultureInfo.InvariantCulture, Get(key), arg);

    /// <summary>Whether the table has the key in the language in use or in English.</summary>
    public static bool Has(string key) => Find(key) != null;

    /// <summary>The keys of the English table, which every other language's table must also carry.</summary>
    public static IEnumerable<string> Keys(CultureInfo culture)
    {
        var set = table.GetResourceSet(culture, createIfNotExists: true, tryParents: false);
        if (set == null) yield break;
        foreach (System.Collections.DictionaryEntry e in set) yield return (string)e.Key;
    }

    static string? Find(string key)
    {
        try { return table.GetString(key, Culture); }
        catch (MissingManifestResourceException) { return null; }
    }

    static string Missing(string key, string shown)
    {
        lock (reportedMissing)
            if (reportedMissing.Add(key)) Log.Error($"Strings: the text table has no '{Printable.Escape(key, 60)}'; it is shown as its key");
        return shown;
    }

    public static string PauseTitle => Get(nameof(PauseTitle));
    public static string PauseHint => Get(nameof(PauseHint));
    public static string PauseResume => Get(nameof(PauseResume));
    public static string PauseQuit => Get(nameof(PauseQuit));
    public static string SoundMusic => Get(nameof(SoundMusic));
    public static string SoundEffects => Get(nameof(SoundEffects));
    public static string SoundLabel => Get(nameof(SoundLabel));
    public static string SoundOn => Get(nameof(SoundOn));
    public static string SoundMuted => Get(nameof(SoundMuted));
    public static string TutorialPrompt => Get(nameof(TutorialPrompt));
    public static string DrawCaption => Get(nameof(DrawCaption));
    public static string HudLevel(int number) => Format(nameof(HudLevel), number);
    public static string BossFallbackName => Get(nameof(BossFallbackName));
    public static string LevelLoadError => Get(nameof(LevelLoadError));
    public static string AdBadge => Get(nameof(AdBadge));
    public static string AdClose => Get(nameof(AdClose));
    public static string AdCloseIn(int seconds) => Format(nameof(AdCloseIn), seconds);
    public static string AdRewardIn(int seconds) => Format(nameof(AdRewardIn), seconds);
    public static string AdRewardGranted => Get(nameof(AdRewardGranted));
    public static string AdNext => Get(nameof(AdNext));
    public static string AdMediationDebugger => Get(nameof(AdMediationDebugger));
    public static string AdCreativeDebugger => Get(nameof(AdCreativeDebugger));
    /// <summary>A house advertisement's own line (field "Tagline" or "CallToAction"), the creative's English text without one.</summary>
    public static string HouseAd(string id, string field, string fallback)
    {
        // A banner refresh in play asks again: the key is made once per creative and field.
        string? key;
        lock (houseAdKeys)
            if (!houseAdKeys.TryGetValue((id, field), out key)) houseAdKeys[(id, field)] = key = "HouseAd_" + id + "_" + field;
        return Get(key, fallback);
    }

    static readonly Dictionary<(string Id, string Field), string> houseAdKeys = new();
    public static string ReviewTitle => Get(nameof(ReviewTitle));
    public static string ReviewBody => Get(nameof(ReviewBody));
    public static string ReviewNotNow => Get(nameof(ReviewNotNow));
    public static string NoConnectionTitle => Get(nameof(NoConnectionTitle));
    public static string NoConnectionBody => Get(nameof(NoConnectionBody));
    public static string NoConnectionRetry => Get(nameof(NoConnectionRetry));
    public static string DebugTitle => Get(nameof(DebugTitle));
    public static string DebugAbTests => Get(nameof(DebugAbTests));
    public static string DebugLastError => Get(nameof(DebugLastError));
    public static string DebugFpsView => Get(nameof(DebugFpsView));
    public static string DebugLevelMove => Get(nameof(DebugLevelMove));
    public static string DebugMediationDebugger => Get(nameof(DebugMediationDebugger));
    public static string DebugCreativeDebugger => Get(nameof(DebugCreativeDebugger));
    public static string DebugInAppReview => Get(nameof(DebugInAppReview));
    public static string DebugResetSaveData => Get(nameof(DebugResetSaveData));
    public static string DebugClose => Get(nameof(DebugClose));
    public static string DebugPrevLevel => Get(nameof(DebugPrevLevel));
    public static string DebugNextLevel => Get(nameof(DebugNextLevel));
}
