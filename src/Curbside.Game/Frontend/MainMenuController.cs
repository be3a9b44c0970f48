using Curbside.Game.Ads;
using Curbside.Game.Progress;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The menu scene's one controller: reads the saved progress at start, shows the coins, keeps the
/// graphics choice, opens the web pages, quits, and moves between the main menu (MM), the level
/// selection (LS), the showroom (BS) and the daily reward (DR). Every move is a timed sequence that
/// covers the display with the fade panel, swaps the screens and uncovers it again. The current
/// screen is whichever panel is shown; the controller keeps no screen variable.
/// </summary>
public partial class MainMenuController : Component, IMainMenuRewards
{
    public int LevelsUnlocked;
    public int EarnedCoins;
    public int LevelNo = 1;

    /// <summary>The truck on display in the showroom, 1-based.</summary>
    public int BoatSelected { get; set; } = 1;

    public List<GameObject> allLevels = new();
    public List<GameObject> allJetSki = new();
    public GameObject FadePanel = null!;
    /// <summary>The loading overlay shown while the gameplay scene loads.</summary>
    public GameObject loading = null!;
    public Camera? MMCam;
    public List<Text> coinCountItems = new();
    public List<GameObject> MMItems = new();
    public GameObject MMPanel = null!;
    public List<GameObject> LSItems = new();
    public GameObject LSPanel = null!;
    public GameObject? watchVideo;
    public GameObject? bottomBar;
    public GameObject BSPanel = null!;
    public List<GameObject> JetSki_BuyButton = new();
    public List<GameObject> stats = new();
    public GameObject GoButton = null!;
    /// <summary>Why the start control is greyed: shown next to it while the shown truck may not be driven.</summary>
    public Text? goReason;
    public Text? earnedCoinsText;
    public GameObject NotEnoughCoins = null!;
    public Image? selected;
    public GameObject SettingsPanel = null!;
    public Button? lowQ, highQ;
    public int graphicsQuality;
    public List<GameObject> DRItems = new();
    public GameObject DRPanel = null!;

    /// <summary>The button sound; the audio source on the controller's object.</summary>
    public AudioSource? buttonSound;

    // Addresses are settings of the build, not of the scene.
    public string RateUrl = "https://curbside.example/store/curbside";
    public string MoreUrl = "https://curbside.example/store/developer";
    public string PrivacyPolicyUrl = "https://curbside.example/privacy";

    /// <summary>The hand-over to the gameplay scene (build index 1).</summary>
    public const int GameplayScene = 1;

    protected override void Start()
    {
        var store = Host.Store;
        Updatecoins();
        CheckButtonStatus();
        Time.TimeScale = 1f;
        LevelsUnlocked = store.GetInt(ProgressKeys.LevelsUnlocked, 1);
        EarnedCoins = store.GetInt(ProgressKeys.EarnedCoins, 0);
        earnedCoinsText?.SetNumber(EarnedCoins);
        graphicsQuality = store.GetInt(ProgressKeys.Graphics, 1);
        if (graphicsQuality == 0) LowQ();
        else if (graphicsQuality == 1) HighQ();
        Fade();
        bool introPlayed = false;
        if (isLS)
        {
            MMPanel.SetActive(true);
            LSPanel.SetActive(false);
            MainMenuAnimation(true);
            introPlayed = true;
            isLS = false;
        }
        // The items are built off-screen; on the cold start the splash shows the main menu, so
        // they slide in from there too.
        if (!introPlayed && MMPanel.ActiveSelf) MainMenuAnimation(true);
        SetUpLevelButtons();
        store.SetInt(ProgressKeys.JetSki(1), 1);
        Host.Analytics.Custom.CustomEvent("MainMenu Splash");
        if (store.GetInt(ProgressKeys.FirstTime, 0) == 0)
        {
            Dailyreward_Button();
            store.SetInt(ProgressKeys.FirstTime, 1);
        }
        AdsMaster.Instance?.ShowBanner();
        Log.Error("mainmnei per banner");
    }

    // Controls ------------------------------------------------------------------------------------

    public void PlayButton()
    {
        PlayButtonSound();
        StartSequence(nameof(MMToLS), MMToLS());
    }

    public void BackToMM()
    {
        PlayButtonSound();
        StartSequence(nameof(LSToMM), LSToMM());
    }

    public void Dailyreward_Button() => StartSequence(nameof(MMToDR), MMToDR());

    public void DailyRToMM() => StartSequence(nameof(DRToMM), DRToMM());

    public void GoToBS()
    {
        PlayButtonSound();
        StartSequence(nameof(LSToBS_Transition), LSToBS_Transition());
    }

    public void BackToLS()
    {
        PlayButtonSound();
        StartSequence(nameof(BSToLS), BSToLS());
    }

    /// <summary>Opens the settings panel when closed, closes it when open.</summary>
    public void Settings()
    {
        PlayButtonSound();
        SettingsPanel.GetComponent<OpenCloseToggle>()?.Toggle();
    }

    /// <summary>The current choice's button is the one made not interactable; it is drawn as the selected one.</summary>
    public void HighQ()
    {
        Host.Store.SetInt(ProgressKeys.Graphics, 1);
        MarkQuality(high: true);
        GraphicsQuality.Apply(Host, high: true);
    }

    public void LowQ()
    {
        Host.Store.SetInt(ProgressKeys.Graphics, 0);
        MarkQuality(high: false);
        GraphicsQuality.Apply(Host, high: false);
    }

    private void MarkQuality(bool high)
    {
        if (lowQ != null)
        {
            lowQ.Interactable = high;
            lowQ.Selected = !high;
        }
        if (highQ != null)
        {
            highQ.Interactable = !high;
            highQ.Selected = high;
        }
    }

    // The links go through the game's URL opener; when the desktop cannot open one, a note shows its address.

    public void Rate()
    {
        PlayButtonSound();
        MenuNotice.OpenLink(this, RateUrl);
    }

    public void More()
    {
        PlayButtonSound();
        MenuNotice.OpenLink(this, MoreUrl);
    }

    public void PrivacyPolicy()
    {
        PlayButtonSound();
        MenuNotice.OpenLink(this, PrivacyPolicyUrl);
    }

    public void OpenCross(string url)
    {
        PlayButtonSound();
        MenuNotice.OpenLink(this, url);
    }

    /// <summary>The cross-promotion icon: no button sound, and an analytics event after the page opens.</summary>
    public void AdsButton(string link)
    {
        MenuNotice.OpenLink(this, link);
        Host.Analytics.Events.LogEvent("MainMenuEvents", "CP_Icon", "Clicked");
    }

    /// <summary>Quit first, then the interstitial; the order is the one the ad layer expects.</summary>
    public void ExitApplication()
    {
        Host.Quit();
        AdsMaster.Instance?.ShowInterstitia();
        Log.Error("exit per ads");
    }

    /// <summary>Writes the stored balance into every coin display.</summary>
    public void Updatecoins()
    {
        int coins = Host.Store.GetInt(ProgressKeys.EarnedCoins, 0);
        for (int i = 0; i < coinCountItems.Count; i++) coinCountItems[i]?.SetNumber(coins);
        CoinGain.Shown(this, coins);
        Log.Info("EarnedCoins: " + coins);
    }

    public void CheckButtonStatus()
    {
        if (Host.Store.GetInt(ProgressKeys.LevelsUnlocked, 1) == 10) watchVideo?.SetActive(false);
    }

    private void PlayButtonSound()
    {
        if (buttonSound == null) return;
        buttonSound.Stop();
        buttonSound.Play();
    }

    /// <summary>One toggle of the fade panel: covers when clear, clears when covering.</summary>
    public void Fade() => FadePanel.GetComponent<OpenCloseToggle>()?.Toggle();

    // Screen moves --------------------------------------------------------------------------------

    private IEnumerator<Wait> MMToLS()
    {
        Fade();
        MainMenuAnimation(false);
        yield return Wait.Seconds(1.5f);
        Fade();
        MMPanel.SetActive(false);
        LSPanel.SetActive(true);
        loading.SetActive(false);
        LevelSelectionAnimation(true);
    }

    private IEnumerator<Wait> LSToMM()
    {
        Fade();
        LevelSelectionAnimation(false);
        yield return Wait.Seconds(2f);
        LSPanel.SetActive(false);
        MMPanel.SetActive(true);
        MainMenuAnimation(true);
        Fade();
    }

    private IEnumerator<Wait> MMToDR()
    {
        Fade();
        MainMenuAnimation(false);
        yield return Wait.Seconds(2.4f);
        Fade();
        MMPanel.SetActive(false);
        DRPanel.SetActive(true);
        DailyRewardAnimation(true);
    }

    private IEnumerator<Wait> DRToMM()
    {
        Fade();
        yield return Wait.Seconds(1f);
        DailyRewardAnimation(false);
        yield return Wait.Seconds(1f);
        DRPanel.SetActive(false);
        MMPanel.SetActive(true);
        MainMenuAnimation(true);
        Fade();
    }

    private IEnumerator<Wait> LSToBS_Transition()
    {
        Fade();
        LevelSelectionAnimation(false);
        yield return Wait.Seconds(2f);
        Fade();
        DisplaySelectedBoat();
        // The showroom's balance was read at start; coins paid since then show on the way in.
        earnedCoinsText?.SetNumber(Host.Store.GetInt(ProgressKeys.EarnedCoins, 0));
        LSPanel.SetActive(false);
        MMPanel.SetActive(false);
        BSPanel.SetActive(true);
        if (MMCam != null) MMCam.Enabled = true;
    }

    private IEnumerator<Wait> BSToLS()
    {
        Fade();
        yield return Wait.Seconds(1f);
        BSPanel.SetActive(false);
        BoatSelected = 1;
        // Every stats card goes too: one left up would sit over truck 1's on the next visit.
        HideAllTrucks(hideStats: true);
        LevelSelectionAnimation(true);
        yield return Wait.Seconds(2f);
        LSPanel.SetActive(true);
        Fade();
    }

    // Screen in and out animations ----------------------------------------------------------------

    public void MainMenuAnimation(bool mmAnim) => StartSequence(nameof(MainMenuAnimation), PlayItems(MMItems, mmAnim, null));

    public void LevelSelectionAnimation(bool lsAnim) => StartSequence(nameof(LevelSelectionAnimation), PlayItems(LSItems, lsAnim, bottomBar));

    public void DailyRewardAnimation(bool drAnim) => StartSequence(nameof(DailyRewardAnimation), PlayItems(DRItems, drAnim, null));

    private static IEnumerator<Wait> PlayItems(List<GameObject> items, bool forward, GameObject? last)
    {
        yield return Wait.Seconds(0.5f);
        for (int i = 0; i < items.Count; i++) items[i]?.GetComponent<TweenComponent>()?.Play(forward);
        last?.GetComponent<PositionTween>()?.Play(forward);
    }
}
