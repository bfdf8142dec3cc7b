namespace Qelto.HyperCasual;

/// <summary>This game's identifiers in the attribution SDK and the ad-mediation SDK.</summary>
public sealed class AdKeysPelvanto : AdKeys
{
    public override string AttributionAppToken => "n4v0l1eyq3t8";
    public override string InterstitialAdUnitId => "3f9a1c7e5b2d4086";
    public override string RewardedAdUnitId => "a81e4d2c9f6b0375";
    public override string BannerAdUnitId => "5c0b7e93d1a4f268";
}
