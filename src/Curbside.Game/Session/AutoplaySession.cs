using Curbside.Game.Content;
using Curbside.Game.Progress;
using Curbside.Platform.Hosting;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// Plays one level end to end the way a player would: answers what the screens ask (the brief's
/// start button, closable ads), lets the driver take the truck to every stop, and reports whether
/// the level was completed and paid. Runs between frames.
/// </summary>
public sealed class AutoplaySession
{
    private readonly GameHost _host;
    private readonly UiDriver _ui;
    private int _coinsBefore;
    private double _startedAt;
    private bool _begun;
    private int _clickWait;

    public AutoplaySession(GameHost host, int level, int truck)
    {
        _host = host;
        _ui = new UiDriver(host);
        Level = level;
        Truck = truck;
    }

    public int Level { get; }
    public int Truck { get; }
    public bool Done { get; private set; }
    public bool Completed { get; private set; }
    public string? Failure { get; private set; }
    public int CoinsBefore => _coinsBefore;
    public int CoinsAfter { get; private set; }
    public double Seconds { get; private set; }

    /// <summary>Game seconds the level may take before the run is called off.</summary>
    public double Limit { get; set; } = 1500;

    /// <summary>Why the saved progress cannot play this level or drive this truck; null when it can.</summary>
    public static string? CheckPlayable(GameHost host, int level, int truck)
    {
        var store = host.Store;
        int unlocked = store.GetInt(ProgressKeys.LevelsUnlocked, 1);
        bool onTry = store.GetInt(ProgressKeys.LevelWatched(level), 0) == 1 && store.GetInt(ProgressKeys.TrialPlayed(level), 0) == 0;
        if (level > unlocked && !onTry) return $"level {level} is locked ({unlocked} unlocked in the saved progress)";
        bool owned = truck == 1 || store.GetInt(ProgressKeys.JetSki(truck), 0) != 0;
        if (!owned) return $"truck {truck} is not owned in the saved progress";
        return null;
    }

    /// <summary>Stores the choice the menu would store, as the level selection and showroom do.</summary>
    public void ChooseInStore()
    {
        var store = _host.Store;
        store.SetInt(ProgressKeys.JetSki(1), 1);
        store.SetInt(ProgressKeys.LevelNo, Level);
        store.SetInt(ProgressKeys.CurrentLevel, Level);
        store.SetInt(ProgressKeys.SelectedBoat, Truck);
    }

    /// <summary>Called after every frame.</summary>
    public void Tick()
    {
        if (Done) return;
        if (AdOverlays.IsBlockingInput(_host))
        {
            AdOverlays.CloseShowing(_host);
            return;
        }
        var refs = CurbsideGame.Of(_host)?.LastGameplay;
        if (refs == null || refs.Ui.InGame.IsDestroyed) return;
        var gc = refs.Controller;
        if (!_begun)
        {
            _begun = true;
            _coinsBefore = gc.EarnedCoins;
            _startedAt = _host.Time.UnscaledTimeSinceStart;
        }
        Seconds = _host.Time.UnscaledTimeSinceStart - _startedAt;
        // A tap takes two frames to land; tapping again sooner would read as one long press.
        if (_clickWait > 0) _clickWait--;
        else if (_ui.IsClickable("BriefPanel/Panel/Start") && _ui.TryStartClick("BriefPanel/Panel/Start")) _clickWait = 5;

        if (gc.IsCompleted)
        {
            CoinsAfter = _host.Store.GetInt(ProgressKeys.EarnedCoins, 0);
            if (CoinsAfter == _coinsBefore + gc.LastReward)
            {
                Completed = true;
                Done = true;
            }
        }
        else if (gc.IsFailed)
        {
            Failure = "failed: " + (refs.Ui.levelFailedText?.Value ?? "");
            Done = true;
        }
        else if (Seconds > Limit)
        {
            Failure = $"gave up after {Seconds:0} s (driver: {refs.Driver?.Phase})";
            Done = true;
        }
    }

    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"autoplay: level={Level} truck={Truck} completed={(Completed ? "true" : "false")} coins={_coinsBefore}->{(Completed ? CoinsAfter : _host.Store.GetInt(ProgressKeys.EarnedCoins, 0))} seconds={Seconds:0.0}");
}
