using Curbside.Game.Progress;
using Curbside.Platform.Storage;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>The truck showroom: browsing with wrap-around, buying, and the one-time try of a truck.</summary>
public partial class MainMenuController
{
    public const int TruckCount = 8;

    public void NextBoat()
    {
        PlayButtonSound();
        HideAllTrucks(hideStats: true);
        BoatSelected = BoatSelected >= TruckCount ? 1 : BoatSelected + 1;
        DisplaySelectedBoat();
    }

    public void PreviousBoat()
    {
        PlayButtonSound();
        HideAllTrucks(hideStats: true);
        BoatSelected = BoatSelected <= 1 ? TruckCount : BoatSelected - 1;
        DisplaySelectedBoat();
    }

    /// <summary>Shows truck <see cref="BoatSelected"/>; a drivable one becomes the truck the level will use.</summary>
    public void DisplaySelectedBoat()
    {
        var store = Host.Store;
        int n = BoatSelected;
        for (int i = 0; i < stats.Count; i++) stats[i]?.SetActive(i == n - 1);
        At(allJetSki, n)?.SetActive(true);
        At(stats, n)?.SetActive(true);
        var buy = At(JetSki_BuyButton, n);

        if (store.GetInt(ProgressKeys.JetSki(n), 0) != 0) MarkDrivable(n, buy);
        else
        {
            buy?.SetActive(true);
            SetGo(false, LockedTruck);
            selected?.GameObject.SetActive(false);
        }

        int watched = store.GetInt(ProgressKeys.JetSkiWatched(n), 0);
        int played = store.GetInt(ProgressKeys.JetSkiTrialPlayed(n), 0);
        if (watched == 1 && played == 0) MarkDrivable(n, buy);
        else if (watched == 1 && played == 1)
        {
            buy?.SetActive(true);
            if (buy != null && buy.Transform.ChildCount > 0) buy.GetChild(0).SetActive(false);
            SetGo(false, TryUsedTruck);
            selected?.GameObject.SetActive(false);
        }

        At(JetSki_BuyButton, 1)?.SetActive(false);
        Log.Info("The BoatSelected is : " + n);
        Log.Info("The Selected Truck is: " + store.GetInt(ProgressKeys.JetSki(n), 0));
    }

    private void MarkDrivable(int n, Curbside.Platform.Scene.GameObject? buy)
    {
        buy?.SetActive(false);
        SetGo(true);
        Host.Store.SetInt(ProgressKeys.SelectedBoat, n);
        selected?.GameObject.SetActive(true);
    }

    /// <summary>Buys the shown truck for <paramref name="val"/> coins; too few coins shows the popup and stores nothing.</summary>
    public void BuyJetSki(int val)
    {
        PlayButtonSound();
        var store = Host.Store;
        int balance = store.GetInt(ProgressKeys.EarnedCoins, 0);
        if (balance < val)
        {
            NotEnoughCoins.SetActive(true);
            return;
        }
        int n = BoatSelected;
        // The truck, its selection (which showing a drivable truck stores) and the price are one
        // transaction: a kill part-way must never leave a truck owned for free.
        store.Write(new ProgressWrites()
            .Int(ProgressKeys.JetSki(n), 1)
            .Int(ProgressKeys.JetSkiWatched(n), 0)
            .Int(ProgressKeys.SelectedBoat, n)
            .Int(ProgressKeys.EarnedCoins, balance - val));
        DisplaySelectedBoat();
        EarnedCoins = store.GetInt(ProgressKeys.EarnedCoins, 0);
        earnedCoinsText?.SetNumber(EarnedCoins);
    }

    /// <summary>The not-enough-coins popup's own close control.</summary>
    public void CloseNotEnoughCoins()
    {
        PlayButtonSound();
        NotEnoughCoins.SetActive(false);
    }

    /// <summary>What the truck try's rewarded video grants on this screen.</summary>
    public void OpenTruckForOneTry(int truck)
    {
        At(JetSki_BuyButton, truck)?.SetActive(false);
        SetGo(true);
        selected?.GameObject.SetActive(true);
    }

    private void HideAllTrucks(bool hideStats)
    {
        for (int i = 0; i < allJetSki.Count; i++) allJetSki[i]?.SetActive(false);
        for (int i = 0; i < JetSki_BuyButton.Count; i++) JetSki_BuyButton[i]?.SetActive(false);
        if (!hideStats) return;
        for (int i = 0; i < stats.Count; i++) stats[i]?.SetActive(false);
    }

    public const string LockedTruck = "Locked: buy it, or drive it once for free.";
    public const string TryUsedTruck = "Locked: its free drive is used. Buy it to drive it.";

    private void SetGo(bool usable, string? why = null)
    {
        var b = GoButton.GetComponent<Button>();
        if (b != null) b.Interactable = usable;
        if (goReason == null) return;
        // The text sits on its own small panel; the panel comes and goes with it.
        var holder = goReason.Transform.Parent?.GameObject ?? goReason.GameObject;
        holder.SetActive(!usable && why != null);
        if (why != null) goReason.Value = why;
    }

    /// <summary>Entry n − 1 of a per-truck or per-level list, or null past its end.</summary>
    private static T? At<T>(List<T> list, int n) where T : class => n >= 1 && n <= list.Count ? list[n - 1] : null;
}
