using System.Globalization;
using System.Text.Json;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>
/// Tuning of the local ad network. Defaults suit play; a data-directory file <see cref="FileName"/> with any of the
/// property names (camel case) overrides them, so fill rate and timings can be tried without a rebuild.
/// </summary>
public sealed class LocalAdNetworkSettings
{
    public const string FileName = "local-ad-network.json";

    /// <summary>Real seconds until the SDK reports that it is initialised.</summary>
    public float InitializeSeconds { get; set; } = 0.3f;
    /// <summary>Real seconds a load takes before it fills or fails.</summary>
    public float LoadSeconds { get; set; } = 1.5f;
    /// <summary>Share of loads that fill, 0..1.</summary>
    public double FillRate { get; set; } = 0.9;
    /// <summary>Revenue of one impression, US dollars.</summary>
    public double InterstitialRevenue { get; set; } = 0.012;
    public double RewardedRevenue { get; set; } = 0.025;
    public double BannerRevenue { get; set; } = 0.0008;
    /// <summary>Seconds an interstitial runs before its close control appears.</summary>
    public float InterstitialSkipSeconds { get; set; } = 3f;
    /// <summary>Seconds a rewarded advertisement must run to grant its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;
    public float BannerRefreshSeconds { get; set; } = 30f;
    public float BannerRetrySeconds { get; set; } = 10f;
    /// <summary>The configuration's country code; null takes the machine's region.</summary>
    public string? CountryCode { get; set; }
    public string NetworkName { get; set; } = "Qelto House";
    public string RewardLabel { get; set; } = "bonus";
    public int RewardAmount { get; set; } = 1;
    /// <summary>Seed of the fill draws (kept apart from the game's random sequence).</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Sorting order of the card's canvas: above the game, below the framework's emergency button.</summary>
    public int CardSortingOrder { get; set; } = 900;

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string ResolvedCountryCode
    {
        get
        {
            if (CountryCode != null) return CountryCode;
            try
            {
                // "IV" is the invariant culture's region: no country at all.
                string code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
                return code == "IV" ? "" : code;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return ""; }
        }
    }

    /// <summary>The defaults, overridden by the data directory's file when there is one; a bad file is reported and ignored.</summary>
    public static LocalAdNetworkSettings LoadOrDefault()
    {
        if (string.IsNullOrEmpty(Application.DataPath)) return new LocalAdNetworkSettings();
        string path = Path.Combine(Application.DataPath, FileName);
        if (!File.Exists(path)) return new LocalAdNetworkSettings();
        try
        {
            var s = JsonSerializer.Deserialize<LocalAdNetworkSettings>(File.ReadAllText(path), Options);
            if (s == null) throw new JsonException("null");
            s.FillRate = double.IsFinite(s.FillRate) ? Math.Clamp(s.FillRate, 0, 1) : 0.9;
            Log.Info($"LocalAdNetwork: settings from {path} (fill rate {s.FillRate:0.##})");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Error($"LocalAdNetwork: cannot read settings {path}: {e.Message}; the defaults are used");
            return new LocalAdNetworkSettings();
        }
    }
}

/// <summary>A house advertisement: one of our own games, drawn by the card itself.</summary>
public sealed record HouseAd(string Id, string Title, string Tagline, string CallToAction, Color Accent, Color Glow);

public static class HouseAds
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("house-orbit", "ORBIT STACKER", "Stack the rings. Mind the gravity.", "PLAY FREE", new Color(0.2f, 0.85f, 1f), new Color(0.1f, 0.3f, 1f)),
        new("house-drift", "PIXEL DRIFT", "One thumb. Forty corners. No brakes.", "RACE NOW", new Color(1f, 0.35f, 0.75f), new Color(0.55f, 0.1f, 0.9f)),
        new("house-volley", "NEON VOLLEY", "Slow time. Draw the volley. Let it fly.", "PLAY AGAIN", new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.1f)),
    ];
}
