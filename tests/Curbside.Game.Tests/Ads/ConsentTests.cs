/*
 * Follows a consent answer from the dialog into the save and on to the ad network of the next
 * start. The tests start an AdsGame with the consent popup and, where the next start matters, call
 * Restart, which keeps the store and rebuilds the rest. Two saved values steer the result.
 * ShowConsent, written by Yes, No and Privacy, keeps the dialog away next time; SetConsent,
 * written by Yes, No and Decline, holds the answer that the network gets when it initialises.
 */
using Curbside.Game.Ads;
using Curbside.Game.Progress;

namespace Curbside.Game.Tests.Ads;

public class ConsentTests
{
    private static AdsGame Start() => AdsGame.Start(new AdsGame.Options { Consent = true });

    private static void Answer(AdsGame game, string answer)
    {
        switch (answer)
        {
            case "Yes": game.Consent!.Yes(); break;
            case "No": game.Consent!.No(); break;
            case "Decline": game.Consent!.Decline(); break;
            case "Privacy": game.Consent!.openPrivacyPolicy(); break;
        }
    }

    [Fact]
    public void A_fresh_install_opens_the_dialog_and_stops_time()
    {
        using var game = Start();
        Assert.True(game.Dialog!.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.True(ConsentScript.showConsent());
        Assert.False(ConsentScript.getuserconsent());
        Assert.True(game.Host.Log.Contains("Initailizing start called..."));
        Assert.False(game.Host.Log.Contains("Consent Given as"));
    }

    [Theory]
    [InlineData("Yes", false, 1f, 1, 1)]
    [InlineData("No", false, 1f, 1, 0)]
    [InlineData("Decline", false, 1f, -1, 0)]
    [InlineData("Privacy", true, 0f, 1, -1)]
    public void Each_answer_stores_its_result_and_leaves_its_time_scale(string answer, bool dialogOpen, float timeScale, int showConsent, int setConsent)
    {
        // -1: the key is not written at all.
        using var game = Start();
        // Privacy differs from the other answers: it opens the policy and leaves the dialog up
        // with time stopped, yet it still writes ShowConsent, so the next start will not ask.
        Answer(game, answer);
        Assert.Equal(dialogOpen, game.Dialog!.ActiveSelf);
        Assert.Equal(timeScale, game.Host.Time.TimeScale);
        Assert.Equal(showConsent, game.Store.GetInt(ProgressKeys.ShowConsent, -1));
        Assert.Equal(setConsent, game.Store.GetInt(ProgressKeys.SetConsent, -1));
        if (answer == "Privacy") Assert.Equal([game.Consent!.PrivacyPolicy], game.Host.Urls.Opened);
        else Assert.True(game.Host.Log.Contains($"Consent: {answer} pressed Consent Given {Math.Max(0, setConsent)}"));
    }

    [Theory]
    [InlineData("Yes", false, 1f, "Consent Given as True")]
    [InlineData("No", false, 1f, "Consent Given as False")]
    [InlineData("Decline", true, 0f, null)]
    [InlineData("Privacy", false, 1f, "Consent Given as False")]
    public void The_next_start_after_each_answer(string answer, bool dialogAgain, float timeScale, string? logLine)
    {
        // Held without a using because Restart disposes it.
        var first = Start();
        Answer(first, answer);
        using var game = first.Restart();
        Assert.Equal(dialogAgain, game.Dialog!.ActiveSelf);
        Assert.Equal(timeScale, game.Host.Time.TimeScale);
        // A null logLine belongs to the Decline row, where the dialog opens again and the start
        // must not report a consent value yet.
        if (logLine != null) Assert.True(game.Host.Log.Contains(logLine));
        else Assert.False(game.Host.Log.Contains("Consent Given as"));
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    [InlineData("Decline", false)]
    [InlineData("Privacy", false)]
    public void The_answer_reaches_the_ad_network_only_at_the_next_start(string answer, bool consentNextStart)
    {
        var first = Start();
        // Initialisation is not assumed to be done after the single frame that AdsGame runs, so
        // two more pass before the network is read.
        first.Host.Frames(2);
        Assert.True(first.Ads.IsInitialized);
        Assert.False(first.Ads.Consent);
        Assert.True(first.Host.Log.Contains("Initialized with consent : 0"));
        Answer(first, answer);
        first.Host.Advance(1);
        // A full second after the answer, the network still holds the old value and has been
        // initialised once: answering does not initialise it again.
        Assert.False(first.Ads.Consent);
        Assert.False(QuillAdsManager.m_consent);
        Assert.Equal(1, first.Ads.InitializeCount);

        using var game = first.Restart();
        game.Host.Frames(2);
        Assert.Equal(consentNextStart, game.Ads.Consent);
        Assert.Equal(consentNextStart, QuillAdsManager.m_consent);
        // The log writes consent as a number: the Yes row expects 1 and the other three expect 0.
        Assert.True(game.Host.Log.Contains("Initialized with consent : " + (consentNextStart ? 1 : 0)));
    }

    [Fact]
    public void Yes_then_decline_later_withdraws_consent_for_the_next_start_and_asks_again()
    {
        var first = Start();
        first.Consent!.Yes();
        var second = first.Restart();
        // Accepts consent that is already set, or waits up to 0.1 s for initialisation to deliver
        // it.
        Assert.True(second.Ads.Consent || second.Host.RunUntil(() => second.Ads.Consent, 0.1));
        // The stored Yes keeps the dialog from opening by itself, but an explicit call still opens
        // it.
        second.Consent!.ShowConsentDialog();
        Assert.True(second.Dialog!.ActiveSelf);
        second.Consent.Decline();
        Assert.Equal(1f, second.Host.Time.TimeScale);
        using var third = second.Restart();
        third.Host.Frames(2);
        Assert.False(third.Ads.Consent);
        // Decline writes no "dealt with" mark, so the earlier Yes keeps the dialog away.
        Assert.False(third.Dialog!.ActiveSelf);
        Assert.True(third.Host.Log.Contains("Consent Given as False"));
    }

    [Fact]
    public void Coming_from_another_scene_skips_the_dialog_once_and_clears_the_mark()
    {
        var store = new Platform.Storage.MemoryProgressStore();
        store.SetInt(ProgressKeys.ComingFromOtherScene, 1);
        var first = AdsGame.Start(new AdsGame.Options { Consent = true }, store);
        Assert.False(first.Dialog!.ActiveSelf);
        Assert.Equal(0f, first.Host.Time.TimeScale);
        // Reading with a default of -1 tells a mark written back as 0 from one that was removed.
        Assert.Equal(0, store.GetInt(ProgressKeys.ComingFromOtherScene, -1));
        Assert.False(first.Host.Log.Contains("Initailizing start called..."));
        // The first start used up the mark and no answer was stored, so this start asks as a fresh
        // install does.
        using var game = first.Restart();
        Assert.True(game.Dialog!.ActiveSelf);
    }
}
