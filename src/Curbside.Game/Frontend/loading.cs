using Curbside.Platform.Scene;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The splash. Every load of the menu scene it applies the display settings and decides how the
/// menu opens: the splash on a cold start, straight on the main menu after a level was left for
/// it (<see cref="MainMenuController.isLS"/>), or on the level selection after a level's next exit
/// (<see cref="GP_T_LS"/>, which wins when both are set).
/// </summary>
public partial class loading : Component
{
    /// <summary>The main menu object, which carries <see cref="MainMenuController"/>; hidden until shown here.</summary>
    public GameObject Mainmenu = null!;
    /// <summary>The fade panel, toggled through its <see cref="PlayUIAnim"/>.</summary>
    public GameObject fadePanel = null!;
    public GameObject? disclaimer;
    /// <summary>The consent pop-up; shown whenever the splash object is hidden.</summary>
    public GameObject? ConsentPOp;

    /// <summary>The frame rate the menu runs at, unless the player capped it lower.</summary>
    public const int MenuFrameRate = 60;

    private MainMenuController Controller => Mainmenu.GetComponent<MainMenuController>()!;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        Host.ScreenSize = (1024, 576);
        Time.TargetFrameRate = SettingsService.For(Host).EffectiveFrameRate(MenuFrameRate);
        if (GP_T_LS) StartSequence("LevelSelectionPath", LevelSelectionPath());
        else if (MainMenuController.isLS) MainMenuPath();
        else StartSequence("SplashPath", SplashPath());
        FadeOnce();
    }

    protected override void OnDisable()
    {
        // The scene being torn down deactivates everything; the pop-up is not shown then.
        if (!GameObject.Scene.IsLoaded || ConsentPOp == null || ConsentPOp.IsDestroyed) return;
        ConsentPOp.SetActive(true);
    }

    private void FadeOnce() => fadePanel.GetComponent<PlayUIAnim>()?.PlayAnim();

    private IEnumerator<Wait> SplashPath()
    {
        yield return Wait.Seconds(2f);
        FadeOnce();
        yield return Wait.Seconds(2f);
        Controller.MMPanel.SetActive(true);
        Mainmenu.SetActive(true);
        GameObject.SetActive(false);
    }

    private void MainMenuPath()
    {
        FadeOnce();
        disclaimer?.SetActive(false);
        var image = GetComponent<Image>();
        if (image != null) image.Enabled = false;
        if (Transform.ChildCount > 0) GameObject.GetChild(0).SetActive(false);
        Mainmenu.SetActive(true);
    }

    private IEnumerator<Wait> LevelSelectionPath()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Enabled = false;
        Mainmenu.SetActive(true);
        var mmc = Controller;
        mmc.loading.SetActive(true);
        FadeOnce();
        yield return Wait.Seconds(2f);
        FadeOnce();
        yield return Wait.Seconds(1f);
        mmc.loading.SetActive(false);
        yield return Wait.Seconds(1f);
        FadeOnce();
        mmc.LSPanel.SetActive(true);
        yield return Wait.Seconds(1f);
        mmc.LevelSelectionAnimation(true);
        GP_T_LS = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Cycles hint texts every 3 seconds, in list order or at random.</summary>
public sealed partial class hintLoading : Component
{
    public List<string> hints = new();
    public GameObject? hint_text;
    public int hintsIndex;
    public bool isLinear;

    /// <summary>The hint cycle; the scene starts its first pass.</summary>
    public void ShowHints() => StartSequence(nameof(ShowHints), HintCycle());

    private IEnumerator<Wait> HintCycle()
    {
        var text = hint_text?.GetComponent<Text>();
        while (true)
        {
            hintsIndex = isLinear ? hintsIndex + 1 : Random.Range(0, hints.Count);
            // Real time while the game is stopped, so the hints still move.
            yield return Time.TimeScale != 0f ? Wait.Seconds(3f) : Wait.Realtime(3f);
            if (hintsIndex < hints.Count)
            {
                if (text != null) text.Value = hints[hintsIndex];
            }
            else hintsIndex = -1;
        }
    }
}
