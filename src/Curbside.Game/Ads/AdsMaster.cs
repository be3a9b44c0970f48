using Curbside.Platform.Scene;

namespace Curbside.Game.Ads;

/// <summary>The ad facade the screens call; does nothing until an ad wrapper exists.</summary>
public class AdsMaster : Component
{
    public static AdsMaster? Instance => null;
    public void ShowBanner() { }
    public void ShowBigBanner() { }
    public void HideAllBanner() { }
    public void ShowInterstitia() { }
}
