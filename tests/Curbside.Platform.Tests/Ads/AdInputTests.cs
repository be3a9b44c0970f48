/*
 * Puts a button exactly under the close button of a full-screen ad and clicks there during the
 * countdown, after it, and once the ad is gone. The click count of the button shows which of these
 * clicks got through to the UI.
 */
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Tests.UI;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.Ads;

public class AdInputTests
{
    [Fact]
    public void A_button_under_a_full_screen_ad_misses_the_clicks_that_close_the_ad()
    {
        using var f = new UiFixture();
        var close = AdLayout.CloseButton;
        var under = f.Button("Under", close.X, close.Y, close.Width, close.Height);
        var ads = AdNetwork.Of(f.Host);
        AdSettings.Of(f.Host).LoadSeconds = 0.1f;
        AdSettings.Of(f.Host).InterstitialSeconds = 0.5f;
        ads.Initialize(true, null);
        f.Host.Advance(0.3);
        UiSystem.For(f.Host); // the UI may tick before or after the ads; both must hold
        Assert.True(ads.ShowInterstitial());

        f.Pointer(close.Center.X, close.Center.Y, true);
        f.Frame();
        f.Pointer(close.Center.X, close.Center.Y, false);
        f.Frame();
        Assert.True(ads.IsShowing); // countdown still running
        f.Host.Advance(0.6);
        // The press alone closes the ad, so the release arrives when no ad is showing. The button
        // must not take that release for a click of its own.
        f.Pointer(close.Center.X, close.Center.Y, true);
        f.Frame();
        Assert.False(ads.IsShowing);
        f.Pointer(close.Center.X, close.Center.Y, false);
        f.Frame();
        Assert.Equal(0, under.ClickCount);

        // With the ad gone, the same spot reaches the button again.
        f.Pointer(close.Center.X, close.Center.Y, true);
        f.Frame();
        f.Pointer(close.Center.X, close.Center.Y, false);
        f.Frame();
        Assert.Equal(1, under.ClickCount);
    }
}
