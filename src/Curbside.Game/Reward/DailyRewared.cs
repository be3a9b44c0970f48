using System.Globalization;
using Curbside.Game.Ads;
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Platform.Animation;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Reward;

/// <summary>Which counting rule the calendar uses. Only <see cref="System_3"/> offers days after the first.</summary>
public enum DailyRewaredPattern
{
    System_1 = 0,
    System_2 = 1,
    System_3 = 2,
}

/// <summary>
/// The seven-day calendar. Every time the screen is shown it checks whether a whole day has passed
/// since the last offer; if so it offers the next day, otherwise it counts down to the next offer.
/// The stored moment is the offer's, not the claim's, written culture-free (<see cref="RewardMoment"/>).
/// A claim pays at once, in the same transaction that records the claimed day, so no kill, closed
/// window or early exit can lose it; the count-up only shows it. The wall clock comes from the host,
/// so tests can move it.
/// </summary>
public sealed partial class DailyRewared : Component, IDailyRewardOffer
{
    public List<Transform> _dailyPanels = new();
    public List<ImageTexture> rewardBigImages = new();
    public List<int> Coins = new();
    public Image? rewardBigImage;
    public GameObject? nextRewardTime;
    public GameObject? dailyRewardParent;
    /// <summary>Key of the last claimed day; the game names it, since no scene value did.</summary>
    public string _m_pref_LastCollectedGift = ProgressKeys.LastClaimedDay;
    public GameObject? Claimbtn;
    public Text? remainingTimetxt;
    public Text? remaingTimeTextInPopup;
    public bool _rewaredReady;
    public SequenceHandle? _showtimeCoroutin;
    public int _iDayDurationInSeconds = 86400;
    public Text? txt_rewaredquantity;
    public string _str_PreviousAvailedTime = ProgressKeys.MTime;
    public string DaysPref = ProgressKeys.MDay;
    public TimeSpan travelTime;
    public double Days;
    public GameObject? rewardBtn;
    public GameObject? _rewarededPanel;
    public int rewaredNo;
    public Image? CoinsImg, diamondImg;
    public RectTransform? coinsParent;
    public RectTransform? coinsInitialPos, coinsFinalPos;
    public GameObject? coins;
    public float _MoveSpeed = 1f;
    public DailyRewaredPattern _DailyRewardPAttern = DailyRewaredPattern.System_1;

    /// <summary>Offered in place of the stored moment when none was ever stored, so a first start is always a day after it.</summary>
    public static readonly DateTime ReferenceMoment = new(2019, 6, 12, 18, 32, 0, DateTimeKind.Unspecified);

    /// <summary>Coins flying per claim, and count-up steps.</summary>
    public const int Steps = 20;

    /// <summary>The coins of the offered day, which the daily reward's video pays a second time.</summary>
    public int OfferedDayCoins => rewaredNo >= 1 && rewaredNo <= Coins.Count ? Coins[rewaredNo - 1] : 0;

    /// <summary>Set when the stored moment could not be trusted; the cycle then moves one day on.</summary>
    private bool _momentUnreadable;

    /// <summary>The stored text last complained about, so the countdown does not repeat it every second.</summary>
    private string? _reportedMoment;

    private bool _countingUp;

    protected override void OnEnable()
    {
        _rewaredReady = false;
        DailyGiftAvail();
    }

    protected override void OnDisable()
    {
        // The coins were paid at the claim; a count-up cut short still leaves the menu showing them.
        if (!_countingUp) return;
        _countingUp = false;
        GameObject.Scene.FindComponent<MainMenuController>()?.Updatecoins();
    }

    /// <summary>The device's local now, from the host's wall clock.</summary>
    private DateTime LocalNow => Host.WallClock.GetLocalNow().DateTime;

    /// <summary>The stored offer moment; the reference moment when absent, unreadable or too far ahead.</summary>
    private DateTime StoredMoment()
    {
        _momentUnreadable = false;
        var store = Host.Store;
        if (!store.HasKey(_str_PreviousAvailedTime)) return ReferenceMoment;
        string text = store.GetString(_str_PreviousAvailedTime, "");
        var reading = RewardMoment.Read(text, LocalNow, Host.WallClock.LocalTimeZone, out var moment);
        if (reading is MomentReading.RoundTrip or MomentReading.OldForm) return moment;
        _momentUnreadable = true;
        if (_reportedMoment != text)
        {
            _reportedMoment = text;
            Log.Warning(reading == MomentReading.Ahead
                ? $"daily reward: stored {_str_PreviousAvailedTime} '{text}' is more than a day ahead of the clock; offering the next day of the cycle"
                : $"daily reward: stored {_str_PreviousAvailedTime} '{text}' is not a date; offering the next day of the cycle");
        }
        return ReferenceMoment;
    }

    /// <summary>"M_Day", or 0 (the cycle starts over) when the stored counter is not 0 to 7.</summary>
    private int StoredDay()
    {
        int d = Host.Store.GetInt(DaysPref, 1);
        if (d is >= 0 and <= 7) return d;
        Log.Warning($"daily reward: stored {DaysPref} = {d} is not 0 to 7; the cycle starts over");
        return 0;
    }

    /// <summary>The days claimed in this cycle, day d as bit d − 1.</summary>
    private int ClaimedDays => Host.Store.GetInt(ProgressKeys.ClaimedDays, 0) & 0x7F;

    private void MeasureTravel()
    {
        travelTime = LocalNow - StoredMoment();
        Days = Math.Truncate(travelTime.TotalDays);
    }

    /// <summary>The whole days to step the cycle by; one when the stored moment was unreadable.</summary>
    private int CycleSteps => _momentUnreadable ? 1 : (int)Math.Min(Days, int.MaxValue / 2);

    public void DailyGiftAvail()
    {
        MeasureTravel();
        if (Days >= 1)
        {
            GetYourGift(CycleSteps);
            return;
        }
        _showtimeCoroutin = StartSequence(nameof(ShowRemainingTime), ShowRemainingTime());
        int claimed = ClaimedDays;
        for (int i = 0; i < _dailyPanels.Count; i++)
        {
            SetPanelButton(i, false);
            SetChild(i, 0, (claimed >> i & 1) != 0);
        }
        rewardBigImage?.GameObject.SetActive(false);
        Claimbtn?.SetActive(false);
        StartSequence(nameof(EnableDailyRewardRemainingTimeText), EnableDailyRewardRemainingTimeText());
        Log.Info("laST COLLECTED rEWARED IS : " + Host.Store.GetInt(_m_pref_LastCollectedGift, 1));
    }

    /// <summary>Hides children 2 and 4 of every panel; child 2 of the first shows only before the first offer.</summary>
    public void ButtonsSetting()
    {
        for (int i = 0; i < _dailyPanels.Count; i++)
        {
            SetChild(i, 2, false);
            SetChild(i, 4, false);
        }
        if (!Host.Store.HasKey(_str_PreviousAvailedTime)) SetChild(0, 2, true);
    }

    /// <summary>
    /// Advances the cycle by <paramref name="_GiftNo"/> whole days, offers where the rule does, and stores
    /// now. The counter, the moment and the cycle's claimed days go to the store in one transaction.
    /// </summary>
    public void GetYourGift(int _GiftNo)
    {
        var store = Host.Store;
        var writes = new ProgressWrites();
        int offer = 0;
        if (!store.HasKey(_str_PreviousAvailedTime))
        {
            offer = 1;
            writes.Int(DaysPref, 1);
        }
        else
        {
            int d = StoredDay();
            switch (_DailyRewardPAttern)
            {
                case DailyRewaredPattern.System_3:
                    if ((long)_GiftNo + d > 7)
                    {
                        offer = 7;
                        writes.Int(DaysPref, 1);
                    }
                    else
                    {
                        offer = Math.Clamp(_GiftNo + d, 0, 7);
                        // Day 7 stores the counter as 0, so the next day is day 1 again.
                        writes.Int(DaysPref, offer >= 7 ? 0 : offer);
                    }
                    break;
                case DailyRewaredPattern.System_1:
                    writes.Int(DaysPref, d + 1 > 7 ? 1 : d + 1);
                    break;
                case DailyRewaredPattern.System_2:
                    long sum = (long)_GiftNo + d;
                    writes.Int(DaysPref, sum > 7 ? (int)(sum % 7) : (int)sum);
                    break;
                default:
                    return;
            }
        }
        if (offer > 0) writes.Int(ProgressKeys.ClaimedDays, ClaimedBefore(offer, store.HasKey(_str_PreviousAvailedTime)));
        writes.Text(_str_PreviousAvailedTime, RewardMoment.Format(Host.WallClock.GetLocalNow()));
        store.Write(writes);
        if (offer > 0) Rewared(offer);
    }

    /// <summary>
    /// The claimed days that still belong to the cycle once day <paramref name="offer"/> is offered:
    /// none when the cycle has come round (the offer is not past every claimed day), else all of them.
    /// </summary>
    private int ClaimedBefore(int offer, bool offeredBefore)
    {
        int claimed = offeredBefore ? ClaimedDays : 0;
        int highest = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)claimed);
        return offer <= highest ? 0 : claimed;
    }

    /// <summary>Opens the offer of day <paramref name="_rewaredNo"/>.</summary>
    public void Rewared(int _rewaredNo)
    {
        rewaredNo = _rewaredNo;
        int claimed = ClaimedDays;
        for (int i = 0; i < _dailyPanels.Count; i++)
        {
            SetPanelButton(i, false);
            SetChild(i, 0, (claimed >> i & 1) != 0);
        }
        SetPanelButton(_rewaredNo - 1, true);
        if (rewardBigImage != null && _rewaredNo >= 1 && _rewaredNo <= rewardBigImages.Count)
            rewardBigImage.Texture = rewardBigImages[_rewaredNo - 1];
        // Every day's offer shows its picture; the last claim's coin flight hid it.
        rewardBigImage?.GameObject.SetActive(true);
        Claimbtn?.SetActive(true);
        _rewaredReady = true;
        if (_showtimeCoroutin != null) StopSequence(_showtimeCoroutin);
        // A countdown left on screen beside the claim button would read as a second, stale offer.
        nextRewardTime?.SetActive(false);
        Log.Info("Rewared No : " + _rewaredNo);
    }

    public void ClaimRewared()
    {
        if (!_rewaredReady) return;
        var store = Host.Store;
        int before = store.GetInt(ProgressKeys.EarnedCoins, 0);
        int after = ProgressRules.AddCoins(before, OfferedDayCoins);
        int day = rewaredNo is >= 1 and <= 7 ? 1 << (rewaredNo - 1) : 0;
        // The claimed day and its coins together: a kill right after the click loses neither.
        store.Write(new ProgressWrites()
            .Int(_m_pref_LastCollectedGift, rewaredNo)
            .Int(ProgressKeys.EarnedCoins, after)
            .Int(ProgressKeys.ClaimedDays, ClaimedDays | day));
        _rewaredReady = false;
        _showtimeCoroutin = StartSequence(nameof(ShowRemainingTime), ShowRemainingTime());
        SetPanelButton(rewaredNo - 1, false);
        SetChild(rewaredNo - 1, 0, true);
        Claimbtn?.SetActive(false);
        StartSequence(nameof(CoinsAnimation), CoinsAnimation(before, after));
        StartSequence(nameof(CoinFlyingAnimation), CoinFlyingAnimation());
    }

    public void Claim2XrewaredSucces() => StartSequence(nameof(WaitForSecondsAndExecute), WaitForSecondsAndExecute(0.5f, CloseRewaredPopup));

    public void CloseRewaredPopup()
    {
        Time.TimeScale = 1f;
        StartSequence(nameof(WaitForSecondsAndExecute), WaitForSecondsAndExecute(0.45f, HideRewardedPanel));
    }

    private void HideRewardedPanel() => _rewarededPanel?.SetActive(false);

    private static IEnumerator<Wait> WaitForSecondsAndExecute(float waitTime, Action action)
    {
        yield return Wait.Realtime(waitTime);
        action();
    }

    private IEnumerator<Wait> ShowRemainingTime()
    {
        yield return Wait.Realtime(1f);
        while (true)
        {
            MeasureTravel();
            double left = _iDayDurationInSeconds - travelTime.TotalSeconds;
            if (left <= 0)
            {
                GetYourGift(CycleSteps);
                if (_rewaredReady) yield break;
            }
            var remaining = TimeSpan.FromMilliseconds(Math.Round(left * 1000.0));
            string text = FormatRemaining(remaining);
            if (remainingTimetxt != null) remainingTimetxt.Value = text;
            if (remaingTimeTextInPopup != null) remaingTimeTextInPopup.Value = text;
            yield return Wait.Realtime(1f);
        }
    }

    /// <summary>Hours (whole days dropped), minutes and seconds, two digits each.</summary>
    public static string FormatRemaining(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds);

    /// <summary>
    /// Counts the balance from <paramref name="before"/> to <paramref name="after"/> in twenty steps over
    /// two seconds, then shows the stored balance. It pays nothing: the claim already did.
    /// </summary>
    private IEnumerator<Wait> CoinsAnimation(int before, int after)
    {
        _countingUp = true;
        long gain = (long)after - before;
        for (int i = 1; i <= Steps; i++)
        {
            txt_rewaredquantity?.SetNumber((int)(before + gain * i / Steps));
            yield return Wait.Seconds(0.1f);
        }
        _countingUp = false;
        txt_rewaredquantity?.SetNumber(Host.Store.GetInt(ProgressKeys.EarnedCoins, 0));
        GameObject.Scene.FindComponent<MainMenuController>()?.Updatecoins();
        rewardBtn?.SetActive(true);
        yield return Wait.Seconds(10f);
        rewardBtn?.SetActive(false);
    }

    private IEnumerator<Wait> CoinFlyingAnimation()
    {
        for (int i = 0; i < Steps; i++)
        {
            if (coins != null && dailyRewardParent != null && coinsInitialPos != null && coinsFinalPos != null)
            {
                var copy = GameObject.Instantiate(coins, dailyRewardParent.Transform);
                copy.SetActive(true);
                var rt = copy.GetComponent<RectTransform>();
                if (rt != null)
                {
                    rt.AnchoredPosition = coinsInitialPos.AnchoredPosition;
                    if (coinsFinalPos.Transform.Parent != null) rt.SetParentKeepCanvasPosition(coinsFinalPos.Transform.Parent);
                    Tween.AnchoredPosition(rt, coinsFinalPos.AnchoredPosition, 0.1f);
                    Tween.Scale(copy.Transform, 0.5f, 0.1f);
                }
                yield return Wait.Seconds(0.1f);
                GameObject.Destroy(copy);
            }
            else yield return Wait.Seconds(0.1f);
        }
        rewardBigImage?.GameObject.SetActive(false);
        StartSequence(nameof(EnableDailyRewardRemainingTimeText), EnableDailyRewardRemainingTimeText());
    }

    private IEnumerator<Wait> EnableDailyRewardRemainingTimeText()
    {
        yield return Wait.Seconds(0f);
        nextRewardTime?.SetActive(true);
    }

    /// <summary>Twenty icons, each living <see cref="_MoveSpeed"/> seconds; nothing in the game starts it.</summary>
    public IEnumerator<Wait> InistantiateCoins() => Burst(CoinsImg);

    /// <summary>As <see cref="InistantiateCoins"/>, with the diamond icon.</summary>
    public IEnumerator<Wait> InstantiateDiamonds() => Burst(diamondImg);

    private IEnumerator<Wait> Burst(Image? icon)
    {
        for (int i = 0; i < Steps; i++)
        {
            if (icon != null && coinsParent != null)
            {
                var copy = GameObject.Instantiate(icon.GameObject, coinsParent.Transform);
                copy.SetActive(true);
                Delayed(_MoveSpeed, () => GameObject.Destroy(copy), "burst");
            }
            yield return Wait.Realtime(0.1f);
        }
    }

    // Panels ----------------------------------------------------------------------------------

    private void SetPanelButton(int index, bool interactable)
    {
        if (index < 0 || index >= _dailyPanels.Count) return;
        var b = _dailyPanels[index].GameObject.GetComponent<Button>();
        if (b != null) b.Interactable = interactable;
    }

    private void SetChild(int panel, int child, bool shown)
    {
        if (panel < 0 || panel >= _dailyPanels.Count) return;
        var t = _dailyPanels[panel];
        if (child < t.ChildCount) t.GetChild(child).GameObject.SetActive(shown);
    }
}
