namespace Curbside.Platform.Services.Ads;

public enum FullScreenKind
{
    Interstitial,
    Rewarded,
    AppOpen,
    Video,
}

/// <summary>
/// A full-screen ad while it shows. It counts real seconds (the game may be stopped meanwhile);
/// the close button works from <see cref="CloseAfter"/> on, and the ad is finished at <see cref="Duration"/>.
/// </summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(FullScreenKind kind, string placement, float duration, float closeAfter, HouseCreative creative)
    {
        Kind = kind;
        Placement = placement;
        Duration = Math.Max(0f, duration);
        CloseAfter = Math.Clamp(closeAfter, 0f, Duration);
        Creative = creative;
    }

    public FullScreenKind Kind { get; }
    public string Placement { get; }
    public float Duration { get; }
    public float CloseAfter { get; }
    public HouseCreative Creative { get; }
    public float Elapsed { get; private set; }

    public bool Finished => Elapsed >= Duration;
    public bool CanClose => Elapsed >= CloseAfter;
    public float Progress => Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
    public float Remaining => Math.Max(0f, Duration - Elapsed);

    internal void Advance(float realDt) => Elapsed = Math.Min(Duration, Elapsed + realDt);
}
