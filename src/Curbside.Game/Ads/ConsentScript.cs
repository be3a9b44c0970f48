using Curbside.Game.Progress;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.Ads;

/// <summary>
/// The consent dialog of the first start: Yes, No, Decline and the privacy page. The answer goes
/// to the store; the ad wrapper reads it when it starts, so it reaches the ad network at the next
/// start of the app. While the dialog is due, its start stops the game's time.
/// </summary>
public sealed partial class ConsentScript : Component
{
    public string PrivacyPolicy = "https://curbside.example/privacy";

    /// <summary>The dialog's object; its buttons call <see cref="Yes"/>, <see cref="No"/>, <see cref="Decline"/> and <see cref="openPrivacyPolicy"/>.</summary>
    public GameObject? dialog;

    /// <summary>Shown with the dialog when the player reopens it from the settings: a new answer counts from the next start.</summary>
    public GameObject? laterNote;

    private bool _reopened;

    /// <summary>The dialog is still due.</summary>
    public static bool showConsent() => GameHost.Current.Store.GetInt(ProgressKeys.ShowConsent, 0) == 0;

    /// <summary>Consent was given.</summary>
    public static bool getuserconsent() => GameHost.Current.Store.GetInt(ProgressKeys.SetConsent, 0) != 0;

    protected override void Start()
    {
        bool due = showConsent();
        Time.TimeScale = due ? 0f : 1f;
        if (ResetComingFromOtherScene()) return;
        dialog?.SetActive(due || _reopened);
        if (!due)
            Log.Info(Host.Store.GetInt(ProgressKeys.SetConsent, 0) == 1 ? "Consent Given as True" : "Consent Given as False");
        Log.Info("Initailizing start called...");
    }

    /// <summary>The host calls this as the app quits.</summary>
    public void OnApplicationQuit() => ResetComingFromOtherScene();

    private bool ResetComingFromOtherScene()
    {
        var store = Host.Store;
        if (store.GetInt(ProgressKeys.ComingFromOtherScene, 0) != 1) return false;
        store.SetInt(ProgressKeys.ComingFromOtherScene, 0);
        return true;
    }

    public void Yes()
    {
        dialog?.SetActive(false);
        var store = Host.Store;
        store.SetInt(ProgressKeys.ShowConsent, 1);
        store.SetInt(ProgressKeys.SetConsent, 1);
        Time.TimeScale = 1f;
        Log.Info("Consent: Yes pressed Consent Given " + store.GetInt(ProgressKeys.SetConsent, 0));
    }

    public void No()
    {
        dialog?.SetActive(false);
        var store = Host.Store;
        store.SetInt(ProgressKeys.ShowConsent, 1);
        store.SetInt(ProgressKeys.SetConsent, 0);
        Log.Info("Consent: No pressed Consent Given " + store.GetInt(ProgressKeys.SetConsent, 0));
        Time.TimeScale = 1f;
    }

    /// <summary>Refuses for now; the dialog stays due and shows again at the next start.</summary>
    public void Decline()
    {
        dialog?.SetActive(false);
        var store = Host.Store;
        store.SetInt(ProgressKeys.SetConsent, 0);
        Log.Info("Consent: Decline pressed Consent Given " + store.GetInt(ProgressKeys.SetConsent, 0));
        Time.TimeScale = 1f;
    }

    /// <summary>Marks the dialog dealt with and opens the privacy page; the dialog stays open.</summary>
    public void openPrivacyPolicy()
    {
        Host.Store.SetInt(ProgressKeys.ShowConsent, 1);
        Frontend.MenuNotice.OpenLink(this, PrivacyPolicy);
    }

    public void ShowConsentDialog() => dialog?.SetActive(true);

    /// <summary>
    /// The settings' privacy entry: the dialog again, over whatever screen is up, saying that the ad
    /// network hears the new answer only at the next start (it reads the answer once, as it starts).
    /// </summary>
    public void ReopenFromSettings()
    {
        _reopened = true;
        GameObject.SetActive(true);
        ShowConsentDialog();
        laterNote?.SetActive(true);
    }

    /// <summary>What the stored answer means, for the settings row.</summary>
    public static string AnswerLabel(Curbside.Platform.Storage.IProgressStore store) =>
        store.GetInt(ProgressKeys.ShowConsent, 0) == 0 && store.GetInt(ProgressKeys.SetConsent, 0) != 1 ? "Not answered"
        : store.GetInt(ProgressKeys.SetConsent, 0) == 1 ? "Personal ads" : "No personal ads";

    /// <summary>Waits 5 scaled seconds; nothing starts it.</summary>
    public IEnumerator<Wait> DelayForConsent()
    {
        yield return Wait.Seconds(5f);
    }
}
