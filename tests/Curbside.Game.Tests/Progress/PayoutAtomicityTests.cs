/*
 * Checks that each payout reaches the save as one write. StopsAfterFirstWrite wraps the real
 * store; Pay brings a level or the menu to the brink of a payout with the wrapper unarmed, so the
 * setup is stored as usual, then arms it and triggers the payout. The test compares the keys of
 * the one write that landed with the list in Payouts, then reopens the folder with a fresh store
 * to check the values. Arming has to come right before the payout, because any other write would
 * use up the one that lands.
 */
using System.Globalization;
using Curbside.Game.Catalogs;
using Curbside.Game.Progress;
using Curbside.Game.Tests.Frontend;
using Curbside.Game.Tests.Session;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Progress;

/// <summary>
/// A real save file behind a store that, once armed, lets one write through and then stops, as a
/// process killed right after its first commit would. Reads still see the file.
/// </summary>
internal sealed class StopsAfterFirstWrite(IProgressStore file) : IProgressStore
{
    public bool Armed;

    /// <summary>The keys of the one write that reached the file after arming, in their order.</summary>
    public List<string>? Landed;

    /// <summary>
    /// Decides for a write as a whole, so a batch counts once however many keys it has. If an armed
    /// payout called SetInt twice, the first would land and the second vanish without an error to
    /// the caller.
    /// </summary>
    private bool Lands(IEnumerable<string> keys)
    {
        if (!Armed) return true;
        if (Landed != null) return false;
        // Copied at once, since the keys may be a lazy query over the batch. A non-null list also
        // marks the one write as spent, even when it is empty.
        Landed = keys.ToList();
        return true;
    }

    public void SetInt(string key, int value)
    {
        if (Lands([key])) file.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        if (Lands([key])) file.SetString(key, value);
    }

    public void Write(ProgressWrites writes)
    {
        if (Lands(writes.Values.Select(v => v.Key))) file.Write(writes);
    }

    /// <summary>
    /// Reads skip the gate, so after a dropped write the game sees the old value from the file.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => file.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => file.GetString(key, defaultValue);
    public bool HasKey(string key) => file.HasKey(key);
    public void Limit(string key, int min, int max) => file.Limit(key, min, max);
    public bool IsPersistent => file.IsPersistent;
    public bool SaveFailed => file.SaveFailed;
    public string? Path => file.Path;
    public IReadOnlyList<ProgressProblem> Problems => file.Problems;
    public string? Warning => file.Warning;
    public void Dispose() => file.Dispose();
}

/// <summary>Every payout is one transaction: after a kill at any moment it is in the save whole or not at all.</summary>
public sealed class PayoutAtomicityTests : IDisposable
{
    private const int StartCoins = 250;
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-payout-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Levels count from 1 and the list from 0, so level 3 is at index 2. Trucks index their
    /// catalog directly.
    /// </summary>
    private static int Reward(int level) => LevelCatalog.Levels[level - 1].Reward;
    private static int Price(int truck) => TruckCatalog.Default[truck].Price;

    /// <summary>
    /// The order within a row is checked too. Coins are the balance after the payout: the buyer
    /// starts with the price plus 250 and ends with 250, and the coins video makes 250 + 500 = 750.
    /// </summary>
    public static TheoryData<string, string> Payouts => new()
    {
        // payout, every key it writes with its value, in the order they are written (* = any time)
        { "level complete: first clear on a truck's try", $"LevelsUnlocked=4 EarnedCoins={StartCoins + Reward(3)} JetSki4=0 JetSkiTrialPlayed4=1 BestTime3=*" },
        { "level complete: a level's one-time try", $"TrialPlayed7=1 EarnedCoins={StartCoins + Reward(7)} BestTime7=*" },
        { "return to the menu on a truck's try", "TrialPlayed2=1 JetSki6=0 JetSkiTrialPlayed6=1" },
        { "showroom purchase", $"JetSki2=1 JetSkiWatched2=0 SelectedBoat=2 EarnedCoins={StartCoins}" },
        { "truck try video", "SelectedBoat=5 JetSkiWatched5=1 JetSki5=1" },
        { "main menu coins video", $"EarnedCoins={StartCoins + 500}" },
    };

    [Theory, MemberData(nameof(Payouts))]
    public void A_payout_is_in_the_file_whole_though_the_store_stops_after_its_first_write(string payout, string writes)
    {
        var store = new StopsAfterFirstWrite(ProgressStore.Open(_dir, new Log()));
        Pay(payout, store);
        // Closed before the second store opens the same folder, as after a real restart.
        store.Dispose();

        var expected = writes.Split(' ').Select(p => (Key: p[..p.IndexOf('=')], Value: p[(p.IndexOf('=') + 1)..])).ToList();
        // Compares the keys in sequence: a payout split in two lacks its later keys here, and one
        // that wrote nothing leaves Landed null.
        Assert.Equal(expected.Select(e => e.Key), store.Landed);
        using var restarted = ProgressStore.Open(_dir, new Log());
        foreach (var (key, value) in expected)
        {
            // GetInt gives 0 for a missing key, which would pass for an expected 0 such as
            // JetSki4, so presence is checked first.
            Assert.True(restarted.HasKey(key), $"{payout}: {key} is not in the file");
            if (value == "*") Assert.True(restarted.GetInt(key) > 0, $"{payout}: {key} holds no time");
            else Assert.Equal(int.Parse(value, CultureInfo.InvariantCulture), restarted.GetInt(key));
        }
    }

    private static void Pay(string payout, StopsAfterFirstWrite store)
    {
        switch (payout)
        {
            case "level complete: first clear on a truck's try":
                // Level 3 is the last one unlocked, so clearing it opens level 4. Truck 4 is held
                // with its watched mark set, which makes it a try that the payout takes back.
                InLevel(store, 3, 4, s => { s.SetInt(ProgressKeys.LevelsUnlocked, 3); s.SetInt(ProgressKeys.JetSki(4), 1); s.SetInt(ProgressKeys.JetSkiWatched(4), 1); },
                    f => f.Gc.LevelComplete());
                break;
            case "level complete: a level's one-time try":
                // Only four levels are unlocked and level 7 is played on its watched mark, so the
                // payout ends that try and leaves LevelsUnlocked alone.
                InLevel(store, 7, 1, s => { s.SetInt(ProgressKeys.LevelsUnlocked, 4); s.SetInt(ProgressKeys.LevelWatched(7), 1); },
                    f => f.Gc.LevelComplete());
                break;
            case "return to the menu on a truck's try":
                // Leaving without clearing the level pays no coins, yet both the level's and the
                // truck's tries are used up in the same write.
                InLevel(store, 2, 6, s => { s.SetInt(ProgressKeys.LevelsUnlocked, 5); s.SetInt(ProgressKeys.JetSki(6), 1); s.SetInt(ProgressKeys.JetSkiWatched(6), 1); },
                    f =>
                    {
                        using (f.Host.Enter()) f.Refs.Ui.GoToMM();
                    });
                break;
            case "showroom purchase":
                InShowroom(store, Price(2) + StartCoins, f =>
                {
                    f.Click("MainMenu/BSPanel/Next");
                    // Armed after the browsing click, so a write made by that click could not be
                    // mistaken for the purchase.
                    store.Armed = true;
                    f.Click("MainMenu/BSPanel/Buy2/Price");
                });
                break;
            case "truck try video":
                InShowroom(store, StartCoins, f =>
                {
                    while (f.Menu.BoatSelected != 5) f.Click("MainMenu/BSPanel/Next");
                    // The try button is clicked only once a rewarded video is ready. The store
                    // stays unarmed through that click.
                    f.WaitForRewarded();
                    f.Click("MainMenu/BSPanel/Buy5/Try");
                    WatchThenArm(f, store);
                });
                break;
            case "main menu coins video":
                Returning(store, StartCoins);
                using (var f = new MenuFixture(store))
                {
                    f.Settle();
                    f.WaitForRewarded();
                    f.Click("MainMenu/MMPanel/CoinsVideo");
                    WatchThenArm(f, store);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(payout), payout, null);
        }
    }

    /// <summary>
    /// The coins and the seed are stored before the fixture is built on them. The seed may override
    /// the coins, as it runs second.
    /// </summary>
    private static void InLevel(StopsAfterFirstWrite store, int level, int truck, Action<IProgressStore> seed, Action<GameplayFixture> pay)
    {
        store.SetInt(ProgressKeys.EarnedCoins, StartCoins);
        seed(store);
        using var f = new GameplayFixture(level, truck, store: store);
        f.StartLevel();
        // Lets some level time pass before the payout, as the best time must come out above zero.
        f.Host.Advance(0.5);
        store.Armed = true;
        pay(f);
    }

    private static void Returning(IProgressStore store, int coins)
    {
        store.SetInt("FirstTime", 1);
        store.SetInt("showConsent", 1);
        store.SetInt(ProgressKeys.EarnedCoins, coins);
    }

    /// <summary>
    /// Walks from the main menu through the level list to the showroom, with three seconds after
    /// each click for the next panel to be usable. The action receives an unarmed store and has to
    /// see to the arming itself.
    /// </summary>
    private static void InShowroom(StopsAfterFirstWrite store, int coins, Action<MenuFixture> pay)
    {
        Returning(store, coins);
        using var f = new MenuFixture(store);
        f.Settle();
        f.Click("MainMenu/MMPanel/Play");
        f.Host.Advance(3);
        f.Click("MainMenu/LSPanel/Levels/Level1");
        f.Host.Advance(3);
        pay(f);
    }

    /// <summary>The showing video watched to its end, then the store armed and the video closed: the grant follows.</summary>
    private static void WatchThenArm(MenuFixture f, StopsAfterFirstWrite store)
    {
        Assert.True(f.Ads.IsShowing, "no video is showing");
        // Runs just past the video's length, so that closing it counts as watched to the end.
        f.Host.Advance(Curbside.Platform.Services.Ads.AdSettings.Of(f.Host).RewardedSeconds + 0.05);
        // Armed between the end of the video and the closing click: earlier, a write during
        // playback could take the one place; later, the grant might already be through.
        store.Armed = true;
        f.ClickAt(f.Ads.CloseButtonArea.Center);
        f.Host.Frames(1);
    }
}
