using Curbside.Game.Progress;
using Curbside.Game.Scenes;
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
        if (!Frontend.MenuAutoplay.IsLevelPlayable(host, level))
            return $"level {level} is locked ({host.Store.GetInt(ProgressKeys.LevelsUnlocked, 1)} unlocked in the saved progress)";
        if (!Frontend.MenuAutoplay.IsTruckDrivable(host, truck))
            return $"truck {truck} is neither owned nor on a one-time try in the saved progress";
        return null;
    }

    /// <summary>After the level is paid, press the complete panel's next button and wait for the menu.</summary>
    public bool ReturnThroughNext { get; set; }

    /// <summary>Seconds of the unscaled clock to stay on the result once paid (windowed runs).</summary>
    public double LingerAfterPaid { get; set; }
    private double _paidAt = -1;

    /// <summary>The level was completed and paid (its summary can be printed); the run may still be returning.</summary>
    public bool Paid { get; private set; }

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
        if (Paid && ReturnThroughNext && _host.Scenes.ActiveScene.BuildIndex == CurbsideGame.MenuScene)
        {
            // Back in the menu: the next button's way home is done once the level selection shows.
            if (_ui.IsClickable("MainMenu/LSPanel/Levels/Level1"))
            {
                Completed = true;
                Done = true;
            }
            return;
        }
        if (refs == null || refs.Ui.InGame.IsDestroyed) return;
        var gc = refs.Controller;
        if (!_begun)
        {
            _begun = true;
            _coinsBefore = gc.EarnedCoins;
            _startedAt = _host.Time.UnscaledTimeSinceStart;
        }
        if (!Paid) Seconds = _host.Time.UnscaledTimeSinceStart - _startedAt;
        // A tap takes two frames to land; tapping again sooner would read as one long press.
        if (_clickWait > 0) _clickWait--;
        else if (!gc.uic.InGame.ActiveSelf && !gc.IsCompleted && _ui.IsClickable("BriefPanel/Panel/Start") && _ui.TryStartClick("BriefPanel/Panel/Start")) _clickWait = 5;

        if (gc.IsCompleted)
        {
            if (!Paid)
            {
                CoinsAfter = _host.Store.GetInt(ProgressKeys.EarnedCoins, 0);
                Paid = CoinsAfter == ProgressRules.AddCoins(_coinsBefore, gc.LastReward);
                Seconds = _host.Time.UnscaledTimeSinceStart - _startedAt;
            }
            if (Paid && _paidAt < 0) _paidAt = _host.Time.UnscaledTimeSinceStart;
            if (Paid && !ReturnThroughNext && _host.Time.UnscaledTimeSinceStart - _paidAt >= LingerAfterPaid)
            {
                Completed = true;
                Done = true;
            }
            else if (Paid && ReturnThroughNext && _clickWait == 0 && _ui.IsClickable("LevelComplete/Panel/Next") && _ui.TryStartClick("LevelComplete/Panel/Next"))
            {
                _clickWait = 5;
            }
        }
        else if (gc.IsFailed)
        {
            Failure = "failed: " + (refs.Ui.levelFailedText?.Value ?? "");
            Done = true;
        }
        else if (_host.Time.UnscaledTimeSinceStart - _startedAt > Limit)
        {
            Failure = $"gave up after {Seconds:0} s (driver: {refs.Driver?.Phase})";
            Done = true;
        }
    }

    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"autoplay: level={Level} truck={Truck} completed={(Paid ? "true" : "false")} coins={_coinsBefore}->{(Paid ? CoinsAfter : _host.Store.GetInt(ProgressKeys.EarnedCoins, 0))} seconds={Seconds:0.0}{(_host.Store.SaveFailed ? " save=failed" : "")}");
}
