using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Services.Ads;

/// <summary>A banner's size in canvas units, with the name the ad network gives it.</summary>
public readonly record struct AdSize(string Name, int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new("BANNER", 320, 50);

    /// <summary>The medium rectangle.</summary>
    public static readonly AdSize MediumRectangle = new("MEDIUM_RECTANGLE", 300, 250);

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>Where a banner sits on the canvas.</summary>
public enum AdPosition
{
    Top,
    TopRight,
}

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>The game's own creatives; every house ad shows one of them.</summary>
public enum HouseCreative
{
    Truck,
    TenLevels,
    DailyReward,
    Coins,
}

/// <summary>What the ad network calls back into; the game's ad layer implements it.</summary>
public interface IAdNetworkListener
{
    /// <summary>A rewarded ad was asked for with none loaded, or one failed to load or to show.</summary>
    void RewardedAdNotAvailable();

    /// <summary>The app came back to the foreground with app-open ads allowed, before one is tried.</summary>
    void HideCurrentBanner();

    /// <summary>An app-open ad was dismissed.</summary>
    void ShowPreviousCurrentBanner();
}

/// <summary>
/// How the simulated networks behave: fill rate per format (0 … 1, rolled on every load with the
/// seeded generator), load time and ad lengths in real seconds. Kept in the host's application state
/// so a test or the launcher sets it before the first ad is asked for.
/// </summary>
public sealed class AdSettings
{
    private float _bannerFill = 1f, _interstitialFill = 1f, _rewardedFill = 1f, _appOpenFill = 1f, _videoFill = 1f;

    public static AdSettings Of(GameHost host) => host.State.Get<AdSettings>();

    public float BannerFill { get => _bannerFill; set => _bannerFill = Clamp01(value); }
    public float InterstitialFill { get => _interstitialFill; set => _interstitialFill = Clamp01(value); }
    public float RewardedFill { get => _rewardedFill; set => _rewardedFill = Clamp01(value); }
    public float AppOpenFill { get => _appOpenFill; set => _appOpenFill = Clamp01(value); }

    /// <summary>Fill of the second, video-ad network.</summary>
    public float VideoFill { get => _videoFill; set => _videoFill = Clamp01(value); }

    /// <summary>Seed of the fill rolls and creative choices; the game's own random stream is left alone.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Test mode marks every ad "Test ad"; nothing else changes.</summary>
    public bool TestMode { get; set; } = true;

    /// <summary>Real seconds a load takes before it fills or fails.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Real seconds before a full-screen format that did not fill is loaded again.</summary>
    public float RetrySeconds { get; set; } = 10f;

    /// <summary>Countdown of an interstitial; its close button appears when it reaches zero.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Length of a rewarded video; the reward is earned only at its end.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Length of an app-open ad; it can be closed at once.</summary>
    public float AppOpenSeconds { get; set; } = 3f;

    /// <summary>Length of a video of the video-ad network.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Seconds into a video-ad network video before it can be skipped.</summary>
    public float VideoSkipAfter { get; set; } = 2f;

    /// <summary>Every format of both networks fills with <paramref name="fill"/>.</summary>
    public void SetFill(float fill)
    {
        BannerFill = InterstitialFill = RewardedFill = AppOpenFill = VideoFill = fill;
    }

    /// <summary>No ad ever fills: for runs that are not about ads.</summary>
    public bool FillOff
    {
        get => _bannerFill == 0f && _interstitialFill == 0f && _rewardedFill == 0f && _appOpenFill == 0f && _videoFill == 0f;
        set => SetFill(value ? 0f : 1f);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>Canvas geometry shared by both networks' overlays.</summary>
public static class AdLayout
{
    public const float CanvasWidth = 1024f;
    public const float CanvasHeight = 576f;

    /// <summary>The close (or skip) button of a full-screen ad: a labelled pill in the top right corner.</summary>
    public static readonly RectF CloseButton = new(CanvasWidth - 16f - 236f, 16f, 236f, 52f);

    /// <summary>
    /// Where the medium rectangle goes: in the strip right of the game's centred panels (pause,
    /// complete, failed are at most 520 wide), below the corner controls, so it never covers a
    /// button. The canvas is letterboxed, so this holds at every window size.
    /// </summary>
    public static readonly RectF BesidePanels = new(CanvasWidth - 8f - 240f, 88f, 240f, 200f);

    /// <summary>The clickable creative of a full-screen ad.</summary>
    public static readonly RectF FullScreenBody = new(212f, 108f, 600f, 340f);

    public static RectF Banner(AdSize size, AdPosition position) => position switch
    {
        // Drawn at the strip's size: the house creative scales, the slot keeps its name.
        AdPosition.TopRight when size.Height > 100 => BesidePanels,
        AdPosition.TopRight => new RectF(CanvasWidth - size.Width, 0f, size.Width, size.Height),
        _ => new RectF((CanvasWidth - size.Width) * 0.5f, 0f, size.Width, size.Height),
    };
}

/// <summary>Questions about both networks' overlays, asked without creating either.</summary>
public static class AdOverlays
{
    /// <summary>A full-screen ad of either network is up (or closed this frame): the UI leaves the pointer alone.</summary>
    public static bool IsBlockingInput(GameHost host) =>
        (AdNetwork.Existing(host)?.IsBlockingInput ?? false) || (VideoAdNetwork.Existing(host)?.IsBlockingInput ?? false);

    /// <summary>A full-screen ad of either network is on screen.</summary>
    public static bool IsShowing(GameHost host) =>
        (AdNetwork.Existing(host)?.IsShowing ?? false) || (VideoAdNetwork.Existing(host)?.IsShowing ?? false);

    /// <summary>Closes whichever full-screen ad is on top, as the player's click on its close button would.</summary>
    public static bool CloseShowing(GameHost host) =>
        (VideoAdNetwork.Existing(host)?.CloseShowing() ?? false) || (AdNetwork.Existing(host)?.CloseShowing() ?? false);
}
