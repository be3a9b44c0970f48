using System.Globalization;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>The four ways a level button can stand.</summary>
public enum LevelButtonState
{
    /// <summary>Unlocked by progress.</summary>
    Open,

    /// <summary>Locked, with a one-time try granted and not yet used.</summary>
    TryGranted,

    /// <summary>Locked, its one try used: no second try is offered.</summary>
    TryUsed,

    /// <summary>Locked, never tried: the lock overlay offers the try.</summary>
    Locked,
}

/// <summary>
/// The face of a level button, shown while its lock overlay (child 0) is hidden: the number, the
/// best time once the level was completed, a "1 try" badge for a granted try, or the padlock look
/// of a try already used.
/// </summary>
public sealed partial class LevelButtonView : Component
{
    public GameObject? Face;
    public Text? Caption;
    public Text? Number;
    public Text? Best;
    public GameObject? TryBadge;
    public Text? TryUsed;
    public Image? Background;

    public LevelButtonState State { get; private set; } = LevelButtonState.Locked;

    /// <summary>The best time as the button shows it ("1:23.4"), or null.</summary>
    public string? BestShown => Best != null && Best.GameObject.ActiveSelf ? Best.Value : null;

    public void Show(LevelButtonState state, int? bestMilliseconds, bool keepBest = false)
    {
        State = state;
        Face?.SetActive(state != LevelButtonState.Locked);
        bool open = state is LevelButtonState.Open or LevelButtonState.TryGranted;
        if (Caption != null)
        {
            Caption.Value = state == LevelButtonState.TryUsed ? "LOCKED" : "LEVEL";
            Caption.Color = open ? UiTheme.TextMuted : UiTheme.Disabled;
        }
        if (Number != null) Number.Color = open ? UiTheme.Accent : UiTheme.Disabled;
        if (Background != null) Background.Color = open ? UiTheme.PanelLight : UiTheme.PanelDark;
        TryBadge?.SetActive(state == LevelButtonState.TryGranted);
        TryUsed?.GameObject.SetActive(state == LevelButtonState.TryUsed);
        if (Best == null || keepBest) return;
        bool hasBest = bestMilliseconds is > 0 && open;
        Best.GameObject.SetActive(hasBest);
        if (hasBest) Best.Value = "Best " + FormatTime(bestMilliseconds!.Value);
    }

    /// <summary>Milliseconds of game time as minutes, seconds and tenths: 83 456 → "1:23.4".</summary>
    public static string FormatTime(int milliseconds)
    {
        int tenths = Math.Max(0, milliseconds) / 100;
        int minutes = tenths / 600;
        int seconds = tenths / 10 % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}.{tenths % 10}");
    }
}
