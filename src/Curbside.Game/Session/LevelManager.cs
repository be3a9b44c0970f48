using Curbside.Game.City;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.Session;

public enum TOD { Day = 0, Dusk = 1, Night = 2 }

/// <summary>What differs from level to level: spawn, time of day, sky, brief, reward and the countdown.</summary>
public sealed partial class LevelManager : Component
{
    public const string OutOfTime = "You ran out of time ! Try Again ... ";

    public Transform SpawnPosition = null!;
    public TOD tod;
    public string levelBrief = "";
    public int LevelRewardCoins;
    public UIController uic = null!;
    public GameController gc = null!;
    private int _f_timerofpassenger;
    public int TimeToDrop;
    public bool hasTime;
    public EventList GameStartEvents = new();
    public SkyMaterial? levelSkybo;
    public Color ambiantColor = Color.Gray;

    public int SecondsCounted => _f_timerofpassenger;

    protected override void Awake()
    {
        if (gc.wm != null)
        {
            gc.wm.TimeOfDay = tod switch
            {
                TOD.Dusk => WorldManager.Time.Dusk,
                TOD.Night => WorldManager.Time.Night,
                _ => WorldManager.Time.Day,
            };
        }
    }

    protected override void Start()
    {
        if (uic.levelBriefText != null) uic.levelBriefText.Value = levelBrief;
        var env = Host.Render.Environment;
        if (levelSkybo != null) env.Sky = levelSkybo;
        env.FogColor = ambiantColor;
    }

    public void StartRace()
    {
        GameStartEvents.Invoke();
        StartPasengerTimer();
    }

    public void StartPasengerTimer()
    {
        // An untimed level leaves here, so its timer text is not switched on and SecondsCounted
        // stays at 0.
        if (!hasTime) return;
        uic.timerText?.GameObject.SetActive(true);
        StartSequence("PasengerTimeCo", PasengerTimeCo());
    }

    /// <summary>The level's objective is met (the last gauge is full): the countdown can no longer fail it.</summary>
    public void StopPasengerTimer() => StopSequence("PasengerTimeCo");

    public void CheckPointTaken() => gc.CheckPointSound?.Play();

    private IEnumerator<Wait> PasengerTimeCo()
    {
        // Every label the countdown will show, made now: a new string each second is garbage in play.
        var labels = new string[Math.Max(0, TimeToDrop - _f_timerofpassenger) + 2];
        // Slot i holds the text for i - 1 seconds left, so slot 0 is the overrun at -1. With
        // TimeToDrop 90 there are 92 slots, for -1 to 90.
        for (int i = 0; i < labels.Length; i++) labels[i] = FormatRemaining(i - 1);
        while (true)
        {
            yield return Wait.Seconds(1f);
            _f_timerofpassenger++;
            int r = TimeToDrop - _f_timerofpassenger;
            if (uic.timerText != null) uic.timerText.Value = r + 1 >= 0 && r + 1 < labels.Length ? labels[r + 1] : FormatRemaining(r);
            // Zero left is still in time: a limit of 90 fails on the 91st tick, one second after
            // 00:00:00 shows.
            if (r < 0) gc.LevelFailed(OutOfTime);
        }
    }

    /// <summary>Hours, minutes and seconds of <paramref name="r"/>, two digits each; a negative part keeps its sign.</summary>
    public static string FormatRemaining(int r)
    {
        var t = TimeSpan.FromSeconds(r);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
    }
}
