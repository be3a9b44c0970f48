using System.Globalization;
using Curbside.Game.Ads;
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// The gameplay scene's panels: intro and brief, pause, complete with its count-up, failed with its
/// reason, and the three ways out. Exits wait real time, so they work while the game is stopped.
/// </summary>
public sealed partial class UIController : Component, ILevelCompleteRewards
{
    public GameObject? AdContainer;
    public Image? banner;
    /// <summary>
    /// Paired with links by index: the picture at i belongs to links[i].
    /// </summary>
    public ImageTexture[] bannerSprites = [];
    public string[] links = [];
    /// <summary>
    /// Set by ShowPicture together with the picture, so that IconClick opens the page belonging to
    /// what is on screen.
    /// </summary>
    private string link = "";
    public GameController gm = null!;
    public OpenCloseToggle fadePanel = null!;
    public GameObject LevelComplete = null!;
    public GameObject LevelFailed = null!;
    public Text? levelFailedText;
    public GameObject InGame = null!;
    public GameObject PausePanel = null!;
    public GameObject BriefPanel = null!;
    public Text? levelBriefText;
    /// <summary>The coins this level added, counted up on the complete panel ("+N").</summary>
    public Text? levelRewardText;
    /// <summary>The coin balance on the complete panel; the count-up ends on the saved balance.</summary>
    public Text? levelBalanceText;
    /// <summary>The level's time and best time on the complete panel.</summary>
    public Text? levelTimeText;
    public Text? levelBestText;
    public Text? timerText;
    public Text? hintText;
    public OpenCloseToggle? ActionFlash;
    public OpenCloseToggle[] ActionBars = [];
    public GameObject? RewardBtn;
    public GameObject? Acceleration_btn, Brake_btn, HandBrake_btn;
    /// <summary>
    /// The part of the reward counted up so far; LevelCompletePanel recomputes it at each step.
    /// </summary>
    private int coin;

    /// <summary>Where the panels are; for the HUD and the autoplay driver.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>A restart, next or main-menu exit has begun: the level is being left, and pausing or resuming means nothing.</summary>
    public bool IsLeaving { get; private set; }

    /// <summary>The frame in which the pause panel was last opened or closed.</summary>
    public long LastPauseFrame { get; private set; } = -1;

    protected override void Start()
    {
        // Both sequences run side by side: the brief is toggled after 1.5 s, and the banners are
        // hidden at 3 s.
        StartSequence("HidingBanner", HidingBanner());
        StartSequence("IntroPanel", IntroPanel());
    }

    private IEnumerator<Wait> HidingBanner()
    {
        yield return Wait.Seconds(3f);
        AdsMaster.Instance?.HideAllBanner();
    }

    /// <summary>
    /// This first toggle of fadePanel pairs with the one in the exit sequences: the same call that
    /// uncovers the scene here covers it on the way out.
    /// </summary>
    private IEnumerator<Wait> IntroPanel()
    {
        yield return Wait.Seconds(0.5f);
        fadePanel.Toggle();
        yield return Wait.Seconds(1f);
        Toggle(BriefPanel);
    }

    /// <summary>
    /// The panel's own component holds the open or closed state and is not told which one is
    /// wanted. A panel without an OpenCloseToggle is left as it is.
    /// </summary>
    private static void Toggle(GameObject panel) => panel.GetComponent<OpenCloseToggle>()?.Toggle();

    /// <summary>Shows the cross-promotion picture; an empty list shows nothing.</summary>
    private void ShowPicture()
    {
        // The shorter array sets the limit, so the index fits both: 5 pictures and 3 links give a
        // count of 3.
        int count = Math.Min(bannerSprites.Length, links.Length);
        if (count == 0 || banner == null) return;
        AdContainer?.SetActive(true);
        banner.GameObject.SetActive(true);
        int i = Random.Range(0, count);
        banner.Texture = null;
        banner.Texture = bannerSprites[i];
        // Comes after the texture is set, because the native size is taken from the picture.
        banner.SetNativeSize();
        link = links[i];
    }

    private void HidePicture()
    {
        AdContainer?.SetActive(false);
        banner?.GameObject.SetActive(false);
    }

    public void GamePause(bool val)
    {
        // Resuming behind an exit's fade would run the countdown on after the player left.
        if (IsLeaving) return;
        InGame.SetActive(!val);
        Toggle(PausePanel);
        ShowPicture();
        IsPaused = val;
        LastPauseFrame = Time.FrameCount;
        if (val)
        {
            Time.TimeScale = 0f;
            if (gm.minimap != null) gm.minimap.Enabled = false;
            AdsMaster.Instance?.ShowBigBanner();
            Log.Error(" bigbanner on pause");
            Host.Analytics.Custom.CustomEvent("Game Paused Level : " + gm.LevelNo);
            return;
        }
        Time.TimeScale = 1f;
        if (gm.minimap != null) gm.minimap.Enabled = true;
        Log.Info("Resume ka button press kea hy");
        HidePicture();
        AdsMaster.Instance?.HideAllBanner();
    }

    // A page the desktop gave up on after its opener started is told in play as in the menu.
    protected override void Update() => Frontend.MenuNotice.TellLaterFailures(this);

    public void IconClick()
    {
        Frontend.MenuNotice.OpenLink(this, link);
        Host.Analytics.Events.LogEvent("MainMenuEvents", "CP_Banner", "Clicked");
    }

    public IEnumerator<Wait> LevelCompletePanel()
    {
        ShowPicture();
        AdsMaster.Instance?.ShowBigBanner();
        Log.Error(" bigbanner");
        InGame.SetActive(false);
        yield return Wait.Seconds(2f);
        ClearFade();
        Toggle(LevelComplete);
        ShowTime();
        // Twenty steps up to what the completion paid, the balance rising with it to what was saved.
        int paid = gm.LastReward;
        for (int i = 1; i <= 20; i++)
        {
            coin = (int)((long)paid * i / 20);
            if (levelRewardText != null) levelRewardText.Value = "+" + coin.ToString(CultureInfo.InvariantCulture);
            if (levelBalanceText != null) levelBalanceText.Value = BalanceLine(gm.EarnedCoins + coin);
            yield return Wait.Realtime(0.05f);
        }
        RewardBtn?.SetActive(true);
        UIUpdatecoins();
        yield return Wait.Realtime(0.2f);
        yield return Wait.Seconds(0.5f);
        AdsMaster.Instance?.ShowInterstitia();
        Log.Error("ads");
        Host.Analytics.Events.LogEvent("LevelProgression", "Completed", "Level" + Host.Store.GetInt(ProgressKeys.CurrentLevel, 0));
        // The coin video's ten seconds on screen count from when the interstitial has closed: spent
        // under it, the player would find a gap where the button was.
        while (Platform.Services.Ads.AdOverlays.IsShowing(Host)) yield return Wait.Frame;
        yield return Wait.Seconds(10f);
        RewardBtn?.SetActive(false);
        Time.TimeScale = 0f;
    }

    public IEnumerator<Wait> LevelFailedPanel(string s)
    {
        ShowPicture();
        InGame.SetActive(false);
        if (levelFailedText != null) levelFailedText.Value = s;
        yield return Wait.Seconds(2f);
        ClearFade();
        Toggle(LevelFailed);
        yield return Wait.Seconds(1f);
        Time.TimeScale = 0f;
        Host.Analytics.Events.LogEvent("LevelProgression", "Failed", "Level" + Host.Store.GetInt(ProgressKeys.CurrentLevel, 0));
        AdsMaster.Instance?.ShowInterstitia();
        AdsMaster.Instance?.ShowBigBanner();
        Log.Error("ads and bigbanner on fail");
    }

    /// <summary>
    /// A result panel lies under the fade: a pick-up that had darkened the screen when the level was
    /// decided must not leave it dark over the panel's buttons.
    /// </summary>
    private void ClearFade()
    {
        if (!IsLeaving && fadePanel.IsOpen) fadePanel.Toggle();
    }

    /// <summary>An exit's fade to dark, from whatever the fade was doing.</summary>
    private void FadeOut()
    {
        if (!fadePanel.IsOpen) fadePanel.Toggle();
    }

    public void HideRewardButton() => RewardBtn?.SetActive(false);

    /// <summary>Shows the saved balance, and as "+N" what this level session added to it.</summary>
    public void UIUpdatecoins()
    {
        // The controller's EarnedCoins serves as the balance before this session's gains: with
        // 1000 there and 1250 saved, the panel shows "+250". A saved balance below it shows "+0".
        int balance = Host.Store.GetInt(ProgressKeys.EarnedCoins, 0);
        if (levelBalanceText != null) levelBalanceText.Value = BalanceLine(balance);
        if (levelRewardText != null && gm.IsCompleted)
            levelRewardText.Value = "+" + Math.Max(0, balance - gm.EarnedCoins).ToString(CultureInfo.InvariantCulture);
    }

    private static string BalanceLine(int balance) => "Balance " + balance.ToString(CultureInfo.InvariantCulture);

    private void ShowTime()
    {
        // A negative time means there is none to show, and both texts keep what they had.
        if (gm.PlayedMilliseconds < 0) return;
        if (levelTimeText != null) levelTimeText.Value = "Time " + FormatTime(gm.PlayedMilliseconds);
        if (levelBestText != null)
        {
            levelBestText.Value = gm.IsNewBest ? "New best!" : "Best " + FormatTime(gm.BestMilliseconds);
            levelBestText.Color = gm.IsNewBest ? UiTheme.Coin : UiTheme.TextMuted;
        }
    }

    /// <summary>Minutes, seconds and tenths: "1:05.3".</summary>
    public static string FormatTime(int milliseconds)
    {
        // Cuts off rather than rounds: 65380 ms is 653 tenths, giving 1 minute, 5 seconds and 3
        // tenths. Negative input reads "0:00.0", and minutes run on past 59, as there is no hours
        // field.
        int tenths = Math.Max(0, milliseconds) / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    public void RestartLevel()
    {
        if (!BeginLeaving()) return;
        HidePicture();
        StartSequence("RestartFade", RestartFade());
        AdsMaster.Instance?.HideAllBanner();
    }

    /// <summary>One way out per scene: a second exit pressed during the first one's fade is ignored.</summary>
    private bool BeginLeaving()
    {
        if (IsLeaving) return false;
        IsLeaving = true;
        return true;
    }

    private IEnumerator<Wait> RestartFade()
    {
        FadeOut();
        yield return Wait.Realtime(1f);
        Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
        Host.Analytics.Events.LogEvent("LevelProgression", "Restart", "Level" + Host.Store.GetInt(ProgressKeys.CurrentLevel, 0));
    }

    public void GoToMM()
    {
        if (!BeginLeaving()) return;
        var store = Host.Store;
        // One transaction: the level's try and the truck's try end together or not at all.
        var leaving = new ProgressWrites().Int(ProgressKeys.TrialPlayed(gm.LevelNo), 1);
        int truck = gm.selectedBus;
        Log.Info("gm.selectedBus : " + truck);
        int watched = store.GetInt(ProgressKeys.JetSkiWatched(truck), 0);
        if (watched == 1)
        {
            Log.Info(ProgressKeys.JetSkiWatched(truck) + " is " + watched);
            leaving.Int(ProgressKeys.JetSki(truck), 0);
            leaving.Int(ProgressKeys.JetSkiTrialPlayed(truck), 1);
        }
        store.Write(leaving);
        HidePicture();
        if (gm.minimap != null) gm.minimap.Enabled = false;
        MainMenuController.isLS = true;
        StartSequence("GoToMMAnim", GoToMMAnim());
        AdsMaster.Instance?.HideAllBanner();
    }

    private IEnumerator<Wait> GoToMMAnim()
    {
        FadeOut();
        yield return Wait.Realtime(2f);
        Host.Scenes.LoadScene(0);
    }

    public void LoadNextLevel()
    {
        if (!BeginLeaving()) return;
        HidePicture();
        if (gm.minimap != null) gm.minimap.Enabled = false;
        loading.GP_T_LS = true;
        StartSequence("GoToLevelSelection", GoToLevelSelection());
        AdsMaster.Instance?.HideAllBanner();
    }

    private IEnumerator<Wait> GoToLevelSelection()
    {
        FadeOut();
        yield return Wait.Realtime(2f);
        Host.Scenes.LoadScene(0);
        Host.Analytics.Events.LogEvent("LevelProgression", "Next", "Level" + Host.Store.GetInt(ProgressKeys.CurrentLevel, 0));
    }
}
