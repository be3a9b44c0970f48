using Curbside.Game.Ads;
using Curbside.Game.City;
using Curbside.Game.Progress;
using Curbside.Platform.Audio;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Session;

/// <summary>
/// The spine of one level session: places the chosen truck at the chosen level's spawn point,
/// starts the level, and pays out at the end.
/// </summary>
public sealed class GameController : Component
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
        if (input != null) input.UseSteeringSource = static () => isSteer;
    }

    public void GameStart()
    {
        Levels[LevelNo - 1].StartRace();
        AdsMaster.Instance?.HideAllBanner();
    }

    public void LevelComplete()
    {
        if (isCompleted) return;
        if (minimap != null) minimap.Enabled = false;
        isCompleted = true;
        uic.StartSequence("LevelCompletePanel", uic.LevelCompletePanel());
        Levels[LevelNo - 1].StopSequence("PasengerTimeCo");

        var store = Host.Store;
        int n = LevelNo;
        int reward;
        if (store.GetInt(ProgressKeys.LevelWatched(n), 0) == 1 && store.GetInt(ProgressKeys.TrialPlayed(n), 0) == 0)
        {
            store.SetInt(ProgressKeys.TrialPlayed(n), 1);
            reward = Levels[n - 1].LevelRewardCoins;
        }
        else
        {
            int unlocked = store.GetInt(ProgressKeys.LevelsUnlocked, 1);
            if (n >= unlocked && n <= 9)
            {
                store.SetInt(ProgressKeys.LevelsUnlocked, store.GetInt(ProgressKeys.LevelsUnlocked, 1) + 1);
                reward = Levels[n - 1].LevelRewardCoins;
            }
            else reward = 1000;
        }
        store.SetInt(ProgressKeys.EarnedCoins, ProgressRules.AddCoins(EarnedCoins, reward));

        if (store.GetInt(ProgressKeys.JetSkiWatched(selectedBus), 0) == 1)
        {
            store.SetInt(ProgressKeys.JetSki(selectedBus), 0);
            store.SetInt(ProgressKeys.JetSkiTrialPlayed(selectedBus), 1);
        }
        Host.Analytics.Custom.CustomEvent("Level Completed : " + LevelNo);
        LastReward = reward;
    }

    /// <summary>What the last completion paid; for the HUD and the autoplay summary.</summary>
    public int LastReward { get; private set; }

    public void LevelFailed(string s)
    {
        if (isFailed) return;
        if (minimap != null) minimap.Enabled = false;
        isFailed = true;
        uic.StartSequence("LevelFailedPanel", uic.LevelFailedPanel(s));
        Levels[LevelNo - 1].StopSequence("PasengerTimeCo");
        Host.Analytics.Custom.CustomEvent("Level Failed : " + LevelNo + " => Reason : " + s);
    }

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
        Host.Urls.Open(StorePageUrl);
        Host.Store.SetInt(ProgressKeys.AppRated, 1);
    }
}
