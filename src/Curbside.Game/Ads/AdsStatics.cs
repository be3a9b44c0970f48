namespace Curbside.Game.Ads;

/// <summary>
/// The class-level fields of the ad layer. They outlive scene loads, so they live in the host's
/// application state: one set per running game, never shared between hosts.
/// </summary>
internal sealed class AdsStatics
{
    public AdsMaster? AdsMaster;
    public AdsWrapper? AdsWrapper;
    public VideoAdsHandler? VideoAdsHandler;

    // QuillAdsManager
    public bool m_consent;
    public bool isInitialized;

    // RewardedAdsManager
    public string? RewardName;
    public int LevelNo;
    public int truckNo;
}
