using Curbside.Game.Ads;
using Curbside.Game.Progress;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>The level selection: the buttons' state, choosing a level, the level try, and the start of a level.</summary>
public partial class MainMenuController
{
    /// <summary>The level set-up of the start-up: unlocked and tried levels open, then <see cref="CheckLevels"/>.</summary>
    private void SetUpLevelButtons()
    {
        var store = Host.Store;
        int unlocked = Math.Min(LevelsUnlocked, allLevels.Count);
        for (int j = 1; j <= unlocked; j++) OpenButton(j, hideLock: true);
        for (int n = 1; n <= allLevels.Count; n++)
        {
            if (store.GetInt(ProgressKeys.LevelWatched(n), 0) == 1 && store.GetInt(ProgressKeys.TrialPlayed(n), 0) == 0)
            {
                Log.Info("Dekh lea Khela nh");
                OpenButton(n, hideLock: true);
            }
        }
        for (int n = 1; n <= allLevels.Count; n++)
        {
            if (store.GetInt(ProgressKeys.LevelWatched(n), 0) != 1) continue;
            LockOf(n)?.SetActive(false);
            Log.Info("Dekh lea");
        }
        CheckLevels();
    }

    /// <summary>Re-reads the unlocked count and makes those buttons interactable, then redraws the grid.</summary>
    public void CheckLevels()
    {
        LevelsUnlocked = Host.Store.GetInt(ProgressKeys.LevelsUnlocked, 0);
        int upTo = Math.Min(LevelsUnlocked, allLevels.Count);
        for (int j = 1; j <= upTo; j++) OpenButton(j, hideLock: false);
        RefreshLevelGrid();
    }

    /// <summary>What a level's button stands for now, from the store.</summary>
    public LevelButtonState LevelState(int n)
    {
        var store = Host.Store;
        if (n <= Math.Max(1, store.GetInt(ProgressKeys.LevelsUnlocked, 1))) return LevelButtonState.Open;
        if (store.GetInt(ProgressKeys.LevelWatched(n), 0) != 1) return LevelButtonState.Locked;
        return store.GetInt(ProgressKeys.TrialPlayed(n), 0) == 0 ? LevelButtonState.TryGranted : LevelButtonState.TryUsed;
    }

    /// <summary>
    /// Every button from the store, after every change: the level set-up of the start alone would
    /// leave a level unlocked by a video behind its lock until the next start, though it plays.
    /// </summary>
    public void RefreshLevelGrid()
    {
        var store = Host.Store;
        for (int n = 1; n <= allLevels.Count; n++)
        {
            var go = allLevels[n - 1];
            if (go == null) continue;
            var state = LevelState(n);
            var b = go.GetComponent<Button>();
            if (b != null) b.Interactable = state is LevelButtonState.Open or LevelButtonState.TryGranted;
            LockOf(n)?.SetActive(state == LevelButtonState.Locked);
            int best = store.GetInt(ProgressKeys.BestTime(n), 0);
            go.GetComponent<LevelButtonView>()?.Show(state, best > 0 ? best : null);
        }
    }

    public void LevelSelect(int levelno)
    {
        var store = Host.Store;
        store.SetInt(ProgressKeys.CurrentLevel, levelno);
        LevelNo = levelno;
        store.SetInt(ProgressKeys.LevelNo, levelno);
        GoToBS();
        Host.Analytics.Custom.CustomEvent(levelno + " Selected");
        Host.Analytics.Events.LogEvent("LevelProgression", "Started", "Level" + store.GetInt(ProgressKeys.CurrentLevel, 0));
    }

    /// <summary>One more level, after a rewarded video; nothing once every level is open.</summary>
    public void UnlockLevel_OnRewardedVideo()
    {
        if (LevelsUnlocked >= allLevels.Count) return;
        var store = Host.Store;
        store.SetInt(ProgressKeys.LevelsUnlocked, store.GetInt(ProgressKeys.LevelsUnlocked, 1) + 1);
        LevelsUnlocked = store.GetInt(ProgressKeys.LevelsUnlocked, 1);
        CheckLevels();
        if (LevelsUnlocked >= allLevels.Count) watchVideo?.SetActive(false);
        Host.Analytics.Custom.CustomEvent("RewardedVideo_Success Level " + LevelsUnlocked);
    }

    /// <summary>What the level try's rewarded video grants on this screen; the grid is redrawn once the grant is stored.</summary>
    public void OpenLevelForOneTry(int level)
    {
        OpenButton(level, hideLock: true);
        At(allLevels, level)?.GetComponent<LevelButtonView>()?.Show(LevelButtonState.TryGranted, null, keepBest: true);
    }

    /// <summary>The showroom's start control: the move out starts, and the banners go in the same frame.</summary>
    public void StartRace()
    {
        StartSequence(nameof(StartRaceTransition), StartRaceTransition());
        AdsMaster.Instance?.HideAllBanner();
    }

    public void LoadDirectLevel(int val) => Host.Scenes.LoadScene(val);

    private IEnumerator<Wait> StartRaceTransition()
    {
        Fade();
        yield return Wait.Seconds(1f);
        Fade();
        loading.SetActive(true);
        BSPanel.SetActive(false);
        yield return Wait.Seconds(2f);
        Fade();
        if (Host.Scenes.IsRegistered(GameplayScene)) Host.Scenes.LoadScene(GameplayScene);
        else Log.Error("the gameplay scene is not registered; staying in the menu");
    }

    private void OpenButton(int n, bool hideLock)
    {
        var go = At(allLevels, n);
        if (go == null) return;
        var b = go.GetComponent<Button>();
        if (b != null) b.Interactable = true;
        if (hideLock) LockOf(n)?.SetActive(false);
    }

    /// <summary>The lock overlay is the level button's first child.</summary>
    private Curbside.Platform.Scene.GameObject? LockOf(int n)
    {
        var go = At(allLevels, n);
        return go != null && go.Transform.ChildCount > 0 ? go.GetChild(0) : null;
    }
}
