namespace Curbside.Game.Ads;

/// <summary>
/// What a rewarded-video grant changes on the main menu (its coin display, level buttons and
/// showroom). The main menu controller implements it; the grant finds it in the loaded scene.
/// </summary>
public interface IMainMenuRewards
{
    /// <summary>Refreshes the coin displays from the store.</summary>
    void Updatecoins();

    /// <summary>The button of <paramref name="level"/> becomes interactable and its lock mark (child 0) is hidden.</summary>
    void OpenLevelForOneTry(int level);

    /// <summary>Truck <paramref name="truck"/>'s buy button hides, the go button becomes interactable, the selected mark shows.</summary>
    void OpenTruckForOneTry(int truck);

    /// <summary>The truck the showroom displays now (1-based).</summary>
    int BoatSelected { get; }
}

/// <summary>The daily reward screen's offer, which its rewarded video pays a second time.</summary>
public interface IDailyRewardOffer
{
    /// <summary>The coins of the offered day.</summary>
    int OfferedDayCoins { get; }
}

/// <summary>The in-game UI's level-complete panel, whose coin video pays 500 coins.</summary>
public interface ILevelCompleteRewards
{
    /// <summary>Hides the panel's reward button (<c>RewardBtn</c>).</summary>
    void HideRewardButton();

    /// <summary>Shows the new coin balance.</summary>
    void UIUpdatecoins();
}
