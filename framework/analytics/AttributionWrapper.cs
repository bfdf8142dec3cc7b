using System.Globalization;
using System.Text;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>Where the install came from, as the attribution SDK reported it.</summary>
public sealed class AttributionInfo
{
    public string? AdId { get; set; }
    public string? Network { get; set; }
    public string? AdGroup { get; set; }
    public string? Campaign { get; set; }
    public string? Creative { get; set; }
    public string? ClickLabel { get; set; }
    public string? TrackerName { get; set; }
    public string? TrackerToken { get; set; }
    public string? CostType { get; set; }
    public double? CostAmount { get; set; }
    public string? CostCurrency { get; set; }
    public string? FbInstallReferrer { get; set; }

    public override string ToString() => Format(AdId, TrackerToken);

    /// <summary>The text form with the advertising id and tracker token masked, for log lines.</summary>
    public string ToMaskedString() => Format(LogMask.Id(AdId), LogMask.Id(TrackerToken));

    string Format(string? adId, string? trackerToken)
    {
        var sb = new StringBuilder("[AttributeionInfo]\n");
        sb.Append("\tAdId: ").Append(adId).Append('\n');
        sb.Append("\tNetwork: ").Append(Network).Append('\n');
        sb.Append("\tAdGroup: ").Append(AdGroup).Append('\n');
        sb.Append("\tCampaign: ").Append(Campaign).Append('\n');
        sb.Append("\tCreative: ").Append(Creative).Append('\n');
        sb.Append("\tClickLabel: ").Append(ClickLabel).Append('\n');
        sb.Append("\tTrackerName: ").Append(TrackerName).Append('\n');
        sb.Append("\tTrackerToken: ").Append(trackerToken).Append('\n');
        sb.Append("\tCostType: ").Append(CostType).Append('\n');
        sb.Append("\tCostAmount: ").Append((CostAmount ?? 0).ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("\tCostCurrency: ").Append(CostCurrency).Append('\n');
        sb.Append("\tFbInstallReferrer: ").Append(FbInstallReferrer).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// The framework's side of the attribution SDK: starts it with the game's app token, keeps the install's attribution
/// and passes purchases and advertisement revenue on. SDK callbacks are handed to the main thread first.
/// </summary>
public sealed class AttributionWrapper : Behaviour
{
    public AdKeys? adKeys;
    IAttributionSdk? sdk;

    /// <summary>Null until the SDK reports a campaign or a network.</summary>
    public AttributionInfo? Attribution { get; set; }

    /// <summary>The SDK used; the platform's unless one is given before <see cref="ManualStart"/>.</summary>
    public IAttributionSdk Sdk { get => sdk ??= PlatformServices.Attribution; set => sdk = value; }

    public void ManualStart()
    {
        adKeys = AdKeys.Instantiate();
        PlatformFrameSystem.Ensure();
        Sdk.Start(new AttributionConfig
        {
            AppToken = adKeys.AttributionAppToken,
            Environment = AttributionEnvironment.Production,
            AllowSuppressLogLevel = true,
            AttributionChanged = OnSdkAttribution,
        });
        Log.Info("AttributionWrapper: started, app token " + LogMask.Id(adKeys.AttributionAppToken));
        CheckNewAttStatus();
    }

    public void CheckNewAttStatus()
    {
        Sdk.GetAttribution(OnSdkAttribution);
        Log.Info("AttributionWrapper: attribution requested");
    }

    // The SDK may call from its own thread.
    void OnSdkAttribution(AttributionData data) => MainThread.Post(() => { if (this) OnAttributionChanged(data); });

    public void OnAttributionChanged(AttributionData attribution)
    {
        if (string.IsNullOrEmpty(attribution.Campaign) && string.IsNullOrEmpty(attribution.Network)) return;
        Attribution = new AttributionInfo
        {
            AdId = attribution.Adid,
            Network = attribution.Network,
            AdGroup = attribution.Adgroup,
            Campaign = attribution.Campaign,
            Creative = attribution.Creative,
            ClickLabel = attribution.ClickLabel,
            TrackerName = attribution.TrackerName,
            TrackerToken = attribution.TrackerToken,
            CostType = attribution.CostType,
            CostAmount = attribution.CostAmount,
            CostCurrency = attribution.CostCurrency,
            FbInstallReferrer = attribution.FbInstallReferrer,
        };
        Log.Info(Attribution.ToMaskedString());
    }

    public void SendPurchaseEvent(decimal revenue, string currencyCode, string transactionId)
    {
        string? token = adKeys?.AttributionPurchaseEventToken;
        if (string.IsNullOrEmpty(token))
        {
            Log.Warning("AttributionWrapper: no purchase event token is configured; the purchase is not reported to attribution");
            return;
        }
        var ev = new AttributionEvent(token) { DeduplicationId = transactionId };
        ev.SetRevenue((double)revenue, currencyCode);
        Sdk.TrackEvent(ev);
    }

    public void SendAdRevenueEvent(double revenue, string? networkName, string? adUnitId, string? placement)
    {
        // One report refilled each time: the SDK reads it during the call, and a banner pays every few seconds.
        var r = adRevenueReport ??= new AttributionAdRevenue(AttributionSources.AdMediation);
        r.AdRevenueNetwork = networkName;
        r.AdRevenueUnit = adUnitId;
        r.AdRevenuePlacement = placement;
        r.SetRevenue(revenue, "USD");
        Sdk.TrackAdRevenue(r);
    }

    AttributionAdRevenue? adRevenueReport;

    public void SendEvent(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        Sdk.TrackEvent(new AttributionEvent(token));
    }

    public void SendEvent(AttributionEvent ev) => Sdk.TrackEvent(ev);
}
