using Curbside.Game.Ads;
using Curbside.Game.City;
using Curbside.Game.Progress;
using Curbside.Platform.Audio;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Storage;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Session;

/// <summary>
/// The spine of one level session: places the chosen truck at the chosen level's spawn point,
/// starts the level, and pays out at the end.
/// </summary>
public sealed partial class GameController : Component
{
    public UIController uic = null!;
    public FollowCamera PlayerCamera = null!;
    public Camera PlayerCamComponent = null!;
    public GUIManager? minimap;
    public GameObject[] PlayerBuses = [];
    public CustomBus currentBus = null!;
    public int selectedBus;
    public int LevelNo;
    public int EarnedCoins;
    public LevelManager[] Levels = [];
    public WorldManager? wm;
    public Transform SpawnPositon = null!;
    public AudioSource? CheckPointSound;
    public AudioSource? busDoorSound;
    public AudioSource? announcer;
    public ShaderWarmup? shader;

    /// <summary>Where the rate button sends the player; a setting.</summary>
    public string StorePageUrl = "https://curbside.example/store";

    private bool isFailed;
    private bool isCompleted;

    /// <summary>Steering comes from the on-screen wheel. Class-wide; outlives the scene.</summary>
    public static bool isSteer
    {
        get => GameHost.Current.State.Get<SessionStatics>().isSteer;
        set => GameHost.Current.State.Get<SessionStatics>().isSteer = value;
    }

    public bool IsCompleted => isCompleted;
    public bool IsFailed => isFailed;
    public LevelManager CurrentLevel => Levels[LevelNo - 1];

    protected override void Awake()
    {
        var store = Host.Store;
        Time.TimeScale = 1f;
        Time.TargetFrameRate = 100;
        Host.ScreenSize = (1024, 576);

        selectedBus = store.GetInt(ProgressKeys.SelectedBoat, 0);
        LevelNo = store.GetInt(ProgressKeys.LevelNo, 1);
        EarnedCoins = store.GetInt(ProgressKeys.EarnedCoins, 0);

        // The menu only stores valid numbers, but a hand-edited or old save may not.
        if (selectedBus < 1 || selectedBus > PlayerBuses.Length)
        {
            Log.Warning($"stored truck {selectedBus} is not one of the {PlayerBuses.Length} trucks; driving truck 1");
            selectedBus = 1;
        }
        if (LevelNo < 1 || LevelNo > Levels.Length)
        {
            Log.Warning($"stored level {LevelNo} is not one of the {Levels.Length} levels; playing level 1");
            LevelNo = 1;
        }

        var truck = PlayerBuses[selectedBus - 1];
        currentBus = truck.GetComponent<CustomBus>()!;
        SpawnPositon = Levels[LevelNo - 1].SpawnPosition;

        truck.Transform.Position = SpawnPositon.Position;
        truck.Transform.Rotation = SpawnPositon.Rotation;
        truck.SetActive(true);

        PlayerCamera.Target = truck.Transform;
        PlayerCamera.SnapToTarget();
        Levels[LevelNo - 1].GameObject.SetActive(true);

        if (shader != null && !shader.IsWarmedUp) shader.WarmUp();

        Host.Analytics.Custom.CustomEvent("Level Started : " + LevelNo);
        isSteer = true;

        var input = truck.GetComponent<TruckInput>();
        if (input != null)
        {
            input.UseSteeringSource = static () => isSteer;
            // Parked behind the brief: pedals held while it is up must not drive the truck away.
            input.Locked = true;
        }
    }

    public void GameStart()
    {
        var input = currentBus.GetComponent<TruckInput>();
        if (input != null) input.Locked = false;
        _startedAt = Time.TimeSinceStart;
        Levels[LevelNo - 1].StartRace();
        AdsMaster.Instance?.HideAllBanner();
    }

    /// <summary>
    /// What completing the level now would pay: the level's reward on a one-time try or a first clear
    /// of levels 1–9, 1000 coins otherwise. The brief states it; <see cref="LevelComplete"/> pays it.
    /// </summary>
    public int CompletionReward() => DecideReward(payout: null);

    /// <summary>The reward; the unlock or the used try that goes with it is added to <paramref name="payout"/>.</summary>
    private int DecideReward(ProgressWrites? payout)
    {
        var store = Host.Store;
        int n = LevelNo;
        if (store.GetInt(ProgressKeys.LevelWatched(n), 0) == 1 && store.GetInt(ProgressKeys.TrialPlayed(n), 0) == 0)
        {
            payout?.Int(ProgressKeys.TrialPlayed(n), 1);
            return Levels[n - 1].LevelRewardCoins;
        }
        int unlocked = store.GetInt(ProgressKeys.LevelsUnlocked, 1);
        if (n >= unlocked && n <= 9)
        {
            payout?.Int(ProgressKeys.LevelsUnlocked, store.GetInt(ProgressKeys.LevelsUnlocked, 1) + 1);
            return Levels[n - 1].LevelRewardCoins;
        }
        return 1000;
    }

    public void LevelComplete()
    {
        // The first of completion and failure decides the level: a later one neither pays nor opens a panel.
        if (isCompleted || isFailed) return;
        if (minimap != null) minimap.Enabled = false;
        isCompleted = true;
        LockDriving();
        uic.StartSequence("LevelCompletePanel", uic.LevelCompletePanel());
        Levels[LevelNo - 1].StopSequence("PasengerTimeCo");

        // The whole payout is one transaction: a kill part-way must never leave a level unlocked
        // but unpaid, or a try used up without its coins.
        var store = Host.Store;
        var payout = new ProgressWrites();
        int reward = DecideReward(payout);
        int balance = ProgressRules.AddCoins(EarnedCoins, reward);
        payout.Int(ProgressKeys.EarnedCoins, balance);
        // What was really added: a balance at its ceiling takes less than the reward.
        LastReward = balance - EarnedCoins;

        if (store.GetInt(ProgressKeys.JetSkiWatched(selectedBus), 0) == 1)
        {
            payout.Int(ProgressKeys.JetSki(selectedBus), 0);
            payout.Int(ProgressKeys.JetSkiTrialPlayed(selectedBus), 1);
        }
        RecordTime(payout);
        store.Write(payout);
        Host.Analytics.Custom.CustomEvent("Level Completed : " + LevelNo);
    }

    /// <summary>What the last completion paid; for the complete panel and the autoplay summary.</summary>
    public int LastReward { get; private set; }

    private double _startedAt = -1;

    /// <summary>Milliseconds of game time from the start to completion (pauses stop game time); −1 before.</summary>
    public int PlayedMilliseconds { get; private set; } = -1;

    /// <summary>The best time on record for this level after completion, in milliseconds; 0 when there is none.</summary>
    public int BestMilliseconds { get; private set; }

    /// <summary>This completion beat the stored best time (or set the first one).</summary>
    public bool IsNewBest { get; private set; }

    private void RecordTime(ProgressWrites payout)
    {
        if (_startedAt < 0) return;
        PlayedMilliseconds = Math.Max(1, (int)Math.Min(int.MaxValue, Math.Round((Time.TimeSinceStart - _startedAt) * 1000.0)));
        var store = Host.Store;
        string key = ProgressKeys.BestTime(LevelNo);
        int best = store.GetInt(key, 0);
        if (best <= 0 && store.HasKey(key))
        {
            Log.Warning($"stored {key} = {best} is not a time; the new time replaces it");
            best = 0;
        }
        IsNewBest = best == 0 || PlayedMilliseconds < best;
        if (IsNewBest)
        {
            payout.Int(key, PlayedMilliseconds);
            best = PlayedMilliseconds;
        }
        BestMilliseconds = best;
    }

    public void LevelFailed(string s)
    {
        if (isFailed || isCompleted) return;
        if (minimap != null) minimap.Enabled = false;
        isFailed = true;
        LockDriving();
        uic.StartSequence("LevelFailedPanel", uic.LevelFailedPanel(s));
        Levels[LevelNo - 1].StopSequence("PasengerTimeCo");
        Host.Analytics.Custom.CustomEvent("Level Failed : " + LevelNo + " => Reason : " + s);
    }

    // The city may move again behind a result panel (a video ends and time runs), but the truck
    // stays where the result found it: it must not roll into a stop and start a cut-scene there.
    private void LockDriving()
    {
        var input = currentBus.GetComponent<TruckInput>();
        if (input != null) input.Locked = true;
    }

    /// <summary>A result panel has opened (or is opening): nothing may bring the in-game controls back.</summary>
    public bool IsOver => isCompleted || isFailed;

    public void UpdateObjectiveText(string str)
    {
        if (uic.hintText != null) uic.hintText.Value = str;
    }

    public void SetReleaseHandBrake(bool val)
    {
        var input = currentBus.GetComponent<TruckInput>();
        if (input != null) input.HandBrakeHold = val;
    }

    public void BusHorn() => currentBus.Horn?.Play();

    public void RateUs()
    {
        Frontend.MenuNotice.OpenLink(this, StorePageUrl);
        Host.Store.SetInt(ProgressKeys.AppRated, 1);
    }
}
