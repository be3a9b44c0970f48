namespace Curbside.Game.Ads;

/// <summary>Which banner slot is showing.</summary>
public enum CurrentBanner
{
    Nothing = 0,

    /// <summary>The small-banner slot of the ad network.</summary>
    Smart = 1,

    /// <summary>The large-banner slot of the ad network.</summary>
    Big = 2,
}
